using System.Numerics;
using Engine;

/// <summary>Helpers for the scene builders that make a visible object part of a control that the gaze and clicks find.</summary>
public static class GazeTarget
{
    /// <summary>
    /// A box collider <paramref name="size"/> metres big at <paramref name="centre"/> in <paramref name="frame"/>'s
    /// space, hung under <paramref name="control"/> so that a ray that hits it finds the control's click handler as
    /// its nearest ancestor: looking or clicking at the box is looking or clicking at the control. The box keeps to
    /// the frame (a lever's handle that swings) while it lives under the control.
    /// </summary>
    public static GameObject Zone(Transform control, Transform frame, string name, Vector3 centre, Vector3 size)
    {
        var zone = Follower(control, frame, name, centre);
        var lossy = zone.Transform.LossyScale;
        zone.AddComponent<BoxCollider>().Size = new Vector3(size.X / lossy.X, size.Y / lossy.Y, size.Z / lossy.Z);
        return zone;
    }

    /// <summary>As <see cref="Zone"/>, a ball of <paramref name="radius"/> metres: round knobs seen from the side are no wider than they look.</summary>
    public static GameObject Ball(Transform control, Transform frame, string name, Vector3 centre, float radius)
    {
        var zone = Follower(control, frame, name, centre);
        zone.AddComponent<SphereCollider>().Radius = radius / zone.Transform.LossyScale.X;
        return zone;
    }

    private static GameObject Follower(Transform control, Transform frame, string name, Vector3 centre)
    {
        var zone = new GameObject(name);
        zone.Transform.SetParent(control, worldPositionStays: false);
        var follow = zone.AddComponent<FollowFrame>();
        follow.frame = frame;
        follow.centre = centre;
        follow.Place();
        return zone;
    }
}

/// <summary>Keeps its object at a point of another transform and turned with it (in LateUpdate, after animations).</summary>
public class FollowFrame : Behaviour
{
    public Transform? frame;
    public Vector3 centre;

    protected override void LateUpdate() => Place();

    public void Place()
    {
        if (!frame.IsAlive()) return;
        var parent = Transform.Parent;
        var parentScale = parent?.LossyScale ?? Vector3.One;
        Transform.LocalScale = new Vector3(1f / parentScale.X, 1f / parentScale.Y, 1f / parentScale.Z);
        Transform.SetPositionAndRotation(frame!.TransformPoint(centre), frame.Rotation);
    }
}
