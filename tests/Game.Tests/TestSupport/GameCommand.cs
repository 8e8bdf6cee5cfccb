using System.Text.Json;
using Engine;

namespace Game.Tests;

/// <summary>The game run in-process through its command line, as <c>Program</c> runs it, with what it printed.</summary>
internal static class GameCommand
{
    /// <summary>The shipped build data, beside the test assembly.</summary>
    public static string BuildData => Path.Combine(AppContext.BaseDirectory, "data");

    /// <summary>Runs the game in-process with the command line, returning its exit code and what it printed.</summary>
    public static (int Code, string Output) Run(string dataPath, params string[] args)
    {
        GameReset.ResetForTests();
        var options = GameOptions.Parse(args, out var error);
        Assert.Null(error);
        Log.ToConsole = false;
        var output = new StringWriter();
        var console = Console.Out;
        Console.SetOut(output);
        int code;
        try
        {
            GameRunner.Prepare(options!);
            var ro = GameRunner.CreateRuntimeOptions(options!, dataPath);
            code = options!.ReplayFile is not null
                ? ReplayRun.Run(options, ro)
                : GameRunner.Finish(options, options.Headless ? GameRunner.RunHeadless(options, ro) : GameRunner.RunWindowed(options, ro));
        }
        finally
        {
            Console.SetOut(console);
            Orvane.Internal.PlatformServices.Shutdown();
        }
        return (code, output.ToString());
    }


    /// <summary>The JSON of the last printed line that starts with <paramref name="prefix"/>.</summary>
    public static JsonElement Line(string output, string prefix)
    {
        var line = output.Split('\n').Last(l => l.StartsWith(prefix, StringComparison.Ordinal));
        return JsonDocument.Parse(line[prefix.Length..]).RootElement.Clone();
    }
}
