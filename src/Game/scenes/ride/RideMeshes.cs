using System.Numerics;
using Engine;

/// <summary>Meshes swept along the track: the rails with their spine and ties, and the rock tube of the cave.</summary>
public static class RideMeshes
{
    /// <summary>
    /// How long a part of a piece's rails and ties is: each part is placed at its own middle, so the static batches
    /// group it with the scenery round it and a view draws only the parts in front of it, not all of the module's track.
    /// </summary>
    public const float CHUNK = 24f;

    /// <summary>The parts <see cref="Track"/> cuts a piece of this length into.</summary>
    public static int ChunkCount(float length, float chunk = CHUNK) => Math.Max(1, (int)Math.Min(MathF.Ceiling(length / chunk), int.MaxValue));

    /// <summary>
    /// <see cref="Track"/> for every piece, on workers, while the main thread builds the rest of the scene: the
    /// heaviest part of building the ride, and pure geometry. Each piece's distance table and transform are worked
    /// out here first, so that the workers only read them; nothing moves the track while the scene is built.
    /// </summary>
    public static Task<TrackPart[][]> TrackInBackground(IReadOnlyList<TrackPiece> pieces)
    {
        var copy = pieces.ToArray();
        foreach (var piece in copy)
        {
            _ = piece.Length;
            _ = piece.Transform.LocalToWorldMatrix;
        }
        // The pieces side by side: one after the other took longer than all the rest of the build, which then waited.
        return Task.Run(() =>
        {
            var parts = new TrackPart[copy.Length][];
            Parallel.For(0, copy.Length, i => parts[i] = Track(copy[i]));
            return parts;
        });
    }

    /// <summary>A part of a piece's track: its meshes, in the space of a point <paramref name="At"/> (world space) where it is placed.</summary>
    public readonly record struct TrackPart(Mesh Rails, Mesh Ties, Vector3 At);

    /// <summary>
    /// Two rails, a spine under them and a tie every 1.6 m, along a piece, in parts of <see cref="CHUNK"/> metres
    /// (<see cref="ChunkCount"/> of them).
    /// </summary>
    public static TrackPart[] Track(TrackPiece piece) => Track(piece, CHUNK);

    internal static TrackPart[] Track(TrackPiece piece, float chunk)
    {
        float length = piece.Length;
        int parts = ChunkCount(length, chunk);
        int steps = Math.Max(1, (int)MathF.Ceiling(length / 1.2f));
        int tieCount = Math.Max(1, (int)(length / 1.6f));
        // Each part's vertices counted first (a step of rail is three tubes of 16, a tie a box of 24), so that its
        // builder holds them without growing: growing lists were most of the 26 MB the track left behind for the
        // collector, with the workers' collections stopping the main thread.
        var railSteps = new int[parts];
        var tieBoxes = new int[parts];
        for (int i = 1; i <= steps; i++) railSteps[PartOf(length * (i - 1) / steps, chunk, parts)]++;
        for (int i = 0; i < tieCount; i++) tieBoxes[PartOf((i + 0.5f) * length / tieCount, chunk, parts)]++;
        var rails = new MeshBuilder[parts];
        var ties = new MeshBuilder[parts];
        for (int i = 0; i < parts; i++) (rails[i], ties[i]) = (new MeshBuilder(railSteps[i] * 48, railSteps[i] * 72), new MeshBuilder(tieBoxes[i] * 24, tieBoxes[i] * 36));
        Frame? previous = null;
        float previousD = 0f;
        for (int i = 0; i <= steps; i++)
        {
            float d = length * i / steps;
            var frame = Frame.At(piece, d);
            if (previous is { } p)
            {
                var r = rails[PartOf(previousD, chunk, parts)];
                r.Tube(p.Point(-0.55f, 0f), frame.Point(-0.55f, 0f), p, frame, 0.07f);
                r.Tube(p.Point(0.55f, 0f), frame.Point(0.55f, 0f), p, frame, 0.07f);
                r.Tube(p.Point(0f, -0.32f), frame.Point(0f, -0.32f), p, frame, 0.16f);
            }
            previous = frame;
            previousD = d;
        }
        for (int i = 0; i < tieCount; i++)
        {
            float d = (i + 0.5f) * length / tieCount;
            var f = Frame.At(piece, d);
            ties[PartOf(d, chunk, parts)].Box(f.Point(0f, -0.12f), f.Right * 0.72f, f.Up * 0.06f, f.Forward * 0.12f);
        }
        var result = new TrackPart[parts];
        for (int i = 0; i < parts; i++)
        {
            var at = rails[i].Centre(ties[i]);
            result[i] = new TrackPart(rails[i].Build("Rails", at), ties[i].Build("Ties", at), at);
        }
        return result;
    }

