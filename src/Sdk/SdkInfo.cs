namespace Sdk;

/// <summary>Local stand-ins for the outside SDKs the framework talks to.</summary>
public static class SdkInfo
{
    public const string VERSION = "1.0.0";
}
