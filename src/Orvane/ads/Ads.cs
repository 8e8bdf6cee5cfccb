using System.Collections;
using Engine;
using Orvane.Internal;

namespace Orvane;

/// <summary>What an experience ad is prepared for.</summary>
public enum PrepareExperienceAdMode { Current = 0, Normal = 1, VR = 2 }

/// <summary>
/// The framework's ad manager, on "[ads]" below the framework object (so it and its providers live for the run).
/// "SystemInit" creates the providers (interstitials: "max" then "poki", reordered once by the profile's
/// <c>adsPriority</c>; rewarded videos: "max" then "poki"; VR ads: none) and starts their initialisation.
/// Interstitials and rewarded videos are loaded through the task queue behind three guards (5 s between requests of a
/// kind, no task of that id waiting, no provider of the kind with an ad or loading), walking the providers in order
/// until one has an ad. Shows are held back by a start cooldown and a between-ads cooldown on real time; each show
/// request is reported to analytics before the provider is asked. Rewards reach <see cref="OnReward"/>.
/// Everything runs on the main thread: the operations, the named messages and the routines (which wait on game time).
/// </summary>
public sealed class Ads : Behaviour
{
    public const float CACHE_CALL_COOLDOWN = 5.0f;
    public const string pq_ad_interstitial = "lfx.ad.interstitial";
    public const string pq_ad_rewarded = "lfx.ad.rewarded";
    public const int pq_maxWait = 20;

    /// <summary>True while a full-screen ad (interstitial or rewarded) is on screen; set and cleared by the providers.</summary>
    public static bool isAdInterstitialActive;

    /// <summary>Raised with the amount when a provider reports that the user earned a reward.</summary>
    public event Action<int>? OnReward;

    internal float last_cache_call_interstitial;
    internal float last_cache_call_rwd;
    internal float last_cache_call_vr;
    private BuildProfile? _bp;
    /// <summary>Real time of the last cooldown-giving ad; 0 when none yet.</summary>
    internal float lastAdTime;
    internal AdProviderBase[] adProviders = [];
    internal AdProviderBase[] adProvidersRwdVideo = [];
    internal AdProviderBase[] adProvidersVR = [];
    internal int doneCountVR;
    internal int doneCountInt;
    internal int doneCountRwd;
    private AudioAdsManager? _audioAds;
    /// <summary>An interstitial cache task was queued and has not ended yet.</summary>
    private bool _interstitialTaskPending;

    private static float Now => Time.RealTime;

    // ---- start-up ----

    private void SystemInit(GameObject settingsObject)
    {
        var settings = settingsObject?.GetComponent<Settings>();
        if (settings is null)
        {
            Log.Warning("[orvane] the ad manager got no settings object; no ad networks are started.");
            return;
        }
        _bp = settings.buildProfile;
        InitIntegrations(settings);
    }

    private void InitIntegrations(Settings sett)
    {
        var prio = _bp?.adsPriority ?? "";
        adProvidersVR = [];
        adProviders = [CreateProvider<MaxAdsProvider>("max"), CreateProvider<PokiAdsProvider>("poki")];
        if (!string.IsNullOrEmpty(prio)) OrderProviders(prio, adProviders);
        adProvidersRwdVideo = [CreateProvider<MaxRwdAdsProvider>("max"), CreateProvider<PokiRewardedAdsProvider>("poki")];

        // A provider that failed to start still counts as done.
        foreach (var p in adProvidersVR) InitProvider(p, sett, false, () => doneCountVR++);
        foreach (var p in adProviders) InitProvider(p, sett, false, () => doneCountInt++);
        foreach (var p in adProvidersRwdVideo) InitProvider(p, sett, true, () => doneCountRwd++);
    }

    private static void InitProvider(AdProviderBase provider, Settings sett, bool rewardedGroup, Action countDone)
    {
        try { provider.Init(sett, rewardedGroup, _ => countDone()); }
        catch (Exception e) { Log.Exception(e, $"[orvane] ad provider '{provider.GetName()}' failed to initialise"); }
    }

