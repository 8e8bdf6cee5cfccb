/*
 * Drives a staged scene load as a chain of engine routines. LoadScene resets the counters and the
 * shared record of the last load, then either starts the scene load directly or runs LoadBundles,
 * which waits on LoadBundle for one address at a time. LoadBundle reports success only by
 * advancing _loadingBundle; when the counter stands still, LoadBundles hands over to
 * CheckForAppUpdate and the scene is not loaded. The progress property combines those counters
 * with the current download or the estimate kept by ProgressLocalScene, and Update copies it to
 * the bound image. After a bundled load with unloadAssets, the object waits for SceneUnloaded,
 * releases its bundles and destroys itself.
 */
using System.Collections;
using Engine;
using Engine.UI;
using Orvane.AppUpdates.API;
using Orvane.AssetBundles.API;

namespace Orvane.AssetBundles.Behaviours;

/// <summary>
/// Loads one scene whose content lives in content bundles: the bundles it depends on (in order), then the bundle
/// that holds it, then the scene itself; or the app's own copy of the scene when asked and present. Its routines
/// run on its own object. With <see cref="unloadAssets"/> it survives the scene change and unloads its bundles when
/// that scene is unloaded again. Every stage raises the author-wired event first, then the code event.
/// </summary>
public sealed class BundleSceneLoader : Behaviour
{
    public bool loadOnStart = true;
    public string sceneName = "";
    public string bundleURL = "";
    public string[] bundleDependeciesURL = [];
    public bool firstTryLocalScene;
    public bool firstTryLocalBundle;
    public bool checkAppUpdateOnFail;
    public bool unloadAssets = true;
    public Image? bindImageProgress;

    public UIEvent OnLoading = new();
    public UIEvent OnLoadingBundles = new();
    public UIEvent OnLoadingScene = new();
    public UIEvent OnFailed = new();
    public UIEvent OnAppUpdateRequired = new();

    public event Action? onLoading;
    public event Action? onLoadingBundles;
    public event Action<ContentBundle>? onLoadedBundle;
    public event Action? onLoadingScene;
    public event Action<string>? onFailed;
    public event Action? onAppUpdateRequired;

    /// <summary>
    /// Shared by all loaders and handed out as the live list, so a caller that keeps the reference
    /// sees it emptied when the next LoadScene starts.
    /// </summary>
    private static readonly List<ContentBundle> _lastLoadedDependencies = new();
    private static ContentBundle? _lastSceneBundle;

    private float _progress;
    /// <summary>
    /// Set while a bundle is being fetched and takes precedence over _progress; cleared on success
    /// so that _progress counts again.
    /// </summary>
    private Progress? _handleThisProgress;
    /// <summary>
    /// Number of the bundle being loaded, counted from 1; 0 before the first. It grows only on
    /// success, so after the last bundle it is one above _bundlesToLoad.
    /// </summary>
    private int _loadingBundle;
    private int _bundlesToLoad;
    private bool _loadingScene;
    /// <summary>
    /// Bundles this loader must unload itself; LoadScene leaves the list alone, so bundles from an
    /// earlier call on the same loader stay in it until the unload.
    /// </summary>
    private readonly List<ContentBundle> _loadedAssetBundles = new();
    private bool _watchingUnloads;

    /// <summary>The dependency bundles of the latest load of any loader.</summary>
    public static IReadOnlyList<ContentBundle> lastLoadedDependencies => _lastLoadedDependencies;
    /// <summary>
    /// Null from the start of a load until its scene bundle arrives, and after a load from the
    /// app's own scenes.
    /// </summary>
    public static ContentBundle? lastLoadedSceneBundle => _lastSceneBundle;

    /// <summary>The scene load in flight, for tests that hold it back.</summary>
    internal SceneLoadOperation? SceneOperation { get; private set; }

