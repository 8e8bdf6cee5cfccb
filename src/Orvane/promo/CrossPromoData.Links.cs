using Engine;

namespace Orvane.Internal;

// Tile and store addresses, campaign parameters and placeholders.
public static partial class CrossPromoData
{
    /// <summary>Base address of the promotion images on the Tarvo server.</summary>
    public const string TILE_PREFIX = "https://tarvo.orvane.net/cp/img/";
    /// <summary>The app page of the iOS store; the id follows.</summary>
    public const string APP_STORE_PAGE = "https://apps.apple.com/app/apple-store/id";
    /// <summary>The publisher's provider token in iOS store links.</summary>
    public const string APP_STORE_PROVIDER_TOKEN = "118742961";
    /// <summary>The details page of the Android store.</summary>
    public const string ANDROID_STORE_PAGE = "https://play.google.com/store/apps/details";
    /// <summary>The source of a paying customer's campaign.</summary>
    public const string CUSTOMER_SOURCE = "apptiles";

    /// <summary>
    /// A full address stays; a name is a file under <see cref="TILE_PREFIX"/>, or, for a feed read from a file, a
    /// file beside that feed (a name that would leave its folder gives no image).
    /// </summary>
    internal static string ProcessTileValue(string tile, string? localTileFolder = null)
    {
        if (tile.StartsWith("http", StringComparison.Ordinal)) return tile;
        if (localTileFolder is null) return TILE_PREFIX + tile;
        var path = SafePath.Resolve(localTileFolder, tile);
        return path is null ? "" : new Uri(path).AbsoluteUri;
    }

    /// <summary>A full address stays; a package or store id becomes the store page of the build's store, with the campaign.</summary>
    internal static string ProcessLinkValue(string link, bool customerCampaign)
    {
        if (link.StartsWith("http", StringComparison.Ordinal)) return link;
        // An id from the feed is outside input: escaped, it cannot add parameters of its own to the store link.
        var id = Uri.EscapeDataString(link);
        var target = OrvaneApi.Settings?.buildProfile.target ?? TargetStore.Unknown;
        if (target is TargetStore.AppStore or TargetStore.AppStoreTV)
            return APP_STORE_PAGE + id + "?pt=" + APP_STORE_PROVIDER_TOKEN + "&mt=8&ct=" + GetSource(customerCampaign);
        return ANDROID_STORE_PAGE + "?id=" + id
               + "&referrer=utm_source%3D" + GetSource(customerCampaign)
               + "%26utm_medium%3Dtile%26utm_term%3Dtitle%26utm_content%3Dtile%26utm_campaign%3D" + GetCampaign(customerCampaign);
    }

    /// <summary>"apptiles" for a customer's campaign, else this app's id after its last ".".</summary>
    internal static string GetSource(bool customerCampaign)
    {
        if (customerCampaign) return CUSTOMER_SOURCE;
        var appId = OrvaneApi.Settings?.GetAppID() ?? "";
        return appId[(appId.LastIndexOf('.') + 1)..];
    }

    /// <summary>For a customer's campaign this app's short id, else the build profile's name squeezed to lower-case letters and digits.</summary>
    internal static string GetCampaign(bool customerCampaign)
    {
        if (customerCampaign) return GetSource(false);
        var name = (OrvaneApi.Settings?.buildProfile.name ?? "").ToLowerInvariant()
            .Replace(" ", "", StringComparison.Ordinal)
            .Replace("-", "", StringComparison.Ordinal)
            .Replace("_", "", StringComparison.Ordinal);
        return Uri.EscapeDataString(name);
    }

    private static readonly (string Placeholder, Func<string> Value)[] _placeholders =
    {
        ("@@aid@@", GetUserAdID),
        ("@@did@@", GetDeviceID),
        ("@@ua@@", GetUserAgent),
        ("@@lang@@", GetLang),
        ("@@device@@", () => "android"),
        ("@@appid@@", () => OrvaneApi.Settings?.GetAppID() ?? ""),
        ("@@version@@", () => OrvaneApi.Settings?.GetAppVersion() ?? ""),
        ("@@devicetype@@", () => Settings.GetDeviceTypeHelper().ToString().ToLowerInvariant()),
        ("@@os@@", () => SystemInfo.OperatingSystem),
        ("@@var@@", () => Variable(VAR_PLACEHOLDER)),
    };

    /// <summary>Replaces every placeholder with its value, URL-escaped, so that no value can change the address around it.</summary>
    internal static string GetUrlWithParameters(string url)
    {
        if (!url.Contains("@@", StringComparison.Ordinal)) return url;
        foreach (var (placeholder, value) in _placeholders)
            if (url.Contains(placeholder, StringComparison.Ordinal))
                url = url.Replace(placeholder, Uri.EscapeDataString(value()), StringComparison.Ordinal);
        return url;
    }

    internal static string GetUserAgent() => SystemInfo.DeviceModel;

    internal static string GetDeviceID() => SystemInfo.DeviceUniqueIdentifier;

    internal static string GetUserAdID() => OrvaneApi.adID;

    /// <summary>The system language's name in lower case; "" when the platform cannot tell.</summary>
    internal static string GetLang()
    {
        var language = Application.SystemLanguage;
        return string.IsNullOrEmpty(language) || language == "Unknown" ? "" : language.ToLowerInvariant();
    }
}
