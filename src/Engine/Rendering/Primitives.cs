namespace Engine;

public enum PrimitiveType { Sphere = 0, Capsule = 1, Cylinder = 2, Cube = 3, Plane = 4, Quad = 5, Cone = 6 }

/// <summary>Ready-made scene objects with a primitive mesh and a fresh white material.</summary>
public static class Primitives
{
    public static GameObject Create(PrimitiveType type, string? name = null)
    {
        var go = new GameObject(name ?? type.ToString());
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.Mesh = PrimitiveMeshes.Create(type);
        renderer.Material = new Material(type + " material");
        return go;
    }
}
