namespace Engine.Raylib;

/// <summary>How the window host runs: the window, the frame pacing, and when to take a screenshot or stop.</summary>
public sealed record HostOptions
{
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public string Title { get; init; } = "Game";
    /// <summary>A PNG for the window's icon (the title bar, the task bar); none when null or missing.</summary>
    public string? IconPath { get; init; }
    /// <summary>Start in full screen; otherwise the last run's choice, kept in the preferences, holds.</summary>
    public bool FullScreen { get; init; }
    /// <summary>Full screen takes the monitor's video mode instead of a borderless window over it.</summary>
    public bool ExclusiveFullScreen { get; init; }
    /// <summary>
    /// Losing focus pauses game time and sound, as minimising does. By default (null) a person's run pauses and a
    /// run on the fixed step (the built-in player, window tests) keeps to its clock whatever has the focus.
    /// </summary>
    public bool? PauseWhenUnfocused { get; init; }
    /// <summary>No frame cap and no vsync: as fast as the machine draws (benchmarks).</summary>
    public bool Uncapped { get; init; }
    /// <summary>When set, every frame advances the clock by this many seconds instead of the measured frame time.</summary>
    public double? FixedStep { get; init; }
    /// <summary>Stop after this many frames (0: no limit).</summary>
    public int MaxFrames { get; init; }
    /// <summary>Stop after this much time of the game's clock (0: no limit).</summary>
    public double MaxSeconds { get; init; }
    /// <summary>Save a PNG of the frame presented when the game's clock reaches <see cref="ScreenshotAt"/>.</summary>
    public string? ScreenshotPath { get; init; }
    public double ScreenshotAt { get; init; }
    /// <summary>Quit once the screenshot above is saved.</summary>
    public bool QuitAfterScreenshot { get; init; } = true;
    public bool Audio { get; init; } = true;
    /// <summary>Log the frame rate, frame time by phase and draw calls every few seconds (F3 toggles it).</summary>
    public bool Stats { get; init; }
    /// <summary>As <see cref="Stats"/>, waiting for the GPU at the end of each section so that each is charged only its own drawing.</summary>
    public bool StatsSync { get; init; }
    public StereoLens Lens { get; init; } = new();
    /// <summary>
    /// Each draw runs the lit program's variant for the point lights that reach it. Off, every draw runs the light loop
    /// over all of the view's point lights (the same pixels, more work): for comparing.
    /// </summary>
    public bool LightVariants { get; init; } = true;
    /// <summary>What F9 does (the game saves the last minutes as a replay); null leaves F9 to the game.</summary>
    public Action? OnSaveReplay { get; init; }
    /// <summary>Steps the game in place of the host's own pacing and devices (a replay in the window); null for play.</summary>
    public IFrameDriver? Driver { get; init; }
    /// <summary>Called after every window frame (a recording notes the time).</summary>
    public Action? AfterFrame { get; init; }
    /// <summary>More lines for the F1 overlay, read each time it is drawn (the game's key bindings in force).</summary>
    public Func<IReadOnlyList<string>>? HelpLines { get; init; }
}

/// <summary>
/// Drives the game in the window instead of the player: each window frame it gets the devices' input (for its own
/// controls) and runs as many game steps as it likes through <see cref="RaylibHost.StepGame"/>, or none, in which
/// case the host draws the unchanged scene again.
/// </summary>
public interface IFrameDriver
{
    void Frame(RaylibHost host, InputState devices);
    /// <summary>The driver has nothing more to play: the window closes.</summary>
    bool Finished { get; }
}
