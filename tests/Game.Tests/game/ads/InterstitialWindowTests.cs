/*
 * Shows one house-ad interstitial in a real window and follows it from start-up through display
 * and countdown to the click that closes it. The test writes its own settings and mediation data,
 * steps the host frame by frame and judges each stage from a screenshot. ScriptedPointer lays a
 * click over the window's real input, and Screenshot turns a saved image into pixels that can be
 * counted. Once the window is closed, the analytics store is opened again from the user folder to
 * check what was recorded.
 */
using System.Numerics;
using Engine;
using Engine.Raylib;
using Engine.UI;
using Orvane;
using Orvane.Internal;
using Sdk.Analytics;
using Sdk.Mediation;

namespace Game.Tests.ads;

/// <summary>The house-ad interstitial in the real window: over the scene, closed by its control, recorded in analytics.</summary>
public class InterstitialWindowTests : IDisposable
{
    /// <summary>
    /// The scene's background colour: the ad covers the scene when the middle pixel is far from it,
    /// and has gone when the pixel is near it again.
    /// </summary>
    private static readonly Color Grass = new(0.1f, 0.7f, 0.2f);
    private static readonly Color CloseButton = new(0.95f, 0.95f, 0.95f);
    private static readonly Color AdBadge = new(1f, 0.8f, 0.1f);
    // On the 1280×720 reference canvas one unit is one pixel (origin bottom left).
    private static readonly Rect BadgeRect = new(106, 638, 56, 32);
    /// <summary>
    /// Spans x 1012 to 1172 and y 640 to 676, so the click on its centre lands at (1092, 658).
    /// </summary>
    private static readonly Rect CloseRect = new(1012, 640, 160, 36);

