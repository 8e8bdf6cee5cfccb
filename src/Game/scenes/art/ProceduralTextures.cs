/*
 * Computes small textures pixel by pixel on the CPU and hands out shared instances. Reading a
 * property calls Get, which runs the maker on the first request for that key and returns the
 * cached texture afterwards. Shape fills a texture from a per-pixel function, while Surface and
 * Planks blend two colours by a value drawn from TileNoise. TileNoise wraps its lattice at a whole
 * period, which is what lets opposite edges of those textures meet. The noise seeds are fixed, so
 * the patterns do not depend on which texture is asked for first.
 */
using System.Numerics;
using Engine;

/// <summary>
/// Textures made in code: tileable noise surfaces for the scenery, soft shapes for the UI and the view effects.
/// Each is made once per process and shared (they are never changed after creation).
/// </summary>
public static class ProceduralTextures
{
    /// <summary>
    /// Read and written only under the lock in Get. Keys must be unique: a second maker under a key
    /// already in use would never run.
    /// </summary>
    private static readonly Dictionary<string, Texture2D> _cache = new();

    public static Texture2D Stone => Get("stone", () => Surface("stone", 128, 11, new Color(0.86f, 0.78f, 0.64f), new Color(0.62f, 0.54f, 0.42f), 4f, cracks: true));
    public static Texture2D Sand => Get("sand", () => Surface("sand", 128, 23, new Color(0.93f, 0.84f, 0.64f), new Color(0.78f, 0.66f, 0.46f), 8f, ripples: true));
    public static Texture2D Rock => Get("rock", () => Surface("rock", 128, 37, new Color(0.5f, 0.45f, 0.42f), new Color(0.26f, 0.23f, 0.22f), 5f, cracks: true));
    public static Texture2D Leaves => Get("leaves", () => Surface("leaves", 64, 41, new Color(0.42f, 0.62f, 0.26f), new Color(0.16f, 0.34f, 0.12f), 10f));
    public static Texture2D Wood => Get("wood", () => Planks());
    public static Texture2D Seabed => Get("seabed", () => Surface("seabed", 128, 53, new Color(0.75f, 0.72f, 0.55f), new Color(0.45f, 0.5f, 0.42f), 6f, ripples: true));
    public static Texture2D Gold => Get("gold", () => Surface("gold", 64, 61, new Color(1f, 0.84f, 0.4f), new Color(0.72f, 0.48f, 0.16f), 6f));
    public static Texture2D Grass => Get("grass", () => Surface("grass", 128, 71, new Color(0.62f, 0.66f, 0.34f), new Color(0.44f, 0.5f, 0.24f), 9f));

    /// <summary>White rounded rectangle with a faint top-to-bottom shade, for sliced buttons and panels (border 24 px).</summary>
    public static Texture2D RoundedRect => Get("rounded", () => Shape("rounded", 64, (x, y) =>
    {
        // Distance is measured from the pixel grid's centre, 31.5. At the middle of a side it is
        // about 0, giving alpha 0.5; one pixel further in it is -1, giving 1; at the corner pixel
        // it is about 8.3, giving 0.
        float d = RoundedBoxDistance(new Vector2(x - 31.5f, y - 31.5f), new Vector2(31.5f, 31.5f), 20f);
        float a = Math.Clamp(0.5f - d, 0f, 1f);
        float shade = 0.86f + 0.14f * (y / 63f);
        return new Color(shade, shade, shade, a);
    }));

    public static Texture2D Disc => Get("disc", () => Shape("disc", 64, (x, y) =>
    {
        // Radius 30 leaves a clear margin of about one pixel, so the softened rim is not cut off
        // by the texture's border.
        float d = new Vector2(x - 31.5f, y - 31.5f).Length() - 30f;
        return new Color(1, 1, 1, Math.Clamp(0.5f - d, 0f, 1f));
    }));

