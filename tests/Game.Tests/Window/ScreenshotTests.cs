using System.Numerics;
using Engine;
using Engine.Raylib;
using Raylib_cs;
using Color = Engine.Color;

namespace Game.Tests.Window;

/// <summary>
/// The real window host draws the game under a virtual display. The built-in player plays; the run skips ahead
/// without drawing and draws only the frames around each screenshot, whose pixels are then checked.
/// </summary>
public class ScreenshotTests
{
    private static readonly string ShotFolder = Path.Combine(Path.GetTempPath(), "ruins-coaster-shots");

    [Fact]
    public void Menu_ride_in_fog_and_end_menu_in_normal_mode()
    {
        TestDisplay.Require();
        using var run = new GameRun();
        var player = RideAutoPlayer.Attach(run.Host.Runtime, vr: false);
        using var window = Open(run);

        run.Host.Runtime.Scenes.LoadScene(0);
        Skip(run, window, () => run.ActiveScene == MenuScene.NAME && player.Step == "pressing the ride button");
        using (var menu = Shot(window, "menu"))
        {
            Assert.True(IsSky(menu.Pixel(640, 700)), $"the sky at the top: {menu.Pixel(640, 700)}");
            // The middle of the ride button, in sandstone.
            Assert.True(Near(menu.Pixel(450, 405), MenuStyle.Sandstone, 0.15f), $"the ride button: {menu.Pixel(450, 405)}");
        }

        Skip(run, window, () => player.Milestones.ContainsKey("lever") && Time.RealTime > player.Milestones["lever"] + 10);
        using (var ride = Shot(window, "ride-normal-fog"))
        {
            // Fog on: the background is the fog colour, and the scene has more than one colour.
            Assert.True(Near(ride.Pixel(20, 700), AncientRideScene.RuinsFog, 0.08f), $"fog colour at the top corner: {ride.Pixel(20, 700)}");
            Assert.True(ride.DistinctColours(40) > 20, "a scene, not a flat screen");
        }

        Skip(run, window, () => player.Milestones.ContainsKey("end-menu") && Time.RealTime > player.Milestones["end-menu"] + 0.5);
        using (var end = Shot(window, "end-menu"))
        {
            // The panel fills the middle of the view; its "RIDE ON" button is gold.
            Assert.True(end.Count(p => Near(p, MenuStyle.Gold, 0.15f), 400, 300, 480, 160) > 2000, "the gold RIDE ON button in the middle");
        }
    }

    [Fact]
    public void Ride_in_VR_draws_two_eye_views_with_the_reticle()
    {
        TestDisplay.Require();
        using var run = new GameRun();
        var player = RideAutoPlayer.Attach(run.Host.Runtime, vr: true);
        using var window = Open(run);

        run.Host.Runtime.Scenes.LoadScene(0);
        // Still at the station with the reticle on: the player's look rests on the lever.
        Skip(run, window, () => run.ActiveScene == AncientRideScene.NAME && player.Step == "looking at the lever" && Time.RealTime > player.Milestones["ride"] + 4.5);
        using var vr = Shot(window, "ride-vr");
        Assert.True(XRSettings.Enabled, "stereo on");
        // Two views side by side: the divider and the lens corners are dark, both halves show the scene alike.
        Assert.True(Enumerable.Range(636, 8).Min(x => vr.Brightness(x, 360)) < 0.2f, "the line between the eyes");
        Assert.True(vr.Brightness(2, 2) < 0.1f && vr.Brightness(1277, 2) < 0.1f, "the dark corners outside the lenses");
        float left = vr.MeanBrightness(160, 180, 320, 360), right = vr.MeanBrightness(800, 180, 320, 360);
        Assert.True(left > 0.15f && MathF.Abs(left - right) < 0.12f, $"both eyes see the scene (left {left}, right {right})");
        // The reticle: near-white pixels round the middle of each eye's view.
        Assert.True(vr.Count(IsReticle, 240, 300, 160, 120) > 10, "reticle in the left eye");
        Assert.True(vr.Count(IsReticle, 880, 300, 160, 120) > 10, "reticle in the right eye");
    }

