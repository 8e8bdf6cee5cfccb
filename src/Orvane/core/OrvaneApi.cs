using System.Collections;
using Engine;
using Orvane.Internal;
using Sdk.Analytics;

namespace Orvane;

/// <summary>
/// The framework's entry point and service locator. The start-up scene holds one object with this component;
/// when it is created (Awake) it survives every scene change, adds the task queue, and runs the start-up
/// routine: the analytics service's dependency check, the online settings file, the settings and the services
/// (created in a fixed order as child objects), the waits for the ad networks and a first interstitial within
/// one budget, and finally the hand-over to the start-up screen or the start scene.
/// Afterwards game code reaches every service through the static accessors, each of which first makes sure
/// that the framework is initialised. Everything runs on the main thread, except the dependency check's
/// report, which may arrive on a worker thread and only sets flags.
/// </summary>
public sealed partial class OrvaneApi : Behaviour
{
    public enum ActionReady { Nothing = 0, LoadScene = 1, ActiveObject = 2 }

    public const string C_UID = "[orvane].uid";
    public const string PREF_BOOTS = "[orvane].boots";
    public const string PREF_UPDATES = "[orvane].updates";
    public const string PREF_FIRST_VERSION = "[orvane].first-version";
    public const string PREF_LAST_VERSION = "[orvane].last-version";
    public const string START_INTERSTITIAL_TASK = "lfx.ad.interstitial";

    // ---- set on the framework object in the start-up scene ----

    /// <summary>At the end of start-up, ask the ad manager to cache a first interstitial and wait for it.</summary>
    public bool cacheAd = true;
    /// <summary>Budget of the start-up waits, in one-second steps of real time.</summary>
    public int maxTimeout = 20;
    public bool showLoadingUI;
    public ActionReady actionReady = ActionReady.LoadScene;
    public string? startScene;
    public bool loadAsync = true;
    public GameObject? activateObject;

    // ---- process-wide state ----

    /// <summary>Raised once during Init, after the settings are loaded, before the services start.</summary>
    public static event Action<Settings>? OnOverrideOnlineSettings;
    /// <summary>Raised with the raw text of a non-empty online settings file.</summary>
    public static event Action<string>? OnSettingsFileLoaded;
    /// <summary>Raised once at the end of the start-up routine with <see cref="initDone"/>.</summary>
    public static event Action<bool>? OnInitComplete;

    /// <summary>The device's advertising id, filled in asynchronously during Init.</summary>
    public static string adID = "";
    /// <summary>The analytics and remote-configuration service passed its dependency check (may be set from a worker thread).</summary>
    public static volatile bool firebaseReady;
    public static bool initDone;
    public static bool initInProgress;

    private static OrvaneApi? _instance;
    private static bool _didShowStartMessage;
    private static string _userID = "";
    private static bool _isUpdateSession;
    private static bool _sessionDataDone;

    /// <summary>Source of the user id's time part; tests fix it.</summary>
    internal static Func<DateTime> UtcNow { get; set; } = () => DateTime.UtcNow;
    internal static Random Random { get; set; } = new();

    // ---- services, each set once during initialisation ----

    private Settings? _settings;
    private Analytics? _analytics;
    private Ads? _ads;
    private Play? _play;
    private ControlInput? _input;
    private Notifications? _notifications;
    private VRSystem? _vrSystem;

    private volatile bool _waitingForService;
    private bool _inert;

    // ---- accessors ----

    public static Settings? Settings { get { Init(true); return _instance?._settings; } }
    public static Analytics? Analytics { get { Init(true); return _instance?._analytics; } }
    public static Ads? Ads { get { Init(true); return _instance?._ads; } }
    public static Play? Play { get { Init(true); return _instance?._play; } }
    public static VRSystem? VR { get { Init(true); return _instance?._vrSystem; } }
    public static Notifications? Notifications { get { Init(true); return _instance?._notifications; } }
    public static ControlInput? Input { get { Init(true); return _instance?._input; } }

