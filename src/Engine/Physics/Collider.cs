using System.Numerics;

namespace Engine;

/// <summary>
/// Base of the colliders: a trigger only reports overlaps; a solid one is hit by ray casts and bodies.
/// A collider takes part in physics while it is enabled and its object is active. It moves with its
/// object; when the object (or a parent) has a <see cref="Rigidbody"/>, the collider belongs to that moving body.
/// </summary>
public abstract class Collider : Component, IDestroyable
{
    public bool IsTrigger { get; set; }
    public bool Enabled { get; set; } = true;
    /// <summary>Centre in the object's local space.</summary>
    public Vector3 Center { get; set; }

    /// <summary>The body this collider moves with: on its own object or the nearest parent, or null for a static collider.</summary>
    public Rigidbody? AttachedRigidbody => GameObject.GetComponentInParent<Rigidbody>();

    /// <summary>Enabled, on an active object, not destroyed.</summary>
    public bool IsActive => Enabled && !IsDestroyed && GameObject.ActiveInHierarchy;

    /// <summary>The point of the collider's shape (or inside it) nearest to a world point.</summary>
    public abstract Vector3 ClosestPoint(Vector3 worldPoint);

    /// <summary>
    /// The first crossing of the ray into the shape within <paramref name="maxDistance"/>. A ray that starts
    /// inside the shape does not hit it.
    /// </summary>
    internal abstract bool RaycastShape(in Ray ray, float maxDistance, out float distance, out Vector3 normal);

    void IDestroyable.OnAdded() => Runtime.Current.Physics.Add(this);
    void IDestroyable.OnRemoved() => Runtime.CurrentOrNull?.Physics.Remove(this);

    /// <summary>Length of a row of the world matrix: the scale along that local axis.</summary>
    private protected static Vector3 AxisScale(in Matrix4x4 m)
        => new(new Vector3(m.M11, m.M12, m.M13).Length(), new Vector3(m.M21, m.M22, m.M23).Length(), new Vector3(m.M31, m.M32, m.M33).Length());
}
