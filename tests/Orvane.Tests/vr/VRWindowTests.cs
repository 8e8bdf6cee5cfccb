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
        TestDisplay.Require();
        using var run = new FrameworkRun("""{ "vr": "SplitStereo" }""");
        ViewerRig rig = null!;
        run.Scene(() => rig = BuildScene());
        using var window = RaylibHost.Open(run.Host.Runtime, new HostOptions { Width = WIDTH, Height = HEIGHT, FixedStep = 1.0 / 60.0, Audio = false, Title = "VR test" });
        Assert.NotNull(window);

        for (int i = 0; i < 5; i++) window!.Frame();
        var mono = Shoot(window!, "mono");
        Assert.False(run.VR.IsVREnabled(), "VR is off before it is switched on");
        Assert.Equal(0, mono.GreenLeft + mono.GreenRight); // the reticle is hidden outside VR
        // One panel across the middle.
        Assert.InRange(mono.RedLeft, 501, int.MaxValue);
        Assert.InRange(mono.RedRight, 501, int.MaxValue);

        rig.Viewer.EnableVR(true);
        for (int i = 0; i < 120 && !(run.VR.IsVREnabled() && rig.ReticleShown); i++) window.Frame();
        for (int i = 0; i < 5; i++) window.Frame();
        Assert.True(run.Host.Runtime.XR.StereoActive, "stereo drawing is on");
        var stereo = Shoot(window, "stereo");
        // A reticle and the panel in each eye.
        Assert.InRange(stereo.GreenLeft, 21, int.MaxValue);
        Assert.InRange(stereo.GreenRight, 21, int.MaxValue);
        Assert.InRange(stereo.GreenLeftX, WIDTH * 0.15f, WIDTH * 0.35f);
        Assert.InRange(stereo.GreenRightX, WIDTH * 0.65f, WIDTH * 0.85f);
        Assert.InRange(stereo.RedLeft, 201, int.MaxValue);
        Assert.InRange(stereo.RedRight, 201, int.MaxValue);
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

    private static void Panel(GameObject go, Vector2 size, Color colour)
    {
        go.AddComponent<Canvas>().RenderMode = RenderMode.WorldSpace;
        RectTransform.Ensure(go).SizeDelta = size;
        var fill = new GameObject("Fill");
        fill.Transform.SetParent(go.Transform, worldPositionStays: false);
        RectTransform.Ensure(fill).StretchToParent();
        fill.AddComponent<Image>().Color = colour;
    }

    private static Halves Shoot(RaylibHost window, string name)
    {
        var path = Testing.Screenshot.NewPath("vr-window-" + name);
        window.RequestScreenshot(path);
        window.Frame();
        var shot = Testing.Screenshot.Load(path);
        int redL = 0, redR = 0, greenL = 0, greenR = 0;
        double gxL = 0, gxR = 0;
        for (int y = 0; y < shot.Height; y++)
            for (int x = 0; x < shot.Width; x++)
            {
                var c = shot.At(x, y);
                bool left = x < shot.Width / 2;
                if (c.R > 170 && c.G < 90 && c.B < 90) { if (left) redL++; else redR++; }
                else if (c.G > 170 && c.R < 90 && c.B < 90)
                {
                    if (left) { greenL++; gxL += x; } else { greenR++; gxR += x; }
                }
            }
        return new Halves(redL, redR, greenL, greenR, greenL > 0 ? (float)(gxL / greenL) : -1, greenR > 0 ? (float)(gxR / greenR) : -1);
    }
}