    private static int PartOf(float distance, float chunk, int parts) => Math.Clamp((int)(distance / chunk), 0, parts - 1);

    /// <summary>
    /// A rough rock tube round the route from <paramref name="from"/> to <paramref name="to"/> metres, seen from
    /// inside: rings every 3 m whose radius wavers, centred above the rail. It comes in pieces of
    /// <paramref name="ringsPerPiece"/> rings (the rings where two meet are in both, the same vertices): the torches
    /// along it each light a few metres of it, and a piece is lit by the lights that reach its own bounds, where the
    /// whole tube would run every torch's light over all of its pixels. Each piece is placed at whole metres near its
    /// middle (<c>At</c>), its vertices counted from there, so that it is batched with the cave round it rather than
    /// at the world's origin: the vertices put back in place come out exactly as they were.
    /// </summary>
    public static (Mesh Mesh, Vector3 At)[] Tunnel(TrackLayout layout, float from, float to, float radius, int seed, int ringsPerPiece = TUNNEL_RINGS_PER_PIECE)
    {
        const int around = 18;
        var rng = new Random(seed);
        int rings = Math.Max(2, (int)((to - from) / 3f));
        var offsets = new float[around];
        var position = new Vector3[(rings + 1) * around];
        var normal = new Vector3[position.Length];
        var uv = new Vector2[position.Length];
        var colour = new Color[position.Length];
        for (int r = 0; r <= rings; r++)
        {
            float d = from + (to - from) * r / rings;
            var (p, f) = layout.At(d);
            var right = Vector3.Normalize(new Vector3(f.Z, 0, -f.X));
            var centre = p + Vector3.UnitY * 1.8f;
            for (int k = 0; k < around; k++) offsets[k] = 0.75f * offsets[k] + 0.25f * ((float)rng.NextDouble() - 0.5f) * 2.4f;
            for (int k = 0; k < around; k++)
            {
                float a = MathF.Tau * k / around;
                float rad = radius + offsets[k] + (MathF.Sin(a) < -0.5f ? 0.8f : 0f);
                var dir = right * MathF.Cos(a) + Vector3.UnitY * MathF.Sin(a);
                int i = r * around + k;
                position[i] = centre + dir * rad;
                normal[i] = -dir;
                uv[i] = new Vector2(k / (float)around * 4f, d / 6f);
                float shade = 0.75f + 0.25f * (float)rng.NextDouble();
                colour[i] = new Color(shade, shade * 0.95f, shade * 0.9f);
            }
        }
        int per = Math.Max(1, ringsPerPiece);
        var pieces = new (Mesh, Vector3)[(rings + per - 1) / per];
        for (int piece = 0; piece < pieces.Length; piece++)
        {
            int first = piece * per, last = Math.Min(rings, first + per);
            var b = new MeshBuilder();
            for (int i = first * around; i < (last + 1) * around; i++) b.Vertex(position[i], normal[i], uv[i], colour[i]);
            for (int r = 0; r < last - first; r++)
                for (int k = 0; k < around; k++)
                {
                    int a = r * around + k, bb = r * around + (k + 1) % around;
                    int c = a + around, dd = bb + around;
                    b.Triangle(a, c, bb);
                    b.Triangle(bb, c, dd);
                }
            pieces[piece] = b.BuildAbout("Tunnel");
        }
        return pieces;
    }

    /// <summary>Rings of the cave's tube per piece: 12 m, two or three torches' reach.</summary>
    public const int TUNNEL_RINGS_PER_PIECE = 4;

    /// <summary>An inward-facing sphere: the black sphere round the camera.</summary>
    public static Mesh InsideSphere()
    {
        var sphere = PrimitiveMeshes.Sphere();
        var t = sphere.Triangles;
        for (int i = 0; i < t.Length; i += 3) (t[i + 1], t[i + 2]) = (t[i + 2], t[i + 1]);
        var n = sphere.Normals;
        for (int i = 0; i < n.Length; i++) n[i] = -n[i];
        return Mesh.Create("InsideSphere", sphere.Vertices, t, n, sphere.Uv);
    }

