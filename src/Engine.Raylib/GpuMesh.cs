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
    private readonly List<Facing?> _facing = new();

    public IReadOnlyList<Raylib_cs.Mesh> Chunks => _chunks;
    /// <summary>Per chunk, which way all its triangles face, or null when they face every way (see <see cref="UploadByFacing"/>).</summary>
    public IReadOnlyList<Facing?> ChunkFacing => _facing;
    public int VertexCount { get; private set; }
    /// <summary>Every vertex colour is fully opaque (or there are none, which draws as white).</summary>
    public bool OpaqueColors { get; private set; } = true;

    private static bool AllOpaque(ReadOnlySpan<Vector3> vertices, ReadOnlySpan<Color32> colors)
    {
        if (colors.Length != vertices.Length) return true;
        for (int i = 0; i < colors.Length; i++)
            if (colors[i].A != 255) return false;
        return true;
    }

    /// <summary>Uploads the geometry; indices outside the vertices are dropped with their triangle.</summary>
    public static GpuMesh Upload(ReadOnlySpan<Vector3> vertices, ReadOnlySpan<Vector3> normals, ReadOnlySpan<Vector2> uv,
        ReadOnlySpan<Color32> colors, ReadOnlySpan<int> triangles)
    {
        var gpu = new GpuMesh { VertexCount = vertices.Length, OpaqueColors = AllOpaque(vertices, colors) };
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

    /// <summary>Fronts are grouped by their direction rounded to steps of 1/12 (about 5°): most scenery repeats a few.</summary>
    private const float DIRECTION_STEPS = 12f;
    /// <summary>
    /// A group of fewer triangles than this is not worth a draw call of its own: measured on the software renderer, a
    /// draw call costs the drawing thread about as much as two hundred triangles' vertices, and a group is left out
    /// only from some eyes.
    /// </summary>
    public const int MIN_GROUP_TRIANGLES = 256;

    /// <summary>
    /// As <see cref="Upload"/>, with the triangles that face the same way in chunks of their own, each with a
    /// <see cref="Facing"/> that tells when the eye sees none of their fronts: the renderer then leaves the chunk out.
    /// Only directions that many triangles share get a group (the faces of boxes, walls and steps set the same way);
    /// the rest (round things, odd angles, small groups) stays in chunks drawn always. The rasteriser would cull every
    /// triangle of a left-out chunk anyway, but only after its vertices were shaded, which a software renderer does on
    /// the drawing thread: merged static scenery of that kind turns about half its faces away from any eye.
    /// </summary>
    public static GpuMesh UploadByFacing(ReadOnlySpan<Vector3> vertices, ReadOnlySpan<Vector3> normals, ReadOnlySpan<Vector2> uv,
        ReadOnlySpan<Color32> colors, ReadOnlySpan<int> triangles)
    {
        const int REST = -1, DROPPED = -2;
        int count = triangles.Length / 3;
        var group = new int[count];
        var direction = new (int, int, int)[count];
        var byDirection = new Dictionary<(int, int, int), int>();
        for (int t = 0; t < count; t++)
        {
            group[t] = DROPPED;
            int a = triangles[3 * t], b = triangles[3 * t + 1], c = triangles[3 * t + 2];
            if (!InRange(a, vertices.Length) || !InRange(b, vertices.Length) || !InRange(c, vertices.Length)) continue;
            group[t] = REST;
            if (FrontNormal(vertices[a], vertices[b], vertices[c]) is not { } n) continue;
            direction[t] = ((int)MathF.Round(n.X * DIRECTION_STEPS), (int)MathF.Round(n.Y * DIRECTION_STEPS), (int)MathF.Round(n.Z * DIRECTION_STEPS));
            byDirection[direction[t]] = byDirection.GetValueOrDefault(direction[t]) + 1;
        }
        // One group per direction shared by enough triangles.
        var ids = new Dictionary<(int, int, int), int>();
        foreach (var (d, n) in byDirection)
            if (n >= MIN_GROUP_TRIANGLES) ids[d] = ids.Count;
        if (ids.Count == 0) return Upload(vertices, normals, uv, colors, triangles);
        // A triangle without area kept the direction (0, 0, 0), which no front rounds to.
        for (int t = 0; t < count; t++)
            if (group[t] == REST && ids.TryGetValue(direction[t], out int id)) group[t] = id;

        var gpu = new GpuMesh { VertexCount = vertices.Length, OpaqueColors = AllOpaque(vertices, colors) };
        var picked = new List<int>();
        for (int g = REST; g < ids.Count; g++)
        {
            picked.Clear();
            for (int t = 0; t < count; t++)
                if (group[t] == g)
                {
                    picked.Add(triangles[3 * t]); picked.Add(triangles[3 * t + 1]); picked.Add(triangles[3 * t + 2]);
                }
            if (picked.Count == 0) continue;
            var tris = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(picked);
            int before = gpu._chunks.Count;
            gpu.AddChunks(vertices, normals, uv, colors, tris);
            var facing = g == REST ? null : Facing.Of(vertices, tris);
            for (int i = before; i < gpu._chunks.Count; i++) gpu._facing[i] = facing;
        }
        return gpu;
    }

    /// <summary>The unit normal of a triangle's front (the engine's clockwise side), or null for one with no area.</summary>
    internal static Vector3? FrontNormal(Vector3 a, Vector3 b, Vector3 c)
    {
        var n = Vector3.Cross(b - a, c - a);
        float length = n.Length();
        return length > 1e-12f && float.IsFinite(length) ? n / length : null;
    }

    // Chunks of whole triangles, each with its own vertex table of the vertices it uses.
    private void AddChunks(ReadOnlySpan<Vector3> vertices, ReadOnlySpan<Vector3> normals, ReadOnlySpan<Vector2> uv,
        ReadOnlySpan<Color32> colors, ReadOnlySpan<int> triangles)
    {
        var remap = new Dictionary<int, int>();
        var used = new List<int>();
        var local = new List<int>();
        for (int i = 0; i + 2 < triangles.Length; i += 3)
        {
            if (used.Count + 3 > MAX_CHUNK_VERTICES)
            {
                AddChunk(vertices, normals, uv, colors, used, local);
                remap.Clear(); used = new List<int>(); local = new List<int>();
            }
            for (int corner = 0; corner < 3; corner++)
            {
                int v = triangles[i + corner];
                if (!remap.TryGetValue(v, out int l))
                {
                    l = used.Count;
                    remap[v] = l;
                    used.Add(v);
                }
                local.Add(l);
            }
        }
        if (local.Count > 0) AddChunk(vertices, normals, uv, colors, used, local);
    }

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
        _facing.Add(null);
    }

    public void Dispose()
    {
        foreach (var m in _chunks) Raylib_cs.Raylib.UnloadMesh(m);
        _chunks.Clear();
        _facing.Clear();
    }
}

