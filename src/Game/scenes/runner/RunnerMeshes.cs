using System.Numerics;
using Engine;

/// <summary>
/// The runner's light-weight shapes. The software renderers it runs on pay on the main thread for every vertex
/// and every draw call, and the runner shows many small round things (coins, beads, bushes, boulders) and objects
/// made of many parts: spheres with fewer facets where the facets cannot be seen, and the parts of one object that
/// share a texture merged into one mesh (their colours in the vertices), so that it is one draw call.
/// <see cref="Simplified"/> off builds the original primitives part by part instead, which the look test compares.
/// </summary>
public static class RunnerMeshes
{
    /// <summary>On: coarser spheres and merged parts. Off: the primitives, one object per part (same look, more work).</summary>
    public static bool Simplified { get; set; } = true;

    private static readonly Dictionary<(int, int), Mesh> _spheres = new();

    /// <summary>A sphere of radius 0.5 of <paramref name="segments"/> around and <paramref name="rings"/> from pole to pole, textured as the primitive sphere; the primitive itself when not <see cref="Simplified"/>.</summary>
    public static Mesh Sphere(int segments, int rings)
    {
        if (!Simplified) return Props.MeshOf(PrimitiveType.Sphere);
        lock (_spheres)
        {
            if (!_spheres.TryGetValue((segments, rings), out var mesh)) _spheres[(segments, rings)] = mesh = BuildSphere(segments, rings);
            return mesh;
        }
    }

    /// <summary>Round scenery seen from the course (tree crowns, boulders): a facet's bulge stays under a pixel or so.</summary>
    public static Mesh Round => Sphere(16, 10);
    /// <summary>Small round things (bushes, beads): a few dozen pixels across at the nearest.</summary>
    public static Mesh Small => Sphere(10, 6);

    private static Mesh? _capsule;

    /// <summary>A capsule of radius 0.5 and height 2 with fewer facets (the cypress crowns); the primitive when not <see cref="Simplified"/>.</summary>
    public static Mesh Capsule
    {
        get
        {
            if (!Simplified) return Props.MeshOf(PrimitiveType.Capsule);
            lock (_spheres) return _capsule ??= BuildCapsule(16, 5);
        }
    }

    // Segments around and rings (per end cap for the capsule) of the coarser versions: each mesh takes those with no more of either than its own.
    private static readonly int[] LEVEL_SEGMENTS = [16, 12, 8, 6];
    private static readonly int[] LEVEL_RINGS = [10, 8, 6, 4];
    private static readonly int[] LEVEL_CAP_RINGS = [4, 3];

    /// <summary>How far a circle of radius 0.5 cut into <paramref name="segments"/> chords strays from it at most (a facet, coarser both around and along, by up to the sum of its two).</summary>
    private static float Sagitta(int segments) => 0.5f * (1f - MathF.Cos(MathF.PI / segments));

    private static Mesh WithLevels(Mesh mesh, int segments, int rings, int[] ringSteps, Func<int, int, Mesh> build, Func<int, int, float> error)
    {
        var levels = new List<MeshLevel>();
        foreach (int around in LEVEL_SEGMENTS)
            foreach (int r in ringSteps)
                if (around <= segments && r <= rings && (around, r) != (segments, rings))
                    levels.Add(new MeshLevel(build(around, r), new Vector3(error(around, r))));
        mesh.Levels = levels;
        return mesh;
    }

    private static Mesh BuildCapsule(int segments, int half)
        => WithLevels(LatheCapsule(segments, half), segments, half, LEVEL_CAP_RINGS, LatheCapsule, (around, r) => Sagitta(around) + (r < half ? Sagitta(4 * r) : 0f));

    private static Mesh LatheCapsule(int segments, int half)
    {
        // Two half spheres of radius 0.5 a unit apart, the rows of the lower one first.
        var rows = new List<(float R, float Y, float Ny)>();
        for (int j = 0; j <= half; j++)
        {
            float a = -MathF.PI / 2 + MathF.PI / 2 * j / half;
            rows.Add((MathF.Cos(a), -0.5f + 0.5f * MathF.Sin(a), MathF.Sin(a)));
        }
        for (int j = 0; j <= half; j++)
        {
            float a = MathF.PI / 2 * j / half;
            rows.Add((MathF.Cos(a), 0.5f + 0.5f * MathF.Sin(a), MathF.Sin(a)));
        }
        return Lathe("Capsule", rows, segments);
    }

    private static Mesh BuildSphere(int segments, int rings)
        => WithLevels(LatheSphere(segments, rings), segments, rings, LEVEL_RINGS, LatheSphere, (around, r) => Sagitta(around) + Sagitta(2 * r));