    /// <summary>
    /// Bundles and scene each take one equal share of the bar, in order; a scene from the app's own build takes
    /// all of it. Kept within 0 and 1 (before the first bundle starts, the formula alone would go below 0).
    /// </summary>
    public float progress
    {
        get
        {
            float p = _handleThisProgress?.GetProgress() ?? _progress;
            int n = _bundlesToLoad;
            int t = n + 1;
            // With one dependency, n is 2 and t is 3: the second bundle half done gives (0 + 2 -
            // 1) / 3 + 0.5 / 3 = 0.5, and the scene half done gives (1 + 2 - 1) / 3 + 0.5 / 3 =
            // 0.83. With no bundles t is 1 and the value is p itself. Math.Min keeps the counter's
            // final step past n from adding a share.
            float value = ((_loadingScene ? 1 : 0) + Math.Min(_loadingBundle, n) - 1) / (float)t + p / t;
            return Math.Clamp(value, 0f, 1f);
        }
    }

    protected override void Start()
    {
        if (loadOnStart) LoadScene();
    }

    protected override void Update()
    {
        if (bindImageProgress.IsAlive()) bindImageProgress!.FillAmount = progress;
    }

    public void LoadScene()
    {
        _lastLoadedDependencies.Clear();
        _lastSceneBundle = null;
        _progress = 0;
        _handleThisProgress = null;
        _loadingBundle = 0;
        _bundlesToLoad = 0;
        _loadingScene = false;

        if (firstTryLocalScene && SceneManager.SceneExists(sceneName))
        {
            RaiseLoading();
            RaiseLoadingScene();
            SceneOperation = SceneManager.LoadSceneAsync(sceneName);
            StartRoutine(ProgressLocalScene(SceneOperation));
            return;
        }
        // The extra one is the scene's own bundle; a null dependency list counts as empty.
        _bundlesToLoad = (bundleDependeciesURL?.Length ?? 0) + 1;
        RaiseLoading();
        StartRoutine(LoadBundles());
    }

    private IEnumerator LoadBundles()
    {
        RaiseLoadingBundles();
        _loadingBundle = 1;
        foreach (var dependency in bundleDependeciesURL ?? [])
        {
            int before = _loadingBundle;
            yield return LoadBundle(dependency, isDependency: true);
            // An unchanged counter means the load failed; the remaining bundles are then not
            // requested.
            if (_loadingBundle == before)
            {
                yield return CheckForAppUpdate("Failed to load bundle (" + dependency + ")");
                yield break;
            }
        }
        int beforeScene = _loadingBundle;
        yield return LoadBundle(bundleURL, isDependency: false);
        if (_loadingBundle == beforeScene)
        {
            yield return CheckForAppUpdate("Failed to load bundle (" + bundleURL + ")");
            yield break;
        }

        if (unloadAssets)
        {
            // Must happen before the scene load starts: the object leaves its parent so that it
            // can outlive the old scene on its own.
            if (Transform.Parent is not null) Transform.SetParent(null);
            DontDestroyOnLoad(GameObject);
        }
        RaiseLoadingScene();
        SceneOperation = SceneManager.LoadSceneAsync(sceneName);
        StartRoutine(ProgressLocalScene(SceneOperation));
        // The flag keeps a repeated load from subscribing twice.
        if (unloadAssets && !_watchingUnloads)
        {
            SceneManager.SceneUnloaded += OnSceneUnloaded;
            _watchingUnloads = true;
        }
    }

    private IEnumerator LoadBundle(string address, bool isDependency)
    {
        yield return WaitForEndOfFrame.Instance;
        bool finished = false;
        ContentBundle? loaded = null;
        void Ready(ContentBundle b) { loaded = b; finished = true; }
        void Failed(string message)
        {
            Log.Warning($"[orvane] bundle '{address}' could not be loaded: {message}");
            finished = true;
        }

        if (firstTryLocalBundle)
        {
            // When the local attempt fails, its callback starts the remote one and swaps the
            // handle, so progress follows the new request; only a remote failure ends the wait.
            _handleThisProgress = orvaneAssetBundles.LoadLocalBundle(address, Ready, _ =>
                _handleThisProgress = orvaneAssetBundles.LoadRemoteBundle(address, Ready, Failed));
        }
        else _handleThisProgress = orvaneAssetBundles.LoadRemoteBundle(address, Ready, Failed);

        yield return new WaitUntil(() => finished);
        // Returning before the increment is what tells LoadBundles about the failure.
        if (loaded is null) yield break;
        _handleThisProgress = null;
        _progress = 0;
        _loadingBundle++;
        _loadedAssetBundles.Add(loaded);
        if (isDependency) _lastLoadedDependencies.Add(loaded);
        else _lastSceneBundle = loaded;
        onLoadedBundle?.Invoke(loaded);
    }

