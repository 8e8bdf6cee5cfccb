using Engine;

namespace Orvane;

/// <summary>True while the object's own active flag is set; no outcome without an object.</summary>
public sealed class IsActiveCheck : CheckBase
{
    public GameObject? objectToCheck;

    protected override void CheckCondition()
    {
        if (objectToCheck.IsAlive()) TriggerActivation(objectToCheck!.ActiveSelf);
    }
}
