using System.Net;
using System.Net.Http.Headers;

namespace Engine;

public enum WebRequestResult
{
    InProgress = 0,
    Success = 1,
    /// <summary>No answer: unreachable, refused, timed out, aborted, a missing file or an address that cannot be fetched.</summary>
    ConnectionError = 2,
    /// <summary>The server answered with an error status; its body is still there.</summary>
    ProtocolError = 3,
    /// <summary>An answer that cannot be used: a body over the size cap, or an image that is no image.</summary>
    DataError = 4,
}

/// <summary>
/// One request for an http, https or file address. Set it up (headers, time-out, size cap), then
/// <see cref="Send"/> it on the main thread: the transfer runs on a worker, and its result is handed to the
/// main thread at the start of a later frame, where the returned operation becomes done (a routine can yield it).
/// The time-out is wall-clock time, since it guards the network, not the game. Nothing is logged:
/// callers decide what a failure means.
/// </summary>
public sealed class WebRequest : IDisposable
{
    public const float DEFAULT_TIMEOUT_SECONDS = 30f;
    public const long DEFAULT_MAX_BODY_BYTES = 32L * 1024 * 1024;

    private static readonly HttpClient _client = new(new SocketsHttpHandler
    {
        AutomaticDecompression = DecompressionMethods.All,
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        MaxAutomaticRedirections = 10,
    })
    { Timeout = System.Threading.Timeout.InfiniteTimeSpan };

    private static readonly object _pendingLock = new();
    private static int _pendingTransfers;

    private readonly List<KeyValuePair<string, string>> _headers = new();
    private readonly byte[]? _body;
    private readonly string? _contentType;
    private CancellationTokenSource? _abort;

    private WebRequest(string method, string url, byte[]? body = null, string? contentType = null, bool expectsImage = false)
    {
        Method = method;
        Url = url ?? "";
        _body = body;
        _contentType = contentType;
        ExpectsImage = expectsImage;
    }

    public static WebRequest Get(string url) => new("GET", url);

    /// <summary>A GET whose body must be a PNG or JPEG image; anything else is a <see cref="WebRequestResult.DataError"/>.</summary>
    public static WebRequest GetTexture(string url) => new("GET", url, expectsImage: true);

    public static WebRequest Post(string url, string body, string contentType = "application/json; charset=utf-8")
        => new("POST", url, System.Text.Encoding.UTF8.GetBytes(body ?? ""), contentType);

    public static WebRequest Post(string url, byte[] body, string contentType = "application/octet-stream")
        => new("POST", url, body ?? [], contentType);

    public string Method { get; }
    public string Url { get; }
    public bool ExpectsImage { get; }
    /// <summary>Seconds for the whole transfer; 0 or less means <see cref="DEFAULT_TIMEOUT_SECONDS"/>.</summary>
    public float TimeoutSeconds { get; set; } = DEFAULT_TIMEOUT_SECONDS;
    /// <summary>The largest body accepted; a longer one fails the request rather than being cut short.</summary>
    public long MaxBodyBytes { get; set; } = DEFAULT_MAX_BODY_BYTES;
    public WebRequestOperation? Operation { get; private set; }

    /// <summary>Transfers (of any runtime) whose worker has not yet handed its result to the main thread.</summary>
    public static int PendingTransfers { get { lock (_pendingLock) return _pendingTransfers; } }

