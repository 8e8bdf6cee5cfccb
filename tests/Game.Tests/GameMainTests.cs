/*
 * Runs the game's entry point inside the test process through Start, then checks the exit code,
 * the captured console text and the files left in the test's temporary folder. A crash is made by
 * hooking Runtime.ProcessStarted, so that a FailingSystem joins the new runtime and throws at a
 * chosen frame. Several tests call Start repeatedly on one folder, because what a later start
 * finds there is the thing under test; the menu notice is driven through GameRun instead. Console
 * writers, log switches and the event are shared by the whole process, so Start and Dispose put
 * them back.
 */
using Engine;

namespace Game.Tests;

/// <summary>The game started from its command line, as a player starts it: crash files, the run's log, its folders.</summary>
public class GameMainTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance per test, so each test has its own folder, shared by all the
    /// starts within it.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "game-main-" + Guid.NewGuid().ToString("N"));
    private readonly TextWriter _stdout = Console.Out, _stderr = Console.Error;
    /// <summary>
    /// Held in a field so that Dispose can still unhook it when an assertion fails before the test
    /// does so itself; null means nothing is hooked.
    /// </summary>
    private Action<Runtime>? _onStart;

    public GameMainTests()
    {
        GameReset.ResetForTests();
        Log.ToConsole = false;
    }

    public void Dispose()
    {
        // The event is static: a handler left behind would plant its failing system in the
        // runtimes of later tests.
        if (_onStart is not null) Runtime.ProcessStarted -= _onStart;
        Console.SetOut(_stdout);
        Console.SetError(_stderr);
        Log.Verbose = false;
        GameReset.ResetForTests();
        // DirectoryNotFoundException is an IOException, so a test that never made the folder also
        // ends quietly here.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>Runs the game's entry point on the test's data folder; what it printed comes back with the exit code.</summary>
    private (int Code, string Out, string Err) Start(params string[] args)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        Console.SetOut(output);
        Console.SetError(errors);
        try
        {
            // Static state outlives a run in the same process; resetting it here makes a second
            // Start behave like a newly launched game.
            GameReset.ResetForTests();
            int code = GameMain.Run([.. args, "--data-dir", _dir]);
            return (code, output.ToString(), errors.ToString());
        }
        finally
        {
            // Restored even when Run throws, so that later output does not go into this call's
            // writers.
            Console.SetOut(_stdout);
            Console.SetError(_stderr);
        }
    }

    /// <summary>A fault in the frame loop itself, which no component handler catches.</summary>
    private sealed class FailingSystem(int atFrame) : IFrameSystem
    {
        private int _frames;
        void IFrameSystem.OnFrameStart()
        {
            // Counts its own calls from one: with atFrame 300, the first 299 frame starts pass and
            // the 300th throws, before the rest of that frame runs.
            if (++_frames == atFrame) throw new InvalidOperationException("the frame loop broke");
        }
    }

    /// <summary>
    /// Takes the last path that RunLog.Files lists as the newest run's log.
    /// </summary>
    private string LatestRunLog() => File.ReadAllText(RunLog.Files(Path.Combine(_dir, "logs")).Last());

    [Fact]
    public void A_crash_of_a_recorded_run_names_its_replay_in_the_crash_file_and_the_replay_plays_up_to_the_crash()
    {
        var replay = Path.Combine(_dir, "run.replay");
        // Hooked before Start because the runtime is only created inside GameMain.Run, out of the
        // test's reach.
        _onStart = r => r.AddSystem(new FailingSystem(atFrame: 300));
        Runtime.ProcessStarted += _onStart;
        var crashed = Start("--headless", "--seconds", "30", "--record", replay);
        // Unhooked before the replay is played; otherwise the same fault would end the second run
        // in a crash at frame 300 too.
        Runtime.ProcessStarted -= _onStart;
        _onStart = null;
        Assert.Equal(GameMain.EXIT_CRASH, crashed.Code);
        // Assert.Single also returns the file, so this both requires exactly one crash file and
        // reads it.
        var text = File.ReadAllText(Assert.Single(Directory.GetFiles(Path.Combine(_dir, CrashReporter.FOLDER), "crash-*.txt")));
        Assert.Contains("Replay of the last minutes: " + replay, text);

        var played = Start("--replay", replay, "--headless");

        Assert.Equal(GameMain.EXIT_OK, played.Code);
        var line = played.Out.Split('\n').Single(l => l.StartsWith("replay: ", StringComparison.Ordinal));
        // The fault fires at the start of frame 300 and that frame is still counted. The comma
        // after the number keeps 3000 from matching.
        Assert.Contains("\"frames\":300,", line);
        Assert.Contains("\"diverged\":null", line);
    }

    [Fact]
    public void A_crash_writes_a_crash_file_with_the_exception_and_the_last_log_lines_and_the_next_start_says_it_is_waiting()
    {
        _onStart = r => r.AddSystem(new FailingSystem(atFrame: 600));
        Runtime.ProcessStarted += _onStart;
        // The label and the callback's result are expected back in the crash file as one line,
        // "Replay: /replays/run-7.replay".
        using (CrashReporter.Attach("Replay", () => "/replays/run-7.replay"))
        {
            // Log lines go to the console for this run, so the checks on its output cover them as
            // well as the crash notice.
            Log.ToConsole = true;
            var crashed = Start("--headless", "--seconds", "30");
            Log.ToConsole = false;
            Assert.Equal(GameMain.EXIT_CRASH, crashed.Code);

            var files = Directory.GetFiles(Path.Combine(_dir, CrashReporter.FOLDER), "crash-*.txt");
            var file = Assert.Single(files);
            // One line says where; no stack trace on the console.
            var errors = crashed.Err.Split('\n', StringSplitOptions.RemoveEmptyEntries);
            var notice = Assert.Single(errors, l => l.Contains("crash", StringComparison.OrdinalIgnoreCase));
            // Stack trace lines start with "at " once trimmed; both streams are searched.
            Assert.DoesNotContain(errors.Concat(crashed.Out.Split('\n')), l => l.TrimStart().StartsWith("at ", StringComparison.Ordinal));
            Assert.Contains(file, notice);
            Assert.Contains("the frame loop broke", notice);

            var text = File.ReadAllText(file);
            Assert.StartsWith($"{GameMain.TITLE} {GameMain.Version} crashed at ", text);
            Assert.Contains("Replay: /replays/run-7.replay", text);
            Assert.Contains("System.InvalidOperationException: the frame loop broke", text);
            Assert.Contains(nameof(FailingSystem), text);
            // The start-up got through before the fault, and its lines lead up to it.
            var tail = text[text.IndexOf("Last log lines", StringComparison.Ordinal)..];
            // The tail starts at the log heading, so these lines must stand in the log section;
            // the exception text above it cannot satisfy the checks.
            Assert.Contains("[orvane] init done", tail);
            Assert.Contains("ERROR Unhandled exception: InvalidOperationException: the frame loop broke", tail);
        }
        Runtime.ProcessStarted -= _onStart;
        _onStart = null;

        var next = Start("--headless", "--seconds", "1");
        Assert.Equal(GameMain.EXIT_OK, next.Code);
        // The expected path stops at "crash-" because the rest of the file name differs per crash.
        Assert.Contains("WARN  A crash file from an earlier run is waiting: " + Path.Combine(_dir, CrashReporter.FOLDER, "crash-"), LatestRunLog());
        // Told once: the start after that says nothing.
        Start("--headless", "--frames", "1");
        Assert.DoesNotContain("crash file", LatestRunLog());
    }

    [Fact]
    public void The_menu_tells_of_a_waiting_crash_file_once_until_ok_is_pressed()
    {
        using var run = new GameRun();
        // Set by hand before the menu opens, in place of a real crash and restart.
        CrashNotice.Waiting = ["/data/crashes/crash-1.txt"];
        run.StartGame();
        var notice = GameRun.Find<Engine.UI.Canvas>(CrashNotice.NAME)!;
        Assert.True(notice.GameObject.ActiveInHierarchy);
        Assert.Equal(CrashNotice.TextFor("/data/crashes/crash-1.txt"), notice.Transform.Find("Panel/Text")!.GameObject.GetComponent<Engine.UI.Text>()!.Value);
        run.Press("ButtonCrashOk");
        Assert.False(notice.GameObject.ActiveInHierarchy);

        // Back in the menu later in the run: no second notice.
        var first = GameRun.Find<MainMenuManager>();
        SceneManager.LoadScene(MenuScene.NAME);
        // Waits for a different manager instance; a plain null check could be met at once by the
        // old menu, before the new scene has loaded.
        run.RunUntil(() => GameRun.Find<MainMenuManager>() is { } m && m != first, "the menu again");
        // Gives a second notice two more frames to appear before its absence is checked.
        run.Host.Tick(2);
        Assert.Null(GameRun.Find<Engine.UI.Canvas>(CrashNotice.NAME));
    }

    [Fact]
    public void Every_run_writes_a_log_with_times_and_levels_keeping_the_last_five_and_verbose_adds_debug_lines()
    {
        // One run more than the five kept, so the oldest log has to go.
        for (int i = 0; i < 6; i++) Start("--headless", "--frames", "2");
        var logs = RunLog.Files(Path.Combine(_dir, "logs"));
        Assert.Equal(RunLog.DEFAULT_KEEP, logs.Count);
        var first = File.ReadAllLines(logs[^1]);
        // Levels are padded to five characters, hence two spaces after INFO here and one after
        // DEBUG below.
        Assert.Matches(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3} INFO  Loading scene 'Startup'", first.First(l => l.Contains("Loading scene")));
        Assert.DoesNotContain(first, l => l.Contains(" DEBUG "));

        var extra = Path.Combine(_dir, "extra.log");
        Start("--headless", "--frames", "2", "--verbose", "--log", extra);
        // The run's own log and the --log file mark the same debug line differently: " DEBUG " in
        // one, "[debug] " in the other.
        Assert.Contains(" DEBUG " + GameMain.TITLE, LatestRunLog());
        Assert.Contains("[debug] " + GameMain.TITLE, File.ReadAllText(extra));
        // The seventh run still leaves five logs, and the extra file outside the logs folder is
        // not counted.
        Assert.Equal(RunLog.DEFAULT_KEEP, RunLog.Files(Path.Combine(_dir, "logs")).Count);
    }

    [Fact]
    public void Version_and_help_print_and_exit_without_starting_the_game()
    {
        var version = Start("--version");
        Assert.Equal((0, $"{GameMain.TITLE} 1.0.0"), (version.Code, version.Out.Trim()));
        var help = Start("--help");
        Assert.Equal(0, help.Code);
        // Each exit code needs its own help line: indentation, the number, two spaces, then text.
        // (?m) lets ^ match at every line start, not just at the start of the output.
        foreach (var code in new[] { GameMain.EXIT_OK, GameMain.EXIT_AUTOPLAY_UNFINISHED, GameMain.EXIT_USAGE, GameMain.EXIT_NO_DISPLAY, GameMain.EXIT_CRASH })
            Assert.Matches($@"(?m)^\s+{code}  \S", help.Out);
        Assert.False(Directory.Exists(Path.Combine(_dir, "logs")), "no run, no log");
    }

    [Fact]
    public void Caches_that_an_earlier_version_kept_with_the_player_data_move_to_the_cache_folder_once()
    {
        // Lays out the old arrangement, with the bundle folder directly in the data folder beside
        // the preferences.
        Directory.CreateDirectory(Path.Combine(_dir, BundleCache.FOLDER_NAME));
        File.WriteAllText(Path.Combine(_dir, BundleCache.FOLDER_NAME, "old.1.bundle"), "bundle");
        File.WriteAllText(Path.Combine(_dir, "prefs.json"), """{"highScore":{"int":5000}}""");

        Start("--headless", "--frames", "2");
        Assert.Equal("bundle", File.ReadAllText(Path.Combine(_dir, "cache", BundleCache.FOLDER_NAME, "old.1.bundle")));
        Assert.False(Directory.Exists(Path.Combine(_dir, BundleCache.FOLDER_NAME)));
        Assert.Contains("Moved earlier data", LatestRunLog());
        // The preferences stay at the top of the data folder; only the cache moves.
        Assert.Equal(5000, new PreferenceStore(Path.Combine(_dir, "prefs.json")).GetInt("highScore"));

        // Clearing the caches loses no player data.
        Directory.Delete(Path.Combine(_dir, "cache"), recursive: true);
        Start("--headless", "--frames", "2");
        // The first start left nothing in the old place, so this one has nothing to move and must
        // not report a move.
        Assert.DoesNotContain("Moved earlier data", LatestRunLog());
        Assert.Equal(5000, new PreferenceStore(Path.Combine(_dir, "prefs.json")).GetInt("highScore"));
    }
}
