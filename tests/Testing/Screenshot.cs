using System.Buffers.Binary;
using System.IO.Compression;
using System.Numerics;
using System.Text;
using Engine;
using Xunit;

namespace Testing;

/// <summary>
/// The pixels of a saved screenshot, for the window tests. Read as the file stores them (<see cref="At"/>: row 0 at
/// the top) or as the engine counts screen points (<see cref="AtScreen(Vector2)"/>: origin at the bottom left).
/// Decoded here rather than through the window library, so that reading a picture needs no window.
/// </summary>
public sealed class Screenshot
{
    private static readonly Lazy<string> RunFolder = new(CreateRunFolder);
    private static int _taken;
    private readonly Color32[] _pixels;

    private Screenshot(int width, int height, Color32[] pixels) => (Width, Height, _pixels) = (width, height, pixels);

    public int Width { get; }
    public int Height { get; }

    /// <summary>
    /// Where to save a screenshot named <paramref name="name"/>: a folder of this test run's own, so that two runs on
    /// one machine never read each other's pictures, numbered in the order taken. It is removed when the run ends unless KEEP_SCREENSHOTS=1.
    /// </summary>
    public static string NewPath(string name) => Path.Combine(RunFolder.Value, $"{Interlocked.Increment(ref _taken):D3}-{name}.png");

    /// <summary>This run's screenshot folder.</summary>
    public static string Folder => RunFolder.Value;

    /// <summary>Reads a PNG file (8 bits a channel, grey or colour, with or without alpha).</summary>
    public static Screenshot Load(string path)
    {
        Assert.True(File.Exists(path), $"no screenshot was written to {path}");
        return Decode(File.ReadAllBytes(path), path);
    }

    /// <summary>The pixel at x from the left and y from the top, clamped to the picture.</summary>
    public Color32 At(int x, int y) => _pixels[Math.Clamp(y, 0, Height - 1) * Width + Math.Clamp(x, 0, Width - 1)];

    /// <summary>The pixel at a screen point with the origin at the bottom left, clamped to the picture.</summary>
    public Color32 AtScreen(Vector2 p) => AtScreen((int)p.X, (int)p.Y);

    public Color32 AtScreen(int x, int y) => At(x, Height - 1 - y);

    /// <summary>The largest difference of the three colour channels, 0 to 1.</summary>
    public static float Distance(Color32 a, Color b)
        => MathF.Max(MathF.Abs(a.R / 255f - b.R), MathF.Max(MathF.Abs(a.G / 255f - b.G), MathF.Abs(a.B / 255f - b.B)));

    /// <summary>The largest difference of the three colour channels of two pixels, 0 to 255.</summary>
    public static int Difference(Color32 a, Color32 b)
        => Math.Max(Math.Abs(a.R - b.R), Math.Max(Math.Abs(a.G - b.G), Math.Abs(a.B - b.B)));

    /// <summary>
    /// Pixel by pixel against another picture of the same size: how many pixels differ by more than
    /// <paramref name="tolerance"/> (0 to 255, in the channel that differs most), the largest difference and the mean.
    /// </summary>
    public PictureDifference Compare(Screenshot other, int tolerance)
    {
        Assert.True(Width == other.Width && Height == other.Height, $"pictures of {Width}x{Height} and {other.Width}x{other.Height} compared");
        int differing = 0, worst = 0;
        long sum = 0;
        for (int i = 0; i < _pixels.Length; i++)
        {
            int d = Difference(_pixels[i], other._pixels[i]);
            if (d > tolerance) differing++;
            worst = Math.Max(worst, d);
            sum += d;
        }
        return new PictureDifference(differing, worst, sum / (double)_pixels.Length, _pixels.Length);
    }

    /// <summary>Whether the pixel at a screen point is within <paramref name="tolerance"/> of a colour.</summary>
    public bool Near(Vector2 screen, Color c, float tolerance) => Distance(AtScreen(screen), c) <= tolerance;

    /// <summary>The mean of the three channels at a screen point, 0 to 1.</summary>
    public float Brightness(int x, int y)
    {
        var c = AtScreen(x, y);
        return (c.R + c.G + c.B) / (3f * 255f);
    }

    /// <summary>The mean brightness of every <paramref name="step"/>-th pixel of a screen rectangle.</summary>
    public float MeanBrightness(Rect screen, int step = 4)
    {
        float sum = 0;
        int n = 0;
        for (int y = (int)screen.Y; y < (int)screen.YMax; y += step)
            for (int x = (int)screen.X; x < (int)screen.XMax; x += step) { sum += Brightness(x, y); n++; }
        return n == 0 ? 0 : sum / n;
    }

    /// <summary>How many pixels of a screen rectangle (the part inside the picture) are within <paramref name="tolerance"/> of a colour.</summary>
    public int Count(Rect screen, Color c, float tolerance) => Count(screen, p => Distance(p, c) <= tolerance);