    private static Mesh LatheSphere(int segments, int rings)
    {
        var rows = new List<(float R, float Y, float Ny)>();
        for (int j = 0; j <= rings; j++)
        {
            float a = -MathF.PI / 2 + MathF.PI * j / rings;
            rows.Add((MathF.Cos(a), 0.5f * MathF.Sin(a), MathF.Sin(a)));
        }
        return Lathe($"Sphere {segments}x{rings}", rows, segments);
    }

    /// <summary>Revolves rows of (radius of the unit normal's ring, height, normal's y) about the y axis; the radius of the surface is half the first.</summary>
    private static Mesh Lathe(string name, List<(float R, float Y, float Ny)> rows, int segments)
    {
        var v = new List<Vector3>();
        var n = new List<Vector3>();
        var uv = new List<Vector2>();
        for (int j = 0; j < rows.Count; j++)
        {
            var (r, y, ny) = rows[j];
            for (int i = 0; i <= segments; i++)
            {
                float b = MathF.Tau * i / segments;
                var normal = new Vector3(r * MathF.Cos(b), ny, r * MathF.Sin(b));
                v.Add(new Vector3(normal.X * 0.5f, y, normal.Z * 0.5f));
                n.Add(Vector3.Normalize(normal));
                uv.Add(new Vector2(i / (float)segments, j / (float)(rows.Count - 1)));
            }
        }
        var t = new List<int>();
        for (int j = 0; j + 1 < rows.Count; j++)
            for (int i = 0; i < segments; i++)
            {
                int a = j * (segments + 1) + i, c = a + segments + 1;
                Facing(v, n, t, a, a + 1, c + 1);
                Facing(v, n, t, a, c + 1, c);
            }
        return Mesh.Create(name, v.ToArray(), t.ToArray(), n.ToArray(), uv.ToArray());
    }

    private static void Facing(List<Vector3> v, List<Vector3> n, List<int> t, int a, int b, int c)
    {
        var face = Vector3.Cross(v[b] - v[a], v[c] - v[a]);
        // At the poles one triangle of each quad has no area.
        if (face.LengthSquared() < 1e-12f) return;
        if (Vector3.Dot(face, n[a] + n[b] + n[c]) < 0) (b, c) = (c, b);
        t.Add(a); t.Add(b); t.Add(c);
    }

    /// <summary>
    /// Parts of one object that share a texture and shading, made once and placed many times: one mesh of them all
    /// when <see cref="Simplified"/> (their colours and tiling in its vertices), else one object per part as
    /// <see cref="Props.Mesh"/> makes it.
    /// </summary>
    public sealed class Parts(string name, Texture2D? texture, MaterialShading shading = MaterialShading.Lit)
    {
        private readonly List<(string Name, Mesh Mesh, Matrix4x4 Local, Vector3 Position, Vector3 Scale, Vector3 Euler, Material Material)> _parts = new();
        private Mesh? _merged;
        private Material? _material;

        public Parts Add(string partName, Mesh mesh, Vector3 position, Vector3 scale, Material material, Vector3 euler = default)
        {
            var local = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(MathEx.Euler(euler)) * Matrix4x4.CreateTranslation(position);
            _parts.Add((partName, mesh, local, position, scale, euler, material));
            _merged = null;
            return this;
        }

        /// <summary>Makes the parts under <paramref name="parent"/> (in its space).</summary>
        public void Place(Transform parent, bool isStatic = false)
        {
            if (!Simplified)
            {
                foreach (var p in _parts) Props.Mesh(p.Mesh, parent, p.Name, p.Position, p.Scale, p.Material, isStatic: isStatic, euler: p.Euler);
                return;
            }
            _merged ??= Merge();
            _material ??= shading == MaterialShading.Lit ? Props.Lit(Color.White, texture) : Props.Unlit(Color.White, texture);
            Props.Mesh(_merged, parent, name, Vector3.Zero, Vector3.One, _material, isStatic: isStatic);
        }

        private Mesh Merge() => Merged(name, _parts.ConvertAll(p => (p.Mesh, p.Local, p.Material)), new(ReferenceEqualityComparer.Instance));
    }

