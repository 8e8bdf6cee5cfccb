using System.Collections;
using Engine;

namespace Orvane.Internal;

// Impressions and clicks: an analytics event each, then the entry's beacons.
public static partial class CrossPromoData
{
    public const float DEFAULT_BEACON_TIMEOUT_SECONDS = 10f;
    /// <summary>Beacon replies are not read; a small cap keeps a stray large reply from being fetched whole.</summary>
    public const long BEACON_MAX_BYTES = 64 * 1024;

    /// <summary>Seconds each beacon request may take before the next one is sent.</summary>
    internal static float BeaconTimeoutSeconds { get; set; } = DEFAULT_BEACON_TIMEOUT_SECONDS;

    public static void TrackImpression(CrossPromoEntry entry) => Track("tarvo.impression", entry, entry.impressionBeacons);

    public static void TrackClick(CrossPromoEntry entry) => Track("tarvo.click", entry, entry.clickBeacons);

    private static void Track(string eventName, CrossPromoEntry entry, List<string> beacons)
    {
        OrvaneApi.Analytics?.TrackEvent(eventName, new Dictionary<string, object>
        {
            ["customer"] = entry.customer.Length > 0 ? entry.customer : "crosspromo",
            ["title"] = GetTrackingName(entry),
            ["vrEnabled"] = OrvaneApi.VR?.IsVREnabled() ?? false,
            ["scene"] = SceneManager.ActiveScene.Name,
        });
        if (beacons.Count == 0) return;
        var framework = OrvaneApi.FindFrameworkObject();
        framework?.StartRoutine(RequestBeacons(beacons.ToArray()));
    }

    /// <summary>One GET after the other; replies and errors do not matter.</summary>
    private static IEnumerator RequestBeacons(string[] addresses)
    {
        foreach (var address in addresses)
        {
            using var request = WebRequest.Get(address);
            request.TimeoutSeconds = BeaconTimeoutSeconds;
            request.MaxBodyBytes = BEACON_MAX_BYTES;
            yield return request.Send();
        }
    }

    /// <summary>The entry's title, else its image name on the Tarvo server, else its app id, else its customer.</summary>
    internal static string GetTrackingName(CrossPromoEntry entry)
    {
        if (entry.title.Length > 0) return entry.title;
        if (entry.tileURL.Contains(TILE_PREFIX, StringComparison.Ordinal)) return entry.tileURL.Replace(TILE_PREFIX, "", StringComparison.Ordinal);
        if (entry.appid.Length > 0) return entry.appid;
        return entry.customer;
    }
}
