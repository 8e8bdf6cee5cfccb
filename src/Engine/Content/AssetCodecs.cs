/*
 * Converts meshes and sounds to bytes for a bundle and back, keeping no state between calls. The
 * two mesh methods share one fixed layout, so a change to the order or width of a field must be
 * made in both. Sounds become WAV bytes, either built from samples or copied from an existing
 * file, and decoding walks the chunks of that file to get samples back. Data that fails a
 * decoder's checks gives null, so callers must handle that result.
 */
using System.Buffers.Binary;
using System.Numerics;

namespace Engine;

/// <summary>
/// The file formats of the engine's own asset kinds inside bundles: meshes in a small binary format of their
/// arrays, sounds as 16-bit PCM WAV files. Decoders check every count against the bytes they were given.
/// </summary>
internal static class AssetCodecs
{
    private static ReadOnlySpan<byte> MeshMagic => "MSH1"u8;

    /// <summary>
    /// Writes the tag, five counts and then the bare arrays. Nothing marks where one array ends, so
    /// the decoder relies on the counts and on this same order.
    /// </summary>
    public static byte[] EncodeMesh(Mesh mesh)
    {
        Vector3[] v = mesh.Vertices, n = mesh.Normals;
        Vector2[] uv = mesh.Uv;
        Color[] c = mesh.Colors;
        int[] t = mesh.Triangles;
        using var s = new MemoryStream();
        using var w = new BinaryWriter(s);
        w.Write(MeshMagic);
        foreach (var count in new[] { v.Length, n.Length, uv.Length, c.Length, t.Length }) w.Write(count);
        foreach (var p in v) { w.Write(p.X); w.Write(p.Y); w.Write(p.Z); }
        foreach (var p in n) { w.Write(p.X); w.Write(p.Y); w.Write(p.Z); }
        foreach (var p in uv) { w.Write(p.X); w.Write(p.Y); }
        foreach (var p in c) { w.Write(p.R); w.Write(p.G); w.Write(p.B); w.Write(p.A); }
        foreach (var i in t) w.Write(i);
        w.Flush();
        return s.ToArray();
    }

