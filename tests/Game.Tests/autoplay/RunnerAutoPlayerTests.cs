/*
 * Plays the runner headless through the game's own command line and checks the single JSON summary
 * line each run prints. Run adds the fixed options, finds that line and hands back the exit code
 * with the parsed summary, which the tests then examine. The runs of one test share a user data
 * folder, so a high score can pass from one to the next, while another test gets a folder of its
 * own. One test skips the game and checks only how the options are parsed.
 */
using System.Text.Json;
using Engine;

namespace Game.Tests.autoplay;

/// <summary>The built-in player of the runner, through the game's command line: headless runs that print one summary line.</summary>
public class RunnerAutoPlayerTests : IDisposable
{
    private readonly string _userData = Path.Combine(Path.GetTempPath(), "runner-autoplay-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The reset comes before the folder is deleted, and an IOException from the deletion is
    /// swallowed so that leftovers do not fail a test.
    /// </summary>
    public void Dispose()
    {
        GameReset.ResetForTests();
        try { if (Directory.Exists(_userData)) Directory.Delete(_userData, recursive: true); } catch (IOException) { }
    }

    private (int Code, JsonElement Summary) Run(params string[] args)
    {
        // The caller's options come first and the fixed ones follow, so each run is headless and
        // writes to this test's folder.
        var (code, output) = GameCommand.Run(GameCommand.BuildData, [.. args, "--autoplay", "runner", "--headless", "--data-dir", _userData]);
        // Single throws unless exactly one line has the prefix, so a run with no summary, or with
        // two, fails here.
        var line = output.Split('\n').Single(l => l.StartsWith("autoplay: ", StringComparison.Ordinal));
        // Clone detaches the element from its JsonDocument, so it stays usable after this method
        // returns.
        return (code, JsonDocument.Parse(line["autoplay: ".Length..]).RootElement.Clone());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_player_enters_the_runner_from_the_menu_plays_to_a_crash_and_the_next_run_keeps_the_high_score(bool vr)
    {
        var first = Run(vr ? ["--vr", "--seconds", "70"] : ["--seconds", "60"]);
        Assert.Equal(0, first.Code);
        var s = first.Summary;
        Assert.Equal("runner", s.GetProperty("mode").GetString());
        Assert.Equal(vr ? "vr" : "normal", s.GetProperty("presentation").GetString());
        Assert.Equal("crashed", s.GetProperty("result").GetString());
        int score = s.GetProperty("score").GetInt32();
        Assert.True(score > 0, s.ToString());
        Assert.Equal(score, s.GetProperty("highScore").GetInt32());
        // InRange includes its lower bound, so 50.0001 stands for "more than 50".
        Assert.InRange(s.GetProperty("distance").GetDouble(), 50.0001, double.MaxValue);
        Assert.InRange(s.GetProperty("level").GetInt32(), 1, int.MaxValue);
        Assert.InRange(s.GetProperty("laneChanges").GetInt32(), 1, int.MaxValue);
        // Each event is cut at its first space and only the rest is kept, so "x crash" gives
        // "crash". An event without a space would throw.
        var events = s.GetProperty("events").EnumerateArray().Select(e => e.GetString()!.Split(' ', 2)[1]).ToList();
        Assert.Equal(["menu", "runner", "lever"], events.Take(3));
        Assert.Equal(["crash", "summary"], events.TakeLast(2));
        Assert.Contains(vr ? "SwitchToVR" : "GameplayModeScene", s.GetProperty("scenes").EnumerateArray().Select(e => e.GetString()));
        Assert.Contains(vr ? "vr-mode" : "non-vr-mode", s.GetProperty("analytics").EnumerateArray().Select(e => e.GetString()));

        // The second run is in normal mode even after a VR first run, so the stored high score has
        // to carry over between the two presentations.
        var second = Run("--seconds", "25");
        Assert.Equal(0, second.Code);
        Assert.InRange(second.Summary.GetProperty("highScore").GetInt32(), score, int.MaxValue);
    }

    [Fact]
    public void A_run_whose_time_is_up_while_playing_still_counts_as_behaved()
    {
        var run = Run("--seconds", "14");
        Assert.Equal(0, run.Code);
        Assert.Equal("time up", run.Summary.GetProperty("result").GetString());
    }

    [Fact]
    public void A_run_longer_than_the_players_own_limit_plays_to_its_end_and_keeps_the_high_score()
    {
        // The result must be a crash and not "time up", at 600 seconds or later but within the 640
        // asked for. The folder is new, so this run's score is also the high score.
        var run = Run("--seconds", "640");
        Assert.Equal(0, run.Code);
        Assert.Equal("crashed", run.Summary.GetProperty("result").GetString());
        var seconds = run.Summary.GetProperty("seconds").GetDouble();
        Assert.InRange(seconds, 600, 640);
        Assert.Equal(run.Summary.GetProperty("score").GetInt32(), run.Summary.GetProperty("highScore").GetInt32());
    }

    [Fact]
    public void The_command_line_knows_the_runner()
    {
        Assert.Equal("runner", GameOptions.Parse(["--autoplay", "runner"], out _)!.Autoplay);
        Assert.Null(GameOptions.Parse(["--autoplay", "sprint"], out var error));
        Assert.Contains("ride, runner", error);
    }
}
