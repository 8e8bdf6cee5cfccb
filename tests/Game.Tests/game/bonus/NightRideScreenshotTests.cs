/*
 * Draws the ride in a real window and judges it by the pixels of a saved screenshot. The test
 * loads the bundle, opens the scene, runs some frames, writes a PNG and reads it back. The
 * camera's projection says where the moon should be, and a sampled grid of the upper picture is
 * sorted into dark and bright points.
 */
using System.Numerics;
using Engine;
using Engine.Raylib;

namespace Game.Tests.game.bonus;

/// <summary>The night ride as the window host draws it from the shipped bundle (runs under the virtual display of test.sh).</summary>
public class NightRideScreenshotTests
{
    /// <summary>
    /// Screen points count y from the bottom and image rows from the top, so y is flipped: in a
    /// picture 720 high, y 0 reads row 719. Fractions are cut off.
    /// </summary>
    private static (byte R, byte G, byte B) Pixel(Raylib_cs.Image image, Vector2 screenPoint)
    {
        var c = Raylib_cs.Raylib.GetImageColor(image, (int)screenPoint.X, image.Height - 1 - (int)screenPoint.Y);
        return (c.R, c.G, c.B);
    }

    [Fact]
    public void The_night_ride_from_its_bundle_shows_the_moon_and_the_stars_over_a_dark_sky()
    {
        TestDisplay.Require();
        var userDir = Path.Combine(Path.GetTempPath(), "night-window-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var runtime = new Runtime(new RuntimeOptions { UserDataPath = userDir, DataPath = ContentGameHost.GameData });
            ContentScenes.AllowTypes();
            using var host = RaylibHost.Open(runtime, new HostOptions { Width = 1280, Height = 720, FixedStep = 1.0 / 60.0, Audio = false });
            Assert.NotNull(host);
            var load = ContentBundle.LoadFromDataFolderAsync("Content/" + NightRideScene.BUNDLE_FILE);
            for (int i = 0; i < 600 && !load.IsDone; i++) { WebRequest.WaitForPendingTransfers(TimeSpan.FromSeconds(10)); host!.Frame(); }
            Assert.NotNull(load.Bundle);
            SceneManager.LoadScene(NightRideScene.NAME);
            for (int i = 0; i < 30; i++) host!.Frame();

            var shot = Path.Combine(userDir, "night.png");
            // The picture is taken by the frame after the request, and the moon is projected right
            // after that frame so that its position matches the pixels.
            host!.RequestScreenshot(shot);
            host.Frame();
            var moon = Camera.Main!.WorldToScreenPoint(GameObject.Find("Moon")!.Transform.Position);
            var image = Raylib_cs.Raylib.LoadImage(shot);
            try
            {
                // Z is the distance in front of the camera; a point behind it would give an x and
                // y that mean nothing.
                Assert.InRange(moon.Z, 1f, 1000f);
                var moonPixel = Pixel(image, new Vector2(moon.X, moon.Y));
                Assert.True(moonPixel.R > 170 && moonPixel.G > 170 && moonPixel.B > 140, $"the moon at {moon}: {moonPixel}");
                // The sky above the horizon: mostly dark, with a sprinkle of bright stars.
                int stars = 0, dark = 0, all = 0;
                // At 1280 by 720 this samples y from 680 down to 449 in 78 rows of 427 points,
                // 33306 in all. Points that are neither bright nor dark still count in the total,
                // and one star can cover more than one sample.
                for (int y = image.Height - 40; y > image.Height * 0.62f; y -= 3)
                    for (int x = 0; x < image.Width; x += 3, all++)
                    {
                        var p = Pixel(image, new Vector2(x, y));
                        if (p.R > 150 && p.B > 150) stars++;
                        else if (p.R < 40 && p.G < 40 && p.B < 80) dark++;
                    }
                Assert.True(dark > all * 0.9f, $"dark sky: {dark} of {all}");
                Assert.True(stars >= 20, $"stars: {stars}");
            }
            finally
            {
                Raylib_cs.Raylib.UnloadImage(image);
            }
        }
        finally
        {
            try { Directory.Delete(userDir, recursive: true); } catch (IOException) { }
        }
    }
}
