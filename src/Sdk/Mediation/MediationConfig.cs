/*
 * Turns the ad network's JSON into configuration records and falls back to defaults when it
 * cannot. Load finds the file and hands its tree to Parse, which builds the unit table by calling
 * ParseUnit on each list entry. Parse reports failure as null plus an error text; Load logs that
 * text and returns a default configuration instead. Out-of-range numbers are clamped, while a
 * scalar of the wrong JSON type rejects the whole file.
 */
using System.Text.Json.Nodes;
using Engine;

namespace Sdk.Mediation;

/// <summary>
/// MediationNetwork treats a value other than Rewarded as interstitial, so a further format needs
/// its own branch in EventsFor, FormatName and ParseUnit.
/// </summary>
public enum AdFormat { Interstitial = 0, Rewarded = 1 }

/// <summary>One house-ad creative: a picture (shipped, or painted from <see cref="Art"/>), a headline and a link.</summary>
public sealed record CreativeConfig(string Id, string Image, string Art, string Title, string Text, string Link, string[] Colors);

/// <summary>One ad unit of the house network.</summary>
public sealed record AdUnitConfig(
    string Id,
    AdFormat Format,
    double FillRate,
    float LoadLatency,
    double Revenue,
    float CloseDelay,
    float Duration,
    string RewardLabel,
    int RewardAmount,
    IReadOnlyList<CreativeConfig> Creatives);

/// <summary>
/// The house-ad network's configuration, a JSON file of the build data ("ads/mediation.json"):
/// <code>
/// { "network": "HouseAds", "initLatency": 0.5,
///   "adUnits": [ { "id": "...", "format": "interstitial" | "rewarded", "fillRate": 0.9, "loadLatency": 1.5,
///                  "revenue": 0.012, "closeDelay": 5, "duration": 15, "reward": { "label": "coins", "amount": 500 },
///                  "creatives": [ { "id": "...", "image": "ads/x.png" | "art": "sunset", "colors": ["#hex", ...],
///                                   "title": "...", "text": "...", "link": "https://..." } ] } ] }
/// </code>
/// Revenue is US dollars per impression. A missing or malformed file gives a network without units: it initialises,
/// but never fills.
/// </summary>
public sealed class MediationConfig
{
    public const string DEFAULT_PATH = "ads/mediation.json";

    /// <summary>
    /// These initial values are what Load returns when it falls back. Parse repeats "HouseAds" and
    /// 0.5 for missing keys, so change both places together.
    /// </summary>
    public string NetworkName { get; init; } = "HouseAds";
    public float InitLatency { get; init; } = 0.5f;
    public IReadOnlyDictionary<string, AdUnitConfig> Units { get; init; } = new Dictionary<string, AdUnitConfig>();

    public static MediationConfig Load(string path)
    {
        if (!Resources.Exists(path))
        {
            Log.Warning($"Ad mediation: configuration '{path}' not found; the network will not fill.");
            return new MediationConfig();
        }
        var config = Parse(Resources.LoadJson(path), out var error);
        if (config is null)
        {
            Log.Warning($"Ad mediation: configuration '{path}' is malformed ({error}); the network will not fill.");
            return new MediationConfig();
        }
        return config;
    }

    /// <summary>
    /// Returns null with the reason in error, or a configuration with error empty. One bad unit
    /// fails the whole file, so units parsed before it are dropped too.
    /// </summary>
    public static MediationConfig? Parse(JsonNode? node, out string error)
    {
        error = "";
        try
        {
            if (node is not JsonObject root) { error = "not a JSON object"; return null; }
            // Ids are compared ordinally, so "Main" and "main" are two units.
            var units = new Dictionary<string, AdUnitConfig>(StringComparer.Ordinal);
            if (root["adUnits"] is not JsonArray list) { error = "no \"adUnits\" list"; return null; }
            foreach (var item in list)
            {
                var unit = ParseUnit(item);
                if (unit is null) { error = "an ad unit without an id or with an unknown format"; return null; }
                if (!units.TryAdd(unit.Id, unit)) Log.Warning($"Ad mediation: ad unit '{unit.Id}' is listed twice; the first is used.");
            }
            // A missing key and a JSON null both read as null, so both take the default; a
            // negative latency becomes 0.
            return new MediationConfig
            {
                NetworkName = root["network"]?.GetValue<string>() ?? "HouseAds",
                InitLatency = Math.Max(0f, root["initLatency"]?.GetValue<float>() ?? 0.5f),
                Units = units,
            };
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException)
        {
            // GetValue throws when a value has the wrong kind or does not fit the number type,
            // such as a fillRate given as text or an amount of 1.5. Indexing a list entry that is
            // not an object ends here too.
            error = e.Message;
            return null;
        }
    }

    private static AdUnitConfig? ParseUnit(JsonNode? item)
    {
        var id = item?["id"]?.GetValue<string>();
        // A missing format becomes an empty string and falls to the null case like an unknown
        // name. Letter case is ignored, so "Rewarded" matches.
        AdFormat? format = (item?["format"]?.GetValue<string>() ?? "").ToLowerInvariant() switch
        {
            "interstitial" => AdFormat.Interstitial,
            "rewarded" => AdFormat.Rewarded,
            _ => null,
        };
        if (string.IsNullOrEmpty(id) || format is null) return null;
        var creatives = new List<CreativeConfig>();
        // Without a creatives array the unit is kept with an empty list, and MediationNetwork
        // answers its loads with no fill.
        if (item!["creatives"] is JsonArray cl)
        {
            int n = 0;
            foreach (var c in cl)
            {
                // Counts null entries as well, so a generated id follows the position: the second
                // creative of unit "a" becomes "a-2" when it has no id.
                n++;
                creatives.Add(new CreativeConfig(
                    Id: c?["id"]?.GetValue<string>() ?? $"{id}-{n}",
                    Image: c?["image"]?.GetValue<string>() ?? "",
                    Art: c?["art"]?.GetValue<string>() ?? "",
                    Title: c?["title"]?.GetValue<string>() ?? "",
                    Text: c?["text"]?.GetValue<string>() ?? "",
                    Link: c?["link"]?.GetValue<string>() ?? "",
                    Colors: c?["colors"] is JsonArray colours ? colours.Select(x => x?.GetValue<string>() ?? "").ToArray() : []));
            }
        }
        // A fillRate of 1.5 becomes 1 and -0.2 becomes 0; a missing one counts as 1. Duration is
        // held at 1 second or more, while the delays may be 0.
        return new AdUnitConfig(
            id,
            format.Value,
            FillRate: Math.Clamp(item["fillRate"]?.GetValue<double>() ?? 1.0, 0.0, 1.0),
            LoadLatency: Math.Max(0f, item["loadLatency"]?.GetValue<float>() ?? 1f),
            Revenue: Math.Max(0.0, item["revenue"]?.GetValue<double>() ?? 0.0),
            CloseDelay: Math.Max(0f, item["closeDelay"]?.GetValue<float>() ?? 5f),
            Duration: Math.Max(1f, item["duration"]?.GetValue<float>() ?? 15f),
            RewardLabel: item["reward"]?["label"]?.GetValue<string>() ?? "coins",
            RewardAmount: item["reward"]?["amount"]?.GetValue<int>() ?? 0,
            Creatives: creatives);
    }
}