    [Fact]
    public void Menu_shows_the_shop_bar_and_opens_the_shop_window_over_it()
    {
        TestDisplay.Require();
        using var run = new GameRun();
        using var window = Open(run);

        run.Host.Runtime.Scenes.LoadScene(0);
        Skip(run, window, () => run.ActiveScene == MenuScene.NAME && GameRun.Find<HeaderBarController>() is { } bar && bar.GameObject.ActiveInHierarchy);
        var header = GameRun.Find<HeaderBarController>()!;
        var shopButton = header.openShopButton!.GetComponent<Engine.UI.RectTransform>()!.ScreenRect;
        using (var menu = Shot(window, "menu-shop-bar"))
            Assert.True(Near(menu.Pixel((int)shopButton.X + 6, (int)shopButton.Y + 6), UiParts.Gold, 0.12f), $"the gold SHOP button: {menu.Pixel((int)shopButton.X + 6, (int)shopButton.Y + 6)}");

        header.openShopButton.OnClick.Invoke();
        Skip(run, window, () => Time.RealTime > 0 && GameRun.Find<UpgradeShopWindow>()!.GameObject.ActiveSelf);
        for (int i = 0; i < 40; i++) window.Frame();
        using var shop = Shot(window, "menu-shop-open");
        // The dark window covers the middle of the menu, over the main buttons.
        Assert.True(shop.Count(c => Near(c, UiParts.Dark, 0.08f), 140, 600, 200, 60) > 4000, "the shop window's dark panel over the menu");
    }

    private static RaylibHost Open(GameRun run)
    {
        var window = RaylibHost.Open(run.Host.Runtime, new HostOptions { FixedStep = HeadlessHost.DEFAULT_STEP, Audio = false, Title = "Ruins Coaster test" });
        Assert.NotNull(window);
        return window!;
    }

    /// <summary>Steps without drawing until the condition holds (the window keeps its input).</summary>
    private static void Skip(GameRun run, RaylibHost window, Func<bool> until)
    {
        var draw = run.Host.Runtime.Draw;
        run.Host.Runtime.Draw = null;
        try { run.RunUntil(until, "the moment of the screenshot", 400); }
        finally { run.Host.Runtime.Draw = draw; }
    }

    private static Screenshot Shot(RaylibHost window, string name)
    {
        Directory.CreateDirectory(ShotFolder);
        var path = Path.Combine(ShotFolder, name + ".png");
        window.Frame();
        window.RequestScreenshot(path);
        window.Frame();
        Assert.Equal(Path.GetFullPath(path), window.LastScreenshot);
        return new Screenshot(path);
    }

    private static bool IsSky(Color c) => c.B > c.R && c.B > 0.5f;
    private static bool IsReticle(Color c) => c.R > 0.85f && c.G > 0.7f && c.B > 0.5f;

    private static bool Near(Color a, Color b, float tolerance)
        => MathF.Abs(a.R - b.R) <= tolerance && MathF.Abs(a.G - b.G) <= tolerance && MathF.Abs(a.B - b.B) <= tolerance;

    /// <summary>A screenshot's pixels; y counts from the bottom, as the engine's screen coordinates do.</summary>
    private sealed class Screenshot : IDisposable
    {
        private Image _image;

        public Screenshot(string path) => _image = Raylib.LoadImage(path);

        public Color Pixel(int x, int y)
        {
            var c = Raylib.GetImageColor(_image, x, _image.Height - 1 - y);
            return Color.FromBytes(c.R, c.G, c.B, c.A);
        }

        public float Brightness(int x, int y)
        {
            var c = Pixel(x, y);
            return (c.R + c.G + c.B) / 3f;
        }

        public float MeanBrightness(int x, int y, int w, int h)
        {
            float sum = 0;
            int n = 0;
            for (int j = y; j < y + h; j += 4)
                for (int i = x; i < x + w; i += 4) { sum += Brightness(i, j); n++; }
            return sum / n;
        }

        public int Count(Func<Color, bool> match, int x, int y, int w, int h)
        {
            int n = 0;
            for (int j = y; j < y + h; j++)
                for (int i = x; i < x + w; i++)
                    if (match(Pixel(i, j))) n++;
            return n;
        }

        public int DistinctColours(int step)
        {
            var seen = new HashSet<(int, int, int)>();
            for (int j = 0; j < _image.Height; j += step)
                for (int i = 0; i < _image.Width; i += step)
                {
                    var c = Pixel(i, j);
                    seen.Add(((int)(c.R * 16), (int)(c.G * 16), (int)(c.B * 16)));
                }
            return seen.Count;
        }

        public void Dispose() => Raylib.UnloadImage(_image);
    }
}
