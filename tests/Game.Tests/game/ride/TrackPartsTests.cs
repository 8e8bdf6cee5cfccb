using System.Numerics;
using Engine;

namespace Game.Tests.game.ride;

/// <summary>
/// The ride's rails and ties are cut into parts along each piece, each placed at its own point so that the static
/// batches group it with the scenery round it; put back in world space, the parts must be the track in one piece,
/// every vertex bit for bit and every triangle in the same order.
/// </summary>
public class TrackPartsTests
{
    [Fact]
    public void Parts_placed_back_are_the_whole_track_bit_for_bit()
    {
        using var run = new GameRun();
        var pieces = RideRoute.Build().BuildPieces(new GameObject("Track").Transform);
        int cut = 0;
        foreach (var piece in pieces)
        {
            var parts = RideMeshes.Track(piece);
            var whole = RideMeshes.Track(piece, float.PositiveInfinity);
            Assert.Single(whole);
            Assert.Equal(RideMeshes.ChunkCount(piece.Length), parts.Length);
            if (parts.Length > 1) cut++;
            Same(whole[0].Rails, whole[0].At, parts.Select(p => (p.Rails, p.At)).ToArray());
            Same(whole[0].Ties, whole[0].At, parts.Select(p => (p.Ties, p.At)).ToArray());
        }
        Assert.InRange(cut, pieces.Count / 2, pieces.Count);
    }

    private static void Same(Mesh whole, Vector3 wholeAt, (Mesh Mesh, Vector3 At)[] parts)
    {
        // The batcher places a part with its transform's matrix: a translation to its point.
        var expected = whole.Vertices.Select(v => Vector3.Transform(v, Matrix4x4.CreateTranslation(wholeAt))).ToArray();
        var placed = new List<Vector3>();
        var triangles = new List<int>();
        foreach (var (mesh, at) in parts)
        {
            int offset = placed.Count;
            triangles.AddRange(mesh.Triangles.Select(i => i + offset));
            placed.AddRange(mesh.Vertices.Select(v => Vector3.Transform(v, Matrix4x4.CreateTranslation(at))));
        }
        Assert.Equal(expected.Length, placed.Count);
        int differing = expected.Zip(placed).Count(p => p.First != p.Second);
        Assert.True(differing == 0, $"{differing} of {expected.Length} vertices of {whole.Name} moved");
        Assert.Equal(whole.Triangles, triangles.ToArray());
    }
}
