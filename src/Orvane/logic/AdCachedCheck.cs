using Engine;

namespace Orvane;

/// <summary>True when an interstitial is loaded.</summary>
public sealed class AdCachedCheck : CheckBase
{
    protected override void CheckCondition() => TriggerActivation(OrvaneApi.Ads?.HasAd() ?? false);
}
