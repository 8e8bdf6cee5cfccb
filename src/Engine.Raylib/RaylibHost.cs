using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// Runs a <see cref="Runtime"/> in a native window. Each <see cref="Frame"/> measures the real frame time (or
/// uses the fixed step), lets the runtime step through its phases, and in phase 6 draws every camera (once per
/// eye in stereo), the UI and the help overlay, takes a due screenshot and presents. Sound follows each frame.
/// The host keeps F1 (help), F11 (full screen) and F12 (screenshot) for itself, and F9 when the game saves replays with it.
/// A driver (a replay) can take the game's stepping over from the host's pacing and devices (<see cref="HostOptions.Driver"/>).
/// </summary>
public sealed class RaylibHost : IDisposable
{
    public const int EXIT_NO_DISPLAY = 3;

    private readonly Runtime _runtime;
    private readonly HostOptions _options;
    private readonly SensorInput _input;
    private readonly GpuCache _cache;
    private readonly SceneRenderer _scene;
    private readonly StereoRenderer _stereo;
    private readonly AudioOutput _audio;
    private readonly UiRenderer _ui;
    private readonly Action<ViewSetup, int> _drawWorldUi;
    private readonly List<Camera> _cameras = new();
    private readonly Engine.UI.ITextMeasurer _previousMeasurer;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private double _lastFrameAt;
    private string? _screenshotRequest;
    private bool _scheduledShotTaken;
    private bool _closed;
    private readonly FrameStats _stats = new();
    private readonly InputState _devices = new();
    private bool _steppedThisFrame;
    private readonly WindowPlacement _placement;
    private bool _hadFocus;

    private RaylibHost(Runtime runtime, HostOptions options, WindowPlacement placement)
    {
        _placement = placement;
        _runtime = runtime;
        _options = options;
        Sensors = new SensorEmulator(() => runtime.XR.StereoActive);
        _input = new SensorInput(new RaylibInput { IsHostKey = IsHostKey }, Sensors);
        _cache = new GpuCache();
        Fonts = new FontLibrary();
        _scene = new SceneRenderer(_cache);
        _stereo = new StereoRenderer { Lens = options.Lens };
        _audio = new AudioOutput(options.Audio);
        _ui = new UiRenderer(_cache, Fonts);
        _drawWorldUi = _ui.DrawWorld;
        _scene.LightVariants = options.LightVariants;
        _previousMeasurer = Engine.UI.Text.Measurer;
        Engine.UI.Text.Measurer = new RaylibTextMeasurer(Fonts);
        runtime.InputSource = _input;
        runtime.Draw = DrawFrame;
        runtime.Scenes.SceneLoaded += OnSceneLoaded;
        _scene.WarmUp();
        _stereo.WarmUp(_scene, runtime.Rendering);
        _ui.WarmUp();
        runtime.FullScreen = placement.FullScreen;
        _stats.Enabled = options.Stats || options.StatsSync;
        _stats.Sync = options.StatsSync;
    }

    public SensorEmulator Sensors { get; }
    internal FontLibrary Fonts { get; }
    /// <summary>The TrueType file texts are written with by default, or null for the built-in bitmap font.</summary>
    public string? FontFile => Fonts.Path;
    /// <summary>The default font draws <paramref name="codepoint"/> as itself rather than as a '?'.</summary>
    public bool FontHas(int codepoint) => Fonts.Has(codepoint);
    internal SceneRenderer Scene => _scene;
    internal GpuCache Cache => _cache;
    public Runtime Runtime => _runtime;
    public bool HelpVisible { get; set; }