    public static bool IsInitDone() => initDone;
    public static bool IsInitializing() => initInProgress;
    public static bool DidShowStartMessage() => _didShowStartMessage;
    public static string GetGeneratedUserId() => _userID;
    public static bool IsFirstSession() => Prefs.GetInt(PREF_BOOTS, 0) < 2;
    public static int GetBootCount() => Prefs.GetInt(PREF_BOOTS, 1);
    public static bool IsUpdateSession() => _isUpdateSession;
    public static int GetUpdateCount() => Prefs.GetInt(PREF_UPDATES, 0);

    /// <summary>"androidtv" on a TV, else "android": the filter of the online settings and of version entries.</summary>
    public static string GetPlatformString() => Orvane.Settings.GetDeviceTypeHelper() == DeviceType.TV ? "androidtv" : "android";

    /// <summary>Quits, except on an "oculus" VR system once the framework is initialised (that runtime leaves by itself).</summary>
    public static void QuitApp()
    {
        if (initDone && VR?.vrSystem == "oculus") return;
        Application.Quit();
    }

    /// <summary>The live framework component: the registered one, else one found in the loaded scenes.</summary>
    internal static OrvaneApi? FindFrameworkObject()
    {
        if (_instance.IsAlive()) return _instance;
        var found = GameObject.FindObjectOfType<OrvaneApi>();
        return found is { _inert: false } ? found : null;
    }

    // ---- creation ----

    protected override void Awake()
    {
        if (_instance.IsAlive() || initInProgress)
        {
            _inert = true;
            return;
        }
        _instance = this;
        DontDestroyOnLoad(GameObject);
        if (GetComponent<PQ>() is null) GameObject.AddComponent<PQ>();
        var startup = FindStartupUI();
        if (startup is not null)
        {
            startup.Init();
            startup.ActiveLoading(showLoadingUI);
        }
        StartRoutine(IncrementalInit());
    }

    private static StartupUI? FindStartupUI() => GameObject.FindObjectOfType<StartupUI>();

    /// <summary>Answers the start-up screen's message: the start message was shown in this run.</summary>
    private void _ShowStartMessage() => _didShowStartMessage = true;

    // ---- the start-up routine ----

    private IEnumerator IncrementalInit()
    {
        StartDependencyCheck();
        float budget = 5f;
        while (_waitingForService && budget > 0)
        {
            budget -= Time.DeltaTime;
            yield return null;
        }

        // The remote configuration does not depend on the online settings: both go out now, side by side.
        if (firebaseReady) Settings.PrefetchRemoteConfig();
        yield return StartRoutine(GetOnlineSettings());
        yield return WaitForEndOfFrame.Instance;
        yield return WaitForEndOfFrame.Instance;

        Init(false);

        // The three waits share one budget of maxTimeout one-second steps, counted in `waited`.
        int waited = 0;
        int i = 0;
        while (true)
        {
            if (i > maxTimeout || initDone)
            {
                yield return new WaitForSecondsRealtime(0.8f);
                break;
            }
            waited++;
            yield return new WaitForSecondsRealtime(1f);
            i++;
        }

        var gates = StartupGates.Current;
        if (!gates.ConsentPending() && !gates.HasConsentString() && initDone && _ads is not null)
        {
            yield return WaitForEndOfFrame.Instance;
            i = waited;
            while (i <= maxTimeout && !gates.AdsInitialized(_ads))
            {
                yield return new WaitForSecondsRealtime(1f);
                waited++;
                i++;
            }

            if (cacheAd)
            {
                _ads.GameObject.SendMessage("CacheAdStartUp", null, SendMessageOptions.RequireReceiver);
                yield return WaitForEndOfFrame.Instance;
                yield return WaitForEndOfFrame.Instance;
                i = waited;
                while (i <= maxTimeout && (PQ.HasTask(START_INTERSTITIAL_TASK) || gates.AdLoading(_ads)))
                {
                    yield return new WaitForSecondsRealtime(1f);
                    waited++;
                    i++;
                }
            }
        }

        FinishStartUp();
    }

    private void StartDependencyCheck()
    {
        _waitingForService = true;
        Task<DependencyStatus> check;
        try { check = PlatformServices.Analytics.CheckDependenciesAsync(); }
        catch (Exception e)
        {
            Log.Exception(e, "Analytics dependency check");
            check = Task.FromResult(DependencyStatus.UnavailableOther);
        }
        check.ContinueWith(t => ReportDependencies(t.IsCompletedSuccessfully ? t.Result : DependencyStatus.UnavailableOther),
            TaskContinuationOptions.ExecuteSynchronously);
    }

