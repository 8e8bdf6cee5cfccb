using System.Collections;
using System.Numerics;

namespace Engine.Tests.Kits;

public class TrackKitTests
{
    private static TrackPiece Piece(string name, float acceleration, float targetSpeed, params Vector3[] points)
    {
        var piece = new GameObject(name).AddComponent<TrackPiece>();
        piece.SetPoints(points);
        piece.Acceleration = acceleration;
        piece.TargetSpeed = targetSpeed;
        return piece;
    }

    [Fact]
    public void A_piece_is_measured_by_arc_length()
    {
        using var host = new HeadlessHost();
        TrackPiece? straight = null, bend = null;
        host.Build(() =>
        {
            straight = Piece("straight", 0, 0, new(0, 0, 0), new(0, 0, 30));
            // A quarter circle of radius 20 through seven points.
            var arc = Enumerable.Range(0, 7).Select(i => i * MathF.PI / 12).Select(a => new Vector3(20 - 20 * MathF.Cos(a), 0, 20 * MathF.Sin(a))).ToArray();
            bend = Piece("bend", 0, 0, arc);
        });

        Assert.Equal(30f, straight!.Length, 3);
        Assert.Equal(new Vector3(0, 0, 12), straight.GetPosition(12));
        Assert.Equal(new Vector3(2, 0, 12), straight.GetPosition(12, lateralOffset: 2)); // right of the direction of travel

        Assert.Equal(MathF.PI * 10, bend!.Length, 0); // within half a unit of the true arc length
        // Equal distances along the piece are equal steps on the ground, whatever the spacing of the points.
        for (float s = 0; s + 1 <= bend.Length; s += 1)
            Assert.Equal(1f, Vector3.Distance(bend.GetPosition(s), bend.GetPosition(s + 1)), 1);
        Assert.Equal(1f, bend.GetDirection(bend.Length).X, 1); // the end of the bend runs along +x

        // Moving the piece moves its track.
        bend.Transform.Position = new Vector3(0, 5, 0);
        Assert.Equal(5f, bend.GetPosition(3).Y, 4);
    }

    private sealed record Ride(TrackCart Cart, TrackPiece First, TrackPiece Second);

    /// <summary>Two straight pieces along +z: 0..20 (accelerating at 6 to 12) and 20..60 (coasting).</summary>
    private static Ride BuildRide(HeadlessHost host, Action<TrackCart>? setUp = null)
    {
        Ride? ride = null;
        host.Build(() =>
        {
            var first = Piece("first", 6, 12, new(0, 0, 0), new(0, 0, 20));
            var second = Piece("second", 0, 0, new(0, 0, 20), new(0, 0, 60));
            TrackPiece.Chain([first, second]);
            var cart = new GameObject("cart").AddComponent<TrackCart>();
            cart.Piece = first;
            setUp?.Invoke(cart);
            ride = new Ride(cart, first, second);
        });
        return ride!;
    }

    [Fact]
    public void A_released_cart_accelerates_to_the_target_speed_and_is_carried_into_the_next_piece()
    {
        using var host = new HeadlessHost();
        var ride = BuildRide(host);
        host.Tick(1); // Start places the cart; it moves from the next frame on
        Assert.Equal(Vector3.Zero, ride.Cart.Transform.Position);

        host.Tick(60);
        Assert.Equal(6f, ride.Cart.Speed, 3);
        Assert.Equal(3f, ride.Cart.Transform.Position.Z, 1); // s = a t^2 / 2
        Assert.InRange(Vector3.Distance(new Vector3(0, 0, 6), ride.Cart.Velocity), 0f, 1e-3f);
        Assert.Equal(ride.Cart.Velocity.Z, ride.Cart.Body.Velocity.Z, 2);

        host.Tick(120);
        Assert.Equal(12f, ride.Cart.Speed, 3); // capped at the target
        Assert.Same(ride.Second, ride.Cart.Piece);
        float z = ride.Cart.Transform.Position.Z;
        host.Tick(60);
        Assert.Equal(z + 12f, ride.Cart.Transform.Position.Z, 2); // the coasting piece keeps the speed

        host.Tick(600);
        Assert.True(ride.Cart.ReachedEnd);
        Assert.Equal(60f, ride.Cart.Transform.Position.Z, 3);
        Assert.Equal(Vector3.Zero, ride.Cart.Velocity);
    }

