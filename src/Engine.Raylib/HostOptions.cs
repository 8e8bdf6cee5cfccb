namespace Engine.Raylib;

/// <summary>How the window host runs: the window, the frame pacing, and when to take a screenshot or stop.</summary>
public sealed record HostOptions
{
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public string Title { get; init; } = "Game";
    public bool FullScreen { get; init; }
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
}
