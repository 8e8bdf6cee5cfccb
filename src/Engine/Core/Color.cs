/*
 * Immutable value types for float colours and axis-aligned rectangles. Colour arithmetic works
 * channel by channel, alpha included, and does not clamp its results, so a product may leave [0,
 * 1]. The byte conversions at the end of the colour type do clamp, which lets such values still be
 * turned into bytes.
 */
using System.Numerics;

namespace Engine;

/// <summary>A colour with float channels in [0, 1] (alpha 1 is opaque).</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static readonly Color White = new(1, 1, 1);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Clear = new(0, 0, 0, 0);
    public static readonly Color Red = new(1, 0, 0);
    public static readonly Color Green = new(0, 1, 0);
    public static readonly Color Blue = new(0, 0, 1);
    public static readonly Color Yellow = new(1, 0.92f, 0.016f);
    public static readonly Color Gray = new(0.5f, 0.5f, 0.5f);
    public static readonly Color Cyan = new(0, 1, 1);
    public static readonly Color Magenta = new(1, 0, 1);

    public Color WithAlpha(float a) => this with { A = a };

    public static Color Lerp(Color a, Color b, float t)
    {
        // Without the clamp a t outside [0, 1] would extrapolate past a or b; t = 1.5 counts as 1.
        t = Math.Clamp(t, 0f, 1f);
        return new Color(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }

    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
    public static Color operator *(Color a, float k) => new(a.R * k, a.G * k, a.B * k, a.A * k);

    /// <summary>From 0–255 channels.</summary>
    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA" (the '#' optional); false on anything else.</summary>
    public static bool TryParseHex(string? text, out Color color)
    {
        // A failed parse leaves white in the out parameter, not transparent black.
        color = White;
        if (string.IsNullOrWhiteSpace(text)) return false;
        var s = text.Trim().TrimStart('#');
        if ((s.Length != 6 && s.Length != 8) || !uint.TryParse(s, System.Globalization.NumberStyles.HexNumber, null, out uint v)) return false;
        // Six digits carry no alpha, so they move up one byte and an opaque alpha fills the gap:
        // 0xFF8000 becomes 0xFF8000FF, the layout the shifts below expect.
        if (s.Length == 6) v = (v << 8) | 0xFF;
        color = FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }

    public Vector4 ToVector4() => new(R, G, B, A);
    /// <summary>
    /// Rounds to the nearest byte instead of truncating, so 0.5 gives 127.5 and then 128. The clamp
    /// comes before the cast because a float outside 0–255 has no dependable byte value.
    /// </summary>
    public byte R8 => (byte)Math.Clamp(MathF.Round(R * 255f), 0, 255);
    public byte G8 => (byte)Math.Clamp(MathF.Round(G * 255f), 0, 255);
    public byte B8 => (byte)Math.Clamp(MathF.Round(B * 255f), 0, 255);
    public byte A8 => (byte)Math.Clamp(MathF.Round(A * 255f), 0, 255);
}

/// <summary>An axis-aligned rectangle; y grows upwards in screen and UI space.</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public Vector2 Center => new(X + Width / 2f, Y + Height / 2f);
    public Vector2 Size => new(Width, Height);
    /// <summary>
    /// All four edges count as inside, so a point on the shared edge of two touching rectangles is
    /// in both.
    /// </summary>
    public bool Contains(Vector2 p) => p.X >= X && p.X <= XMax && p.Y >= Y && p.Y <= YMax;
}