    /// <summary>Clear in the middle, dark towards the edges: the comfort vignette.</summary>
    public static Texture2D Vignette => Get("vignette", () => Shape("vignette", 128, (x, y) =>
    {
        var p = new Vector2(x / 127f * 2f - 1f, y / 127f * 2f - 1f);
        float r = p.Length();
        // Clear up to radius 0.45 and fully black from 0.95, so the corners (radius about 1.41)
        // rely on the clamp. The return line smooths the ramp so neither end shows a ring.
        float a = Math.Clamp((r - 0.45f) / 0.5f, 0f, 1f);
        return new Color(0, 0, 0, a * a * (3f - 2f * a));
    }));

    /// <summary>A soft round puff, lighter at the top: one piece of a cloud.</summary>
    public static Texture2D Puff => Get("puff", () => Shape("puff", 64, (x, y) =>
    {
        float d = new Vector2(x - 31.5f, y - 31.5f).Length() / 31.5f;
        // The clamp also protects the power below: in the corners 1 - d is negative, and a
        // fractional power of that is NaN.
        float a = Math.Clamp(1f - d, 0f, 1f);
        float light = 0.85f + 0.15f * (y / 63f);
        return new Color(light, light, light * 1.02f, MathF.Pow(a, 0.7f));
    }));

    /// <summary>Light shafts seen from below the water: vertical streaks that fade downwards.</summary>
    public static Texture2D LightShaft => Get("shaft", () => Shape("shaft", 64, (x, y) =>
    {
        // Zero at both side edges and one in the middle, so the squared value fades out sideways
        // without a hard border. Alpha peaks just under 0.35 in the top row.
        float across = MathF.Sin(x / 63f * MathF.PI);
        float along = y / 63f;
        return new Color(0.8f, 0.95f, 1f, 0.35f * across * across * along);
    }));

    private static Texture2D Get(string key, Func<Texture2D> make)
    {
        lock (_cache)
        {
            // Making the texture inside the lock means a second thread waits and gets the same
            // instance. If the maker throws, nothing is stored and the next read tries again.
            if (!_cache.TryGetValue(key, out var t)) _cache[key] = t = make();
            return t;
        }
    }

    private static Texture2D Shape(string name, int size, Func<int, int, Color> pixel)
    {
        // Repeat is off so filtering at one edge does not pick up pixels from the opposite one.
        var tex = new Texture2D(size, size, name) { Repeat = false };
        var px = new Color32[size * size];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++) px[y * size + x] = pixel(x, y);
        tex.SetPixels(px);
        tex.Apply();
        return tex;
    }

    /// <summary>
    /// Signed distance to the outline: negative inside, zero on it, positive outside. The half size
    /// includes the rounded corners.
    /// </summary>
    private static float RoundedBoxDistance(Vector2 p, Vector2 half, float radius)
    {
        var q = Vector2.Abs(p) - half + new Vector2(radius);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - radius;
    }

    /// <summary>Tileable fractal noise between two colours, with optional cracks or wind ripples.</summary>
    private static Texture2D Surface(string name, int size, int seed, Color light, Color dark, float frequency, bool cracks = false, bool ripples = false)
    {
        // The fraction of the frequency is dropped, since only a whole number of lattice cells
        // closes on itself across the tile.
        var noise = new TileNoise(seed, (int)frequency);
        var tex = new Texture2D(size, size, name);
        var px = new Color32[size * size];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float u = x / (float)size, v = y / (float)size;
                float n = noise.Fractal(u, v, 4);
                // Six whole waves fit in v from 0 to 1, so the ripples meet at the tile's edge;
                // the noise term bends them by up to one and a half wavelengths.
                if (ripples) n = 0.6f * n + 0.4f * (0.5f + 0.5f * MathF.Sin((v * 6f + n * 1.5f) * MathF.Tau));
                if (cracks)
                {
                    // Cracks follow the line where a shifted sample of the same noise passes 0.5.
                    // The shift keeps them from tracing the base pattern, and coordinates beyond 1
                    // still wrap.
                    float c = MathF.Abs(noise.Fractal(u + 0.37f, v + 0.71f, 3) - 0.5f);
                    // Darkest on the line itself, factor 0.55, rising to 0.8 at the crack's
                    // border.
                    if (c < 0.025f) n *= 0.55f + c * 10f;
                }
                // Stretches the contrast: noise below about 0.115 becomes fully dark and above
                // about 0.885 fully light.
                px[y * size + x] = Color.Lerp(dark, light, Math.Clamp(n * 1.3f - 0.15f, 0f, 1f));
            }
        tex.SetPixels(px);
        tex.Apply();
        return tex;
    }

    private static Texture2D Planks()
    {
        const int size = 64;
        var noise = new TileNoise(83, 8);
        var tex = new Texture2D(size, size, "wood");
        var px = new Color32[size * size];
        var light = new Color(0.58f, 0.4f, 0.24f);
        var dark = new Color(0.32f, 0.2f, 0.11f);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // Fourteen whole waves across x keep the grain tileable, and the noise makes the
                // lines waver.
                float grain = 0.5f + 0.5f * MathF.Sin((x / (float)size * 14f + noise.Fractal(x / (float)size, y / (float)size, 3) * 3f) * MathF.Tau);
                // Rows 0, 16, 32 and 48 are darkened, giving four planks per tile.
                float seam = y % 16 == 0 ? 0.45f : 1f;
                px[y * size + x] = Color.Lerp(dark, light, (0.35f + 0.65f * grain) * seam);
            }
        tex.SetPixels(px);
        tex.Apply();
        return tex;
    }
}