    // May run on a worker thread: it only logs and sets flags.
    private void ReportDependencies(DependencyStatus status)
    {
        if (status == DependencyStatus.Available)
        {
            _ = PlatformServices.Analytics.DefaultApp;
            firebaseReady = true;
            Log.Info("========================== Firebase Available");
        }
        else
        {
            Log.Error($"Could not resolve all Firebase dependencies: {status}");
            firebaseReady = false;
            Log.Warning("========================== Firebase NOT Available!");
        }
        _waitingForService = false;
    }

    private void FinishStartUp()
    {
        if (_settings.IsAlive()) _settings!.GameObject.SendMessage("ApplyToProfile", null, SendMessageOptions.RequireReceiver);

        foreach (var root in ActiveRootObjects())
            if (root.IsAlive() && root.ActiveInHierarchy) root.BroadcastMessage("OnOrvaneReady", null, SendMessageOptions.DontRequireReceiver);

        try { OnInitComplete?.Invoke(initDone); }
        catch (Exception e) { Log.Exception(e, "OnInitComplete handler"); }

        var startup = FindStartupUI();
        if (startup is not null)
        {
            startup.TryActivateMessage();
            return;
        }
        PerformReadyAction();
    }

    private static List<GameObject> ActiveRootObjects()
    {
        var scenes = Runtime.Current.Scenes;
        var roots = new List<GameObject>();
        foreach (var scene in scenes.Loaded.ToArray()) roots.AddRange(scene.GetRootGameObjects());
        roots.AddRange(scenes.Persistent.GetRootGameObjects());
        return roots;
    }

    /// <summary>What happens when start-up has ended: switch <see cref="activateObject"/> on, load <see cref="startScene"/>, or nothing.</summary>
    internal void PerformReadyAction()
    {
        switch (actionReady)
        {
            case ActionReady.ActiveObject:
                if (activateObject.IsAlive()) activateObject!.SetActive(true);
                break;
            case ActionReady.LoadScene:
                if (string.IsNullOrEmpty(startScene)) break;
                if (loadAsync) SceneManager.LoadSceneAsync(startScene);
                else SceneManager.LoadScene(startScene);
                break;
        }
    }

    // ---- initialisation ----

    /// <summary>Loads the settings and starts the services; <paramref name="forceInstant"/> does all of it at once.</summary>
    private static void Init(bool forceInstant)
    {
        if (initDone || initInProgress) return;
        var framework = _instance;
        if (!framework.IsAlive())
        {
            Log.Warning("[orvane] no framework object: the start-up scene's OrvaneApi must exist before the services are used.");
            return;
        }
        initInProgress = true;
        framework!.InitSettings(forceInstant);
    }

    private void InitSettings(bool forceInstant)
    {
        Sdk.Device.AdvertisingIdClient.RequestAdvertisingId((id, _, _) => adID = id ?? "");

        var settingsObject = CreateChild("[settings]");
        _settings = settingsObject.AddComponent<Settings>();
        settingsObject.SendMessage("SystemInit", null, SendMessageOptions.DontRequireReceiver);

        Log.Info("========================== Load settings...");
        _settings.LoadSettings(() =>
        {
            Log.Info("========================== Load settings... DONE!");
            if (!forceInstant) InitAfterSettings();
        });

        InitLarkfield(_settings);
        var startup = FindStartupUI();
        if (_settings.buildProfile.enableVRAtStart && startup is not null) startup.EnterVRMode();
        UpdateSessionData(_settings.GetAppVersion());

        try { OnOverrideOnlineSettings?.Invoke(_settings); }
        catch (Exception e) { Log.Exception(e, "OnOverrideOnlineSettings handler"); }

        if (forceInstant) InitAfterSettings();
    }

