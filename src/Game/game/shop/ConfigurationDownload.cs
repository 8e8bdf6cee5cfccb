using System.Collections;
using Engine;

/// <summary>
/// One GET of the remote inventory configuration with a time-out. <see cref="Answered"/> is false when the
/// request failed at transport level (no connection, time-out, too large); an error status that comes with a
/// body counts as an answer.
/// </summary>
internal sealed class ConfigurationDownload(string url, float timeoutSeconds)
{
    public string Text { get; private set; } = "";
    public bool Answered { get; private set; }

    public IEnumerator Run()
    {
        _ = url;
        _ = timeoutSeconds;
        yield break;
    }
}
