using System.Numerics;
using Engine;
using Engine.Raylib;

namespace Game.Tests.Window;

/// <summary>
/// The renderer leaves the point-light loop out of draws that no point light reaches. Along the ride, the same
/// frozen moment is drawn both ways in one window: the pixels must not change, and where torches are near, some
/// draws must still run the loop (else the comparison would prove nothing).
/// </summary>
public class LightVariantTests
{
    public static TheoryData<string, float, bool> Moments => new()
    {
        // What, seconds after the lever, whether a point light is expected in view.
        { "the start station", 0f, false },
        { "the first torch-lit stretch", -1f, true },
    };

    [Theory]
    [MemberData(nameof(Moments))]
    public void Leaving_out_unreached_point_lights_keeps_every_pixel(string what, float afterLever, bool torches)
    {
        TestDisplay.Require();
        using var run = new GameRun();
        var player = RideAutoPlayer.Attach(run.Host.Runtime, vr: false);
        using var window = RaylibHost.Open(run.Host.Runtime, new HostOptions { FixedStep = HeadlessHost.DEFAULT_STEP, Audio = false, Title = "variants test" })!;
        Assert.NotNull(window);
        run.Host.Runtime.Scenes.LoadScene(0);

        Func<bool> reached = afterLever >= 0
            ? () => player.Milestones.TryGetValue("lever", out var at) && Time.RealTime > at + afterLever
            : () => player.Milestones.ContainsKey("lever") && TorchNearCamera(6f);
        var draw = run.Host.Runtime.Draw;
        run.Host.Runtime.Draw = null;
        try { run.RunUntil(reached, what, 300); }
        finally { run.Host.Runtime.Draw = draw; }
        window.Frame();
        window.Frame();

        var with = Shot(window, "variants", variants: true, out int loopDraws, out int draws);
        int unlitDraws = window.UnlitDraws;
        var without = Shot(window, "one-program", variants: false, out int allLoopDraws, out _);
        var (differing, worst, _, _) = with.Compare(without, tolerance: 1);
        Assert.True(differing == 0, $"{what}: {differing} pixels differ (by up to {worst} of 255)");
        if (torches)
        {
            Assert.InRange(loopDraws, 1, draws - unlitDraws - 1);
            // Unlit materials have a program without any lighting; every lit draw runs the loop in the one-program way.
            Assert.Equal(draws - unlitDraws, allLoopDraws);
        }
        else Assert.Equal(0, loopDraws);
    }

    private static bool TorchNearCamera(float distance)
    {
        var camera = Camera.Main;
        if (camera is null) return false;
        foreach (var light in GameObject.FindObjectsOfType<Light>())
            if (light.Type == LightType.Point && light.IsActiveAndEnabled && Vector3.Distance(light.Transform.Position, camera.Transform.Position) < distance)
                return true;
        return false;
    }

    private static Screenshot Shot(RaylibHost window, string name, bool variants, out int loopDraws, out int draws)
    {
        window.LightVariants = variants;
        var shot = FrozenShot.Take(window, name);
        loopDraws = window.PointLitDraws;
        draws = window.DrawCalls;
        return shot;
    }
}
