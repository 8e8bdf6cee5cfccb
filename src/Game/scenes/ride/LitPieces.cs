using System.Numerics;
using Engine;

/// <summary>
/// A large static mesh cut along its own edges into pieces, so that each piece runs the light loop only for the
/// point lights that reach it rather than every light that reaches some part of the whole. The pieces keep the
/// whole's vertices: each is placed at whole metres near its middle with its vertices relative to that point, and a
/// cut is only made where that is exactly reversible, so the static batches put every vertex, normal and texture
/// coordinate where the whole put them.
/// </summary>
public static class LitPieces
{
    // A mesh spread over more cells than this is left whole: the pieces would cost more draws than the lights save.
    private const int MAX_CELLS = 4096;

    /// <summary>
    /// The triangles of <paramref name="mesh"/> (placed by <paramref name="world"/>) grouped by the cell of
    /// <paramref name="cell"/> mesh units (x and z) their middle lies in, each group with its vertices in world space
    /// less the point it is placed at; null where some vertex or normal would not come back exactly.
    /// </summary>
    public static (Mesh Mesh, Vector3 At)[]? Cut(Mesh mesh, Matrix4x4 world, float cell)
    {
        var v = mesh.Vertices;
        var n = mesh.Normals;
        var uv = mesh.Uv;
        var colours = mesh.Colors;
        var tris = mesh.Triangles;
        if (n.Length != v.Length || world.GetDeterminant() <= 0) return null;
        // As the static batches place them: the positions by the matrix, the normals by its inverse transpose.
        var normalMatrix = Matrix4x4.Invert(world, out var inv) ? Matrix4x4.Transpose(inv) : world;
        // Grouped on a grid of lists, in the order of the cells' (x, z): generic collections over tuples cost the JIT
        // more than the cut itself in the frame that builds the scene.
        var cells = new (int X, int Z)[tris.Length / 3];
        int minX = int.MaxValue, minZ = int.MaxValue, maxX = int.MinValue, maxZ = int.MinValue;
        for (int t = 0; t < cells.Length; t++)
        {
            int i = t * 3;
            var middle = (v[tris[i]] + v[tris[i + 1]] + v[tris[i + 2]]) / 3f;
            cells[t] = ((int)MathF.Floor(middle.X / cell), (int)MathF.Floor(middle.Z / cell));
            (minX, maxX, minZ, maxZ) = (Math.Min(minX, cells[t].X), Math.Max(maxX, cells[t].X), Math.Min(minZ, cells[t].Z), Math.Max(maxZ, cells[t].Z));
        }
        if (cells.Length == 0 || (long)(maxX - minX + 1) * (maxZ - minZ + 1) > MAX_CELLS) return null;
        int columns = maxZ - minZ + 1;
        var grid = new List<int>?[(maxX - minX + 1) * columns];
        for (int t = 0; t < cells.Length; t++)
            (grid[(cells[t].X - minX) * columns + cells[t].Z - minZ] ??= new List<int>()).Add(t * 3);
        var pieces = new List<(Mesh, Vector3)>();
        foreach (var list in grid)
        {
            if (list is null) continue;
            var map = new Dictionary<int, int>();
            var used = new List<int>();
            var triangles = new int[list.Count * 3];
            for (int k = 0; k < list.Count; k++)
                for (int corner = 0; corner < 3; corner++)
                {
                    int i = tris[list[k] + corner];
                    if (!map.TryGetValue(i, out int to)) { map[i] = to = used.Count; used.Add(i); }
                    triangles[k * 3 + corner] = to;
                }
            var positions = new Vector3[used.Count];
            Vector3 min = new(float.MaxValue), max = new(float.MinValue);
            for (int k = 0; k < used.Count; k++)
            {
                positions[k] = Vector3.Transform(v[used[k]], world);
                (min, max) = (Vector3.Min(min, positions[k]), Vector3.Max(max, positions[k]));
            }
            var at = Vector3.Round((min + max) / 2f);
            var normals = new Vector3[used.Count];
            for (int k = 0; k < used.Count; k++)
            {
                var p = positions[k];
                positions[k] = p - at;
                if (positions[k] + at != p) return null;
                var ni = Vector3.TransformNormal(n[used[k]], normalMatrix);
                normals[k] = ni.LengthSquared() > 1e-12f ? Vector3.Normalize(ni) : Vector3.UnitY;
                if (Vector3.Normalize(normals[k]) != normals[k]) return null;
            }
            pieces.Add((Mesh.Create(mesh.Name, positions, triangles, normals,
                uv.Length == v.Length ? Pick(uv, used) : null, colours.Length == v.Length ? Pick(colours, used) : null), at));
        }
        return pieces.ToArray();
    }

    private static T[] Pick<T>(T[] from, List<int> indices)
    {
        var picked = new T[indices.Count];
        for (int k = 0; k < picked.Length; k++) picked[k] = from[indices[k]];
        return picked;
    }

    /// <summary>Pieces placed at their points as one mesh again, for comparing pieces with the whole they make.</summary>
    public static Mesh Joined(IReadOnlyList<(Mesh Mesh, Vector3 At)> pieces)
    {
        var (v, n, uv, c, t) = (new List<Vector3>(), new List<Vector3>(), new List<Vector2>(), new List<Color>(), new List<int>());
        foreach (var (piece, at) in pieces)
        {
            int first = v.Count;
            v.AddRange(piece.Vertices.Select(p => p + at));
            n.AddRange(piece.Normals);
            uv.AddRange(piece.Uv);
            c.AddRange(piece.Colors);
            t.AddRange(piece.Triangles.Select(i => first + i));
        }
        return Mesh.Create(pieces[0].Mesh.Name, v.ToArray(), t.ToArray(), n.ToArray(), uv.Count == v.Count ? uv.ToArray() : null,
            c.Count == v.Count ? c.ToArray() : null);
    }

    /// <summary>
    /// <paramref name="whole"/>, a static object directly under an unmoved root, replaced by its pieces (<see cref="Cut"/>)
    /// under the same parent with the same material; left as it is where the cut would not be exact.
    /// </summary>
    public static MeshRenderer[] Replace(GameObject whole, float cell)
    {
        var r = whole.GetComponent<MeshRenderer>()!;
        var parent = whole.Transform.Parent;
        if (parent is null || parent.LocalToWorldMatrix != Matrix4x4.Identity || Cut(r.Mesh!, whole.Transform.LocalToWorldMatrix, cell) is not { } pieces)
            return [r];
        var made = new MeshRenderer[pieces.Length];
        for (int i = 0; i < pieces.Length; i++)
            made[i] = Props.Mesh(pieces[i].Mesh, parent, whole.Name, pieces[i].At, Vector3.One, r.Material).GetComponent<MeshRenderer>()!;
        whole.SetActive(false);
        EngineObject.Destroy(whole);
        return made;
    }
}