    /// <summary>The frame stats (F3): measured, logged every few seconds and shown in the top left corner.</summary>
    public bool StatsVisible
    {
        get => _stats.Enabled;
        set => _stats.Enabled = value;
    }
    /// <summary>Draw calls of the last frame.</summary>
    public int DrawCalls => _scene.DrawCalls;
    public int Triangles => _scene.Triangles;
    public int FramesDrawn { get; private set; }
    /// <summary>Draw calls of the last frame that ran a point-light loop.</summary>
    public int PointLitDraws => _scene.PointLitDraws;
    /// <summary>Point lights summed over the last frame's draws (each draw's loop runs that many).</summary>
    public int PointLightsInDraws => _scene.PointLightsInDraws;
    /// <summary>Draw calls of the last frame with an unlit material (no lighting at all, so never a point-light loop).</summary>
    public int UnlitDraws => _scene.UnlitDraws;
    /// <summary>See <see cref="HostOptions.LightVariants"/>; may be switched between frames.</summary>
    public bool LightVariants
    {
        get => _scene.LightVariants;
        set => _scene.LightVariants = value;
    }
    /// <summary>Stereo draws both eyes into one texture; off, each into its own (for comparing). May be switched between frames.</summary>
    public bool StereoOneTarget
    {
        get => _stereo.OneTarget;
        set => _stereo.OneTarget = value;
    }
    /// <summary>Stereo works the lens out per pixel as its formula reads instead of folded (for comparing). May be switched between frames.</summary>
    public bool StereoReferenceLens
    {
        get => _stereo.ReferenceLens;
        set => _stereo.ReferenceLens = value;
    }
    /// <summary>Stereo hands the left eye to the renderer before drawing the right one (the default); off for comparing. May be switched between frames.</summary>
    public bool StereoFlushBetweenEyes
    {
        get => _stereo.FlushBetweenEyes;
        set => _stereo.FlushBetweenEyes = value;
    }
    /// <summary>Stereo's eye texture clamps at its edges (the default); off, it repeats (for comparing). May be switched between frames.</summary>
    public bool StereoClampEdges
    {
        get => _stereo.ClampEdges;
        set => _stereo.ClampEdges = value;
    }
    /// <summary>Leaves out what the overlay UI hides (see <see cref="UiCovers"/>); may be switched between frames, off for comparing.</summary>
    public bool UiCovers
    {
        get => _ui.Covers.Enabled;
        set => _ui.Covers.Enabled = value;
    }
    /// <summary>Large plain overlay quads drawn by the colour-only program (the default), or by raylib's textured one for comparing; may be switched between frames.</summary>
    public bool PlainUiQuads
    {
        get => _ui.PlainQuads;
        set => _ui.PlainQuads = value;
    }
    /// <summary>Overlay quads the last frame drew with the colour-only program.</summary>
    public int PlainUiQuadsDrawn => _ui.PlainQuadsDrawn;
    /// <summary>Rectangles of the window under which the last frame left the 3D scene out.</summary>
    public int HidingRectangles => _ui.Covers.Hiding.Count;
    /// <summary>Parts of static batches that face wholly away from the eye are left out (the default), or drawn for comparing; may be switched between frames.</summary>
    public bool FacingCulling
    {
        get => _scene.FacingCulling;
        set => _scene.FacingCulling = value;
    }
    /// <summary>Opaque geometry drawn nearest first (the default), or in the scene's order for comparing; may be switched between frames.</summary>
    public bool NearToFar
    {
        get => _scene.NearToFar;
        set => _scene.NearToFar = value;
    }

    /// <summary>Draws lit by the point lights that reach their bounding boxes (on), or the spheres round them (off): the same pixels.</summary>
    public bool LightsByBox
    {
        get => _scene.LightsByBox;
        set => _scene.LightsByBox = value;
    }
    /// <summary>Round meshes in the coarsest level that shows no difference in the view (the default), or always whole for comparing; may be switched between frames.</summary>
    public bool MeshLevels
    {
        get => _scene.MeshLevels;
        set => _scene.MeshLevels = value;
    }
    /// <summary>Batches step through their levels at every error of <see cref="MeshLod.BATCH_ERRORS"/> (the default), or at every other one for comparing; may be switched between frames.</summary>
    public bool FineLevelSteps
    {
        get => _scene.FineLevelSteps;
        set => _scene.FineLevelSteps = value;
    }
    /// <summary>Leaves out what lies wholly past the fog's end in views that clear to its colour (the default), or draws it for comparing; may be switched between frames.</summary>
    public bool LeaveOutPastFog
    {
        get => _scene.LeaveOutPastFog;
        set => _scene.LeaveOutPastFog = value;
    }
    /// <summary>Static batches drawn by programs without the model and normal matrices (the default), or by the same as everything else for comparing; may be switched between frames.</summary>
    public bool WorldVertexBatches
    {
        get => _scene.WorldVertexBatches;
        set => _scene.WorldVertexBatches = value;
    }
    /// <summary>A mono view's opaque draws are handed to the renderer every this many triangles (0: at the end of the view only, for comparing); may be switched between frames.</summary>
    public int HandOverTriangles
    {
        get => _scene.HandOverTriangles;
        set => _scene.HandOverTriangles = value;
    }
    /// <summary>Leaves out what the scene's occlusion says its views cannot see (the default), or draws it for comparing; may be switched between frames.</summary>
    public bool LeaveOutHidden
    {
        get => _scene.LeaveOutHidden;
        set => _scene.LeaveOutHidden = value;
    }
    /// <summary>The frame figures: the last frame's, and the interval's while on (F3).</summary>
    public FrameStats Stats => _stats;
    /// <summary>The path of the last screenshot saved.</summary>
    public string? LastScreenshot { get; private set; }
    /// <summary>The window has lost focus (after having had it) or is minimised: game time and sound stand still.</summary>
    public bool Away { get; private set; }
    /// <summary>In full screen: a borderless window over the monitor, or the exclusive mode when the options ask for it.</summary>
    public bool InFullScreen => _options.ExclusiveFullScreen ? IsWindowFullscreen() : IsWindowState(ConfigFlags.BorderlessWindowMode);
    /// <summary>The window was closed or the game asked to quit.</summary>
    public bool ShouldClose => _closed || _runtime.QuitRequested || WindowShouldClose();


