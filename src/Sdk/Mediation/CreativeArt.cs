/*
 * Turns a creative's configuration into the texture that the ad screen shows. A creative that
 * names an image gets that resource, or a flat placeholder if it cannot be loaded; one without is
 * painted from its style and colours. Painting fills a pixel buffer with a sky gradient, lets one
 * scene painter draw shapes over it, and copies the result into a texture. Shapes replace the
 * pixels below them, so the order of the drawing calls decides what is in front.
 */
using System.Numerics;
using Engine;

namespace Sdk.Mediation;

/// <summary>
/// The pictures of house-ad creatives: a shipped image, or one painted in code from a named style and colours.
/// An image that cannot be read becomes a plain placeholder, so an ad still shows.
/// </summary>
public static class CreativeArt
{
    /// <summary>
    /// The scene painters use fixed coordinates made for this size, such as 320 for the middle, so
    /// a new size needs new coordinates too.
    /// </summary>
    public const int WIDTH = 640;
    public const int HEIGHT = 360;
    public static readonly Color32 PLACEHOLDER = new(58, 58, 64);

    public static Texture2D TextureFor(CreativeConfig creative)
    {
        if (creative.Image.Length > 0)
        {
            var image = Resources.Exists(creative.Image) ? Resources.LoadTexture(creative.Image) : null;
            if (image is not null) return image;
            Log.Warning($"Ad mediation: creative image '{creative.Image}' cannot be read; showing a placeholder.");
            // A named image that fails does not fall back to the painted style.
            return Placeholder();
        }
        return Paint(creative.Art, creative.Colors);
    }

    public static Texture2D Placeholder()
    {
        // 16 by 9 has the same proportions as 640 by 360, so with its aspect preserved it fills
        // the same area as a painted picture.
        var tex = new Texture2D(16, 9, "ad-placeholder");
        var pixels = new Color32[16 * 9];
        Array.Fill(pixels, PLACEHOLDER);
        tex.SetPixels(pixels);
        tex.Apply();
        return tex;
    }

    /// <summary>Styles: "ruins" (a sunset over columns and an arch), "canyon" (three lanes and coins through a canyon), "night" (stars over a temple).</summary>
    public static Texture2D Paint(string style, string[] colors)
    {
        // Colours are read by position: sky top, sky bottom, then silhouette. A missing or
        // unparsable entry falls back alone, so a single valid colour changes only the top of the
        // sky.
        var top = ColorAt(colors, 0, new Color(0.95f, 0.55f, 0.25f));
        var bottom = ColorAt(colors, 1, new Color(0.35f, 0.12f, 0.30f));
        var ink = ColorAt(colors, 2, new Color(0.12f, 0.07f, 0.10f));
        var canvas = new Canvas(WIDTH, HEIGHT);
        // Goes first because it overwrites every pixel.
        canvas.VerticalGradient(bottom, top);
        switch (style)
        {
            case "canyon": PaintCanyon(canvas, ink); break;
            case "night": PaintNight(canvas, ink); break;
            default: PaintRuins(canvas, ink); break;
        }
        // An unknown style is painted as ruins but keeps its own name in the texture; only an
        // empty one is named "ad-ruins".
        return canvas.ToTexture("ad-" + (style.Length > 0 ? style : "ruins"));
    }

    private static void PaintRuins(Canvas c, Color ink)
    {
        c.Disc(new Vector2(430, 150), 60, new Color(1f, 0.9f, 0.6f));
        c.Rect(0, 0, WIDTH, 60, ink);
        for (int i = 0; i < 6; i++)
        {
            int x = 40 + i * 95;
            // Heights cycle through 150, 185 and 220; column 4 looks broken off at 150 + 35 - 70 =
            // 115.
            int h = 150 + (i % 3) * 35 - (i == 4 ? 70 : 0);
            c.Rect(x, 60, 28, h, ink);
            c.Rect(x - 8, 60 + h, 44, 12, ink);
        }
        c.Rect(250, 60, 26, 170, ink);
        c.Rect(364, 60, 26, 170, ink);
        // The band is 70 - 44 = 26 wide, like the pillars, and starts at their top, 60 + 170 =
        // 230, so the arch joins them without a step.
        c.Ring(new Vector2(320, 230), 70, 44, ink, upperHalfOnly: true);
    }

