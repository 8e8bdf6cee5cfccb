using Engine;
using Engine.Raylib;

namespace Game.Tests.Window;

/// <summary>
/// Round things drawn in their coarser levels where the view shows the difference as under a pixel must look like
/// the same moment drawn with every such mesh whole: along the ride, in the window and in the headset, a frozen
/// moment is drawn both ways. An outline may move by a pixel (a pixel's colour is then found beside it in the other
/// picture) and shading across a facet may shift by a few steps; nothing may move further, and the levels must
/// have cut the triangles sent (else the comparison would prove nothing). What lies wholly past the fog's end, in a
/// view that clears to the fog's colour or (the runner's canyon) ends on fogged ground and walls, is left out
/// without changing a pixel, and so is what the canyon's walls hide from the runner's eye.
/// </summary>
public class MeshLevelLookTests
{
    public static TheoryData<string, float, bool, float> Moments => new()
    {
        // What, seconds after the lever, in the headset, the most of the whole meshes' triangles the levels may leave.
        { "the ruins' trees and bushes", 14f, false, 0.85f },
        { "the ruins' trees and bushes", 14f, true, 0.85f },
        { "the ruins' avenue of trees", 37f, false, 0.85f },
        { "the seabed, the heaviest stretch", 100f, false, 0.85f },
        { "the seabed, the heaviest stretch", 100f, true, 0.85f },
        // The runner's own meshes are coarse already, but its round ones, merged or not, have levels too.
        { "the runner at speed", -22f, false, 0.9f },
        { "the runner at speed", -22f, true, 0.9f },
    };

    /// <summary>Colour steps (of 255) that count as the same colour: shading over a coarser facet differs by a few.</summary>
    private const int TOLERANCE = 12;

    [Theory]
    [MemberData(nameof(Moments))]
    public void Coarser_levels_move_no_outline_by_more_than_a_pixel(string what, float afterLever, bool vr, float share)
    {
        using var ride = Ride.At(what, afterLever, vr);
        var levels = Shot(ride.Window, "levels", w => w.MeshLevels = true, out int cut);
        var whole = Shot(ride.Window, "whole", w => w.MeshLevels = false, out int all);
        Assert.InRange(cut, 0, (int)(all * share));
        var (differing, worst, _, total) = levels.Compare(whole, TOLERANCE);
        int moved = MovedFurtherThanAPixel(levels, whole);
        Assert.True(moved <= total / 10000, $"{what} ({(vr ? "stereo" : "mono")}): {moved} of {total} pixels match nothing within a pixel in the whole meshes' picture ({differing} differ by more than {TOLERANCE}, by up to {worst} of 255; triangles {cut} against {all})");
    }

    public static TheoryData<string, float, bool> HeaviestMoments => new()
    {
        // The ride's heaviest stereo views: tree crowns and bushes near and far.
        { "the ruins' trees and bushes on the chain lift", 11f, true },
        { "the ruins' avenue of trees", 37f, true },
        { "the ruins' avenue of trees", 37f, false },
        { "the seabed, the heaviest stretch", 100f, true },
    };

    /// <summary>
    /// Levels stepped at every error against every other one: each batch's level stays within the same pixel bound
    /// either way, so the two pictures differ only where a batch switched to its next coarser level.
    /// </summary>
    [Theory]
    [MemberData(nameof(HeaviestMoments))]
    public void Finer_level_steps_send_fewer_triangles_and_move_no_outline_by_more_than_a_pixel(string what, float afterLever, bool vr)
    {
        using var ride = Ride.At(what, afterLever, vr);
        var fine = Shot(ride.Window, "fine-steps", w => w.FineLevelSteps = true, out int sent);
        var coarse = Shot(ride.Window, "double-steps", w => w.FineLevelSteps = false, out int before);
        Assert.InRange(sent, 0, before - 1000);
        var (differing, worst, _, total) = fine.Compare(coarse, TOLERANCE);
        int moved = MovedFurtherThanAPixel(fine, coarse);
        Assert.True(moved <= total / 10000, $"{what} ({(vr ? "stereo" : "mono")}): {moved} of {total} pixels match nothing within a pixel in the picture stepped at twice the error ({differing} differ by more than {TOLERANCE}, by up to {worst} of 255; triangles {sent} against {before})");
    }

    public static TheoryData<string, float, bool> FoggedMoments => new()
    {
        { "the ruins in the fog", 14f, false },
        { "the ruins in the fog", 14f, true },
        // The runner clears to its sky, but its views end on the canyon's fogged floor and walls.
        { "the runner's canyon in the fog", -2f, false },
        { "the runner's canyon in the fog", -2f, true },
    };

