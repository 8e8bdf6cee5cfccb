using System.Numerics;
using Engine;
using Engine.Raylib;

namespace Bench;

/// <summary>
/// What the ride's and the runner's views send, for deciding what to cut: the scene stepped by its built-in player, one frame drawn
/// each second after the lever (mono and stereo), the triangles and draw calls of each drawn, and for its heaviest seconds the
/// triangles by kind of object (batched or drawn alone, and how many went in a coarser version), by distance and by how many pixels
/// across an object is in the view that drew it.
/// </summary>
internal static class RideBreakdown
{
    private const int HEAVIEST = 4;

    public static int Run(GameFigures.Settings settings)
    {
        if (RaylibHost.MissingDisplayReason() is { } reason)
        {
            Console.Error.WriteLine(reason);
            return RaylibHost.EXIT_NO_DISPLAY;
        }
        Log.ToConsole = false;
        foreach (var (name, runner, vr) in new[] { ("ride, mono", false, false), ("ride, stereo", false, true), ("runner, mono", true, false), ("runner, stereo", true, true) })
        {
            if (settings.Only is { } only && !name.Contains(only, StringComparison.OrdinalIgnoreCase)) continue;
            Scene(name, runner, vr, settings);
        }
        return 0;
    }

    /// <summary>The triangles of one drawn frame by kind, distance and size.</summary>
    private sealed class Tally : SceneRenderer.IDrawTally
    {
        public readonly Dictionary<string, (int Draws, int Triangles, int Far, double PixelSum, int Beyond)> Kinds = new();
        public readonly int[] ByDistance = new int[DISTANCES.Length + 1];
        public readonly int[] ByPixels = new int[PIXELS.Length + 1];
        public int Total, Beyond, Draws;
        public float FogEnd;
        public bool Fog;
        public string Clear = "";

        public static readonly float[] DISTANCES = [8, 16, 32, 64, 128];
        public static readonly float[] PIXELS = [2, 4, 8, 16, 32, 64, 128];

        public void Renderer(ViewSetup view, MeshRenderer renderer, Mesh sent, int triangles)
        {
            Draws++;
            Add(view, Kind(renderer) + " [" + sent.Name + "]", renderer.WorldBounds, triangles, sent != renderer.Mesh);
        }

        public void Batch(ViewSetup view, StaticBatcher.Batch batch, bool coarser, int triangles)
        {
            Draws++;
            // Shared out over the members by their own triangles (a long member's share is its part in the batch's cell, roughly).
            int whole = 0, split = 0;
            foreach (var m in batch.Members)
            {
                var mesh = coarser ? MeshLod.FarFor(m) : m.Mesh!;
                if (batch.Key.Long) split++;
                else whole += mesh.TriangleData.Length / 3;
            }
            int rest = Math.Max(0, triangles - whole);
            // A version with levels sends fewer than the members' own meshes: each member's share shrinks alike.
            double shrink = whole > triangles ? triangles / (double)whole : 1.0;
            foreach (var m in batch.Members)
            {
                var mesh = coarser ? MeshLod.FarFor(m) : m.Mesh!;
                int t = batch.Key.Long ? rest / Math.Max(1, split) : (int)(mesh.TriangleData.Length / 3 * shrink);
                Add(view, "batched " + Kind(m) + " [" + m.Mesh!.Name + "]", batch.Key.Long ? batch.Bounds : m.WorldBounds, t, coarser && (mesh != m.Mesh || m.Mesh.Levels.Count > 0));
            }
        }

        private void Add(ViewSetup view, string kind, Bounds b, int triangles, bool far)
        {
            float radius = b.Extents.Length();
            float distance = Vector3.Distance(view.Position, b.Center);
            float pixels = distance <= radius ? float.PositiveInfinity : 2f * radius / (distance * view.TanHalfY) * (view.Height * 0.5f);
            var k = Kinds.GetValueOrDefault(kind);
            bool beyond = Fog && distance - radius > FogEnd;
            Kinds[kind] = (k.Draws + 1, k.Triangles + triangles, k.Far + (far ? triangles : 0), k.PixelSum + Math.Min(pixels, 4096) * triangles, k.Beyond + (beyond ? triangles : 0));
            ByDistance[Band(DISTANCES, distance - radius)] += triangles;
            ByPixels[Band(PIXELS, pixels)] += triangles;
            if (beyond) Beyond += triangles;
            Total += triangles;
        }

        private static int Band(float[] limits, float v)
        {
            int i = 0;
            while (i < limits.Length && v >= limits[i]) i++;
            return i;
        }

        // The object's place in the scene: its root's child it is under (the group: trees, bushes, the station) and its own name.
        private static string Kind(MeshRenderer r)
        {
            var t = r.Transform;
            var top = t;
            while (top.Parent is { } p && p.Parent is not null) top = p;
            return top == t ? t.GameObject.Name : top.GameObject.Name + "/" + t.GameObject.Name;
        }
    }

