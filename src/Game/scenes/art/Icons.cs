/*
 * Draws each icon on first use by sampling a shape function over a square, and keeps the finished
 * sprite under its name. A shape function takes a point with x and y from -1 to 1 and returns 1
 * inside the shape and 0 outside; MathF.Max joins several shapes into one. Get turns these answers
 * into the alpha of white pixels.
 */
using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>Small white icons drawn in code (tinted by the image colour): sound on and off, options, rate, more.</summary>
public static class Icons
{
    private const int SIZE = 96;
    private static readonly Dictionary<string, Sprite> _cache = new();

    public static Sprite SoundOn => Get("sound-on", p => MathF.Max(Speaker(p), Waves(p)));
    /// <summary>
    /// The cross is centred at x 0.5, clear of the speaker, whose cone ends at x 0.
    /// </summary>
    public static Sprite SoundOff => Get("sound-off", p => MathF.Max(Speaker(p), Cross(p - new Vector2(0.5f, 0f), 0.22f)));
    public static Sprite Gear => Get("gear", GearShape);
    public static Sprite Star => Get("star", StarShape);
    public static Sprite Grid => Get("grid", p =>
    {
        float best = 0f;
        for (int i = -1; i <= 1; i += 2)
            for (int j = -1; j <= 1; j += 2)
                best = MathF.Max(best, Box(p - new Vector2(i * 0.3f, j * 0.3f), new Vector2(0.2f, 0.2f)));
        return best;
    });
    public static Sprite Back => Get("back", p => MathF.Max(Segment(p, new Vector2(-0.45f, 0), new Vector2(0.5f, 0), 0.09f),
        MathF.Max(Segment(p, new Vector2(-0.45f, 0), new Vector2(-0.05f, 0.4f), 0.09f), Segment(p, new Vector2(-0.45f, 0), new Vector2(-0.05f, -0.4f), 0.09f))));

    /// <summary>
    /// The name is the cache key, so a reused name returns the earlier icon. The lock is held while
    /// drawing, so threads asking together get one sprite.
    /// </summary>
    private static Sprite Get(string name, Func<Vector2, float> coverage)
    {
        lock (_cache)
        {
            if (_cache.TryGetValue(name, out var s)) return s;
            var tex = new Texture2D(SIZE, SIZE, name) { Repeat = false };
            var px = new Color32[SIZE * SIZE];
            // Four samples per pixel keep the edges smooth.
            for (int y = 0; y < SIZE; y++)
                for (int x = 0; x < SIZE; x++)
                {
                    float a = 0f;
                    for (int k = 0; k < 4; k++)
                    {
                        // Bit 0 of k picks the left or right sample and bit 1 the row, at 0.25 and
                        // 0.75 of the pixel. An edge pixel with three samples inside gets alpha
                        // 0.75.
                        var p = new Vector2((x + 0.25f + 0.5f * (k & 1)) / SIZE * 2f - 1f, (y + 0.25f + 0.5f * (k >> 1)) / SIZE * 2f - 1f);
                        a += Math.Clamp(coverage(p), 0f, 1f);
                    }
                    px[y * SIZE + x] = new Color(1, 1, 1, a / 4f);
                }
            tex.SetPixels(px);
            tex.Apply();
            _cache[name] = s = Sprite.FromTexture(tex);
            return s;
        }
    }

    private static float Inside(float d) => d <= 0 ? 1f : 0f;

    private static float Box(Vector2 p, Vector2 half)
    {
        var q = Vector2.Abs(p) - half;
        return Inside(MathF.Max(q.X, q.Y));
    }

    /// <summary>
    /// Clamping t to the segment rounds its ends. Width is the half thickness, and a and b must
    /// differ or the division is 0 / 0.
    /// </summary>
    private static float Segment(Vector2 p, Vector2 a, Vector2 b, float width)
    {
        var ab = b - a;
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Inside(Vector2.Distance(p, a + ab * t) - width);
    }

    private static float Speaker(Vector2 p)
    {
        float body = Box(p - new Vector2(-0.55f, 0f), new Vector2(0.14f, 0.2f));
        // The cone widens to the right.
        float x = p.X + 0.4f;
        float cone = x >= 0 && x <= 0.4f && MathF.Abs(p.Y) <= 0.2f + x * 1.2f ? 1f : 0f;
        return MathF.Max(body, cone);
    }

    private static float Waves(Vector2 p)
    {
        var c = p - new Vector2(0.05f, 0f);
        float r = c.Length();
        if (c.X <= 0 || MathF.Abs(MathF.Atan2(c.Y, c.X)) > 0.8f) return 0f;
        // The bands cover radii 0.39 to 0.51 and 0.66 to 0.78; as they never overlap, the sum
        // stays at most 1.
        return Inside(MathF.Abs(r - 0.45f) - 0.06f) + Inside(MathF.Abs(r - 0.72f) - 0.06f);
    }

    private static float Cross(Vector2 p, float half)
        => MathF.Max(Segment(p, new Vector2(-half, -half), new Vector2(half, half), 0.08f), Segment(p, new Vector2(-half, half), new Vector2(half, -half), 0.08f));

    private static float GearShape(Vector2 p)
    {
        float r = p.Length();
        float angle = MathF.Atan2(p.Y, p.X);
        // The cosine peaks eight times per turn, giving eight teeth.
        float teeth = MathF.Cos(angle * 8f) > 0.2f ? 0.82f : 0.66f;
        return r <= teeth && r >= 0.28f ? 1f : 0f;
    }

    private static float StarShape(Vector2 p)
    {
        float angle = MathF.Atan2(p.X, p.Y);
        float sector = MathF.Tau / 5f;
        // The remainder keeps the sign of a negative angle, hence the added sector. At -10
        // degrees: 62 - 36 gives 26, the same as at +10. Tips fall where this is 0, at 36, 108 and
        // 180 degrees, so one points to -Y.
        float a = MathF.Abs(((angle % sector) + sector) % sector - sector / 2f);
        // Radius of the star's outline at this angle: from the inner corner (0.38) to the tip (0.9).
        float edge = 0.38f + (0.9f - 0.38f) * (1f - a / (sector / 2f));
        return p.Length() <= edge * 0.95f ? 1f : 0f;
    }
}
