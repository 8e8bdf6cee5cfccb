using Engine;

namespace Orvane;

/// <summary>True in the first session on this device; no outcome until the framework's initialisation is done.</summary>
public sealed class IsFirstSessionCheck : CheckBase
{
    protected override void CheckCondition()
    {
        if (OrvaneApi.IsInitDone()) TriggerActivation(OrvaneApi.IsFirstSession());
    }
}
