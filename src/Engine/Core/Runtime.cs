using System.Collections.Concurrent;

namespace Engine;

/// <summary>Where the runtime finds its data and how it presents itself.</summary>
public sealed record RuntimeOptions
{
    /// <summary>The game's read-only data folder (build data, resources).</summary>
    public string DataPath { get; init; } = Path.Combine(AppContext.BaseDirectory, "data");
    /// <summary>The per-user folder for everything written (preferences, caches).</summary>
    public string? UserDataPath { get; init; }
    public string ProductName { get; init; } = "Game";
    public string CompanyName { get; init; } = "Studio";
    public string Version { get; init; } = "1.0.0";
    public string Identifier { get; init; } = "com.studio.game";
    public RuntimePlatform Platform { get; init; } = RuntimePlatform.Android;
    public DeviceKind DeviceKind { get; init; } = DeviceKind.Handheld;
    public string SystemLanguage { get; init; } = "English";

    /// <summary>Caches that may be deleted at any time (downloaded bundles and configurations); see <see cref="ResolveCachePath"/>.</summary>
    public string? CachePath { get; init; }

    /// <summary>The user data folder given, else the platform's place for this company and product.</summary>
    public string ResolveUserDataPath()
    {
        if (!string.IsNullOrEmpty(UserDataPath)) return Path.GetFullPath(UserDataPath);
        return UserFolders.ForThisMachine(CompanyName, ProductName).Data;
    }

    /// <summary>The cache folder given; else "cache" inside a user data folder that was given; else the platform's cache folder.</summary>
    public string ResolveCachePath()
    {
        if (!string.IsNullOrEmpty(CachePath)) return Path.GetFullPath(CachePath);
        if (!string.IsNullOrEmpty(UserDataPath)) return UserFolders.InOne(UserDataPath).Cache;
        return UserFolders.ForThisMachine(CompanyName, ProductName).Cache;
    }
}

/// <summary>
/// One running game: its clock, objects, scenes, routines, input and stores, and the frame loop.
/// A host creates it, feeds it input and calls <see cref="Step"/> once per frame. Only one runtime is
/// current at a time (<see cref="Current"/>); the static facades (Time, Input, SceneManager, Prefs, ...) read it.
/// </summary>
public sealed class Runtime : IDisposable
{
    private static Runtime? _current;
    private readonly ConcurrentQueue<Action> _mainThreadQueue = new();
    private readonly List<Action> _endOfFrameActions = new();
    private readonly List<IFrameSystem> _systems = new();

    public Runtime(RuntimeOptions? options = null)
    {
        Options = options ?? new RuntimeOptions();
        UserDataPath = Options.ResolveUserDataPath();
        CachePath = Options.ResolveCachePath();
        _current = this;
        Clock = new GameClock();
        Objects = new ObjectRegistry();
        Scenes = new SceneSystem(this);
        Routines = new RoutineScheduler();
        Input = new InputSystem();
        OutsideWork = new OutsideWork(this);
        Prefs = new PreferenceStore(Path.Combine(UserDataPath, PreferenceStore.FILE_NAME));
        XR = new XRSystem();
        AddSystem(XR);
        Physics = new PhysicsWorld();
        AddSystem(Physics);
        Rendering = new RenderWorld();
        Audio = new AudioSystem(Clock);
        AddSystem(Audio);
        SystemInfo.Reset();
        Camera.ResetRegistry();
        ProcessStarted?.Invoke(this);
    }

    public static Runtime Current => _current ?? throw new InvalidOperationException("No engine runtime is running.");
    public static Runtime? CurrentOrNull => _current;

    /// <summary>Raised when a runtime is created, so that per-runtime systems (physics, audio, ...) can attach.</summary>
    public static event Action<Runtime>? ProcessStarted;

    public RuntimeOptions Options { get; }
    public string UserDataPath { get; }
    /// <summary>Where caches go: deleting it loses no player data.</summary>
    public string CachePath { get; }
    public GameClock Clock { get; }
    internal ObjectRegistry Objects { get; }
    public SceneSystem Scenes { get; }
    internal RoutineScheduler Routines { get; }
    public InputSystem Input { get; }
    /// <summary>Results of work off the main thread, handed over in phase 1 (see <see cref="Engine.OutsideWork"/>).</summary>
    public OutsideWork OutsideWork { get; }
    /// <summary>Sees (a recorder) or replaces (a replay) what enters the frame from outside; null in an ordinary run.</summary>
    public IFrameTap? Tap { get; set; }
    /// <summary>The time step the host passed to the current (or last) <see cref="Step"/>, as given.</summary>
    public double StepSeconds { get; private set; }
    /// <summary>
    /// The wall clock (UTC) as phase 1 of this frame read it: the same all through the frame. A replay sets it to the
    /// recorded one, so that code that dates things reads it here rather than from the system.
    /// </summary>
    public DateTime FrameUtc { get; set; } = DateTime.UtcNow;
    public PreferenceStore Prefs { get; }
    public XRSystem XR { get; }
    public PhysicsWorld Physics { get; }
    public RenderWorld Rendering { get; }
    public AudioSystem Audio { get; }

