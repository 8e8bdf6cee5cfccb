using System.Numerics;

namespace Engine.Raylib;

/// <summary>
/// The phone's motion sensors on the desktop. While stereo VR is on, moving the mouse turns the phone (yaw and
/// pitch, pitch clamped) and two keys lean it sideways; the gyroscope attitude, the compass and the accelerometer
/// are all worked out from that one pose, so they always agree. Off VR the pose stays where it was.
/// The attitude is in the engine's camera frame (identity: looking straight ahead); the accelerometer reads the
/// direction of gravity in the phone's axes (x right, y up, z out of the screen towards the player) in g.
/// </summary>
public sealed class SensorEmulator
{
    public const KeyCode TILT_LEFT = KeyCode.Q;
    public const KeyCode TILT_RIGHT = KeyCode.E;
    public const float MAX_LEAN = 0.6f;
    public const float MAX_PITCH = 80f;
    /// <summary>Degrees of head turn per pixel of mouse movement.</summary>
    public const float DEGREES_PER_PIXEL = 0.2f;
    /// <summary>How fast a held key leans the phone, in g per second.</summary>
    public const float LEAN_RATE = 3f;

    private readonly Func<bool> _active;
    private Vector2? _lastMouse;
    private Quaternion _lastAttitude = Quaternion.Identity;

    public SensorEmulator(Func<bool> active) => _active = active;

    public float Yaw { get; private set; }
    public float Pitch { get; private set; }
    /// <summary>Sideways lean as the accelerometer's x reads it: positive leans right.</summary>
    public float Lean { get; private set; }

    /// <summary>Called after the devices were read, with the keys and mouse of this frame already in <paramref name="next"/>.</summary>
    public void Sample(InputState next, float deltaTime = 1f / 60f)
    {
        var mouse = next.MousePosition;
        if (_active())
        {
            if (_lastMouse is { } last)
            {
                var d = mouse - last;
                Yaw = MathEx.Wrap360(Yaw + d.X * DEGREES_PER_PIXEL);
                // The mouse's y grows upwards; looking up is a negative pitch.
                Pitch = Math.Clamp(Pitch - d.Y * DEGREES_PER_PIXEL, -MAX_PITCH, MAX_PITCH);
            }
            float target = (next.Keys.Contains(TILT_RIGHT) ? MAX_LEAN : 0f) - (next.Keys.Contains(TILT_LEFT) ? MAX_LEAN : 0f);
            float step = LEAN_RATE * deltaTime;
            Lean = Math.Clamp(target, Lean - step, Lean + step);
        }
        _lastMouse = mouse;
        Write(next, deltaTime);
    }

    private void Write(InputState next, float deltaTime)
    {
        var attitude = Attitude;
        next.GyroSupported = true;
        next.CompassSupported = true;
        next.GyroAttitude = attitude;
        next.GyroRotationRate = RotationRate(_lastAttitude, attitude, deltaTime);
        _lastAttitude = attitude;
        next.CompassHeading = Yaw;
        next.Acceleration = GravityInDevice(attitude);
    }

    /// <summary>Leaning right rolls the view clockwise, which is a negative roll in the engine's frame.</summary>
    public Quaternion Attitude => MathEx.Euler(Pitch, Yaw, -MathF.Asin(Lean) * MathEx.RAD2DEG);

    internal static Vector3 GravityInDevice(Quaternion attitude)
    {
        var g = Vector3.Transform(-Vector3.UnitY, Quaternion.Inverse(attitude));
        return new Vector3(g.X, g.Y, -g.Z);
    }

    private static Vector3 RotationRate(Quaternion from, Quaternion to, float dt)
    {
        if (dt <= 0f) return Vector3.Zero;
        var delta = Quaternion.Normalize(Quaternion.Inverse(from) * to);
        if (delta.W < 0) delta = -delta;
        float angle = 2f * MathF.Acos(Math.Clamp(delta.W, -1f, 1f));
        float s = MathF.Sqrt(MathF.Max(1f - delta.W * delta.W, 0f));
        if (s < 1e-6f) return Vector3.Zero;
        return new Vector3(delta.X, delta.Y, delta.Z) / s * (angle / dt);
    }
}

/// <summary>
/// The emulated sensors as a stage of the input: the devices (or whatever stands in for them, such as the
/// built-in player's hands) are read first, then the phone's pose is worked out from the mouse and keys they gave.
/// The window host puts one over the real devices; a headless run can put one over scripted input.
/// </summary>
public sealed class SensorInput(IInputSource? devices, SensorEmulator sensors) : IInputSource
{
    public IInputSource? Devices { get; set; } = devices;
    public SensorEmulator Sensors { get; } = sensors;
    /// <summary>The real seconds of the frame being sampled, for the sensors' rates.</summary>
    public float FrameTime { get; set; } = 1f / 60f;

    public void Sample(InputState next)
    {
        Devices?.Sample(next);
        Sensors.Sample(next, FrameTime);
    }
}
