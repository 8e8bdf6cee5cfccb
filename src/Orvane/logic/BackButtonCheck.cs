using Engine;

namespace Orvane;

/// <summary>True in the frame in which the phone's back key (Escape) is released.</summary>
public sealed class BackButtonCheck : CheckBase
{
    protected override void CheckCondition() => TriggerActivation(Input.GetKeyUp(KeyCode.Escape));
}
