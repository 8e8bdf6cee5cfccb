using System.Text.Json;
using Engine;

namespace Sdk.Analytics;

/// <summary>
/// Reads a remote configuration document: a JSON object of key to text value, from an http(s) address,
/// a file: URI or a path inside the game's data folder. Downloads have a time-out and a size cap.
/// </summary>
public static class RemoteConfigSource
{
    public const int MAX_BYTES = 256 * 1024;
    public static readonly TimeSpan TIMEOUT = TimeSpan.FromSeconds(10);

    private static readonly HttpClient _http = new() { Timeout = TIMEOUT, MaxResponseContentBufferSize = MAX_BYTES };

    /// <summary>Fetches the text at <paramref name="address"/>; relative paths resolve inside <paramref name="dataFolder"/>.</summary>
    public static async Task<string> FetchTextAsync(string address, string dataFolder)
    {
        if (Uri.TryCreate(address, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps))
        {
            using var response = await _http.GetAsync(uri, HttpCompletionOption.ResponseContentRead).ConfigureAwait(false);
            response.EnsureSuccessStatusCode();
            return await response.Content.ReadAsStringAsync().ConfigureAwait(false);
        }
        var path = ResolveFile(address, dataFolder) ?? throw new IOException($"'{address}' is neither a web address nor a file in the data folder");
        var info = new FileInfo(path);
        if (info.Length > MAX_BYTES) throw new IOException($"'{address}' is larger than {MAX_BYTES} bytes");
        return await File.ReadAllTextAsync(path).ConfigureAwait(false);
    }

    private static string? ResolveFile(string address, string dataFolder)
    {
        if (address.StartsWith("file:", StringComparison.OrdinalIgnoreCase))
            return Uri.TryCreate(address, UriKind.Absolute, out var fileUri) && fileUri.IsFile ? fileUri.LocalPath : null;
        return SafePath.Resolve(dataFolder, address);
    }

    /// <summary>The key/value pairs of a JSON object; numbers and booleans keep their JSON text. Throws <see cref="JsonException"/> on anything else.</summary>
    public static Dictionary<string, string> Parse(string json)
    {
        using var doc = JsonDocument.Parse(json);
        if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("the remote configuration is not a JSON object");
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
