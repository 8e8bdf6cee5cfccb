/*
 * Renders a real window and judges the split-screen runtime by counting coloured pixels in its
 * screenshots. A red wall panel and a green reticle stand against a dark blue background; `Read`
 * sorts their pixels into left and right halves. The test first takes a picture with VR off, then
 * switches VR on, lets frames pass and takes another. Frames advance through `window.Frame()`,
 * which also drives the VR switch.
 */
using System.Numerics;
using Engine;
using Engine.Raylib;
using Engine.UI;

namespace Orvane.Tests.vr;

/// <summary>
/// The split-screen runtime through the real window host: one view before VR, two eye views with the reticle after.
/// Like the host's own window tests, it is reported as skipped when there is no display (CI runs under xvfb-run).
/// </summary>
public class VRWindowTests
{
    private const int WIDTH = 640, HEIGHT = 360;

    /// <summary>Counts of the red panel's and the green reticle's pixels in the left and right halves of a screenshot.</summary>
    private readonly record struct Halves(int RedLeft, int RedRight, int GreenLeft, int GreenRight, float GreenLeftX, float GreenRightX);

    [Fact]
    public void Switching_VR_on_shows_two_eye_views_with_the_reticle_in_both()
    {
        // Comes first so that nothing is opened when there is no display.
        TestDisplay.Require();
        using var run = new FrameworkRun("""{ "vr": "SplitStereo" }""");
        ViewerRig rig = null!;
        run.Scene(() => rig = BuildScene());
        using var window = RaylibHost.Open(run.Host.Runtime, new HostOptions { Width = WIDTH, Height = HEIGHT, FixedStep = 1.0 / 60.0, Audio = false, Title = "VR test" });
        Assert.NotNull(window);

        // Lets the scene and its layout settle before the picture is taken.
        for (int i = 0; i < 5; i++) window!.Frame();
        var mono = Read(Screenshot(window!, "mono"));
        Assert.False(run.VR.IsVREnabled());
        Assert.Equal(0, mono.GreenLeft + mono.GreenRight); // the reticle is hidden outside VR
        Assert.True(mono.RedLeft > 500 && mono.RedRight > 500, $"one panel across the middle: {mono}");

        rig.Viewer.EnableVR(true);
        // Stops as soon as VR is on and the reticle is visible, or after 120 frames; a switch that
        // never completes then fails the assertions below.
        for (int i = 0; i < 120 && !(run.VR.IsVREnabled() && rig.ReticleShown); i++) window.Frame();
        for (int i = 0; i < 5; i++) window.Frame();
        Assert.True(run.Host.Runtime.XR.StereoActive);
        var stereo = Read(Screenshot(window, "stereo"));
        Assert.True(stereo.GreenLeft > 20 && stereo.GreenRight > 20, $"a reticle in each eye: {stereo}");
        // Each eye view is 320 pixels wide, with centres at x 160 and 480. The accepted ranges are
        // 96 to 224 and 416 to 544, so the average green position must lie near the middle of each
        // view.
        Assert.InRange(stereo.GreenLeftX, WIDTH * 0.15f, WIDTH * 0.35f);
        Assert.InRange(stereo.GreenRightX, WIDTH * 0.65f, WIDTH * 0.85f);
        Assert.True(stereo.RedLeft > 200 && stereo.RedRight > 200, $"the panel in each eye: {stereo}");
    }

    private static ViewerRig BuildScene()
    {
        var rig = ViewerRig.Build();
        rig.Camera.ClearFlags = CameraClearFlags.SolidColor;
        rig.Camera.BackgroundColor = new Color(0.1f, 0.1f, 0.3f);

        // The reticle's visual: a small world-space panel, scaled with its distance by the reticle.
        var visual = rig.Reticle.crosshair!.GameObject;
        Panel(visual, new Vector2(10, 10), new Color(0f, 1f, 0f));

        var wall = new GameObject("Wall");
        wall.Transform.Position = new Vector3(0, 0, 6);
        Panel(wall, new Vector2(4, 2.5f), new Color(1f, 0f, 0f));
        return rig;
    }

    /// <summary>
    /// The canvas object sets the size and its stretched "Fill" child supplies the colour, so the
    /// whole rectangle is painted. `Ensure` is called on each object before its rect is used.
    /// </summary>
    private static void Panel(GameObject go, Vector2 size, Color colour)
    {
        go.AddComponent<Canvas>().RenderMode = RenderMode.WorldSpace;
        RectTransform.Ensure(go).SizeDelta = size;
        var fill = new GameObject("Fill");
        fill.Transform.SetParent(go.Transform, worldPositionStays: false);
        RectTransform.Ensure(fill).StretchToParent();
        fill.AddComponent<Image>().Color = colour;
    }

    /// <summary>
    /// The request is fulfilled during the next frame, hence the `Frame` call before the file
    /// check. The name is unique per call, and `Read` deletes the file afterwards.
    /// </summary>
    private static string Screenshot(RaylibHost window, string name)
    {
        var path = Path.Combine(Path.GetTempPath(), $"vr-window-{name}-{Guid.NewGuid():N}.png");
        window.RequestScreenshot(path);
        window.Frame();
        Assert.True(File.Exists(path), "screenshot written");
        return path;
    }

    private static Halves Read(string path)
    {
        var image = Raylib_cs.Raylib.LoadImage(path);
        try
        {
            int redL = 0, redR = 0, greenL = 0, greenR = 0;
            double gxL = 0, gxR = 0;
            for (int y = 0; y < image.Height; y++)
            for (int x = 0; x < image.Width; x++)
            {
                var c = Raylib_cs.Raylib.GetImageColor(image, x, y);
                bool left = x < image.Width / 2;
                // Thresholds leave room for blending at edges while excluding the background,
                // which is roughly (26, 26, 77) and so has neither red nor green above 170.
                if (c.R > 170 && c.G < 90 && c.B < 90) { if (left) redL++; else redR++; }
                else if (c.G > 170 && c.R < 90 && c.B < 90)
                {
                    if (left) { greenL++; gxL += x; } else { greenR++; gxR += x; }
                }
            }
            // The X values are mean columns in full-image coordinates. With no green pixels the
            // mean is -1, which avoids dividing by zero and falls outside the expected ranges.
            return new Halves(redL, redR, greenL, greenR, greenL > 0 ? (float)(gxL / greenL) : -1, greenR > 0 ? (float)(gxR / greenR) : -1);
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(image);
            File.Delete(path);
        }
    }
}
