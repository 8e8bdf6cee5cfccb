/*
 * Holds an image in one of two forms: encoded PNG or JPEG bytes, of which only the size is read
 * here, or an editable grid of byte colours. The private pixel array tells them apart: it is null
 * for encoded images, and pixel access and PNG export branch on it. Code that edits pixels must
 * call Apply afterwards, as edits alone leave the version unchanged. Export turns the grid into
 * scanlines, compresses them and writes chunks, each closed by a checksum from the CRC-32 class.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Engine;

/// <summary>
/// An image: either encoded bytes (PNG or JPEG, decoded by the window host) or pixels made in code
/// (row 0 at the bottom). <see cref="Version"/> changes whenever the pixels change, so the host re-uploads.
/// </summary>
public sealed class Texture2D
{
    /// <summary>The largest side of an image from outside (downloads, bundles) that the window host is asked to decode.</summary>
    public const int MAX_OUTSIDE_SIDE = 4096;

    /// <summary>
    /// Null for encoded images; otherwise Width * Height entries, row after row, with (x, y) at y *
    /// Width + x. At width 4, pixel (1, 2) is entry 9.
    /// </summary>
    private Color32[]? _pixels;

    public Texture2D(int width, int height, string name = "texture")
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A texture needs a positive size.");
        Width = width;
        Height = height;
        Name = name;
        // Array elements start zeroed, so a new texture is transparent black: the record's default
        // alpha of 255 applies only when its constructor runs.
        _pixels = new Color32[width * height];
    }

    private Texture2D(int width, int height, string name, byte[] encoded, string format)
    {
        Width = width;
        Height = height;
        Name = name;
        // Keeps the caller's array, not a copy, so the bytes must not be changed afterwards.
        EncodedBytes = encoded;
        Format = format;
    }

    public string Name { get; set; }
    public int Width { get; }
    public int Height { get; }
    /// <summary>"png" or "jpg" for encoded images; "rgba" for pixels made in code.</summary>
    public string Format { get; } = "rgba";
    public byte[]? EncodedBytes { get; }
    public int Version { get; private set; }
    public bool Repeat { get; set; } = true;

    /// <summary>Wraps PNG or JPEG bytes, reading only the size from the header; null when the bytes are neither.</summary>
    public static Texture2D? FromEncoded(byte[] bytes, string name = "image")
    {
        if (TryReadPngSize(bytes, out int w, out int h)) return new Texture2D(w, h, name, bytes, "png");
        if (TryReadJpegSize(bytes, out w, out h)) return new Texture2D(w, h, name, bytes, "jpg");
        return null;
    }

    public bool HasPixels => _pixels is not null;

    /// <summary>
    /// Coordinates outside clamp to the nearest edge pixel, while SetPixel ignores them.
    /// </summary>
    public Color32 GetPixel(int x, int y) => _pixels is null ? default : _pixels[Math.Clamp(y, 0, Height - 1) * Width + Math.Clamp(x, 0, Width - 1)];

    public void SetPixel(int x, int y, Color32 c)
    {
        if (_pixels is null || x < 0 || y < 0 || x >= Width || y >= Height) return;
        _pixels[y * Width + x] = c;
    }

    /// <summary>
    /// A live view of the array, so later edits show through it; empty for encoded images, as a
    /// null array converts to an empty span.
    /// </summary>
    public ReadOnlySpan<Color32> Pixels => _pixels;

    public void SetPixels(ReadOnlySpan<Color32> pixels)
    {
        if (_pixels is null || pixels.Length != _pixels.Length) throw new ArgumentException("Pixel count does not match the texture.");
        pixels.CopyTo(_pixels);
    }

    /// <summary>Marks the pixels changed.</summary>
    public void Apply() => Version++;

    /// <summary>A PNG file of the pixels made in code (encoded textures return their own bytes when PNG).</summary>
    public byte[] EncodeToPng()
    {
        if (_pixels is null) return Format == "png" ? EncodedBytes! : throw new InvalidOperationException("Only PNG or pixel textures can be written as PNG.");
        using var raw = new MemoryStream();
        // PNG stores the top row first, but row 0 here is the bottom one, so the rows are written
        // in reverse.
        for (int y = Height - 1; y >= 0; y--)
        {
            // Each scanline opens with its filter type, 0 for none. A 2 by 2 texture thus gives 2
            // * (1 + 2 * 4) = 18 raw bytes.
            raw.WriteByte(0);
            for (int x = 0; x < Width; x++)
            {
                var c = _pixels[y * Width + x];
                raw.WriteByte(c.R); raw.WriteByte(c.G); raw.WriteByte(c.B); raw.WriteByte(c.A);
            }
        }
        using var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        Span<byte> ihdr = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, Width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr[4..], Height);
        // Eight bits per channel, colour type 6 (RGBA), then standard compression and filtering,
        // and no interlacing.
        ihdr[8] = 8; ihdr[9] = 6; ihdr[10] = 0; ihdr[11] = 0; ihdr[12] = 0;
        WriteChunk(png, "IHDR", ihdr);
        using (var z = new MemoryStream())
        {
            // The compressor must be disposed before the buffer is read, since that writes the
            // last data and the zlib checksum; leaveOpen keeps the buffer usable.
            using (var zs = new ZLibStream(z, CompressionLevel.Optimal, leaveOpen: true)) raw.WriteTo(zs);
            WriteChunk(png, "IDAT", z.ToArray());
        }
        WriteChunk(png, "IEND", ReadOnlySpan<byte>.Empty);
        return png.ToArray();
    }

    private static void WriteChunk(Stream s, string type, ReadOnlySpan<byte> data)
    {
        Span<byte> len = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        var typeBytes = System.Text.Encoding.ASCII.GetBytes(type);
        s.Write(typeBytes);
        s.Write(data);
        // The checksum covers the type and the data but not the length, whose four bytes are
        // reused to write it.
        uint crc = Crc32.Compute(typeBytes);
        crc = Crc32.Append(crc, data);
        BinaryPrimitives.WriteUInt32BigEndian(len, crc);
        s.Write(len);
    }

    private static bool TryReadPngSize(byte[] b, out int w, out int h)
    {
        w = h = 0;
        // Width and height sit at offsets 16 and 20, after the signature (8 bytes) and the first
        // chunk's length and type (4 each), hence at least 24 bytes.
        if (b.Length < 24 || b[0] != 0x89 || b[1] != 0x50 || b[2] != 0x4E || b[3] != 0x47) return false;
        w = BinaryPrimitives.ReadInt32BigEndian(b.AsSpan(16));
        h = BinaryPrimitives.ReadInt32BigEndian(b.AsSpan(20));
        return w > 0 && h > 0;
    }

    private static bool TryReadJpegSize(byte[] b, out int w, out int h)
    {
        w = h = 0;
        if (b.Length < 4 || b[0] != 0xFF || b[1] != 0xD8) return false;
        int i = 2;
        while (i + 9 < b.Length)
        {
            // Not at a marker: move on byte by byte until one turns up.
            if (b[i] != 0xFF) { i++; continue; }
            byte marker = b[i + 1];
            int len = (b[i + 2] << 8) | b[i + 3];
            // These markers start a frame and carry the size, except C4 (Huffman tables), C8
            // (reserved) and CC (arithmetic coding settings).
            if (marker is >= 0xC0 and <= 0xCF && marker is not 0xC4 and not 0xC8 and not 0xCC)
            {
                // Height comes before width; the skipped byte at i + 4 is the sample precision.
                h = (b[i + 5] << 8) | b[i + 6];
                w = (b[i + 7] << 8) | b[i + 8];
                return w > 0 && h > 0;
            }
            // The length counts its own two bytes but not the marker's two: a segment at 2 with
            // length 16 leads to 20.
            i += 2 + len;
        }
        return false;
    }
}

/// <summary>A colour with byte channels.</summary>
public record struct Color32(byte R, byte G, byte B, byte A = 255)
{
    public static implicit operator Color(Color32 c) => Color.FromBytes(c.R, c.G, c.B, c.A);
    public static implicit operator Color32(Color c) => new(c.R8, c.G8, c.B8, c.A8);
}

/// <summary>CRC-32 (IEEE), as used by PNG and zip.</summary>
public static class Crc32
{
    private static readonly uint[] _table = BuildTable();

    public static uint Compute(ReadOnlySpan<byte> data) => Append(0, data);

    /// <summary>
    /// Inverting on entry undoes the inversion on exit, so a checksum can be continued: appending b
    /// to the checksum of a equals that of a followed by b. Start from 0.
    /// </summary>
    public static uint Append(uint crc, ReadOnlySpan<byte> data)
    {
        crc = ~crc;
        foreach (var b in data) crc = _table[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return ~crc;
    }

    private static uint[] BuildTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            // Runs each byte value through eight single-bit steps of the reflected polynomial, so
            // Append needs one lookup per byte. For 128, seven shifts leave 1 and the eighth step
            // gives 0xEDB88320.
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }
}
