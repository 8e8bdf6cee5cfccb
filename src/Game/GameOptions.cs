/*
 * Turns the command-line words into one object that the rest of the game reads to decide how to
 * run. GameMain.Run calls Parse once; a null result makes it print the error and USAGE and exit
 * with 2. Parse walks the words from left to right, lets options that take a value consume the
 * next word, and stops at the first mistake. Checks that involve two options come after the walk,
 * so the order of the words does not matter to them. The setters are private, so callers only read
 * the result.
 */
using System.Globalization;

/// <summary>The game's command line.</summary>
public sealed class GameOptions
{
    /// <summary>
    /// Null leaves the build profile to the core settings; GameRunner.Prepare copies this into
    /// CoreSettings.ProfileOverride before the runtime starts.
    /// </summary>
    public string? Profile { get; private set; }
    /// <summary>
    /// When set, GameMain keeps all folders of the run under it and names no old data folder to
    /// move files from; when null, the platform's places are used.
    /// </summary>
    public string? DataDir { get; private set; }
    public bool Headless { get; private set; }
    /// <summary>
    /// A headless run takes this limit before Seconds, which then does not set its length; with
    /// neither given it runs until the game quits. The window host is handed both limits.
    /// </summary>
    public int? Frames { get; private set; }
    /// <summary>
    /// Game time, not wall time: a headless run divides it by the host's fixed step and rounds up
    /// to whole frames.
    /// </summary>
    public double? Seconds { get; private set; }
    public string? LogFile { get; private set; }
    /// <summary>
    /// With Headless the report follows the run; without it GameMain writes the report and returns
    /// before any game starts.
    /// </summary>
    public bool AnalyticsReport { get; private set; }
    public bool Help { get; private set; }
    /// <summary>Start as if the player chose VR in the menu.</summary>
    public bool VR { get; private set; }
    /// <summary>The built-in player's game ("ride"), or null for a person playing.</summary>
    public string? Autoplay { get; private set; }
    public string? ScreenshotFile { get; private set; }
    /// <summary>
    /// Stays 0 when --at is not given.
    /// </summary>
    public double ScreenshotAt { get; private set; }
    /// <summary>The window host logs its frame rate and draw calls every few seconds.</summary>
    public bool Stats { get; private set; }
    /// <summary>No frame cap and no vsync: the window draws as fast as the machine can (for measuring).</summary>
    public bool Uncapped { get; private set; }
    /// <summary>As <see cref="Stats"/>, with the GPU waited for at each section (an honest split, a slower frame).</summary>
    public bool StatsSync { get; private set; }
    /// <summary>The window's size in pixels, or null for the host's default.</summary>
    public (int Width, int Height)? Size { get; private set; }
    /// <summary>Record the run into this replay file as it is played.</summary>
    public string? RecordFile { get; private set; }
    /// <summary>Play this replay file back instead of playing.</summary>
    public string? ReplayFile { get; private set; }
    /// <summary>The replay's speed in the window (1: as recorded).</summary>
    public double Speed { get; private set; } = 1.0;
    /// <summary>Play a replay made by another version of the game all the same.</summary>
    public bool Force { get; private set; }

    /// <summary>
    /// Both ends are accepted. USAGE is a constant text that spells these numbers out, so a change
    /// here must be made there by hand.
    /// </summary>
    public const double MIN_SPEED = 0.125, MAX_SPEED = 16;
    /// <summary>Debug lines in the log.</summary>
    public bool Verbose { get; private set; }
    public bool Version { get; private set; }
    /// <summary>Start in full screen, whatever the last run left in the preferences.</summary>
    public bool FullScreen { get; private set; }

    /// <summary>
    /// Names are matched by exact case. GameRunner.Start compares against each name itself, so a
    /// new mode needs a branch there as well or no player is attached.
    /// </summary>
    public static readonly string[] AUTOPLAY_MODES = ["ride", "runner"];

