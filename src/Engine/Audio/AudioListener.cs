namespace Engine;

/// <summary>A sound started with <see cref="AudioSource.PlayOneShot"/>: it plays to its end and is then forgotten.</summary>
public sealed class OneShot(AudioSource source, AudioClip clip, float volumeScale, int id)
{
    public AudioSource Source { get; } = source;
    public AudioClip Clip { get; } = clip;
    public float VolumeScale { get; } = volumeScale;
    /// <summary>Unique in the run, so the host knows which ones it has started.</summary>
    public int Id { get; } = id;
    public float Time { get; internal set; }
}

/// <summary>
/// The runtime's audio: the playing sources, the master volume and the pause of all sound. It advances
/// playback in phase 1 of every frame on real time; the window host reads it to drive the sound card.
/// </summary>
public sealed class AudioSystem : IFrameSystem
{
    private readonly List<AudioSource> _sources = new();
    private readonly List<OneShot> _oneShots = new();
    private float _masterVolume = 1f;
    private float _musicVolume = 1f;
    private float _effectsVolume = 1f;
    private int _nextOneShotId;
    private readonly GameClock _clock;

    internal AudioSystem(GameClock clock) => _clock = clock;

    public float MasterVolume { get => _masterVolume; set => _masterVolume = Math.Clamp(value, 0f, 1f); }
    /// <summary>The player's volume of music and ambience, under the master volume (which the sound switch turns off and on).</summary>
    public float MusicVolume { get => _musicVolume; set => _musicVolume = Clamp01(value); }
    /// <summary>The player's volume of effects.</summary>
    public float EffectsVolume { get => _effectsVolume; set => _effectsVolume = Clamp01(value); }
    public float GroupVolume(SoundGroup group) => group == SoundGroup.Music ? _musicVolume : _effectsVolume;
    private static float Clamp01(float v) => float.IsNaN(v) ? 1f : Math.Clamp(v, 0f, 1f);
    /// <summary>Pauses every source where it is; unpausing resumes them.</summary>
    public bool Paused { get; set; }
    public IReadOnlyList<AudioSource> Sources => _sources;
    public IReadOnlyList<OneShot> OneShots => _oneShots;

    internal void Add(AudioSource s)
    {
        if (!_sources.Contains(s)) _sources.Add(s);
    }

    internal void Remove(AudioSource s)
    {
        _sources.Remove(s);
        // By hand: a lambda over the source would be made at every switch-off of a sound's object.
        for (int i = _oneShots.Count - 1; i >= 0; i--)
            if (_oneShots[i].Source == s) _oneShots.RemoveAt(i);
    }

    internal void StartOneShot(AudioSource source, AudioClip clip, float volumeScale)
    {
        if (!source.IsActiveAndEnabled) return;
        _oneShots.Add(new OneShot(source, clip, Math.Clamp(volumeScale, 0f, 1f), ++_nextOneShotId));
    }

    void IFrameSystem.OnFrameStart()
    {
        if (Paused) return;
        float dt = (float)_clock.UnscaledDeltaTime;
        for (int i = 0; i < _sources.Count; i++) _sources[i].Advance(dt);
        for (int i = _oneShots.Count - 1; i >= 0; i--)
        {
            var o = _oneShots[i];
            o.Time += dt * o.Source.Pitch;
            if (o.Time >= o.Clip.Length) _oneShots.RemoveAt(i);
        }
    }
}

/// <summary>The ear of the scene: the master volume and the pause of all audio, for game code.</summary>
public static class AudioListener
{
    private static AudioSystem A => Runtime.Current.Audio;

    public static float Volume { get => A.MasterVolume; set => A.MasterVolume = value; }
    public static bool Pause { get => A.Paused; set => A.Paused = value; }
}
