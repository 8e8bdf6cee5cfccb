/*
 * Keeps a scene object's local position, rotation and scale and the links of the parent-child
 * tree, and derives world values from them on demand. World setters convert into the parent's
 * space and end in the local setters, which mark the whole subtree stale; the next matrix read
 * rebuilds the cache, pulling stale ancestors up to date on the way. SetParent relinks the tree
 * while keeping parent links, child lists, the scene's root list and active-state notification in
 * step. A transform without a parent is listed among its scene's roots instead of in a child list.
 */
using System.Numerics;

namespace Engine;

public enum Space { World = 0, Self = 1 }

/// <summary>Position, rotation and scale of a scene object relative to its parent, and the hierarchy itself.</summary>
public sealed class Transform : Component
{
    private readonly List<Transform> _children = new();
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Matrix4x4 _localToWorld = Matrix4x4.Identity;
    /// <summary>
    /// True while _localToWorld is out of date. Changing a pose sets it on the whole subtree,
    /// because each descendant's cached matrix contains this one's.
    /// </summary>
    private bool _dirty = true;

    /// <summary>Bumped whenever this transform or an ancestor moves; the window host uses it to notice static geometry moving.</summary>
    public int Version { get; private set; }

    public Transform? Parent { get; private set; }
    public IReadOnlyList<Transform> Children => _children;
    public int ChildCount => _children.Count;
    public Transform GetChild(int index) => _children[index];

    public Transform Root
    {
        get
        {
            var t = this;
            while (t.Parent is not null) t = t.Parent;
            return t;
        }
    }

    public Vector3 LocalPosition { get => _localPosition; set { _localPosition = value; MarkDirty(); } }
    /// <summary>
    /// Normalizing on every write stops repeated multiplication in Rotate from drifting away from
    /// unit length, which the matrix built from it relies on.
    /// </summary>
    public Quaternion LocalRotation { get => _localRotation; set { _localRotation = Quaternion.Normalize(value); MarkDirty(); } }
    public Vector3 LocalScale { get => _localScale; set { _localScale = value; MarkDirty(); } }

    public Vector3 LocalEulerAngles { get => MathEx.ToEuler(_localRotation); set => LocalRotation = MathEx.Euler(value); }

    public Vector3 Position
    {
        get => LocalToWorldMatrix.Translation;
        set => LocalPosition = Parent is null ? value : Parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get => Parent is null ? _localRotation : Quaternion.Normalize(Parent.Rotation * _localRotation);
        // World rotation is parent * local, so the local part is the parent's inverse * world.
        set => LocalRotation = Parent is null ? value : Quaternion.Inverse(Parent.Rotation) * value;
    }

    public Vector3 EulerAngles { get => MathEx.ToEuler(Rotation); set => Rotation = MathEx.Euler(value); }

    /// <summary>The product of the scales up the hierarchy (exact without rotated, non-uniform parents).</summary>
    public Vector3 LossyScale => Parent is null ? _localScale : Parent.LossyScale * _localScale;

    public Vector3 Forward { get => Vector3.Transform(MathEx.Forward, Rotation); set => Rotation = MathEx.LookRotation(value); }
    public Vector3 Right => Vector3.Transform(MathEx.Right, Rotation);
    public Vector3 Up => Vector3.Transform(MathEx.Up, Rotation);

