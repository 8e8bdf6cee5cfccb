using System.Numerics;

namespace Engine;

/// <summary>
/// The built-in shapes, centred on the origin: a 1-unit box; a sphere of radius 0.5; a cylinder and a
/// capsule of radius 0.5 and height 2; a cone of radius 0.5 and height 1 (tip up); a 10 × 10 plane facing
/// up, in 10 × 10 cells; a 1 × 1 quad facing -z (towards a camera looking along +z). Each call makes a new mesh.
/// </summary>
public static class PrimitiveMeshes
{
    private const int SEGMENTS = 24;

    public static Mesh Create(PrimitiveType type) => type switch
    {
        PrimitiveType.Cube => Box(),
        PrimitiveType.Sphere => Sphere(),
        PrimitiveType.Cylinder => Cylinder(),
        PrimitiveType.Cone => Cone(),
        PrimitiveType.Plane => Plane(),
        PrimitiveType.Capsule => Capsule(),
        PrimitiveType.Quad => Quad(),
        _ => throw new ArgumentOutOfRangeException(nameof(type)),
    };

    public static Mesh Box()
    {
        var b = new Builder("Cube");
        Vector3[] normals = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var n in normals)
        {
            // u and v span the face so that the texture reads upright (or north-up on the top and bottom).
            var up = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitZ : Vector3.UnitY;
            var right = Vector3.Cross(n, up);
            b.Quad(n * 0.5f, right * 0.5f, up * 0.5f, n);
        }
        return b.Build();
    }

    public static Mesh Plane()
    {
        var b = new Builder("Plane");
        const int cells = 10;
        int start = b.Count;
        for (int z = 0; z <= cells; z++)
            for (int x = 0; x <= cells; x++)
                b.Vertex(new Vector3(x - cells / 2f, 0, z - cells / 2f), Vector3.UnitY, new Vector2(x / (float)cells, z / (float)cells));
        for (int z = 0; z < cells; z++)
            for (int x = 0; x < cells; x++)
            {
                int i = start + z * (cells + 1) + x;
                b.QuadIndices(i, i + 1, i + cells + 2, i + cells + 1);
            }
        return b.Build();
    }

    public static Mesh Quad()
    {
        var b = new Builder("Quad");
        b.Quad(Vector3.Zero, new Vector3(0.5f, 0, 0), new Vector3(0, 0.5f, 0), -Vector3.UnitZ);
        return b.Build();
    }

    public static Mesh Sphere() => Sphere(SEGMENTS, 16);

    // (segments around, rings from pole to pole) of the spheres' coarser versions.
    private static readonly (int, int)[] SPHERE_LEVELS = [(16, 12), (16, 10), (12, 8), (8, 6), (6, 4)];
    // (segments around, rings per end cap) of the capsule's: fewer segments first, the ends' roundness kept longest.
    private static readonly (int, int)[] CAPSULE_LEVELS = [(16, 8), (12, 8), (8, 8), (6, 8), (12, 5), (8, 4), (6, 3)];
    // Segments around of the cylinder's and the cone's.
    private static readonly int[] ROUND_LEVELS = [16, 12, 8, 6];

    /// <summary>How far a circle of radius 0.5 cut into <paramref name="segments"/> chords strays from it at most.</summary>
    private static float Sagitta(int segments) => 0.5f * (1f - MathF.Cos(MathF.PI / segments));

    /// <summary>
    /// A sphere of radius 0.5 with <paramref name="segments"/> around and <paramref name="rings"/> from pole to pole
    /// (coarser ones for things only ever seen small), with the coarser spheres of <see cref="SPHERE_LEVELS"/> as its levels.
    /// </summary>
    public static Mesh Sphere(int segments, int rings)
    {
        var sphere = LatheSphere(segments, rings);
        var levels = new List<MeshLevel>();
        foreach (var (around, r) in SPHERE_LEVELS)
        {
            if (around > segments || r > rings || (around == segments && r == rings)) continue;
            // A chord of a circle of radius 0.5 strays from its arc by 0.5·(1 − cos(half the angle it spans)).
            float e = MathF.Max(Sagitta(around), Sagitta(2 * r));
            levels.Add(new MeshLevel(LatheSphere(around, r), new Vector3(e)));
        }
        sphere.Levels = levels;
        return sphere;
    }

    private static Mesh LatheSphere(int segments, int rings)
    {
        var b = new Builder("Sphere");
        var profile = new List<(float r, float y, Vector2 n)>();
        rings = Math.Max(2, rings);
        for (int j = 0; j <= rings; j++)
        {
            float a = -MathF.PI / 2 + MathF.PI * j / rings;
            profile.Add((0.5f * MathF.Cos(a), 0.5f * MathF.Sin(a), new Vector2(MathF.Cos(a), MathF.Sin(a))));
        }
        b.Lathe(profile, Math.Max(3, segments));
        return b.Build();
    }

    public static Mesh Capsule()
    {
        var capsule = Capsule(SEGMENTS, 8);
        var levels = new List<MeshLevel>();
        foreach (var (around, half) in CAPSULE_LEVELS)
        {
            // Fewer segments move the surface only across the axis; fewer cap rings also along it.
            float r = Sagitta(around), cap = half < 8 ? Sagitta(4 * half) : 0f;
            levels.Add(new MeshLevel(Capsule(around, half), new Vector3(r + cap, cap, r + cap)));
        }
        capsule.Levels = levels;
        return capsule;
    }

    private static Mesh Capsule(int segments, int half)
    {
        var b = new Builder("Capsule");
        var profile = new List<(float r, float y, Vector2 n)>();
        for (int j = 0; j <= half; j++)
        {
            float a = -MathF.PI / 2 + MathF.PI / 2 * j / half;
            profile.Add((0.5f * MathF.Cos(a), -0.5f + 0.5f * MathF.Sin(a), new Vector2(MathF.Cos(a), MathF.Sin(a))));
        }
        for (int j = 0; j <= half; j++)
        {
            float a = MathF.PI / 2 * j / half;
            profile.Add((0.5f * MathF.Cos(a), 0.5f + 0.5f * MathF.Sin(a), new Vector2(MathF.Cos(a), MathF.Sin(a))));
        }
        b.Lathe(profile, segments);
        return b.Build();
    }

    public static Mesh Cylinder() => WithRoundLevels(Cylinder);

    private static Mesh Cylinder(int segments)
    {
        var b = new Builder("Cylinder");
        b.Lathe([(0.5f, -1f, Vector2.UnitX), (0.5f, 1f, Vector2.UnitX)], segments);
        b.Disc(1f, 0.5f, up: true, segments);
        b.Disc(-1f, 0.5f, up: false, segments);
        return b.Build();
    }

    public static Mesh Cone() => WithRoundLevels(Cone);

    private static Mesh Cone(int segments)
    {
        var b = new Builder("Cone");
        var n = Vector2.Normalize(new Vector2(1f, 0.5f));
        b.Lathe([(0.5f, -0.5f, n), (0f, 0.5f, n)], segments);
        b.Disc(-0.5f, 0.5f, up: false, segments);
        return b.Build();
    }

    // Fewer segments round the axis move the surface only across it.
    private static Mesh WithRoundLevels(Func<int, Mesh> make)
    {
        var mesh = make(SEGMENTS);
        var levels = new List<MeshLevel>();
        foreach (int around in ROUND_LEVELS)
        {
            float e = Sagitta(around);
            levels.Add(new MeshLevel(make(around), new Vector3(e, 0f, e)));
        }
        mesh.Levels = levels;
        return mesh;
    }

    /// <summary>Collects vertices and orients every triangle to face along its vertices' normals.</summary>
    private sealed class Builder(string name)
    {
        private readonly List<Vector3> _v = new();
        private readonly List<Vector3> _n = new();
        private readonly List<Vector2> _uv = new();
        private readonly List<int> _t = new();

        public int Count => _v.Count;

        public int Vertex(Vector3 p, Vector3 n, Vector2 uv)
        {
            _v.Add(p); _n.Add(n); _uv.Add(uv);
            return _v.Count - 1;
        }

        public void Triangle(int a, int b, int c)
        {
            var face = Vector3.Cross(_v[b] - _v[a], _v[c] - _v[a]);
            if (face.LengthSquared() < 1e-12f) return;
            if (Vector3.Dot(face, _n[a] + _n[b] + _n[c]) < 0) (b, c) = (c, b);
            _t.Add(a); _t.Add(b); _t.Add(c);
        }

        public void QuadIndices(int a, int b, int c, int d)
        {
            Triangle(a, b, c);
            Triangle(a, c, d);
        }

        /// <summary>A flat quad: corners at centre ± u ± v; texture u along <paramref name="u"/>, v along <paramref name="v"/>.</summary>
        public void Quad(Vector3 centre, Vector3 u, Vector3 v, Vector3 normal)
        {
            int a = Vertex(centre - u - v, normal, new Vector2(0, 0));
            int b = Vertex(centre + u - v, normal, new Vector2(1, 0));
            int c = Vertex(centre + u + v, normal, new Vector2(1, 1));
            int d = Vertex(centre - u + v, normal, new Vector2(0, 1));
            QuadIndices(a, b, c, d);
        }

        /// <summary>Revolves a profile of (radius, height, outward normal in the radius/height plane) about the y axis.</summary>
        public void Lathe(IReadOnlyList<(float r, float y, Vector2 n)> profile, int segments = SEGMENTS)
        {
            int start = Count;
            for (int j = 0; j < profile.Count; j++)
            {
                var (r, y, n) = profile[j];
                for (int i = 0; i <= segments; i++)
                {
                    float a = 2 * MathF.PI * i / segments;
                    float cos = MathF.Cos(a), sin = MathF.Sin(a);
                    Vertex(new Vector3(r * cos, y, r * sin), Vector3.Normalize(new Vector3(n.X * cos, n.Y, n.X * sin)), new Vector2(i / (float)segments, j / (float)(profile.Count - 1)));
                }
            }
            for (int j = 0; j + 1 < profile.Count; j++)
                for (int i = 0; i < segments; i++)
                {
                    int a = start + j * (segments + 1) + i;
                    int c = a + segments + 1;
                    QuadIndices(a, a + 1, c + 1, c);
                }
        }

        public void Disc(float y, float radius, bool up, int segments = SEGMENTS)
        {
            var n = up ? Vector3.UnitY : -Vector3.UnitY;
            int centre = Vertex(new Vector3(0, y, 0), n, new Vector2(0.5f, 0.5f));
            int first = Count;
            for (int i = 0; i <= segments; i++)
            {
                float a = 2 * MathF.PI * i / segments;
                Vertex(new Vector3(radius * MathF.Cos(a), y, radius * MathF.Sin(a)), n, new Vector2(0.5f + 0.5f * MathF.Cos(a), 0.5f + 0.5f * MathF.Sin(a)));
            }
            for (int i = 0; i < segments; i++) Triangle(centre, first + i, first + i + 1);
        }

        public Mesh Build() => Mesh.Create(name, _v.ToArray(), _t.ToArray(), _n.ToArray(), _uv.ToArray());
    }
}