    /// <summary>
    /// Merges the opaque renderers under <paramref name="group"/> that share a texture, shading and static flag into
    /// one mesh per cell of <paramref name="cell"/> units (by the centre of each renderer's bounds), each standing at
    /// its cell's centre under the group, and removes the renderers merged (their objects stay, with their lights
    /// and scripts). Sparse scenery along a course otherwise costs a draw call per object in each view.
    /// Only static renderers are merged unless <paramref name="staticOnly"/> is off (for parts that never move, such
    /// as clouds). Does nothing when not <see cref="Simplified"/>.
    /// </summary>
    public static void MergeChildren(Transform group, float cell, bool staticOnly = true)
    {
        if (!Simplified) return;
        var buckets = new Dictionary<(Texture2D?, MaterialShading, bool, int, int), List<MeshRenderer>>();
        foreach (var r in group.GetComponentsInChildren<MeshRenderer>())
        {
            if (r.Mesh is null || r.Material.IsTransparent || !r.Enabled || (staticOnly && !r.GameObject.IsStatic)) continue;
            var centre = r.WorldBounds.Center;
            var key = (r.Material.MainTexture, r.Material.Shading, r.GameObject.IsStatic, (int)MathF.Floor(centre.X / cell), (int)MathF.Floor(centre.Z / cell));
            if (!buckets.TryGetValue(key, out var list)) buckets[key] = list = new();
            list.Add(r);
        }
        var toGroup = group.WorldToLocalMatrix;
        var sources = new Dictionary<Mesh, Source>(ReferenceEqualityComparer.Instance);
        foreach (var ((texture, shading, isStatic, cx, cz), members) in buckets)
        {
            if (members.Count < 2) continue;
            float y = 0f;
            foreach (var r in members) y += r.WorldBounds.Center.Y;
            var at = new Vector3((cx + 0.5f) * cell, y / members.Count, (cz + 0.5f) * cell);
            var mesh = MergeMeshes(group.GameObject.Name, members, Matrix4x4.CreateTranslation(-at), sources);
            var material = shading == MaterialShading.Lit ? Props.Lit(Color.White, texture) : Props.Unlit(Color.White, texture);
            Props.Mesh(mesh, group, "Merged", Vector3.Transform(at, toGroup), Vector3.One, material, isStatic: isStatic);
            foreach (var r in members)
            {
                r.Enabled = false;
                EngineObject.Destroy(r);
            }
        }
    }

    /// <summary>The members' meshes in one, from world space through <paramref name="toMerged"/>, their material's colour and tiling in the vertices.</summary>
    private static Mesh MergeMeshes(string name, List<MeshRenderer> members, Matrix4x4 toMerged, Dictionary<Mesh, Source> cache)
    {
        var parts = new List<(Mesh, Matrix4x4, Material)>(members.Count);
        foreach (var r in members) parts.Add((r.Mesh!, r.Transform.LocalToWorldMatrix * toMerged, r.Material));
        return Merged(name, parts, cache);
    }

    /// <summary>One mesh of the parts (mesh, placement, material), made in arrays of the final size; not simplified from afar (a stand-in would tear the parts apart), but with levels of its parts' own levels.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private static Mesh Merged(string name, List<(Mesh Mesh, Matrix4x4 Place, Material Material)> parts, Dictionary<Mesh, Source>? cache, bool withLevels = true)
    {
        int vertices = 0, indices = 0;
        foreach (var p in parts)
        {
            var src = SourceOf(p.Mesh, cache);
            vertices += src.V.Length;
            indices += src.T.Length;
        }
        var v = new Vector3[vertices];
        var n = new Vector3[vertices];
        var uv = new Vector2[vertices];
        var c = new Color[vertices];
        var t = new int[indices];
        int at = 0, ti = 0;
        foreach (var (mesh, m, material) in parts)
        {
            var (mv, mn, muv, mc, tris) = SourceOf(mesh, cache);
            var normalMatrix = Matrix4x4.Invert(m, out var inverse) ? Matrix4x4.Transpose(inverse) : m;
            var (scale, offset, colour) = (material.MainTextureScale, material.MainTextureOffset, material.Color);
            for (int i = 0; i < mv.Length; i++)
            {
                v[at + i] = Vector3.Transform(mv[i], m);
                var normal = i < mn.Length ? Vector3.TransformNormal(mn[i], normalMatrix) : Vector3.UnitY;
                n[at + i] = normal.LengthSquared() > 1e-12f ? Vector3.Normalize(normal) : Vector3.UnitY;
                uv[at + i] = (i < muv.Length ? muv[i] : Vector2.Zero) * scale + offset;
                c[at + i] = i < mc.Length ? mc[i] * colour : colour;
            }
            // A mirroring scale turns the winding over; two corners swap to keep the front in front.
            bool mirrored = m.GetDeterminant() < 0;
            for (int i = 0; i + 2 < tris.Length; i += 3)
            {
                t[ti++] = at + tris[i];
                t[ti++] = at + tris[mirrored ? i + 2 : i + 1];
                t[ti++] = at + tris[mirrored ? i + 1 : i + 2];
            }
            at += mv.Length;
        }
        var merged = Mesh.Create(name, v, t, n, uv, c);
        merged.AllowFarVersion = false;
        if (withLevels) merged.Levels = MergedLevels(name, parts, cache);
        return merged;
    }

