using Engine;
using Engine.Raylib;

namespace Game.Tests.Window;

/// <summary>
/// What the cart's tub hides from the rider is left out: the same frozen moment of the ride, drawn with it left out
/// and drawn whole, must give the very same pixels, in the window and in the headset, and it must have spared
/// triangles (else the comparison would prove nothing).
/// </summary>
public class CartOcclusionLookTests
{
    public static TheoryData<string, float, bool> Moments => new()
    {
        { "the chain lift over the ruins' trees", 14f, false },
        { "the chain lift over the ruins' trees", 14f, true },
        { "the top of the lift", 18f, true },
        { "the first drop", 22f, true },
        { "the seabed", 100f, true },
    };

    [Theory]
    [MemberData(nameof(Moments))]
    public void Leaving_out_what_the_cart_hides_keeps_every_pixel(string what, float afterLever, bool vr)
    {
        using var ride = MeshLevelLookTests.Ride.At(what, afterLever, vr);
        Assert.IsType<CartOcclusion>(RenderSettings.Occlusion);
        var left = Shot(ride.Window, "cart-hidden-left-out", on: true, out int sent);
        var drawn = Shot(ride.Window, "cart-hidden-drawn", on: false, out int all);
        Assert.InRange(sent, 0, all - 2000);
        var (differing, worst, _, total) = left.Compare(drawn, tolerance: 0);
        Assert.True(differing == 0, $"{what} ({(vr ? "stereo" : "mono")}): {differing} of {total} pixels differ, by up to {worst} of 255 (triangles {sent} against {all})");
    }

    private static Screenshot Shot(RaylibHost window, string name, bool on, out int triangles)
    {
        window.LeaveOutHidden = on;
        var shot = FrozenShot.Take(window, name);
        triangles = window.Stats.Last.Triangles;
        window.LeaveOutHidden = true;
        return shot;
    }
}
