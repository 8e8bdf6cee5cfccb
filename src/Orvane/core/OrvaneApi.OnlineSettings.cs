using System.Collections;
using System.Globalization;
using System.Xml;
using Engine;

namespace Orvane;

public sealed partial class OrvaneApi
{
    public const string RANDOM_PLACEHOLDER = "@@rnd@@";
    /// <summary>The online settings file is a few kilobytes; anything far larger is refused.</summary>
    public const int MAX_ONLINE_SETTINGS_BYTES = 512 * 1024;
    /// <summary>The transfer's own limit: the routine gives up after six one-second waits anyway.</summary>
    public const float ONLINE_SETTINGS_TRANSFER_SECONDS = 6f;

    /// <summary>
    /// Frame-stepped: downloads the online settings file named by the build profile and applies it. The
    /// request is given up after six one-second waits of scaled time. Ends without a message when the
    /// profile has no online settings.
    /// </summary>
    private IEnumerator GetOnlineSettings()
    {
        var core = CoreSettings.Load();
        var profile = core?.currentBuildProfile;
        if (core is null || profile is null || !profile.onlineSettings || string.IsNullOrEmpty(profile.onlineSettingsURL))
        {
            yield return WaitForEndOfFrame.Instance;
            yield break;
        }

        var address = profile.onlineSettingsURL.Replace(RANDOM_PLACEHOLDER, Random.Next(0, int.MaxValue).ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);
        var request = WebRequest.Get(Internal.DataAddress.ToAbsolute(address) ?? address);
        request.MaxBodyBytes = MAX_ONLINE_SETTINGS_BYTES;
        request.TimeoutSeconds = ONLINE_SETTINGS_TRANSFER_SECONDS;
        var operation = request.Send();
        int timer = 0;
        bool failed = false;
        while (!operation.IsDone)
        {
            if (timer > 5)
            {
                Log.Warning("[orvane] timeout on online settings!");
                failed = true;
                break;
            }
            timer++;
            yield return new WaitForSeconds(1f);
        }

        string? data = null;
        if (failed) request.Abort();
        else if (operation.IsSuccess) data = operation.Text;
        else Log.Warning($"[orvane] online settings request failed: {operation.Error}");

        ApplyOnlineSettings(data, core);
        if (!string.IsNullOrEmpty(data))
        {
            try { OnSettingsFileLoaded?.Invoke(data); }
            catch (Exception e) { Log.Exception(e, "OnSettingsFileLoaded handler"); }
        }
        yield return WaitForEndOfFrame.Instance;
    }

    /// <summary>
    /// Fills <see cref="Settings.onlineSettings"/> from the file's "properties" section: the first applicable
    /// "prop" for a name wins; "profile" and "platform" filters compare in lower case. DTDs are refused.
    /// </summary>
    internal static void ApplyOnlineSettings(string? data, CoreSettings? coreSettings)
    {
        if (string.IsNullOrEmpty(data))
        {
            Log.Warning("[orvane] online settings not available or time-out on request!");
            return;
        }
        var root = ParseSettingsRoot(data);
        if (root is null)
        {
            Log.Warning("[orvane] online settings file was invalid!");
            return;
        }
        var properties = FirstChild(root, "properties");
        if (properties is null) return;

        var profileName = (coreSettings?.currentBuildProfile?.name ?? "").ToLowerInvariant();
        var platform = GetPlatformString();
        foreach (XmlNode node in properties.ChildNodes)
        {
            if (node is not XmlElement { Name: "prop" } prop) continue;
            var name = prop.GetAttributeNode("name")?.Value;
            var value = prop.GetAttributeNode("value")?.Value;
            var propPlatform = prop.GetAttributeNode("platform")?.Value ?? "";
            var propProfile = prop.GetAttributeNode("profile")?.Value ?? "";
            if (name is null || value is null) continue;
            if (propProfile.Length > 0 && !propProfile.Equals(profileName, StringComparison.OrdinalIgnoreCase)) continue;
            if (propPlatform.Length > 0 && !propPlatform.Equals(platform, StringComparison.OrdinalIgnoreCase)) continue;
            Orvane.Settings.onlineSettings.TryAdd(name, value);
        }
    }

    /// <summary>The root element when the text is well-formed XML with the root "settings"; else null.</summary>
    internal static XmlElement? ParseSettingsRoot(string data)
    {
        try
        {
            var doc = SafeXml.LoadXmlDocument(data);
            var root = doc.DocumentElement;
            return root is { Name: "settings", NamespaceURI: "" } ? root : null;
        }
        catch (XmlException)
        {
            return null;
        }
    }

    private static XmlElement? FirstChild(XmlElement parent, string name)
    {
        foreach (XmlNode node in parent.ChildNodes)
            if (node is XmlElement { Name: var n, NamespaceURI: "" } e && n == name) return e;
        return null;
    }
}