    /// <summary>
    /// GameMain.Run handles --demo and --pack-bundle before it calls Parse, which has no case for
    /// them.
    /// </summary>
    public const string USAGE = """
        Usage: Game [options]
          --profile NAME        build profile to use instead of the core settings' choice
          --data-dir DIR        keep everything in DIR (preferences, analytics, caches in DIR/cache, logs in DIR/logs)
          --headless            no window: fixed steps, as fast as possible
          --frames N            stop after N frames
          --seconds S           stop after S seconds of game time
          --log FILE            also write the log to FILE (every run also writes one to the logs folder)
          --verbose             debug lines in the log
          --analytics-report    print the stored analytics events (after the run when --headless is given)
          --pack-bundle SCENE OUT
                                write the content scene SCENE as a bundle (and its manifest) to OUT
          --vr                  start as if the player chose VR in the menu
          --autoplay MODE       a built-in player plays MODE (ride or runner) through the real input and prints a summary
          --screenshot FILE     save a PNG of the window (with --at)
          --at SECONDS          when to take the screenshot, in seconds of game time
          --record FILE         record the run into a replay file as it is played
          --replay FILE         play a replay file back (add --headless to run it as fast as it goes); prints
                                "replay: {...}" and exits non-zero when the game went off the recording
          --speed X             the replay's speed in the window (0.125 to 16; Space pauses, Right steps a frame)
          --force               play a replay made by another version of the game
          --stats               frame rate and draw calls in the top left corner and the log (F3 in the window)
          --stats-sync          as --stats, waiting for the GPU after each section so each shows its own cost
          --uncapped            no frame cap and no vsync: draw as fast as the machine can
          --size WxH            the window's size in pixels (default 1280x720)
          --fullscreen          start in full screen (F11 switches)
          --demo [--vr]         the window host's demo scene instead of the game
          --version             the game's version
          --help                this text

        Exit codes:
          0  the run ended normally
          1  the built-in player did not finish its game, or a replay went off its recording
          2  the command line is wrong, or its replay file cannot be played
          3  no window could be opened (no display)
          4  the game crashed; the path of the crash file is printed
          5  the replay was made by another version of the game (--force plays it)
        """;

