namespace Engine;

/// <summary>Which of the player's two volumes a source follows: music and ambience, or effects.</summary>
public enum SoundGroup { Effects = 0, Music = 1 }

/// <summary>
/// Plays a clip. Playback time advances with real time (times the pitch) while the listener is not paused,
/// so a headless run sees a clip end; a looping clip wraps. The window host mirrors the state to the sound card.
/// </summary>
public sealed class AudioSource : Behaviour
{
    private float _volume = 1f;
    private float _pitch = 1f;

    public AudioClip? Clip { get; set; }
    public bool Loop { get; set; }
    public bool Mute { get; set; }
    public bool PlayOnAwake { get; set; } = true;
    public float Volume { get => _volume; set => _volume = Math.Clamp(value, 0f, 1f); }
    /// <summary>The player's volume this source follows, beside the master volume.</summary>
    public SoundGroup Group { get; set; }
    /// <summary>Speed factor (0.1–3); it also shifts the frequency.</summary>
    public float Pitch { get => _pitch; set => _pitch = Math.Clamp(value, 0.1f, 3f); }

    public bool IsPlaying { get; private set; }
    public bool IsPaused { get; private set; }
    /// <summary>Seconds into the clip.</summary>
    public float Time { get; set; }
    /// <summary>Counts calls to <see cref="Play"/>, so the host can tell a restart from a sound still playing.</summary>
    public int PlayCount { get; private set; }

    public void Play()
    {
        if (Clip is null)
        {
            Log.Warning($"AudioSource on '{Name}' has no clip to play.");
            return;
        }
        Time = 0f;
        IsPlaying = true;
        IsPaused = false;
        PlayCount++;
    }

    public void Stop()
    {
        IsPlaying = false;
        IsPaused = false;
        Time = 0f;
    }

    public void Pause()
    {
        if (IsPlaying) IsPaused = true;
    }

    public void UnPause() => IsPaused = false;

    /// <summary>Plays a clip once over whatever this source plays, at a volume factor.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip is null) return;
        Runtime.Current.Audio.StartOneShot(this, clip, volumeScale);
    }

    /// <summary>What the listener hears of this source: its volume times the master and group volumes, zero when muted or disabled.</summary>
    public float EffectiveVolume => Mute || !IsActiveAndEnabled ? 0f : Volume * Runtime.Current.Audio.MasterVolume * Runtime.Current.Audio.GroupVolume(Group);

    protected internal override void OnEnable()
    {
        Runtime.Current.Audio.Add(this);
        if (PlayOnAwake && Clip is not null && !IsPlaying) Play();
    }

    protected internal override void OnDisable()
    {
        Runtime.Current.Audio.Remove(this);
        Stop();
    }

    internal void Advance(float seconds)
    {
        if (!IsPlaying || IsPaused || Clip is null) return;
        Time += seconds * _pitch;
        float length = Clip.Length;
        if (length <= 0f || Time < length) return;
        if (Loop) Time %= length;
        else Stop();
    }
}
