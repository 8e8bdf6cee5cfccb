namespace Engine;

public enum PrimitiveType { Sphere = 0, Capsule = 1, Cylinder = 2, Cube = 3, Plane = 4, Quad = 5, Cone = 6 }

/// <summary>
/// Ready-made scene objects: a primitive mesh, a fresh white material and a solid collider of the same shape
/// (a sphere for the sphere, a box for the rest: exact for the cube, the plane and the quad, the bounding box of
/// the round shapes).
/// </summary>
public static class Primitives
{
    public static GameObject Create(PrimitiveType type, string? name = null)
    {
        var go = new GameObject(name ?? type.ToString());
        var renderer = go.AddComponent<MeshRenderer>();
        var mesh = PrimitiveMeshes.Create(type);
        renderer.Mesh = mesh;
        renderer.Material = new Material(type + " material");
        if (type == PrimitiveType.Sphere) go.AddComponent<SphereCollider>().Radius = 0.5f;
        else
        {
            var box = go.AddComponent<BoxCollider>();
            box.Size = mesh.Bounds.Size;
            box.Center = mesh.Bounds.Center;
        }
        return go;
    }
}
