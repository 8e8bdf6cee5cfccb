using Engine;
using Sdk.Analytics;

// The game's entry point: reads the command line, then runs headless or in a window.
var options = GameOptions.Parse(args, out var error);
if (options is null)
{
    Console.Error.WriteLine(error);
    Console.Error.WriteLine(GameOptions.USAGE);
    return 2;
}
if (options.Help)
{
    Console.WriteLine(GameOptions.USAGE);
    return 0;
}
if (options.LogFile is not null) Log.OpenFile(options.LogFile);

try
{
    GameRunner.Prepare(options);
    var runtimeOptions = GameRunner.CreateRuntimeOptions(options);

    if (options.AnalyticsReport && !options.Headless)
    {
        AnalyticsReport.Write(runtimeOptions.ResolveUserDataPath(), Console.Out);
        return 0;
    }

    int code = options.Headless ? GameRunner.RunHeadless(options, runtimeOptions) : RunWindowed(options, runtimeOptions);
    if (options.AnalyticsReport) AnalyticsReport.Write(runtimeOptions.ResolveUserDataPath(), Console.Out);
    return GameRunner.Finish(options, code);
}
finally
{
    Log.CloseFile();
}

// A windowed run: the window host drives the runtime until the window closes, the game quits or a limit is reached.
static int RunWindowed(GameOptions options, RuntimeOptions runtimeOptions)
{
    using var runtime = new Runtime(runtimeOptions);
    GameRunner.Start(runtime, options);
    var host = new Engine.Raylib.HostOptions
    {
        Title = "Ruins Coaster VR",
        MaxFrames = options.Frames ?? 0,
        MaxSeconds = options.Seconds ?? 0,
        ScreenshotPath = options.ScreenshotFile,
        ScreenshotAt = options.ScreenshotAt,
        // The built-in player keeps to the game clock of a headless run, whatever the machine draws.
        FixedStep = options.Autoplay is null ? null : HeadlessHost.DEFAULT_STEP,
    };
    int code = Engine.Raylib.RaylibHost.Run(runtime, host);
    Orvane.Internal.PlatformServices.Shutdown();
    return code;
}
