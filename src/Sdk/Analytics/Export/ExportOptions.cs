namespace Sdk.Analytics.Export;

/// <summary>
/// Where and how analytics records leave the device. <see cref="LogsEndpoint"/> is the full OTLP/HTTP logs
/// address; <see cref="Resource"/> holds the attributes that describe the app (service name and version,
/// build profile) and go with every batch.
/// </summary>
public sealed record ExportOptions(Uri LogsEndpoint, IReadOnlyDictionary<string, object> Resource)
{
    public const string LOGS_PATH = "v1/logs";

    /// <summary>The user id sent with every record (none when it gives ""); read when a batch is sent.</summary>
    public Func<string> UserId { get; init; } = () => "";

    /// <summary>Records per request.</summary>
    public int BatchSize { get; init; } = 200;

    /// <summary>Records kept while the collector cannot be reached; the oldest go first beyond it.</summary>
    public int QueueCapacity { get; init; } = 10_000;

    public TimeSpan RequestTimeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>How long new records are gathered before they are written to the queue together.</summary>
    public TimeSpan Gathering { get; init; } = TimeSpan.FromMilliseconds(250);
    public TimeSpan FirstRetryDelay { get; init; } = TimeSpan.FromSeconds(1);
    public TimeSpan LongestRetryDelay { get; init; } = TimeSpan.FromMinutes(2);

    /// <summary>How long the last send may take when the game quits; what is not sent by then waits for the next run.</summary>
    public TimeSpan QuitFlushTime { get; init; } = TimeSpan.FromSeconds(2);

    /// <summary>
    /// The logs address for a base address as the OTLP conventions give it ("http://host:4318" sends to
    /// "http://host:4318/v1/logs"). Null for anything but an absolute http(s) address.
    /// </summary>
    public static Uri? LogsEndpointFor(string? baseAddress)
    {
        if (string.IsNullOrWhiteSpace(baseAddress)) return null;
        if (!Uri.TryCreate(baseAddress.Trim(), UriKind.Absolute, out var uri)) return null;
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) return null;
        var text = uri.GetLeftPart(UriPartial.Path);
        if (!text.EndsWith('/')) text += "/";
        return new Uri(text + LOGS_PATH);
    }
}
