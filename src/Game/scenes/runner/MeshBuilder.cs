using System.Numerics;
using Engine;

/// <summary>
/// Builds meshes in code: vertices with normal, texture coordinate and colour, and triangles that are turned to
/// face along their vertices' normals (the engine draws front faces only). Quads get a flat normal of their own,
/// which gives the canyon its cut-stone look.
/// </summary>
public sealed class MeshBuilder(string name)
{
    private readonly List<Vector3> _v = new();
    private readonly List<Vector3> _n = new();
    private readonly List<Vector2> _uv = new();
    private readonly List<Color> _c = new();
    private readonly List<int> _t = new();

    public int VertexCount => _v.Count;

    public int Vertex(Vector3 p, Vector3 n, Vector2 uv, Color c)
    {
        _v.Add(p); _n.Add(n); _uv.Add(uv); _c.Add(c);
        return _v.Count - 1;
    }

    public void Triangle(int a, int b, int c)
    {
        var face = Vector3.Cross(_v[b] - _v[a], _v[c] - _v[a]);
        if (face.LengthSquared() < 1e-12f) return;
        if (Vector3.Dot(face, _n[a] + _n[b] + _n[c]) < 0) (b, c) = (c, b);
        _t.Add(a); _t.Add(b); _t.Add(c);
    }

    /// <summary>A four-cornered face (corners in order round its edge) with one normal, facing <paramref name="outside"/>.</summary>
    public void FlatQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 outside, Color color, Vector2 uvA, Vector2 uvC)
    {
        var n = Vector3.Cross(b - a, d - a);
        if (n.LengthSquared() < 1e-12f) n = Vector3.Cross(c - b, a - b);
        if (n.LengthSquared() < 1e-12f) return;
        n = Vector3.Normalize(n);
        if (Vector3.Dot(n, outside) < 0) n = -n;
        int ia = Vertex(a, n, uvA, color);
        int ib = Vertex(b, n, new Vector2(uvC.X, uvA.Y), color);
        int ic = Vertex(c, n, uvC, color);
        int id = Vertex(d, n, new Vector2(uvA.X, uvC.Y), color);
        Triangle(ia, ib, ic);
        Triangle(ia, ic, id);
    }

    /// <summary>A box around <paramref name="centre"/> with half extents along three axes (unit vectors); without its bottom face where nothing can see it.</summary>
    public void Box(Vector3 centre, Vector3 right, Vector3 up, Vector3 forward, Vector3 half, Color color, bool bottom = true)
    {
        var x = right * half.X;
        var y = up * half.Y;
        var z = forward * half.Z;
        Face(centre + x, y, z, right, color);
        Face(centre - x, y, z, -right, color);
        Face(centre + y, x, z, up, color);
        if (bottom) Face(centre - y, x, z, -up, color);
        Face(centre + z, x, y, forward, color);
        Face(centre - z, x, y, -forward, color);
    }

    private void Face(Vector3 c, Vector3 u, Vector3 v, Vector3 normal, Color color)
        => FlatQuad(c - u - v, c + u - v, c + u + v, c - u + v, normal, color, Vector2.Zero, Vector2.One);

    public Mesh Build() => Mesh.Create(name, _v.ToArray(), _t.ToArray(), _n.ToArray(), _uv.ToArray(), _c.ToArray());
}
