namespace Engine;

/// <summary>
/// Scenes by name. Scenes are made by builders registered in build order (the build index is the
/// registration order). A load "at once" takes effect at the end of the frame (phase 8); a background
/// load reports progress and takes effect at the end of a later frame.
/// </summary>
public sealed class SceneSystem
{
    public const string PERSISTENT_SCENE_NAME = "DontDestroyOnLoad";

    private readonly Runtime _runtime;
    private readonly List<(string Name, Action<Scene> Build)> _build = new();
    private readonly List<Scene> _loaded = new();
    private readonly List<(string Name, LoadSceneMode Mode, SceneLoadOperation? Op)> _requests = new();
    private readonly List<SceneLoadOperation> _background = new();
    // Scenes of loaded content bundles: loadable by name, but not part of the build.
    private readonly Dictionary<string, Action<Scene>> _contentScenes = new(StringComparer.Ordinal);
    private Scene? _buildingScene;
    // Parts of loaded scenes to be built at the end of later frames, in order (see BuildLater).
    private readonly List<(Scene Scene, Action Build)> _later = new();
    private int _loads;

    internal SceneSystem(Runtime runtime)
    {
        _runtime = runtime;
        Persistent = new Scene(PERSISTENT_SCENE_NAME, -1);
        ActiveScene = new Scene("Untitled", -1);
        _loaded.Add(ActiveScene);
    }

    public event Action<Scene, LoadSceneMode>? SceneLoaded;
    public event Action<Scene>? SceneUnloaded;
    public event Action<Scene, Scene>? ActiveSceneChanged;

    public Scene ActiveScene { get; private set; }
    /// <summary>The scene that holds objects kept across scene changes.</summary>
    public Scene Persistent { get; }
    public IReadOnlyList<Scene> Loaded => _loaded;
    public int BuildSceneCount => _build.Count;

    internal Scene SceneForNewObjects => _buildingScene ?? ActiveScene;

