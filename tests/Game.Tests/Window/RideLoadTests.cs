using Engine;
using Engine.Raylib;

namespace Game.Tests.Window;

/// <summary>
/// The ride's scenery modules wait switched off until the cart nears them. Their static batches are built while the
/// ride is prepared behind the black frames, so that when each one comes on the renderer takes its batches over
/// instead of building them in a frame of play.
/// </summary>
public class RideLoadTests
{
    [Fact]
    public void The_rides_modules_come_into_view_without_a_batch_built_in_play()
    {
        TestDisplay.Require();
        using var run = new GameRun();
        RideAutoPlayer.Attach(run.Host.Runtime, vr: false);
        using var window = RaylibHost.Open(run.Host.Runtime, new HostOptions { FixedStep = HeadlessHost.DEFAULT_STEP, Audio = false, Title = "ride load test" })!;
        Assert.NotNull(window);
        // A busy machine may need more black frames than a player is shown; what is left then goes on in frames of
        // play that this test skips without drawing, so here the preparation runs to its end.
        window.MaxPrepareFrames = 10_000;
        run.Host.Runtime.Scenes.LoadScene(0);
        window.Frame();
        window.Frame();

        Skip(run, () => run.ActiveScene == AncientRideScene.NAME, "the ride");
        int black = 0;
        for (window.Frame(); window.Prepared && black < 2_000; window.Frame()) black++;
        Assert.InRange(black, 2, 1_000);
        var scene = window.Scene;
        int rebuilds = scene.StaticBatchRebuilds;
        int ahead = scene.StaticBatchesAhead;
        Assert.InRange(ahead, 20, 10_000);

        foreach (var module in new[] { "Module Cave", "Module Water", "Module Temple" })
        {
            Skip(run, () => GameObject.Find(module) is { ActiveInHierarchy: true }, module);
            window.Frame();
            Assert.True(rebuilds == scene.StaticBatchRebuilds, $"{module}: {scene.StaticBatchRebuilds - rebuilds} batches built as it came on");
            Assert.InRange(scene.StaticBatchesAhead, 0, ahead - 1);
            ahead = scene.StaticBatchesAhead;
        }
        Assert.Equal(0, ahead);
    }

    /// <summary>
    /// The modules that are off at the start and the rails' meshes are made in the frames after the load; seen in
    /// the ruins, the cave, under the water and at the temple, the ride must look as it did with all of it built in
    /// the load frame, every pixel.
    /// </summary>
    [Fact]
    public void Modules_and_rails_made_after_the_load_look_as_made_with_it()
    {
        TestDisplay.Require();
        var later = Shots(modulesLater: true);
        var atOnce = Shots(modulesLater: false);
        foreach (var (what, shot) in later)
        {
            var (differing, worst, _, total) = shot.Compare(atOnce[what], tolerance: 0);
            Assert.True(differing == 0, $"{what}: {differing} of {total} pixels differ, by up to {worst} of 255");
        }
    }

    private static readonly (string What, string Module, float AfterLever)[] Moments =
    [
        ("the ruins", "Module Ruins", 20f), ("the cave", "Module Cave", 75f), ("the seabed", "Module Water", 100f), ("the temple's forecourt", "Module Temple", 150f),
    ];

    private static Dictionary<string, Screenshot> Shots(bool modulesLater)
    {
        AncientRideScene.ModulesLater = modulesLater;
        try
        {
            using var run = new GameRun();
            var player = RideAutoPlayer.Attach(run.Host.Runtime, vr: false);
            using var window = RaylibHost.Open(run.Host.Runtime, new HostOptions { FixedStep = HeadlessHost.DEFAULT_STEP, Audio = false, Title = "ride load look test" })!;
            Assert.NotNull(window);
            run.Host.Runtime.Scenes.LoadScene(0);
            var shots = new Dictionary<string, Screenshot>();
            foreach (var (what, module, afterLever) in Moments)
            {
                Skip(run, () => player.Milestones.TryGetValue("lever", out var at) && Time.RealTime > at + afterLever, what);
                Assert.True(GameObject.Find(module) is { ActiveInHierarchy: true }, $"{module} is on at {what}");
                // A bubble wobbles sideways a little every frame: held still, the two pictures show one moment.
                foreach (var bubble in GameObject.FindObjectsOfType<Bubble>()) bubble.Enabled = false;
                window.Frame(0);
                var path = Screenshot.NewPath("ride-load-" + (modulesLater ? "later" : "at-once"));
                window.RequestScreenshot(path);
                window.Frame(0);
                shots[what] = Screenshot.Load(path);
            }
            return shots;
        }
        finally { AncientRideScene.ModulesLater = true; }
    }

    // Steps the game without drawing (drawing every frame of the ride would take minutes on a software renderer).
    private static void Skip(GameRun run, Func<bool> until, string what)
    {
        var draw = run.Host.Runtime.Draw;
        run.Host.Runtime.Draw = null;
        try { run.RunUntil(until, what, 400); }
        finally { run.Host.Runtime.Draw = draw; }
    }
}
