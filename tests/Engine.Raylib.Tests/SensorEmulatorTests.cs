/*
 * Feeds mouse positions and tilt keys to a SensorEmulator and checks the attitude, compass and
 * acceleration it writes into the InputState. Make returns the pair after one first sample; a test
 * then changes the input and calls Sample again, since the readings change only there. The same
 * input must leave the sensors at rest outside VR.
 */
using System.Numerics;

namespace Engine.Raylib.Tests;

public class SensorEmulatorTests
{
    private static (SensorEmulator Sensors, InputState Input) Make(bool vr)
    {
        var s = new SensorEmulator(() => vr);
        var input = new InputState();
        s.Sample(input);
        return (s, input);
    }

    [Fact]
    public void In_vr_the_mouse_turns_the_phone_and_the_compass_and_gravity_follow()
    {
        var (sensors, input) = Make(vr: true);
        input.MousePosition = new Vector2(100, -50); // right and down
        sensors.Sample(input);

        // Moving 100 right and 50 down gives 20 and 10 degrees, so one pixel turns the phone by
        // 0.2 degrees.
        Assert.Equal(20f, sensors.Yaw, 3);
        Assert.Equal(10f, sensors.Pitch, 3);
        Assert.Equal(20f, input.CompassHeading, 3);
        var forward = Vector3.Transform(Vector3.UnitZ, input.GyroAttitude);
        Assert.True(forward.X > 0 && forward.Y < 0, $"looking {forward}");
        // Looking down tips gravity towards the screen: the reading the accelerometer fusion expects.
        Assert.Equal(-MathF.Cos(10f * MathEx.DEG2RAD), input.Acceleration.Y, 3);
        Assert.Equal(-MathF.Sin(10f * MathEx.DEG2RAD), input.Acceleration.Z, 3);

        // At that rate this move would be 990 degrees further down, so the pitch must stop at its
        // limit.
        input.MousePosition = new Vector2(100, -5000);
        sensors.Sample(input);
        Assert.Equal(SensorEmulator.MAX_PITCH, sensors.Pitch);
    }

    [Fact]
    public void The_tilt_keys_lean_the_phone_up_to_the_limit_and_back()
    {
        var (sensors, input) = Make(vr: true);
        input.Keys.Add(SensorEmulator.TILT_RIGHT);
        // Sixty steps of 1/60 make one second of holding the key.
        for (int i = 0; i < 60; i++) sensors.Sample(input, 1f / 60f);
        Assert.Equal(SensorEmulator.MAX_LEAN, input.Acceleration.X, 3);
        // Leaning right rolls the view clockwise: the camera's right axis dips.
        Assert.InRange(Vector3.Transform(Vector3.UnitX, input.GyroAttitude).Y, -1f, -0.5f);

        input.Keys.Clear();
        input.Keys.Add(SensorEmulator.TILT_LEFT);
        // Two seconds, because the lean has to cross from one limit to the other.
        for (int i = 0; i < 120; i++) sensors.Sample(input, 1f / 60f);
        Assert.Equal(-SensorEmulator.MAX_LEAN, input.Acceleration.X, 3);
        // Leaning turns gravity without changing its strength, so the length stays 1.
        Assert.Equal(1f, input.Acceleration.Length(), 3);
    }

    [Fact]
    public void Outside_vr_the_mouse_leaves_the_sensors_alone()
    {
        var (sensors, input) = Make(vr: false);
        input.MousePosition = new Vector2(300, 300);
        input.Keys.Add(SensorEmulator.TILT_LEFT);
        sensors.Sample(input);
        Assert.Equal(Quaternion.Identity, input.GyroAttitude);
        Assert.Equal(new Vector3(0, -1, 0), input.Acceleration);
    }
}
