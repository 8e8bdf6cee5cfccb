using Engine;

namespace Orvane;

/// <summary>True when the user is signed in to the play service.</summary>
public sealed class PlayServiceSignedInCheck : CheckBase
{
    protected override void CheckCondition() => TriggerActivation(OrvaneApi.Play?.IsSignedIn() ?? false);
}
