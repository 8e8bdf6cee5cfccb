/*
 * Gives box colliders their world-space geometry for ray casts and trigger checks. The collider
 * keeps only a local size and centre; each read of its world box rebuilds an oriented box from the
 * current transform, so nothing has to be refreshed when the object moves. Closest-point and ray
 * queries go straight to that box, while PhysicsWorld takes it to test box against box or a sphere
 * against the closest point. The box maths works by projecting onto the three axes, which must be
 * unit length and perpendicular.
 */
using System.Numerics;

namespace Engine;

/// <summary>A box of <see cref="Size"/> around <see cref="Collider.Center"/>, turned and scaled with its object.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Size { get; set; } = Vector3.One;

    /// <summary>The box in world space.</summary>
    public OrientedBox WorldBox
    {
        get
        {
            // Rows of the matrix are the local axes in world space, so dividing a row by its
            // length leaves the direction and the length goes into the half size: Size.X 2 at
            // scale 3 gives a half size of 3.
            var m = Transform.LocalToWorldMatrix;
            var scale = AxisScale(m);
            return new OrientedBox(
                Vector3.Transform(Center, m),
                Axis(new Vector3(m.M11, m.M12, m.M13), scale.X, Vector3.UnitX),
                Axis(new Vector3(m.M21, m.M22, m.M23), scale.Y, Vector3.UnitY),
                Axis(new Vector3(m.M31, m.M32, m.M33), scale.Z, Vector3.UnitZ),
                Vector3.Abs(Size) * 0.5f * scale);
        }
    }

    /// <summary>
    /// An axis scaled to zero has no direction; the fallback avoids dividing by zero, which would
    /// spread NaN through later tests.
    /// </summary>
    private static Vector3 Axis(Vector3 row, float length, Vector3 fallback) => length > 1e-12f ? row / length : fallback;

    public override Vector3 ClosestPoint(Vector3 worldPoint) => WorldBox.ClosestPoint(worldPoint);

    internal override bool RaycastShape(in Ray ray, float maxDistance, out float distance, out Vector3 normal)
        => WorldBox.Raycast(ray, maxDistance, out distance, out normal);
}

/// <summary>A box in world space: a centre, three unit axes and the half size along each.</summary>
public readonly record struct OrientedBox(Vector3 Center, Vector3 AxisX, Vector3 AxisY, Vector3 AxisZ, Vector3 HalfSize)
{
    private Vector3 Axis(int i) => i switch { 0 => AxisX, 1 => AxisY, _ => AxisZ };
    private static float Get(Vector3 v, int i) => i switch { 0 => v.X, 1 => v.Y, _ => v.Z };

    public Vector3 ClosestPoint(Vector3 p)
    {
        var d = p - Center;
        var result = Center;
        for (int i = 0; i < 3; i++)
        {
            var axis = Axis(i);
            float half = Get(HalfSize, i);
            // A point inside is returned unchanged. Half sizes must not be negative, since
            // Math.Clamp throws when min exceeds max; WorldBox ensures this with Abs.
            result += axis * Math.Clamp(Vector3.Dot(d, axis), -half, half);
        }
        return result;
    }

    /// <summary>Slab test in the box's own frame; a ray that starts inside does not hit.</summary>
    public bool Raycast(in Ray ray, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0;
        normal = default;
        var rel = ray.Origin - Center;
        float enter = float.NegativeInfinity, exit = float.PositiveInfinity;
        int enterAxis = -1;
        float enterSign = 0;
        for (int i = 0; i < 3; i++)
        {
            var axis = Axis(i);
            float o = Vector3.Dot(rel, axis), d = Vector3.Dot(ray.Direction, axis), half = Get(HalfSize, i);
            // A ray parallel to this slab never crosses its faces, so it misses if it starts
            // outside and otherwise leaves the interval unchanged.
            if (MathF.Abs(d) < 1e-12f)
            {
                if (MathF.Abs(o) > half) return false;
                continue;
            }
            float t1 = (-half - o) / d, t2 = (half - o) / d;
            float sign = -1f; // entering through the negative face
            if (t1 > t2) { (t1, t2) = (t2, t1); sign = 1f; }
            // The ray is inside the box only once it has entered all slabs, so the latest entry
            // counts and its face gives the normal. With o = 5, d = -1, half = 1, the swapped
            // times are 4 and 6 and the sign is +1.
            if (t1 > enter) { enter = t1; enterAxis = i; enterSign = sign; }
            exit = MathF.Min(exit, t2);
            if (enter > exit) return false;
        }
        // A negative entry means the origin is already inside or the box lies behind.
        if (enterAxis < 0 || enter < 0 || enter > maxDistance) return false;
        distance = enter;
        normal = Axis(enterAxis) * enterSign;
        return true;
    }

    /// <summary>Separating-axis test: true when the boxes touch or overlap.</summary>
    public bool Overlaps(in OrientedBox other)
    {
        const float EPS = 1e-6f;
        Span<float> r = stackalloc float[9];
        Span<float> absR = stackalloc float[9];
        var t = other.Center - Center;
        Span<float> tA = stackalloc float[3];
        for (int i = 0; i < 3; i++)
        {
            tA[i] = Vector3.Dot(t, Axis(i));
            for (int j = 0; j < 3; j++)
            {
                r[i * 3 + j] = Vector3.Dot(Axis(i), other.Axis(j));
                // The padding keeps nearly parallel edges, whose cross product is almost zero,
                // from reporting a false gap through rounding.
                absR[i * 3 + j] = MathF.Abs(r[i * 3 + j]) + EPS;
            }
        }
        var a = HalfSize;
        var b = other.HalfSize;
        for (int i = 0; i < 3; i++)
        {
            float rb = b.X * absR[i * 3] + b.Y * absR[i * 3 + 1] + b.Z * absR[i * 3 + 2];
            if (MathF.Abs(tA[i]) > Get(a, i) + rb) return false;
        }
        for (int j = 0; j < 3; j++)
        {
            float ra = a.X * absR[j] + a.Y * absR[3 + j] + a.Z * absR[6 + j];
            // Rebuilds the centre offset along the other box's axis from its components in this
            // box's frame.
            float tj = tA[0] * r[j] + tA[1] * r[3 + j] + tA[2] * r[6 + j];
            if (MathF.Abs(tj) > ra + Get(b, j)) return false;
        }
        // The nine edge-cross axes A_i x B_j.
        for (int i = 0; i < 3; i++)
        {
            int i1 = (i + 1) % 3, i2 = (i + 2) % 3;
            for (int j = 0; j < 3; j++)
            {
                int j1 = (j + 1) % 3, j2 = (j + 2) % 3;
                // The cross axis is perpendicular to A_i, so only the other two half sizes
                // contribute. It needs no normalising because both sides of the comparison scale
                // alike.
                float ra = Get(a, i1) * absR[i2 * 3 + j] + Get(a, i2) * absR[i1 * 3 + j];
                float rb = Get(b, j1) * absR[i * 3 + j2] + Get(b, j2) * absR[i * 3 + j1];
                float dist = tA[i2] * r[i1 * 3 + j] - tA[i1] * r[i2 * 3 + j];
                if (MathF.Abs(dist) > ra + rb) return false;
            }
        }
        return true;
    }
}
