/*
 * Takes the game headless through GameRunner's steps (parse, prepare, run) and judges each run by
 * its exit code, its recorded log messages and the preferences it left on disk. Runs within one
 * test share a user data folder, so boot and update counts carry over from one to the next, while
 * static state is reset before each. A newer game version is imitated by editing a copy of the
 * shipped data.
 */
using Engine;
using Orvane.Internal;

namespace Game.Tests;

public class GameRunTests : IDisposable
{
    private readonly string _userData = Path.Combine(Path.GetTempPath(), "game-run-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Data folders made by CopyData, remembered so that Dispose can delete them.
    /// </summary>
    private readonly List<string> _copies = new();

    public void Dispose()
    {
        OrvaneReset.ResetForTests();
        // The try sits inside the loop, so a folder that is still in use does not keep the others
        // from being deleted.
        foreach (var dir in _copies.Append(_userData))
        {
            // Background writers (the advertising id) may still be closing files.
            try { if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>The shipped build data, beside the test assembly.</summary>
    private static string ShippedData => Path.Combine(AppContext.BaseDirectory, "data");

    private (int Code, List<string> Lines, PreferenceStore Prefs) Run(string dataPath, params string[] args)
    {
        OrvaneReset.ResetForTests();
        var options = GameOptions.Parse(args.Concat(new[] { "--headless", "--data-dir", _userData }).ToArray(), out var error);
        Assert.Null(error);
        // Recording starts before Prepare, so messages from the earliest start-up steps are caught
        // too.
        using var log = new LogRecorder();
        Log.ToConsole = false;
        GameRunner.Prepare(options!);
        int code = GameRunner.RunHeadless(options!, GameRunner.CreateRuntimeOptions(options!, dataPath));
        // Opened anew from the file, so the tests see what the run really saved and not what it
        // held in memory.
        var prefs = new PreferenceStore(Path.Combine(_userData, PreferenceStore.FILE_NAME));
        return (code, log.Messages.ToList(), prefs);
    }

    /// <summary>
    /// The exact sequence expected after filtering the log to lines that start with "=====" plus
    /// the final init line. A new start-up message with that prefix therefore fails the test even
    /// when all of these are present.
    /// </summary>
    private static readonly string[] Milestones =
    {
        "========================== Firebase Available",
        "========================== Load settings...",
        "========================== Firebase Remote Done",
        "========================== Load settings... DONE!",
        "========================== InitAfterSettings",
        "=============== SysInitPrivacy => true",
        "[orvane] init done",
    };

    [Fact]
    public void Two_headless_runs_print_the_milestones_in_order_and_count_boots_and_updates()
    {
        var first = Run(ShippedData, "--seconds", "30");
        Assert.Equal(0, first.Code);
        Assert.Equal(Milestones, first.Lines.Where(l => l.StartsWith("=====", StringComparison.Ordinal) || l == "[orvane] init done"));
        Assert.Equal(1, first.Prefs.GetInt("[orvane].boots"));
        Assert.DoesNotContain(first.Lines, l => l.Contains("online settings"));

        var second = Run(ShippedData, "--frames", "600");
        Assert.Equal(Milestones, second.Lines.Where(l => l.StartsWith("=====", StringComparison.Ordinal) || l == "[orvane] init done"));
        Assert.Equal(2, second.Prefs.GetInt("[orvane].boots"));
        // Same data and same version as the first run: the boot counts, an update does not.
        Assert.Equal(0, second.Prefs.GetInt("[orvane].updates"));

        var newer = CopyData();
        var core = Path.Combine(newer, "Settings", "CoreSettings.json");
        // Only the version changes. The text must match to the space: if the settings file were
        // formatted differently, nothing would be replaced and the update count below would stay
        // 0.
        File.WriteAllText(core, File.ReadAllText(core).Replace("\"appVersion\": \"1.0.0\"", "\"appVersion\": \"1.0.1\""));
        var third = Run(newer, "--seconds", "5");
        Assert.Equal(3, third.Prefs.GetInt("[orvane].boots"));
        Assert.Equal(1, third.Prefs.GetInt("[orvane].updates"));
        // The update leaves the version of the very first boot in place.
        Assert.Equal("1.0.0", third.Prefs.GetString("[orvane].first-version"));
    }

    [Fact]
    public void The_profile_option_picks_the_local_test_profile()
    {
        var run = Run(ShippedData, "--profile", "LocalTest", "--seconds", "10");
        // Nothing listens on the local-test addresses here: the start-up still ends.
        Assert.Contains("[orvane] init done", run.Lines);
        // The default profile logs no such line, as the test above checks, so its presence shows
        // that the option took effect.
        Assert.Contains(run.Lines, l => l.Contains("online settings"));
    }

    [Fact]
    public void The_analytics_report_reads_what_a_run_stored()
    {
        Run(ShippedData, "--seconds", "3");
        var output = new StringWriter();
        // The report works from the folder alone, after the run has ended.
        Assert.True(Sdk.Analytics.AnalyticsReport.Write(_userData, output));
        Assert.Contains("orvane_buildprofile = desktop", output.ToString());
    }

    [Fact]
    public void A_float_outside_the_float_range_in_the_stored_preferences_costs_only_that_value()
    {
        Directory.CreateDirectory(_userData);
        // 1e39 is a valid JSON number but exceeds the largest float, about 3.4e38. The high score
        // beside it must survive, and the boot count of 1 shows that the store could still be
        // saved.
        File.WriteAllText(Path.Combine(_userData, PreferenceStore.FILE_NAME), "{\"highScore\":{\"int\":5000},\"volume\":{\"float\":1e39}}");
        var run = Run(ShippedData, "--seconds", "20");
        Assert.Equal(0, run.Code);
        Assert.Contains("[orvane] init done", run.Lines);
        Assert.Equal(5000, run.Prefs.GetInt("highScore"));
        Assert.Equal(1, run.Prefs.GetInt("[orvane].boots"));
    }

    /// <summary>
    /// Copies the shipped data so that a test can edit it without changing what other tests read.
    /// </summary>
    private string CopyData()
    {
        var copy = Path.Combine(Path.GetTempPath(), "game-data-" + Guid.NewGuid().ToString("N"));
        foreach (var file in Directory.GetFiles(ShippedData, "*", SearchOption.AllDirectories))
        {
            // Keeps the layout: Settings/CoreSettings.json under the shipped folder lands at the
            // same relative path in the copy.
            var target = Path.Combine(copy, Path.GetRelativePath(ShippedData, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        _copies.Add(copy);
        return copy;
    }
}
