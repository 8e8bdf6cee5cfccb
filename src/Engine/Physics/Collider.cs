using System.Numerics;

namespace Engine;

/// <summary>Base of the colliders: a trigger only reports overlaps; a solid one is hit by ray casts and bodies.</summary>
public abstract class Collider : Component
{
    public bool IsTrigger { get; set; }
    public bool Enabled { get; set; } = true;
    /// <summary>Centre in the object's local space.</summary>
    public Vector3 Center { get; set; }
}