    /// <summary>
    /// Blocks until no transfer is pending or <paramref name="timeout"/> has passed; true when none is pending.
    /// A headless run calls it between frames: it compresses game time, not network time, so waiting here gives
    /// the outcome a real-time run with a responsive network would have.
    /// </summary>
    public static bool WaitForPendingTransfers(TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        lock (_pendingLock)
        {
            while (_pendingTransfers > 0)
            {
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero) return false;
                Monitor.Wait(_pendingLock, left);
            }
            return true;
        }
    }

    internal static void TransferStarted()
    {
        lock (_pendingLock) _pendingTransfers++;
    }

    internal static void TransferHandedOver()
    {
        lock (_pendingLock)
        {
            _pendingTransfers--;
            Monitor.PulseAll(_pendingLock);
        }
    }
    internal IReadOnlyList<KeyValuePair<string, string>> Headers => _headers;

    /// <summary>Adds a header to send (replacing one of the same name); a name or value that could break the request is refused and logged.</summary>
    public bool SetRequestHeader(string name, string value)
    {
        if (string.IsNullOrEmpty(name) || name.Any(c => c <= ' ' || c >= 127 || c == ':') || value is null || value.Any(c => char.IsControl(c) && c != '\t'))
        {
            Log.Error($"Web request header '{name}' refused: its name or value is not valid.");
            return false;
        }
        _headers.RemoveAll(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase));
        _headers.Add(new(name, value));
        return true;
    }

    /// <summary>Starts the transfer (once; later calls return the same operation). Call on the main thread.</summary>
    public WebRequestOperation Send()
    {
        if (Operation is not null) return Operation;
        var runtime = Runtime.Current;
        _abort = new CancellationTokenSource();
        var op = new WebRequestOperation(this);
        Operation = op;
        var ticket = runtime.OutsideWork.Begin($"web {Method} {Url}");
        op.Ticket = ticket;
        if (runtime.OutsideWork.RecordedAnswer(ticket) is { } recorded)
        {
            // A replay answers from its recording, in the frame the answer came then; nothing goes out.
            ticket.DeliverAnswer(() => op.Finish(recorded), recorded);
            return op;
        }
        var token = _abort.Token;
        TransferStarted();
        op.Work = Task.Run(() => Transfer(op, ticket, token));
        return op;
    }

    /// <summary>Stops the transfer; the operation is done at once with a connection error. Call on the main thread.</summary>
    public void Abort()
    {
        if (Operation is null || Operation.IsDone) return;
        try { _abort?.Cancel(); } catch (ObjectDisposedException) { }
        Operation.Finish(new WebResponse(WebRequestResult.ConnectionError, 0, null, "Request aborted", null));
    }

    public void Dispose() => Abort();

    private async Task Transfer(WebRequestOperation op, OutsideTicket ticket, CancellationToken abort)
    {
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(abort);
        float seconds = float.IsFinite(TimeoutSeconds) && TimeoutSeconds > 0 ? MathF.Min(TimeoutSeconds, 86400f) : DEFAULT_TIMEOUT_SECONDS;
        timeout.CancelAfter(TimeSpan.FromSeconds(seconds));
        WebResponse response;
        try
        {
            response = await Fetch(op, timeout.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            response = Failed(abort.IsCancellationRequested ? "Request aborted" : "Request timeout");
        }
        catch (BodyTooLargeException e)
        {
            response = new WebResponse(WebRequestResult.DataError, e.StatusCode, null, e.Message, null);
        }
        catch (Exception e)
        {
            // Whatever went wrong, the operation must end: a caller may be waiting for it.
            response = Failed(e is HttpRequestException { InnerException: { } inner } ? $"{e.Message} ({inner.Message})" : e.Message);
        }
        ticket.DeliverAnswer(() => op.Finish(response), response);
        TransferHandedOver();
    }

    private static WebResponse Failed(string error) => new(WebRequestResult.ConnectionError, 0, null, error, null);

    private async Task<WebResponse> Fetch(WebRequestOperation op, CancellationToken token)
    {
        if (!Uri.TryCreate(Url, UriKind.Absolute, out var uri)) return Failed($"Malformed address '{Url}'");
        if (uri.IsFile) return await ReadFile(op, uri.LocalPath, token).ConfigureAwait(false);
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) return Failed($"Unsupported address '{Url}': only http, https and file are fetched");

        using var message = new HttpRequestMessage(new HttpMethod(Method), uri);
        if (_body is not null)
        {
            message.Content = new ByteArrayContent(_body);
            if (_contentType is not null) message.Content.Headers.TryAddWithoutValidation("Content-Type", _contentType);
        }
        foreach (var (name, value) in _headers)
        {
            if (message.Headers.TryAddWithoutValidation(name, value)) continue;
            // Content headers (Content-Type, Expires, ...) travel with the content, even an empty one.
            message.Content ??= new ByteArrayContent([]);
            message.Content.Headers.Remove(name);
            message.Content.Headers.TryAddWithoutValidation(name, value);
        }

        using var answer = await _client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
        long code = (long)answer.StatusCode;
        var length = answer.Content.Headers.ContentLength;
        await using var stream = await answer.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
        var bytes = await ReadCapped(op, stream, length, code, token).ConfigureAwait(false);
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var h in answer.Headers.Concat(answer.Content.Headers)) headers[h.Key] = string.Join(", ", h.Value);
        var charset = answer.Content.Headers.ContentType?.CharSet;

        if (!answer.IsSuccessStatusCode)
            return new WebResponse(WebRequestResult.ProtocolError, code, bytes, $"HTTP/{answer.Version} {code} {answer.ReasonPhrase}", headers) { Charset = charset };
        return Checked(new WebResponse(WebRequestResult.Success, code, bytes, null, headers) { Charset = charset });
    }

    private async Task<WebResponse> ReadFile(WebRequestOperation op, string path, CancellationToken token)
    {
        if (!File.Exists(path)) return Failed($"File not found: {path}");
        await using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 81920, useAsync: true);
        var bytes = await ReadCapped(op, stream, stream.Length, 200, token).ConfigureAwait(false);
        return Checked(new WebResponse(WebRequestResult.Success, 200, bytes, null, null));
    }

    private WebResponse Checked(WebResponse response)
        => ExpectsImage && Texture2D.FromEncoded(response.Bytes ?? []) is null
            ? response with { Result = WebRequestResult.DataError, Error = "The body is not a PNG or JPEG image" }
            : response;

    private async Task<byte[]> ReadCapped(WebRequestOperation op, Stream stream, long? length, long code, CancellationToken token)
    {
        long cap = MaxBodyBytes > 0 ? MaxBodyBytes : DEFAULT_MAX_BODY_BYTES;
        if (length > cap) throw new BodyTooLargeException($"The body of {length} bytes is over the limit of {cap} bytes", code);
        op.ExpectedBytes = length ?? 0;
        using var buffer = new MemoryStream((int)Math.Min(length ?? 0, 16 * 1024 * 1024));
        var chunk = new byte[81920];
        int read;
        while ((read = await stream.ReadAsync(chunk, token).ConfigureAwait(false)) > 0)
        {
            if (buffer.Length + read > cap) throw new BodyTooLargeException($"The body is over the limit of {cap} bytes", code);
            buffer.Write(chunk, 0, read);
            op.ReportReceived(buffer.Length);
        }
        return buffer.ToArray();
    }

    private sealed class BodyTooLargeException(string message, long statusCode) : Exception(message)
    {
        public long StatusCode { get; } = statusCode;
    }
}

/// <summary>What came back: filled on a worker, handed to the main thread whole.</summary>
internal sealed record WebResponse(WebRequestResult Result, long Code, byte[]? Bytes, string? Error, Dictionary<string, string>? Headers)
{
    public string? Charset { get; init; }
}
