using System.Text.Json.Nodes;
using Engine;

/// <summary>
/// The store links and the support address of this build, read once from the build data ("Game/Links").
/// A missing or broken file leaves the values empty: the buttons that use them then open nothing.
/// </summary>
public sealed class GameLinks
{
    public const string RESOURCE = "Game/Links";

    public string getMoreLink = "";
    public string rateUsLink = "";
    public string sablePromoLink = "";
    public string supportAddress = "";
    public string supportSubject = "";
    public string privacyLink = "";

    public static GameLinks Load()
    {
        var links = new GameLinks();
        if (Resources.LoadJson(RESOURCE) is not JsonObject json)
        {
            Log.Warning($"Build data '{RESOURCE}' is missing or not an object; the store and support links are empty.");
            return links;
        }
        links.getMoreLink = Text(json, "getMoreLink");
        links.rateUsLink = Text(json, "rateUsLink");
        links.sablePromoLink = Text(json, "sablePromoLink");
        links.supportAddress = Text(json, "supportAddress");
        links.supportSubject = Text(json, "supportSubject");
        links.privacyLink = Text(json, "privacyLink");
        return links;
    }

    /// <summary>A new e-mail to the support address with the subject line, or "" without an address.</summary>
    public string SupportMailUrl()
    {
        if (supportAddress.Length == 0) return "";
        return $"mailto:{Uri.EscapeDataString(supportAddress).Replace("%40", "@")}?subject={Uri.EscapeDataString(supportSubject)}";
    }

    private static string Text(JsonObject json, string name)
        => json[name] is JsonValue v && v.TryGetValue<string>(out var s) ? s : "";
}
