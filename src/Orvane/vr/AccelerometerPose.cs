using System.Numerics;

namespace Orvane;

/// <summary>
/// The head pose that the accelerometer-and-compass tracker reads from the filtered, normalised
/// acceleration: r is the forward tilt about the device's x axis, s the sideways lean (both radians),
/// m the length of the acceleration in the y-z plane.
/// </summary>
internal readonly record struct AccelerometerPose(float R, float M, float S)
{
    public const float RAD_TO_DEG = 57.295776f;

    public static AccelerometerPose From(Vector3 a)
    {
        float m = MathF.Sqrt(a.Y * a.Y + a.Z * a.Z);
        return new AccelerometerPose(MathF.Atan2(a.Z, a.Y), m, MathF.Atan2(a.X, m));
    }

    /// <summary>In [0, 360]: 0 (or 360) upright, 90 face up.</summary>
    public float Pitch => R * RAD_TO_DEG + 180f;

    /// <summary>Keeps the pitch out of the upside-down half: (90, 180) becomes 90, (180, 270) becomes 270.</summary>
    public static float LockUpsideDown(float pitch) => pitch switch
    {
        > 90f and < 180f => 90f,
        > 180f and < 270f => 270f,
        _ => pitch,
    };

    /// <summary>Lerp along the shorter way round the circle, t clamped to [0, 1].</summary>
    public static float LerpAngle(float a, float b, float t) => a + Engine.MathEx.DeltaAngle(a, b) * Math.Clamp(t, 0f, 1f);
}
