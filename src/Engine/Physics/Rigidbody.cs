using System.Numerics;

namespace Engine;

/// <summary>Axes on which the physics step may not move or turn a body (world axes).</summary>
[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 2,
    FreezePositionY = 4,
    FreezePositionZ = 8,
    FreezeRotationX = 16,
    FreezeRotationY = 32,
    FreezeRotationZ = 64,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

public enum ForceMode
{
    /// <summary>A force (mass-dependent) acting over the frame in which it is added.</summary>
    Force = 0,
    /// <summary>An instant kick (mass-dependent).</summary>
    Impulse = 1,
    /// <summary>An instant change of velocity.</summary>
    VelocityChange = 2,
    /// <summary>An acceleration acting over the frame in which it is added.</summary>
    Acceleration = 5,
}

/// <summary>
/// A moving body. The physics step (phase 2) moves it by its velocity, adds gravity and the forces added
/// since the last step, and keeps frozen axes still. A kinematic body ignores forces and gravity and moves
/// only by <see cref="MovePosition"/> (or by code writing its transform). Bodies are not pushed apart by
/// solid colliders: contacts are reported through triggers only.
/// </summary>
public sealed class Rigidbody : Component, IDestroyable
{
    private float _mass = 1f;
    private Vector3 _pendingAcceleration;
    private Vector3 _pendingVelocityChange;
    private Vector3? _pendingPosition;

    /// <summary>World units per second.</summary>
    public Vector3 Velocity { get; set; }
    /// <summary>Radians per second about world axes.</summary>
    public Vector3 AngularVelocity { get; set; }
    public bool UseGravity { get; set; } = true;
    public bool IsKinematic { get; set; }
    public RigidbodyConstraints Constraints { get; set; }

    public float Mass
    {
        get => _mass;
        set => _mass = float.IsFinite(value) && value > 1e-6f ? value : 1e-6f;
    }

    public Vector3 Position => Transform.Position;

    /// <summary>True when no position axis may move: the body is held in place.</summary>
    public bool IsPositionFrozen => (Constraints & RigidbodyConstraints.FreezePosition) == RigidbodyConstraints.FreezePosition;

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        switch (mode)
        {
            case ForceMode.Force: _pendingAcceleration += force / _mass; break;
            case ForceMode.Acceleration: _pendingAcceleration += force; break;
            case ForceMode.Impulse: _pendingVelocityChange += force / _mass; break;
            case ForceMode.VelocityChange: _pendingVelocityChange += force; break;
        }
    }

    /// <summary>Moves the body to a world position in the next physics step; frozen axes keep their value.</summary>
    public void MovePosition(Vector3 position) => _pendingPosition = position;

    /// <summary>One physics step of <paramref name="dt"/> seconds; <paramref name="frameDt"/> is the whole frame's time, over which the added forces act.</summary>
    internal void Integrate(float dt, float frameDt, Vector3 gravity)
    {
        var c = Constraints;
        var position = Transform.Position;
        if (IsKinematic)
        {
            _pendingAcceleration = _pendingVelocityChange = Vector3.Zero;
            if (_pendingPosition is { } target)
            {
                var moved = KeepFrozen(position, target, c);
                Velocity = dt > 0 ? (moved - position) / dt : Vector3.Zero;
                Transform.Position = moved;
                _pendingPosition = null;
            }
            else Velocity = Vector3.Zero;
            return;
        }

        var v = Velocity + _pendingAcceleration * frameDt + _pendingVelocityChange;
        _pendingAcceleration = _pendingVelocityChange = Vector3.Zero;
        if (UseGravity) v += gravity * dt;
        v = Freeze(v, c, RigidbodyConstraints.FreezePositionX, RigidbodyConstraints.FreezePositionY, RigidbodyConstraints.FreezePositionZ);
        Velocity = v;
        var w = Freeze(AngularVelocity, c, RigidbodyConstraints.FreezeRotationX, RigidbodyConstraints.FreezeRotationY, RigidbodyConstraints.FreezeRotationZ);
        AngularVelocity = w;

        bool teleported = false;
        if (_pendingPosition is { } teleport)
        {
            position = KeepFrozen(position, teleport, c);
            _pendingPosition = null;
            teleported = true;
        }
        // A body at rest leaves its transform untouched, so the transform's version stays put.
        if (teleported || (v != Vector3.Zero && dt > 0)) Transform.Position = position + v * dt;

        float angle = w.Length() * dt;
        if (angle > 1e-9f) Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.Normalize(w), angle) * Transform.Rotation;
    }

    private static Vector3 KeepFrozen(Vector3 current, Vector3 target, RigidbodyConstraints c) => new(
        (c & RigidbodyConstraints.FreezePositionX) != 0 ? current.X : target.X,
        (c & RigidbodyConstraints.FreezePositionY) != 0 ? current.Y : target.Y,
        (c & RigidbodyConstraints.FreezePositionZ) != 0 ? current.Z : target.Z);

    private static Vector3 Freeze(Vector3 v, RigidbodyConstraints c, RigidbodyConstraints x, RigidbodyConstraints y, RigidbodyConstraints z) => new(
        (c & x) != 0 ? 0 : v.X,
        (c & y) != 0 ? 0 : v.Y,
        (c & z) != 0 ? 0 : v.Z);

    void IDestroyable.OnAdded() => Runtime.Current.Physics.Add(this);
    void IDestroyable.OnRemoved() => Runtime.CurrentOrNull?.Physics.Remove(this);
}
