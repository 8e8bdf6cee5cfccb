using Engine;
using Engine.Raylib;

namespace Game.Tests.Window;

/// <summary>
/// Stereo draws both eyes side by side into one texture. Along the ride in the headset, the same frozen moment is
/// drawn that way and with a texture per eye in one window: both eye images must stay what they were. Only the
/// half texel at each eye image's edge may blend with its neighbour differently. The same moments compare the lens
/// pass with its reference.
/// </summary>
public class StereoTargetTests
{
    public static TheoryData<string, float> Moments => new()
    {
        // What, and seconds after the lever (on the way, where the built-in player holds its head still).
        { "the first climb", 15f },
        { "the ruins along the track", 40f },
    };

    [Theory]
    [MemberData(nameof(Moments))]
    public void Both_eyes_in_one_texture_keep_the_stereo_picture(string what, float afterLever)
    {
        TestDisplay.Require();
        using var run = new GameRun();
        using var window = RideInTheHeadset(run, what, afterLever);

        var one = Shot(window, "one-target", w => w.StereoOneTarget = true);
        var two = Shot(window, "eye-targets", w => w.StereoOneTarget = false);
        var (differing, _, mean, pixels) = one.Compare(two, tolerance: 8);
        int lit = one.Count(new Rect(0, 0, one.Width, one.Height), c => c.R + c.G + c.B > 30);
        Assert.True(lit > pixels / 2, $"{what}: the eyes show the scene ({lit} of {pixels} pixels lit)");
        Assert.True(differing <= pixels / 2000, $"{what}: {differing} of {pixels} pixels differ by more than 8 of 255");
        Assert.InRange(mean, 0.0, 0.05);
    }

    /// <summary>
    /// The lens pass folds its constants together and leaves what is straight across a half to the vertices: the
    /// samples may move by rounding only, so no pixel may change by more than a step or two, and the dark corners
    /// stay where they were.
    /// </summary>
    [Theory]
    [MemberData(nameof(Moments))]
    public void The_folded_lens_keeps_the_picture_of_the_lens_worked_out_per_pixel(string what, float afterLever)
    {
        TestDisplay.Require();
        using var run = new GameRun();
        using var window = RideInTheHeadset(run, what, afterLever);

        var folded = Shot(window, "folded-lens", w => w.StereoReferenceLens = false);
        var reference = Shot(window, "reference-lens", w => w.StereoReferenceLens = true);
        var (differing, _, mean, pixels) = folded.Compare(reference, tolerance: 2);
        int dark = folded.Count(new Rect(0, 0, folded.Width, folded.Height), c => c.R + c.G + c.B == 0);
        int darkBefore = reference.Count(new Rect(0, 0, reference.Width, reference.Height), c => c.R + c.G + c.B == 0);
        Assert.InRange(dark, darkBefore - folded.Height / 10, darkBefore + folded.Height / 10);
        Assert.True(differing <= pixels / 20000, $"{what}: {differing} of {pixels} pixels differ by more than 2 of 255");
        Assert.InRange(mean, 0.0, 0.01);
    }

    /// <summary>
    /// The eye texture clamps at its edges: only a sample in the last half texel of an eye image's edge may change (it
    /// blended with the opposite edge before), so every changed pixel lies on the rim of the dark corners or at the
    /// window's edge, and the rest of the picture stays as it was, pixel for pixel.
    /// </summary>
    [Theory]
    [MemberData(nameof(Moments))]
    public void Clamping_the_eye_texture_changes_only_the_rim_of_the_eye_images(string what, float afterLever)
    {
        TestDisplay.Require();
        using var run = new GameRun();
        using var window = RideInTheHeadset(run, what, afterLever);

        var clamped = Shot(window, "edges-clamped", w => w.StereoClampEdges = true);
        var repeated = Shot(window, "edges-repeated", w => w.StereoClampEdges = false);
        window.StereoClampEdges = true;
        int changed = 0, offRim = 0;
        for (int y = 0; y < clamped.Height; y++)
            for (int x = 0; x < clamped.Width; x++)
            {
                if (Screenshot.Difference(clamped.At(x, y), repeated.At(x, y)) == 0) continue;
                changed++;
                if (!OnRim(clamped, x, y, 3)) offRim++;
            }
        int pixels = clamped.Width * clamped.Height;
        Assert.True(offRim == 0, $"{what}: {offRim} of {changed} changed pixels lie off the rim of the eye images");
        Assert.InRange(changed, 0, pixels / 400);
    }

    // Next to a dark corner, or to the window's edge (the middle of each half's outer edge shows the image's edge).
    private static bool OnRim(Screenshot shot, int x, int y, int radius)
    {
        if (x < radius || y < radius || x >= shot.Width - radius || y >= shot.Height - radius) return true;
        for (int dy = -radius; dy <= radius; dy++)
            for (int dx = -radius; dx <= radius; dx++)
            {
                var c = shot.At(x + dx, y + dy);
                if (c.R + c.G + c.B == 0) return true;
            }
        return false;
    }

    /// <summary>Handing the left eye to the renderer before the right one is drawn changes when it is shaded, not what.</summary>
    [Fact]
    public void Flushing_the_left_eye_before_the_right_keeps_every_pixel()
    {
        TestDisplay.Require();
        using var run = new GameRun();
        using var window = RideInTheHeadset(run, "the ruins along the track", 40f);

        var flushed = Shot(window, "eyes-flushed-apart", w => w.StereoFlushBetweenEyes = true);
        var together = Shot(window, "eyes-together", w => w.StereoFlushBetweenEyes = false);
        var (differing, _, _, pixels) = flushed.Compare(together, tolerance: 0);
        // Every pixel the same; the count of pixels is there so that a failure shows it beside the differing ones.
        Assert.Equal((0, pixels), (differing, pixels));
    }

    // Rides (undrawn, in the headset) to the moment, then draws it twice so that the window shows it.
    private static RaylibHost RideInTheHeadset(GameRun run, string what, float afterLever)
    {
        var player = RideAutoPlayer.Attach(run.Host.Runtime, vr: true);
        var window = RaylibHost.Open(run.Host.Runtime, new HostOptions { FixedStep = HeadlessHost.DEFAULT_STEP, Audio = false, Title = "stereo target test" });
        Assert.NotNull(window);
        run.Host.Runtime.Scenes.LoadScene(0);

        var draw = run.Host.Runtime.Draw;
        run.Host.Runtime.Draw = null;
        try { run.RunUntil(() => player.Milestones.TryGetValue("lever", out var at) && Time.RealTime > at + afterLever, what, 300); }
        finally { run.Host.Runtime.Draw = draw; }
        window.Frame();
        window.Frame();
        Assert.True(run.Host.Runtime.XR.StereoActive, "the ride is in the headset");
        return window;
    }

    private static Screenshot Shot(RaylibHost window, string name, Action<RaylibHost> set)
    {
        set(window);
        return FrozenShot.Take(window, name);
    }
}