    /// <summary>Why no window can be made here, or null when a display is there.</summary>
    public static string? MissingDisplayReason()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))) return null;
        return "No display to open a window on (DISPLAY and WAYLAND_DISPLAY are not set). Run under a desktop session or xvfb-run, or use --headless.";
    }

    /// <summary>Opens the window for <paramref name="runtime"/>; null, with the reason logged, when no window can be made.</summary>
    public static RaylibHost? Open(Runtime runtime, HostOptions? options = null)
    {
        options ??= new HostOptions();
        if (MissingDisplayReason() is { } reason)
        {
            Log.Error(reason);
            return null;
        }
        RaylibLog.Attach();
        var flags = ConfigFlags.ResizableWindow;
        if (!options.Uncapped) flags |= ConfigFlags.VSyncHint;
        SetConfigFlags(flags);
        var placement = new WindowPlacement(runtime.Prefs, options);
        InitWindow(placement.Width, placement.Height, options.Title);
        if (!IsWindowReady())
        {
            Log.Error("The window could not be created (no usable OpenGL 3.3 display).");
            return null;
        }
        SetWindowMinSize(320, 180);
        SetIcon(options.IconPath);
        SetExitKey(KeyboardKey.Null); // Escape is the phone's back key, not a way out
        SetTargetFPS(options.Uncapped ? 0 : 60);
        placement.RestorePosition();
        return new RaylibHost(runtime, options, placement);
    }

    private static void SetIcon(string? path)
    {
        if (string.IsNullOrEmpty(path) || !File.Exists(path)) return;
        var image = LoadImage(path);
        if (!IsImageValid(image))
        {
            Log.Warning($"Window icon '{path}' could not be read.");
            return;
        }
        ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        SetWindowIcon(image);
        UnloadImage(image);
    }

    /// <summary>
    /// The whole life of a windowed game: open, run frames until the window closes, the game quits or a limit is
    /// reached, shut the runtime down (saving preferences) and close. Returns the process exit code.
    /// </summary>
    public static int Run(Runtime runtime, HostOptions? options = null)
    {
        options ??= new HostOptions();
        if (MissingDisplayReason() is { } reason)
        {
            Console.Error.WriteLine(reason);
            return EXIT_NO_DISPLAY;
        }
        using var host = Open(runtime, options);
        if (host is null)
        {
            Console.Error.WriteLine("The window could not be created.");
            return EXIT_NO_DISPLAY;
        }
        while (!host.ShouldClose)
        {
            host.Frame();
            if (options.MaxFrames > 0 && host.FramesDrawn >= options.MaxFrames) break;
            if (options.Driver?.Finished == true) break;
            if (options.MaxSeconds > 0 && runtime.Clock.RealTime >= options.MaxSeconds - 1e-9) break;
        }
        host.Close();
        return 0;
    }

    /// <summary>One frame: host keys, the runtime's phases (drawing included), then sound.</summary>
    public void Frame() => Frame(null);

    /// <summary>One frame that advances the clock by <paramref name="step"/> seconds (0 draws the same moment again), or as <see cref="Frame()"/> when null.</summary>
    public void Frame(double? step)
    {
        if (_closed) return;
        double now = _clock.Elapsed.TotalSeconds;
        double dt = step ?? _options.FixedStep ?? Math.Clamp(now - _lastFrameAt, 0.0, 0.25);
        if (FramesDrawn == 0 && _options.FixedStep is null && step is null) dt = 1.0 / 60.0;
        _lastFrameAt = now;
        _input.FrameTime = (float)dt;

        _stats.BeginFrame();
        HandleHostKeys();
        if (!InFullScreen) _placement.Track();
        if (_runtime.FullScreen != InFullScreen)
        {
            if (_options.ExclusiveFullScreen) ToggleFullscreen();
            else ToggleBorderlessWindowed();
        }
        UpdateAway();
        if (_options.Driver is { } driver)
        {
            // A replay keeps to the background state it recorded, whatever this window is doing.
            _input.Sample(_devices);
            _steppedThisFrame = false;
            driver.Frame(this, _devices);
            if (!_steppedThisFrame) DrawFrame();
        }
        else
        {
            _runtime.SetPaused(Away);
            // Away, the game's clock stands still: nothing moves on, nothing times out.
            _runtime.Step(Away ? 0.0 : dt);
        }
        _stats.Mark(FrameStats.Section.Game);
        _audio.Update(_runtime.Audio, _runtime.IsPaused);
        _stats.Mark(FrameStats.Section.Audio);
        _options.AfterFrame?.Invoke();
        _stats.EndFrame(_scene.DrawCalls, _scene.Triangles, _scene.StaticBatchCount);
    }

    /// <summary>
    /// For a driver: one game step of <paramref name="seconds"/>, drawn when <paramref name="draw"/> (the last
    /// step of a window frame); the game's input comes from the driver's own source, not the devices.
    /// </summary>
    public void StepGame(double seconds, bool paused, bool draw)
    {
        var keep = _runtime.Draw;
        if (!draw) _runtime.Draw = null;
        if (_runtime.InputSource == _input) _runtime.InputSource = null;
        try
        {
            _runtime.SetPaused(paused);
            _runtime.Step(seconds);
        }
        finally { _runtime.Draw = keep; }
        _steppedThisFrame |= draw;
    }

    /// <summary>Text drawn over the top of the frame (a replay's position and speed), or null.</summary>
    public string? Caption { get; set; }

    // A window that never had focus (a virtual display without a window manager) is not away: only a loss counts.
    private void UpdateAway()
    {
        bool focused = IsWindowFocused();
        if (focused) _hadFocus = true;
        bool pauseUnfocused = _options.PauseWhenUnfocused ?? _options.FixedStep is null;
        bool away = IsWindowMinimized() || (pauseUnfocused && _hadFocus && !focused);
        if (away == Away) return;
        Away = away;
        Log.Info(away ? "The window is in the background: the game is paused." : "The window is back: the game goes on.");
    }

    /// <summary>Saves the next presented frame to <paramref name="path"/> (PNG).</summary>
    public void RequestScreenshot(string path) => _screenshotRequest = path;

    /// <summary>Ends the run: the runtime's quit handlers and preference save, then the window closes.</summary>
    public void Close()
    {
        if (_closed) return;
        _placement.Store(_runtime.FullScreen);
        _runtime.Shutdown();
        Dispose();
    }

    private bool IsHostKey(KeyCode key) => key is KeyCode.F1 or KeyCode.F3 or KeyCode.F11 or KeyCode.F12 || (key == KeyCode.F9 && _options.OnSaveReplay is not null);

    private void HandleHostKeys()
    {
        if (IsKeyPressed(KeyboardKey.F1)) HelpVisible = !HelpVisible;
        if (IsKeyPressed(KeyboardKey.F3)) _stats.Enabled = !_stats.Enabled;
        if (IsKeyPressed(KeyboardKey.F11)) _runtime.FullScreen = !_runtime.FullScreen;
        if (IsKeyPressed(KeyboardKey.F9)) _options.OnSaveReplay?.Invoke();
        if (IsKeyPressed(KeyboardKey.F12))
            _screenshotRequest = Path.Combine(_runtime.UserDataPath, "screenshots", $"screenshot-{DateTime.Now:yyyyMMdd-HHmmss-fff}.png");
    }

    // A scene that replaces the others is built in phase 8 of one frame, which is drawn black (its time goes to the
    // build), and the parts it builds later at the end of the next frames, black too; the next frames upload its
    // meshes and textures and build its batches (and those of its parts that are off, for later) behind a black
    // screen, a bounded amount each, and only then is it drawn. So the cost of a scene change is spread over several
    // frames.
    private void OnSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        if (mode != LoadSceneMode.Single) return;
        _scene.ForgetAhead();
        if (FramesDrawn == 0) return;
        _preparePending = true;
        _prepareFrames = 0;
    }

    private bool _preparePending, _scenePrepared;
    private int _prepareFrames;
    /// <summary>However much is left, a scene is shown after this many black frames (a second at 60 fps); the batches built ahead go on in play.</summary>
    internal int MaxPrepareFrames { get; set; } = 60;

    /// <summary>Black frames the last scene change took to prepare its scene.</summary>
    public int PrepareFrames => _prepareFrames;
    /// <summary>The last frame drawn was one of those black frames (or the black frame of the load itself).</summary>
    public bool Prepared { get; private set; }

    private bool ScreenshotDue => _screenshotRequest is not null ||
        (_options.ScreenshotPath is not null && !_scheduledShotTaken && _runtime.Clock.RealTime >= _options.ScreenshotAt - 1e-9);

    // Phase 6 of the runtime's frame.
    private void DrawFrame()
    {
        _stats.Mark(FrameStats.Section.Game);
        if ((_preparePending || (FramesDrawn > 0 && _runtime.Scenes.ReplacingAtFrameEnd)) && !ScreenshotDue && DrawLog.Active is null)
        {
            BeginDrawing();
            try
            {
                Rlgl.ClearColor(0, 0, 0, 255);
                GlClear.All();
                Prepared = true;
                // A scene's parts built later come first (one at the end of each of these frames): its drawing is
                // prepared once it is whole, so that the batches of its parts that are off are built ahead too.
                if (_preparePending && _runtime.Scenes.PartsToBuild == 0)
                {
                    if (_prepareFrames++ == 0)
                    {
                        _scene.BeginPrepare(_runtime.Scenes.Loaded);
                        _scenePrepared = false;
                    }
                    // The UI's textures and fonts take a frame of their own, after the scene's part.
                    if (_scenePrepared)
                    {
                        _ui.Prepare();
                        _preparePending = false;
                        // The build's garbage goes behind the last black frame (a few ms), so that play starts with an
                        // empty gen0 and the little a frame may allocate on an event never adds up to a collection in it.
                        GC.Collect();
                    }
                    // The budget is the frame's: a scene's first updates (its scripts starting) may have taken a part of it.
                    else _scenePrepared = _scene.Prepare(_runtime.Rendering, _stats.FrameMilliseconds) || _prepareFrames >= MaxPrepareFrames;
                }
                FramesDrawn++;
            }
            finally
            {
                EndDrawing();
                _stats.Mark(FrameStats.Section.Scene);
            }
            return;
        }
        _preparePending = false;
        Prepared = false;
        BeginDrawing();
        DrawLog.BeginFrame();
        try
        {
            int w = GetRenderWidth(), h = GetRenderHeight();
            var world = _runtime.Rendering;
            Camera.GetAllCameras(_cameras);
            var cameras = _cameras;
            // Cameras clear their own viewports; the window is cleared only where none may cover it.
            if (!CoversWindow(cameras))
            {
                Rlgl.ClearColor(0, 0, 0, 255);
                GlClear.All();
                DrawLog.ClearWindow();
            }
            _scene.BeginFrame(world);
            // The overlay is worked out first: the scene leaves out what it hides (in the window only, not in the eyes).
            var covers = _ui.FindCovers(w, h);
            _scene.Covers = _runtime.XR.StereoActive ? null : covers;
            if (_runtime.XR.StereoActive) _stereo.Draw(_scene, world, cameras, w, h, _drawWorldUi);
            else
                for (int i = 0; i < cameras.Count; i++) _scene.DrawView(cameras[i], ViewSetup.For(cameras[i], w, h), world, w, h, _drawWorldUi);
            _stats.Mark(FrameStats.Section.Scene);
            _ui.DrawScreen(w, h);
            if (StatsVisible) StatsOverlay.Draw(Fonts, _stats.Summary);
            if (HelpVisible) HelpOverlay.Draw(Fonts, w, h, HelpText());
            if (Caption is { Length: > 0 } caption) DrawCaption(caption);
            _stats.Mark(FrameStats.Section.Ui);
            TakeDueScreenshot();
            FramesDrawn++;
        }
        finally
        {
            EndDrawing();
            DrawLog.EndFrame();
            _stats.Mark(FrameStats.Section.Present);
        }
    }

    // At the top in the middle, clear of the corners where the game keeps its own buttons and panels.
    private void DrawCaption(string caption)
    {
        var font = Fonts.Font;
        var size = MeasureTextEx(font, caption, 20, 1);
        int x = (GetRenderWidth() - (int)size.X) / 2;
        DrawRectangle(x - 8, 6, (int)size.X + 16, (int)size.Y + 8, new Raylib_cs.Color(0, 0, 0, 170));
        DrawTextEx(font, caption, new System.Numerics.Vector2(x, 10), 20, 1, Raylib_cs.Color.White);
    }

    /// <summary>The F1 overlay's lines: the desktop's own keys, then what the game adds.</summary>
    public IReadOnlyList<string> HelpText()
    {
        IReadOnlyList<string> own = _options.OnSaveReplay is null ? HelpOverlay.Lines : [.. HelpOverlay.Lines, HelpOverlay.REPLAY_LINE];
        if (_options.HelpLines is null) return own;
        IReadOnlyList<string> extra;
        try { extra = _options.HelpLines(); }
        catch (Exception e) { extra = [$"(the game's controls could not be listed: {e.Message})"]; }
        return [.. own.Where(l => l != HelpOverlay.SUBMIT_LINE), "", .. extra];
    }

    private bool CoversWindow(IReadOnlyList<Camera> cameras)
    {
        if (_runtime.XR.StereoActive) return true; // the lens pass clears the window itself
        for (int i = 0; i < cameras.Count; i++)
            if (cameras[i] is var c && c.ClearFlags is CameraClearFlags.Skybox or CameraClearFlags.SolidColor && c.ViewportRect == new Rect(0, 0, 1, 1)) return true;
        return false;
    }

    private void TakeDueScreenshot()
    {
        if (_options.ScreenshotPath is { } scheduled && !_scheduledShotTaken && _runtime.Clock.RealTime >= _options.ScreenshotAt - 1e-9)
        {
            _scheduledShotTaken = true;
            Save(scheduled);
            if (_options.QuitAfterScreenshot) _runtime.Quit();
        }
        if (_screenshotRequest is { } requested)
        {
            _screenshotRequest = null;
            Save(requested);
        }
    }

    private void Save(string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            Rlgl.DrawRenderBatchActive();
            var image = LoadImageFromScreen();
            bool ok = ExportImage(image, full);
            UnloadImage(image);
            if (ok)
            {
                LastScreenshot = full;
                Log.Info($"Screenshot saved to {full}");
            }
            else Log.Error($"Screenshot could not be written to {full}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"Screenshot could not be written to {path}: {e.Message}");
        }
    }

    public void Dispose()
    {
        if (_closed) return;
        _closed = true;
        if (_runtime.Draw == DrawFrame) _runtime.Draw = null;
        _runtime.Scenes.SceneLoaded -= OnSceneLoaded;
        if (_runtime.InputSource == _input) _runtime.InputSource = null;
        Engine.UI.Text.Measurer = _previousMeasurer;
        _audio.Dispose();
        _stereo.Dispose();
        _ui.Dispose();
        _scene.Dispose();
        Fonts.Dispose();
        _cache.Dispose();
        CloseWindow();
    }
}

/// <summary>Routes raylib's own warnings and errors into the engine's log and drops its chatter.</summary>
internal static unsafe class RaylibLog
{
    private static bool _attached;

    /// <summary>While true, raylib's messages are dropped (the host reports that failure itself, once).</summary>
    public static bool Muted { get; set; }

    public static void Attach()
    {
        if (_attached) return;
        _attached = true;
        SetTraceLogCallback(&OnLog);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnLog(int level, sbyte* text, sbyte* args)
    {
        if (level < (int)TraceLogLevel.Warning || Muted) return;
        var message = "raylib: " + Logging.GetLogMessage(new IntPtr(text), new IntPtr(args));
        if (level == (int)TraceLogLevel.Warning) Log.Warning(message);
        else Log.Error(message);
    }
}
