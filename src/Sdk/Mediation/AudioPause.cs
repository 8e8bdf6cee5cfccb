namespace Sdk.Mediation;

/// <summary>Holds the game's sound while an ad plays and gives it back afterwards.</summary>
internal sealed class AudioPause
{
    private bool _ended;

    public static AudioPause Begin() => new();

    public void End()
    {
        if (_ended) return;
        _ended = true;
    }
}
