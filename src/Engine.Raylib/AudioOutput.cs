/*
 * Keeps raylib's sounds in step with an AudioSystem by comparison: each Update walks the sources
 * and one-shots, brings their sounds in line, then releases those not seen in that pass. Load
 * turns a clip into one base sound, held until Dispose, and each voice or one-shot plays an alias
 * of it. Sync handles a single source and tells a new start from a sound already under way by the
 * play count. If the device did not open, Ready stays false and Update and Dispose return at once.
 */
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// Mirrors the runtime's audio onto the sound card after every frame: starts, pauses, resumes and stops one
/// sound per source (an alias of the clip's sound, so sources can share a clip), with the source's volume
/// times the master volume and its pitch. Without a sound device it does nothing, after one warning.
/// </summary>
internal sealed class AudioOutput : IDisposable
{
    /// <summary>
    /// What the card was last told for one source, so that Sync can act on changes. Clip is
    /// remembered because an alias is tied to one base sound.
    /// </summary>
    private sealed class Voice(Sound sound, AudioClip clip)
    {
        public Sound Sound = sound;
        public AudioClip Clip = clip;
        public int PlayCount;
        public bool Paused;
    }

    private readonly Dictionary<AudioClip, Sound> _clips = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<AudioSource, Voice> _voices = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<int, Sound> _oneShots = new();
    private readonly HashSet<AudioSource> _seen = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<int> _seenShots = new();

    public AudioOutput(bool enabled)
    {
        if (!enabled) return;
        // Muted only while the device opens; the finally block lifts it even if opening throws.
        RaylibLog.Muted = true;
        try
        {
            InitAudioDevice();
            Ready = IsAudioDeviceReady();
        }
        finally { RaylibLog.Muted = false; }
        if (!Ready) Log.Warning("No sound device could be opened: the game runs silent.");
    }

    public bool Ready { get; }

    /// <param name="appPaused">The app is in the background (the window minimised): everything holds, as the listener's pause does.</param>
    public void Update(AudioSystem audio, bool appPaused = false)
    {
        if (!Ready) return;
        bool allPaused = audio.Paused || appPaused;
        _seen.Clear();
        foreach (var source in audio.Sources)
        {
            _seen.Add(source);
            Sync(source, allPaused);
        }
        // Sources gone from the list since the last call. They are copied to an array first, as
        // Release removes from _voices.
        foreach (var source in _voices.Keys.Where(s => !_seen.Contains(s)).ToArray()) Release(source);

        _seenShots.Clear();
        foreach (var shot in audio.OneShots)
        {
            _seenShots.Add(shot.Id);
            if (!_oneShots.TryGetValue(shot.Id, out var sound))
            {
                if (Load(shot.Clip) is not { } clipSound) continue;
                sound = LoadSoundAlias(clipSound);
                _oneShots[shot.Id] = sound;
                // Set once at the start, so later changes to the source do not reach a running
                // one-shot. An effective volume of 0.5 with a scale of 0.5 plays at 0.25.
                SetSoundVolume(sound, shot.Source.EffectiveVolume * shot.VolumeScale);
                SetSoundPitch(sound, shot.Source.Pitch);
                PlaySound(sound);
            }
            // One-shots follow the overall pause here, not the pause of their own source.
            if (allPaused) PauseSound(sound); else ResumeSound(sound);
        }
        foreach (var id in _oneShots.Keys.Where(id => !_seenShots.Contains(id)).ToArray())
        {
            StopSound(_oneShots[id]);
            UnloadSoundAlias(_oneShots[id]);
            _oneShots.Remove(id);
        }
    }

    private void Sync(AudioSource source, bool allPaused)
    {
        var clip = source.Clip;
        if (clip is null || !source.IsPlaying)
        {
            // The voice is kept after the stop, so playing the same clip again reuses its alias.
            if (_voices.TryGetValue(source, out var idle) && IsSoundPlaying(idle.Sound)) StopSound(idle.Sound);
            return;
        }
        if (!_voices.TryGetValue(source, out var voice) || voice.Clip != clip)
        {
            // A changed clip needs a new alias. If the new clip cannot be loaded, the source is
            // left without a voice.
            if (voice is not null) Release(source);
            if (Load(clip) is not { } clipSound) return;
            voice = new Voice(LoadSoundAlias(clipSound), clip);
            _voices[source] = voice;
        }
        SetSoundVolume(voice.Sound, source.EffectiveVolume);
        SetSoundPitch(voice.Sound, source.Pitch);
        bool paused = allPaused || source.IsPaused;
        // A new voice counts 0, so a source with a count of 1 starts; when the count goes on to 2,
        // the sound restarts from its beginning.
        if (voice.PlayCount != source.PlayCount)
        {
            voice.PlayCount = source.PlayCount;
            PlaySound(voice.Sound);
        }
        else if (!paused && !voice.Paused && source.Loop && !IsSoundPlaying(voice.Sound))
        {
            PlaySound(voice.Sound); // the engine wrapped the loop; the card reached the end
        }
        // Comes after PlaySound, so that a new voice begun during a pause is started and then held
        // in the same call.
        if (paused != voice.Paused)
        {
            voice.Paused = paused;
            if (paused) PauseSound(voice.Sound); else ResumeSound(voice.Sound);
        }
    }

    /// <summary>
    /// Samples in memory win over a file path. Only valid sounds are cached, so a clip that failed
    /// is tried again on the next request.
    /// </summary>
    private Sound? Load(AudioClip clip)
    {
        if (_clips.TryGetValue(clip, out var s)) return s;
        if (clip.HasSamples) s = FromSamples(clip);
        else if (clip.FilePath is { } path && File.Exists(path)) s = LoadSound(path);
        else
        {
            Log.Warning($"Sound '{clip.Name}' has nothing to play.");
            return null;
        }
        if (!IsSoundValid(s))
        {
            Log.Warning($"Sound '{clip.Name}' could not be loaded.");
            return null;
        }
        _clips[clip] = s;
        return s;
    }

    private static unsafe Sound FromSamples(AudioClip clip)
    {
        var samples = clip.Samples;
        var data = (float*)MemAlloc((uint)(samples.Length * sizeof(float)));
        samples.CopyTo(new Span<float>(data, samples.Length));
        // SampleCount is per channel: one second of stereo at 44,100 Hz is 88,200 floats but a
        // count of 44,100. A size of 32 bits matches the floats.
        var wave = new Wave { SampleCount = (uint)clip.SamplesPerChannel, SampleRate = (uint)clip.Frequency, SampleSize = 32, Channels = (uint)clip.Channels, Data = data };
        var sound = LoadSoundFromWave(wave);
        // LoadSoundFromWave has made its own copy, so the buffer can go.
        MemFree(data);
        return sound;
    }

    private void Release(AudioSource source)
    {
        if (!_voices.Remove(source, out var voice)) return;
        StopSound(voice.Sound);
        UnloadSoundAlias(voice.Sound);
    }

    public void Dispose()
    {
        if (!Ready) return;
        // Aliases share the sample data of their clip's sound, so they go before the sounds, and
        // the device closes last.
        foreach (var v in _voices.Values) { StopSound(v.Sound); UnloadSoundAlias(v.Sound); }
        foreach (var s in _oneShots.Values) { StopSound(s); UnloadSoundAlias(s); }
        foreach (var s in _clips.Values) UnloadSound(s);
        _voices.Clear();
        _oneShots.Clear();
        _clips.Clear();
        CloseAudioDevice();
    }
}
