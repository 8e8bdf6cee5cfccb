/*
 * Tests how an audio source keeps time, combines its volume and handles one-shots, and how a clip
 * finds the length of a WAV file. The playback tests build a scene with one speaker through
 * MakeSource on their own headless host, advance that host by seconds or by one tick, and then
 * read the source's state back. The WAV test needs no host: it writes a small file by hand and
 * loads it.
 */
using Engine;

namespace Engine.Tests.Audio;

public class AudioSourceTests
{
    private static AudioSource MakeSource(HeadlessHost host, AudioClip clip, bool loop = false)
    {
        // The callback assigns this local, so Build has to run it before the return below.
        AudioSource source = null!;
        host.Build(() =>
        {
            source = new GameObject("speaker").AddComponent<AudioSource>();
            source.Clip = clip;
            source.Loop = loop;
        });
        return source;
    }

    [Fact]
    public void A_clip_plays_on_awake_and_ends_after_its_length_in_real_time()
    {
        using var host = new HeadlessHost();
        var source = MakeSource(host, AudioClip.Tone("beep", 440, 0.5f));
        host.Runtime.Clock.TimeScale = 0f; // sound runs on real time, not game time

        Assert.True(source.IsPlaying, "source is playing");
        // 0.4 s is still inside the 0.5 s tone. The next 0.2 s bring the total to 0.6 s, past its
        // end, although the game clock stands still.
        host.RunSeconds(0.4);
        Assert.True(source.IsPlaying, "source is playing");
        host.RunSeconds(0.2);
        Assert.False(source.IsPlaying, "source is not playing");
    }

    [Fact]
    public void A_looping_clip_wraps_and_pause_holds_it_where_it_is()
    {
        using var host = new HeadlessHost();
        var source = MakeSource(host, AudioClip.Noise("hiss", 0.25f), loop: true);

        // One second is four lengths of the 0.25 s clip, so Time stays in range only if it wraps.
        host.RunSeconds(1.0);
        Assert.True(source.IsPlaying, "source is playing");
        Assert.InRange(source.Time, 0f, 0.25f);

        AudioListener.Pause = true;
        float at = source.Time;
        host.RunSeconds(1.0);
        Assert.Equal(at, source.Time);

        AudioListener.Pause = false;
        // No time passes between lifting the listener's pause and pausing the source, so the
        // position noted before still holds for this second check.
        source.Pause();
        host.RunSeconds(0.1);
        Assert.Equal(at, source.Time);
        source.UnPause();
        host.Tick();
        Assert.NotEqual(at, source.Time);
    }

    [Fact]
    public void Volume_is_the_source_times_the_master_and_zero_when_muted()
    {
        using var host = new HeadlessHost();
        var source = MakeSource(host, AudioClip.Tone("beep", 440, 1f));
        source.Volume = 0.5f;
        AudioListener.Volume = 0.5f;
        Assert.Equal(0.25f, source.EffectiveVolume, 4);
        source.Mute = true;
        Assert.Equal(0f, source.EffectiveVolume);
    }

    [Fact]
    public void One_shots_end_by_themselves_and_a_missing_clip_is_a_warning()
    {
        using var host = new HeadlessHost();
        var source = MakeSource(host, AudioClip.Tone("beep", 440, 1f));
        source.PlayOneShot(AudioClip.Tone("click", 1000, 0.1f));
        Assert.Single(host.Runtime.Audio.OneShots);
        // 0.2 s outlasts the 0.1 s click, which must then leave the list without being stopped.
        host.RunSeconds(0.2);
        Assert.Empty(host.Runtime.Audio.OneShots);

        source.Clip = null;
        source.Play();
        Assert.Contains(host.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("no clip"));
    }

    [Fact]
    public void The_length_of_a_wav_file_comes_from_its_header()
    {
        var path = Path.Combine(Path.GetTempPath(), $"clip-{Guid.NewGuid():N}.wav");
        try
        {
            // 0.5 s of 16-bit stereo at 8 kHz.
            int frames = 4000, channels = 2, rate = 8000;
            using (var w = new BinaryWriter(File.Create(path)))
            {
                // 4000 frames of 2 channels at 2 bytes give 16000 bytes; at 8000 * 2 * 2 = 32000
                // bytes per second that is 0.5 s.
                int data = frames * channels * 2;
                // The RIFF size leaves out its own first 8 bytes, so a 44-byte header counts as
                // 36.
                w.Write("RIFF"u8); w.Write(36 + data); w.Write("WAVE"u8);
                w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)channels); w.Write(rate);
                w.Write(rate * channels * 2); w.Write((short)(channels * 2)); w.Write((short)16);
                w.Write("data"u8); w.Write(data); w.Write(new byte[data]);
            }
            var clip = AudioClip.FromFile(path)!;
            Assert.Equal(0.5f, clip.Length, 3);
            Assert.Equal(2, clip.Channels);
            Assert.Null(AudioClip.FromFile(path + ".missing"));
        }
        finally { File.Delete(path); }
    }
}