    /// <summary>
    /// Serves bundled scenes as well. The figure is a guess from elapsed time, not the operation's
    /// own: 0.25 s gives 0.25, and from one second on it holds at 0.99 until IsDone. Unscaled time
    /// keeps it moving when game time is paused.
    /// </summary>
    private IEnumerator ProgressLocalScene(AsyncOperation operation)
    {
        _progress = 0;
        const float estimate = 1f;
        float spent = 0;
        while (true)
        {
            yield return WaitForEndOfFrame.Instance;
            if (operation.IsDone)
            {
                _progress = 1;
                yield break;
            }
            spent += Time.UnscaledDeltaTime;
            _progress = spent / estimate < 1 ? spent / estimate : 0.99f;
        }
    }

    private IEnumerator CheckForAppUpdate(string message)
    {
        if (!checkAppUpdateOnFail)
        {
            RaiseFailed(message);
            yield break;
        }
        yield return WaitForEndOfFrame.Instance;
        bool done = false;
        orvaneAppUpdates.CheckForUpdates(
            status =>
            {
                // Set before the alive check so that the wait ends in either case; the loader may
                // have been destroyed while the check was running.
                done = true;
                if (!this.IsAlive()) return;
                RaiseFailed(message);
                // The failure is raised first, then the update request, so listeners to both get
                // them in that order.
                if (status == UpdateStatus.UpdateRequired) RaiseAppUpdateRequired();
            },
            _ =>
            {
                done = true;
                if (this.IsAlive()) RaiseFailed(message);
            });
        yield return new WaitUntil(() => done);
    }

    private void OnSceneUnloaded(Scene scene)
    {
        // Scenes are matched by name only; unloading any other scene leaves the bundles loaded.
        if (scene.Name != sceneName) return;
        foreach (var bundle in _loadedAssetBundles) bundle.Unload(true);
        _loadedAssetBundles.Clear();
        StopWatchingUnloads();
        Destroy(GameObject);
    }

    private void StopWatchingUnloads()
    {
        if (!_watchingUnloads) return;
        _watchingUnloads = false;
        // Without a current runtime, SceneManager is not touched; the flag is already cleared, so
        // the later call from OnDestroy does nothing.
        if (Runtime.CurrentOrNull is not null) SceneManager.SceneUnloaded -= OnSceneUnloaded;
    }

    protected override void OnDestroy() => StopWatchingUnloads();

    private void RaiseLoading() { OnLoading.Invoke(); onLoading?.Invoke(); }
    private void RaiseLoadingBundles() { OnLoadingBundles.Invoke(); onLoadingBundles?.Invoke(); }

    private void RaiseLoadingScene()
    {
        // Set before the events so that a handler reading progress already gets the scene's share.
        _loadingScene = true;
        OnLoadingScene.Invoke();
        onLoadingScene?.Invoke();
    }

    private void RaiseFailed(string message)
    {
        if (string.IsNullOrEmpty(message)) return;
        OnFailed.Invoke();
        onFailed?.Invoke(message);
    }

    private void RaiseAppUpdateRequired() { OnAppUpdateRequired.Invoke(); onAppUpdateRequired?.Invoke(); }

    /// <summary>
    /// Forgets the shared record only; the bundles themselves are not unloaded.
    /// </summary>
    internal static void ResetStatics()
    {
        _lastLoadedDependencies.Clear();
        _lastSceneBundle = null;
    }
}
