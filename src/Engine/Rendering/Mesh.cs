using System.Numerics;

namespace Engine;

/// <summary>
/// Triangle geometry: positions, normals, texture coordinates, vertex colours and indices.
/// Front faces wind clockwise seen from the front, so <c>Vector3.Cross(b - a, c - a)</c> points out of the
/// surface (the engine's left-handed frame). The getters return copies; assign the arrays to change the mesh.
/// Every change bumps <see cref="Version"/>, which tells the window host to upload it again.
/// </summary>
public sealed class Mesh
{
    private Vector3[] _vertices = [];
    private Vector3[] _normals = [];
    private Vector2[] _uv = [];
    private Color[] _colors = [];
    private int[] _triangles = [];

    public Mesh(string name = "Mesh") => Name = name;

    public string Name { get; set; }
    /// <summary>Whether a renderer may draw a coarser stand-in from far away: off for meshes merged from many small parts, which a stand-in would tear apart.</summary>
    public bool AllowFarVersion { get; set; } = true;
    public int Version { get; private set; }

    /// <summary>
    /// Coarser versions of this mesh (fewer facets on the same shape), for a renderer to draw where the view shows
    /// the difference as under about a pixel; each says how far it strays from this mesh at most along each of the
    /// mesh's own axes. They stand in for the generic far version.
    /// </summary>
    public IReadOnlyList<MeshLevel> Levels { get; set; } = [];
    public Bounds Bounds { get; private set; }
    public int VertexCount => _vertices.Length;

    public Vector3[] Vertices
    {
        get => (Vector3[])_vertices.Clone();
        set { _vertices = (Vector3[])(value ?? []).Clone(); RecalculateBounds(); Changed(); }
    }

    /// <summary>One per vertex, or empty (then <see cref="RecalculateNormals"/> makes them).</summary>
    public Vector3[] Normals { get => (Vector3[])_normals.Clone(); set { _normals = (Vector3[])(value ?? []).Clone(); Changed(); } }
    public Vector2[] Uv { get => (Vector2[])_uv.Clone(); set { _uv = (Vector2[])(value ?? []).Clone(); Changed(); } }
    /// <summary>One per vertex, or empty for white.</summary>
    public Color[] Colors { get => (Color[])_colors.Clone(); set { _colors = (Color[])(value ?? []).Clone(); Changed(); } }
    /// <summary>Three vertex indices per triangle.</summary>
    public int[] Triangles
    {
        get => (int[])_triangles.Clone();
        set
        {
            var t = value ?? [];
            if (t.Length % 3 != 0) throw new ArgumentException("Triangles need three indices each.", nameof(value));
            foreach (var i in t)
                if (i < 0 || i >= _vertices.Length) throw new ArgumentException($"Triangle index {i} is outside the {_vertices.Length} vertices.", nameof(value));
            _triangles = (int[])t.Clone();
            Changed();
        }
    }

    // Read-only views for the window host, without copies.
    internal ReadOnlySpan<Vector3> VertexData => _vertices;
    internal ReadOnlySpan<Vector3> NormalData => _normals;
    internal ReadOnlySpan<Vector2> UvData => _uv;
    internal ReadOnlySpan<Color> ColorData => _colors;
    internal ReadOnlySpan<int> TriangleData => _triangles;

    /// <summary>Removes all geometry.</summary>
    public void Clear()
    {
        _vertices = []; _normals = []; _uv = []; _colors = []; _triangles = [];
        Bounds = default;
        Changed();
    }

    /// <summary>Smooth normals from the triangles (area-weighted), replacing any there were.</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[_vertices.Length];
        for (int i = 0; i + 2 < _triangles.Length; i += 3)
        {
            int a = _triangles[i], b = _triangles[i + 1], c = _triangles[i + 2];
            var face = Vector3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]);
            n[a] += face; n[b] += face; n[c] += face;
        }
        for (int i = 0; i < n.Length; i++) n[i] = n[i].LengthSquared() > 1e-20f ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        _normals = n;
        Changed();
    }

    public void RecalculateBounds()
    {
        if (_vertices.Length == 0) { Bounds = default; return; }
        Vector3 min = _vertices[0], max = _vertices[0];
        foreach (var v in _vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        Bounds = Bounds.FromMinMax(min, max);
    }

    private void Changed() => Version++;

    /// <summary>A mesh from arrays in one go (normals are worked out when none are given).</summary>
    public static Mesh Create(string name, Vector3[] vertices, int[] triangles, Vector3[]? normals = null, Vector2[]? uv = null, Color[]? colors = null)
    {
        var m = new Mesh(name) { Vertices = vertices, Triangles = triangles };
        if (uv is not null) m.Uv = uv;
        if (colors is not null) m.Colors = colors;
        if (normals is not null && normals.Length == vertices.Length) m.Normals = normals;
        else m.RecalculateNormals();
        return m;
    }
}

/// <summary>A coarser version of a mesh and how far its surface strays from the mesh's at most, along each of the mesh's axes.</summary>
public readonly record struct MeshLevel(Mesh Mesh, Vector3 Error);

/// <summary>An axis-aligned box.</summary>
public readonly record struct Bounds(Vector3 Center, Vector3 Size)
{
    public Vector3 Extents => Size * 0.5f;
    public Vector3 Min => Center - Extents;
    public Vector3 Max => Center + Extents;

    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, max - min);

    public bool Contains(Vector3 p) => p.X >= Min.X && p.X <= Max.X && p.Y >= Min.Y && p.Y <= Max.Y && p.Z >= Min.Z && p.Z <= Max.Z;

    public Bounds Encapsulate(Bounds other) => FromMinMax(Vector3.Min(Min, other.Min), Vector3.Max(Max, other.Max));

    /// <summary>The box around this box after a transform (row-vector matrix).</summary>
    public Bounds Transformed(Matrix4x4 m)
    {
        var c = Vector3.Transform(Center, m);
        var e = Extents;
        var ext = new Vector3(
            MathF.Abs(m.M11) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M31) * e.Z,
            MathF.Abs(m.M12) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M32) * e.Z,
            MathF.Abs(m.M13) * e.X + MathF.Abs(m.M23) * e.Y + MathF.Abs(m.M33) * e.Z);
        return new Bounds(c, ext * 2f);
    }
}
