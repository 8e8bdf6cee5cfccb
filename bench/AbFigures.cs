using Engine;
using Engine.Raylib;

namespace Bench;

/// <summary>
/// One switch of the window host measured off and on at the same frozen moment of the ride (or the runner), the two alternating
/// round by round in one process, so that a busy machine slows both alike: the median frame, the main thread's CPU
/// and the CPU of all the game's threads per frame (the rasteriser's threads do the pixels' work).
/// </summary>
internal static class AbFigures
{
    private const int ROUNDS = 12;
    private const int FRAMES = 20;

    private static readonly PiecesOrWhole CaveTube = new(r => r.GameObject.Name == "Tunnel", LitPieces.Joined);
    private static readonly PiecesOrWhole TempleGround = new(
        r => r.GameObject.Name == "Ground" && r.Transform.Parent?.GameObject.Name == "Module Temple", LitPieces.Joined);

    /// <summary>The switches that can be compared; each is on in the host by default.</summary>
    private static readonly Dictionary<string, Action<RaylibHost, bool>> Switches = new(StringComparer.OrdinalIgnoreCase)
    {
        ["facing"] = (h, on) => h.FacingCulling = on,
        ["levels"] = (h, on) => h.MeshLevels = on,
        ["fog"] = (h, on) => h.LeaveOutPastFog = on,
        ["world-vertex"] = (h, on) => h.WorldVertexBatches = on,
        ["plain-ui"] = (h, on) => h.PlainUiQuads = on,
        ["light-boxes"] = (h, on) => h.LightsByBox = on,
        ["hand-over"] = (h, on) => h.HandOverTriangles = on ? SceneRenderer.HAND_OVER_TRIANGLES : 0,
        ["hidden"] = (h, on) => h.LeaveOutHidden = on,
        ["level-steps"] = (h, on) => h.FineLevelSteps = on,
        ["tunnel"] = (_, on) => CaveTube.InPieces(on),
        ["ground"] = (_, on) => TempleGround.InPieces(on),
    };

    /// <summary>
    /// A mesh made in pieces (on), or the pieces joined into one static mesh (off), as it was made before: the cave's
    /// rock tube and the temple's ground.
    /// </summary>
    private sealed class PiecesOrWhole(Func<MeshRenderer, bool> isPiece, Func<IReadOnlyList<(Mesh, System.Numerics.Vector3)>, Mesh> join)
    {
        private MeshRenderer[]? _pieces;
        private MeshRenderer? _whole;

        public void InPieces(bool on)
        {
            if (_pieces is null || _whole is null || _whole.IsDestroyed)
            {
                _pieces = GameObject.FindObjectsOfType<MeshRenderer>(includeInactive: true).Where(isPiece).ToArray();
                if (_pieces.Length == 0) return;
                var whole = Props.Mesh(join(_pieces.Select(p => (p.Mesh!, p.Transform.Position)).ToList()), _pieces[0].Transform.Parent,
                    _pieces[0].GameObject.Name + "Whole", System.Numerics.Vector3.Zero, System.Numerics.Vector3.One, _pieces[0].Material);
                _whole = whole.GetComponent<MeshRenderer>()!;
            }
            foreach (var p in _pieces) p.Enabled = on;
            _whole.Enabled = !on;
        }
    }

    public static int Run(string name, GameFigures.Settings settings)
    {
        if (!Switches.TryGetValue(name, out var set))
        {
            Console.Error.WriteLine($"--ab needs one of: {string.Join(", ", Switches.Keys)}");
            return 2;
        }
        if (RaylibHost.MissingDisplayReason() is { } reason)
        {
            Console.Error.WriteLine(reason);
            return RaylibHost.EXIT_NO_DISPLAY;
        }
        Log.ToConsole = false;
        // The runner's views only when asked for by name: the ride is what the switches were first measured on.
        bool runner = settings.Only?.Contains("runner", StringComparison.OrdinalIgnoreCase) == true;
        double at = settings.RideAt ?? 120;
        Console.WriteLine($"'{name}' off and on, the {(runner ? "runner" : "ride")} frozen {at:0.#} s after the lever, {settings.Width}x{settings.Height}, {ROUNDS} alternating rounds of {FRAMES} frames");
        Console.WriteLine($"{"view",-16} {"",4} {"median",7} {"p95",7} {"main CPU",9} {"all CPU",8}  calls    tris");
        foreach (bool vr in new[] { false, true })
        {
            string view = (runner ? "runner, " : "ride, ") + (vr ? "stereo" : "mono");
            if (settings.Only is { } only && !view.Contains(only, StringComparison.OrdinalIgnoreCase)) continue;
            using var game = new GameFigures.GameWindow(settings, true, rt => runner ? (AutoPlayer?)RunnerAutoPlayer.Attach(rt, vr, 600) : RideAutoPlayer.Attach(rt, vr));
            game.SkipUntil(() => game.Player!.Milestones.TryGetValue("lever", out var lever) && Time.RealTimeExact > lever + at, "the moment");
            game.Window.Frame();
            game.Window.Frame();
            var samples = new[] { new List<(FrameSample F, double Cpu)>(), new List<(FrameSample F, double Cpu)>() };
            using var waits = new RunQueueWaits();
            for (int round = 0; round < 2 * ROUNDS; round++)
            {
                int side = round % 2;
                set(game.Window, side == 1);
                for (int i = 0; i < 3; i++) game.Window.Frame(0);
                waits.Refresh();
                for (int i = 0; i < FRAMES; i++)
                {
                    var before = waits.Read();
                    game.Window.Frame(0);
                    samples[side].Add((game.Window.Stats.Last, (waits.Read() - before).Cpu));
                }
            }
            set(game.Window, true);
            for (int side = 0; side < 2; side++)
            {
                var s = samples[side];
                var ms = s.Select(x => x.F.Milliseconds).Order().ToArray();
                Console.WriteLine(FormattableString.Invariant($"{view,-16} {(side == 0 ? "off" : "on"),4} {Median(ms),7:0.00} {ms[(int)Math.Ceiling(0.95 * ms.Length) - 1],7:0.00} {Median(s.Select(x => x.F.CpuMs)),9:0.00} {Median(s.Select(x => x.Cpu)),8:0.0}  {Median(s.Select(x => (double)x.F.DrawCalls)),5:0} {Median(s.Select(x => (double)x.F.Triangles)),7:0}"));
            }
        }
        return 0;
    }

    private static double Median(IEnumerable<double> values)
    {
        var a = values.Order().ToArray();
        return a.Length == 0 ? 0 : a.Length % 2 == 1 ? a[a.Length / 2] : (a[a.Length / 2 - 1] + a[a.Length / 2]) / 2;
    }
}
