using Engine;
using Engine.Raylib;

namespace Game.Tests.Window;

/// <summary>
/// Stereo draws both eyes side by side into one texture. Along the ride in the headset, the same frozen moment is
/// drawn that way and with a texture per eye in one window: both eye images must stay what they were. Only the
/// half texel at each eye image's edge may blend with its neighbour differently.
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
        var player = RideAutoPlayer.Attach(run.Host.Runtime, vr: true);
        using var window = RaylibHost.Open(run.Host.Runtime, new HostOptions { FixedStep = HeadlessHost.DEFAULT_STEP, Audio = false, Title = "stereo target test" })!;
        Assert.NotNull(window);
        run.Host.Runtime.Scenes.LoadScene(0);

        var draw = run.Host.Runtime.Draw;
        run.Host.Runtime.Draw = null;
        try { run.RunUntil(() => player.Milestones.TryGetValue("lever", out var at) && Time.RealTime > at + afterLever, what, 300); }
        finally { run.Host.Runtime.Draw = draw; }
        window.Frame();
        window.Frame();
        Assert.True(run.Host.Runtime.XR.StereoActive, "the ride is in the headset");

        var one = Shot(window, "one-target", oneTarget: true);
        var two = Shot(window, "eye-targets", oneTarget: false);
        var (differing, _, mean, pixels) = one.Compare(two, tolerance: 8);
        int lit = one.Count(new Rect(0, 0, one.Width, one.Height), c => c.R + c.G + c.B > 30);
        Assert.True(lit > pixels / 2, $"{what}: the eyes show the scene ({lit} of {pixels} pixels lit)");
        Assert.True(differing <= pixels / 2000, $"{what}: {differing} of {pixels} pixels differ by more than 8 of 255");
        Assert.InRange(mean, 0.0, 0.05);
    }

    private static Screenshot Shot(RaylibHost window, string name, bool oneTarget)
    {
        var path = Screenshot.NewPath(name);
        window.StereoOneTarget = oneTarget;
        window.Frame(0);
        window.RequestScreenshot(path);
        window.Frame(0);
        Assert.Equal(Path.GetFullPath(path), window.LastScreenshot);
        return Screenshot.Load(path);
    }
}
