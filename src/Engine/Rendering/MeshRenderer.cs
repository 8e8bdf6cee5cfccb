namespace Engine;

/// <summary>
/// Draws a mesh with a material at its object's transform. On a static object the window host merges it
/// with the other static geometry of the same look; moving a static object or changing its mesh or material
/// makes the host rebuild that batch (it compares versions every frame).
/// </summary>
public sealed class MeshRenderer : Behaviour
{
    private Material _material = new();

    public Mesh? Mesh { get; set; }

    /// <summary>This renderer's material; assigning one shares it.</summary>
    public Material Material
    {
        get => _material;
        set => _material = value ?? new Material();
    }

    /// <summary>The mesh's bounds in world space (an axis-aligned box around the transformed bounds).</summary>
    public Bounds WorldBounds => Mesh is null ? new Bounds(Transform.Position, default) : Mesh.Bounds.Transformed(Transform.LocalToWorldMatrix);

    /// <summary>Whether the runtime's list of renderers holds this one (kept by <see cref="RenderWorld"/>).</summary>
    internal enum Listing : byte { Out, In, Leaving }
    internal Listing _listed;

    protected internal override void OnEnable() => Runtime.Current.Rendering.Add(this);
    protected internal override void OnDisable() => Runtime.Current.Rendering.Remove(this);
}
