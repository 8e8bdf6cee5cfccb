namespace Sdk;

/// <summary>Local stand-ins for the outside SDKs the framework talks to.</summary>
public static class SdkInfo
{
    public const string VERSION = "1.0.0";

    /// <summary>Clears the process-wide state of every SDK stand-in, between tests.</summary>
    public static void ResetForTests()
    {
        NativeAds.NativeAdKitConfig.ResetForTests();
        Larkfield.LarkfieldSdk.ResetForTests();
        Social.SocialPlatform.ResetForTests();
    }
}
