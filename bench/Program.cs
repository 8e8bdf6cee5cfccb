// The benchmark program. Each switch runs one group of figures; with no switch the engine figures run.
//   --engine   frame dispatch, named messages and allocations of the engine (headless, through BenchmarkDotNet;
//              --quick for its short run)
//   --window   the window host against plain raylib loops, mono and stereo (needs a display, e.g. xvfb-run)
//   --game     the game's own scenes, played and frozen, mono and stereo, beside a plain replay of their draws
//              (needs a display); --play-seconds S cuts each played run short, --no-play / --no-frozen leave a part
//              out, --only TEXT keeps the scenes whose name has TEXT, --size WxH sets the window (1280x720),
//              --slow-frames lists each played frame over 33 ms outside loads with where its time went, --ride-at S
//              freezes the ride's heaviest view S seconds after the lever instead of where the mono run found it
//   --breakdown the ride's and the runner's triangles each second after the lever, and by kind, distance and size
//              in their heaviest seconds (needs a display; --only ride|runner|mono|stereo, --play-seconds S)
//   --ab NAME  one switch of the window host off and on, alternating, at a frozen moment of the ride (--ride-at S,
//              --only mono|stereo, or --only runner for the runner): frame time and the CPU of the main thread and of all threads
//   --replay   what recording a replay costs: frame time in the window host and file size per minute
//   --export   the main-thread cost of an analytics event with export to a collector that never answers
using System.Globalization;
using Bench;

var groups = new List<string>();
double playSeconds = 0;
bool play = true, frozen = true;
int width = 1280, height = 720;
string? only = null, ab = null;
bool quick = false, slowFrames = false;
double? rideAt = null;
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--engine" or "--window" or "--game" or "--export" or "--replay" or "--breakdown": if (!groups.Contains(args[i])) groups.Add(args[i]); break;
        case "--no-play": play = false; break;
        case "--ab" when i + 1 < args.Length: ab = args[++i]; if (!groups.Contains("--ab")) groups.Add("--ab"); break;
        case "--quick": quick = true; break;
        case "--only" when i + 1 < args.Length: only = args[++i]; break;
        case "--no-frozen": frozen = false; break;
        case "--slow-frames": slowFrames = true; break;
        case "--ride-at" when i + 1 < args.Length && double.TryParse(args[i + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out double at) && at >= 0:
            rideAt = at;
            i++;
            break;
        case "--play-seconds" when i + 1 < args.Length && double.TryParse(args[i + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out playSeconds) && playSeconds >= 0:
            i++;
            break;
        case "--size" when i + 1 < args.Length && args[i + 1].Split('x') is [var w, var h] && int.TryParse(w, CultureInfo.InvariantCulture, out width) && int.TryParse(h, CultureInfo.InvariantCulture, out height) && width >= 320 && height >= 180:
            i++;
            break;
        default:
            Console.Error.WriteLine($"Unknown or incomplete option '{args[i]}'. Known: --engine [--quick], --window, --export, --replay, --game [--play-seconds S] [--no-play] [--no-frozen] [--only TEXT] [--size WxH] [--slow-frames] [--ride-at S], --breakdown [--only TEXT] [--play-seconds S]");
            return 2;
    }
}
if (groups.Count == 0) groups.Add("--engine");
int code = 0;
foreach (var group in groups)
{
    int result = group switch
    {
        "--engine" => EngineFigures.Run(quick),
        "--window" => WindowFigures.Run(),
        "--export" => Export(),
        "--replay" => ReplayFigures.Run(),
        "--ab" => AbFigures.Run(ab!, new GameFigures.Settings(playSeconds, play, frozen, width, height, only, slowFrames, rideAt)),
        "--breakdown" => RideBreakdown.Run(new GameFigures.Settings(playSeconds, play, frozen, width, height, only, slowFrames)),
        _ => GameFigures.Run(new GameFigures.Settings(playSeconds, play, frozen, width, height, only, slowFrames, rideAt)),
    };
    if (result != 0) code = result;
}
return code;

static int Export()
{
    ExportFigures.Run();
    return Environment.ExitCode;
}
