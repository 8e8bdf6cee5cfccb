namespace Sdk.NativeAds;

/// <summary>Process-wide set-up of the native-ad kit; the framework can point its requests elsewhere remotely.</summary>
public static class NativeAdKitConfig
{
    /// <summary>
    /// The kit's own ad server for this build: a sample answer shipped in the build data, so that a build with an
    /// app token shows a native ad without a network.
    /// </summary>
    public const string DEFAULT_REQUEST_ADDRESS = "NativeAds/ad.json";

    /// <summary>Address the native-ad requests go to; empty means the kit's own default.</summary>
    public static string RequestAddress { get; set; } = "";

    /// <summary>Seconds an ad request may take.</summary>
    public static float RequestTimeoutSeconds { get; set; } = 10f;

    /// <summary>The largest answer accepted; an ad answer is a few hundred bytes.</summary>
    public const long MAX_ANSWER_BYTES = 64 * 1024;

    public static void ResetForTests()
    {
        RequestAddress = "";
        RequestTimeoutSeconds = 10f;
    }
}