    private static void PaintCanyon(Canvas c, Color ink)
    {
        // Canyon walls, then three lanes narrowing towards the horizon.
        for (int y = 0; y < 220; y++)
        {
            int wall = (int)(200 * (1 - y / 220f)) + 20;
            c.Rect(0, y, wall, 1, ink);
            c.Rect(WIDTH - wall, y, wall, 1, ink);
        }
        var lane = new Color(0.55f, 0.40f, 0.28f);
        for (int y = 0; y < 200; y++)
        {
            float t = y / 200f;
            // Half the road's width shrinks from 232 at the bottom row to 13 at row 199. Near the
            // bottom the road overlaps the walls, so it must be drawn after them.
            int half = (int)(220 * (1 - t)) + 12;
            c.Rect(320 - half, y, half * 2, 1, lane);
            c.Rect(320 - half / 3 - 2, y, 3, 1, ink);
            c.Rect(320 + half / 3 - 1, y, 3, 1, ink);
        }
        var gold = new Color(1f, 0.82f, 0.2f);
        c.Disc(new Vector2(320, 60), 18, gold);
        c.Disc(new Vector2(320, 120), 12, gold);
        c.Disc(new Vector2(250, 40), 20, gold);
        c.Disc(new Vector2(395, 95), 14, gold);
    }

    private static void PaintNight(Canvas c, Color ink)
    {
        // The fixed seed gives the same stars on each call.
        var random = new Random(7);
        for (int i = 0; i < 140; i++)
        {
            var p = new Vector2(random.Next(WIDTH), 120 + random.Next(HEIGHT - 120));
            c.Disc(p, random.Next(1, 3), new Color(1f, 1f, 0.9f));
        }
        c.Disc(new Vector2(520, 290), 34, new Color(0.95f, 0.95f, 0.85f));
        c.Rect(0, 0, WIDTH, 50, ink);
        // A stepped temple.
        for (int step = 0; step < 6; step++) c.Rect(170 + step * 25, 50 + step * 28, 300 - step * 50, 28, ink);
        // Sits on the sixth step, whose top is 50 + 6 * 28 = 218.
        c.Rect(300, 218, 40, 40, ink);
    }

    private static Color ColorAt(string[] colors, int index, Color fallback)
        => index < colors.Length && Color.TryParseHex(colors[index], out var c) ? c : fallback;

    /// <summary>A pixel buffer with row 0 at the bottom, as textures keep it.</summary>
    private sealed class Canvas(int width, int height)
    {
        private readonly Color32[] _pixels = new Color32[width * height];

        public void VerticalGradient(Color bottom, Color top)
        {
            for (int y = 0; y < height; y++)
            {
                // Dividing by height - 1 makes the last row exactly the top colour.
                Color32 row = Color.Lerp(bottom, top, y / (float)(height - 1));
                Array.Fill(_pixels, row, y * width, width);
            }
        }

        public void Rect(int x, int y, int w, int h, Color color)
        {
            Color32 c = color;
            // Clipped to the buffer, so shapes may hang over an edge; x + w and y + h are
            // exclusive.
            for (int yy = Math.Max(0, y); yy < Math.Min(height, y + h); yy++)
                for (int xx = Math.Max(0, x); xx < Math.Min(width, x + w); xx++)
                    _pixels[yy * width + xx] = c;
        }

        public void Disc(Vector2 centre, float radius, Color color) => Ring(centre, radius, 0, color, false);

        public void Ring(Vector2 centre, float outer, float inner, Color color, bool upperHalfOnly)
        {
            Color32 c = color;
            int r = (int)MathF.Ceiling(outer);
            for (int y = (int)centre.Y - r; y <= (int)centre.Y + r; y++)
            {
                // Rows grow upwards, so skipping those below the centre leaves the upper half.
                if (y < 0 || y >= height || (upperHalfOnly && y < centre.Y)) continue;
                for (int x = (int)centre.X - r; x <= (int)centre.X + r; x++)
                {
                    if (x < 0 || x >= width) continue;
                    float d = Vector2.Distance(new Vector2(x, y), centre);
                    if (d <= outer && d >= inner) _pixels[y * width + x] = c;
                }
            }
        }

        public Texture2D ToTexture(string name)
        {
            var tex = new Texture2D(width, height, name);
            tex.SetPixels(_pixels);
            tex.Apply();
            return tex;
        }
    }
}
