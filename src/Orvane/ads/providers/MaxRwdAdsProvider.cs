using Engine;
using Sdk.Mediation;

namespace Orvane;

/// <summary>
/// Rewarded videos through the ad mediation SDK ("max"), which <see cref="MaxAdsProvider"/> starts. Available when
/// the profile names a rewarded ad unit; it reports its initialisation at once and checks
/// <see cref="MaxAdsProvider.IsMaxReady"/> in its operations. The reward callback passes the amount on to the ad manager.
/// </summary>
public sealed class MaxRwdAdsProvider : AdProviderBase
{
    private string _placement = "";

    public override void Init(Settings sett, bool rewardedGroup, Action<bool> doneCallback)
    {
        var placement = sett.buildProfile.maxRwdPlacementId;
        if (string.IsNullOrEmpty(placement))
        {
            doneCallback(false);
            return;
        }
        _placement = placement;
        var events = MediationSdk.Rewarded;
        events.OnAdLoadedEvent += OnRewardedAdLoadedEvent;
        events.OnAdLoadFailedEvent += OnRewardedAdFailedEvent;
        events.OnAdDisplayFailedEvent += OnRewardedAdFailedToDisplayEvent;
        events.OnAdDisplayedEvent += OnRewardedAdDisplayedEvent;
        events.OnAdClickedEvent += OnRewardedAdClickedEvent;
        events.OnAdHiddenEvent += OnRewardedAdDismissedEvent;
        events.OnAdReceivedRewardEvent += OnRewardedAdReceivedRewardEvent;
        events.OnAdRevenuePaidEvent += OnRewardedPaidEvent;
        doneCallback(true);
    }

    public override void CacheAd()
    {
        if (!MaxAdsProvider.IsMaxReady() || MediationSdk.IsRewardedAdReady(_placement)) return;
        MediationSdk.LoadRewardedAd(_placement);
        loadingAd = true;
    }

    public override bool HasAd() => MaxAdsProvider.IsMaxReady() && MediationSdk.IsRewardedAdReady(_placement);

    public override bool IsLoadingAd() => loadingAd;

    public override void ShowAd()
    {
        if (MaxAdsProvider.IsMaxReady() && HasAd()) MediationSdk.ShowRewardedAd(_placement);
    }

    public override bool IsAvailable() => _placement.Length > 0;

    public override bool UseForStartAd() => false;

    public override string GetName() => "max";

    // ---- SDK callbacks ----

    public void OnRewardedAdLoadedEvent(string adUnitId, AdInfo adInfo)
    {
        hasAd = true;
        loadingAd = false;
    }

    public void OnRewardedAdFailedEvent(string adUnitId, AdError error)
    {
        hasAd = false;
        loadingAd = false;
    }

    public void OnRewardedAdFailedToDisplayEvent(string adUnitId, AdError error, AdInfo adInfo) => Ads.isAdInterstitialActive = false;

    public void OnRewardedAdDisplayedEvent(string adUnitId, AdInfo adInfo) => Ads.isAdInterstitialActive = true;

    public void OnRewardedAdClickedEvent(string adUnitId, AdInfo adInfo) { }

    public void OnRewardedAdDismissedEvent(string adUnitId, AdInfo adInfo) => Ads.isAdInterstitialActive = false;

    /// <summary>The label of the reward is not used.</summary>
    public void OnRewardedAdReceivedRewardEvent(string adUnitId, AdReward reward, AdInfo adInfo) => Reward(reward.Amount);

    public void OnRewardedPaidEvent(string adUnitId, AdInfo adInfo) => MaxAdsProvider.SendRevenueEvent(adInfo, "Rewarded");
}