    /// <summary>Row-vector matrix (System.Numerics convention): world = local * LocalToWorldMatrix.</summary>
    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            if (_dirty)
            {
                // Row vectors apply the leftmost factor first: scale, rotate, then translate.
                // Unrotated, with scale 2 and position (10,0,0), local (1,0,0) becomes (12,0,0);
                // translating first would give (22,0,0).
                var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
                _localToWorld = Parent is null ? local : local * Parent.LocalToWorldMatrix;
                _dirty = false;
            }
            return _localToWorld;
        }
    }

    /// <summary>
    /// A matrix that cannot be inverted, such as one with a zero scale, yields identity, so
    /// InverseTransformPoint then returns its input unchanged.
    /// </summary>
    public Matrix4x4 WorldToLocalMatrix => Matrix4x4.Invert(LocalToWorldMatrix, out var inv) ? inv : Matrix4x4.Identity;

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocalMatrix);
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Rotation = rotation;
        Position = position;
    }

    /// <summary>
    /// The Self delta is only rotated, not scaled: a length of 1 moves one world unit even when the
    /// object's scale is 2.
    /// </summary>
    public void Translate(Vector3 delta, Space relativeTo = Space.Self)
        => Position += relativeTo == Space.Self ? TransformDirection(delta) : delta;

    /// <summary>Rotates by Euler angles (degrees), about own axes (Self) or world axes (World).</summary>
    public void Rotate(Vector3 eulerDegrees, Space relativeTo = Space.Self) => Rotate(MathEx.Euler(eulerDegrees), relativeTo);

    public void Rotate(Vector3 axis, float degrees, Space relativeTo = Space.Self)
    {
        // The limit is on the squared length, so axes shorter than about 1e-6 are ignored;
        // normalizing a zero axis would give NaN.
        if (axis.LengthSquared() < 1e-12f) return;
        Rotate(Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * MathEx.DEG2RAD), relativeTo);
    }

    private void Rotate(Quaternion delta, Space relativeTo)
    {
        // The right-hand quaternion acts first, so delta on the right turns about the object's own
        // axes and delta on the left about the world's.
        if (relativeTo == Space.Self) LocalRotation = _localRotation * delta;
        else Rotation = delta * Rotation;
    }

    /// <summary>Rotates about an axis through a world point.</summary>
    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        if (axis.LengthSquared() < 1e-12f) return;
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * MathEx.DEG2RAD);
        // Turns the offset from the pivot: 180 degrees about Y through (1,0,0) takes (3,0,0) to
        // (-1,0,0).
        Position = point + Vector3.Transform(Position - point, q);
        Rotation = q * Rotation;
    }

    public void LookAt(Vector3 worldTarget) => LookAt(worldTarget, MathEx.Up);

    public void LookAt(Vector3 worldTarget, Vector3 worldUp)
    {
        var dir = worldTarget - Position;
        if (dir.LengthSquared() < 1e-12f) return;
        Rotation = MathEx.LookRotation(dir, worldUp);
    }

    public void LookAt(Transform target) => LookAt(target.Position);

    /// <summary>Re-parents; with <paramref name="worldPositionStays"/> the world pose is kept.</summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == Parent) return;
        // Starts at the new parent itself, so parenting to oneself is refused too. It runs before
        // any change, so a throw leaves the hierarchy intact.
        for (var p = parent; p is not null; p = p.Parent)
            if (p == this) throw new InvalidOperationException($"Cannot parent '{Name}' under its own descendant.");

        // These values depend on the old ancestors and must be read before the links change.
        bool wasActive = GameObject.ActiveInHierarchy;
        var pos = Position;
        var rot = Rotation;
        var scale = LossyScale;

        // Must precede MoveToScene, since the root entry belongs to the old scene.
        if (Parent is null) GameObject.Scene.RemoveRoot(GameObject);
        else Parent._children.Remove(this);

        Parent = parent;
        if (parent is null) GameObject.Scene.AddRoot(GameObject);
        else
        {
            parent._children.Add(this);
            if (parent.GameObject.Scene != GameObject.Scene) MoveToScene(parent.GameObject.Scene);
        }

        if (worldPositionStays)
        {
            // Divides out the new parent's scale: world scale 6 under a parent of 3 gives local 2.
            // The Rotation and Position setters below convert through the new Parent, so it must
            // already be assigned.
            var ps = parent?.LossyScale ?? Vector3.One;
            _localScale = new Vector3(Div(scale.X, ps.X), Div(scale.Y, ps.Y), Div(scale.Z, ps.Z));
            Rotation = rot;
            Position = pos;
        }
        // Needed when the local pose is kept: no setter has run, yet the new parent changes the
        // world matrix.
        MarkDirty();

        bool isActive = GameObject.ActiveInHierarchy;
        // Raised last, so the tree and pose are already final when it runs.
        if (wasActive != isActive) Runtime.Current.Objects.HierarchyActiveChanged(GameObject, isActive);
    }

    /// <summary>
    /// A near-zero divisor returns a unchanged instead of an infinite or NaN scale.
    /// </summary>
    private static float Div(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    internal void MoveToScene(Scene scene)
    {
        GameObject.Scene = scene;
        foreach (var c in _children) c.MoveToScene(scene);
    }

    internal void DetachForDestroy()
    {
        if (Parent is null) GameObject.Scene.RemoveRoot(GameObject);
        else Parent._children.Remove(this);
        Parent = null;
    }

    public int GetSiblingIndex() => Parent is null ? GameObject.Scene.RootIndex(GameObject) : Parent._children.IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        if (Parent is null) { GameObject.Scene.SetRootIndex(GameObject, index); return; }
        // Removing first means the index counts the remaining siblings: with three children,
        // int.MaxValue clamps to 2, which appends.
        Parent._children.Remove(this);
        Parent._children.Insert(Math.Clamp(index, 0, Parent._children.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>A descendant by a path of child names separated by '/', or null.</summary>
    public Transform? Find(string path)
    {
        var current = this;
        // Empty parts are skipped, so "/a//b" equals "a/b" and an empty path returns this
        // transform.
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            Transform? next = null;
            // Takes the first live match and does not backtrack: if two children are named "a" and
            // only the second has "b", "a/b" gives null.
            foreach (var c in current._children)
                if (c.Name == part && !c.IsDestroyed) { next = c; break; }
            if (next is null) return null;
            current = next;
        }
        return current;
    }

    public bool IsChildOf(Transform other)
    {
        // Starts at this transform, so it counts as a child of itself.
        for (var t = this; t is not null; t = t.Parent)
            if (t == other) return true;
        return false;
    }

    private void MarkDirty()
    {
        _dirty = true;
        Version++;
        // Recurses even when already dirty; stopping early would leave descendants' Version
        // unchanged after a further move.
        foreach (var c in _children) c.MarkDirty();
    }
}
