using System.Collections;
using System.Xml;
using System.Xml.Linq;
using Engine;

namespace Orvane.Internal;

// The Tarvo feed: <ads><ad title="" image="" url="" hint="" customer="" appid="" vr=""/>…</ads>
public static partial class CrossPromoData
{
    public const float FEED_TIMEOUT_SECONDS = 15f;
    public const long FEED_MAX_BYTES = 1024 * 1024;

    /// <summary>Fetches the feed on the framework object and adds its entries; 0 when there is nothing to fetch or it fails.</summary>
    internal static void LoadTarvoServerEntries(Action<int> completed)
    {
        bool fromBuildData = false;
        var server = OrvaneApi.Settings?.GetVariable(VAR_SERVER, out fromBuildData) ?? "";
        var framework = OrvaneApi.FindFrameworkObject();
        if (server.Length == 0 || framework is null)
        {
            completed(0);
            return;
        }
        // The embedded default names a feed shipped in the build data by its path there; an address that came
        // from outside (the online settings) must be a web address, never a file of this machine.
        var address = DataAddress.Resolve(GetUrlWithParameters(server), fromBuildData);
        if (address is null)
        {
            Log.Warning(fromBuildData ? $"[orvane] tarvo address outside the data folder: {server}" : $"[orvane] tarvo address is not a web address: {server}");
            completed(0);
            return;
        }
        framework.StartRoutine(FetchTarvoAsync(address, completed));
    }

    private static IEnumerator FetchTarvoAsync(string address, Action<int> completed)
    {
        using var request = WebRequest.Get(address);
        request.TimeoutSeconds = FEED_TIMEOUT_SECONDS;
        request.MaxBodyBytes = FEED_MAX_BYTES;
        var op = request.Send();
        yield return op;
        if (!op.IsSuccess)
        {
            completed(0);
            yield break;
        }
        var uri = new Uri(address);
        completed(AddTarvoEntries(op.Text, uri.IsFile ? Path.GetDirectoryName(uri.LocalPath) : null));
    }

    /// <summary>
    /// Adds an entry per "ad" element under the root "ads" and returns the sum of <see cref="AddData"/>. A title's
    /// commas become spaces; commas in the other attributes shift the fields, as in a settings line.
    /// </summary>
    internal static int AddTarvoEntries(string xml, string? localTileFolder = null)
    {
        XDocument document;
        try
        {
            document = SafeXml.Load(xml);
        }
        catch (XmlException)
        {
            Log.Warning("[orvane] tarvo data invalid!");
            return 0;
        }
        if (document.Root is not { } root || root.Name != XName.Get("ads"))
        {
            Log.Warning("[orvane] tarvo data invalid!");
            return 0;
        }

        int total = 0;
        foreach (var ad in root.Elements("ad"))
        {
            var line = GetAtt(ad, "title").Replace(',', ' ')
                       + "," + GetAtt(ad, "image")
                       + "," + GetAtt(ad, "url")
                       + "," + GetAtt(ad, "hint")
                       + "," + GetAtt(ad, "customer")
                       + "," + GetAtt(ad, "appid");
            total += AddData(line, GetAtt(ad, "vr"), localTileFolder);
        }
        return total;
    }

    internal static string GetAtt(XElement element, string name) => element.Attribute(name)?.Value ?? "";
}
