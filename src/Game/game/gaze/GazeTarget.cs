using System.Numerics;
using Engine;

/// <summary>Helpers for the scene builders that make a visible object part of a control that the gaze and clicks find.</summary>
public static class GazeTarget
{
    /// <summary>
    /// A box collider placed at <paramref name="centre"/> in <paramref name="frame"/>'s space and
    /// <paramref name="size"/> metres big, hung under <paramref name="control"/> (keeping its place in the world), so
    /// that a ray that hits it finds the control's click handler as its nearest ancestor: looking or clicking at
    /// the box is looking or clicking at the control. It moves with the control, not with <paramref name="frame"/>.
    /// </summary>
    public static GameObject Zone(Transform control, Transform frame, string name, Vector3 centre, Vector3 size)
    {
        var zone = new GameObject(name);
        zone.Transform.SetParent(frame, worldPositionStays: false);
        zone.Transform.LocalPosition = centre;
        zone.Transform.LocalScale = Vector3.One;
        var scale = frame.LossyScale;
        zone.AddComponent<BoxCollider>().Size = new Vector3(size.X / scale.X, size.Y / scale.Y, size.Z / scale.Z);
        zone.Transform.SetParent(control, worldPositionStays: true);
        return zone;
    }
}
