using System.Collections;
using Engine;

/// <summary>
/// One GET of the remote inventory configuration, with a time-out and a size cap. <see cref="Answered"/> is
/// false when the request failed at transport level (no connection, time-out, a body over the cap); an error
/// status that comes with a body counts as an answer, as the store's fallback rules want.
/// </summary>
internal sealed class ConfigurationDownload(string url, float timeoutSeconds, long maxBytes)
{
    public string Text { get; private set; } = "";
    public bool Answered { get; private set; }
    public string? Error { get; private set; }

    public IEnumerator Run()
    {
        if (string.IsNullOrEmpty(url))
        {
            Error = "no address is set";
            yield break;
        }
        var request = WebRequest.Get(url);
        request.TimeoutSeconds = timeoutSeconds;
        request.MaxBodyBytes = maxBytes;
        var operation = request.Send();
        yield return operation;
        Answered = operation.Result is WebRequestResult.Success or WebRequestResult.ProtocolError;
        if (Answered) Text = operation.Text;
        else Error = operation.Error;
    }
}