    /// <summary>Adds a scene to the build; returns its build index.</summary>
    public int Register(string name, Action<Scene> build)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        int existing = GetBuildIndex(name);
        if (existing >= 0) { _build[existing] = (name, build); return existing; }
        _build.Add((name, build));
        return _build.Count - 1;
    }

    /// <summary>Whether the app's own build contains the scene (scenes of content bundles do not count).</summary>
    public bool SceneExists(string name) => GetBuildIndex(name) >= 0;
    /// <summary>Whether a loaded content bundle provides the scene.</summary>
    public bool IsContentScene(string name) => _contentScenes.ContainsKey(name);
    public int GetBuildIndex(string name) => _build.FindIndex(b => b.Name == name);
    public string? GetSceneName(int buildIndex) => buildIndex >= 0 && buildIndex < _build.Count ? _build[buildIndex].Name : null;

    public Scene? GetLoadedScene(string name) => _loaded.FirstOrDefault(s => s.Name == name);

    /// <summary>Loads at the end of this frame. An unknown name is logged and ignored.</summary>
    public void LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        if (!CheckKnown(name)) return;
        _requests.Add((name, mode, null));
    }

    public void LoadScene(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var name = GetSceneName(buildIndex);
        if (name is null) { Log.Error($"Scene with build index {buildIndex} is not in the build."); return; }
        LoadScene(name, mode);
    }

    /// <summary>Loads in the background; the operation is done (and failed) at once for an unknown name.</summary>
    public SceneLoadOperation LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var op = new SceneLoadOperation(name, mode) { RequestFrame = _runtime.Clock.FrameCount };
        if (!CheckKnown(name)) { op.Failed = true; op.Finish(); return op; }
        _background.Add(op);
        return op;
    }

    /// <summary>Unloads an additively loaded scene at the end of this frame.</summary>
    public AsyncOperation UnloadSceneAsync(string name)
    {
        var op = new SceneLoadOperation(name, LoadSceneMode.Additive);
        var scene = GetLoadedScene(name);
        if (scene is null) { Log.Error($"Scene '{name}' is not loaded."); op.Failed = true; op.Finish(); return op; }
        _runtime.AtEndOfFrame(() => { Unload(scene); op.Finish(); });
        return op;
    }

    public void SetActiveScene(Scene scene)
    {
        if (!_loaded.Contains(scene) || scene == ActiveScene) return;
        var old = ActiveScene;
        ActiveScene = scene;
        ActiveSceneChanged?.Invoke(old, scene);
    }

    internal Action<Scene>? GetBuilder(string name) => GetBuildIndex(name) is int i and >= 0 ? _build[i].Build : null;

    internal void AddContentScene(string name, Action<Scene> build) => _contentScenes[name] = build;
    internal void RemoveContentScene(string name) => _contentScenes.Remove(name);

    private bool CheckKnown(string name)
    {
        if (SceneExists(name) || IsContentScene(name)) return true;
        Log.Error($"Scene '{name}' couldn't be loaded because it has not been added to the build.");
        return false;
    }

    /// <summary>Creates a scene from code at once (tests, tools); it becomes the active scene.</summary>
    public Scene CreateScene(string name, Action<Scene>? build = null, LoadSceneMode mode = LoadSceneMode.Single)
    {
        _loads++;
        if (mode == LoadSceneMode.Single) UnloadAllButPersistent();
        var scene = new Scene(name, GetBuildIndex(name));
        _loaded.Add(scene);
        var old = ActiveScene;
        if (mode == LoadSceneMode.Single || _loaded.Count == 1) ActiveScene = scene;
        RunBuilder(scene, build);
        if (ActiveScene == scene && old != scene) ActiveSceneChanged?.Invoke(old, scene);
        SceneLoaded?.Invoke(scene, mode);
        return scene;
    }

    /// <summary>
    /// Builds <paramref name="part"/> of the scene being built (or of the active scene) at the end of a later frame
    /// instead of in the frame that loads it: what a scene keeps switched off until the player nears it need not
    /// lengthen that frame. Parts are built one a frame, in the order they were added, from the frame after the load
    /// on (in phase 8, after the frame's loads; never in a frame that loaded a scene), each as a build is: its objects
    /// go to its scene, and their Awake and OnEnable run once the part is built. A part of a scene that is unloaded
    /// first is never built. The window host keeps the screen black while the scene it loaded has parts to build, and
    /// prepares the scene's drawing after the last.
    /// </summary>
    public void BuildLater(Action part)
    {
        ArgumentNullException.ThrowIfNull(part);
        _later.Add((SceneForNewObjects, part));
    }

    /// <summary>Parts of loaded scenes still to be built (see <see cref="BuildLater"/>).</summary>
    public int PartsToBuild => _later.Count;

    private void BuildNextPart()
    {
        if (_later.Count == 0) return;
        var (scene, part) = _later[0];
        _later.RemoveAt(0);
        RunBuilder(scene, null, part);
    }

    private void RunBuilder(Scene scene, Action<Scene>? build, Action? part = null)
    {
        if (build is null && part is null) return;
        var previous = _buildingScene;
        _buildingScene = scene;
        _runtime.Objects.BeginBatch();
        try
        {
            try
            {
                build?.Invoke(scene);
                part?.Invoke();
            }
            catch (Exception e) { Log.Exception(e, $"Building scene '{scene.Name}'"); }
            // Objects made by Awake/OnEnable of the scene's components belong to it as well.
            _runtime.Objects.EndBatch();
        }
        finally { _buildingScene = previous; }
    }

    internal void MoveToPersistent(GameObject root)
    {
        if (root.Scene == Persistent) return;
        root.Scene.RemoveRoot(root);
        Persistent.AddRoot(root);
        root.Transform.MoveToScene(Persistent);
    }

    /// <summary>
    /// A load that replaces the loaded scenes takes effect at the end of this frame, as far as is known so far in
    /// it (a load asked for later in the frame is not counted): what is drawn now is not seen for long.
    /// </summary>
    public bool ReplacingAtFrameEnd =>
        _requests.Exists(static r => r.Mode == LoadSceneMode.Single) ||
        _background.Exists(static op => op.Mode == LoadSceneMode.Single && op.Progress >= 0.9f && op.AllowSceneActivation);

    /// <summary>Phase 1: background loads advance.</summary>
    internal void AdvanceBackgroundLoads()
    {
        foreach (var op in _background)
            if (op.Progress < 0.9f && _runtime.Clock.FrameCount > op.RequestFrame) op.SetProgress(0.9f);
    }

    /// <summary>Phase 8: loads requested at once, and background loads that are ready, take effect; in a frame that loaded no scene, the next part to build later is built.</summary>
    internal void ApplyPendingLoads()
    {
        int loads = _loads;
        ApplyLoads();
        if (_loads == loads) BuildNextPart();
    }

    private void ApplyLoads()
    {
        if (_requests.Count == 0 && _background.Count == 0) return;
        var requests = _requests.ToArray();
        _requests.Clear();
        foreach (var (name, mode, _) in requests) Load(name, mode);

        for (int i = 0; i < _background.Count; i++)
        {
            var op = _background[i];
            if (op.Progress < 0.9f || !op.AllowSceneActivation) continue;
            _background.RemoveAt(i--);
            Load(op.SceneName, op.Mode);
            op.Finish();
        }
    }

    private void Load(string name, LoadSceneMode mode)
    {
        // A loaded bundle's copy of a scene is the newer content, so it wins over the build's.
        int index = GetBuildIndex(name);
        var build = _contentScenes.GetValueOrDefault(name) ?? (index >= 0 ? _build[index].Build : null);
        if (build is null) { Log.Error($"Scene '{name}' is no longer available (its content bundle was unloaded)."); return; }
        Log.Info($"Loading scene '{name}' ({mode}).");
        CreateScene(name, build, mode);
    }

    private void UnloadAllButPersistent()
    {
        foreach (var scene in _loaded.ToArray()) Unload(scene);
        // What lies past the fog is a promise about the scene's own views; the next scene makes its own.
        _runtime.Rendering.FogHidesFar = false;
        _runtime.Rendering.Occlusion = null;
    }

    private void Unload(Scene scene)
    {
        foreach (var root in scene.Roots.ToArray()) _runtime.Objects.DestroyNow(root);
        scene.IsLoaded = false;
        _later.RemoveAll(p => p.Scene == scene);
        _loaded.Remove(scene);
        SceneUnloaded?.Invoke(scene);
        if (ActiveScene == scene && _loaded.Count > 0) SetActiveScene(_loaded[0]);
    }
}

