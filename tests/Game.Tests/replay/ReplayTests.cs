/*
 * Records game sessions through the command line, plays the files back and compares exit codes and
 * the "replay: " JSON line with the recorded run. RecordRunner makes a full autoplay recording,
 * Replay plays a file and parses its result, and the tests in between edit, truncate or re-label
 * the file. One test records in memory instead, to cover saving after a crash. The last class
 * needs no game at all: it feeds keys to ReplayPacer and checks how many recorded frames each
 * window frame plays.
 */
using System.Text.Json;
using Engine;

namespace Game.Tests.replay;

/// <summary>Replays through the game's command line: runs recorded headless, played back, and played back edited.</summary>
public class ReplayTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so each one gets its own folder for
    /// recordings and user data.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "replay-test-" + Guid.NewGuid().ToString("N"));
    private static string BuildData => Path.Combine(AppContext.BaseDirectory, "data");

    public void Dispose()
    {
        // Static game state is reset before the folder goes, so the next test starts from a clean
        // process state.
        GameReset.ResetForTests();
        try { if (Directory.Exists(_root)) Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }


    /// <summary>
    /// Plays a file headless and returns the exit code, the parsed result line and the whole
    /// output. Extra arguments go after the fixed ones, and a null data path means the data folder
    /// beside the test binaries.
    /// </summary>
    internal static (int Code, JsonElement Line, string Output) Replay(string file, string? dataPath = null, params string[] extra)
    {
        var (code, output) = GameCommand.Run(dataPath ?? BuildData, ["--replay", file, "--headless", .. extra]);
        return (code, GameCommand.Line(output, "replay: "), output);
    }

    private static string[] Strings(JsonElement e, string name) => e.GetProperty(name).EnumerateArray().Select(x => x.GetString()!).ToArray();

    /// <summary>
    /// Records an autoplay run of 60 s, or 70 s in VR, with separate user folders for the two
    /// modes. It fails at once on a non-zero exit code, so callers can rely on a finished file.
    /// </summary>
    private (JsonElement Summary, string File) RecordRunner(bool vr)
    {
        var file = Path.Combine(_root, vr ? "vr.replay" : "normal.replay");
        string[] args = ["--autoplay", "runner", "--headless", "--data-dir", Path.Combine(_root, vr ? "vr-user" : "user"), "--record", file, .. (vr ? new[] { "--vr", "--seconds", "70" } : ["--seconds", "60"])];
        var (code, output) = GameCommand.Run(BuildData, args);
        Assert.Equal(0, code);
        return (GameCommand.Line(output, "autoplay: "), file);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_recorded_runner_session_replays_headless_to_the_same_score_distance_scenes_and_events(bool vr)
    {
        var (played, file) = RecordRunner(vr);
        // The run must have ended in a crash, so that the recording covers a session up to its
        // final score.
        Assert.Equal("crashed", played.GetProperty("result").GetString());

        var (code, replay, _) = Replay(file);

        Assert.Equal(0, code);
        Assert.Equal(JsonValueKind.Null, replay.GetProperty("diverged").ValueKind);
        Assert.Equal(replay.GetProperty("recorded").GetInt32(), replay.GetProperty("frames").GetInt32());
        int checks = replay.GetProperty("checks").GetInt32();
        // Requires at least one check per full check interval. Without this, a replay that made no
        // checks would pass the next line with 0 equal to 0.
        Assert.InRange(checks, replay.GetProperty("frames").GetInt32() / ReplayFile.DEFAULT_CHECK_EVERY, int.MaxValue);
        Assert.Equal(checks, replay.GetProperty("matched").GetInt32());
        Assert.Equal(played.GetProperty("score").GetInt32(), replay.GetProperty("score").GetInt32());
        // The doubles are compared without tolerance, because a replay must repeat the simulation
        // exactly.
        Assert.Equal(played.GetProperty("distance").GetDouble(), replay.GetProperty("distance").GetDouble());
        Assert.Equal(played.GetProperty("highScore").GetInt32(), replay.GetProperty("highScore").GetInt32());
        Assert.Equal(Strings(played, "scenes"), Strings(replay, "scenes"));
        Assert.Equal(Strings(played, "analytics"), Strings(replay, "events"));
    }

    [Fact]
    public void A_replay_edited_by_one_input_record_is_reported_as_diverged_at_the_next_check_after_the_edit()
    {
        var (played, file) = RecordRunner(vr: false);
        var recording = ReplayFile.Read(file);
        // The click that pulled the lever: its first frame with the button down is taken out.
        int leverFrame = (int)(played.GetProperty("milestones").GetProperty("lever").GetDouble() * 60);
        // Takes the last press before the lever milestone, which is seconds times 60 frames. Frame
        // numbers start at 1, so frame 500 is at index 499 and its predecessor at Number - 2 =
        // 498. The Number > 1 test keeps that index from becoming negative.
        var press = recording.Frames.Take(leverFrame).Last(f => f.Input.MouseButtons[0] && f.Number > 1 && !recording.Frames[f.Number - 2].Input.MouseButtons[0]);
        press.Input.MouseButtons[0] = false;
        // Finger 0 goes too, so the edited frame holds no press by touch either.
        press.Input.Fingers.Remove(0);
        var edited = Path.Combine(_root, "edited.replay");
        ReplayFile.Write(edited, recording);

        var (code, replay, _) = Replay(edited);

        Assert.Equal(ReplayRun.EXIT_DIVERGED, code);
        var diverged = replay.GetProperty("diverged");
        int every = recording.Header.CheckEvery;
        // Rounds the edited frame up to the next multiple of the check interval. With an interval
        // of 60, frame 601 gives 660, while frame 600 stays 600 because it is checked itself.
        int expected = (press.Number + every - 1) / every * every;
        Assert.Equal(expected, diverged.GetProperty("frame").GetInt32());
        Assert.Equal(GameplayModeScene.NAME, diverged.GetProperty("scene").GetString());
        // Playback stops at the first failed check, so the frames played equal the frame reported.
        Assert.Equal(expected, replay.GetProperty("frames").GetInt32());
    }

    [Fact]
    public void A_replay_from_another_version_says_so_in_one_line_and_plays_only_with_force()
    {
        var file = Path.Combine(_root, "short.replay");
        Assert.Equal(0, GameCommand.Run(BuildData, "--headless", "--frames", "240", "--data-dir", Path.Combine(_root, "user"), "--record", file).Code);
        var recording = ReplayFile.Read(file);
        // Only the version in the header changes. The inputs stay valid, which is why the forced
        // run below can play all 240 frames and exit with 0.
        recording.Header.GameVersion = "0.9.0";
        ReplayFile.Write(file, recording);

        var (refused, output) = GameCommand.Run(BuildData, "--replay", file, "--headless");
        Assert.Equal(ReplayRun.EXIT_OTHER_VERSION, refused);
        var line = Assert.Single(output.Split('\n', StringSplitOptions.RemoveEmptyEntries), l => l.StartsWith("replay:", StringComparison.Ordinal));
        Assert.Equal($"replay: made by game version 0.9.0, this is version {GameReplays.Version}; add --force to play it anyway", line.TrimEnd());

        var (forced, replay, _) = Replay(file, null, "--force");
        Assert.True(forced == 0, replay.ToString());
        Assert.Equal(240, replay.GetProperty("frames").GetInt32());
    }

    [Fact]
    public void A_recording_cut_off_mid_block_still_replays_up_to_its_last_whole_block()
    {
        var file = Path.Combine(_root, "cut.replay");
        Assert.Equal(0, GameCommand.Run(BuildData, "--headless", "--frames", "400", "--data-dir", Path.Combine(_root, "user"), "--record", file).Code);
        var bytes = File.ReadAllBytes(file);
        // Dropping the last 7 bytes damages the final block and leaves the earlier ones whole.
        File.WriteAllBytes(file, bytes[..^7]);

        var (code, replay, _) = Replay(file);

        // A shortened recording still counts as a success, and only the cutShort flag tells that
        // frames are missing.
        Assert.Equal(0, code);
        Assert.True(replay.GetProperty("cutShort").GetBoolean());
        // The last block (frames 361 to 400 and the end mark) is lost; the six whole blocks before it play.
        Assert.Equal(6 * ReplayRecorder.FRAMES_PER_BLOCK, replay.GetProperty("frames").GetInt32());
        Assert.Equal(replay.GetProperty("checks").GetInt32(), replay.GetProperty("matched").GetInt32());
    }

    [Fact]
    public void The_replay_saved_for_a_crash_report_after_the_run_has_unwound_holds_the_session_up_to_the_crash()
    {
        GameReset.ResetForTests();
        // With no session since the reset there is nothing to save, so the result is null and not
        // an empty file.
        Assert.Null(ReplaySession.SaveForCrash(Path.Combine(_root, "crashes")));
        Log.ToConsole = false;
        var crashes = Path.Combine(_root, "crashes");
        System.Text.Json.Nodes.JsonNode? scene;
        using (var host = new HeadlessHost(new RuntimeOptions { DataPath = BuildData, UserDataPath = Path.Combine(_root, "user") }))
        {
            // The session ends as the exception leaves the run; the crash file is written after that.
            using var session = ReplaySession.Start(host.Runtime, GameOptions.Parse([], out _)!, null, keepInMemory: true)!;
            GameRunner.Start(host.Runtime);
            for (int i = 0; i < 300; i++)
            {
                // Finishes outstanding transfers before each tick, so that their real duration
                // does not decide in which frame a result arrives.
                WebRequest.WaitForPendingTransfers(TimeSpan.FromSeconds(10));
                host.Tick();
            }
            // The scene is read while session and host still exist, since both are disposed at the
            // end of this block.
            scene = session.Watch.Summary()["scene"];
        }
        Orvane.Internal.PlatformServices.Shutdown();
        // The session was started without a file and is already disposed, so this save depends on
        // the frames kept in memory.
        var saved = ReplaySession.SaveForCrash(crashes);
        Assert.NotNull(saved);
        Assert.Equal(crashes, Path.GetDirectoryName(saved));

        var (code, replay, _) = Replay(saved!);

        Assert.Equal(0, code);
        Assert.Equal(300, replay.GetProperty("frames").GetInt32());
        Assert.Equal(scene!.GetValue<string>(), replay.GetProperty("scene").GetString());
        Assert.Equal(replay.GetProperty("checks").GetInt32(), replay.GetProperty("matched").GetInt32());
    }

    /// <summary>
    /// The first text lacks the replay marker altogether. The second has it but names format 9, so
    /// the message must report the format instead.
    /// </summary>
    [Theory]
    [InlineData("not a replay at all", "Not a replay file.")]
    [InlineData("RPLY\u0009\u0000", "format 9")]
    public void A_file_that_is_no_replay_is_refused_with_the_reason(string content, string reason)
    {
        Directory.CreateDirectory(_root);
        var file = Path.Combine(_root, "bad.replay");
        File.WriteAllText(file, content);

        var (code, output) = GameCommand.Run(BuildData, "--replay", file, "--headless");

        Assert.Equal(ReplayRun.EXIT_UNREADABLE, code);
        Assert.Contains(reason, output, StringComparison.Ordinal);
    }

    /// <summary>
    /// Covers a missing value, two options that exclude each other and a value out of range: 100 is
    /// a number, yet it is refused. Parsing alone rejects them, without starting a game.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--replay" }, "--replay needs a file")]
    [InlineData(new[] { "--replay", "a", "--record", "b" }, "cannot be combined")]
    [InlineData(new[] { "--replay", "a", "--speed", "100" }, "--speed needs a number")]
    public void Replay_options_that_make_no_sense_are_refused(string[] args, string message)
    {
        Assert.Null(GameOptions.Parse(args, out var error));
        Assert.Contains(message, error, StringComparison.Ordinal);
    }
}

/// <summary>The window's replay controls: how many recorded frames each window frame plays.</summary>
public class ReplayPacerTests
{
    /// <summary>Keys held in each window frame ("" for none, "+" between keys) and the frames each one plays.</summary>
    [Theory]
    [InlineData(1.0, 0, "||", "1,1,1")]
    [InlineData(0.5, 0, "|||", "0,1,0,1")]
    [InlineData(4.0, 0, "|", "4,4")]
    [InlineData(1.0, 0, "Space||RightArrow|RightArrow||RightArrow|Space|", "0,0,1,0,0,1,1,1")]
    [InlineData(1.0, 0, "UpArrow|UpArrow|UpArrow+DownArrow||DownArrow|", "2,2,1,1,0,1")]
    [InlineData(16.0, 0, "UpArrow|DownArrow|DownArrow", "16,8,8")]
    [InlineData(1.0, 1000, "|Space||Space|", "600,400,0,1,1")]
    public void Each_window_frame_plays_what_the_speed_the_pause_and_the_steps_give(double speed, int focus, string keys, string expected)
    {
        // The second argument is a frame to hurry to. With 1000 the pacer plays 600 and then 400
        // frames, and a Space pressed during the rush only pauses once it is over.
        var pacer = new ReplayPacer(speed, focus);
        var devices = new InputState();
        int played = 0;
        var steps = new List<int>();
        foreach (var frame in keys.Split('|'))
        {
            // The same key set is refilled for each window frame, so a key in two neighbouring
            // frames counts as held and acts once. Holding UpArrow from speed 1 gives 2,2, not
            // 2,4.
            devices.Keys.Clear();
            foreach (var k in frame.Split('+', StringSplitOptions.RemoveEmptyEntries)) devices.Keys.Add(Enum.Parse<KeyCode>(k));
            // Plan gets the total played before this frame. Fractions carry over between calls, so
            // speed 0.5 yields 0,1,0,1.
            int n = pacer.Plan(devices, played);
            played += n;
            steps.Add(n);
        }
        Assert.Equal(expected, string.Join(",", steps));
    }
}
