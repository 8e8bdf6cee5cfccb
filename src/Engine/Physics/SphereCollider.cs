/*
 * Answers closest-point and ray queries for a sphere whose world centre and radius are worked out
 * anew from the transform on each call.
 */
using System.Numerics;

namespace Engine;

/// <summary>A sphere around <see cref="Collider.Center"/>; the object's largest scale axis scales the radius.</summary>
public sealed class SphereCollider : Collider
{
    public float Radius { get; set; } = 0.5f;

    public Vector3 WorldCenter => Transform.TransformPoint(Center);

    public float WorldRadius
    {
        get
        {
            var s = AxisScale(Transform.LocalToWorldMatrix);
            return MathF.Abs(Radius) * MathF.Max(s.X, MathF.Max(s.Y, s.Z));
        }
    }

    public override Vector3 ClosestPoint(Vector3 worldPoint)
    {
        var c = WorldCenter;
        var d = worldPoint - c;
        float r = WorldRadius;
        // Points inside come back unchanged, which also keeps a zero-length d out of Normalize,
        // where it would give NaN.
        return d.LengthSquared() <= r * r ? worldPoint : c + Vector3.Normalize(d) * r;
    }

    internal override bool RaycastShape(in Ray ray, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0;
        normal = default;
        var c = WorldCenter;
        float r = WorldRadius;
        var m = ray.Origin - c;
        float b = Vector3.Dot(m, ray.Direction);
        float cc = m.LengthSquared() - r * r;
        if (cc <= 0) return false; // starts inside
        if (b > 0) return false;   // points away
        // Solves t² + 2bt + cc = 0, which needs a unit direction; the smaller root is the entry.
        // From 5 units before a radius-1 sphere: b = -5, cc = 24, disc = 1, t = 4.
        float disc = b * b - cc;
        if (disc < 0) return false;
        float t = -b - MathF.Sqrt(disc);
        if (t > maxDistance) return false;
        distance = t;
        normal = Vector3.Normalize(ray.GetPoint(t) - c);
        return true;
    }
}