    /// <summary>A flat ring facing -z (towards a camera looking along +z): the gaze reticle.</summary>
    public static Mesh Ring(float inner, float outer, int segments = 32)
    {
        var b = new MeshBuilder();
        for (int i = 0; i <= segments; i++)
        {
            float a = MathF.Tau * i / segments;
            var d = new Vector3(MathF.Cos(a), MathF.Sin(a), 0);
            b.Vertex(d * inner, -Vector3.UnitZ, Vector2.Zero, Color.White);
            b.Vertex(d * outer, -Vector3.UnitZ, Vector2.One, Color.White);
        }
        for (int i = 0; i < segments; i++)
        {
            int a = i * 2;
            b.Triangle(a, a + 1, a + 2, -Vector3.UnitZ);
            b.Triangle(a + 1, a + 3, a + 2, -Vector3.UnitZ);
        }
        return b.Build("Ring");
    }

    private readonly record struct Frame(Vector3 Position, Vector3 Forward, Vector3 Right, Vector3 Up)
    {
        public static Frame At(TrackPiece piece, float d)
        {
            var p = piece.GetPosition(d);
            var f = piece.GetDirection(d);
            var right = Vector3.Cross(Vector3.UnitY, f);
            right = right.LengthSquared() > 1e-6f ? Vector3.Normalize(right) : Vector3.UnitX;
            var up = Vector3.Normalize(Vector3.Cross(f, right));
            return new Frame(p, f, right, up);
        }

        public Vector3 Point(float side, float up) => Position + Right * side + Up * up;
    }

    /// <summary>Collects triangles; each is turned to face along the normal it is given (or its vertices').</summary>
    private sealed class MeshBuilder(int vertices = 0, int indices = 0)
    {
        private readonly Items<Vector3> _v = new(vertices);
        private readonly Items<Vector3> _n = new(vertices);
        private readonly Items<Vector2> _uv = new(vertices);
        private readonly Items<Color> _c = new(vertices);
        private readonly Items<int> _t = new(indices);

        public int Vertex(Vector3 p, Vector3 n, Vector2 uv, Color c)
        {
            _v.Add(p); _n.Add(n); _uv.Add(uv); _c.Add(c);
            return _v.Count - 1;
        }

        public int Count => _v.Count;

        /// <summary>One corner of a triangle as it is, its winding already settled.</summary>
        public void Index(int i) => _t.Add(i);

        public void Triangle(int a, int b, int c, Vector3? facing = null)
        {
            var face = Vector3.Cross(_v[b] - _v[a], _v[c] - _v[a]);
            var want = facing ?? (_n[a] + _n[b] + _n[c]);
            if (Vector3.Dot(face, want) < 0) (b, c) = (c, b);
            _t.Add(a); _t.Add(b); _t.Add(c);
        }

        /// <summary>A square tube between two points, its sides following the frames at each end.</summary>
        public void Tube(Vector3 a, Vector3 b, Frame fa, Frame fb, float half)
        {
            Span<Vector3> da = [fa.Right, fa.Up, -fa.Right, -fa.Up];
            Span<Vector3> db = [fb.Right, fb.Up, -fb.Right, -fb.Up];
            for (int s = 0; s < 4; s++)
            {
                int n = (s + 1) % 4;
                var normalA = Vector3.Normalize(da[s] + da[n]);
                var normalB = Vector3.Normalize(db[s] + db[n]);
                int i0 = Vertex(a + (da[s] + da[n]) * half, normalA, Vector2.Zero, Color.White);
                int i1 = Vertex(b + (db[s] + db[n]) * half, normalB, Vector2.UnitX, Color.White);
                int m = (n + 1) % 4;
                var normalA2 = Vector3.Normalize(da[n] + da[m]);
                var normalB2 = Vector3.Normalize(db[n] + db[m]);
                int i2 = Vertex(a + (da[n] + da[m]) * half, normalA2, Vector2.UnitY, Color.White);
                int i3 = Vertex(b + (db[n] + db[m]) * half, normalB2, Vector2.One, Color.White);
                Triangle(i0, i1, i2, da[n]);
                Triangle(i1, i3, i2, da[n]);
            }
        }