    /// <summary>The options, or null with <paramref name="error"/> set when the command line is wrong.</summary>
    public static GameOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        var o = new GameOptions();
        error = null;
        for (int i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string? Value()
            {
                // Moves the loop's own index, so the word taken as a value is not read again as an
                // option. It is taken as it stands, even when it begins with dashes.
                if (i + 1 < args.Count) return args[++i];
                return null;
            }
            // A repeated option overwrites its earlier value: "--frames 5 --frames 9" gives 9.
            switch (arg)
            {
                case "--profile": o.Profile = Value(); if (string.IsNullOrEmpty(o.Profile)) error = "--profile needs a name"; break;
                case "--data-dir": o.DataDir = Value(); if (string.IsNullOrEmpty(o.DataDir)) error = "--data-dir needs a folder"; break;
                case "--headless": o.Headless = true; break;
                case "--frames":
                    // A missing value arrives as null, which TryParse refuses like any other bad
                    // text. "-5" does parse, so the comparison with zero is what rejects it.
                    if (int.TryParse(Value(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var frames) && frames >= 0) o.Frames = frames;
                    else error = "--frames needs a whole number of frames";
                    break;
                case "--seconds":
                    // The invariant culture keeps the point as decimal separator on every machine.
                    // Text for infinity parses and passes the comparison with zero, so IsFinite is
                    // needed to refuse it; NaN fails the comparison.
                    if (double.TryParse(Value(), NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds) && seconds >= 0 && double.IsFinite(seconds)) o.Seconds = seconds;
                    else error = "--seconds needs a number of seconds";
                    break;
                case "--log": o.LogFile = Value(); if (string.IsNullOrEmpty(o.LogFile)) error = "--log needs a file"; break;
                case "--analytics-report": o.AnalyticsReport = true; break;
                case "--help" or "-h": o.Help = true; break;
                case "--vr": o.VR = true; break;
                case "--stats": o.Stats = true; break;
                case "--uncapped": o.Uncapped = true; break;
                // Sets Stats too, so code that tests only Stats still shows the figures.
                case "--stats-sync": o.Stats = o.StatsSync = true; break;
                case "--size":
                    if (ParseSize(Value()) is { } size) o.Size = size;
                    else error = "--size needs a width and a height in pixels, like 1280x720";
                    break;
                case "--record": o.RecordFile = Value(); if (string.IsNullOrEmpty(o.RecordFile)) error = "--record needs a file"; break;
                case "--replay": o.ReplayFile = Value(); if (string.IsNullOrEmpty(o.ReplayFile)) error = "--replay needs a file"; break;
                case "--force": o.Force = true; break;
                case "--speed":
                    if (double.TryParse(Value(), NumberStyles.Float, CultureInfo.InvariantCulture, out var speed) && speed >= MIN_SPEED && speed <= MAX_SPEED) o.Speed = speed;
                    else error = $"--speed needs a number from {MIN_SPEED} to {MAX_SPEED}";
                    break;
                case "--verbose": o.Verbose = true; break;
                case "--version": o.Version = true; break;
                case "--fullscreen": o.FullScreen = true; break;
                case "--autoplay":
                    o.Autoplay = Value();
                    // A missing value is null, which is not in the list, so it gets the same error
                    // as a wrong name.
                    if (!AUTOPLAY_MODES.Contains(o.Autoplay)) error = $"--autoplay needs one of: {string.Join(", ", AUTOPLAY_MODES)}";
                    break;
                case "--screenshot": o.ScreenshotFile = Value(); if (string.IsNullOrEmpty(o.ScreenshotFile)) error = "--screenshot needs a file"; break;
                case "--at":
                    if (double.TryParse(Value(), NumberStyles.Float, CultureInfo.InvariantCulture, out var at) && at >= 0 && double.IsFinite(at)) o.ScreenshotAt = at;
                    else error = "--at needs a number of seconds";
                    break;
                // Stray words without dashes end up here as well.
                default: error = $"unknown option '{arg}'"; break;
            }
            // Tested after each word, so the message is about the first mistake, and "--help"
            // followed by an unknown option is still an error.
            if (error is not null) return null;
        }
        if (o.ReplayFile is not null && (o.RecordFile is not null || o.Autoplay is not null))
        {
            error = "--replay plays a recording back: it cannot be combined with --record or --autoplay";
            return null;
        }
        // Equal times pass: with "--seconds 10", "--at 10" is accepted and "--at 12" refused.
        if (o.ScreenshotFile is not null && o.Seconds is { } end && o.ScreenshotAt > end)
        {
            // The run would end first and quietly take no picture.
            error = FormattableString.Invariant($"--at {o.ScreenshotAt} is after the end of the run (--seconds {end})");
            return null;
        }
        return o;
    }

    /// <summary>"1280x720" as a size no smaller than the window's minimum and no larger than any screen.</summary>
    private static (int, int)? ParseSize(string? text)
    {
        var parts = text?.Split('x', 'X');
        // Null text gives null parts and fails here too, as does "1280x720x2" with its three
        // parts.
        if (parts is not { Length: 2 }) return null;
        // NumberStyles.None takes digits only, so signs and spaces are refused; a number too large
        // for an int also fails.
        if (!int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w) ||
            !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h)) return null;
        // The bounds are inclusive: 320x180 is accepted, 319x180 gives null.
        return w is >= MIN_WIDTH and <= MAX_SIDE && h is >= MIN_HEIGHT and <= MAX_SIDE ? (w, h) : null;
    }

    public const int MIN_WIDTH = 320, MIN_HEIGHT = 180, MAX_SIDE = 16384;
}
