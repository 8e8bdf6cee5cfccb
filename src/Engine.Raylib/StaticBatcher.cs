using System.Numerics;
using System.Runtime.InteropServices;

namespace Engine.Raylib;

/// <summary>
/// Merges the opaque geometry of static objects into a few big meshes, one group per texture, shading, layer
/// and region of the world (cells of <see cref="CELL_SIZE"/> units, so that a long level is not drawn whole
/// when only part of it is in view), with the material colour and tiling baked into the vertices. Every frame it compares a signature of
/// each group (members, their transform, mesh and material versions) and rebuilds only the groups that changed.
/// The objects under a root that was off when the scene was prepared (a module of a level, switched on as the player
/// nears it) are grouped apart from everything else, so that its batches can be built ahead (<see cref="BuildAhead"/>)
/// and taken over as they are when it comes on, leaving the others' batches as they were.
/// </summary>
internal sealed class StaticBatcher : IDisposable
{
    // Small enough that a cell of dense trees out of view is culled whole: software renderers pay per vertex,
    // and a few more draw calls cost far less than the geometry they skip.
    public const float CELL_SIZE = 24f;

    /// <summary>A batch's group; <paramref name="Long"/> batches hold parts of long objects, on a grid of <see cref="LONG_CELL_SIZE"/>.</summary>
    public readonly record struct GroupKey(Texture2D? Texture, MaterialShading Shading, int Layer, int CellX, int CellZ, bool Long = false, int Root = 0, bool Fine = false);

    /// <summary>
    /// Objects whose meshes have levels are grouped on this finer grid: a batch is drawn in the version its nearest
    /// point allows, so in a smaller cell the objects farther off take their coarser levels sooner.
    /// </summary>
    public const float FINE_CELL_SIZE = CELL_SIZE / 2;

    /// <summary>Long objects are cut on a coarser grid: their parts are big anyway, and every batch is an upload at a scene change.</summary>
    public const float LONG_CELL_SIZE = CELL_SIZE * 4;

    public sealed class Batch(GroupKey key)
    {
        public GroupKey Key { get; } = key;
        public GpuMesh? Gpu;
        /// <summary>The members' far versions (<see cref="MeshLod"/>), or null when none of them has one.</summary>
        public GpuMesh? FarGpu;
        /// <summary>
        /// Per error of <see cref="MeshLod.BATCH_ERRORS"/>, the members in their coarsest levels within it (those without
        /// levels whole), null where that is every member whole; null when no member has levels. Neighbouring errors
        /// that make the same choices share one mesh.
        /// </summary>
        public GpuMesh?[]? Levels;
        /// <summary>Members have levels whose versions are not built yet (they are built as a piece of work of their own).</summary>
        public bool LevelsPending;
        // The levels built so far while they are pending, one error at a time (a big batch's levels together took
        // longer than a black frame's budget), and the members' choices at the last of them.
        internal GpuMesh?[]? PartLevels;
        internal Mesh[]? PartChosen;
        internal int NextLevel;
        public long Signature;
        /// <summary>World bounds of the members, for culling the whole batch.</summary>
        public Bounds Bounds;
        public readonly List<MeshRenderer> Members = new();

        /// <summary>
        /// No version of the batch holds a triangle: a cell that a long object's bounds cross but none of its triangles
        /// lies in (a closed course's bounds take in every cell inside the loop). Its bounds are then empty, at the
        /// origin, so culling does not leave it out, and drawing it would set up a program for nothing.
        /// </summary>
        public bool DrawsNothing => Gpu is { Chunks.Count: 0 } && FarGpu is null or { Chunks.Count: 0 } && !LevelsPending && (Levels is null || Array.TrueForAll(Levels, l => l is null || l.Chunks.Count == 0));

        public void DisposeMeshes()
        {
            Gpu?.Dispose();
            FarGpu?.Dispose();
            if (Levels is { } levels) DisposeLevels(levels, levels.Length);
            DisposeLevels(PartLevels, NextLevel);
            Gpu = FarGpu = null;
            Levels = PartLevels = null;
            PartChosen = null;
            NextLevel = 0;
            LevelsPending = false;
        }
    }

    private static void DisposeLevels(GpuMesh?[]? levels, int count)
    {
        if (levels is null) return;
        for (int i = 0; i < count; i++)
            if (i == 0 || levels[i] != levels[i - 1]) levels[i]?.Dispose();
    }

