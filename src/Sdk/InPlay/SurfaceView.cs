using System.Numerics;
using Engine;

namespace Sdk.InPlay;

/// <summary>
/// How a camera sees a flat, four-cornered ad surface: whether it lies wholly in front of the camera, which part of
/// it falls inside the view, at what angle it is seen, and what share of the view it covers.
/// </summary>
public readonly record struct Viewability(bool InFront, float OnScreenFraction, float ScreenShare, float ViewAngle)
{
    public static readonly Viewability None = new(false, 0f, 0f, 180f);

    /// <summary>Seen, by the network's three rules: on screen, facing the camera, large enough.</summary>
    public bool IsSeen(InPlayConfig config)
        => InFront && OnScreenFraction >= config.MinOnScreen && ViewAngle <= config.MaxViewAngle && ScreenShare >= config.MinScreenShare;
}

public static class SurfaceView
{
    /// <summary>
    /// Measures a surface given by its corners in world space (in order around its edge) and the direction its
    /// picture faces. A corner behind the near plane makes the surface count as not in front (nothing is seen).
    /// </summary>
    public static Viewability Measure(Camera camera, ReadOnlySpan<Vector3> corners, Vector3 front)
    {
        if (corners.Length < 3) return Viewability.None;
        var centre = Vector3.Zero;
        foreach (var c in corners) centre += c;
        centre /= corners.Length;

        var toCamera = camera.Transform.Position - centre;
        float angle = toCamera.LengthSquared() > 1e-12f && front.LengthSquared() > 1e-12f ? MathEx.Angle(front, toCamera) : 180f;

        // Measured every frame until an impression counts: the polygons live on the stack. Each clip at most
        // doubles the corners (a convex polygon gains one per side).
        int room = corners.Length * 16;
        Span<Vector2> polygon = corners.Length <= 16 ? stackalloc Vector2[corners.Length] : new Vector2[corners.Length];
        for (int i = 0; i < corners.Length; i++)
        {
            var vp = camera.WorldToViewportPoint(corners[i]);
            if (vp.Z <= camera.NearClipPlane) return Viewability.None with { ViewAngle = angle };
            polygon[i] = new Vector2(vp.X, vp.Y);
        }
        float full = Area(polygon);
        if (full <= 1e-12f) return new Viewability(true, 0f, 0f, angle);
        Span<Vector2> a = room <= 128 ? stackalloc Vector2[room] : new Vector2[room];
        Span<Vector2> b = room <= 128 ? stackalloc Vector2[room] : new Vector2[room];
        float visible = Area(ClipToUnitSquare(polygon, a, b));
        return new Viewability(true, Math.Clamp(visible / full, 0f, 1f), Math.Clamp(visible, 0f, 1f), angle);
    }

    /// <summary>Shoelace area, whatever the winding.</summary>
    internal static float Area(ReadOnlySpan<Vector2> p)
    {
        float twice = 0f;
        for (int i = 0; i < p.Length; i++)
        {
            var a = p[i];
            var b = p[(i + 1) % p.Length];
            twice += a.X * b.Y - b.X * a.Y;
        }
        return MathF.Abs(twice) * 0.5f;
    }

    /// <summary>The part of a convex polygon inside the 0–1 square of the viewport (clipped edge by edge), in one of the two scratch spans.</summary>
    internal static ReadOnlySpan<Vector2> ClipToUnitSquare(ReadOnlySpan<Vector2> polygon, Span<Vector2> a, Span<Vector2> b)
    {
        var result = a[..Clip(polygon, a, 0, 0f, keepAbove: true)];
        result = b[..Clip(result, b, 0, 1f, keepAbove: false)];
        result = a[..Clip(result, a, 1, 0f, keepAbove: true)];
        return b[..Clip(result, b, 1, 1f, keepAbove: false)];
    }

    private static float Axis(Vector2 p, int axis) => axis == 0 ? p.X : p.Y;

    private static int Clip(ReadOnlySpan<Vector2> input, Span<Vector2> output, int axis, float limit, bool keepAbove)
    {
        int count = 0;
        if (input.Length == 0) return 0;
        bool Inside(Vector2 p) => keepAbove ? Axis(p, axis) >= limit : Axis(p, axis) <= limit;
        for (int i = 0; i < input.Length; i++)
        {
            var current = input[i];
            var previous = input[(i + input.Length - 1) % input.Length];
            bool curIn = Inside(current), prevIn = Inside(previous);
            if (curIn != prevIn)
            {
                float t = (limit - Axis(previous, axis)) / (Axis(current, axis) - Axis(previous, axis));
                output[count++] = Vector2.Lerp(previous, current, t);
            }
            if (curIn) output[count++] = current;
        }
        return count;
    }
}
