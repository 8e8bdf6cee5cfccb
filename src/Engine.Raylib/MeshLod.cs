using System.Numerics;
using System.Runtime.CompilerServices;

namespace Engine.Raylib;

/// <summary>
/// A coarser stand-in for dense, rounded meshes (spheres, capsules) seen from far away: the vertices are merged
/// on a grid of <see cref="GRID"/> cells a side over the mesh's bounds. Software renderers pay for every vertex, and
/// beyond <see cref="DISTANCE"/> the dropped detail is a pixel or two, softened by fog. Thin or simple meshes
/// (rails, boxes, cylinders) are kept as they are, since a grid over them would tear them apart.
/// </summary>
internal static class MeshLod
{
    public const float DISTANCE = 32f;
    public const int GRID = 8;
    /// <summary>Bigger objects (dunes, hills) keep their detail: merging on their grid would show at any distance in view.</summary>
    public const float MAX_SIZE = 6f;
    private const int MIN_TRIANGLES = 300;
    /// <summary>The thinnest side against the longest that still counts as rounded.</summary>
    private const float MIN_COMPACTNESS = 0.25f;

    private sealed record Entry(int Version, Mesh Far);

    private static readonly ConditionalWeakTable<Mesh, Entry> _far = new();

    /// <summary>What to draw of <paramref name="r"/> from far away: its mesh's far version when it is small enough.</summary>
    public static Mesh FarFor(MeshRenderer r)
    {
        var size = r.WorldBounds.Size;
        return MathF.Max(size.X, MathF.Max(size.Y, size.Z)) <= MAX_SIZE ? Far(r.Mesh!) : r.Mesh!;
    }

    /// <summary>
    /// A view shows a level of a mesh where the level strays from it by at most this many of the view's pixels: the
    /// facets of a round thing then show no other outline than the full mesh's.
    /// </summary>
    public const float MAX_ERROR_PIXELS = 0.75f;

    /// <summary>
    /// The errors (metres) that static batches are built for beside their full and far versions: each member takes its
    /// coarsest level within the error (the others their own mesh), and a batch is drawn in the coarsest version its
    /// nearest point in the view allows (beyond <see cref="DISTANCE"/>, in its far version where that sends fewer).
    /// Steps of √2: with steps of 2 a batch took on average about 1.4 times finer levels than its distance allowed, and
    /// the dense crowns and bushes of the ride's ruins are most of its heaviest views. Neighbouring errors that make the
    /// same choices share one mesh, so the steps that change nothing cost no upload.
    /// </summary>
    public static readonly float[] BATCH_ERRORS = [0.005f, 0.007f, 0.01f, 0.014f, 0.02f, 0.028f, 0.04f, 0.056f, 0.08f, 0.113f, 0.16f, 0.226f, 0.32f];

    /// <summary>How much a world matrix stretches each of the mesh's axes.</summary>
    public static Vector3 ScaleOf(in Matrix4x4 m) => new(
        MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12 + m.M13 * m.M13),
        MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22 + m.M23 * m.M23),
        MathF.Sqrt(m.M31 * m.M31 + m.M32 * m.M32 + m.M33 * m.M33));

    /// <summary>The level of <paramref name="mesh"/> with the fewest triangles that strays at most <paramref name="error"/> metres under <paramref name="scale"/>; the mesh itself when none does.</summary>
    public static Mesh LevelFor(Mesh mesh, Vector3 scale, float error)
    {
        var levels = mesh.Levels;
        var best = mesh;
        int fewest = mesh.TriangleData.Length;
        float limit = error * error;
        for (int i = 0; i < levels.Count; i++)
        {
            var l = levels[i];
            int triangles = l.Mesh.TriangleData.Length;
            if (triangles < fewest && (scale * l.Error).LengthSquared() <= limit)
            {
                best = l.Mesh;
                fewest = triangles;
            }
        }
        return best;
    }

    /// <summary>
    /// The error in metres that is under <see cref="MAX_ERROR_PIXELS"/> everywhere in a box seen in the view: at the
    /// box's nearest depth, where a metre across covers the most pixels; 0 when the box reaches the near plane.
    /// </summary>
    public static float AllowedError(in ViewSetup view, Bounds box)
    {
        var v = view.View;
        var e = box.Extents;
        float depth = Vector3.Transform(box.Center, v).Z - (MathF.Abs(v.M13) * e.X + MathF.Abs(v.M23) * e.Y + MathF.Abs(v.M33) * e.Z);
        if (depth <= view.Near) return 0f;
        return MAX_ERROR_PIXELS * depth / view.PixelsPerUnitAtUnitDepth;
    }

    /// <summary>The far version of <paramref name="mesh"/>, or the mesh itself when it has none.</summary>
    public static Mesh Far(Mesh mesh)
    {
        if (_far.TryGetValue(mesh, out var e) && e.Version == mesh.Version) return e.Far;
        var far = Simplify(mesh) ?? mesh;
        _far.AddOrUpdate(mesh, new Entry(mesh.Version, far));
        return far;
    }

    private static Mesh? Simplify(Mesh mesh)
    {
        var tris = mesh.TriangleData;
        var size = mesh.Bounds.Size;
        float longest = MathF.Max(size.X, MathF.Max(size.Y, size.Z)), thinnest = MathF.Min(size.X, MathF.Min(size.Y, size.Z));
        if (!mesh.AllowFarVersion || tris.Length / 3 < MIN_TRIANGLES || longest <= 0f || thinnest < longest * MIN_COMPACTNESS) return null;

        var v = mesh.VertexData;
        var n = mesh.NormalData;
        var uv = mesh.UvData;
        var c = mesh.ColorData;
        var min = mesh.Bounds.Min;
        var cell = size / (GRID - 1e-3f);
        var clusterOf = new Dictionary<int, int>();
        var remap = new int[v.Length];
        var pos = new List<Vector3>();
        var nor = new List<Vector3>();
        var tex = new List<Vector2>();
        var col = new List<Color>();
        var count = new List<int>();
        for (int i = 0; i < v.Length; i++)
        {
            var q = (v[i] - min) / cell;
            int key = ((int)q.X * GRID + (int)q.Y) * GRID + (int)q.Z;
            if (!clusterOf.TryGetValue(key, out int k))
            {
                clusterOf[key] = k = pos.Count;
                pos.Add(Vector3.Zero);
                nor.Add(Vector3.Zero);
                tex.Add(i < uv.Length ? uv[i] : Vector2.Zero);
                col.Add(i < c.Length ? c[i] : Color.White);
                count.Add(0);
            }
            pos[k] += v[i];
            if (i < n.Length) nor[k] += n[i];
            count[k]++;
            remap[i] = k;
        }
        for (int k = 0; k < pos.Count; k++)
        {
            pos[k] /= count[k];
            nor[k] = nor[k].LengthSquared() > 1e-12f ? Vector3.Normalize(nor[k]) : Vector3.UnitY;
        }
        var kept = new List<int>(tris.Length / 2);
        for (int i = 0; i + 2 < tris.Length; i += 3)
        {
            int a = remap[tris[i]], b = remap[tris[i + 1]], d = remap[tris[i + 2]];
            if (a == b || b == d || a == d) continue;
            kept.Add(a); kept.Add(b); kept.Add(d);
        }
        if (kept.Count >= tris.Length) return null;
        return new Mesh(mesh.Name + " (far)")
        {
            Vertices = pos.ToArray(),
            Normals = nor.ToArray(),
            Uv = tex.ToArray(),
            Colors = c.Length > 0 ? col.ToArray() : [],
            Triangles = kept.ToArray(),
        };
    }
}
