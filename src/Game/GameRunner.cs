using Engine;
using Engine.Raylib;
using Orvane;
using Orvane.Internal;

/// <summary>Sets up a run of the game from its options and runs it, headless or in a window.</summary>
public static class GameRunner
{
    public const string PRODUCT_NAME = "RuinsCoaster";
    public const string COMPANY_NAME = "Orvane";
    /// <summary>How long a headless frame waits for transfers in flight (they have their own time-outs).</summary>
    public static readonly TimeSpan HEADLESS_TRANSFER_WAIT = TimeSpan.FromSeconds(10);

    public static RuntimeOptions CreateRuntimeOptions(GameOptions options, string? dataPath = null)
        => CreateRuntimeOptions(options, GameMain.FoldersFor(options), dataPath);

    /// <summary>The runtime's identity and folders; <paramref name="dataPath"/> replaces the build data beside the program.</summary>
    public static RuntimeOptions CreateRuntimeOptions(GameOptions options, UserFolders folders, string? dataPath = null)
    {
        var defaults = new RuntimeOptions { ProductName = PRODUCT_NAME, CompanyName = COMPANY_NAME, Identifier = "com.orvane.ruinscoaster", Version = GameMain.Version };
        return defaults with
        {
            DataPath = dataPath ?? defaults.DataPath,
            UserDataPath = folders.Data,
            CachePath = folders.Cache,
        };
    }

    /// <summary>Opens the --log file; when it cannot be written, says so in one line to <paramref name="error"/> and returns false.</summary>
    public static bool OpenLog(string path, TextWriter error)
    {
        if (Log.TryOpenFile(path, out var reason)) return true;
        error.WriteLine($"Cannot write the log to '{path}': {reason}");
        return false;
    }

    /// <summary>Process-wide choices made before the runtime starts.</summary>
    public static void Prepare(GameOptions options)
    {
        CoreSettings.ProfileOverride = options.Profile;
    }

    /// <summary>The built-in player of this run (--autoplay, or the VR start of --vr), if any.</summary>
    public static AutoPlayer? Player { get; private set; }

    /// <summary>Registers the scenes, puts the built-in player in place when asked for, and loads the start-up scene (build index 0).</summary>
    public static void Start(Runtime runtime, GameOptions? options = null)
    {
        GameScenes.RegisterAll(runtime.Scenes);
        GameAssets.WarmUpInBackground();
        VolumeSettings.Apply();
        Player = null;
        if (options?.Autoplay == "ride") Player = RideAutoPlayer.Attach(runtime, options.VR);
        else if (options?.Autoplay == "runner") Player = RunnerAutoPlayer.Attach(runtime, options.VR, options.Seconds);
        else if (options?.VR == true) Player = RideAutoPlayer.Attach(runtime, vr: true, rideOnly: false);
        runtime.Scenes.LoadScene(0);
    }

    internal static void ResetForTests() => Player = null;

    /// <summary>Prints the built-in player's summary; the exit code is 0 only when it finished (or nobody was playing for it).</summary>
    public static int Finish(GameOptions options, int code)
    {
        if (options.Autoplay is null || Player is null) return code;
        Console.Out.WriteLine(Player.SummaryLine());
        Console.Out.Flush();
        return code != 0 ? code : Player.Finished ? 0 : 1;
    }

    /// <summary>
    /// Runs without a window in fixed steps until the frame or time limit, or until the game quits. Between
    /// frames it waits for transfers in flight, so that time-outs counted in game time see what a real-time run
    /// with a responsive network would see.
    /// </summary>
    public static int RunHeadless(GameOptions options, RuntimeOptions runtimeOptions)
    {
        using var host = new HeadlessHost(runtimeOptions, quiet: false);
        using var session = options.RecordFile is { } file ? ReplaySession.Start(host.Runtime, options, file, keepInMemory: false) : null;
        if (options.RecordFile is not null && session is null) return 2;
        Start(host.Runtime, options);
        long limit = options.Frames ?? (options.Seconds is { } s ? (long)Math.Ceiling(s / host.Step - 1e-9) : long.MaxValue);
        for (long frame = 0; frame < limit && !host.Runtime.QuitRequested; frame++)
        {
            WebRequest.WaitForPendingTransfers(HEADLESS_TRANSFER_WAIT);
            host.Tick();
        }
        host.Runtime.Shutdown();
        session?.Dispose();
        PlatformServices.Shutdown();
        return 0;
    }

    /// <summary>The window host's options for a run: the game's title and icon, its limits, and the controls F1 lists.</summary>
    private static readonly HostOptions DefaultWindow = new();

    public static HostOptions HostOptionsFor(GameOptions options, RuntimeOptions runtimeOptions) => new()
    {
        Title = GameMain.TITLE,
        IconPath = Path.Combine(runtimeOptions.DataPath, "icon.png"),
        MaxFrames = options.Frames ?? 0,
        MaxSeconds = options.Seconds ?? 0,
        ScreenshotPath = options.ScreenshotFile,
        ScreenshotAt = options.ScreenshotAt,
        Stats = options.Stats,
        StatsSync = options.StatsSync,
        Uncapped = options.Uncapped,
        Width = options.Size?.Width ?? DefaultWindow.Width,
        Height = options.Size?.Height ?? DefaultWindow.Height,
        FullScreen = options.FullScreen,
        HelpLines = ControlsList.Lines,
        // The built-in player keeps to the game clock of a headless run, whatever the machine draws.
        FixedStep = options.Autoplay is null ? null : HeadlessHost.DEFAULT_STEP,
    };

    /// <summary>Runs in a window through the window host until it closes, the game quits, or the frame or time limit.</summary>
    public static int RunWindowed(GameOptions options, RuntimeOptions runtimeOptions)
    {
        using var runtime = new Runtime(runtimeOptions);
        // Always recorded in memory, so that F9 can save the last minutes as a replay; to the file as well with --record.
        using var session = ReplaySession.Start(runtime, options, options.RecordFile, keepInMemory: true);
        Start(runtime, options);
        int code = RaylibHost.Run(runtime, HostOptionsFor(options, runtimeOptions) with
        {
            OnSaveReplay = () => session?.RequestSave(),
            AfterFrame = () => session?.AfterFrame(),
        });
        session?.Dispose();
        PlatformServices.Shutdown();
        return code;
    }
}
