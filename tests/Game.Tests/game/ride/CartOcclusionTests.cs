using System.Numerics;
using Engine;

namespace Game.Tests.game.ride;

/// <summary>
/// The cart's tub hides from the rider what lies under it and low ahead of it, seen through its floor, walls and
/// nose; never what shows over the nose or past the tub's open back end, nothing in the tub itself, and nothing
/// once the eye is below the rim or a wall of the tub is not drawn.
/// </summary>
public class CartOcclusionTests
{
    public static TheoryData<string, Vector3, bool> Cases => new()
    {
        // What, the box's centre in the cart's space (x right, y up, z ahead; the seat's eye at 0, 1.35, 0.1), hidden.
        { "the track just under the floor", new Vector3(0f, -0.4f, 0.3f), true },
        { "trees far below, ahead", new Vector3(3f, -20f, 8f), true },
        { "under a side wall", new Vector3(0.7f, -0.3f, 0.8f), true },
        { "what shows over the nose", new Vector3(0f, -5f, 20f), false },
        { "something at eye height ahead", new Vector3(0f, 1.4f, 6f), false },
        { "low behind, past the open back end", new Vector3(0f, -3f, -6f), false },
        { "out to the side of the cart", new Vector3(6f, -1f, 0f), false },
        { "something lying on the tub's floor", new Vector3(0f, 0.45f, 0.5f), false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_tub_hides_only_what_every_line_of_sight_reaches_through_it(string what, Vector3 inCart, bool hidden)
    {
        using var run = new GameRun();
        var (occlusion, cart, eye) = Ride(run);
        occlusion.BeginView(eye);
        var box = new Bounds(cart.TransformPoint(inCart), new Vector3(0.2f));
        Assert.True(occlusion.Hides(box) == hidden, $"{what}: hidden should be {hidden} (box at {box.Center}, eye at {eye})");
    }

    [Fact]
    public void Nothing_is_hidden_from_an_eye_below_the_rim_or_with_a_wall_not_drawn()
    {
        using var run = new GameRun();
        var (occlusion, cart, eye) = Ride(run);
        var under = new Bounds(cart.TransformPoint(new Vector3(0f, -0.4f, 0.3f)), new Vector3(0.2f));
        occlusion.BeginView(eye);
        Assert.True(occlusion.Hides(under), "the track under the floor, from the seat");
        occlusion.BeginView(cart.TransformPoint(new Vector3(0f, 0.5f, 0.1f)));
        Assert.False(occlusion.Hides(under), "an eye down in the tub sees nothing through its rim");
        foreach (var part in cart.GetComponentsInChildren<MeshRenderer>())
            Assert.False(occlusion.Hides(part.WorldBounds), $"the cart's own {part.GameObject.Name}");
        var wall = cart.GetComponentsInChildren<MeshRenderer>().First(r => r.GameObject.Name == "Side");
        wall.Enabled = false;
        occlusion.BeginView(eye);
        Assert.False(occlusion.Hides(under), "a side wall switched off hides nothing");
    }

    // The ride's cart, its occlusion and the seat's eye (the camera's place) in the world.
    private static (CartOcclusion Occlusion, Transform Cart, Vector3 Eye) Ride(GameRun run)
    {
        run.EnterRide(vr: false);
        var occlusion = Assert.IsType<CartOcclusion>(RenderSettings.Occlusion);
        Assert.True(occlusion.Sound, "the ride's cart closes its tub");
        var cart = GameRun.Find<TrackCart>()!.Transform;
        return (occlusion, cart, Camera.Main!.Transform.Position);
    }
}
