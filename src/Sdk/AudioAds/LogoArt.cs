using System.Numerics;
using Engine;

namespace Sdk.AudioAds;

/// <summary>The logo shown while an audio ad plays: a white loudspeaker with two sound waves on an orange disc.</summary>
public static class LogoArt
{
    public const int SIZE = 96;
    public static readonly Color32 DISC = new(255, 122, 26);
    public static readonly Color32 MARK = new(255, 255, 255);

    public static Texture2D Create()
    {
        var pixels = new Color32[SIZE * SIZE];
        var centre = new Vector2(SIZE / 2f, SIZE / 2f);
        float radius = SIZE / 2f - 1f;
        for (int y = 0; y < SIZE; y++)
        {
            for (int x = 0; x < SIZE; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                float d = Vector2.Distance(p, centre);
                if (d > radius) continue;
                pixels[y * SIZE + x] = IsMark(p - centre) ? MARK : DISC;
            }
        }
        var tex = new Texture2D(SIZE, SIZE, "audio-ad-logo");
        tex.SetPixels(pixels);
        tex.Apply();
        return tex;
    }

    /// <summary>The loudspeaker (a box and a cone) left of centre, and two arcs to its right; p is relative to the centre.</summary>
    private static bool IsMark(Vector2 p)
    {
        float s = SIZE / 96f;
        if (p.X >= -26 * s && p.X <= -14 * s && MathF.Abs(p.Y) <= 8 * s) return true;
        if (p.X > -14 * s && p.X <= 0 && MathF.Abs(p.Y) <= 8 * s + (p.X + 14 * s) * 1.1f) return true;
        float r = p.Length();
        bool rightSide = p.X > 0 && MathF.Abs(p.Y) < p.X * 1.2f;
        return rightSide && (MathF.Abs(r - 14 * s) <= 2.5f * s || MathF.Abs(r - 24 * s) <= 2.5f * s);
    }
}
