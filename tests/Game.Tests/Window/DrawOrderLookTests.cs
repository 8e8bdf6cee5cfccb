using Engine;
using Engine.Raylib;

namespace Game.Tests.Window;

/// <summary>
/// Opaque geometry drawn nearest first, through programs with the suns, the point lights and the shading compiled
/// in, must look like the scene's own order through one program that reads all of that from uniforms. Only pixels
/// where two surfaces lie at the same depth may change (which one wins a tie follows the order).
/// </summary>
public class DrawOrderLookTests
{
    public static TheoryData<string, float> Moments => new()
    {
        // What, seconds after the lever.
        { "the start station", 0f },
        { "the torch-lit cave", 40f },
        { "the seabed, the heaviest stretch", 120f },
    };

    [Theory]
    [MemberData(nameof(Moments))]
    public void Drawing_near_to_far_with_compiled_in_lights_keeps_the_ride_s_look(string what, float afterLever)
    {
        TestDisplay.Require();
        using var run = new GameRun();
        var player = RideAutoPlayer.Attach(run.Host.Runtime, vr: false);
        using var window = RaylibHost.Open(run.Host.Runtime, new HostOptions { FixedStep = HeadlessHost.DEFAULT_STEP, Audio = false, Title = "draw order test" })!;
        Assert.NotNull(window);
        run.Host.Runtime.Scenes.LoadScene(0);

        var draw = run.Host.Runtime.Draw;
        run.Host.Runtime.Draw = null;
        try { run.RunUntil(() => player.Milestones.TryGetValue("lever", out var at) && Time.RealTime > at + afterLever, what, 600); }
        finally { run.Host.Runtime.Draw = draw; }
        window.Frame();
        window.Frame();

        var fast = Shot(window, "fast", fast: true);
        var reference = Shot(window, "reference", fast: false);
        var (differing, worst, _, total) = fast.Compare(reference, tolerance: 2);
        Assert.True(differing <= total / 1000, $"{what}: {differing} of {total} pixels differ by more than 2 (by up to {worst} of 255)");
    }

    private static Screenshot Shot(RaylibHost window, string name, bool fast)
    {
        window.LightVariants = fast;
        window.NearToFar = fast;
        return FrozenShot.Take(window, name);
    }
}
