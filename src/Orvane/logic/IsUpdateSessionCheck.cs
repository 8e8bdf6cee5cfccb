using Engine;

namespace Orvane;

/// <summary>True in the first session after an app update; no outcome until the framework's initialisation is done.</summary>
public sealed class IsUpdateSessionCheck : CheckBase
{
    protected override void CheckCondition()
    {
        if (OrvaneApi.IsInitDone()) TriggerActivation(OrvaneApi.IsUpdateSession());
    }
}
