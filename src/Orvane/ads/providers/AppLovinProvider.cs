/*
 * Keeps two inherited flags, hasAd and loadingAd, in step with network callbacks, without calling
 * a network itself. Init stores the zone kind and key; the failure callbacks later depend on that
 * zone kind. Reward amounts lose their fraction in the cast, so 2.9 is passed on as 2.
 */
using System.Collections;
using Engine;

namespace Orvane;

/// <summary>
/// A provider for a further network ("applovin"). The ad manager does not create it and it is never available;
/// nothing registers its network callbacks on this platform.
/// </summary>
public sealed class AppLovinProvider : AdProviderBase
{
    public string key = "";
    public bool isRewardedZone;

    public override void Init(Settings sett, bool rewardedGroup, Action<bool> callback)
    {
        isRewardedZone = rewardedGroup;
        key = sett.buildProfile.appLovinKey ?? "";
        // Reports success even when the key is empty, and comes last so that the callback finds
        // both fields set.
        callback(true);
    }

    public override void CacheAd() => StartRoutine(_CacheAd());

    /// <summary>
    /// Ends after one frame without loading anything or setting loadingAd.
    /// </summary>
    private static IEnumerator _CacheAd()
    {
        yield return WaitForEndOfFrame.Instance;
    }

    public override void ShowAd()
    {
        // Nothing is displayed here; the flags are only cleared.
        hasAd = false;
        loadingAd = false;
    }

    public override bool IsAvailable() => false;

    public override string GetName() => "applovin";

    // ---- network callbacks ----

    public void ApplovinManager_DidSucceedWithResponseEvent(float amount) => Reward((int)amount);

    public void ApplovinManager_DidFailWithErrorEvent() => ClearWhenRewardedZone();

    public void ApplovinManager_DidFailToLoadAdWithErrorEvent() => ClearWhenRewardedZone();

    public void ApplovinManager_DidExceedQuotaWithResponseEvent() => ClearWhenRewardedZone();

    public void ApplovinManager_DidLoadRewardedAdEvent()
    {
        hasAd = true;
        loadingAd = false;
    }

    public void ApplovinManager_AdWasDisplayedEvent() => Ads.isAdInterstitialActive = true;

    public void ApplovinManager_AdWasHiddenEvent()
    {
        restoreSound = true;
        Ads.isAdInterstitialActive = false;
    }

    public void ApplovinManager_DidLoadAdEvent() { }

    public void ApplovinManager_AdWasClickedEvent() { }

    /// <summary>
    /// With isRewardedZone false, a failure leaves both flags as they were, so hasAd can stay true.
    /// </summary>
    private void ClearWhenRewardedZone()
    {
        if (!isRewardedZone) return;
        hasAd = false;
        loadingAd = false;
    }
}
