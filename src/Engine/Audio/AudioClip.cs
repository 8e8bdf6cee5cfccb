using System.Buffers.Binary;

namespace Engine;

/// <summary>
/// A sound: samples made in code (floats in [-1, 1], channels interleaved) or a file that the window host
/// plays. The length of a WAV file is read from its header, so headless runs know when it ends.
/// </summary>
public sealed class AudioClip
{
    private readonly float[]? _samples;

    private AudioClip(string name, float[]? samples, string? filePath, int samplesPerChannel, int channels, int frequency)
    {
        Name = name;
        _samples = samples;
        FilePath = filePath;
        SamplesPerChannel = samplesPerChannel;
        Channels = channels;
        Frequency = frequency;
    }

    public string Name { get; }
    /// <summary>Set for clips loaded from a file.</summary>
    public string? FilePath { get; }
    public int SamplesPerChannel { get; }
    public int Channels { get; }
    /// <summary>Sample rate in hertz.</summary>
    public int Frequency { get; }
    /// <summary>Seconds; 0 when unknown (a compressed file read without a window host).</summary>
    public float Length => Frequency > 0 ? SamplesPerChannel / (float)Frequency : 0f;
    public bool HasSamples => _samples is not null;
    /// <summary>Interleaved samples of a clip made in code; empty for file clips.</summary>
    public ReadOnlySpan<float> Samples => _samples;

    public static AudioClip Create(string name, float[] samples, int channels = 1, int frequency = 44100)
    {
        if (channels < 1 || frequency < 1) throw new ArgumentOutOfRangeException(nameof(channels), "A clip needs at least one channel and a positive frequency.");
        return new AudioClip(name, (float[])samples.Clone(), null, samples.Length / channels, channels, frequency);
    }

    /// <summary>A sine tone that fades in and out over 5 ms so it starts and ends without a click.</summary>
    public static AudioClip Tone(string name, float hertz, float seconds, float volume = 0.5f, int frequency = 44100)
    {
        int n = Math.Max(1, (int)(seconds * frequency));
        var s = new float[n];
        int fade = Math.Min(n / 2, frequency / 200);
        for (int i = 0; i < n; i++)
        {
            float env = fade == 0 ? 1f : Math.Min(1f, Math.Min(i, n - 1 - i) / (float)fade);
            s[i] = volume * env * MathF.Sin(2 * MathF.PI * hertz * i / frequency);
        }
        return new AudioClip(name, s, null, n, 1, frequency);
    }

    /// <summary>White noise from a fixed seed (the same clip every run).</summary>
    public static AudioClip Noise(string name, float seconds, float volume = 0.3f, int seed = 1, int frequency = 44100)
    {
        int n = Math.Max(1, (int)(seconds * frequency));
        var rng = new Random(seed);
        var s = new float[n];
        for (int i = 0; i < n; i++) s[i] = volume * (float)(rng.NextDouble() * 2 - 1);
        return new AudioClip(name, s, null, n, 1, frequency);
    }

    /// <summary>A clip for a sound file (WAV, OGG, MP3); null with a warning when the file is missing.</summary>
    public static AudioClip? FromFile(string path)
    {
        if (!File.Exists(path))
        {
            Log.Warning($"Sound file '{path}' not found.");
            return null;
        }
        var name = Path.GetFileNameWithoutExtension(path);
        if (TryReadWavHeader(path, out int frames, out int channels, out int rate)) return new AudioClip(name, null, Path.GetFullPath(path), frames, channels, rate);
        return new AudioClip(name, null, Path.GetFullPath(path), 0, 1, 44100);
    }

    /// <summary>A clip from the data folder by resource path (see <see cref="Resources"/>).</summary>
    public static AudioClip? Load(string resourcePath)
    {
        var full = Resources.Find(resourcePath);
        if (full is null)
        {
            Log.Warning($"Sound resource '{resourcePath}' not found.");
            return null;
        }
        return FromFile(full);
    }

    private static bool TryReadWavHeader(string path, out int frames, out int channels, out int rate)
    {
        frames = channels = rate = 0;
        try
        {
            using var f = File.OpenRead(path);
            Span<byte> head = stackalloc byte[12];
            if (f.Read(head) != 12 || !head[..4].SequenceEqual("RIFF"u8) || !head[8..12].SequenceEqual("WAVE"u8)) return false;
            int bits = 0;
            Span<byte> chunk = stackalloc byte[8];
            Span<byte> fmt = stackalloc byte[16];
            while (f.Read(chunk) == 8)
            {
                uint size = BinaryPrimitives.ReadUInt32LittleEndian(chunk[4..]);
                if (chunk[..4].SequenceEqual("fmt "u8) && size >= 16)
                {
                    if (f.Read(fmt) != 16) return false;
                    channels = BinaryPrimitives.ReadUInt16LittleEndian(fmt[2..]);
                    rate = BinaryPrimitives.ReadInt32LittleEndian(fmt[4..]);
                    bits = BinaryPrimitives.ReadUInt16LittleEndian(fmt[14..]);
                    f.Seek(size - 16 + (size & 1), SeekOrigin.Current);
                }
                else if (chunk[..4].SequenceEqual("data"u8))
                {
                    if (channels <= 0 || bits <= 0 || rate <= 0) return false;
                    frames = (int)(size / (uint)(channels * bits / 8));
                    return true;
                }
                else f.Seek(size + (size & 1), SeekOrigin.Current);
            }
        }
        catch (IOException) { }
        return false;
    }
}
