using Engine;

namespace Orvane;

/// <summary>True while a full-screen ad is on screen.</summary>
public sealed class IsAdActiveCheck : CheckBase
{
    protected override void CheckCondition()
    {
        // The accessor makes sure the framework is initialised before the flag is read.
        _ = OrvaneApi.Ads;
        TriggerActivation(Ads.isAdInterstitialActive);
    }
}
