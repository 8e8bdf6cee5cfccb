namespace Sdk.NativeAds;

/// <summary>One ad served by the native-ad network: what to show, where a click goes, and whom to tell.</summary>
public sealed class NativeAd
{
    public string Title { get; init; } = "";
    /// <summary>Address opened when the ad is clicked.</summary>
    public string ClickUrl { get; init; } = "";
    /// <summary>Address of the ad's banner image.</summary>
    public string BannerUrl { get; init; } = "";
    /// <summary>Package id of the advertised app; empty when the ad is not for an app.</summary>
    public string PackageName { get; init; } = "";
    /// <summary>Addresses to request when the ad is shown.</summary>
    public IReadOnlyList<string> ImpressionBeacons { get; init; } = Array.Empty<string>();
    /// <summary>Addresses to request when the ad is clicked.</summary>
    public IReadOnlyList<string> ClickBeacons { get; init; } = Array.Empty<string>();
}