    private T CreateProvider<T>(string name) where T : AdProviderBase, new()
    {
        var go = new GameObject("[" + name + "]");
        go.Transform.SetParent(Transform, worldPositionStays: false);
        return go.AddComponent<T>();
    }

    /// <summary>Polled by the framework's start-up: every provider of every list has reported the end of its initialisation.</summary>
    internal bool AreAdsInitialized()
    {
        Log.Info($"{doneCountVR};{doneCountInt};{doneCountRwd}");
        return doneCountVR == adProvidersVR.Length && doneCountInt == adProviders.Length && doneCountRwd == adProvidersRwdVideo.Length;
    }

    /// <summary>Pulls each listed provider to its listed position by one exchange per position, in list order.</summary>
    internal static void OrderProviders(string prio, AdProviderBase[] provs)
    {
        var names = prio.Contains(';') ? prio.Split(';') : [prio];
        for (int i = 0; i < names.Length && i < provs.Length; i++)
        {
            var newP = names[i];
            var origP = provs[i].GetName();
            if (newP != origP) SwapProvider(provs, origP, newP);
        }
    }

    internal static void SwapProvider(AdProviderBase[] provs, string origP, string newP)
    {
        if (origP == newP) return;
        int origIndex = -1, newIndex = -1;
        for (int i = 0; i < provs.Length; i++)
        {
            var name = provs[i].GetName();
            if (name.Equals(origP, StringComparison.OrdinalIgnoreCase)) origIndex = i;
            if (name.Equals(newP, StringComparison.OrdinalIgnoreCase)) newIndex = i;
        }
        if (origIndex < 0 || newIndex < 0) return;
        (provs[origIndex], provs[newIndex]) = (provs[newIndex], provs[origIndex]);
    }

    // ---- caching ----

    public void CacheAd()
    {
        if (IsHeldBack(last_cache_call_interstitial)) return;
        if (PQ.HasTask(pq_ad_interstitial)) return;
        if (AnyHasOrLoading(adProviders, _ => true)) return;
        last_cache_call_interstitial = Now;
        QueueInterstitialTask(_cacheAdProcess(), PQ.TaskPriority.Medium, _ => true);
    }

    public void CacheRewardedVideo()
    {
        if (IsHeldBack(last_cache_call_rwd)) return;
        if (PQ.HasTask(pq_ad_rewarded)) return;
        if (AnyHasOrLoading(adProvidersRwdVideo, _ => true)) return;
        last_cache_call_rwd = Now;
        PQ.AddTask(pq_ad_rewarded, _cacheAdProcessRwd(), PQ.TaskPriority.Low, null, null, pq_maxWait);
    }

    /// <summary>VR ads load at once, outside the task queue.</summary>
    public void CacheVRAd()
    {
        if (IsHeldBack(last_cache_call_vr)) return;
        if (AnyHasOrLoading(adProvidersVR, _ => true)) return;
        last_cache_call_vr = Now;
        StartRoutine(_cacheVRAdProcess());
    }

    /// <summary>Keeps asking for an interstitial every <paramref name="intervalTime"/> seconds of game time until one is loaded or loading.</summary>
    public void CacheAdWithRetry(int retries, float intervalTime) => StartRoutine(_CacheAdWithRetry(retries, intervalTime));

    private IEnumerator _CacheAdWithRetry(int retries, float intervalTime)
    {
        if (intervalTime <= 0) intervalTime = 0.1f;
        if (retries <= 0) retries = int.MaxValue;
        var interval = new WaitForSeconds(intervalTime);
        while (!HasAd() && !IsLoadingAd() && retries > 0)
        {
            CacheAd();
            yield return interval;
            retries--;
        }
    }