    /// <summary>The host's drawing step (phase 6); the headless host leaves it empty.</summary>
    public Action? Draw { get; set; }
    /// <summary>Where phase 1 samples input from; the host sets it.</summary>
    public IInputSource? InputSource { get; set; }

    public bool QuitRequested { get; private set; }
    public int ScreenSleepTimeout { get; set; } = Screen.SYSTEM_SETTING;
    public bool FullScreen { get; set; }
    public bool IsPaused { get; private set; }
    public IReadOnlyList<GameObject> AllObjects => Objects.All;

    /// <summary>Registers a system that takes part in fixed phases of every frame.</summary>
    public void AddSystem(IFrameSystem system)
    {
        if (!_systems.Contains(system)) _systems.Add(system);
    }

    public T? GetSystem<T>() where T : class, IFrameSystem => _systems.OfType<T>().FirstOrDefault();

    /// <summary>Queues work from any thread to run on the main thread at the start of the next frame.</summary>
    public void Post(Action action) => _mainThreadQueue.Enqueue(action);

    /// <summary>Runs an action in phase 8 of this frame (before the destroyed objects are removed).</summary>
    public void AtEndOfFrame(Action action) => _endOfFrameActions.Add(action);

    /// <summary>Runs Awake/OnEnable of everything <paramref name="build"/> adds once it has returned, as a scene load does.</summary>
    public void Batch(Action build)
    {
        Objects.BeginBatch();
        try { build(); }
        finally { Objects.EndBatch(); }
    }

    /// <summary>One frame, in the fixed order of phases 1 to 8.</summary>
    public void Step(double realSeconds)
    {
        _current = this;
        StepSeconds = realSeconds;
        FrameUtc = DateTime.UtcNow;
        Clock.Advance(realSeconds);

        // 1. Input; hand-over of finished background work (the main thread's own callbacks first, in the order queued).
        Input.BeginFrame(InputSource, Clock, Tap, this);
        while (_mainThreadQueue.TryDequeue(out var action))
        {
            try { action(); }
            catch (Exception e) { Log.Exception(e, "Main-thread callback"); }
        }
        OutsideWork.HandOverArrived(Clock.FrameCount);
        Scenes.AdvanceBackgroundLoads();
        foreach (var s in _systems) s.OnFrameStart();

        // 2. Physics.
        foreach (var s in _systems) s.OnPhysics((float)Clock.DeltaTime);

        // 3. Start, then Update.
        Objects.RunStarts();
        Objects.RunUpdates();

        // 4. Routines.
        Routines.Resume(endOfFrame: false, Clock.FrameCount);

        // 5. LateUpdate.
        Objects.RunLateUpdates();

        // 6. Drawing.
        if (Draw is { } draw)
        {
            try { draw(); }
            catch (Exception e) { Log.Exception(e, "Drawing"); }
        }

        // 7. End-of-frame routines.
        Routines.Resume(endOfFrame: true, Clock.FrameCount);

        // 8. Scene loads, then removal of destroyed objects.
        foreach (var s in _systems) s.OnFrameEnd();
        RunEndOfFrameActions();
        Scenes.ApplyPendingLoads();
        Objects.FlushDestroyed();
        Routines.Compact();
        Tap?.OnFrameEnd(this);
    }

    private void RunEndOfFrameActions()
    {
        for (int i = 0; i < _endOfFrameActions.Count; i++)
        {
            try { _endOfFrameActions[i](); }
            catch (Exception e) { Log.Exception(e, "End-of-frame action"); }
        }
        _endOfFrameActions.Clear();
    }

    public void Quit()
    {
        if (QuitRequested) return;
        QuitRequested = true;
        Log.Info("Application quit requested.");
    }

    /// <summary>The host reports the app going to the background (true) or coming back.</summary>
    public void SetPaused(bool paused)
    {
        if (IsPaused == paused) return;
        IsPaused = paused;
        Objects.CallPause(paused);
    }

    /// <summary>Ends the run: OnApplicationQuit for every behaviour, then the preference store is saved.</summary>
    public void Shutdown()
    {
        Objects.CallQuit();
        Prefs.Save();
        foreach (var s in _systems) s.OnShutdown();
    }

    public void Dispose()
    {
        if (_current == this) _current = null;
    }
}

/// <summary>
/// A recorder or a replay at the edge of the frame. <see cref="OnInput"/> runs in phase 1 once the input source has
/// filled the next input state and before it becomes the frame's input; a recorder reads it, a replay overwrites it.
/// <see cref="OnFrameEnd"/> runs after phase 8.
/// </summary>
public interface IFrameTap
{
    void OnInput(Runtime runtime, InputState next);
    void OnFrameEnd(Runtime runtime);
}

/// <summary>A per-runtime system that joins fixed phases of the frame (physics, web hand-over, XR, audio).</summary>
public interface IFrameSystem
{
    /// <summary>Phase 1, after input.</summary>
    void OnFrameStart() { }
    /// <summary>Phase 2, with the scaled frame time.</summary>
    void OnPhysics(float deltaTime) { }
    /// <summary>Phase 8, before scene loads take effect.</summary>
    void OnFrameEnd() { }
    void OnShutdown() { }
}
