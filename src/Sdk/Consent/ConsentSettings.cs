using System.Text.Json.Nodes;
using Engine;

namespace Sdk.Consent;

/// <summary>One thing the user is asked about. Required purposes are always on and cannot be switched off.</summary>
public sealed record ConsentPurpose(string Id, string Title, string Description, bool Required);

/// <summary>
/// A consent configuration, found by its settings id as the build data file "consent/ID.json":
/// <code>
/// { "version": 2, "title": "...", "message": "...", "policyUrl": "https://...",
///   "acceptAll": "Accept all", "denyAll": "Deny", "moreOptions": "More options", "save": "Save choices",
///   "adPurpose": "ads",
///   "purposes": [ { "id": "storage", "title": "...", "description": "...", "required": true }, ... ] }
/// </code>
/// Raising "version" asks every user again.
/// </summary>
public sealed class ConsentSettings
{
    public const string FOLDER = "consent";

    public required string SettingsId { get; init; }
    public int Version { get; init; } = 1;
    public string Title { get; init; } = "Your privacy";
    public string Message { get; init; } = "";
    public string PolicyUrl { get; init; } = "";
    public string AcceptAllLabel { get; init; } = "Accept all";
    public string DenyAllLabel { get; init; } = "Deny";
    public string MoreOptionsLabel { get; init; } = "More options";
    public string SaveLabel { get; init; } = "Save choices";
    /// <summary>The purpose whose answer is passed on to the ad mediation SDK when consent mediation is on ("" for none).</summary>
    public string AdPurpose { get; init; } = "";
    public required IReadOnlyList<ConsentPurpose> Purposes { get; init; }

    /// <summary>Loads the configuration of a settings id; null (and <paramref name="error"/>) when there is none or it is unusable.</summary>
    public static ConsentSettings? Load(string? settingsId, out string error)
    {
        if (!ConsentRecord.IsValidId(settingsId))
        {
            error = $"invalid settings id '{settingsId}'";
            return null;
        }
        var path = FOLDER + "/" + settingsId + ".json";
        if (!Resources.Exists(path))
        {
            error = $"unknown settings id '{settingsId}'";
            return null;
        }
        var node = Resources.LoadJson(path);
        return Parse(settingsId!, node, out error);
    }

    public static ConsentSettings? Parse(string settingsId, JsonNode? node, out string error)
    {
        error = "";
        try
        {
            if (node is not JsonObject root) { error = "the configuration is not a JSON object"; return null; }
            if (root["purposes"] is not JsonArray list || list.Count == 0) { error = "the configuration lists no purposes"; return null; }
            var purposes = new List<ConsentPurpose>();
            foreach (var item in list)
            {
                var id = item?["id"]?.GetValue<string>();
                if (!ConsentRecord.IsValidId(id) || purposes.Any(p => p.Id == id)) { error = $"bad or repeated purpose id '{id}'"; return null; }
                purposes.Add(new ConsentPurpose(id!, Text(item, "title", id!), Text(item, "description", ""), item!["required"]?.GetValue<bool>() ?? false));
            }
            var defaults = new ConsentSettings { SettingsId = settingsId, Purposes = purposes };
            return new ConsentSettings
            {
                SettingsId = settingsId,
                Version = root["version"]?.GetValue<int>() ?? defaults.Version,
                Purposes = purposes,
                Title = Text(root, "title", defaults.Title),
                Message = Text(root, "message", defaults.Message),
                PolicyUrl = Text(root, "policyUrl", defaults.PolicyUrl),
                AcceptAllLabel = Text(root, "acceptAll", defaults.AcceptAllLabel),
                DenyAllLabel = Text(root, "denyAll", defaults.DenyAllLabel),
                MoreOptionsLabel = Text(root, "moreOptions", defaults.MoreOptionsLabel),
                SaveLabel = Text(root, "save", defaults.SaveLabel),
                AdPurpose = Text(root, "adPurpose", defaults.AdPurpose),
            };
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException)
        {
            error = "the configuration has a value of the wrong type: " + e.Message;
            return null;
        }
    }

    private static string Text(JsonNode? node, string key, string fallback) => node?[key]?.GetValue<string>() ?? fallback;
}
