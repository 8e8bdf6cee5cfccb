using Engine;
using Engine.Raylib;

namespace Game.Tests.Window;

/// <summary>
/// A draw runs the light loop only over the point lights that reach it: a torch out of reach adds exactly nothing to
/// its pixels. The cave's rock tube is made in pieces, each lit by the torches that reach it, where the whole tube ran
/// every torch's light over all of its pixels; and a draw takes the lights that reach its bounding box rather than
/// the sphere round it. Both must leave every pixel as it was, in the window and (the tube) in the headset.
/// </summary>
public class LightReachLookTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_cave_s_tube_in_pieces_looks_like_the_tube_whole(bool vr)
    {
        using var ride = MeshLevelLookTests.Ride.At("the cave", 75f, vr);
        var pieces = GameObject.FindObjectsOfType<MeshRenderer>().Where(r => r.GameObject.Name == "Tunnel").ToList();
        Assert.InRange(pieces.Count, 2, int.MaxValue);
        var inPieces = FrozenShot.Take(ride.Window, "tube-in-pieces");
        // The tube whole, as it was made before: one static mesh, batched with the rest of the cave.
        var whole = Props.Mesh(LitPieces.Joined(pieces.Select(p => (p.Mesh!, p.Transform.Position)).ToList()), pieces[0].Transform.Parent, "TunnelWhole",
            System.Numerics.Vector3.Zero, System.Numerics.Vector3.One, pieces[0].Material);
        foreach (var p in pieces) p.Enabled = false;
        ride.Window.Frame(0);
        var asOne = FrozenShot.Take(ride.Window, "tube-whole");

        // A piece is reached by a few of the cave's torches, the whole tube by many more.
        int most = pieces.Max(p => Reaching(p.WorldBounds)), all = Reaching(whole.GetComponent<MeshRenderer>()!.WorldBounds);
        Assert.InRange(most, 1, all / 2);

        var (differing, worst, _, total) = inPieces.Compare(asOne, tolerance: 0);
        Assert.True(differing == 0, $"the cave ({(vr ? "stereo" : "mono")}): {differing} of {total} pixels differ, by up to {worst} of 255");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_temple_s_ground_in_squares_looks_like_the_plane_whole(bool vr)
    {
        using var ride = MeshLevelLookTests.Ride.At("the temple's forecourt", 150f, vr);
        var squares = GameObject.FindObjectsOfType<MeshRenderer>()
            .Where(r => r.GameObject.Name == "Ground" && r.Transform.Parent?.GameObject.Name == "Module Temple").ToList();
        Assert.Equal(100, squares.Count);
        var inSquares = FrozenShot.Take(ride.Window, "ground-in-squares");
        int squareLights = ride.Window.PointLightsInDraws;
        // The ground whole, as it was made before: one plane of 50 m squares, scaled up.
        var whole = TempleModule.WholeGround(squares[0].Transform.Parent!, RideRoute.Build());
        foreach (var s in squares) s.Enabled = false;
        var asOne = FrozenShot.Take(ride.Window, "ground-whole");
        int wholeLights = ride.Window.PointLightsInDraws;
        // No square runs more lights than the plane's part round it did (the plane, longer than a batch's cell, was drawn in 96 m parts).
        Assert.InRange(squareLights, 1, wholeLights);

        var (differing, worst, _, total) = inSquares.Compare(asOne, tolerance: 0);
        Assert.True(differing == 0, $"the forecourt ({(vr ? "stereo" : "mono")}): {differing} of {total} pixels differ, by up to {worst} of 255 (point lights over the draws: {squareLights} against {wholeLights})");
    }

    public static TheoryData<string, float> TorchLit => new()
    {
        { "the cave", 75f },
        { "the temple's forecourt", 150f },
    };

    [Theory]
    [MemberData(nameof(TorchLit))]
    public void Lights_taken_by_the_box_they_reach_keep_every_pixel(string what, float afterLever)
    {
        using var ride = MeshLevelLookTests.Ride.At(what, afterLever, vr: false);
        var byBox = Shot(ride.Window, "lights-by-box", w => w.LightsByBox = true, out int boxLights);
        var bySphere = Shot(ride.Window, "lights-by-sphere", w => w.LightsByBox = false, out int sphereLights);
        ride.Window.LightsByBox = true;
        // The boxes leave some lights out that the spheres take (else the comparison would prove nothing).
        Assert.InRange(boxLights, 1, sphereLights - 1);
        var (differing, worst, _, total) = byBox.Compare(bySphere, tolerance: 0);
        Assert.True(differing == 0, $"{what}: {differing} of {total} pixels differ, by up to {worst} of 255 (point lights over the draws: {boxLights} against {sphereLights})");
    }

    private static Screenshot Shot(RaylibHost window, string name, Action<RaylibHost> set, out int pointLights)
    {
        set(window);
        var shot = FrozenShot.Take(window, name);
        pointLights = window.PointLightsInDraws;
        return shot;
    }

    // Point lights whose range reaches the sphere round the bounds, as the renderer picks them.
    private static int Reaching(Bounds b)
    {
        float radius = b.Extents.Length();
        return GameObject.FindObjectsOfType<Light>().Count(l => l.Type == LightType.Point && l.GameObject.ActiveInHierarchy
            && System.Numerics.Vector3.Distance(l.Transform.Position, b.Center) < l.Range + radius);
    }
}
