using System.Numerics;
using Engine;

namespace Orvane;

/// <summary>
/// Turns its object with the phone's gyroscope, once per frame in Update. Added or enabled on the VR camera
/// by the split-screen runtime when VR goes on; disables itself on a device without a gyroscope.
/// </summary>
public class GyroCamera : Behaviour
{
    public bool localRotation = true;
    public float initialYAngle;
    public float appliedGyroYAngle;
    public float calibrationYAngle;

    protected override void Start()
    {
        initialYAngle = Transform.EulerAngles.Y;
        if (Input.Gyro.IsSupported) Input.Gyro.Enabled = true;
        else Enabled = false;
    }

    protected override void Update()
    {
        Transform.Rotation = DeviceToCamera(Input.Gyro.Attitude);
        appliedGyroYAngle = Transform.EulerAngles.Y;
        if (localRotation && Transform.Parent is { } parent) Transform.Rotate(parent.EulerAngles, Space.World);
        Transform.Rotate(MathEx.Up, -calibrationYAngle, Space.World);
    }

    /// <summary>Makes the current gyroscope yaw count as the object's start yaw.</summary>
    public void CalibrateYAngle() => calibrationYAngle = appliedGyroYAngle - initialYAngle;

    /// <summary>
    /// A phone reports its attitude in its own right-handed frame and needs a half turn about z and a
    /// (90, 180, 0) turn to become a camera orientation; the engine's gyroscope already reports the attitude
    /// in the engine's left-handed camera frame (identity: looking straight ahead), so nothing is left to turn.
    /// </summary>
    internal static Quaternion DeviceToCamera(Quaternion attitude) => attitude;
}
