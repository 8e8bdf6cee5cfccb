// The benchmark program. Each switch runs one group of figures; with no switch the engine figures run.
//   --engine   frame dispatch, named messages and allocations of the engine (headless)
//   --window   the window host against plain raylib loops, mono and stereo (needs a display, e.g. xvfb-run)
//   --replay   what recording a replay costs: frame time in the window host and file size per minute
//   --export   the main-thread cost of an analytics event with export to a collector that never answers
using Bench;

var groups = new Dictionary<string, Action>(StringComparer.Ordinal)
{
    ["--engine"] = EngineFigures.Run,
    ["--window"] = () => { if (WindowFigures.Run() is var code and not 0) Environment.ExitCode = code; },
    ["--replay"] = () => { if (ReplayFigures.Run() is var code and not 0) Environment.ExitCode = code; },
    ["--export"] = ExportFigures.Run,
};

var chosen = args.Where(groups.ContainsKey).Distinct().ToList();
var unknown = args.Where(a => !groups.ContainsKey(a)).ToList();
if (unknown.Count > 0)
{
    Console.Error.WriteLine($"Unknown option(s): {string.Join(" ", unknown)}. Known: {string.Join(" ", groups.Keys)}");
    return 2;
}
if (chosen.Count == 0) chosen.Add("--engine");
foreach (var group in chosen) groups[group]();
return Environment.ExitCode;
