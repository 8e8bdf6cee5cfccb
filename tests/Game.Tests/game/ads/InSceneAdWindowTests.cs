/*
 * Opens a real 1280×720 window, places an in-play board in front of a plain green background,
 * plays an audio-logo ad and checks one screenshot of the result. The checks are shares of pixels:
 * how much of a rectangle is near, or far from, a given colour. Rectangles come from the camera
 * and the ad unit with the origin at the bottom left, and Pixel turns them into image rows. Frames
 * have to be stepped by hand, since the SDKs get ready while the host runs.
 */
using System.Numerics;
using Engine;
using Engine.Raylib;
using Orvane.Internal;
using Sdk.AudioAds;
using Sdk.InPlay;

namespace Game.Tests.ads;

/// <summary>The in-play board and the audio-ad logo as the window host draws them (under the virtual display of test.sh).</summary>
public class InSceneAdWindowTests
{
    /// <summary>
    /// The background the pixels are compared with. It lies 0.9 from white by Distance, so sky,
    /// white and picture are easy to tell apart.
    /// </summary>
    private static readonly Color Sky = new(0.1f, 0.7f, 0.2f);

    private static Color32 Pixel(Raylib_cs.Image image, int x, int y)
    {
        // Image rows count from the top, so y is flipped: in a 720-pixel image y = 0 reads row
        // 719.
        var c = Raylib_cs.Raylib.GetImageColor(image, x, image.Height - 1 - y);
        return new Color32(c.R, c.G, c.B);
    }

    /// <summary>
    /// The largest difference of the three channels, from 0 to 1. White against Sky gives 0.9, from
    /// red, though green differs by only 0.3.
    /// </summary>
    private static float Distance(Color32 a, Color b)
        => MathF.Max(MathF.Abs(a.R / 255f - b.R), MathF.Max(MathF.Abs(a.G / 255f - b.G), MathF.Abs(a.B / 255f - b.B)));

    /// <summary>The share of a screen rectangle's pixels (origin bottom left) for which the test holds.</summary>
    private static float Share(Raylib_cs.Image image, Rect r, Func<Color32, bool> test)
    {
        int n = 0, all = 0;
        // The upper edges are excluded and fractions are cut off, so a rectangle from 10.6 to 13.2
        // covers pixels 10, 11 and 12.
        for (int y = (int)r.Y; y < (int)r.YMax; y++)
            for (int x = (int)r.X; x < (int)r.XMax; x++, all++)
                if (test(Pixel(image, x, y))) n++;
        // An empty rectangle gives 0, which fails a "more than" check but passes a "less than"
        // one.
        return all == 0 ? 0f : n / (float)all;
    }

    /// <summary>The screen rectangle of the surface's picture, shrunk by a margin so that edges do not count.</summary>
    private static Rect InnerScreenRect(Camera camera, InPlaySurface surface, float margin)
    {
        // Takes the upright box around the projected corners, which would include some background
        // if the board were seen at an angle.
        var points = surface.WorldCorners().Select(c => camera.WorldToScreenPoint(c)).ToArray();
        float x0 = points.Min(p => p.X), x1 = points.Max(p => p.X), y0 = points.Min(p => p.Y), y1 = points.Max(p => p.Y);
        // The margin comes off each side: a box 500 pixels wide with 0.08 loses 40 on the left and
        // 40 on the right, leaving 420.
        float mx = (x1 - x0) * margin, my = (y1 - y0) * margin;
        return new Rect(x0 + mx, y0 + my, x1 - x0 - 2 * mx, y1 - y0 - 2 * my);
    }