    private readonly string _dir = Path.Combine(Path.GetTempPath(), "ad-window-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Runs after the test even when it failed, so the framework is reset for the tests that
    /// follow.
    /// </summary>
    public void Dispose()
    {
        OrvaneReset.ResetForTests();
        try { Directory.Delete(_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private string DataPath => Path.Combine(_dir, "data");
    private string UserPath => Path.Combine(_dir, "user");

    private void Write(string relative, string text)
    {
        var path = Path.Combine(DataPath, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    [Fact]
    public void The_interstitial_covers_the_scene_closes_by_its_control_and_is_recorded()
    {
        TestDisplay.Require();
        Write("Settings/CoreSettings.json", """{ "currentBuildProfile": "Window", "appVersion": "1.0" }""");
        // The maxPlacementId "inter" has to match the id of the ad unit in mediation.json below,
        // or no interstitial would be found.
        Write("Settings/Profiles/Window.json", """
            { "appLovingSdkKey": "house", "maxPlacementId": "inter", "gameAnalytics": true,
              "defaultVariables": [ { "name": "orvane_privacy_consent", "value": "false" } ] }
            """);
        // The revenue of 0.015 and the network name are read back from the analytics store at the
        // end, so change them together with those checks.
        Write("ads/mediation.json", """
            { "network": "HouseAds", "initLatency": 0.3, "adUnits": [
              { "id": "inter", "format": "interstitial", "loadLatency": 0.5, "revenue": 0.015, "closeDelay": 3,
                "creatives": [ { "id": "ruins", "art": "ruins", "title": "Lost Columns", "link": "https://games.orvane.example/lost-columns" } ] } ] }
            """);

        OrvaneReset.ResetForTests();
        Log.ToConsole = false;
        using var log = new LogRecorder();
        using var runtime = new Runtime(new RuntimeOptions { DataPath = DataPath, UserDataPath = UserPath });
        bool started = false;
        // Subscribed before the scene is created, as start-up begins with the OrvaneApi component
        // in it.
        OrvaneApi.OnInitComplete += _ => started = true;
        runtime.Scenes.CreateScene("Startup", _ =>
        {
            var camera = new GameObject("Camera") { Tag = GameObject.MAIN_CAMERA_TAG }.AddComponent<Camera>();
            camera.ClearFlags = CameraClearFlags.SolidColor;
            camera.BackgroundColor = Grass;
            // The close control is part of the UI, so the scripted click reaches it only through
            // an event system with an input module.
            var events = new GameObject("EventSystem");
            events.AddComponent<EventSystem>();
            events.AddComponent<StandaloneInputModule>();
            new GameObject("[orvane]").AddComponent<OrvaneApi>().startScene = "";
        });
        var host = RaylibHost.Open(runtime, new HostOptions { FixedStep = 1.0 / 60.0, Audio = false })
                   ?? throw new InvalidOperationException("The window host did not open.");
        // Wrapped only after the window has opened, because the pointer passes on the input source
        // that the runtime has by then.
        var pointer = new ScriptedPointer(runtime.InputSource!);
        runtime.InputSource = pointer;
        try
        {
            Frames(host, () => started, "the framework's start-up");
            var ads = OrvaneApi.Ads!;
            Assert.True(ads.HasAd()); // the start-up waited for the first interstitial

            // A first look at the bare scene proves that the middle pixel shows the background
            // before the ad is blamed for changing it.
            Assert.True(Distance(Shoot(host, "scene").At(640, 360), Grass) < 0.1f);
            ads.ShowAd(false);
            Frames(host, () => Orvane.Ads.isAdInterstitialActive, "the ad on screen");

            var showing = Shoot(host, "ad");
            Assert.True(Distance(showing.At(640, 360), Grass) > 0.3f, "the creative covers the scene");
            // The label's box has 56 × 32 = 1792 pixels, of which more than 716 must have the
            // badge colour; the rest is left for the lettering and edges.
            Assert.True(showing.Count(BadgeRect, AdBadge, 0.12f) > BadgeRect.Width * BadgeRect.Height * 0.4f, "the \"Ad\" label");
            // During the countdown not one pixel of the close control may be visible in its place.
            Assert.Equal(0, showing.Count(CloseRect, CloseButton, 0.05f));

            // The cap of 300 frames is five seconds at the fixed step, enough for the closeDelay
            // of 3 in the data.
            Frames(host, () => MediationSdk.ShowingAd!.CanClose, "the countdown", 5 * 60);
            host.Frame();
            var closable = Shoot(host, "closable");
            Assert.True(closable.Count(CloseRect, CloseButton, 0.05f) > CloseRect.Width * CloseRect.Height * 0.5f, "the close control");

            // Only queues the click; it is played out by the frames that the next wait runs.
            pointer.Click(CloseRect.Center);
            Frames(host, () => !Orvane.Ads.isAdInterstitialActive, "the ad to close");
            Assert.Null(MediationSdk.ShowingAd);
            Assert.True(Distance(Shoot(host, "after").At(640, 360), Grass) < 0.1f);
        }
        finally
        {
            host.Close();
        }

        OrvaneReset.ResetForTests(); // closes the analytics store
        using var store = EventStore.Open(UserPath);
        var events = store.LastEvents(100);
        Assert.Contains(events, e => e.Name == "orvane_show_ad" && e.Parameters.Any(p => p.TextValue == "max"));
        Assert.Contains(events, e => e.Name == "orvane_ad_impression");
        // Single also fails on a second entry, so the revenue must be recorded exactly once.
        var revenue = Assert.Single(events, e => e.Name == "ad_impression");
        Assert.Equal(0.015, revenue.Parameters.Single(p => p.Name == "value").FloatValue, 6);
        Assert.Equal("HouseAds", revenue.Parameters.Single(p => p.Name == "ad_source").TextValue);
    }

    /// <summary>
    /// Steps frames until the condition holds, up to 2400 by default, which is 40 seconds of game
    /// time. A condition that already holds costs no frame, and it is asked once more after the
    /// loop, so it must be free of side effects.
    /// </summary>
    private static void Frames(RaylibHost host, Func<bool> until, string what, int max = 40 * 60)
    {
        for (int i = 0; i < max && !until(); i++) host.Frame();
        Assert.True(until(), "not reached: " + what);
    }

    private Screenshot Shoot(RaylibHost host, string name)
    {
        // Each shot moves the game on by one frame and is saved under its name, so two shots with
        // the same name would share a file.
        var path = Path.Combine(_dir, name + ".png");
        host.RequestScreenshot(path);
        host.Frame();
        return new Screenshot(path);
    }

    /// <summary>
    /// The largest channel difference, from 0 to 1, ignoring alpha; one channel that is far off is
    /// enough to count as a different colour.
    /// </summary>
    private static float Distance(Color32 a, Color b)
        => MathF.Max(MathF.Abs(a.R / 255f - b.R), MathF.Max(MathF.Abs(a.G / 255f - b.G), MathF.Abs(a.B / 255f - b.B)));

    /// <summary>The window's real input, with a left click at a point played over it: pressed for a frame, then released.</summary>
    private sealed class ScriptedPointer(IInputSource real) : IInputSource
    {
        private Vector2 _at;
        private int _framesLeft;

        public void Click(Vector2 screen)
        {
            _at = screen;
            // Three samples: at 3 the pointer moves to the point with the button up, at 2 it is
            // pressed and at 1 released. After that the real input passes through unchanged.
            _framesLeft = 3;
        }

        public void Sample(InputState next)
        {
            // The real input is read first so that the scripted values overwrite it.
            real.Sample(next);
            if (_framesLeft <= 0) return;
            bool down = _framesLeft is 2;
            next.MousePosition = _at;
            next.MouseButtons[0] = down;
            // The finger is kept in step with the mouse button, so a reader of touches sees the
            // same press and release.
            if (down) next.Fingers[0] = _at;
            else next.Fingers.Remove(0);
            _framesLeft--;
        }
    }

    /// <summary>The pixels of a saved screenshot, row 0 at the top as the file stores them.</summary>
    private sealed class Screenshot
    {
        /// <summary>
        /// The pixels are copied row by row into managed memory, so the native image can be
        /// unloaded as soon as the constructor ends.
        /// </summary>
        private readonly Color32[] _pixels;

        public Screenshot(string path)
        {
            var img = Raylib_cs.Raylib.LoadImage(path);
            try
            {
                Width = img.Width;
                Height = img.Height;
                _pixels = new Color32[Width * Height];
                for (int y = 0; y < Height; y++)
                    for (int x = 0; x < Width; x++)
                    {
                        var c = Raylib_cs.Raylib.GetImageColor(img, x, y);
                        _pixels[y * Width + x] = new Color32(c.R, c.G, c.B, c.A);
                    }
            }
            finally { Raylib_cs.Raylib.UnloadImage(img); }
        }

        public int Width { get; }
        public int Height { get; }

        /// <summary>
        /// Coordinates outside the image are clamped to the nearest edge pixel and do not throw.
        /// Here y counts from the top.
        /// </summary>
        public Color32 At(int x, int y) => _pixels[Math.Clamp(y, 0, Height - 1) * Width + Math.Clamp(x, 0, Width - 1)];

        /// <summary>Pixels of a screen rectangle (origin bottom left) within <paramref name="tolerance"/> of a colour.</summary>
        public int Count(Rect r, Color c, float tolerance)
        {
            int n = 0;
            // Walks the rectangle from the bottom up and flips each row for At: y = 640 in a
            // 720-pixel image reads row 79.
            for (int y = (int)r.Y; y < (int)r.YMax; y++)
                for (int x = (int)r.X; x < (int)r.XMax; x++)
                    if (Distance(At(x, Height - 1 - y), c) <= tolerance) n++;
            return n;
        }
    }
}
