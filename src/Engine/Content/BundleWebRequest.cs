namespace Engine;

/// <summary>
/// Fetches a content bundle from an http, https or file address and loads it. With a cache version other than 0
/// the bundle is served from <see cref="BundleCache"/> when it holds (address, version), and otherwise downloaded
/// and stored there once it has loaded; with version 0 it is downloaded every time and not kept. A non-zero CRC
/// must match the CRC-32 of the bundle bytes (cached ones too: a cached copy that does not match is fetched again,
/// as is one that is no readable bundle).
/// Set up, then <see cref="Send"/> on the main thread; the operation becomes done on the main thread.
/// </summary>
public sealed class BundleWebRequest : IDisposable
{
    public const float DEFAULT_TIMEOUT_SECONDS = 60f;

    private readonly WebRequest _web;

    private BundleWebRequest(string url, uint cacheVersion, uint crc)
    {
        Url = url ?? "";
        CacheVersion = cacheVersion;
        Crc = crc;
        _web = WebRequest.Get(Url);
        _web.TimeoutSeconds = DEFAULT_TIMEOUT_SECONDS;
        _web.MaxBodyBytes = BundleArchive.MAX_TOTAL_BYTES;
    }

    /// <summary>A request keyed by (url, cache version); version 0 never uses the cache. CRC 0 means no test.</summary>
    public static BundleWebRequest Get(string url, uint cacheVersion, uint crc) => new(url, cacheVersion, crc);

    public string Url { get; }
    public uint CacheVersion { get; }
    public uint Crc { get; }
    public float TimeoutSeconds { get => _web.TimeoutSeconds; set => _web.TimeoutSeconds = value; }
    public long MaxBodyBytes { get => _web.MaxBodyBytes; set => _web.MaxBodyBytes = value; }
    public BundleRequestOperation? Operation { get; private set; }

    /// <summary>0 to 1 while the bytes arrive; 1 once they are all there (at once for a cached bundle).</summary>
    public float DownloadProgress
        => Operation is null ? 0f : Operation.ServedFromCache || Operation.IsDone ? 1f : _web.Operation is { } op ? (op.IsDone ? 1f : op.Progress) : 0f;

    public bool SetRequestHeader(string name, string value) => _web.SetRequestHeader(name, value);

    public BundleRequestOperation Send()
    {
        if (Operation is not null) return Operation;
        var op = Operation = new BundleRequestOperation(this);
        if (CacheVersion != 0 && BundleCache.Read(Url, CacheVersion) is { } cached)
        {
            if (Crc == 0 || Crc32.Compute(cached) == Crc)
            {
                op.ServedFromCache = true;
                Load(op, cached);
                return op;
            }
            Log.Warning($"Cached bundle for '{Url}' does not match CRC {Crc}; fetching it again.");
            BundleCache.Remove(Url, CacheVersion);
        }
        _web.Send().Completed += _ => Downloaded(op);
        return op;
    }

    private void Downloaded(BundleRequestOperation op)
    {
        var web = _web.Operation!;
        op.ResponseCode = web.ResponseCode;
        if (web.Result is WebRequestResult.ConnectionError or WebRequestResult.DataError)
        {
            op.Fail(web.Error ?? "Download failed", networkError: true);
            return;
        }
        if (web.Result == WebRequestResult.ProtocolError)
        {
            op.Fail(web.Error ?? $"HTTP {web.ResponseCode}", networkError: false);
            return;
        }
        var bytes = web.Bytes ?? [];
        if (Crc != 0 && Crc32.Compute(bytes) is var actual && actual != Crc)
        {
            Log.Error($"Content bundle '{Url}' refused: its CRC {actual} does not match the expected {Crc}.");
            op.Fail($"CRC mismatch: expected {Crc}, got {actual}", networkError: false);
            return;
        }
        Load(op, bytes);
    }

    private void Load(BundleRequestOperation op, byte[] bytes)
    {
        ContentBundle.LoadFromMemoryAsync(bytes, Url).Completed += loaded =>
        {
            var request = (BundleLoadRequest)loaded;
            var bundle = request.Bundle;
            if (bundle is null && request.Unreadable && op.ServedFromCache)
            {
                // Without a CRC nothing else would ever notice a damaged copy: it would be served for good.
                Log.Warning($"Cached bundle for '{Url}' could not be read; fetching it again.");
                BundleCache.Remove(Url, CacheVersion);
                op.ServedFromCache = false;
                _web.Send().Completed += _ => Downloaded(op);
                return;
            }
            if (bundle is not null && CacheVersion != 0 && !op.ServedFromCache) BundleCache.Store(Url, CacheVersion, bytes);
            op.Succeed(bundle);
        };
    }

    public void Abort()
    {
        _web.Abort();
        if (Operation is { IsDone: false } op && _web.Operation is null) op.Fail("Request aborted", networkError: true);
    }

    public void Dispose() => Abort();
}

/// <summary>
/// A sent <see cref="BundleWebRequest"/>. Done with <see cref="Bundle"/> set when the bundle loaded; otherwise
/// <see cref="Bundle"/> is null and <see cref="Error"/> says why (<see cref="IsNetworkError"/> when nothing usable arrived).
/// </summary>
public sealed class BundleRequestOperation : AsyncOperation
{
    internal BundleRequestOperation(BundleWebRequest request) => Request = request;

    public BundleWebRequest Request { get; }
    public ContentBundle? Bundle { get; private set; }
    /// <summary>The transfer failed (no answer, time-out, body over the cap).</summary>
    public bool IsNetworkError { get; private set; }
    /// <summary>Why there is no bundle; null when there is one, or when the bytes were no loadable bundle (then the log says why).</summary>
    public string? Error { get; private set; }
    public long ResponseCode { get; internal set; }
    public bool ServedFromCache { get; internal set; }

    internal void Fail(string error, bool networkError)
    {
        if (IsDone) return;
        Error = error;
        IsNetworkError = networkError;
        Complete();
    }

    internal void Succeed(ContentBundle? bundle)
    {
        if (IsDone) return;
        Bundle = bundle;
        if (bundle is null) Error = "The bytes are not a loadable content bundle";
        Complete();
    }
}
