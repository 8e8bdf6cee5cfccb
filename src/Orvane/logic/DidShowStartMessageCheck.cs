using Engine;

namespace Orvane;

/// <summary>True when the start message was shown in this run.</summary>
public sealed class DidShowStartMessageCheck : CheckBase
{
    protected override void CheckCondition() => TriggerActivation(OrvaneApi.DidShowStartMessage());
}