    /// <summary>Reached by the message "CacheAdStartUp" at the end of the framework's start-up.</summary>
    private void CacheAdStartUp()
    {
        if (AnyHasOrLoading(adProviders, p => p.UseForStartAd())) return;
        if (PQ.HasTask(pq_ad_interstitial)) return;
        QueueInterstitialTask(_cacheAdProcessStart(), PQ.TaskPriority.Low, p => p.UseForStartAd());
    }

    private void QueueInterstitialTask(IEnumerator walk, PQ.TaskPriority priority, Func<AdProviderBase, bool> filter)
    {
        PQ.AddTask(pq_ad_interstitial, FirstStepClearsPending(walk), priority, null, () => _interstitialTaskPending = false, pq_maxWait);
        _interstitialTaskPending = PQ.HasTask(pq_ad_interstitial) && Available(adProviders).Any(filter);
    }

    private IEnumerator FirstStepClearsPending(IEnumerator walk)
    {
        // The walk's first step asks the first provider, which is then loading if it loads at all.
        _interstitialTaskPending = false;
        yield return walk;
    }

    /// <summary>
    /// An interstitial is on its way: its cache task waits or has not yet asked the first provider, or a provider is
    /// loading. The framework's start-up waits on this for the first ad: a routine started by the task queue first runs a
    /// frame later, so in between neither the queue nor the providers would show that a load is coming.
    /// </summary>
    internal bool IsCachingAd() => _interstitialTaskPending || IsLoadingAd();

    private IEnumerator _cacheAdProcess() => Walk(adProviders, _ => true, startLogs: false);
    private IEnumerator _cacheAdProcessStart() => Walk(adProviders, p => p.UseForStartAd(), startLogs: true);
    private IEnumerator _cacheAdProcessRwd() => Walk(adProvidersRwdVideo, _ => true, startLogs: false);
    private IEnumerator _cacheVRAdProcess() => Walk(adProvidersVR, _ => true, startLogs: false);

    /// <summary>
    /// Asks the available providers one after another, in list order, each finishing (or failing) its load before the
    /// next is asked; the first that has an ad ends the walk. A load is polled every 0.2 s of game time, without a limit.
    /// </summary>
    private static IEnumerator Walk(AdProviderBase[] providers, Func<AdProviderBase, bool> filter, bool startLogs)
    {
        if (startLogs) Log.Info("================== start cache");
        foreach (var p in providers)
        {
            if (!p.IsAlive() || !p.IsAvailable() || !filter(p)) continue;
            p.CacheAd();
            if (startLogs) Log.Info("================== cacheAd (called)");
            while (p.IsAlive() && p.IsLoadingAd()) yield return new WaitForSeconds(0.2f);
            if (p.IsAlive() && p.HasAd())
            {
                if (startLogs) Log.Info("================== cache has ad");
                yield break;
            }
        }
    }

    private static bool IsHeldBack(float lastCall) => lastCall > 0 && Now < lastCall + CACHE_CALL_COOLDOWN;

    private static bool AnyHasOrLoading(AdProviderBase[] providers, Func<AdProviderBase, bool> filter)
    {
        foreach (var p in Available(providers))
            if (filter(p) && (p.HasAd() || p.IsLoadingAd())) return true;
        return false;
    }

    private static IEnumerable<AdProviderBase> Available(AdProviderBase[] providers)
    {
        foreach (var p in providers)
            if (p.IsAlive() && p.IsAvailable()) yield return p;
    }

    private static AdProviderBase? FirstWithAd(AdProviderBase[] providers, Func<AdProviderBase, bool>? filter = null)
        => Available(providers).FirstOrDefault(p => p.HasAd() && (filter is null || filter(p)));

    // ---- interstitials ----

    public bool HasAd() => FirstWithAd(adProviders) is not null;

    public bool IsLoadingAd() => Available(adProviders).Any(p => p.IsLoadingAd());

    public bool CanShowAd() => HasAd() && GetRemainingCooldown() <= 0;

    /// <summary>Name of the first available interstitial provider that has an ad, else "".</summary>
    public string GetCachedAdProvider() => FirstWithAd(adProviders)?.GetName() ?? "";