    [Fact]
    public void The_board_shows_its_house_ad_in_the_scene_and_the_audio_logo_stands_at_its_position()
    {
        TestDisplay.Require();
        OrvaneReset.ResetForTests();
        Log.ToConsole = false;
        var userDir = Path.Combine(Path.GetTempPath(), "inscene-window-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var runtime = new Runtime(new RuntimeOptions { DataPath = Path.Combine(AppContext.BaseDirectory, "data"), UserDataPath = userDir });
            Camera camera = null!;
            InPlaySurface board = null!;
            runtime.Scenes.CreateScene("Ride", _ =>
            {
                camera = new GameObject("Camera") { Tag = GameObject.MAIN_CAMERA_TAG }.AddComponent<Camera>();
                camera.ClearFlags = CameraClearFlags.SolidColor;
                camera.BackgroundColor = Sky;
                board = InSceneAdPrefabs.InPlayBoard(null, new Vector3(-1.5f, -2f, 7f), 0f, new Vector2(3.2f, 1.8f), "window-board");
            });
            using var host = RaylibHost.Open(runtime, new HostOptions { Width = 1280, Height = 720, FixedStep = 1.0 / 60.0, Audio = false })
                             ?? throw new InvalidOperationException("The window host did not open.");

            InPlaySdk.Init();
            AudioAdSdk.Initialize(AudioAdSdk.TestApiKey, "com.orvane.ruinscoaster");
            // The wait is capped at 120 frames, two seconds at the fixed step. Running out ends
            // the loop without a failure of its own, as in the next wait.
            for (int i = 0; i < 120 && !AudioAdSdk.IsInitialized; i++) host.Frame();
            var unit = AudioAdSdk.CreateAudioLogoAd();
            unit.SetLogoPosition(LogoPosition.TopRight, -24, -24, 110);
            for (int i = 0; i < 300 && !unit.IsAdAvailable(); i++) host.Frame();
            unit.ShowAd();
            for (int i = 0; i < 10; i++) host.Frame();
            Assert.True(board.IsFilled && unit.IsPlaying);

            var shot = Path.Combine(userDir, "inscene.png");
            // The screenshot is only requested here; the next frame has to run before the file is
            // loaded.
            host.RequestScreenshot(shot);
            host.Frame();
            var image = Raylib_cs.Raylib.LoadImage(shot);
            try
            {
                var picture = InnerScreenRect(camera, board, 0.08f);
                // Checked first because the later "less than" share would also hold for an empty
                // rectangle.
                Assert.True(picture.Width > 200 && picture.Height > 100, $"the board is on screen at {picture}");
                Assert.True(Share(image, picture, p => Distance(p, Sky) > 0.25f) > 0.95f, "the picture covers its place");
                // A textured picture, not a plain quad: little of it is white.
                Assert.True(Share(image, picture, p => Distance(p, Color.White) < 0.1f) < 0.2f, "the house-ad image is drawn");
                // The patch starts 80 pixels past the shrunken rectangle, which clears the trimmed
                // 8% as long as the whole picture is under 1000 pixels wide.
                Assert.True(Share(image, new Rect(picture.XMax + 80, picture.Y, 60, 60), p => Distance(p, Sky) < 0.05f) > 0.95f, "the sky beside the board");

                var logo = unit.LogoScreenRect();
                Assert.True(logo.XMax <= 1280 && logo.YMax <= 720 && logo.X > 1000 && logo.Y > 450, $"the logo at the top right: {logo}");
                Assert.True(Share(image, logo, p => Distance(p, LogoArt.DISC) < 0.12f) > 0.45f, "the orange disc of the logo");
                // A box of the logo's size, ten pixels beneath it; with the origin at the bottom,
                // lower means a smaller Y.
                var belowLogo = new Rect(logo.X, logo.Y - logo.Height - 10, logo.Width, logo.Height);
                Assert.True(Share(image, belowLogo, p => Distance(p, LogoArt.DISC) < 0.12f) < 0.02f, "nothing of the logo below it");
            }
            finally { Raylib_cs.Raylib.UnloadImage(image); }
            host.Close();
        }
        finally
        {
            // The host and runtime are declared inside the try block, so they are already disposed
            // when this reset and the deletion run.
            OrvaneReset.ResetForTests();
            try { Directory.Delete(userDir, recursive: true); } catch (IOException) { }
        }
    }
}
