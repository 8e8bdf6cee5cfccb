using System.Numerics;
using Engine;
using Engine.Raylib;

namespace Game.Tests.Window;

/// <summary>
/// The real window host draws the game under a virtual display. The built-in player plays; the run skips ahead
/// without drawing and draws only the frames around each screenshot, whose pixels are then checked.
/// </summary>
public class ScreenshotTests
{
    [Fact]
    public void Menu_ride_in_fog_and_end_menu_in_normal_mode()
    {
        TestDisplay.Require();
        using var run = new GameRun();
        var player = RideAutoPlayer.Attach(run.Host.Runtime, vr: false);
        using var window = Open(run);

        run.Host.Runtime.Scenes.LoadScene(0);
        Skip(run, window, () => run.ActiveScene == MenuScene.NAME && player.Step == "pressing the ride button");
        var menu = Shot(window, "menu");
        Assert.True(IsSky(menu.AtScreen(640, 700)), $"the sky at the top: {menu.AtScreen(640, 700)}");
        // The middle of the ride button, in sandstone.
        Assert.InRange(Screenshot.Distance(menu.AtScreen(450, 405), MenuStyle.Sandstone), 0f, 0.15f);

        Skip(run, window, () => player.Milestones.ContainsKey("lever") && Time.RealTime > player.Milestones["lever"] + 10);
        var ride = Shot(window, "ride-normal-fog");
        // Fog on: the background is the fog colour, and the scene has more than one colour.
        Assert.InRange(Screenshot.Distance(ride.AtScreen(20, 700), AncientRideScene.RuinsFog), 0f, 0.08f);
        Assert.InRange(ride.DistinctColours(40), 21, int.MaxValue);

        Skip(run, window, () => player.Milestones.ContainsKey("end-menu") && Time.RealTime > player.Milestones["end-menu"] + 0.5);
        var end = Shot(window, "end-menu");
        // The panel fills the middle of the view; its "RIDE ON" button is gold.
        Assert.InRange(end.Count(new Rect(400, 300, 480, 160), MenuStyle.Gold, 0.15f), 2001, int.MaxValue);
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
        var vr = Shot(window, "ride-vr");
        Assert.True(XRSettings.Enabled, "stereo on");
        // Two views side by side: the divider and the lens corners are dark, both halves show the scene alike.
        Assert.InRange(Enumerable.Range(636, 8).Min(x => vr.Brightness(x, 360)), 0f, 0.2f); // the line between the eyes
        Assert.InRange(vr.Brightness(2, 2), 0f, 0.1f); // the dark corners outside the lenses
        Assert.InRange(vr.Brightness(1277, 2), 0f, 0.1f);
        float left = vr.MeanBrightness(new Rect(160, 180, 320, 360)), right = vr.MeanBrightness(new Rect(800, 180, 320, 360));
        Assert.True(left > 0.15f && MathF.Abs(left - right) < 0.12f, $"both eyes see the scene (left {left}, right {right})");
        // The reticle: near-white pixels round the middle of each eye's view.
        Assert.InRange(vr.Count(new Rect(240, 300, 160, 120), IsReticle), 11, int.MaxValue);
        Assert.InRange(vr.Count(new Rect(880, 300, 160, 120), IsReticle), 11, int.MaxValue);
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
        var menu = Shot(window, "menu-shop-bar");
        Assert.InRange(Screenshot.Distance(menu.AtScreen((int)shopButton.X + 6, (int)shopButton.Y + 6), UiParts.Gold), 0f, 0.12f); // the gold SHOP button

        header.openShopButton.OnClick.Invoke();
        Skip(run, window, () => Time.RealTime > 0 && GameRun.Find<UpgradeShopWindow>()!.GameObject.ActiveSelf);
        for (int i = 0; i < 40; i++) window.Frame();
        var shop = Shot(window, "menu-shop-open");
        // The dark window covers the middle of the menu, over the main buttons.
        Assert.InRange(shop.Count(new Rect(140, 600, 200, 60), UiParts.Dark, 0.08f), 4001, int.MaxValue);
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
        var path = Screenshot.NewPath(name);
        window.Frame();
        window.RequestScreenshot(path);
        window.Frame();
        Assert.Equal(Path.GetFullPath(path), window.LastScreenshot);
        return Screenshot.Load(path);
    }

    private static bool IsSky(Color32 c) => c.B > c.R && c.B > 127;
    private static bool IsReticle(Color32 c) => c.R > 216 && c.G > 178 && c.B > 127;
}