    /// <summary>
    /// The errors (metres in the merged mesh's space) its coarser versions are made for: each part takes its
    /// coarsest level within the error, so a merged object far off sends few triangles, as its parts alone would.
    /// </summary>
    private static readonly float[] MERGED_ERRORS = [0.005f, 0.01f, 0.02f, 0.04f, 0.08f, 0.16f, 0.32f, 0.64f];

    private static IReadOnlyList<MeshLevel> MergedLevels(string name, List<(Mesh Mesh, Matrix4x4 Place, Material Material)> parts, Dictionary<Mesh, Source>? cache)
    {
        var choices = new List<(Mesh[] Chosen, float Worst)>();
        Mesh[]? previous = null;
        foreach (float error in MERGED_ERRORS)
        {
            var chosen = new Mesh[parts.Count];
            bool whole = true;
            float worst = 0f;
            for (int i = 0; i < parts.Count; i++)
            {
                var (mesh, place, _) = parts[i];
                var scale = new Vector3(
                    new Vector3(place.M11, place.M12, place.M13).Length(),
                    new Vector3(place.M21, place.M22, place.M23).Length(),
                    new Vector3(place.M31, place.M32, place.M33).Length());
                chosen[i] = mesh;
                int fewest = mesh.VertexCount;
                float strays = 0f;
                foreach (var l in mesh.Levels)
                {
                    // Along each of the merged mesh's axes a part's surface moves at most as far as it moves in all; the fewest vertices win, as they are what is paid for.
                    float e = (scale * l.Error).Length();
                    if (e <= error && l.Mesh.VertexCount < fewest)
                    {
                        chosen[i] = l.Mesh;
                        fewest = l.Mesh.VertexCount;
                        strays = e;
                    }
                }
                whole &= chosen[i] == mesh;
                worst = MathF.Max(worst, strays);
            }
            if (whole || (previous is not null && chosen.AsSpan().SequenceEqual(previous))) continue;
            previous = chosen;
            choices.Add((chosen, worst));
        }
        return choices.Count == 0 ? [] : new LazyLevels(name, parts, cache, choices);
    }

    /// <summary>
    /// A merged mesh's levels, merged when first looked at: the choices are made with the mesh, but merging them all
    /// at once doubled the runner's build in its scene's first frame; asked for, they are built by the static batches
    /// in the frames that prepare the scene, a batch at a time (or by a renderer the first time it is drawn far off).
    /// </summary>
    private sealed class LazyLevels(string name, List<(Mesh Mesh, Matrix4x4 Place, Material Material)> parts, Dictionary<Mesh, Source>? cache, List<(Mesh[] Chosen, float Worst)> choices) : IReadOnlyList<MeshLevel>
    {
        private MeshLevel[]? _levels;

        public int Count => choices.Count;

        public MeshLevel this[int index] => Levels[index];

        private MeshLevel[] Levels
        {
            get
            {
                if (_levels is not null) return _levels;
                var levels = new MeshLevel[choices.Count];
                for (int k = 0; k < levels.Length; k++)
                {
                    var (chosen, worst) = choices[k];
                    var inLevel = new List<(Mesh, Matrix4x4, Material)>(parts.Count);
                    for (int i = 0; i < parts.Count; i++) inLevel.Add((chosen[i], parts[i].Place, parts[i].Material));
                    levels[k] = new MeshLevel(Merged(name, inLevel, cache, withLevels: false), new Vector3(worst));
                }
                return _levels = levels;
            }
        }

        public IEnumerator<MeshLevel> GetEnumerator() => ((IEnumerable<MeshLevel>)Levels).GetEnumerator();

        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
    }

    /// <summary>A mesh's arrays, copied once per merge for all the renderers that share the mesh.</summary>
    private sealed record Source(Vector3[] V, Vector3[] N, Vector2[] Uv, Color[] C, int[] T);

    private static Source SourceOf(Mesh mesh, Dictionary<Mesh, Source>? cache)
    {
        if (cache is not null && cache.TryGetValue(mesh, out var s)) return s;
        s = new Source(mesh.Vertices, mesh.Normals, mesh.Uv, mesh.Colors, mesh.Triangles);
        if (cache is not null) cache[mesh] = s;
        return s;
    }
}