    public bool IsAdActive() => isAdInterstitialActive;

    /// <summary>Shows an interstitial; the cooldown restarts when the show is requested, whatever <paramref name="useCooldown"/> was.</summary>
    public void ShowAd(bool useCooldown)
    {
        if (!HasAd()) return;
        if (useCooldown && GetRemainingCooldown() > 0)
        {
            Log.Info("[orvane] wait ad cooldown");
            return;
        }
        var provider = FirstWithAd(adProviders)!;
        OrvaneApi.Analytics?.TrackAdImpression(provider.GetName(), 0, true, null);
        provider.ShowAd();
        lastAdTime = Now;
    }

    // ---- rewarded videos ----

    public bool HasRewardedVideo() => FirstWithAd(adProvidersRwdVideo) is not null;

    /// <summary>The same as <see cref="HasRewardedVideo"/>: rewarded videos never wait for the cooldown.</summary>
    public bool CanShowRewardedVideo() => HasRewardedVideo();

    public bool IsLoadingRewardedVideo() => Available(adProvidersRwdVideo).Any(p => p.IsLoadingAd());

    /// <summary>
    /// Shows a rewarded video, whatever the cooldown. The caller learns of the reward through <see cref="OnReward"/> and
    /// of the video on screen through <see cref="isAdInterstitialActive"/>; nothing tells of a video closed early.
    /// </summary>
    public void ShowRewardedVideo()
    {
        var provider = FirstWithAd(adProvidersRwdVideo);
        if (provider is null) return;
        OrvaneApi.Analytics?.TrackAdImpression(provider.GetName(), 1, true, null);
        provider.ShowAd();
        if (_bp is { rewardedGivesCooldown: true }) lastAdTime = Now;
    }

    /// <summary>Reports the reward and raises <see cref="OnReward"/> for each subscriber, in subscription order.</summary>
    public void RewardUser(int amount)
    {
        OrvaneApi.Analytics?.TrackAdReward(amount);
        var handlers = OnReward;
        if (handlers is null) return;
        foreach (Action<int> handler in handlers.GetInvocationList())
        {
            try { handler(amount); }
            catch (Exception e) { Log.Exception(e, "[orvane] OnReward handler"); }
        }
    }

    // ---- VR ads ----

    public bool HasVRAd() => FirstWithAd(adProvidersVR) is not null;

    public bool IsLoadingVRAd() => Available(adProvidersVR).Any(p => p.IsLoadingAd());

    public bool CanShowVRAd() => HasVRAd() && !(_bp is { vrUseCooldown: true } && GetRemainingCooldown() > 0);

    public bool HasVRAdMonoscopicSupport() => FirstWithAd(adProvidersVR, SupportsMonoscopic) is not null;

    public void ShowVRAd(bool useCooldown)
    {
        if (!HasVRAd() || IsHeldByVRCooldown(useCooldown)) return;
        var provider = FirstWithAd(adProvidersVR)!;
        OrvaneApi.Analytics?.TrackAdImpression(provider.GetName(), 2, true, null);
        provider.ShowAd();
        if (_bp is { vrGivesCooldown: true }) lastAdTime = Now;
    }

    /// <summary>A VR ad in a single view (VR mode off): the provider gets the message "ShowAdMonoscopic" instead of <c>ShowAd</c>.</summary>
    public void ShowVRAdMonoscopic(bool useCooldown)
    {
        if (!HasVRAdMonoscopicSupport() || IsHeldByVRCooldown(useCooldown)) return;
        var provider = FirstWithAd(adProvidersVR, SupportsMonoscopic)!;
        OrvaneApi.Analytics?.TrackAdImpression(provider.GetName(), 2, true, null);
        provider.GameObject.SendMessage("ShowAdMonoscopic", null, SendMessageOptions.RequireReceiver);
        if (_bp is { vrGivesCooldown: true }) lastAdTime = Now;
    }

