namespace Orvane;

/// <summary>The revenue of one ad impression, as the ad SDKs report it.</summary>
public sealed record AdUserLevelData
{
    /// <summary>Platform that served the ad (for example the mediation layer).</summary>
    public string adPlatform = "";
    /// <summary>Network that delivered the ad.</summary>
    public string adSource = "";
    public string adFormat = "";
    public string adUnitName = "";
    /// <summary>Currency code of <see cref="amount"/>.</summary>
    public string currency = "";
    public double amount;
    /// <summary>Placement name; not sent.</summary>
    public string placement = "";
}
