using System.Text.Json;
using Engine;

namespace Sdk.Analytics;

/// <summary>
/// Where and how the remote configuration is read: a JSON object of key to text value, from an http(s)
/// address, a file: address or a path inside the game's data folder, with a time-out and a size cap.
/// </summary>
public static class RemoteConfigSource
{
    public const int MAX_BYTES = 256 * 1024;
    public const float TIMEOUT_SECONDS = 10f;

    /// <summary>A request for <paramref name="address"/>, or null when a relative path would leave the data folder.</summary>
    public static WebRequest? CreateRequest(string address, string dataFolder)
    {
        string url = address;
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || uri.Scheme.Length < 2)
        {
            var path = SafePath.Resolve(dataFolder, address);
            if (path is null) return null;
            url = new Uri(path).AbsoluteUri;
        }
        var request = WebRequest.Get(url);
        request.MaxBodyBytes = MAX_BYTES;
        request.TimeoutSeconds = TIMEOUT_SECONDS;
        return request;
    }

    /// <summary>The key/value pairs of a JSON object; numbers and booleans keep their JSON text. Throws <see cref="JsonException"/> on anything else.</summary>
    public static Dictionary<string, string> Parse(string json)
    {
        using var doc = JsonDocument.Parse(json);
        if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("the remote configuration is not a JSON object");
        StrictJson.CheckText(doc.RootElement);
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var prop in doc.RootElement.EnumerateObject())
        {
            values[prop.Name] = prop.Value.ValueKind switch
            {
                JsonValueKind.String => prop.Value.GetString() ?? "",
                JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False => prop.Value.GetRawText(),
                JsonValueKind.Null => "",
                _ => throw new JsonException($"the value of '{prop.Name}' is not text"),
            };
        }
        return values;
    }
}