    private static bool SupportsMonoscopic(AdProviderBase p) => p.SupportsEx(AdProviderBase.ADSUPPORTEX.VRMonoscopic);

    private bool IsHeldByVRCooldown(bool useCooldown)
    {
        if (!useCooldown || _bp is not { vrUseCooldown: true } || GetRemainingCooldown() <= 0) return false;
        Log.Info("[orvane] wait ad cooldown");
        return true;
    }

    // ---- cooldown ----

    /// <summary>
    /// Seconds until the next cooldown-bound ad may be shown: first the start cooldown (counted from application start),
    /// then the between-ads cooldown after the last cooldown-giving ad; 0 when none.
    /// </summary>
    public float GetRemainingCooldown()
    {
        float s = (_bp?.adStartCooldownTime ?? 0f) - Now;
        if (s > 0) return s;
        if (lastAdTime <= 0) return 0f;
        float r = (_bp?.adCooldownTime ?? 0f) - (Now - lastAdTime);
        return r > 0 ? r : 0f;
    }

    public bool IsWaitingCooldown() => GetRemainingCooldown() > 0;

    /// <summary>Restarts the between-ads cooldown as if an ad had just been shown (an expanded in-scene ad cube).</summary>
    public void IssueAdCooldown() => lastAdTime = Now;

    // ---- audio ad ----

    private AudioAdsManager? InitAudioAd()
    {
        if (_audioAds.IsAlive()) return _audioAds;
        _audioAds = null;
        if (string.IsNullOrEmpty(_bp?.odeeoApiKey)) return null;
        var go = new GameObject("[audioAds]");
        Runtime.Current.Batch(() =>
        {
            _audioAds = go.AddComponent<AudioAdsManager>();
            _audioAds.apiKey = _bp.odeeoApiKey;
            // The audio-ad SDK asks for the iOS store id: the Apple app id, or the bundle id when there is none.
            _audioAds.iosAppId = string.IsNullOrEmpty(_bp.appleAppId) ? _bp.bundleIdentifier : _bp.appleAppId;
            _audioAds.position = (AudioAdsManager.LogoPosition)_bp.odeeoPosition;
        });
        return _audioAds;
    }

    public bool IsAudioAdAvailable() => InitAudioAd()?.IsAvailable() ?? false;

    public void ShowAudioAd() => InitAudioAd()?.ShowAd();

    public void CloseAudioAd() => InitAudioAd()?.CloseAd();

    // ---- more games ----

    public bool HasGetMoreGames() => !string.IsNullOrEmpty(_bp?.getMoreLink);

    public void ShowGetMoreGames()
    {
        if (!HasGetMoreGames()) return;
        OrvaneApi.Analytics?.TrackEvent("orvane.show-gmg");
        Application.OpenURL(_bp!.getMoreLink);
    }

    // ---- experience ads ----

    public bool SupportsExperienceAds() => _bp?.enableExperienceAds ?? false;

    /// <summary>Goes to <paramref name="sceneAfterAd"/>, through the experience-ad scene when experience ads are on and the cooldown allows.</summary>
    public void LoadExperienceAd(string sceneAfterAd, bool useCooldown)
    {
        if (!UseExperienceAd(useCooldown)) SceneManager.LoadScene(sceneAfterAd);
        else ExperienceAdSceneManager.LoadAd(sceneAfterAd, false);
    }

    public void LoadExperienceAdAsync(string sceneAfterAd, bool useCooldown)
    {
        if (!UseExperienceAd(useCooldown)) SceneManager.LoadSceneAsync(sceneAfterAd);
        else ExperienceAdSceneManager.LoadAd(sceneAfterAd, true);
    }

    private bool UseExperienceAd(bool useCooldown) => SupportsExperienceAds() && !(useCooldown && GetRemainingCooldown() > 0);

    public void PrepareExperienceAd(PrepareExperienceAdMode prepareFor) => ExperienceAdSceneManager.PrepareAd(prepareFor);

    internal static void ResetForTests() => isAdInterstitialActive = false;
}