        public void Box(Vector3 centre, Vector3 x, Vector3 y, Vector3 z)
        {
            Span<Vector3> axes = [x, -x, y, -y, z, -z];
            foreach (var n in axes)
            {
                var (u, v) = n == x || n == -x ? (y, z) : n == y || n == -y ? (x, z) : (x, y);
                var c = centre + n;
                var nn = Vector3.Normalize(n);
                int a = Vertex(c - u - v, nn, Vector2.Zero, Color.White);
                int b = Vertex(c + u - v, nn, Vector2.UnitX, Color.White);
                int d = Vertex(c + u + v, nn, Vector2.One, Color.White);
                int e = Vertex(c - u + v, nn, Vector2.UnitY, Color.White);
                Triangle(a, b, d, nn);
                Triangle(a, d, e, nn);
            }
        }

        /// <summary>
        /// The mesh with its vertices counted from whole metres near the middle of their bounds, and that point.
        /// Whole metres are a multiple of every vertex's precision here (well under 2^24 m out), so each vertex less
        /// the point and the point added back are exact.
        /// </summary>
        public (Mesh Mesh, Vector3 At) BuildAbout(string name)
        {
            Vector3 min = _v[0], max = _v[0];
            foreach (var p in _v.Span) (min, max) = (Vector3.Min(min, p), Vector3.Max(max, p));
            var at = Vector3.Round((min + max) / 2f);
            var v = _v.ToArray();
            for (int i = 0; i < v.Length; i++) v[i] -= at;
            return (Mesh.Create(name, v, _t.ToArray(), _n.ToArray(), _uv.ToArray(), _c.ToArray()), at);
        }

        public Mesh Build(string name) => Mesh.Create(name, _v.ToArray(), _t.ToArray(), _n.ToArray(), _uv.ToArray(), _c.ToArray());

        /// <summary>
        /// A point near the middle of this and <paramref name="other"/>'s vertices (whole metres, on the ground plane)
        /// that each of them can be moved by and placed back at without a change in any bit: where some vertex would
        /// round (one near 0 on that axis), that axis stays at 0. A static batch puts a part back in world space with
        /// its transform, so the batched triangles are the very ones of the track in one piece.
        /// </summary>
        public Vector3 Centre(MeshBuilder other)
        {
            var lo = new Vector3(float.MaxValue);
            var hi = new Vector3(float.MinValue);
            foreach (var v in _v.Span) (lo, hi) = (Vector3.Min(lo, v), Vector3.Max(hi, v));
            foreach (var v in other._v.Span) (lo, hi) = (Vector3.Min(lo, v), Vector3.Max(hi, v));
            if (lo.X > hi.X) return Vector3.Zero;
            float x = MathF.Round((lo.X + hi.X) * 0.5f), z = MathF.Round((lo.Z + hi.Z) * 0.5f);
            foreach (var v in _v.Span) (x, z) = Placeable(v, x, z);
            foreach (var v in other._v.Span) (x, z) = Placeable(v, x, z);
            return new Vector3(x, 0f, z);
        }

        private static (float X, float Z) Placeable(Vector3 v, float x, float z) => (v.X - x + x != v.X ? 0f : x, v.Z - z + z != v.Z ? 0f : z);

        public Mesh Build(string name, Vector3 at)
        {
            var v = _v.ToArray();
            for (int i = 0; i < v.Length; i++) v[i] -= at;
            return Mesh.Create(name, v, _t.ToArray(), _n.ToArray(), _uv.ToArray(), _c.ToArray());
        }
    }

    /// <summary>A list that hands its array over when it is full, so a builder given its exact size copies nothing.</summary>
    private sealed class Items<T>(int capacity)
    {
        private T[] _items = capacity > 0 ? new T[capacity] : [];

        public int Count { get; private set; }

        public T this[int i] => _items[i];

        public ReadOnlySpan<T> Span => _items.AsSpan(0, Count);

        public void Add(T item)
        {
            if (Count == _items.Length) Array.Resize(ref _items, Math.Max(16, _items.Length * 2));
            _items[Count++] = item;
        }

        /// <summary>The items as an array: the list's own when it is full (the list is not used after), else a copy.</summary>
        public T[] ToArray() => Count == _items.Length ? _items : _items.AsSpan(0, Count).ToArray();
    }
}
