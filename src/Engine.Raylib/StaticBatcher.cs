using System.Numerics;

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
            var centre = r.Transform.Position;
            var key = new GroupKey(r.Material.MainTexture, r.Material.Shading, r.GameObject.Layer,
                (int)MathF.Floor(centre.X / CELL_SIZE), (int)MathF.Floor(centre.Z / CELL_SIZE));
            if (!_batches.TryGetValue(key, out var batch))
            {
                _batches[key] = batch = new Batch(key);
                _list.Add(batch);
            }
            batch.Members.Add(r);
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
            batch.Gpu = Build(batch.Members, far: false);
            batch.FarGpu = batch.Members.Exists(m => MeshLod.FarFor(m) != m.Mesh) ? Build(batch.Members, far: true) : null;
            batch.Signature = sig;
            batch.Bounds = batch.Members[0].WorldBounds;
            foreach (var m in batch.Members) batch.Bounds = batch.Bounds.Encapsulate(m.WorldBounds);
            Rebuilds++;
        }
        if (_emptied.Count > 0)
        {
            foreach (var k in _emptied) _batches.Remove(k);
            _list.RemoveAll(b => b.Members.Count == 0);
        }
        _emptied.Clear();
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

    private static GpuMesh Build(List<MeshRenderer> members, bool far)
    {
        Mesh MeshOf(MeshRenderer r) => far ? MeshLod.FarFor(r) : r.Mesh!;
        int vertexCount = 0, indexCount = 0;
        foreach (var r in members)
        {
            vertexCount += MeshOf(r).VertexCount;
            indexCount += MeshOf(r).TriangleData.Length;
        }
        var pos = new Vector3[vertexCount];
        var nor = new Vector3[vertexCount];
        var uv = new Vector2[vertexCount];
        var col = new Color32[vertexCount];
        var tri = new int[indexCount];
        int vBase = 0, iBase = 0;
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
            for (int i = 0; i < v.Length; i++)
            {
                pos[vBase + i] = Vector3.Transform(v[i], m);
                var ni = i < n.Length ? Vector3.TransformNormal(n[i], normalMatrix) : Vector3.UnitY;
                nor[vBase + i] = ni.LengthSquared() > 1e-12f ? Vector3.Normalize(ni) : Vector3.UnitY;
                uv[vBase + i] = (i < t.Length ? t[i] : Vector2.Zero) * mat.MainTextureScale + mat.MainTextureOffset;
                col[vBase + i] = (i < c.Length ? c[i] * mat.Color : mat.Color);
            }
            // A mirroring scale turns the winding over; swap two corners to keep the front in front.
            bool mirrored = m.GetDeterminant() < 0;
            var tris = mesh.TriangleData;
            for (int i = 0; i + 2 < tris.Length; i += 3)
            {
                tri[iBase + i] = vBase + tris[i];
                tri[iBase + i + 1] = vBase + (mirrored ? tris[i + 2] : tris[i + 1]);
                tri[iBase + i + 2] = vBase + (mirrored ? tris[i + 1] : tris[i + 2]);
            }
            vBase += v.Length;
            iBase += tris.Length;
        }
        return GpuMesh.Upload(pos, nor, uv, col, tri);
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