    private readonly Dictionary<GroupKey, Batch> _batches = new();
    private readonly List<GroupKey> _emptied = new();
    private readonly List<Batch> _list = new();
    // Batches built ahead for roots that are off, waiting to be taken over when their members come on as they were.
    private readonly Dictionary<GroupKey, Batch> _ahead = new();
    private readonly List<Batch> _aheadList = new();
    private readonly HashSet<int> _apart = new();

    /// <summary>The batches of the last update, as a list the renderer walks by index (no enumerator per frame).</summary>
    public IReadOnlyList<Batch> Batches => _list;
    public int Rebuilds { get; private set; }

    public static bool IsBatched(MeshRenderer r) => r.GameObject.IsStatic && r.Mesh is not null && !r.Material.IsTransparent;

    /// <summary>Sorts this frame's renderers into groups and rebuilds the groups whose content changed.</summary>
    public void Update(IReadOnlyList<MeshRenderer> renderers) => Update(renderers, long.MaxValue);

    /// <summary>
    /// As <see cref="Update(IReadOnlyList{MeshRenderer})"/>, starting builds only until <paramref name="deadline"/>
    /// (a <see cref="System.Diagnostics.Stopwatch"/> timestamp; one build at least); false while groups are left to
    /// build. A group left out keeps its old mesh, so this is for frames that draw nothing.
    /// </summary>
    public bool Update(IReadOnlyList<MeshRenderer> renderers, long deadline)
    {
        _splits.Clear();
        foreach (var b in _batches.Values) b.Members.Clear();
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (IsBatched(r)) Sort(_batches, _list, r);
        }
        bool done = true, built = false;
        foreach (var (key, batch) in _batches)
        {
            if (batch.Members.Count == 0)
            {
                batch.DisposeMeshes();
                _emptied.Add(key);
                continue;
            }
            long sig = Signature(batch.Members);
            if (sig == batch.Signature && batch.Gpu is not null) continue;
            if (_ahead.Remove(key, out var ready))
            {
                _aheadList.Remove(ready);
                if (ready.Signature == sig && ready.Gpu is not null)
                {
                    batch.DisposeMeshes();
                    (batch.Gpu, batch.FarGpu, batch.Levels, batch.LevelsPending, batch.Bounds, batch.Signature) = (ready.Gpu, ready.FarGpu, ready.Levels, ready.LevelsPending, ready.Bounds, sig);
                    (batch.PartLevels, batch.PartChosen, batch.NextLevel) = (ready.PartLevels, ready.PartChosen, ready.NextLevel);
                    (ready.PartLevels, ready.PartChosen, ready.NextLevel) = (null, null, 0);
                    continue;
                }
                ready.DisposeMeshes();
            }
            if (built && System.Diagnostics.Stopwatch.GetTimestamp() + Predicted(batch.Members) >= deadline)
            {
                done = false;
                continue;
            }
            batch.DisposeMeshes();
            Build(batch, key, sig);
            built = true;
        }
        if (_emptied.Count > 0)
        {
            foreach (var k in _emptied) _batches.Remove(k);
            _list.RemoveAll(b => b.Members.Count == 0);
        }
        _emptied.Clear();
        return BuildPendingLevels(_list, deadline, built) && done;
    }

    // The levels of batches built without them yet, one error's level at a time until the deadline (one at least
    // when nothing else was built); false while some are left. A batch's levels are drawn once all are built.
    private static bool BuildPendingLevels(List<Batch> list, long deadline, bool built)
    {
        for (int i = 0; i < list.Count; i++)
        {
            var batch = list[i];
            if (!batch.LevelsPending || batch.Members.Count == 0) continue;
            var errors = MeshLod.BATCH_ERRORS;
            while (batch.NextLevel < errors.Length)
            {
                if (built && System.Diagnostics.Stopwatch.GetTimestamp() >= deadline) return false;
                BuildLevel(batch);
                built = true;
            }
            batch.Levels = batch.PartLevels;
            batch.PartLevels = null;
            batch.PartChosen = null;
            batch.NextLevel = 0;
            batch.LevelsPending = false;
        }
        return true;
    }

    /// <summary>Batches built ahead and not taken over yet.</summary>
    public int AheadCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _aheadList.Count; i++)
                if (_aheadList[i].Gpu is not null) n++;
            return n;
        }
    }

    /// <summary>
    /// Builds, until <paramref name="deadline"/> (one build at least), the batches that <paramref name="off"/> (static
    /// renderers under roots that are off) will make when their roots come on; false while some are left to build.
    /// </summary>
    public bool BuildAhead(IReadOnlyList<MeshRenderer> off, long deadline)
    {
        _splits.Clear();
        foreach (var b in _aheadList) b.Members.Clear();
        for (int i = 0; i < off.Count; i++)
            // A root that came on meanwhile has its batches built by the update.
            if (!off[i].IsDestroyed && IsBatched(off[i]) && !off[i].GameObject.ActiveInHierarchy) Sort(_ahead, _aheadList, off[i]);
        bool done = true, built = false;
        for (int i = 0; i < _aheadList.Count; i++)
        {
            var batch = _aheadList[i];
            if (batch.Members.Count == 0) continue;
            long sig = Signature(batch.Members);
            if (sig == batch.Signature && batch.Gpu is not null) continue;
            if (built && System.Diagnostics.Stopwatch.GetTimestamp() + Predicted(batch.Members) >= deadline)
            {
                done = false;
                break;
            }
            batch.DisposeMeshes();
            Build(batch, batch.Key, sig);
            built = true;
        }
        return done && BuildPendingLevels(_aheadList, deadline, built);
    }

    /// <summary>Groups the objects under the roots of <paramref name="off"/> apart from now on, to build their batches ahead.</summary>
    public void KeepApart(IReadOnlyList<MeshRenderer> off)
    {
        for (int i = 0; i < off.Count; i++) _apart.Add(off[i].Transform.Root.GameObject.InstanceId);
    }

    /// <summary>Lets go of the batches built ahead, and of grouping their roots apart (a new scene is in).</summary>
    public void DropAhead()
    {
        foreach (var b in _aheadList) b.DisposeMeshes();
        _ahead.Clear();
        _aheadList.Clear();
        _apart.Clear();
    }

    // Stopwatch ticks a batch's build took per triangle of its members, lately: a build is not started in a frame
    // that has built something when it would end past the frame's deadline (one big batch took 10 to 40 ms, past
    // what was left of a black frame's budget).
    private double _ticksPerTriangle;

    private long Predicted(List<MeshRenderer> members) => (long)(_ticksPerTriangle * TrianglesOf(members));

    // The members' triangles, long objects left out (only their share in the cell is built, and it is not known yet).
    private static int TrianglesOf(List<MeshRenderer> members)
    {
        int n = 0;
        for (int i = 0; i < members.Count; i++)
            if (!Spans(members[i], out _)) n += members[i].Mesh!.TriangleData.Length / 3;
        return n;
    }

    private void Build(Batch batch, GroupKey key, long sig)
    {
        var members = batch.Members;
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        batch.Gpu = Build(members, static r => r.Mesh!, key, out batch.Bounds);
        batch.FarGpu = members.Exists(m => MeshLod.FarFor(m) != m.Mesh) ? Build(members, MeshLod.FarFor, key, out _) : null;
        batch.Levels = null;
        batch.LevelsPending = members.Exists(m => m.Mesh!.Levels.Count > 0);
        batch.Signature = sig;
        Rebuilds++;
        int triangles = TrianglesOf(members);
        if (triangles >= 1000)
        {
            double rate = (double)(System.Diagnostics.Stopwatch.GetTimestamp() - started) / triangles;
            _ticksPerTriangle = _ticksPerTriangle == 0 ? rate : (_ticksPerTriangle + rate) / 2;
        }
    }

    // The next error's level of a batch: the members in their coarsest levels within it, null where that is every
    // member whole, the level before where the choices are the same.
    private static void BuildLevel(Batch batch)
    {
        var members = batch.Members;
        var key = batch.Key;
        int k = batch.NextLevel;
        var levels = batch.PartLevels ??= new GpuMesh?[MeshLod.BATCH_ERRORS.Length];
        var previous = batch.PartChosen;
        float error = MeshLod.BATCH_ERRORS[k];
        var chosen = new Mesh[members.Count];
        bool whole = true;
        for (int i = 0; i < members.Count; i++)
        {
            var r = members[i];
            chosen[i] = MeshLod.LevelFor(r.Mesh!, MeshLod.ScaleOf(r.Transform.LocalToWorldMatrix), error);
            whole &= chosen[i] == r.Mesh;
        }
        if (whole) levels[k] = null;
        else if (k > 0 && previous is not null && chosen.AsSpan().SequenceEqual(previous)) levels[k] = levels[k - 1];
        else
        {
            int index = 0;
            levels[k] = Build(members, _ => chosen[index++], key, out _);
        }
        batch.PartChosen = chosen;
        batch.NextLevel = k + 1;
    }

    private void Sort(Dictionary<GroupKey, Batch> batches, List<Batch> list, MeshRenderer r)
    {
        int root = _apart.Count > 0 && _apart.Contains(r.Transform.Root.GameObject.InstanceId) ? r.Transform.Root.GameObject.InstanceId : 0;
        if (Spans(r, out var wb))
        {
            // A long object (a track, a wall along the course) goes into every cell it crosses, each taking the
            // triangles that lie in it, so that its far parts are culled with their cells.
            for (int cx = LongCell(wb.Min.X); cx <= LongCell(wb.Max.X); cx++)
                for (int cz = LongCell(wb.Min.Z); cz <= LongCell(wb.Max.Z); cz++)
                    Join(batches, list, r, cx, cz, true, root);
            return;
        }
        var centre = r.Transform.Position;
        if (r.Mesh!.Levels.Count > 0) Join(batches, list, r, FineCell(centre.X), FineCell(centre.Z), false, root, fine: true);
        else Join(batches, list, r, Cell(centre.X), Cell(centre.Z), false, root);
    }

    /// <summary>Objects longer than a long cell in x or z (and not absurdly long) are split along the long cells.</summary>
    private const int MAX_SPLIT_CELLS = 1024;

    private static int Cell(float v) => (int)MathF.Floor(v / CELL_SIZE);

    private static int FineCell(float v) => (int)MathF.Floor(v / FINE_CELL_SIZE);

    private static bool Spans(MeshRenderer r, out Bounds wb)
    {
        wb = r.WorldBounds;
        var size = wb.Size;
        if (size.X <= LONG_CELL_SIZE && size.Z <= LONG_CELL_SIZE) return false;
        long cells = (long)(LongCell(wb.Max.X) - LongCell(wb.Min.X) + 1) * (LongCell(wb.Max.Z) - LongCell(wb.Min.Z) + 1);
        return cells <= MAX_SPLIT_CELLS;
    }

    private static int LongCell(float v) => (int)MathF.Floor(v / LONG_CELL_SIZE);

    private static void Join(Dictionary<GroupKey, Batch> batches, List<Batch> list, MeshRenderer r, int cx, int cz, bool isLong, int root, bool fine = false)
    {
        var key = new GroupKey(r.Material.MainTexture, r.Material.Shading, r.GameObject.Layer, cx, cz, isLong, root, fine);
        if (!batches.TryGetValue(key, out var batch))
        {
            batches[key] = batch = new Batch(key);
            list.Add(batch);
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
    private static int[] _remap = [];
    private static readonly List<int> _touched = new();

    /// <summary>A long object's vertices in world space and its triangles by cell, worked out once per update for all its cells.</summary>
    private sealed class Split(Vector3[] world, Dictionary<(int, int), List<int>> triangles)
    {
        public readonly Vector3[] World = world;
        public readonly Dictionary<(int, int), List<int>> Triangles = triangles;
    }

    private static readonly Dictionary<Mesh, Dictionary<MeshRenderer, Split>> _splits = new(ReferenceEqualityComparer.Instance);

    private static Split SplitOf(MeshRenderer r, Mesh mesh)
    {
        if (!_splits.TryGetValue(mesh, out var byRenderer)) _splits[mesh] = byRenderer = new(ReferenceEqualityComparer.Instance);
        if (byRenderer.TryGetValue(r, out var split)) return split;
        var v = mesh.VertexData;
        var m = r.Transform.LocalToWorldMatrix;
        var world = new Vector3[v.Length];
        for (int i = 0; i < v.Length; i++) world[i] = Vector3.Transform(v[i], m);
        var cells = new Dictionary<(int, int), List<int>>();
        var tris = mesh.TriangleData;
        for (int i = 0; i + 2 < tris.Length; i += 3)
        {
            int a = tris[i], b = tris[i + 1], d = tris[i + 2];
            if ((uint)a >= (uint)v.Length || (uint)b >= (uint)v.Length || (uint)d >= (uint)v.Length) continue;
            var centroid = (world[a] + world[b] + world[d]) / 3f;
            var cell = (LongCell(centroid.X), LongCell(centroid.Z));
            if (!cells.TryGetValue(cell, out var list)) cells[cell] = list = new List<int>();
            list.Add(i);
        }
        return byRenderer[r] = new Split(world, cells);
    }

    /// <summary>The members merged, each in the mesh <paramref name="meshOf"/> gives (asked once per member, in order).</summary>
    private static GpuMesh Build(List<MeshRenderer> members, Func<MeshRenderer, Mesh> meshOf, GroupKey key, out Bounds bounds)
    {
        int vertexCapacity = 0, indexCapacity = 0;
        var meshes = new Mesh[members.Count];
        for (int i = 0; i < members.Count; i++)
        {
            meshes[i] = meshOf(members[i]);
            if (!Spans(members[i], out _))
            {
                vertexCapacity += meshes[i].VertexCount;
                indexCapacity += meshes[i].TriangleData.Length;
            }
        }
        var pos = new List<Vector3>(vertexCapacity);
        var nor = new List<Vector3>(vertexCapacity);
        var uv = new List<Vector2>(vertexCapacity);
        var col = new List<Color32>(vertexCapacity);
        var tri = new List<int>(indexCapacity);
        bool any = false;
        Vector3 min = default, max = default;
        for (int mi = 0; mi < members.Count; mi++)
        {
            var r = members[mi];
            var mesh = meshes[mi];
            var m = r.Transform.LocalToWorldMatrix;
            var normalMatrix = Matrix4x4.Invert(m, out var inv) ? Matrix4x4.Transpose(inv) : m;
            var mat = r.Material;
            var v = mesh.VertexData;
            var n = mesh.NormalData;
            var t = mesh.UvData;
            var c = mesh.ColorData;
            bool split = Spans(r, out _);
            if (_remap.Length < v.Length)
            {
                _remap = new int[Math.Max(v.Length, _remap.Length * 2)];
                Array.Fill(_remap, -1);
            }
            var remap = _remap;
            Span<Vector3> world;
            var tris = mesh.TriangleData;
            List<int>? cellTris = null;
            if (split)
            {
                var cached = SplitOf(r, mesh);
                world = cached.World;
                if (!cached.Triangles.TryGetValue((key.CellX, key.CellZ), out cellTris)) continue;
            }
            else
            {
                if (_world.Length < v.Length) _world = new Vector3[Math.Max(v.Length, _world.Length * 2)];
                world = _world.AsSpan(0, v.Length);
                for (int i = 0; i < v.Length; i++) world[i] = Vector3.Transform(v[i], m);
            }
            int count = cellTris?.Count ?? tris.Length / 3;
            // The vertices the kept triangles use, in the order first used (work in proportion to the cell's share of a
            // long object, not to the whole of it), then the triangles; the remap table is left all -1 again.
            _touched.Clear();
            for (int k = 0; k < count; k++)
            {
                int i = cellTris?[k] ?? k * 3;
                if (!Valid(tris, i, v.Length)) continue;
                for (int corner = 0; corner < 3; corner++)
                    if (remap[tris[i + corner]] == -1)
                    {
                        remap[tris[i + corner]] = -2;
                        _touched.Add(tris[i + corner]);
                    }
            }
            foreach (int i in _touched)
            {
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
            for (int k = 0; k < count; k++)
            {
                int i = cellTris?[k] ?? k * 3;
                if (!Valid(tris, i, v.Length)) continue;
                int a = tris[i], b = tris[i + 1], d = tris[i + 2];
                tri.Add(remap[a]);
                tri.Add(remap[mirrored ? d : b]);
                tri.Add(remap[mirrored ? b : d]);
            }
            foreach (int i in _touched) remap[i] = -1;
        }
        bounds = any ? new Bounds((min + max) / 2f, max - min) : default;
        return GpuMesh.UploadByFacing(CollectionsMarshal.AsSpan(pos), CollectionsMarshal.AsSpan(nor), CollectionsMarshal.AsSpan(uv), CollectionsMarshal.AsSpan(col), CollectionsMarshal.AsSpan(tri));
    }

    private static bool Valid(ReadOnlySpan<int> tris, int i, int vertices)
        => i + 2 < tris.Length && (uint)tris[i] < (uint)vertices && (uint)tris[i + 1] < (uint)vertices && (uint)tris[i + 2] < (uint)vertices;

    public void Dispose()
    {
        foreach (var b in _batches.Values) b.DisposeMeshes();
        _batches.Clear();
        _list.Clear();
        DropAhead();
    }
}
