/*
 * Pins down the sign and order conventions of rotations and the parent and child arithmetic of
 * transforms, with numbers that can be worked out by hand. The first two tests call MathEx alone;
 * the others open a HeadlessHost before creating GameObjects and read world poses back from their
 * transforms. Vector comparisons go through Near, which allows a small distance because rotation
 * maths leaves rounding errors.
 */
using System.Numerics;

namespace Engine.Tests.Core;

public class TransformTests
{
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f)
        => Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(30f, 0f, 0f)]
    [InlineData(0f, 135f, 0f)]
    [InlineData(0f, 0f, 200f)]
    [InlineData(-45f, 270f, 10f)]
    [InlineData(80f, 359f, 359f)]
    public void Euler_angles_survive_a_round_trip(float pitch, float yaw, float roll)
    {
        // The expected angles are wrapped because a pitch of -45 comes back as 315. The rows stay
        // clear of a pitch of 90, where yaw and roll turn about the same axis and can't be told
        // apart.
        var back = MathEx.ToEuler(MathEx.Euler(pitch, yaw, roll));
        Near(new Vector3(MathEx.Wrap360(pitch), MathEx.Wrap360(yaw), MathEx.Wrap360(roll)), back, 0.01f);
    }

    [Fact]
    public void Yaw_turns_right_pitch_looks_down_and_roll_tilts_left()
    {
        Near(MathEx.Right, MathEx.Euler(0, 90, 0).Rotate(MathEx.Forward));
        // A pitch of 30 gives the forward axis a Y of -sin 30 = -0.5; the bound of -0.49 leaves
        // room for rounding and still fails if the sign flips.
        Assert.InRange(MathEx.Euler(30, 0, 0).Rotate(MathEx.Forward).Y, -1f, -0.49f);
        Assert.InRange(MathEx.Euler(0, 0, 30).Rotate(MathEx.Up).X, -1f, -0.49f);
        // Roll, then pitch, then yaw: the forward axis ignores the roll.
        Near(MathEx.Euler(20, 40, 0).Rotate(MathEx.Forward), MathEx.Euler(20, 40, 70).Rotate(MathEx.Forward));
    }

    [Fact]
    public void LookAt_points_forward_at_the_target_and_keeps_up_upward()
    {
        using var host = new HeadlessHost();
        var eye = new GameObject("eye").Transform;
        eye.Position = new Vector3(1, 2, 3);
        eye.LookAt(new Vector3(11, 2, 3));
        Near(MathEx.Right, eye.Forward);
        Assert.Equal(90f, eye.EulerAngles.Y, 2);
        Near(MathEx.Up, eye.Up);

        // From the eye at (1, 2, 3) this target is 10 down and 10 ahead, hence a pitch of 45.
        eye.LookAt(new Vector3(1, -8, 13));
        Assert.Equal(45f, eye.EulerAngles.X, 2);
        Assert.True(eye.Up.Y > 0, $"up is {eye.Up}");
    }

    [Fact]
    public void A_child_follows_its_parent_pose_and_reparenting_keeps_the_world_pose_when_asked()
    {
        using var host = new HeadlessHost();
        var parent = new GameObject("parent").Transform;
        parent.Position = new Vector3(10, 0, 0);
        parent.Rotation = MathEx.Euler(0, 90, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = new GameObject("child").Transform;
        child.SetParent(parent, worldPositionStays: false);
        child.LocalPosition = new Vector3(0, 0, 1);
        child.LocalRotation = MathEx.Euler(0, 90, 0);

        Near(new Vector3(12, 0, 0), child.Position); // one local unit forward is two world units along +x
        // The yaws add up: 90 from the parent and 90 of its own.
        Assert.Equal(180f, child.EulerAngles.Y, 2);
        Near(new Vector3(2, 2, 2), child.LossyScale);
        Near(child.LocalPosition, parent.InverseTransformPoint(child.Position));

        parent.Position += new Vector3(0, 5, 0);
        Near(new Vector3(12, 5, 0), child.Position);

        // Without the flag the world pose is kept, so the local scale has to take over the
        // parent's factor of 2.
        child.SetParent(null);
        Near(new Vector3(12, 5, 0), child.Position);
        Assert.Equal(180f, child.EulerAngles.Y, 2);
        Near(new Vector3(2, 2, 2), child.LocalScale);

        child.SetParent(parent, worldPositionStays: false); // local values kept: it moves with the parent's pose
        Near(new Vector3(12, 5, 0), child.LocalPosition);
        // Worked through: (12, 5, 0) scaled by 2 is (24, 10, 0), the yaw of 90 turns that to (0,
        // 10, -24), and the parent's position (10, 5, 0) makes it (10, 15, -24).
        Near(parent.TransformPoint(new Vector3(12, 5, 0)), child.Position);
        Assert.Same(child, parent.Find("child"));
        // The child already hangs below this parent, so the call would close a loop in the
        // hierarchy.
        Assert.Throws<InvalidOperationException>(() => parent.SetParent(child));
    }

    [Fact]
    public void Rotate_turns_about_own_or_world_axes()
    {
        using var host = new HeadlessHost();
        var t = new GameObject("t").Transform;
        t.Rotation = MathEx.Euler(0, 0, 90); // rolled: its own up now points along world -x
        t.Rotate(new Vector3(0, 90, 0), Space.World);
        Near(MathEx.Right, t.Forward);

        t.Rotation = MathEx.Euler(0, 0, 90);
        t.Rotate(new Vector3(0, 90, 0), Space.Self); // about its own up (world -x): forward swings to +y
        Near(MathEx.Up, t.Forward);
    }
}
