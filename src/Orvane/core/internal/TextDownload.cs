/*
 * Fetches text on a background task and publishes the outcome through Finish, which is posted back
 * to the runtime. There is no completion event: the caller watches IsDone, then reads Text or
 * Error. Web and file sources share one capped reader, and expected failures end up in Error
 * instead of being thrown at the caller.
 */
using Engine;

namespace Orvane.Internal;

/// <summary>
/// One text download, finished on the main thread. Addresses are http(s) URLs, file: URIs, or paths inside
/// the game's data folder (so that a build can ship its online files). Bodies over the cap are refused.
/// </summary>
internal sealed class TextDownload
{
    private static readonly HttpClient _http = new() { Timeout = TimeSpan.FromSeconds(30) };
    private readonly CancellationTokenSource _cancel = new();

    private TextDownload() { }

    public bool IsDone { get; private set; }
    /// <summary>The body, or null when the download failed.</summary>
    public string? Text { get; private set; }
    public string? Error { get; private set; }

    public static TextDownload Start(string address, int maxBytes)
    {
        var download = new TextDownload();
        // The runtime and data folder are read before the task starts, so the background code
        // works from captured values.
        var runtime = Runtime.Current;
        var dataFolder = Application.DataPath;
        _ = Task.Run(async () =>
        {
            string? text = null, error = null;
            try { text = await Fetch(address, dataFolder, maxBytes, download._cancel.Token).ConfigureAwait(false); }
            catch (Exception e) when (e is HttpRequestException or IOException or OperationCanceledException or UnauthorizedAccessException or InvalidDataException)
            {
                error = e.Message;
            }
            runtime.Post(() => download.Finish(text, error));
        });
        return download;
    }

    private static async Task<string> Fetch(string address, string dataFolder, int maxBytes, CancellationToken cancel)
    {
        if (Uri.TryCreate(address, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps))
        {
            // Returns once the headers arrive, so an oversized body is stopped while streaming
            // instead of being buffered whole first.
            using var response = await _http.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, cancel).ConfigureAwait(false);
            response.EnsureSuccessStatusCode();
            await using var body = await response.Content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
            return await ReadCapped(body, maxBytes, cancel).ConfigureAwait(false);
        }
        string? path = address.StartsWith("file:", StringComparison.OrdinalIgnoreCase)
            ? (Uri.TryCreate(address, UriKind.Absolute, out var f) && f.IsFile ? f.LocalPath : null)
            : SafePath.Resolve(dataFolder, address);
        if (path is null) throw new IOException($"'{address}' is neither a web address nor a file in the data folder");
        await using var file = File.OpenRead(path);
        return await ReadCapped(file, maxBytes, cancel).ConfigureAwait(false);
    }

    private static async Task<string> ReadCapped(Stream body, int maxBytes, CancellationToken cancel)
    {
        var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int read;
        while ((read = await body.ReadAsync(chunk, cancel).ConfigureAwait(false)) > 0)
        {
            // Checked before writing, so a body of exactly maxBytes passes. With a cap of 20000,
            // reads of 16384 and 3616 bytes are accepted; one more byte throws.
            if (buffer.Length + read > maxBytes) throw new InvalidDataException($"the response is larger than {maxBytes} bytes");
            buffer.Write(chunk, 0, read);
        }
        // Decoding waits for the whole body because a chunk can end inside a multi-byte character.
        // GetBuffer may have spare capacity, hence the explicit length.
        return System.Text.Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    /// <summary>
    /// IsDone is true on return, without waiting for the task to stop. A download that has already
    /// finished keeps its result.
    /// </summary>
    public void Abort()
    {
        _cancel.Cancel();
        Finish(null, "aborted");
    }

    private void Finish(string? text, string? error)
    {
        // The first outcome wins: a result posted after Abort is dropped. Nothing locks here, so
        // Abort belongs on the main thread too.
        if (IsDone) return;
        IsDone = true;
        Text = text;
        Error = error;
        if (error is not null) Log.Warning($"[orvane] download failed: {error}");
    }
}
