using System.Numerics;
using System.Runtime.InteropServices;

namespace Engine.Raylib;

/// <summary>
/// Merges the opaque geometry of static objects into a few big meshes, one group per texture, shading, layer
/// and region of the world (cells of <see cref="CELL_SIZE"/> units, so that a long level is not drawn whole
/// when only part of it is in view), with the material colour and tiling baked into the vertices. Every frame it compares a signature of
/// each group (members, their transform, mesh and material versions) and rebuilds only the groups that changed.
/// </summary>
internal sealed class StaticBatcher : IDisposable
{
    // Small enough that a cell of dense trees out of view is culled whole: software renderers pay per vertex,
    // and a few more draw calls cost far less than the geometry they skip.
    public const float CELL_SIZE = 24f;

    public readonly record struct GroupKey(Texture2D? Texture, MaterialShading Shading, int Layer, int CellX, int CellZ);

    public sealed class Batch(GroupKey key)
    {
        public GroupKey Key { get; } = key;
        public GpuMesh? Gpu;
        /// <summary>The members' far versions (<see cref="MeshLod"/>), or null when none of them has one.</summary>
        public GpuMesh? FarGpu;
        public long Signature;
        /// <summary>World bounds of the members, for culling the whole batch.</summary>
        public Bounds Bounds;
        public readonly List<MeshRenderer> Members = new();
    }

    private readonly Dictionary<GroupKey, Batch> _batches = new();
    private readonly List<GroupKey> _emptied = new();
    private readonly List<Batch> _list = new();

    /// <summary>The batches of the last update, as a list the renderer walks by index (no enumerator per frame).</summary>
    public IReadOnlyList<Batch> Batches => _list;
    public int Rebuilds { get; private set; }

    public static bool IsBatched(MeshRenderer r) => r.GameObject.IsStatic && r.Mesh is not null && !r.Material.IsTransparent;

