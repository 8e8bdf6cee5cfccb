namespace Sdk.NativeAds;

/// <summary>Process-wide set-up of the native-ad kit; the framework can point its requests elsewhere remotely.</summary>
public static class NativeAdKitConfig
{
    /// <summary>Address the native-ad requests go to; empty means the kit's own default.</summary>
    public static string RequestAddress { get; set; } = "";

    public static void ResetForTests() => RequestAddress = "";
}
