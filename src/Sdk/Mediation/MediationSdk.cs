using Engine;

namespace Sdk.Mediation;

/// <summary>
/// The ad mediation SDK: interstitial and rewarded ads of a house-ad network configured by a JSON file of the
/// build data (<see cref="MediationConfig"/>). The app sets its key and initialises it; the initialised callback
/// follows after the network's start-up latency. A load calls back loaded or load failed after the unit's latency
/// (filled with the unit's fill rate); a show puts the ad full screen over everything (<see cref="AdPresentation"/>)
/// and calls back displayed (or display failed), revenue paid, clicked, the reward and hidden. Every callback is
/// raised on the main thread at the start of a frame. State belongs to the current engine runtime, so a new runtime
/// starts with a fresh, uninitialised SDK and no subscribers.
/// </summary>
public static class MediationSdk
{
    private static MediationNetwork? _network;

    internal static MediationNetwork Network
    {
        get
        {
            var runtime = Runtime.Current;
            if (_network is null || _network.Runtime != runtime) _network = new MediationNetwork(runtime);
            return _network;
        }
    }

    public static AdEvents Interstitial => Network.InterstitialEvents;
    public static AdEvents Rewarded => Network.RewardedEvents;

    public static event Action<SdkConfiguration>? OnSdkInitializedEvent
    {
        add => Network.Initialized += value;
        remove => Network.Initialized -= value;
    }

    /// <summary>Where the configuration is read from, a path in the build data; set before initialising.</summary>
    public static string ConfigPath
    {
        get => Network.ConfigPath;
        set => Network.ConfigPath = value;
    }

    /// <summary>Decides fills; tests seed it.</summary>
    public static Random Random
    {
        get => Network.Random;
        set => Network.Random = value;
    }

    public static bool IsInitialized => Network.IsInitialized;
    public static bool HasUserConsent => Network.HasUserConsent;
    /// <summary>The ad on screen, or null.</summary>
    public static AdPresentation? ShowingAd => Network.Showing;

    public static void SetSdkKey(string key) => Network.SdkKey = key ?? "";
    public static void InitializeSdk() => Network.Initialize();
    public static void SetHasUserConsent(bool hasConsent) => Network.SetHasUserConsent(hasConsent);

    public static void LoadInterstitial(string adUnitId) => Network.Load(adUnitId, AdFormat.Interstitial);
    public static bool IsInterstitialReady(string adUnitId) => Network.IsReady(adUnitId, AdFormat.Interstitial);
    public static void ShowInterstitial(string adUnitId, string? placement = null, string? customData = null)
        => Network.Show(adUnitId, AdFormat.Interstitial, placement);

    public static void LoadRewardedAd(string adUnitId) => Network.Load(adUnitId, AdFormat.Rewarded);
    public static bool IsRewardedAdReady(string adUnitId) => Network.IsReady(adUnitId, AdFormat.Rewarded);
    public static void ShowRewardedAd(string adUnitId, string? placement = null, string? customData = null)
        => Network.Show(adUnitId, AdFormat.Rewarded, placement);
}