/// <summary>
/// Which way a group of triangles faces: their fronts all lie within an angle (cosine <see cref="Cos"/>) of
/// <see cref="Axis"/>, none of their corners lies less far along it than <see cref="Nearest"/>, and all lie in the
/// sphere at <see cref="Centre"/>. Enough to tell, for an eye, that it sees the back of every one of them.
/// </summary>
internal sealed record Facing(Vector3 Axis, float Nearest, float Cos, float Sin, Vector3 Centre, float Radius)
{
    /// <summary>
    /// True when the eye sees no triangle's front. A triangle at p with front n is seen from behind when
    /// (p − eye)·n ≥ 0; with n within the angle of the axis that is so when the eye is behind every corner along the
    /// axis by more than the sideways reach times the tangent of the angle. A margin keeps triangles seen edge-on drawn.
    /// </summary>
    public bool AwayFrom(Vector3 eye)
    {
        float behind = Nearest - Vector3.Dot(eye, Axis);
        if (behind <= 0f) return false;
        float reach = Vector3.Distance(eye, Centre) + Radius;
        return behind * Cos - reach * Sin > 1e-4f * reach;
    }

    /// <summary>The facing of the triangles (indices into the vertices, all valid, none without area).</summary>
    public static Facing Of(ReadOnlySpan<Vector3> vertices, ReadOnlySpan<int> triangles)
    {
        var sum = Vector3.Zero;
        for (int i = 0; i + 2 < triangles.Length; i += 3)
            sum += GpuMesh.FrontNormal(vertices[triangles[i]], vertices[triangles[i + 1]], vertices[triangles[i + 2]]) ?? Vector3.Zero;
        var axis = Vector3.Normalize(sum);
        float cos = 1f, nearest = float.MaxValue;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (int i = 0; i + 2 < triangles.Length; i += 3)
        {
            var n = GpuMesh.FrontNormal(vertices[triangles[i]], vertices[triangles[i + 1]], vertices[triangles[i + 2]]) ?? axis;
            cos = MathF.Min(cos, Vector3.Dot(n, axis));
            for (int corner = 0; corner < 3; corner++)
            {
                var p = vertices[triangles[i + corner]];
                nearest = MathF.Min(nearest, Vector3.Dot(p, axis));
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
        }
        // Rounding in the normals must not make the angle look narrower than it is.
        cos = Math.Clamp(cos - 1e-5f, 0f, 1f);
        return new Facing(axis, nearest, cos, MathF.Sqrt(1f - cos * cos), (min + max) / 2f, (max - min).Length() / 2f);
    }
}
