using System.Text.Json;

namespace Sdk.NativeAds;

/// <summary>
/// Reads the network's answer:
/// <code>
/// { "status": "ok", "ads": [ { "title": "...", "click_url": "...", "banner_url": "...", "package": "...",
///   "impression_beacons": ["..."], "click_beacons": ["..."] } ] }
/// { "status": "error", "error_message": "..." }
/// </code>
/// The first ad is taken. Addresses in the answer may be relative to the request address; they must be web
/// addresses, except that an answer shipped in the build data may name files beside it.
/// </summary>
internal readonly record struct NativeAdAnswer(NativeAd? Ad, string Error)
{
    public const string NO_FILL = "No fill";
    public const string INVALID = "Invalid answer";

    public static NativeAdAnswer Parse(string json, Uri requestAddress)
    {
        try
        {
            using var document = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 16 });
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return Failed(INVALID);
            Engine.StrictJson.CheckText(root);
            if (Text(root, "status") != "ok")
            {
                var message = Text(root, "error_message");
                return Failed(message.Length > 0 ? message : INVALID);
            }
            if (!root.TryGetProperty("ads", out var ads) || ads.ValueKind != JsonValueKind.Array) return Failed(INVALID);
            if (ads.GetArrayLength() == 0) return Failed(NO_FILL);
            var first = ads[0];
            if (first.ValueKind != JsonValueKind.Object) return Failed(INVALID);
            var ad = new NativeAd
            {
                Title = Text(first, "title"),
                ClickUrl = Address(first, "click_url", requestAddress),
                BannerUrl = Address(first, "banner_url", requestAddress),
                PackageName = Text(first, "package"),
                ImpressionBeacons = Addresses(first, "impression_beacons", requestAddress),
                ClickBeacons = Addresses(first, "click_beacons", requestAddress),
            };
            return ad.ClickUrl.Length == 0 ? Failed(INVALID) : new NativeAdAnswer(ad, "");
        }
        catch (JsonException)
        {
            return Failed(INVALID);
        }
    }

    private static NativeAdAnswer Failed(string error) => new(null, error);

    private static string Text(JsonElement obj, string name)
        => obj.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() ?? "" : "";

    private static string Address(JsonElement obj, string name, Uri requestAddress) => Resolve(Text(obj, name), requestAddress);

    private static string[] Addresses(JsonElement obj, string name, Uri requestAddress)
    {
        if (!obj.TryGetProperty(name, out var list) || list.ValueKind != JsonValueKind.Array) return Array.Empty<string>();
        return list.EnumerateArray()
            .Where(e => e.ValueKind == JsonValueKind.String)
            .Select(e => Resolve(e.GetString() ?? "", requestAddress))
            .Where(a => a.Length > 0)
            .ToArray();
    }

    /// <summary>
    /// The address as an absolute one, or "" when it may not be used: web addresses always; files only when the
    /// answer itself is a file of the build data and the address stays inside the data folder.
    /// </summary>
    private static string Resolve(string address, Uri requestAddress)
    {
        if (address.Length == 0 || !Uri.TryCreate(requestAddress, address, out var resolved)) return "";
        if (resolved.Scheme == Uri.UriSchemeHttp || resolved.Scheme == Uri.UriSchemeHttps) return resolved.AbsoluteUri;
        if (resolved.IsFile && requestAddress.IsFile && IsInside(Engine.Application.DataPath, resolved.LocalPath)) return resolved.AbsoluteUri;
        return "";
    }

    private static bool IsInside(string folder, string path)
    {
        var root = Path.GetFullPath(folder);
        if (!root.EndsWith(Path.DirectorySeparatorChar)) root += Path.DirectorySeparatorChar;
        return Path.GetFullPath(path).StartsWith(root, StringComparison.Ordinal);
    }
}
