using System.Text.Json.Nodes;
using Engine;

namespace Sdk.InPlay;

/// <summary>What kind of ad a surface carries. Audio surfaces also play a short sound when they come into view.</summary>
public enum InPlayFormat { Display = 0, Audio = 1 }

/// <summary>One house-ad creative of the in-play network: an image of the build data and the link it opens.</summary>
public sealed record InPlayCreative(string Id, string Image, string Link);

/// <summary>
/// The in-play network's configuration, a JSON file of the build data ("ads/inplay.json"):
/// <code>
/// { "network": "HouseInPlay", "currency": "USD",
///   "secondsToImpression": 1.0, "minOnScreen": 0.5, "maxViewAngle": 70, "minScreenShare": 0.002,
///   "revenue": { "display": 0.0021, "audio": 0.0035 },
///   "creatives": [ { "id": "...", "image": "ads/inplay/x.png", "link": "https://..." } ] }
/// </code>
/// A surface counts as seen while at least <c>minOnScreen</c> of it lies inside the camera's view, it faces the
/// camera within <c>maxViewAngle</c> degrees and it covers at least <c>minScreenShare</c> of the view; an impression
/// is counted once it has been seen for <c>secondsToImpression</c> real seconds in a row. Revenue is the net revenue
/// of one impression, by format, in <c>currency</c>. A missing or malformed file gives a network without creatives:
/// it initialises, but fills nothing.
/// </summary>
public sealed class InPlayConfig
{
    public const string DEFAULT_PATH = "ads/inplay.json";

    public string NetworkName { get; init; } = "HouseInPlay";
    public string Currency { get; init; } = "USD";
    public float SecondsToImpression { get; init; } = 1f;
    public float MinOnScreen { get; init; } = 0.5f;
    public float MaxViewAngle { get; init; } = 70f;
    public float MinScreenShare { get; init; } = 0.002f;
    public double DisplayRevenue { get; init; }
    public double AudioRevenue { get; init; }
    public IReadOnlyList<InPlayCreative> Creatives { get; init; } = [];

    public double RevenueFor(InPlayFormat format) => format == InPlayFormat.Audio ? AudioRevenue : DisplayRevenue;

    public static InPlayConfig Load(string path)
    {
        if (!Resources.Exists(path))
        {
            Log.Warning($"In-play ads: configuration '{path}' not found; no surface will be filled.");
            return new InPlayConfig();
        }
        var config = Parse(Resources.LoadJson(path), out var error);
        if (config is null)
        {
            Log.Warning($"In-play ads: configuration '{path}' is malformed ({error}); no surface will be filled.");
            return new InPlayConfig();
        }
        return config;
    }

    public static InPlayConfig? Parse(JsonNode? node, out string error)
    {
        error = "";
        try
        {
            if (node is not JsonObject root) { error = "not a JSON object"; return null; }
            var creatives = new List<InPlayCreative>();
            if (root["creatives"] is JsonArray list)
            {
                int n = 0;
                foreach (var c in list)
                {
                    n++;
                    var image = c?["image"]?.GetValue<string>() ?? "";
                    if (image.Length == 0) { error = $"creative {n} has no image"; return null; }
                    creatives.Add(new InPlayCreative(c?["id"]?.GetValue<string>() ?? $"creative-{n}", image, c?["link"]?.GetValue<string>() ?? ""));
                }
            }
            var defaults = new InPlayConfig();
            return new InPlayConfig
            {
                NetworkName = root["network"]?.GetValue<string>() ?? defaults.NetworkName,
                Currency = root["currency"]?.GetValue<string>() ?? defaults.Currency,
                SecondsToImpression = Math.Max(0f, root["secondsToImpression"]?.GetValue<float>() ?? defaults.SecondsToImpression),
                MinOnScreen = Math.Clamp(root["minOnScreen"]?.GetValue<float>() ?? defaults.MinOnScreen, 0f, 1f),
                MaxViewAngle = Math.Clamp(root["maxViewAngle"]?.GetValue<float>() ?? defaults.MaxViewAngle, 0f, 90f),
                MinScreenShare = Math.Clamp(root["minScreenShare"]?.GetValue<float>() ?? defaults.MinScreenShare, 0f, 1f),
                DisplayRevenue = Math.Max(0.0, root["revenue"]?["display"]?.GetValue<double>() ?? 0.0),
                AudioRevenue = Math.Max(0.0, root["revenue"]?["audio"]?.GetValue<double>() ?? 0.0),
                Creatives = creatives,
            };
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException)
        {
            error = e.Message;
            return null;
        }
    }
}
