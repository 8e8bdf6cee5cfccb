/*
 * Checks how bodies move under gravity, forces, spin and MovePosition, with one physics step of
 * 1/60 second per tick. The helpers create the bodies inside host.Build and hand them back; a test
 * then sets velocities or forces, ticks, and compares the result with simple formulas. Constraints
 * are tested along the way, since a frozen axis must win over gravity, a set velocity and a
 * kinematic move alike.
 */
using System.Numerics;

namespace Engine.Tests.Physics;

public class RigidbodyTests
{
    /// <summary>
    /// A null setUp is still passed on as one array element, so exactly one body comes back.
    /// </summary>
    private static Rigidbody MakeBody(HeadlessHost host, Action<Rigidbody>? setUp = null) => MakeBodies(host, setUp)[0];

    /// <summary>
    /// Makes one body per set-up, in the order given, so callers can pick them by index. A null
    /// set-up leaves the body at its defaults, and an empty list still yields one body through
    /// DefaultIfEmpty.
    /// </summary>
    private static Rigidbody[] MakeBodies(HeadlessHost host, params Action<Rigidbody>?[] setUps)
    {
        var bodies = new List<Rigidbody>();
        host.Build(() =>
        {
            foreach (var setUp in setUps.DefaultIfEmpty())
            {
                var body = new GameObject("body").AddComponent<Rigidbody>();
                setUp?.Invoke(body);
                bodies.Add(body);
            }
        });
        return bodies.ToArray();
    }

    [Fact]
    public void Gravity_accelerates_a_free_body_and_a_frozen_axis_stays_put()
    {
        using var host = new HeadlessHost();
        var bodies = MakeBodies(host, null, b => b.Constraints = RigidbodyConstraints.FreezePositionY);
        var (falling, held) = (bodies[0], bodies[1]);
        // The 5 along the frozen axis must be discarded, while the 6 along x carries on.
        held.Velocity = new Vector3(6, 5, 0);
        host.Tick(60);

        Assert.Equal(-9.81f, falling.Velocity.Y, 3);
        // Free fall for one second covers 9.81 / 2 = 4.9 units; the looser bound leaves room for
        // the error of stepping.
        Assert.True(falling.Position.Y < -4.5f, $"fallen to {falling.Position}");
        Assert.Equal(0f, held.Position.Y);
        Assert.Equal(0f, held.Velocity.Y);
        Assert.Equal(6f, held.Position.X, 3); // the free axes still move
    }

    /// <summary>
    /// With a push of 10 on a mass of 2, Force and Impulse divide by the mass, while Force and
    /// Acceleration also multiply by the step of 1/60 second. Force thus gives 0.083, Acceleration
    /// 0.167, Impulse 5 and VelocityChange 10.
    /// </summary>
    [Theory]
    [InlineData(ForceMode.Force, 10f / 2f / 60f)]
    [InlineData(ForceMode.Acceleration, 10f / 60f)]
    [InlineData(ForceMode.Impulse, 10f / 2f)]
    [InlineData(ForceMode.VelocityChange, 10f)]
    public void A_force_changes_the_velocity_by_its_mode(ForceMode mode, float expected)
    {
        using var host = new HeadlessHost();
        var body = MakeBody(host, b => { b.UseGravity = false; b.Mass = 2f; });
        body.AddForce(new Vector3(10, 0, 0), mode);
        host.Tick(1);
        Assert.Equal(expected, body.Velocity.X, 4);
        host.Tick(1);
        Assert.Equal(expected, body.Velocity.X, 4); // applied once, not every frame
    }

    [Fact]
    public void Frozen_rotation_axes_do_not_turn()
    {
        using var host = new HeadlessHost();
        var body = MakeBody(host, b => { b.UseGravity = false; b.Constraints = RigidbodyConstraints.FreezeRotationY; });
        body.AngularVelocity = new Vector3(MathF.PI, MathF.PI, 0); // half a turn per second about x and y
        // Half a second at half a turn per second gives 90 degrees about x.
        host.Tick(30);

        var euler = body.Transform.EulerAngles;
        Assert.Equal(90f, euler.X, 1);
        Assert.Equal(0f, body.AngularVelocity.Y);
        // DeltaAngle compares around the circle, so an angle reported just under 360 still counts
        // as 0.
        Assert.Equal(0f, MathEx.DeltaAngle(0, euler.Y), 1);
    }

    [Fact]
    public void MovePosition_moves_a_kinematic_body_in_the_next_step_keeping_frozen_axes()
    {
        using var host = new HeadlessHost();
        var body = MakeBody(host, b => { b.IsKinematic = true; b.Constraints = RigidbodyConstraints.FreezePositionY; });
        host.Tick(1);
        body.MovePosition(new Vector3(1, 2, 3));
        // MovePosition only notes the target; the body stays where it is until the next step.
        Assert.Equal(Vector3.Zero, body.Position);
        host.Tick(1);

        Assert.Equal(new Vector3(1, 0, 3), body.Position);
        // The velocity comes from the distance covered in one step: 1 and 3 units in 1/60 second
        // give 60 and 180, and the frozen y gives 0.
        Assert.True(Vector3.Distance(new Vector3(60, 0, 180), body.Velocity) < 1e-3f, body.Velocity.ToString());
        host.Tick(1);
        Assert.Equal(Vector3.Zero, body.Velocity); // kinematic: it moves only when told
        Assert.Equal(new Vector3(1, 0, 3), body.Position); // and gravity does not pull it
    }
}