    public static Mesh? DecodeMesh(string name, byte[] bytes)
    {
        // The header takes 24 bytes: 4 for the tag and 5 × 4 for the counts. Testing the length
        // first keeps the reads below in range.
        if (bytes.Length < 24 || !bytes.AsSpan(0, 4).SequenceEqual(MeshMagic)) return null;
        var counts = new int[5];
        for (int k = 0; k < 5; k++) counts[k] = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(4 + 4 * k));
        if (counts.Any(x => x < 0)) return null;
        // Summed as long so large counts cannot overflow, and compared before any array is
        // allocated, so a false count cannot ask for huge memory. With 3 vertices, 3 normals, 3
        // uvs, no colors and 3 indices it is 24 + 36 + 36 + 24 + 0 + 12 = 132 bytes.
        long expected = 24L + 12L * counts[0] + 12L * counts[1] + 8L * counts[2] + 16L * counts[3] + 4L * counts[4];
        if (expected != bytes.Length) return null;
        using var r = new BinaryReader(new MemoryStream(bytes, 24, bytes.Length - 24));
        var v = new Vector3[counts[0]];
        for (int i = 0; i < v.Length; i++) v[i] = new Vector3(r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
        var n = new Vector3[counts[1]];
        for (int i = 0; i < n.Length; i++) n[i] = new Vector3(r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
        var uv = new Vector2[counts[2]];
        for (int i = 0; i < uv.Length; i++) uv[i] = new Vector2(r.ReadSingle(), r.ReadSingle());
        var c = new Color[counts[3]];
        for (int i = 0; i < c.Length; i++) c[i] = new Color(r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
        var t = new int[counts[4]];
        for (int i = 0; i < t.Length; i++) t[i] = r.ReadInt32();
        try
        {
            var mesh = new Mesh(name) { Vertices = v, Triangles = t, Uv = uv, Colors = c };
            // Stored normals count only when there is one per vertex; otherwise, as with 0 normals
            // for 3 vertices, they are computed anew.
            if (n.Length == v.Length) mesh.Normals = n;
            else mesh.RecalculateNormals();
            return mesh;
        }
        catch (ArgumentException) { return null; } // an index outside the vertices
    }

    public static (string, byte[])? EncodeClip(AudioClip clip)
    {
        if (clip.HasSamples) return (".wav", Wav(clip.Samples, clip.Channels, clip.Frequency));
        if (clip.FilePath is { } path && path.EndsWith(".wav", StringComparison.OrdinalIgnoreCase) && File.Exists(path)) return (".wav", File.ReadAllBytes(path));
        Log.Warning($"Sound '{clip.Name}' is not packed: only sounds made in code and WAV files go into bundles.");
        return null;
    }

    private static byte[] Wav(ReadOnlySpan<float> samples, int channels, int rate)
    {
        var data = new byte[samples.Length * 2];
        // Clamping comes before the cast so that loud samples saturate: 1.5 scales to 49150.5 and
        // is stored as 32767.
        for (int i = 0; i < samples.Length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(data.AsSpan(2 * i), (short)Math.Clamp(MathF.Round(samples[i] * 32767f), -32768f, 32767f));
        var wav = new byte[44 + data.Length];
        var h = wav.AsSpan();
        "RIFF"u8.CopyTo(h);
        // The RIFF size leaves out its own first 8 bytes, hence 36 rather than the 44 of the whole
        // header.
        BinaryPrimitives.WriteInt32LittleEndian(h[4..], 36 + data.Length);
        "WAVEfmt "u8.CopyTo(h[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(h[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(h[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(h[22..], (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(h[24..], rate);
        // Bytes per second, at 2 bytes a sample: 44100 Hz in stereo gives 176400, with 4 bytes per
        // frame in the next field.
        BinaryPrimitives.WriteInt32LittleEndian(h[28..], rate * channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(h[32..], (short)(channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(h[34..], 16);
        "data"u8.CopyTo(h[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(h[40..], data.Length);
        data.CopyTo(h[44..]);
        return wav;
    }

    /// <summary>A clip from a 16-bit PCM WAV file; null for anything else.</summary>
    public static AudioClip? DecodeClip(string name, byte[] bytes)
    {
        var b = bytes.AsSpan();
        if (b.Length < 12 || !b[..4].SequenceEqual("RIFF"u8) || !b[8..12].SequenceEqual("WAVE"u8)) return null;
        int channels = 0, rate = 0, bits = 0, format = 0;
        int at = 12;
        while (at + 8 <= b.Length)
        {
            var id = b.Slice(at, 4);
            long size = BinaryPrimitives.ReadUInt32LittleEndian(b[(at + 4)..]);
            int body = at + 8;
            // With size held as a long, this sum cannot wrap. Passing the test also means size
            // fits the int casts and slices below.
            if (body + size > b.Length) return null;
            if (id.SequenceEqual("fmt "u8) && size >= 16)
            {
                format = BinaryPrimitives.ReadUInt16LittleEndian(b[body..]);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(b[(body + 2)..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(b[(body + 4)..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(b[(body + 14)..]);
            }
            else if (id.SequenceEqual("data"u8))
            {
                // Format is still 0 if no usable "fmt " chunk came before the data, so such a file
                // is refused here too.
                if (format != 1 || bits != 16 || channels < 1 || rate < 1) return null;
                // Counts samples over all channels, still interleaved; AudioClip.Create divides by
                // the channel count.
                var samples = new float[size / 2];
                for (int i = 0; i < samples.Length; i++) samples[i] = BinaryPrimitives.ReadInt16LittleEndian(b[(body + 2 * i)..]) / 32768f;
                return AudioClip.Create(name, samples, channels, rate);
            }
            // Chunks are padded to an even length, and the pad byte is not part of size: a body at
            // 20 with size 5 puts the next chunk at 26.
            at = body + (int)size + (int)(size & 1);
        }
        return null;
    }
}