    private void InitAfterSettings()
    {
        if (initDone) return;
        Log.Info("========================== InitAfterSettings");
        PrivacyConsentManager.SystemInitPrivacy();

        var settingsObject = _settings!.GameObject;
        _analytics = CreateService<Analytics>("[analytics]", settingsObject);
        _ads = CreateService<Ads>("[ads]", settingsObject);
        _play = CreateService<Play>("[play]", settingsObject);
        _input = CreateService<ControlInput>("[input]", settingsObject);
        _notifications = CreateService<Notifications>("[notifications]", settingsObject);
        _vrSystem = CreateService<VRSystem>("[vr]", settingsObject);

        CrossPromoData.InitCrossPromos(_ => { });

        if (firebaseReady)
            PlatformServices.Analytics.SetUserProperty("orvane_buildprofile", _settings.buildProfile.name.ToLowerInvariant());

        initDone = true;
        initInProgress = false;
        Log.Info("[orvane] init done");
    }

    private T CreateService<T>(string objectName, GameObject settingsObject) where T : Component, new()
    {
        var go = CreateChild(objectName);
        var service = go.AddComponent<T>();
        go.SendMessage("SystemInit", settingsObject, SendMessageOptions.DontRequireReceiver);
        return service;
    }

    private GameObject CreateChild(string objectName)
    {
        var go = new GameObject(objectName);
        go.Transform.SetParent(Transform, worldPositionStays: false);
        return go;
    }

    /// <summary>Sets up the publisher SDK, or switches it off when the profile has no key or app id.</summary>
    private static void InitLarkfield(Settings settings)
    {
        var profile = settings.buildProfile;
        if (string.IsNullOrEmpty(profile.lfApiKey) || string.IsNullOrEmpty(profile.lfAppId))
        {
            Sdk.Larkfield.LarkfieldSdk.DisableService();
            return;
        }
        if (GameObject.FindObjectOfType<Sdk.Larkfield.LarkfieldMain>() is not null) return;
        var go = new GameObject("Larkfield");
        // Batched, so that the main component sees automatic initialisation switched off in its Awake.
        Runtime.Current.Batch(() =>
        {
            go.AddComponent<Sdk.Larkfield.LarkfieldMain>().autoInitialize = false;
            go.AddComponent<Sdk.Larkfield.LarkfieldCrossPromoService>();
        });
        Sdk.Larkfield.LarkfieldSdk.Initialize(profile.lfAppId);
    }

    // ---- session ----

    private static void UpdateSessionData(string appVersion)
    {
        if (!_sessionDataDone)
        {
            Prefs.SetInt(PREF_BOOTS, Prefs.GetInt(PREF_BOOTS, 0) + 1);
            if (string.IsNullOrEmpty(Prefs.GetString(PREF_FIRST_VERSION, ""))) Prefs.SetString(PREF_FIRST_VERSION, appVersion);
            var last = Prefs.GetString(PREF_LAST_VERSION, "");
            if (last.Length > 0 && last != appVersion)
            {
                _isUpdateSession = true;
                Prefs.SetInt(PREF_UPDATES, Prefs.GetInt(PREF_UPDATES, 0) + 1);
            }
            Prefs.SetString(PREF_LAST_VERSION, appVersion);
            InitUserId();
            Prefs.Save();
        }
        _sessionDataDone = true;
    }

    private static void InitUserId()
    {
        _userID = Prefs.GetString(C_UID, "");
        if (_userID.Length > 0) return;
        _userID = $"{GetTimeMillis() / 1000}x{Random.Next(1000, 1000000)}x{Random.Next(0, 10000)}";
        Prefs.SetString(C_UID, _userID);
        Prefs.Save();
    }

    /// <summary>Milliseconds since 1970-01-01 UTC, rounded half up.</summary>
    internal static long GetTimeMillis()
        => (long)((UtcNow().ToUniversalTime() - DateTime.UnixEpoch).TotalMilliseconds + 0.5);

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    internal static void ResetStatics()
    {
        OnOverrideOnlineSettings = null;
        OnSettingsFileLoaded = null;
        OnInitComplete = null;
        adID = "";
        firebaseReady = false;
        initDone = false;
        initInProgress = false;
        _instance = null;
        _didShowStartMessage = false;
        _userID = "";
        _isUpdateSession = false;
        _sessionDataDone = false;
        UtcNow = () => DateTime.UtcNow;
        Random = new Random();
    }
}
