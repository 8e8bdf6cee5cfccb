using System.Text.Json.Nodes;
using Engine;

namespace Sdk.AudioAds;

/// <summary>
/// The audio-ad network's configuration, a JSON file of the build data ("ads/audio-ads.json"):
/// <code>
/// { "testApiKey": "…36-character key…", "initLatency": 0.5, "fillLatency": 2.0, "adSeconds": 4.0,
///   "revenue": 5.0, "currency": "USD", "link": "https://…" }
/// </code>
/// The test key serves the same house ads as a production key, but the SDK logs that it runs in test mode. Revenue is
/// per thousand impressions (the app divides it by 1000). A missing or malformed file gives the defaults and no test
/// key, so a start in test mode fails like a start with a bad key.
/// </summary>
public sealed class AudioAdConfig
{
    public const string DEFAULT_PATH = "ads/audio-ads.json";

    public string TestApiKey { get; init; } = "";
    public float InitLatency { get; init; } = 0.5f;
    public float FillLatency { get; init; } = 2f;
    public float AdSeconds { get; init; } = 4f;
    public double Revenue { get; init; }
    public string Currency { get; init; } = "USD";
    /// <summary>Opened when the logo is clicked (http and https only).</summary>
    public string Link { get; init; } = "";

    public static AudioAdConfig Load(string path)
    {
        if (!Resources.Exists(path))
        {
            Log.Warning($"Audio ads: configuration '{path}' not found; the defaults are used.");
            return new AudioAdConfig();
        }
        try
        {
            if (Resources.LoadJson(path) is not JsonObject root) throw new FormatException("not a JSON object");
            var d = new AudioAdConfig();
            return new AudioAdConfig
            {
                TestApiKey = root["testApiKey"]?.GetValue<string>() ?? "",
                InitLatency = Math.Max(0f, root["initLatency"]?.GetValue<float>() ?? d.InitLatency),
                FillLatency = Math.Max(0f, root["fillLatency"]?.GetValue<float>() ?? d.FillLatency),
                AdSeconds = Math.Clamp(root["adSeconds"]?.GetValue<float>() ?? d.AdSeconds, 0.5f, 30f),
                Revenue = Math.Max(0.0, root["revenue"]?.GetValue<double>() ?? 0.0),
                Currency = root["currency"]?.GetValue<string>() ?? d.Currency,
                Link = root["link"]?.GetValue<string>() ?? "",
            };
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException)
        {
            Log.Warning($"Audio ads: configuration '{path}' is malformed ({e.Message}); the defaults are used.");
            return new AudioAdConfig();
        }
    }
}
