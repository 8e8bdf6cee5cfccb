using System.Numerics;

namespace Engine.Raylib.Tests;

public class MeshLodTests
{
    [Theory]
    [InlineData(PrimitiveType.Sphere)]
    [InlineData(PrimitiveType.Capsule)]
    public void A_rounded_mesh_far_away_has_fewer_triangles_on_the_same_surface_facing_the_same_way(PrimitiveType type)
    {
        var mesh = PrimitiveMeshes.Create(type);
        var far = MeshLod.Far(mesh);

        Assert.NotSame(mesh, far);
        Assert.True(far.Triangles.Length * 2 <= mesh.Triangles.Length, $"{far.Triangles.Length / 3} of {mesh.Triangles.Length / 3} triangles kept");
        Assert.True(far.Bounds.Size.X > mesh.Bounds.Size.X * 0.85f && far.Bounds.Size.Y > mesh.Bounds.Size.Y * 0.85f, $"far size {far.Bounds.Size}, near size {mesh.Bounds.Size}");
        var v = far.Vertices;
        var n = far.Normals;
        var t = far.Triangles;
        // Every kept triangle still faces along its corners' normals, as the near mesh does.
        static float Facing(Vector3[] pos, Vector3[] nor, int[] tri, int i) =>
            Vector3.Dot(Vector3.Cross(pos[tri[i + 1]] - pos[tri[i]], pos[tri[i + 2]] - pos[tri[i]]), nor[tri[i]] + nor[tri[i + 1]] + nor[tri[i + 2]]);
        float nearSign = MathF.Sign(Facing(mesh.Vertices, mesh.Normals, mesh.Triangles, 0));
        for (int i = 0; i < t.Length; i += 3) Assert.Equal(nearSign, MathF.Sign(Facing(v, n, t, i)));
        Assert.Same(far, MeshLod.Far(mesh));
    }

    [Theory]
    [InlineData(PrimitiveType.Cube)]
    [InlineData(PrimitiveType.Cylinder)]
    [InlineData(PrimitiveType.Quad)]
    public void Simple_meshes_keep_their_detail(PrimitiveType type)
    {
        var mesh = PrimitiveMeshes.Create(type);
        Assert.Same(mesh, MeshLod.Far(mesh));
    }

    [Fact]
    public void A_long_thin_mesh_and_a_big_object_keep_their_detail()
    {
        var sphere = PrimitiveMeshes.Create(PrimitiveType.Sphere);
        var thin = new Mesh("rail")
        {
            Vertices = sphere.Vertices.Select(p => p * new Vector3(200f, 1f, 1f)).ToArray(),
            Normals = sphere.Normals,
            Triangles = sphere.Triangles,
        };
        Assert.Same(thin, MeshLod.Far(thin));

        using var host = new HeadlessHost();
        MeshRenderer small = null!, big = null!;
        host.Build(() =>
        {
            small = Renderer(Vector3.One * 3f);
            big = Renderer(Vector3.One * 40f);
        });
        Assert.NotSame(sphere, MeshLod.FarFor(small));
        Assert.Same(sphere, MeshLod.FarFor(big));

        MeshRenderer Renderer(Vector3 scale)
        {
            var go = new GameObject("ball");
            go.Transform.LocalScale = scale;
            var r = go.AddComponent<MeshRenderer>();
            r.Mesh = sphere;
            return r;
        }
    }
}
