using Engine;
using Sdk.Analytics;

// The game's entry point: reads the command line, then runs headless or in a window.
if (PackBundleCommand.IsRequested(args)) return PackBundleCommand.Run(args);
if (args.Contains("--demo")) return Engine.Raylib.Demo.Run(args.Where(a => a != "--demo").ToArray());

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
if (options.LogFile is not null && !GameRunner.OpenLog(options.LogFile, Console.Error)) return 2;

try
{
    GameRunner.Prepare(options);
    var runtimeOptions = GameRunner.CreateRuntimeOptions(options);

    if (options.AnalyticsReport && !options.Headless)
    {
        AnalyticsReport.Write(runtimeOptions.ResolveUserDataPath(), Console.Out);
        return 0;
    }

    int code = options.Headless ? GameRunner.RunHeadless(options, runtimeOptions) : GameRunner.RunWindowed(options, runtimeOptions);
    if (options.AnalyticsReport) AnalyticsReport.Write(runtimeOptions.ResolveUserDataPath(), Console.Out);
    return GameRunner.Finish(options, code);
}
finally
{
    Log.CloseFile();
}