/// <summary>Value noise on a torus: the texture repeats without seams.</summary>
internal sealed class TileNoise
{
    private readonly float[] _values = new float[256];
    private readonly int _period;

    public TileNoise(int seed, int period)
    {
        var rng = new Random(seed);
        for (int i = 0; i < _values.Length; i++) _values[i] = (float)rng.NextDouble();
        // At least 1, because Lattice takes remainders by the period.
        _period = Math.Max(1, period);
    }

    /// <summary>u and v in 0..1 over one tile; octaves double the frequency and halve the weight.</summary>
    public float Fractal(float u, float v, int octaves)
    {
        float sum = 0f, weight = 0.5f, total = 0f;
        int period = _period;
        for (int o = 0; o < octaves; o++)
        {
            // The period doubles along with the frequency, so each octave still wraps exactly at u
            // or v = 1.
            sum += weight * Value(u * period, v * period, period);
            total += weight;
            weight *= 0.5f;
            period *= 2;
        }
        // Dividing by the summed weights (0.9375 for four octaves) keeps the result in 0..1
        // whatever the octave count, which must be at least 1 to avoid 0/0.
        return sum / total;
    }

    private float Value(float x, float y, int period)
    {
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        // Smoothstep weights flatten the slope at lattice points, hiding the grid that plain
        // linear blending would show.
        fx = fx * fx * (3 - 2 * fx);
        fy = fy * fy * (3 - 2 * fy);
        float a = Lattice(x0, y0, period), b = Lattice(x0 + 1, y0, period);
        float c = Lattice(x0, y0 + 1, period), d = Lattice(x0 + 1, y0 + 1, period);
        return (a + (b - a) * fx) + ((c + (d - c) * fx) - (a + (b - a) * fx)) * fy;
    }

    private float Lattice(int x, int y, int period)
    {
        // The second remainder handles negatives: with period 4, x = -1 gives 3, and x = 4 gives
        // 0, the same value as the tile's start.
        x = ((x % period) + period) % period;
        y = ((y % period) + period) % period;
        // The mask keeps the mixed index within the 256 values, so distant lattice points may
        // share one.
        return _values[(x * 73 + y * 151 + x * y * 7) & 255];
    }
}
