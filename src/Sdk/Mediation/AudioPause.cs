using Engine;

namespace Sdk.Mediation;

/// <summary>
/// Holds the game's sound while an ad plays (as an ad taking over the phone's audio would) and gives it back
/// afterwards, to the pause state it had before.
/// </summary>
internal sealed class AudioPause
{
    private readonly bool _wasPaused;
    private bool _ended;

    private AudioPause(bool wasPaused) => _wasPaused = wasPaused;

    public static AudioPause Begin()
    {
        var pause = new AudioPause(AudioListener.Pause);
        AudioListener.Pause = true;
        return pause;
    }

    public void End()
    {
        if (_ended) return;
        _ended = true;
        AudioListener.Pause = _wasPaused;
    }
}