    /// <summary>Sorts this frame's renderers into groups and rebuilds the groups whose content changed.</summary>
    public void Update(IReadOnlyList<MeshRenderer> renderers)
    {
        foreach (var b in _batches.Values) b.Members.Clear();
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!IsBatched(r)) continue;
            if (Spans(r, out var wb))
            {
                // A long object (a track, a wall along the course) goes into every cell it crosses, each taking the
                // triangles that lie in it, so that its far parts are culled with their cells.
                for (int cx = Cell(wb.Min.X); cx <= Cell(wb.Max.X); cx++)
                    for (int cz = Cell(wb.Min.Z); cz <= Cell(wb.Max.Z); cz++)
                        Join(r, cx, cz);
                continue;
            }
            var centre = r.Transform.Position;
            Join(r, Cell(centre.X), Cell(centre.Z));
        }
        foreach (var (key, batch) in _batches)
        {
            if (batch.Members.Count == 0)
            {
                batch.Gpu?.Dispose();
                batch.FarGpu?.Dispose();
                _emptied.Add(key);
                continue;
            }
            long sig = Signature(batch.Members);
            if (sig == batch.Signature && batch.Gpu is not null) continue;
            batch.Gpu?.Dispose();
            batch.FarGpu?.Dispose();
            batch.Gpu = Build(batch.Members, far: false, key, out batch.Bounds);
            batch.FarGpu = batch.Members.Exists(m => MeshLod.FarFor(m) != m.Mesh) ? Build(batch.Members, far: true, key, out _) : null;
            batch.Signature = sig;
            Rebuilds++;
        }
        if (_emptied.Count > 0)
        {
            foreach (var k in _emptied) _batches.Remove(k);
            _list.RemoveAll(b => b.Members.Count == 0);
        }
        _emptied.Clear();
    }

    /// <summary>Objects longer than a cell in x or z (and not absurdly long) are split along the cells.</summary>
    private const int MAX_SPLIT_CELLS = 1024;

    private static int Cell(float v) => (int)MathF.Floor(v / CELL_SIZE);

    private static bool Spans(MeshRenderer r, out Bounds wb)
    {
        wb = r.WorldBounds;
        var size = wb.Size;
        if (size.X <= CELL_SIZE && size.Z <= CELL_SIZE) return false;
        long cells = (long)(Cell(wb.Max.X) - Cell(wb.Min.X) + 1) * (Cell(wb.Max.Z) - Cell(wb.Min.Z) + 1);
        return cells <= MAX_SPLIT_CELLS;
    }

    private void Join(MeshRenderer r, int cx, int cz)
    {
        var key = new GroupKey(r.Material.MainTexture, r.Material.Shading, r.GameObject.Layer, cx, cz);
        if (!_batches.TryGetValue(key, out var batch))
        {
            _batches[key] = batch = new Batch(key);
            _list.Add(batch);
        }
        batch.Members.Add(r);
    }

    private static long Signature(List<MeshRenderer> members)
    {
        long h = 1469598103934665603L;
        foreach (var r in members)
        {
            h = Mix(h, r.InstanceId);
            h = Mix(h, r.Transform.Version);
            h = Mix(h, System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(r.Mesh!));
            h = Mix(h, r.Mesh!.Version);
            h = Mix(h, System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(r.Material));
            h = Mix(h, r.Material.Version);
        }
        return Mix(h, members.Count);
    }

    private static long Mix(long h, int v) => (h ^ v) * 1099511628211L;

    // The members' vertices in world space, kept between builds (batches are built on the main thread only).
    private static Vector3[] _world = [];

    private static GpuMesh Build(List<MeshRenderer> members, bool far, GroupKey key, out Bounds bounds)
    {
        int vertexCapacity = 0, indexCapacity = 0;
        foreach (var r in members)
            if (!Spans(r, out _))
            {
                vertexCapacity += (far ? MeshLod.FarFor(r) : r.Mesh!).VertexCount;
                indexCapacity += (far ? MeshLod.FarFor(r) : r.Mesh!).TriangleData.Length;
            }
        Mesh MeshOf(MeshRenderer r) => far ? MeshLod.FarFor(r) : r.Mesh!;
        var pos = new List<Vector3>(vertexCapacity);
        var nor = new List<Vector3>(vertexCapacity);
        var uv = new List<Vector2>(vertexCapacity);
        var col = new List<Color32>(vertexCapacity);
        var tri = new List<int>(indexCapacity);
        bool any = false;
        Vector3 min = default, max = default;
        int[] remap = [];
        foreach (var r in members)
        {
            var mesh = MeshOf(r);
            var m = r.Transform.LocalToWorldMatrix;
            var normalMatrix = Matrix4x4.Invert(m, out var inv) ? Matrix4x4.Transpose(inv) : m;
            var mat = r.Material;
            var v = mesh.VertexData;
            var n = mesh.NormalData;
            var t = mesh.UvData;
            var c = mesh.ColorData;
            bool split = Spans(r, out _);
            if (remap.Length < v.Length) remap = new int[v.Length];
            Array.Fill(remap, -1, 0, v.Length);
            if (_world.Length < v.Length) _world = new Vector3[Math.Max(v.Length, _world.Length * 2)];
            var world = _world.AsSpan(0, v.Length);
            for (int i = 0; i < v.Length; i++) world[i] = Vector3.Transform(v[i], m);
            // Which vertices the kept triangles use (-2), then those vertices in their order, then the triangles.
            var tris = mesh.TriangleData;
            for (int i = 0; i + 2 < tris.Length; i += 3)
                if (Keeps(tris, i, world, split, key)) remap[tris[i]] = remap[tris[i + 1]] = remap[tris[i + 2]] = -2;
            for (int i = 0; i < v.Length; i++)
            {
                if (remap[i] != -2) continue;
                remap[i] = pos.Count;
                var p = world[i];
                pos.Add(p);
                if (!any) { min = max = p; any = true; }
                else { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
                var ni = i < n.Length ? Vector3.TransformNormal(n[i], normalMatrix) : Vector3.UnitY;
                nor.Add(ni.LengthSquared() > 1e-12f ? Vector3.Normalize(ni) : Vector3.UnitY);
                uv.Add((i < t.Length ? t[i] : Vector2.Zero) * mat.MainTextureScale + mat.MainTextureOffset);
                col.Add(i < c.Length ? c[i] * mat.Color : mat.Color);
            }
            // A mirroring scale turns the winding over; swap two corners to keep the front in front.
            bool mirrored = m.GetDeterminant() < 0;
            for (int i = 0; i + 2 < tris.Length; i += 3)
            {
                if (!Keeps(tris, i, world, split, key)) continue;
                int a = tris[i], b = tris[i + 1], d = tris[i + 2];
                tri.Add(remap[a]);
                tri.Add(remap[mirrored ? d : b]);
                tri.Add(remap[mirrored ? b : d]);
            }
        }
        bounds = any ? new Bounds((min + max) / 2f, max - min) : default;
        return GpuMesh.Upload(CollectionsMarshal.AsSpan(pos), CollectionsMarshal.AsSpan(nor), CollectionsMarshal.AsSpan(uv), CollectionsMarshal.AsSpan(col), CollectionsMarshal.AsSpan(tri));
    }

    /// <summary>The triangle at <paramref name="i"/> has valid corners and, for a split object, its centre in the batch's cell.</summary>
    private static bool Keeps(ReadOnlySpan<int> tris, int i, Span<Vector3> world, bool split, GroupKey key)
    {
        int a = tris[i], b = tris[i + 1], d = tris[i + 2];
        if ((uint)a >= (uint)world.Length || (uint)b >= (uint)world.Length || (uint)d >= (uint)world.Length) return false;
        if (!split) return true;
        var centroid = (world[a] + world[b] + world[d]) / 3f;
        return Cell(centroid.X) == key.CellX && Cell(centroid.Z) == key.CellZ;
    }

    public void Dispose()
    {
        foreach (var b in _batches.Values)
        {
            b.Gpu?.Dispose();
            b.FarGpu?.Dispose();
        }
        _batches.Clear();
        _list.Clear();
    }
}