    /// <summary>How many pixels of a screen rectangle (the part inside the picture) match.</summary>
    public int Count(Rect screen, Func<Color32, bool> match)
    {
        int n = 0;
        for (int y = Math.Max((int)screen.Y, 0); y < Math.Min((int)screen.YMax, Height); y++)
            for (int x = Math.Max((int)screen.X, 0); x < Math.Min((int)screen.XMax, Width); x++)
                if (match(AtScreen(x, y))) n++;
        return n;
    }

    /// <summary>The share, 0 to 1, of a screen rectangle's pixels (the part inside the picture) that match.</summary>
    public float Share(Rect screen, Func<Color32, bool> match)
    {
        int all = (Math.Min((int)screen.YMax, Height) - Math.Max((int)screen.Y, 0)) * (Math.Min((int)screen.XMax, Width) - Math.Max((int)screen.X, 0));
        return all <= 0 ? 0f : Count(screen, match) / (float)all;
    }

    /// <summary>How many different colours (each channel cut to 16 levels) every <paramref name="step"/>-th pixel shows.</summary>
    public int DistinctColours(int step)
    {
        var seen = new HashSet<(int, int, int)>();
        for (int y = 0; y < Height; y += step)
            for (int x = 0; x < Width; x += step)
            {
                var c = At(x, y);
                seen.Add((c.R / 16, c.G / 16, c.B / 16));
            }
        return seen.Count;
    }

    private static Screenshot Decode(byte[] file, string path)
    {
        ReadOnlySpan<byte> signature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];
        if (file.Length < 8 || !file.AsSpan(0, 8).SequenceEqual(signature)) throw new InvalidDataException($"{path} is not a PNG file");
        int width = 0, height = 0, channels = 0;
        using var compressed = new MemoryStream();
        for (int at = 8; at + 8 <= file.Length;)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(at));
            var type = Encoding.ASCII.GetString(file, at + 4, 4);
            var data = file.AsSpan(at + 8, length);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(data);
                height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                byte depth = data[8], colourType = data[9], interlace = data[12];
                channels = colourType switch { 0 => 1, 2 => 3, 4 => 2, 6 => 4, _ => 0 };
                if (depth != 8 || channels == 0 || interlace != 0)
                    throw new InvalidDataException($"{path}: only 8-bit, non-interlaced grey or colour pictures are read (depth {depth}, colour type {colourType}, interlace {interlace})");
            }
            else if (type == "IDAT") compressed.Write(data);
            else if (type == "IEND") break;
            at += 12 + length;
        }
        compressed.Position = 0;
        using var inflater = new ZLibStream(compressed, CompressionMode.Decompress);
        int stride = width * channels;
        var raw = new byte[height * (stride + 1)];
        inflater.ReadExactly(raw);

        var pixels = new Color32[width * height];
        var previous = new byte[stride];
        var row = new byte[stride];
        for (int y = 0; y < height; y++)
        {
            byte filter = raw[y * (stride + 1)];
            raw.AsSpan(y * (stride + 1) + 1, stride).CopyTo(row);
            Unfilter(filter, row, previous, channels);
            for (int x = 0; x < width; x++)
            {
                int i = x * channels;
                pixels[y * width + x] = channels switch
                {
                    1 => new Color32(row[i], row[i], row[i]),
                    2 => new Color32(row[i], row[i], row[i], row[i + 1]),
                    3 => new Color32(row[i], row[i + 1], row[i + 2]),
                    _ => new Color32(row[i], row[i + 1], row[i + 2], row[i + 3]),
                };
            }
            (previous, row) = (row, previous);
        }
        return new Screenshot(width, height, pixels);
    }

    private static void Unfilter(byte filter, byte[] row, byte[] up, int bpp)
    {
        for (int i = 0; i < row.Length; i++)
        {
            int left = i >= bpp ? row[i - bpp] : 0, above = up[i], corner = i >= bpp ? up[i - bpp] : 0;
            row[i] += filter switch
            {
                0 => 0,
                1 => (byte)left,
                2 => (byte)above,
                3 => (byte)((left + above) / 2),
                4 => Paeth(left, above, corner),
                _ => throw new InvalidDataException($"unknown PNG row filter {filter}"),
            };
        }
    }

    private static byte Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return (byte)(pa <= pb && pa <= pc ? a : pb <= pc ? b : c);
    }

    private static string CreateRunFolder()
    {
        var folder = Path.Combine(Path.GetTempPath(), $"window-shots-{Environment.ProcessId}-{Guid.NewGuid():N}");
        Directory.CreateDirectory(folder);
        if (Environment.GetEnvironmentVariable("KEEP_SCREENSHOTS") != "1")
            AppDomain.CurrentDomain.ProcessExit += (_, _) =>
            {
                try { Directory.Delete(folder, recursive: true); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            };
        return folder;
    }
}

/// <summary>What <see cref="Screenshot.Compare"/> found: pixels over the tolerance, the largest and the mean difference (0 to 255).</summary>
public readonly record struct PictureDifference(int Differing, int Worst, double Mean, int Pixels);