/// <summary>The current runtime's scene system, for game code.</summary>
public static class SceneManager
{
    private static SceneSystem S => Runtime.Current.Scenes;

    public static Scene ActiveScene => S.ActiveScene;
    public static string ActiveSceneName => S.ActiveScene.Name;
    public static int ActiveSceneBuildIndex => S.ActiveScene.BuildIndex;
    public static int SceneCountInBuild => S.BuildSceneCount;
    public static int LoadedSceneCount => S.Loaded.Count;
    public static Scene GetLoadedSceneAt(int i) => S.Loaded[i];
    public static Scene? GetLoadedScene(string name) => S.GetLoadedScene(name);

    public static int Register(string name, Action<Scene> build) => S.Register(name, build);
    public static bool SceneExists(string name) => S.SceneExists(name);
    public static int GetBuildIndex(string name) => S.GetBuildIndex(name);
    public static string? GetSceneName(int buildIndex) => S.GetSceneName(buildIndex);

    public static void LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single) => S.LoadScene(name, mode);
    /// <summary>Builds a part of the scene being built at the end of a later frame (see <see cref="SceneSystem.BuildLater"/>).</summary>
    public static void BuildLater(Action part) => S.BuildLater(part);
    public static void LoadScene(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single) => S.LoadScene(buildIndex, mode);
    public static SceneLoadOperation LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Single) => S.LoadSceneAsync(name, mode);
    public static AsyncOperation UnloadSceneAsync(string name) => S.UnloadSceneAsync(name);

    public static event Action<Scene, LoadSceneMode> SceneLoaded { add => S.SceneLoaded += value; remove => S.SceneLoaded -= value; }
    public static event Action<Scene> SceneUnloaded { add => S.SceneUnloaded += value; remove => S.SceneUnloaded -= value; }
    public static event Action<Scene, Scene> ActiveSceneChanged { add => S.ActiveSceneChanged += value; remove => S.ActiveSceneChanged -= value; }
}
