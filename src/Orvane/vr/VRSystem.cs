using Engine;

namespace Orvane;

/// <summary>
/// The VR mode system on "[vr]". This is the least the framework's start-up needs: no VR runtime, VR off.
/// The full VR system replaces this file.
/// </summary>
public sealed class VRSystem : Behaviour
{
    /// <summary>Name of the VR runtime in use.</summary>
    public string vrSystem => "none";

    public bool IsVREnabled() => false;

    private void SystemInit(GameObject settingsObject) { }
}
