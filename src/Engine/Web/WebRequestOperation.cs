using System.Text;

namespace Engine;

/// <summary>
/// A sent <see cref="WebRequest"/>. It becomes done on the main thread at the start of a frame, with every
/// result field set at once; until then <see cref="Progress"/> follows the download (when its length is known).
/// A server's error answer keeps its body in <see cref="Text"/> and <see cref="Bytes"/>.
/// </summary>
public sealed class WebRequestOperation : AsyncOperation
{
    private readonly Action<long> _applyProgress;
    private int _progressPostPending;
    private long _receivedBytes;
    private string? _text;
    private Texture2D? _texture;
    private bool _textureDecoded;
    private string? _charset;
    private Dictionary<string, string>? _headers;

    internal WebRequestOperation(WebRequest request)
    {
        Request = request;
        _applyProgress = ApplyProgress;
    }

    public WebRequest Request { get; }
    public WebRequestResult Result { get; private set; } = WebRequestResult.InProgress;
    public bool IsSuccess => Result == WebRequestResult.Success;
    /// <summary>The HTTP status (200 for a file that was read); 0 when nothing answered.</summary>
    public long ResponseCode { get; private set; }
    /// <summary>Why the request failed; null on success.</summary>
    public string? Error { get; private set; }
    /// <summary>The body, or null when there is none (no answer, or over the size cap).</summary>
    public byte[]? Bytes { get; private set; }

    /// <summary>The body as text (UTF-8 unless the server names another charset); empty without a body.</summary>
    public string Text => _text ??= Decode(Bytes, _charset);

    /// <summary>The body as an image, or null when it is not a PNG or JPEG.</summary>
    public Texture2D? Texture
    {
        get
        {
            if (_textureDecoded) return _texture;
            _textureDecoded = true;
            var name = Uri.TryCreate(Request.Url, UriKind.Absolute, out var uri) ? Path.GetFileNameWithoutExtension(uri.AbsolutePath) : "image";
            return _texture = Bytes is null ? null : Texture2D.FromEncoded(Bytes, name);
        }
    }

    public string? GetResponseHeader(string name) => _headers is not null && _headers.TryGetValue(name, out var v) ? v : null;

    /// <summary>The worker's task, for tests that must wait for the transfer without stepping frames.</summary>
    internal Task Work { get; set; } = Task.CompletedTask;
    internal long ExpectedBytes { get; set; }
    /// <summary>How many progress hand-overs the worker has queued (tests wait on it).</summary>
    internal int ProgressPosts;

    /// <summary>Worker side: queues one progress hand-over at a time.</summary>
    internal void ReportReceived(long received)
    {
        Interlocked.Exchange(ref _receivedBytes, received);
        if (ExpectedBytes <= 0 || Ticket is null || Interlocked.Exchange(ref _progressPostPending, 1) == 1) return;
        Ticket.Progress(received, _applyProgress);
        Interlocked.Increment(ref ProgressPosts);
    }

    /// <summary>The hand-over of this transfer's result and progress.</summary>
    internal OutsideTicket? Ticket
    {
        get => _ticket;
        set { _ticket = value; if (value is not null) value.ProgressSink = _applyProgress; }
    }
    private OutsideTicket? _ticket;

    // The amount is the one the hand-over carries (not the latest), so that a replay shows the progress a run showed.
    private void ApplyProgress(long received)
    {
        Interlocked.Exchange(ref _progressPostPending, 0);
        if (IsDone || ExpectedBytes <= 0) return;
        Progress = Math.Clamp((float)Math.Max(received, 0) / ExpectedBytes, 0f, 0.99f);
    }

    internal void Finish(WebResponse response)
    {
        if (IsDone) return; // aborted meanwhile
        Result = response.Result;
        ResponseCode = response.Code;
        Bytes = response.Bytes;
        Error = response.Error;
        _headers = response.Headers;
        _charset = response.Charset;
        Complete();
    }

    private static string Decode(byte[]? bytes, string? charset)
    {
        if (bytes is null || bytes.Length == 0) return "";
        var encoding = Encoding.UTF8;
        if (!string.IsNullOrEmpty(charset))
        {
            try { encoding = Encoding.GetEncoding(charset.Trim('"')); }
            catch (ArgumentException) { }
        }
        using var reader = new StreamReader(new MemoryStream(bytes), encoding, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }
}
