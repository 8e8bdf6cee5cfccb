using Engine;

namespace Orvane;

/// <summary>On this platform (Android): with <see cref="AndroidTV"/> set, true on a TV device; otherwise the value of <see cref="Android"/>. The other flags belong to other platforms.</summary>
public sealed class PlatformCheck : CheckBase
{
    public bool iOS = true;
    public bool tvOS = true;
    public bool Android = true;
    public bool AndroidTV = true;
    public bool Windows = true;

    protected override void CheckCondition() => TriggerActivation(AndroidTV ? Settings.GetDeviceTypeHelper() == DeviceType.TV : Android);
}
