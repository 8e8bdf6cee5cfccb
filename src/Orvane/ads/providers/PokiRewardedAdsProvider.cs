namespace Orvane;

/// <summary>
/// Rewarded videos of the web-portal ad SDK ("poki"): never available on this platform. A completed rewarded break
/// always grants 500.
/// </summary>
public sealed class PokiRewardedAdsProvider : AdProviderBase
{
    public const int REWARD = 500;

    public override void Init(Settings sett, bool rewardedGroup, Action<bool> doneCallback) => doneCallback(false);

    public override bool IsAvailable() => false;
    public override bool HasAd() => false;
    public override bool IsLoadingAd() => false;
    public override bool UseForStartAd() => false;
    public override void CacheAd() { }
    public override void ShowAd() { }
    public override string GetName() => "poki";

    public void onCommercialBreakComplete(bool withReward)
    {
        ResumeSound();
        if (withReward) Reward(REWARD);
        Ads.isAdInterstitialActive = false;
    }
}