    [Theory]
    [MemberData(nameof(FoggedMoments))]
    public void Leaving_out_what_lies_past_the_fog_s_end_keeps_every_pixel(string what, float afterLever, bool vr)
    {
        using var ride = Ride.At(what, afterLever, vr);
        var camera = Camera.Main!;
        Assert.True(RenderSettings.Fog && (RenderSettings.FogHidesFar || camera.ClearFlags == CameraClearFlags.SolidColor && camera.BackgroundColor == RenderSettings.FogColor), $"{what}: the view clears to the fog's colour or ends on fogged ground");
        // What the canyon's walls hide is most of what lies past the fog there: drawn, so as to see the fog's part alone.
        ride.Window.LeaveOutHidden = false;
        var left = Shot(ride.Window, "past-fog-left-out", w => w.LeaveOutPastFog = true, out int sent);
        var drawn = Shot(ride.Window, "past-fog-drawn", w => w.LeaveOutPastFog = false, out int all);
        Assert.InRange(sent, 0, all - 1000);
        var (differing, worst, _, _) = left.Compare(drawn, tolerance: 1);
        Assert.True(differing == 0, $"{what}: {differing} pixels differ (by up to {worst} of 255; triangles {sent} against {all})");
    }

    public static TheoryData<string, float, bool> WalledMoments => new()
    {
        { "the runner's first straight", -2f, false },
        { "the runner's first straight", -2f, true },
        { "the runner at speed", -22f, false },
        { "the runner at speed", -22f, true },
    };

    [Theory]
    [MemberData(nameof(WalledMoments))]
    public void Leaving_out_what_the_canyon_s_walls_hide_keeps_every_pixel(string what, float afterLever, bool vr)
    {
        using var ride = Ride.At(what, afterLever, vr);
        Assert.NotNull(RenderSettings.Occlusion);
        var left = Shot(ride.Window, "hidden-left-out", w => w.LeaveOutHidden = true, out int sent);
        var drawn = Shot(ride.Window, "hidden-drawn", w => w.LeaveOutHidden = false, out int all);
        // The other stretches of the course behind the walls are in a wide view along a straight.
        Assert.InRange(sent, 0, all * 19 / 20);
        var (differing, worst, _, _) = left.Compare(drawn, tolerance: 0);
        Assert.True(differing == 0, $"{what}: {differing} pixels differ (by up to {worst} of 255; triangles {sent} against {all})");
    }

    /// <summary>The ride (or, for a negative moment, the runner) frozen at a moment after the lever, in the window or the headset, with the ride's bubbles held still.</summary>
    internal sealed class Ride : IDisposable
    {
        private readonly GameRun _run;
        public readonly RaylibHost Window;

        private Ride(GameRun run, RaylibHost window) => (_run, Window) = (run, window);

        public static Ride At(string what, float afterLever, bool vr)
        {
            TestDisplay.Require();
            var run = new GameRun();
            // A moment before the lever stands for the runner's, that long after its lever.
            AutoPlayer player = afterLever >= 0 ? RideAutoPlayer.Attach(run.Host.Runtime, vr) : RunnerAutoPlayer.Attach(run.Host.Runtime, vr, 600);
            afterLever = Math.Abs(afterLever);
            var window = RaylibHost.Open(run.Host.Runtime, new HostOptions { FixedStep = HeadlessHost.DEFAULT_STEP, Audio = false, Title = "mesh level test" })!;
            Assert.NotNull(window);
            var ride = new Ride(run, window);
            try
            {
                run.Host.Runtime.Scenes.LoadScene(0);
                var draw = run.Host.Runtime.Draw;
                run.Host.Runtime.Draw = null;
                try { run.RunUntil(() => player.Milestones.TryGetValue("lever", out var at) && Time.RealTime > at + afterLever, what, 600); }
                finally { run.Host.Runtime.Draw = draw; }
                Assert.Equal(vr, run.Host.Runtime.XR.StereoActive);
                // A bubble wobbles sideways a little every frame, even one with no time passing: held still, the two pictures show one moment.
                foreach (var bubble in GameObject.FindObjectsOfType<Bubble>()) bubble.Enabled = false;
                window.Frame();
                window.Frame();
                return ride;
            }
            catch
            {
                ride.Dispose();
                throw;
            }
        }

        public void Dispose()
        {
            Window.Dispose();
            _run.Dispose();
        }
    }

    /// <summary>Pixels of <paramref name="a"/> (in either picture's turn) whose colour none of the nine pixels round the same place in <paramref name="b"/> has.</summary>
    private static int MovedFurtherThanAPixel(Screenshot a, Screenshot b)
    {
        int moved = 0;
        for (int y = 0; y < a.Height; y++)
            for (int x = 0; x < a.Width; x++)
                if (!FoundBeside(a.At(x, y), b, x, y) || !FoundBeside(b.At(x, y), a, x, y)) moved++;
        return moved;
    }

    private static bool FoundBeside(Color32 c, Screenshot other, int x, int y)
    {
        for (int dy = -1; dy <= 1; dy++)
            for (int dx = -1; dx <= 1; dx++)
                if (Screenshot.Difference(c, other.At(x + dx, y + dy)) <= TOLERANCE) return true;
        return false;
    }

    private static Screenshot Shot(RaylibHost window, string name, Action<RaylibHost> set, out int triangles)
    {
        set(window);
        var shot = FrozenShot.Take(window, name);
        triangles = window.Triangles;
        return shot;
    }
}
