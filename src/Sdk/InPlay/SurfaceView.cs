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

        var polygon = new List<Vector2>(corners.Length);
        foreach (var c in corners)
        {
            var vp = camera.WorldToViewportPoint(c);
            if (vp.Z <= camera.NearClipPlane) return Viewability.None with { ViewAngle = angle };
            polygon.Add(new Vector2(vp.X, vp.Y));
        }
        float full = Area(polygon);
        if (full <= 1e-12f) return new Viewability(true, 0f, 0f, angle);
        float visible = Area(ClipToUnitSquare(polygon));
        return new Viewability(true, Math.Clamp(visible / full, 0f, 1f), Math.Clamp(visible, 0f, 1f), angle);
    }

    /// <summary>Shoelace area, whatever the winding.</summary>
    internal static float Area(IReadOnlyList<Vector2> p)
    {
        float twice = 0f;
        for (int i = 0; i < p.Count; i++)
        {
            var a = p[i];
            var b = p[(i + 1) % p.Count];
            twice += a.X * b.Y - b.X * a.Y;
        }
        return MathF.Abs(twice) * 0.5f;
    }

    /// <summary>The part of a convex polygon inside the 0–1 square of the viewport (clipped edge by edge).</summary>
    internal static List<Vector2> ClipToUnitSquare(List<Vector2> polygon)
    {
        var result = polygon;
        result = Clip(result, p => p.X, 0f, keepAbove: true);
        result = Clip(result, p => p.X, 1f, keepAbove: false);
        result = Clip(result, p => p.Y, 0f, keepAbove: true);
        result = Clip(result, p => p.Y, 1f, keepAbove: false);
        return result;
    }

    private static List<Vector2> Clip(List<Vector2> input, Func<Vector2, float> axis, float limit, bool keepAbove)
    {
        var output = new List<Vector2>(input.Count + 2);
        if (input.Count == 0) return output;
        bool Inside(Vector2 p) => keepAbove ? axis(p) >= limit : axis(p) <= limit;
        for (int i = 0; i < input.Count; i++)
        {
            var current = input[i];
            var previous = input[(i + input.Count - 1) % input.Count];
            bool curIn = Inside(current), prevIn = Inside(previous);
            if (curIn != prevIn)
            {
                float t = (limit - axis(previous)) / (axis(current) - axis(previous));
                output.Add(Vector2.Lerp(previous, current, t));
            }
            if (curIn) output.Add(current);
        }
        return output;
    }
}