    private static void Scene(string name, bool runner, bool vr, GameFigures.Settings settings)
    {
        double limit = settings.PlaySeconds > 0 ? settings.PlaySeconds : 180;
        using var game = new GameFigures.GameWindow(settings, consentGiven: true, rt => runner ? RunnerAutoPlayer.Attach(rt, vr, limit) : RideAutoPlayer.Attach(rt, vr));
        string scene = runner ? GameplayModeScene.NAME : AncientRideScene.NAME;
        var renderer = game.Window.Scene;
        game.SkipUntil(() => game.Player!.Milestones.ContainsKey("lever"), "the lever");
        double lever = game.Player!.Milestones["lever"];
        var seconds = new List<(double At, Tally Tally, double Ms, int Calls)>();
        for (int s = 1; !game.Done && SceneManager.ActiveSceneName == scene && s <= limit; s++)
        {
            try { game.SkipUntil(() => Time.RealTimeExact >= lever + s || SceneManager.ActiveSceneName != scene, "the next second", 30); }
            catch (TimeoutException) { break; }
            if (SceneManager.ActiveSceneName != scene) break;
            // A frame for uploads and batches of what came into view, then the frame counted.
            game.Window.Frame();
            var camera = Camera.Main;
            var tally = new Tally
            {
                Fog = RenderSettings.Fog,
                FogEnd = RenderSettings.FogEndDistance,
                Clear = camera is null ? "no camera" : $"{camera.ClearFlags}{(camera.BackgroundColor == RenderSettings.FogColor ? " in the fog's colour" : "")}, far plane {camera.FarClipPlane:0} m",
            };
            renderer.Tally = tally;
            game.Window.Frame();
            renderer.Tally = null;
            seconds.Add((Time.RealTimeExact - lever, tally, game.Window.Stats.Last.Milliseconds, game.Window.Stats.Last.DrawCalls));
        }
        Console.WriteLine($"{name}: triangles sent per second after the lever (one frame drawn a second, thousands)");
        for (int i = 0; i < seconds.Count; i += 10)
            Console.WriteLine(FormattableString.Invariant($"  {seconds[i].At,5:0} s: ") + string.Join(" ", seconds.Skip(i).Take(10).Select(x => FormattableString.Invariant($"{x.Tally.Total / 1000.0,5:0.0}"))));
        Console.WriteLine($"{name}: meshes drawn / draw calls per second after the lever (the same frames)");
        for (int i = 0; i < seconds.Count; i += 10)
            Console.WriteLine(FormattableString.Invariant($"  {seconds[i].At,5:0} s: ") + string.Join(" ", seconds.Skip(i).Take(10).Select(x => FormattableString.Invariant($"{x.Tally.Draws,4}/{x.Calls,-4}"))));
        // The heaviest seconds of different stretches (at least 20 s apart).
        var peaks = new List<(double At, Tally Tally, double Ms, int Calls)>();
        foreach (var x in seconds.OrderByDescending(x => x.Tally.Total))
            if (peaks.Count < HEAVIEST && peaks.All(p => Math.Abs(p.At - x.At) >= 20)) peaks.Add(x);
        foreach (var (at, tally, ms, calls) in peaks)
        {
            Console.WriteLine(FormattableString.Invariant($"{name} at {at:0.0} s after the lever: {tally.Total} triangles in {tally.Draws} meshes ({calls} draw calls), {ms:0.0} ms; fog {(tally.Fog ? $"to {tally.FogEnd:0} m" : "off")}, wholly beyond its end: {tally.Beyond}; camera clears to {tally.Clear}"));
            Console.WriteLine("  by distance to the bounds (m):  " + Bands(Tally.DISTANCES, tally.ByDistance, tally.Total));
            Console.WriteLine("  by pixels across in its view:   " + Bands(Tally.PIXELS, tally.ByPixels, tally.Total));
            Console.WriteLine($"  {"kind [mesh]",-58} {"draws",6} {"tris",7} {"share",6} {"coarser",7} {"px (mean by tris)",8} {"past fog",8}");
            foreach (var (kind, k) in tally.Kinds.OrderByDescending(k => k.Value.Triangles).Take(25))
                Console.WriteLine(FormattableString.Invariant($"  {kind,-58} {k.Draws,6} {k.Triangles,7} {100.0 * k.Triangles / tally.Total,5:0.0}% {k.Far,7} {k.PixelSum / Math.Max(1, k.Triangles),8:0} {k.Beyond,8}"));
        }
        Console.WriteLine();
    }

    private static string Bands(float[] limits, int[] counts, int total)
    {
        var parts = new List<string>();
        for (int i = 0; i < counts.Length; i++)
        {
            string label = i == 0 ? $"<{limits[0]}" : i == limits.Length ? $">={limits[^1]}" : $"{limits[i - 1]}-{limits[i]}";
            parts.Add(FormattableString.Invariant($"{label}: {100.0 * counts[i] / Math.Max(1, total):0}%"));
        }
        return string.Join(", ", parts);
    }
}
