using Engine.Raylib;

namespace Game.Tests.Window;

/// <summary>
/// A mono view hands its opaque draws to the renderer in parts as they are sent, so that the rasteriser shades the
/// first while the rest are worked out: that changes when pixels are shaded, never what they are.
/// </summary>
public class HandOverLookTests
{
    public static TheoryData<string, float> Moments => new()
    {
        { "the ruins' trees and bushes", 14f },
        { "the seabed", 100f },
    };

    [Theory]
    [MemberData(nameof(Moments))]
    public void Opaque_draws_handed_over_in_parts_give_the_same_pixels(string what, float afterLever)
    {
        using var ride = MeshLevelLookTests.Ride.At(what, afterLever, vr: false);
        var parts = Shot(ride.Window, "handed-over-in-parts", SceneRenderer.HAND_OVER_TRIANGLES, out int triangles);
        var whole = Shot(ride.Window, "handed-over-whole", 0, out _);
        // The view sends enough triangles to be handed over at least once before its end.
        Assert.InRange(triangles, SceneRenderer.HAND_OVER_TRIANGLES + 1, int.MaxValue);
        var (differing, worst, _, total) = parts.Compare(whole, tolerance: 0);
        Assert.True(differing == 0, $"{what}: {differing} of {total} pixels differ, by up to {worst} of 255 ({triangles} triangles)");
    }

    private static Screenshot Shot(RaylibHost window, string name, int handOver, out int triangles)
    {
        window.HandOverTriangles = handOver;
        var shot = FrozenShot.Take(window, name);
        triangles = window.Stats.Last.Triangles;
        window.HandOverTriangles = SceneRenderer.HAND_OVER_TRIANGLES;
        return shot;
    }
}
