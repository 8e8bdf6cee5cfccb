using Engine;
using Engine.Raylib;

namespace Game.Tests.game.runner;

/// <summary>
/// The runner's light-weight meshes (coarser spheres, parts merged into one mesh) keep its look. The built-in
/// player plays the same course twice on a fixed step, once with the original primitives drawn part by part and
/// once with the simplified meshes, and the window draws the same moments of both: the pictures may differ by a
/// facet's edge here and there, never by a part out of place, missing or in another colour.
/// </summary>
public class RunnerLookTests
{
    /// <summary>Seconds after the lever: the start with coins ahead, and two moments at speed among obstacles.</summary>
    private static readonly double[] Moments = [4, 22, 41];
    /// <summary>Blocks of this many pixels a side are compared by their mean colour, so a facet's edge averages out.</summary>
    private const int BLOCK = 8;

    [Fact]
    public void The_simplified_meshes_draw_the_runner_as_the_primitives_do()
    {
        TestDisplay.Require();
        var detailed = Shots(simplified: false, out int detailedTriangles);
        var simplified = Shots(simplified: true, out int simplifiedTriangles);
        for (int i = 0; i < Moments.Length; i++)
        {
            var (a, b) = (detailed[i], simplified[i]);
            int blocks = 0, off = 0, worst = 0;
            double sum = 0;
            for (int by = 0; by + BLOCK <= a.Height; by += BLOCK)
                for (int bx = 0; bx + BLOCK <= a.Width; bx += BLOCK)
                {
                    int d = BlockDifference(a, b, bx, by);
                    blocks++;
                    sum += d;
                    worst = Math.Max(worst, d);
                    if (d > 24) off++;
                }
            string what = $"{Moments[i]} s after the lever: {off} of {blocks} blocks differ by more than 24 of 255 (worst {worst}, mean {sum / blocks:F2})";
            Assert.True(off <= 2, what);
            Assert.True(sum / blocks < 0.25, what);
        }
        // Else the comparison would prove nothing.
        Assert.InRange(simplifiedTriangles, 0, detailedTriangles * 3 / 4);
    }

    private static int BlockDifference(Screenshot a, Screenshot b, int x0, int y0)
    {
        int r = 0, g = 0, bl = 0;
        for (int y = y0; y < y0 + BLOCK; y++)
            for (int x = x0; x < x0 + BLOCK; x++)
            {
                Color32 p = a.At(x, y), q = b.At(x, y);
                r += p.R - q.R;
                g += p.G - q.G;
                bl += p.B - q.B;
            }
        const int n = BLOCK * BLOCK;
        return Math.Max(Math.Abs(r) / n, Math.Max(Math.Abs(g) / n, Math.Abs(bl) / n));
    }

    /// <summary>The moments of one run, drawn after the headless steps that reach each; the triangles of the frame at speed.</summary>
    private static List<Screenshot> Shots(bool simplified, out int triangles)
    {
        RunnerMeshes.Simplified = simplified;
        try
        {
            using var run = new GameRun();
            var player = RunnerAutoPlayer.Attach(run.Host.Runtime, vr: false, 600);
            using var window = RaylibHost.Open(run.Host.Runtime, new HostOptions { FixedStep = HeadlessHost.DEFAULT_STEP, Audio = false, Title = "runner look test" })!;
            Assert.NotNull(window);
            // The game's own meshes against the primitives as they are: the renderer's coarser levels have a test of their own.
            window.MeshLevels = false;
            run.Host.Runtime.Scenes.LoadScene(0);
            var shots = new List<Screenshot>();
            triangles = 0;
            foreach (double after in Moments)
            {
                var draw = run.Host.Runtime.Draw;
                run.Host.Runtime.Draw = null;
                try { run.RunUntil(() => player.Milestones.TryGetValue("lever", out var at) && Time.RealTimeExact > at + after, $"{after} s after the lever", 120); }
                finally { run.Host.Runtime.Draw = draw; }
                Assert.Equal(GameplayModeScene.NAME, SceneManager.ActiveSceneName);
                window.Frame(0);
                var path = Screenshot.NewPath(simplified ? "runner-simplified" : "runner-detailed");
                window.RequestScreenshot(path);
                window.Frame(0);
                triangles = Math.Max(triangles, window.Triangles);
                shots.Add(Screenshot.Load(path));
            }
            return shots;
        }
        finally { RunnerMeshes.Simplified = true; }
    }
}
