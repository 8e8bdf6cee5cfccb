namespace Orvane.SettingsAPI;

/// <summary>The facade's name for <see cref="Orvane.VRRuntime"/>; same members and values.</summary>
public enum VRPlatform
{
    None = 0,
    AlpsVR = 50,
    Cardboard = 100,
    Daydream = 110,
    Oculus = 120,
    SplitStereo = 200,
    SplitStereoAPI16 = 201,
}

/// <summary>The facade's name for <see cref="Orvane.DeviceType"/>; same members and values.</summary>
public enum DeviceClass
{
    Unknown = 0,
    Handheld = 1,
    Desktop = 2,
    Console = 3,
    TV = 4,
    VR = 5,
}

public enum TargetAppstore
{
    Unknown = 0,
    Custom = 1,
    AppStore = 100,
    AppStoreTV = 110,
    AppStoreMac = 120,
    GooglePlay = 200,
    AmazonAppstore = 220,
    AndroidOther = 290,
    WindowsStore = 300,
    OculusMobile = 400,
    SteamPC = 500,
    SteamMac = 510,
    PCOther = 530,
    MacOther = 580,
    WebGeneric = 600,
    WebPoki = 601,
    FacebookGameroom = 800,
    FacebookWeb = 810,
}

/// <summary>Settings for scene code. Every member goes through <see cref="OrvaneApi.Settings"/>, so it first makes sure the framework is initialised.</summary>
public static class orvaneSettings
{
    public static TargetAppstore targetAppstore => OrvaneApi.Settings?.BuildProfile?.targetAppstore ?? TargetAppstore.Unknown;
    public static string appVersion => OrvaneApi.Settings?.GetAppVersion() ?? "";
    public static string appID => OrvaneApi.Settings?.GetAppID() ?? "";
    public static DeviceClass deviceType => (DeviceClass)(int)(OrvaneApi.Settings?.GetDeviceType() ?? DeviceType.Unknown);

    public static bool HasBuildFlag(string flagName) => OrvaneApi.Settings?.HasBuildFlag(flagName) ?? false;
    public static string GetVariable(string name, string defaultValue) => OrvaneApi.Settings?.GetVariable(name, defaultValue) ?? defaultValue;
    public static string? GetVariable(string name) => OrvaneApi.Settings?.GetVariable(name);
}
