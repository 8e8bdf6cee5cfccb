namespace Orvane;

/// <summary>The store a build is made for.</summary>
public enum TargetStore
{
    Other = 0,
    AppStore = 1,
    GooglePlay = 2,
    AndroidCustom = 3,
    WindowsStore = 5,
    Amazon = 6,
    AppStoreTV = 7,
    OculusMobile = 10,
    Unknown = 1000,
}

/// <summary>The VR runtime a build uses.</summary>
public enum VRRuntime
{
    None = 0,
    AlpsVR = 50,
    Cardboard = 100,
    Daydream = 110,
    Oculus = 120,
    SplitStereo = 200,
    SplitStereoAPI16 = 201,
}

/// <summary>What kind of device the game runs on; <see cref="VR"/> is never detected.</summary>
public enum DeviceType
{
    Unknown = 0,
    Handheld = 1,
    Desktop = 2,
    Console = 3,
    TV = 4,
    VR = 5,
}
