using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;
using Engine.Raylib;
using Orvane;
using Orvane.Internal;

/// <summary>
/// A run being recorded: the recorder on the runtime (writing to the --record file as it goes, and keeping the
/// session in memory for F9 in the window) and the watch its digests come from. Made by <see cref="GameRunner"/>
/// before the first scene loads, disposed after the runtime has shut down.
/// </summary>
public sealed class ReplaySession : IDisposable
{
    private readonly Runtime _runtime;
    private readonly GameStateWatch _watch;
    private readonly ReplayRecorder _recorder;

    private ReplaySession(Runtime runtime, ReplayHeader header, Stream? file, string? filePath, bool keepInMemory)
    {
        _runtime = runtime;
        FilePath = file is null ? null : filePath;
        _keepsSession = keepInMemory;
        GameReplays.StartLikeRecording(runtime, header);
        _watch = new GameStateWatch(runtime);
        _recorder = new ReplayRecorder(runtime, header, _watch.Digest, file, keepInMemory);
        Current = this;
    }

    /// <summary>
    /// The session recorded in this process, if any; it stays after the session ends, since a crash report is
    /// written after the run has unwound (and so ended its session).
    /// </summary>
    public static ReplaySession? Current { get; private set; }

    internal static void ResetForTests() => Current = null;

    public ReplayRecorder Recorder => _recorder;
    /// <summary>The --record file, written as the run goes; null without one.</summary>
    public string? FilePath { get; }
    private readonly bool _keepsSession;
    public GameStateWatch Watch => _watch;

    /// <summary>Starts recording <paramref name="runtime"/>; null (logged) when the --record file cannot be made.</summary>
    public static ReplaySession? Start(Runtime runtime, GameOptions options, string? file, bool keepInMemory, IReadOnlyDictionary<string, int>? seeds = null)
    {
        var header = GameReplays.NewHeader(options, runtime.UserDataPath, runtime.CachePath);
        foreach (var (name, seed) in seeds ?? new Dictionary<string, int>()) header.Seeds[name] = seed;
        Stream? stream = null;
        string? full = null;
        if (file is not null)
        {
            try
            {
                full = Path.GetFullPath(file);
                Directory.CreateDirectory(Path.GetDirectoryName(full)!);
                stream = new FileStream(full, FileMode.Create, FileAccess.Write, FileShare.Read);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                Log.Error($"The replay file {file} cannot be written: {e.Message}");
                if (!keepInMemory) return null;
            }
        }
        return new ReplaySession(runtime, header, stream, full, keepInMemory);
    }

