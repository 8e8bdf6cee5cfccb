namespace Orvane;

/// <summary>
/// Interstitials of the web-portal ad SDK ("poki"). On this platform there is no portal: the provider reports its
/// initialisation at once and is never available; it only keeps the callback the portal would call.
/// </summary>
public sealed class PokiAdsProvider : AdProviderBase
{
    public override void Init(Settings sett, bool rewardedGroup, Action<bool> doneCallback) => doneCallback(false);

    public override bool IsAvailable() => false;
    public override bool HasAd() => false;
    public override bool IsLoadingAd() => false;
    public override bool UseForStartAd() => false;
    public override void CacheAd() { }
    public override void ShowAd() { }
    public override string GetName() => "poki";

    /// <summary>The portal's commercial break has ended.</summary>
    public void onCommercialBreakComplete()
    {
        ResumeSound();
        Ads.isAdInterstitialActive = false;
    }
}
