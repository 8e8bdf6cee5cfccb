using Engine;

namespace Orvane;

/// <summary>True when the play service is available.</summary>
public sealed class PlayServiceAvailableCheck : CheckBase
{
    protected override void CheckCondition() => TriggerActivation(OrvaneApi.Play?.isServiceAvailable ?? false);
}
