/*
 * Checks mesh data and what is built on it: the winding, size and ray-cast surface of the
 * primitives, the rules for a mesh made in code, and the world bounds of a renderer. Tests of the
 * mesh alone need no host; those that create game objects build them in a HeadlessHost first.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.Rendering;

public class MeshTests
{
    [Theory]
    [InlineData(PrimitiveType.Cube)]
    [InlineData(PrimitiveType.Sphere)]
    [InlineData(PrimitiveType.Cylinder)]
    [InlineData(PrimitiveType.Cone)]
    [InlineData(PrimitiveType.Plane)]
    [InlineData(PrimitiveType.Capsule)]
    [InlineData(PrimitiveType.Quad)]
    public void Primitive_triangles_face_the_way_their_normals_point(PrimitiveType type)
    {
        var mesh = PrimitiveMeshes.Create(type);
        var v = mesh.Vertices;
        var n = mesh.Normals;
        var t = mesh.Triangles;

        // Normals and texture coordinates run parallel to the vertices, so the triangle indices
        // serve all three arrays.
        Assert.Equal(v.Length, n.Length);
        Assert.Equal(v.Length, mesh.Uv.Length);
        Assert.NotEmpty(t);
        for (int i = 0; i < t.Length; i += 3)
        {
            // The cross product of two edges points to the side the winding faces. It is compared
            // with the sum of the corner normals, as on a curved shape no single one need match
            // the flat face. A triangle without area gives 0 and fails too.
            var face = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            Assert.True(Vector3.Dot(face, n[t[i]] + n[t[i + 1]] + n[t[i + 2]]) > 0, $"triangle {i / 3} of {type} winds backwards");
        }
    }

    [Theory]
    [InlineData(PrimitiveType.Cube, 1f, 1f, 1f)]
    [InlineData(PrimitiveType.Sphere, 1f, 1f, 1f)]
    [InlineData(PrimitiveType.Cylinder, 1f, 2f, 1f)]
    [InlineData(PrimitiveType.Capsule, 1f, 2f, 1f)]
    [InlineData(PrimitiveType.Cone, 1f, 1f, 1f)]
    [InlineData(PrimitiveType.Plane, 10f, 0f, 10f)]
    [InlineData(PrimitiveType.Quad, 1f, 1f, 0f)]
    public void Primitives_have_their_documented_size_about_the_origin(PrimitiveType type, float x, float y, float z)
    {
        var b = PrimitiveMeshes.Create(type).Bounds;
        Assert.True(Vector3.Distance(new Vector3(x, y, z), b.Size) < 1e-3f, $"{type} size {b.Size}");
        // The centre is checked as well, since a shape of the right size could still sit off the
        // origin.
        Assert.InRange(b.Center.Length(), 0f, 1e-3f);
    }

    [Fact]
    public void A_mesh_built_in_code_gets_normals_and_every_change_bumps_its_version()
    {
        // One triangle in the xy plane wound to face -z, towards a camera looking along +z.
        var mesh = Mesh.Create("tri", [new(0, 0, 0), new(0, 1, 0), new(1, 0, 0)], [0, 1, 2]);
        // No normals were passed in, so they come from the winding: the edges (0, 1, 0) and (1, 0,
        // 0) have the cross product (0, 0, -1).
        Assert.InRange(Vector3.Distance(-Vector3.UnitZ, mesh.Normals[0]), 0f, 1e-5f);

        // Compared as greater, not as plus one, so a change may raise the version by more than one
        // step.
        int before = mesh.Version;
        mesh.Colors = [Color.Red, Color.Red, Color.Red];
        Assert.True(mesh.Version > before, $"version {mesh.Version} after {before}");

        var copy = mesh.Vertices;
        // Vertices hands out a copy, so editing an element does not reach the mesh; a change has
        // to be assigned as a whole array.
        copy[0] = new Vector3(5, 5, 5);
        Assert.Equal(Vector3.Zero, mesh.Vertices[0]);
        // Index 7 points past the three vertices, and the setter rejects it on assignment.
        Assert.Throws<ArgumentException>(() => mesh.Triangles = [0, 1, 7]);
    }

    [Fact]
    public void World_bounds_follow_the_transform()
    {
        using var host = new HeadlessHost();
        MeshRenderer r = null!;
        host.Build(() =>
        {
            var go = Primitives.Create(PrimitiveType.Cube);
            go.Transform.Position = new Vector3(3, 0, 0);
            go.Transform.LocalScale = new Vector3(2, 4, 2);
            // The quarter turn swaps the x and z extents, both 2, so the bounds stay 2 by 4 by 2.
            go.Transform.EulerAngles = new Vector3(0, 90, 0);
            r = go.GetComponent<MeshRenderer>()!;
        });
        var b = r.WorldBounds;
        Assert.InRange(Vector3.Distance(new Vector3(3, 0, 0), b.Center), 0f, 1e-4f);
        Assert.InRange(Vector3.Distance(new Vector3(2, 4, 2), b.Size), 0f, 1e-3f);
    }

    [Theory]
    [InlineData(PrimitiveType.Cube, 2.5f)]
    [InlineData(PrimitiveType.Sphere, 2.5f)]
    [InlineData(PrimitiveType.Plane, 3f)]
    public void Made_primitives_are_hit_by_ray_casts_on_their_surface(PrimitiveType type, float distance)
    {
        using var host = new HeadlessHost();
        host.Build(() => Primitives.Create(type, "target").Transform.Position = new Vector3(0, 0, 0));
        // The cube and the sphere both reach z = -0.5, which is 2.5 from the start at -3. The
        // plane is flat in y, so a ray along z would run within its surface; it is hit from 3
        // above instead, away from its centre.
        var ray = type == PrimitiveType.Plane ? new Ray(new Vector3(1, 3, 1), -Vector3.UnitY) : new Ray(new Vector3(0, 0, -3), Vector3.UnitZ);
        Assert.True(Engine.Physics.Raycast(ray, out var hit));
        Assert.Equal("target", hit.Collider.Name);
        Assert.Equal(distance, hit.Distance, 3);
    }
}
