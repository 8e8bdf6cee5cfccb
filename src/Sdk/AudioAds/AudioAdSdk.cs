using System.Collections;
using Engine;

namespace Sdk.AudioAds;

/// <summary>An error of the audio-ad SDK: a bad key, or a call before the SDK was initialised.</summary>
public sealed class AudioAdException(string message) : Exception(message);

/// <summary>
/// The audio-ad SDK: short audio ads with a small logo on screen, served by a house network configured by a JSON file
/// of the build data (<see cref="AudioAdConfig"/>). The app initialises it with its key (a 36-character GUID) and its
/// iOS store id; initialisation finishes after the network's latency and raises <see cref="OnInitializationFinished"/>.
/// The app then creates its one audio-logo ad unit (<see cref="AudioLogoAdUnit"/>; a newer unit replaces an older
/// one) and tells the SDK the user's GDPR consent and the application's pause state. Everything happens on the main
/// thread; timers run on real time and stop while the application is paused. State belongs to the current engine
/// runtime, so a new runtime starts with a fresh, uninitialised SDK.
/// </summary>
public static class AudioAdSdk
{
    private static AudioAdNetwork? _network;

    internal static AudioAdNetwork Network
    {
        get
        {
            var runtime = Runtime.Current;
            if (_network is null || _network.Runtime != runtime) _network = new AudioAdNetwork(runtime);
            return _network;
        }
    }

    public static event Action? OnInitializationFinished
    {
        add => Network.InitializationFinished += value;
        remove => Network.InitializationFinished -= value;
    }

    /// <summary>Where the configuration is read from, a path in the build data; set before initialising.</summary>
    public static string ConfigPath
    {
        get => Network.ConfigPath;
        set => Network.ConfigPath = value;
    }

    /// <summary>The network's test key, from the build data ("" when it has none).</summary>
    public static string TestApiKey => Network.Config.TestApiKey;

    public static bool IsInitialized => Network.IsInitialized;
    public static bool IsTestMode => Network.IsTestMode;
    public static bool GdprConsent => Network.GdprConsent;
    public static bool IsPaused => Network.IsPaused;
    /// <summary>The current audio-logo unit, or null.</summary>
    public static AudioLogoAdUnit? AdUnit => Network.Unit;

    /// <exception cref="AudioAdException">The key is not a 36-character GUID.</exception>
    public static void Initialize(string apiKey, string? iosAppId) => Network.Initialize(apiKey, iosAppId ?? "");

    public static void SetGdprConsent(bool consent) => Network.GdprConsent = consent;

    public static void OnApplicationPause(bool paused) => Network.SetPaused(paused);

    /// <exception cref="AudioAdException">The SDK has not finished its initialisation.</exception>
    public static AudioLogoAdUnit CreateAudioLogoAd() => Network.CreateUnit();
}

/// <summary>The audio-ad SDK's state for one engine runtime; reached through <see cref="AudioAdSdk"/>.</summary>
internal sealed class AudioAdNetwork
{
    private AudioAdConfig? _config;
    private AudioAdRunner? _runner;
    private bool _initializing;
    private int _units;
    private AudioClip? _sound;
    private Texture2D? _logo;

    public AudioAdNetwork(Runtime runtime) => Runtime = runtime;

    public Runtime Runtime { get; }
    public event Action? InitializationFinished;
    public string ConfigPath { get; set; } = AudioAdConfig.DEFAULT_PATH;
    public AudioAdConfig Config => _config ??= AudioAdConfig.Load(ConfigPath);
    public bool IsInitialized { get; private set; }
    public bool IsTestMode { get; private set; }
    public bool GdprConsent { get; set; }
    public bool IsPaused { get; private set; }
    public AudioLogoAdUnit? Unit { get; private set; }
    public Behaviour Host => Runner();
    public AudioClip Sound => _sound ??= AdSound.Jingle("audio-ad", Config.AdSeconds);
    public Texture2D LogoTexture => _logo ??= LogoArt.Create();

    public void Initialize(string apiKey, string iosAppId)
    {
        if (IsInitialized || _initializing) return;
        if (string.IsNullOrEmpty(apiKey) || apiKey.Length != 36 || !Guid.TryParseExact(apiKey, "D", out _))
            throw new AudioAdException("The API key is not a valid key of the audio-ad network.");
        _initializing = true;
        IsTestMode = Config.TestApiKey.Length > 0 && string.Equals(apiKey, Config.TestApiKey, StringComparison.OrdinalIgnoreCase);
        Log.Info($"Audio ads: initialising{(IsTestMode ? " in test mode" : "")} for store id '{iosAppId}'.");
        Runner().StartRoutine(InitializeRoutine());
    }

    private IEnumerator InitializeRoutine()
    {
        float left = Config.InitLatency;
        while (left > 0f)
        {
            yield return null;
            if (!IsPaused) left -= Time.UnscaledDeltaTime;
        }
        _initializing = false;
        IsInitialized = true;
        Log.Info("Audio ads: initialised.");
        Raise(InitializationFinished, "initialisation finished");
    }

    public AudioLogoAdUnit CreateUnit()
    {
        if (!IsInitialized) throw new AudioAdException("The audio-ad SDK is not initialised.");
        Unit?.Release();
        Unit = new AudioLogoAdUnit(this, $"audio-logo-{++_units}");
        return Unit;
    }

    public void SetPaused(bool paused)
    {
        if (IsPaused == paused) return;
        IsPaused = paused;
        Unit?.SetPaused(paused);
    }

    public void Tick(float realSeconds)
    {
        if (!IsPaused) Unit?.Tick(realSeconds);
    }

    /// <summary>Raises an event of the SDK; a failing handler is logged and does not stop the SDK.</summary>
    internal void Raise(Action? handlers, string what)
    {
        try { handlers?.Invoke(); }
        catch (Exception e) { Log.Exception(e, $"Audio ads: {what} handler"); }
    }

    private AudioAdRunner Runner()
    {
        if (_runner.IsAlive()) return _runner!;
        var go = new GameObject("[audio-ads]");
        EngineObject.DontDestroyOnLoad(go);
        _runner = go.AddComponent<AudioAdRunner>();
        _runner.Network = this;
        return _runner;
    }
}

/// <summary>Runs the SDK's timers on a hidden object that survives scene changes.</summary>
internal sealed class AudioAdRunner : Behaviour
{
    public AudioAdNetwork? Network { get; set; }

    protected override void Update() => Network?.Tick(Time.UnscaledDeltaTime);
}
