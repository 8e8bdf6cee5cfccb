/*
 * Checks how MeshLod swaps meshes for coarser ones, in two ways. Far and FarFor give a single
 * reduced mesh for distant rounded shapes, or the very same instance when detail must stay, which
 * is why the tests compare references. LevelFor picks from a primitive's Levels by an allowed
 * error, and AllowedError derives that error from the view and the object's bounds. The stated
 * error of each level is itself tested against the ideal shape, using points from Sampled measured
 * by Inside.
 */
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
        // At most half the triangles may remain, while the width and height below must keep over
        // 85 percent, so the reduction cannot come from shrinking the shape.
        Assert.True(far.Triangles.Length * 2 <= mesh.Triangles.Length, $"{far.Triangles.Length / 3} of {mesh.Triangles.Length / 3} triangles kept");
        Assert.True(far.Bounds.Size.X > mesh.Bounds.Size.X * 0.85f && far.Bounds.Size.Y > mesh.Bounds.Size.Y * 0.85f, $"far size {far.Bounds.Size}, near size {mesh.Bounds.Size}");
        var v = far.Vertices;
        var n = far.Normals;
        var t = far.Triangles;
        // Every kept triangle still faces along its corners' normals, as the near mesh does.
        static float Facing(Vector3[] pos, Vector3[] nor, int[] tri, int i) =>
            Vector3.Dot(Vector3.Cross(pos[tri[i + 1]] - pos[tri[i]], pos[tri[i + 2]] - pos[tri[i]]), nor[tri[i]] + nor[tri[i + 1]] + nor[tri[i + 2]]);
        // Facing gives the dot product of a triangle's winding normal and the sum of its corner
        // normals. Only the sign matters: the near mesh's first triangle sets it, and a flipped
        // far triangle would give the opposite sign, a collapsed one zero.
        float nearSign = MathF.Sign(Facing(mesh.Vertices, mesh.Normals, mesh.Triangles, 0));
        for (int i = 0; i < t.Length; i += 3) Assert.Equal(nearSign, MathF.Sign(Facing(v, n, t, i)));
        // Asking again must return the same instance, so the reduced mesh is built once per source
        // mesh.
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
        // Stretching only X makes the unit sphere about 200 long and 1 thick, with the triangle
        // count unchanged, so the proportions alone decide that detail is kept.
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
        // Both renderers share one mesh instance and differ only in scale, 3 against 40, so the
        // choice must depend on the object's size in the world.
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

    [Theory]
    [InlineData(PrimitiveType.Sphere)]
    [InlineData(PrimitiveType.Capsule)]
    [InlineData(PrimitiveType.Cylinder)]
    [InlineData(PrimitiveType.Cone)]
    public void Each_level_of_a_round_primitive_has_fewer_triangles_and_strays_from_the_shape_no_more_than_it_says(PrimitiveType type)
    {
        var mesh = PrimitiveMeshes.Create(type);
        Assert.NotEmpty(mesh.Levels);
        // Heights are rounded to four decimals so that float noise does not make one ring look
        // like two when the sets are compared.
        var heights = mesh.Vertices.Select(v => MathF.Round(v.Y, 4)).ToHashSet();
        foreach (var level in mesh.Levels)
        {
            // Index counts come in threes: a level keeps at least one triangle and drops at least
            // one.
            Assert.InRange(level.Mesh.Triangles.Length, 3, mesh.Triangles.Length - 3);
            Assert.Equal(mesh.Bounds.Size.Y, level.Mesh.Bounds.Size.Y, 4);
            // Facets lie inside the round shape, short of it by at most the stated error.
            float deepest = 0f;
            foreach (var p in Sampled(level.Mesh, 4))
            {
                float inside = Inside(type, p);
                Assert.True(inside >= -1e-4f, $"{type}: a point of a level lies {-inside} outside the shape");
                deepest = MathF.Max(deepest, inside);
            }
            Assert.InRange(deepest, 0f, level.Error.Length() * 1.01f + 1e-5f);
            // A level that says it strays only across the axis keeps every ring at its height.
            if (level.Error.Y == 0f) Assert.Subset(heights, level.Mesh.Vertices.Select(v => MathF.Round(v.Y, 4)).ToHashSet());
        }
    }

    // How far a point lies inside the ideal round shape of a primitive (negative: outside).
    private static float Inside(PrimitiveType type, Vector3 p)
    {
        float radial = MathF.Sqrt(p.X * p.X + p.Z * p.Z);
        // The curved parts have radius 0.5 at their widest. Points on a flat cap lie on the true
        // surface, so Min counts them as zero deep unless they stick out past the rim; otherwise a
        // cap's centre would seem 0.5 deep. The cone's radius shrinks linearly, for example to
        // 0.25 at height 0, and its depth is measured horizontally.
        return type switch
        {
            PrimitiveType.Sphere => 0.5f - p.Length(),
            PrimitiveType.Capsule => 0.5f - Vector3.Distance(p, new Vector3(0, Math.Clamp(p.Y, -0.5f, 0.5f), 0)),
            PrimitiveType.Cylinder => MathF.Abs(p.Y) >= 0.9999f ? MathF.Min(0.5f - radial, 0f) : 0.5f - radial,
            _ => p.Y <= -0.4999f ? MathF.Min(0.5f - radial, 0f) : 0.5f * (0.5f - p.Y) - radial,
        };
    }

    [Fact]
    public void The_level_taken_is_the_cheapest_within_the_error_under_the_object_s_own_stretch()
    {
        var sphere = PrimitiveMeshes.Create(PrimitiveType.Sphere);
        // No allowed error means the full mesh, while 10, far more than the unit sphere's size,
        // admits even the coarsest level.
        Assert.Same(sphere, MeshLod.LevelFor(sphere, Vector3.One, 0f));
        var coarsest = sphere.Levels.MinBy(l => l.Mesh.Triangles.Length);
        Assert.Same(coarsest.Mesh, MeshLod.LevelFor(sphere, Vector3.One, 10f));

        // A blade of kelp: thin across, tall. Fewer segments round it stray only across, so they come long before fewer rings on its ends.
        var capsule = PrimitiveMeshes.Create(PrimitiveType.Capsule);
        var blade = new Vector3(0.5f, 8f, 0.25f);
        var taken = MeshLod.LevelFor(capsule, blade, 0.02f);
        // Single throws when the full capsule was returned, since that is not among its own
        // levels, so this also proves that a reduced level was taken.
        var level = capsule.Levels.Single(l => l.Mesh == taken);
        // The error is stretched per axis like the object: 0.01 across X becomes 0.005, but 0.01
        // along Y becomes 0.08, well over the 0.02 allowed.
        Assert.InRange((blade * level.Error).Length(), 0f, 0.02f);
        Assert.Equal(0f, level.Error.Y);
        Assert.All(capsule.Levels.Where(l => (blade * l.Error).Length() <= 0.02f), l => Assert.InRange(l.Mesh.Triangles.Length, taken.Triangles.Length, int.MaxValue));
    }

    [Fact]
    public void The_error_a_view_allows_grows_with_depth_and_shrinks_with_the_pixels_an_eye_s_lens_enlarges()
    {
        var view = new ViewSetup(Matrix4x4.Identity, ViewSetup.Perspective(60f, 16f / 9f, 0.1f, 500f), Vector3.Zero, Quaternion.Identity, 60f, 16f / 9f, 0.1f, 500f, 0, 0, 1280, 720);
        float near = MeshLod.AllowedError(view, new Bounds(new Vector3(0, 0, 11f), Vector3.One * 2f));
        float far = MeshLod.AllowedError(view, new Bounds(new Vector3(0, 0, 21f), Vector3.One * 2f));
        // Nearest depths 10 and 20 m; a metre at 10 m covers 720 / 2 / tan 30° / 10 pixels.
        Assert.Equal(MeshLod.MAX_ERROR_PIXELS * 10f / (360f / MathF.Tan(MathF.PI / 6f)), near, 4);
        // Twice the nearest depth halves the pixels a metre covers, so twice the error fits in the
        // same pixel limit.
        Assert.Equal(2f * near, far, 4);
        // This box spans depths -0.5 to 1.5 and so reaches behind the eye, where no error is
        // allowed and full detail stays.
        Assert.Equal(0f, MeshLod.AllowedError(view, new Bounds(new Vector3(0, 0, 0.5f), Vector3.One * 2f)));
        Assert.Equal(near / 1.32f, MeshLod.AllowedError(view with { Magnification = 1.32f }, new Bounds(new Vector3(0, 0, 11f), Vector3.One * 2f)), 4);
    }

    // Points on a mesh's surface: its corners, and points spread over each triangle.
    private static List<Vector3> Sampled(Mesh mesh, int steps)
    {
        var v = mesh.Vertices;
        var t = mesh.Triangles;
        var points = new List<Vector3>();
        for (int i = 0; i < t.Length; i += 3)
            for (int a = 0; a <= steps; a++)
                for (int b = 0; a + b <= steps; b++)
                {
                    // The weights u, w and 1 - u - w sum to one, so each point lies on the
                    // triangle, corners and edges included. Four steps give 15 points per
                    // triangle; steps must be above zero, or the division yields NaN.
                    float u = a / (float)steps, w = b / (float)steps;
                    points.Add(v[t[i]] * (1 - u - w) + v[t[i + 1]] * u + v[t[i + 2]] * w);
                }
        return points;
    }
}
