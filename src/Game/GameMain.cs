using System.Reflection;
using Engine;
using Sdk.Analytics;

/// <summary>
/// The game's entry point behind Program.cs: reads the command line, finds the player's folders (moving what
/// earlier versions left elsewhere), starts this run's log, tells of crash files left by an earlier run, and
/// runs headless or in a window. An exception that escapes the run is written to a crash file.
/// </summary>
public static class GameMain
{
    public const int EXIT_OK = 0;
    public const int EXIT_AUTOPLAY_UNFINISHED = 1;
    public const int EXIT_USAGE = 2;
    public const int EXIT_NO_DISPLAY = Engine.Raylib.RaylibHost.EXIT_NO_DISPLAY;
    public const int EXIT_CRASH = 4;

    public const string TITLE = "Ruins Coaster VR";

    /// <summary>The version the build was given (the project's Version), without build metadata.</summary>
    public static string Version
    {
        get
        {
            var v = typeof(GameMain).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
                ?? typeof(GameMain).Assembly.GetName().Version?.ToString(3) ?? "0.0.0";
            int plus = v.IndexOf('+');
            return plus < 0 ? v : v[..plus];
        }
    }

    /// <summary>Caches that earlier versions kept in the data folder.</summary>
    public static readonly string[] CACHE_NAMES = [BundleCache.FOLDER_NAME, InventoryManager.CONFIGURATION_NAME + ".json"];

    /// <summary>The folders of this run: all in --data-dir when given, else the platform's places.</summary>
    public static UserFolders FoldersFor(GameOptions options)
        => string.IsNullOrEmpty(options.DataDir)
            ? UserFolders.ForThisMachine(GameRunner.COMPANY_NAME, GameRunner.PRODUCT_NAME)
            : UserFolders.InOne(options.DataDir);

    public static int Run(string[] args)
    {
        if (PackBundleCommand.IsRequested(args)) return PackBundleCommand.Run(args);
        if (args.Contains("--demo")) return Engine.Raylib.Demo.Run(args.Where(a => a != "--demo").ToArray());

        var options = GameOptions.Parse(args, out var error);
        if (options is null)
        {
            Console.Error.WriteLine(error);
            Console.Error.WriteLine(GameOptions.USAGE);
            return EXIT_USAGE;
        }
        if (options.Help)
        {
            Console.WriteLine(GameOptions.USAGE);
            return EXIT_OK;
        }
        if (options.Version)
        {
            Console.WriteLine($"{TITLE} {Version}");
            return EXIT_OK;
        }

        if (options.LogFile is not null && !GameRunner.OpenLog(options.LogFile, Console.Error)) return EXIT_USAGE;

        Log.Verbose = options.Verbose;
        var folders = FoldersFor(options);
        var moved = folders.MoveOldData(
            string.IsNullOrEmpty(options.DataDir) ? UserFolders.OldDataFolder(GameRunner.COMPANY_NAME, GameRunner.PRODUCT_NAME, Environment.GetEnvironmentVariable,
                Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify)) : null,
            CACHE_NAMES);

        using var recent = new RecentLogLines();
        using var runLog = RunLog.Open(folders.Logs);
        var crashes = new CrashReporter(folders.Data, $"{TITLE} {Version}", recent);
        crashes.Install();
        // A crash file names the replay of the session's last minutes, saved beside it: the report carries its own reproduction.
        using var replayInReport = CrashReporter.Attach("Replay of the last minutes", () => ReplaySession.SaveForCrash(crashes.Folder));
        try
        {
            Log.Debug($"{TITLE} {Version}; data {folders.Data}, cache {folders.Cache}, log {runLog.Path ?? "(none)"}");
            foreach (var m in moved) Log.Info($"Moved earlier data: {m}");
            CrashNotice.Waiting = crashes.TakeWaiting();
            foreach (var waiting in CrashNotice.Waiting) Log.Warning($"A crash file from an earlier run is waiting: {waiting}");

            GameRunner.Prepare(options);
            var runtimeOptions = GameRunner.CreateRuntimeOptions(options, folders);

            if (options.AnalyticsReport && !options.Headless)
            {
                AnalyticsReport.Write(runtimeOptions.ResolveUserDataPath(), Console.Out);
                return EXIT_OK;
            }

            if (options.ReplayFile is not null) return ReplayRun.Run(options, runtimeOptions);
            int code = options.Headless ? GameRunner.RunHeadless(options, runtimeOptions) : GameRunner.RunWindowed(options, runtimeOptions);
            if (options.AnalyticsReport) AnalyticsReport.Write(runtimeOptions.ResolveUserDataPath(), Console.Out);
            return GameRunner.Finish(options, code);
        }
        catch (Exception e)
        {
            // The stack trace goes to the log and the crash file; the console gets the one line that says where.
            bool console = Log.ToConsole;
            Log.ToConsole = false;
            try { Log.Exception(e, "Unhandled exception"); }
            finally { Log.ToConsole = console; }
            crashes.Report(e);
            return EXIT_CRASH;
        }
        finally
        {
            crashes.Uninstall();
            Log.CloseFile();
        }
    }
}
