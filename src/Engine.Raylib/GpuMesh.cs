using System.Numerics;
using Raylib_cs;

namespace Engine.Raylib;

/// <summary>
/// Geometry uploaded to the GPU as one or more raylib meshes (raylib indexes with 16 bits, so big meshes are
/// split into chunks of at most 65,535 vertices). Triangles arrive in the engine's clockwise order; the
/// renderer culls with that winding, so they are uploaded as they are.
/// </summary>
internal sealed class GpuMesh : IDisposable
{
    private const int MAX_CHUNK_VERTICES = ushort.MaxValue;

    private readonly List<Raylib_cs.Mesh> _chunks = new();

    public IReadOnlyList<Raylib_cs.Mesh> Chunks => _chunks;
    public int VertexCount { get; private set; }

    /// <summary>Uploads the geometry; indices outside the vertices are dropped with their triangle.</summary>
    public static GpuMesh Upload(ReadOnlySpan<Vector3> vertices, ReadOnlySpan<Vector3> normals, ReadOnlySpan<Vector2> uv,
        ReadOnlySpan<Color32> colors, ReadOnlySpan<int> triangles)
    {
        var gpu = new GpuMesh { VertexCount = vertices.Length };
        if (vertices.Length == 0 || triangles.Length < 3) return gpu;
        if (vertices.Length <= MAX_CHUNK_VERTICES)
        {
            var idx = new List<int>(triangles.Length);
            for (int i = 0; i + 2 < triangles.Length; i += 3)
                if (InRange(triangles[i], vertices.Length) && InRange(triangles[i + 1], vertices.Length) && InRange(triangles[i + 2], vertices.Length))
                {
                    idx.Add(triangles[i]); idx.Add(triangles[i + 1]); idx.Add(triangles[i + 2]);
                }
            gpu.AddChunk(vertices, normals, uv, colors, null, idx);
            return gpu;
        }
        // Too many vertices for one chunk: pack whole triangles into chunks, each with its own vertex table.
        var remap = new Dictionary<int, int>();
        var used = new List<int>();
        var local = new List<int>();
        for (int i = 0; i + 2 < triangles.Length; i += 3)
        {
            int a = triangles[i], b = triangles[i + 1], c = triangles[i + 2];
            if (!InRange(a, vertices.Length) || !InRange(b, vertices.Length) || !InRange(c, vertices.Length)) continue;
            if (used.Count + 3 > MAX_CHUNK_VERTICES)
            {
                gpu.AddChunk(vertices, normals, uv, colors, used, local);
                remap.Clear(); used = new List<int>(); local = new List<int>();
            }
            foreach (var v in (ReadOnlySpan<int>)[a, b, c])
            {
                if (!remap.TryGetValue(v, out int l))
                {
                    l = used.Count;
                    remap[v] = l;
                    used.Add(v);
                }
                local.Add(l);
            }
        }
        if (local.Count > 0) gpu.AddChunk(vertices, normals, uv, colors, used, local);
        return gpu;
    }

    private static bool InRange(int i, int count) => i >= 0 && i < count;

    /// <summary>Adds a chunk of the vertices listed in <paramref name="vertexIds"/> (all of them when null).</summary>
    private unsafe void AddChunk(ReadOnlySpan<Vector3> vertices, ReadOnlySpan<Vector3> normals, ReadOnlySpan<Vector2> uv,
        ReadOnlySpan<Color32> colors, List<int>? vertexIds, List<int> indices)
    {
        if (indices.Count == 0) return;
        int n = vertexIds?.Count ?? vertices.Length;
        var mesh = new Raylib_cs.Mesh(n, indices.Count / 3);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        mesh.AllocIndices();
        bool hasColors = colors.Length == vertices.Length;
        if (hasColors) mesh.AllocColors();
        var pos = mesh.VerticesAs<Vector3>();
        var nor = mesh.NormalsAs<Vector3>();
        var tex = mesh.TexCoordsAs<Vector2>();
        var col = hasColors ? mesh.ColorsAs<Color32>() : default;
        for (int i = 0; i < n; i++)
        {
            int src = vertexIds is null ? i : vertexIds[i];
            pos[i] = vertices[src];
            nor[i] = src < normals.Length ? normals[src] : Vector3.UnitY;
            tex[i] = src < uv.Length ? uv[src] : Vector2.Zero;
            if (hasColors) col[i] = colors[src];
        }
        var ind = mesh.IndicesAs<ushort>();
        for (int i = 0; i < indices.Count; i++) ind[i] = (ushort)indices[i];
        Raylib_cs.Raylib.UploadMesh(ref mesh, false);
        _chunks.Add(mesh);
    }

    public void Dispose()
    {
        foreach (var m in _chunks) Raylib_cs.Raylib.UnloadMesh(m);
        _chunks.Clear();
    }
}
