using Engine;
using Engine.Raylib;

namespace Game.Tests.Window;

/// <summary>
/// Round things drawn in their coarser levels where the view shows the difference as under a pixel must look like
/// the same moment drawn with every such mesh whole: along the ride, in the window and in the headset, a frozen
/// moment is drawn both ways. An outline may move by a pixel (a pixel's colour is then found beside it in the other
/// picture) and shading across a facet may shift by a few steps; nothing may move further, and the levels must
/// have cut the triangles sent (else the comparison would prove nothing).
/// </summary>
public class MeshLevelLookTests
{
    public static TheoryData<string, float, bool> Moments => new()
    {
        // What, seconds after the lever, in the headset.
        { "the ruins' trees and bushes", 14f, false },
        { "the ruins' trees and bushes", 14f, true },
        { "the seabed, the heaviest stretch", 100f, false },
        { "the seabed, the heaviest stretch", 100f, true },
    };

    /// <summary>Colour steps (of 255) that count as the same colour: shading over a coarser facet differs by a few.</summary>
    private const int TOLERANCE = 12;

    [Theory]
    [MemberData(nameof(Moments))]
    public void Coarser_levels_move_no_outline_by_more_than_a_pixel(string what, float afterLever, bool vr)
    {
        TestDisplay.Require();
        using var run = new GameRun();
        var player = RideAutoPlayer.Attach(run.Host.Runtime, vr);
        using var window = RaylibHost.Open(run.Host.Runtime, new HostOptions { FixedStep = HeadlessHost.DEFAULT_STEP, Audio = false, Title = "mesh level test" })!;
        Assert.NotNull(window);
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

        var levels = Shot(window, "levels", levels: true, out int cut);
        var whole = Shot(window, "whole", levels: false, out int all);
        Assert.InRange(cut, 0, all * 3 / 4);
        var (differing, worst, _, total) = levels.Compare(whole, TOLERANCE);
        int moved = MovedFurtherThanAPixel(levels, whole);
        Assert.True(moved <= total / 10000, $"{what} ({(vr ? "stereo" : "mono")}): {moved} of {total} pixels match nothing within a pixel in the whole meshes' picture ({differing} differ by more than {TOLERANCE}, by up to {worst} of 255; triangles {cut} against {all})");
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

    private static Screenshot Shot(RaylibHost window, string name, bool levels, out int triangles)
    {
        var path = Screenshot.NewPath(name);
        window.MeshLevels = levels;
        window.Frame(0);
        window.RequestScreenshot(path);
        window.Frame(0);
        triangles = window.Triangles;
        Assert.Equal(Path.GetFullPath(path), window.LastScreenshot);
        return Screenshot.Load(path);
    }
}