    /// <summary>
    /// Saves the session as a replay into the user data folder, marked for its last <see cref="GameReplays.F9_SECONDS"/>
    /// seconds; the path, or null (logged) when it could not be written.
    /// </summary>
    public string? SaveLastMinutes(string? path = null)
    {
        path ??= GameReplays.F9Path(_runtime.UserDataPath);
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            int focus = LastFramesStart(_runtime.Clock.RealTime);
            _recorder.Save(path, focus);
            Log.Info($"Replay of the last {GameReplays.F9_SECONDS} s saved to {Path.GetFullPath(path)}");
            return Path.GetFullPath(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            Log.Error($"The replay could not be saved to {path}: {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// For a crash report: saves the session (marked for its last minutes) as "replay-….replay" in
    /// <paramref name="folder"/> and returns its path for the report to name; a run recorded only to its --record
    /// file names that file. Null when nothing was recorded or it could not be written. The crash writer attaches
    /// it as <c>() => ReplaySession.SaveForCrash(folder)</c>; the newest <see cref="KEEP_CRASH_REPLAYS"/> are kept.
    /// </summary>
    public static string? SaveForCrash(string folder)
    {
        if (Current is not { } session) return null;
        if (!session._keepsSession) return session.FilePath;
        try
        {
            var path = session.SaveLastMinutes(Path.Combine(folder, Path.GetFileName(GameReplays.F9Path(folder))));
            var old = Directory.GetFiles(folder, "replay-*.replay").Order(StringComparer.Ordinal).ToList();
            for (int i = 0; i < old.Count - KEEP_CRASH_REPLAYS; i++) File.Delete(old[i]);
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException)
        {
            return null;
        }
    }

    public const int KEEP_CRASH_REPLAYS = 10;

    private readonly Queue<(int Frame, double Time)> _marks = new();

    // Every recorded second: the frame that started it, so that the last minutes can be found by game time.
    private int LastFramesStart(double now)
    {
        while (_marks.Count > 0 && _marks.Peek().Time < now - GameReplays.F9_SECONDS) _marks.Dequeue();
        return _marks.Count > 0 ? _marks.Peek().Frame : 0;
    }

    /// <summary>F9: the replay is saved once the frame has ended, so that it holds the state the player saw.</summary>
    public void RequestSave(Action<string?>? saved = null)
    {
        _saveRequested = true;
        _saved = saved;
    }

    private bool _saveRequested;
    private Action<string?>? _saved;

    /// <summary>Called once per frame by the loop that runs the game, after the frame.</summary>
    public void AfterFrame()
    {
        if (_saveRequested)
        {
            _saveRequested = false;
            var path = SaveLastMinutes();
            _saved?.Invoke(path);
        }
        double t = _runtime.Clock.RealTime;
        if (_marks.Count == 0 || t - _marks.Last().Time >= 1.0) _marks.Enqueue((_recorder.Frames, t));
        while (_marks.Count > GameReplays.F9_SECONDS + 2) _marks.Dequeue();
    }

    public void Dispose()
    {
        _recorder.Dispose();
        _watch.Dispose();
    }
}

/// <summary>
/// Plays a replay file back: headless as fast as it goes, or in the window with pause (Space), a single step
/// (Right, while paused) and a speed (Up and Down halve or double it). Ends with one line
/// "replay: {json}" and exit code 0, or 1 when the game went off its recording; 2 for a file that cannot be
/// read, 5 for a replay of another version without --force.
/// </summary>
public static class ReplayRun
{
    public const int EXIT_DIVERGED = GameMain.EXIT_AUTOPLAY_UNFINISHED;
    public const int EXIT_UNREADABLE = GameMain.EXIT_USAGE;
    public const int EXIT_OTHER_VERSION = 5;

    public static int Run(GameOptions options, RuntimeOptions runtimeOptions)
    {
        var path = options.ReplayFile!;
        ReplayRecording recording;
        try { recording = ReplayFile.Read(path); }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Out.WriteLine($"replay: {path} cannot be played: {e.Message}");
            return EXIT_UNREADABLE;
        }
        var header = recording.Header;
        if (header.GameVersion != GameReplays.Version)
        {
            Console.Out.WriteLine($"replay: made by game version {header.GameVersion}, this is version {GameReplays.Version}"
                + (options.Force ? "; playing it anyway (--force)" : "; add --force to play it anyway"));
            if (!options.Force) return EXIT_OTHER_VERSION;
        }

        // The replay plays on a copy of the recorded start state, never on the player's own files.
        var root = Path.Combine(Path.GetTempPath(), "replay-" + Guid.NewGuid().ToString("N"));
        var userData = Path.Combine(root, "data");
        var cache = Path.Combine(root, "cache");
        try
        {
            GameReplays.RestoreFiles(header, userData, cache);
            if (header.Profile.Length > 0) CoreSettings.ProfileOverride = header.Profile;
            var ro = runtimeOptions with { UserDataPath = userData, CachePath = cache };
            return options.Headless ? Headless(recording, ro) : Windowed(recording, ro, options);
        }
        finally
        {
            try { Directory.Delete(root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    private static int Headless(ReplayRecording recording, RuntimeOptions ro)
    {
        using var host = new HeadlessHost(ro, quiet: false);
        var (watch, player) = Begin(host.Runtime, recording);
        using (watch)
        using (player)
        {
            while (player.Divergence is null && player.StepNext()) { }
            return End(host.Runtime, watch, player);
        }
    }

    private static int Windowed(ReplayRecording recording, RuntimeOptions ro, GameOptions options)
    {
        using var runtime = new Runtime(ro);
        var (watch, player) = Begin(runtime, recording);
        using (watch)
        using (player)
        {
            var driver = new WindowDriver(player, options.Speed, recording.Header.FocusFrame);
            int code = RaylibHost.Run(runtime, new HostOptions
            {
                Title = "Ruins Coaster VR (replay)",
                Driver = driver,
                Stats = options.Stats,
                ScreenshotPath = options.ScreenshotFile,
                ScreenshotAt = options.ScreenshotAt,
                MaxSeconds = options.Seconds ?? 0,
            });
            if (code != 0) return code;
            return End(runtime, watch, player, shutDown: false);
        }
    }

    private static (GameStateWatch, ReplayPlayer) Begin(Runtime runtime, ReplayRecording recording)
    {
        GameReplays.RestoreProcessState(recording.Header);
        GameReplays.StartLikeRecording(runtime, recording.Header);
        // Links stay closed (the person watching did not click them), and analytics go to no collector (they went when it was played).
        Application.UrlOpener = new AutoPlayer.NoBrowser();
        AnalyticsExportSetup.Suppressed = true;
        var watch = new GameStateWatch(runtime);
        GameRunner.Start(runtime);
        var player = new ReplayPlayer(runtime, recording, watch.Digest);
        return (watch, player);
    }

    private static int End(Runtime runtime, GameStateWatch watch, ReplayPlayer player, bool shutDown = true)
    {
        if (shutDown) runtime.Shutdown();
        Console.Out.WriteLine("replay: " + Line(watch, player));
        PlatformServices.Shutdown();
        if (player.Divergence is { } off)
            Console.Error.WriteLine($"replay: went off its recording at frame {off.Frame} in scene {off.Scene}: {off.Reason}");
        Console.Out.Flush();
        return player.Divergence is null ? 0 : EXIT_DIVERGED;
    }

    /// <summary>The one line's JSON: frames, digest checks, the end state, and where the replay went off its recording.</summary>
    internal static string Line(GameStateWatch watch, ReplayPlayer player)
    {
        var line = new JsonObject
        {
            ["frames"] = player.FramesPlayed,
            ["recorded"] = player.FrameCount,
            ["checks"] = player.Checks,
            ["matched"] = player.ChecksMatched,
        };
        foreach (var (k, v) in watch.Summary()) line[k] = v;
        if (player.Recording.CutShort) line["cutShort"] = true;
        line["diverged"] = player.Divergence is { } d ? new JsonObject { ["frame"] = d.Frame, ["scene"] = d.Scene, ["reason"] = d.Reason } : null;
        return line.ToJsonString(new JsonSerializerOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
    }

    /// <summary>The window's controls over the replay, read from the devices (the game gets the recorded input).</summary>
    private sealed class WindowDriver(ReplayPlayer player, double speed, int focusFrame) : IFrameDriver
    {
        private readonly ReplayPacer _pacer = new(speed, focusFrame);

        public bool Finished => player.AtEnd || player.Divergence is not null;

        public void Frame(RaylibHost host, InputState devices)
        {
            int steps = _pacer.Plan(devices, player.FramesPlayed);
            for (int i = 0; i < steps && !Finished; i++)
            {
                var frame = player.Next()!;
                host.StepGame(frame.Step, frame.Paused, draw: i == steps - 1 || player.AtEnd);
            }
            host.Caption = _pacer.Caption(player.FramesPlayed, player.FrameCount);
        }
    }
}

/// <summary>
/// How many recorded frames a window frame plays: as many as the speed gives (fractions carried over), none while
/// paused (Space) except one for each press of Right, and up to <see cref="CATCH_UP_STEPS"/> at a time, undrawn,
/// until the stretch the file was saved for begins. Up and Down double and halve the speed.
/// </summary>
public sealed class ReplayPacer(double speed, int focusFrame)
{
    public const int CATCH_UP_STEPS = 600;
    private readonly HashSet<KeyCode> _held = new();
    private double _credit;

    public double Speed { get; private set; } = speed;
    public bool Paused { get; private set; }

    /// <summary>Reads this window frame's keys and says how many recorded frames to play in it.</summary>
    public int Plan(InputState devices, int framesPlayed)
    {
        bool step = false;
        if (Pressed(devices, KeyCode.Space)) Paused = !Paused;
        if (Pressed(devices, KeyCode.RightArrow)) step = true;
        if (Pressed(devices, KeyCode.UpArrow)) Speed = Math.Min(Speed * 2, GameOptions.MAX_SPEED);
        if (Pressed(devices, KeyCode.DownArrow)) Speed = Math.Max(Speed / 2, GameOptions.MIN_SPEED);
        _held.Clear();
        _held.UnionWith(devices.Keys);

        if (framesPlayed < focusFrame) return Math.Min(CATCH_UP_STEPS, focusFrame - framesPlayed);
        if (Paused) return step ? 1 : 0;
        _credit += Speed;
        int steps = (int)Math.Floor(_credit);
        _credit -= steps;
        return steps;
    }

    public string Caption(int played, int total)
        => string.Create(CultureInfo.InvariantCulture, $"REPLAY  frame {played}/{total}  x{Speed:0.###}")
           + (Paused ? "  paused (Space: go on, Right: one frame)" : "  (Space: pause, Up/Down: speed)");

    private bool Pressed(InputState devices, KeyCode key) => devices.Keys.Contains(key) && !_held.Contains(key);
}