    [Fact]
    public void Raising_a_piece_target_speed_at_run_time_speeds_the_cart_up()
    {
        using var host = new HeadlessHost();
        var ride = BuildRide(host);
        ride.First.SetPoints(new(0, 0, 0), new(0, 0, 1000));
        host.Tick(181);
        Assert.Equal(12f, ride.Cart.Speed, 3);

        ride.First.TargetSpeed += 6f;
        host.Tick(30);
        Assert.Equal(15f, ride.Cart.Speed, 3);
        host.Tick(60);
        Assert.Equal(18f, ride.Cart.Speed, 3);
    }

    /// <summary>Holds the cart at the end of its first frame and releases it on request, as the ride does.</summary>
    private sealed class Holder : Behaviour
    {
        public TrackCart? Cart;
        protected internal override void Start() => StartRoutine(HoldAtEndOfFrame());

        private IEnumerator HoldAtEndOfFrame()
        {
            yield return WaitForEndOfFrame.Instance;
            Cart!.Body.Constraints = RigidbodyConstraints.FreezePosition;
        }
    }

    [Fact]
    public void A_held_cart_stays_put_while_its_piece_would_accelerate_it_and_keeps_its_speed_when_released()
    {
        using var host = new HeadlessHost();
        var ride = BuildRide(host, cart => cart.GameObject.AddComponent<Holder>().Cart = cart);
        host.Tick(300);
        Assert.Equal(Vector3.Zero, ride.Cart.Transform.Position);
        Assert.Equal(0f, ride.Cart.Speed);
        Assert.True(ride.Cart.IsHeld, "Cart is held");

        ride.Cart.Body.Constraints = RigidbodyConstraints.None;
        host.Tick(60);
        Assert.Equal(6f, ride.Cart.Speed, 3);

        ride.Cart.Body.Constraints = RigidbodyConstraints.FreezeAll; // the end menu holds the cart mid-ride
        var heldAt = ride.Cart.Transform.Position;
        host.Tick(120);
        Assert.Equal(heldAt, ride.Cart.Transform.Position);
        Assert.Equal(Vector3.Zero, ride.Cart.Velocity);
        Assert.Equal(Vector3.Zero, ride.Cart.Body.Velocity);

        ride.Cart.Body.Constraints = RigidbodyConstraints.None;
        host.Tick(1);
        Assert.Equal(6f + 6f / 60f, ride.Cart.Speed, 3); // it goes on from the speed it had
    }

    [Fact]
    public void A_lane_child_rides_beside_the_rail_and_meets_triggers_on_the_way()
    {
        using var host = new HeadlessHost();
        var entered = new List<string>();
        Transform? lane = null;
        var ride = BuildRide(host, cart =>
        {
            // Turn the first piece a quarter: it now runs along +x, so "right" of the rail is -z.
            cart.Piece!.Transform.Rotation = MathEx.Euler(0, 90, 0);
            var child = new GameObject("lane");
            child.Transform.SetParent(cart.Transform);
            child.Transform.LocalPosition = new Vector3(6, 0, 0);
            child.AddComponent<BoxCollider>();
            lane = child.Transform;

            var gate = new GameObject("gate");
            gate.Transform.Position = new Vector3(10, 0, -6);
            gate.AddComponent<BoxCollider>().IsTrigger = true;
            gate.AddComponent<GateLog>().Entered = entered;
        });
        host.Tick(121); // 2 s of acceleration: 12 units along

        var cartPosition = ride.Cart.Transform.Position;
        Assert.InRange(cartPosition.X, 11.9f, 12.2f);
        Assert.True(Vector3.Distance(cartPosition + new Vector3(0, 0, -6), lane!.Position) < 1e-3f, lane.Position.ToString());
        Assert.Equal(new[] { "lane" }, entered); // the body's child collider, not the cart itself
    }

    private sealed class GateLog : Behaviour
    {
        public List<string> Entered = new();
        protected internal override void OnTriggerEnter(Collider other) => Entered.Add(other.Name);
    }
}
