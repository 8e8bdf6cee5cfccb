/*
 * Feeds simulated sensors, touches, mouse and keys to the camera components and checks the angles
 * and positions that result. Most tests open a FrameworkRun, build a scene with the component
 * under test, set the input, and advance the host by ticks or seconds before reading the
 * transform. The pure accelerometer maths is checked without a host. Input must be followed by at
 * least one tick, since the components act on it only as frames run.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Orvane.Tests.vr;

public class HeadTrackingTests
{
    /// <summary>
    /// The samples fit atan2(-z, -y) in degrees. Gravity along -z, with the phone lying flat, gives
    /// 90; equal parts of -y and -z give 45; and a positive y pushes the angle past 90, to 135.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, -1f, 90f)]
    [InlineData(0f, 0.7071f, -0.7071f, 135f)]
    [InlineData(0f, -0.7071f, -0.7071f, 45f)]
    public void Accelerometer_pitch_on_the_sample_values(float x, float y, float z, float pitch)
        => Assert.Equal(pitch, AccelerometerPose.From(new Vector3(x, y, z)).Pitch, 3);

    [Fact]
    public void Upright_phone_reads_pitch_0_or_360()
    {
        // Upright sits on the wrap of the circle, where rounding may land just above 0 or just
        // below 360, so both are accepted.
        float pitch = AccelerometerPose.From(new Vector3(0, -1, 0)).Pitch;
        Assert.True(MathF.Abs(pitch) < 1e-3f || MathF.Abs(pitch - 360f) < 1e-3f, $"pitch {pitch}");
    }

    /// <summary>
    /// Pitches between 90 and 270 are moved to the nearer limit: 120 goes to 90 and 200 goes to
    /// 270. Exactly 180 is equally far from both and stays as it is, as do 90 and 300.
    /// </summary>
    [Theory]
    [InlineData(120f, 90f)]
    [InlineData(200f, 270f)]
    [InlineData(180f, 180f)]
    [InlineData(90f, 90f)]
    [InlineData(300f, 300f)]
    public void Upside_down_pitches_are_locked_out(float pitch, float locked) => Assert.Equal(locked, AccelerometerPose.LockUpsideDown(pitch));

    /// <summary>
    /// Builds a head with the tracker inside the scene callback and returns the component. VR-only
    /// mode is switched off before setup runs, so a test can switch it on again there, and event
    /// handlers added in setup are attached before the first frame.
    /// </summary>
    private static NoGyroHeadTracking Tracker(FrameworkRun run, Action<NoGyroHeadTracking>? setup = null, Transform? parent = null)
    {
        NoGyroHeadTracking t = null!;
        run.Scene(() =>
        {
            var head = new GameObject("Head");
            if (parent is not null) head.Transform.SetParent(parent);
            t = head.AddComponent<NoGyroHeadTracking>();
            t.enableOnlyInVR = false;
            setup?.Invoke(t);
        });
        return t;
    }

    [Fact]
    public void Accelerometer_and_compass_give_pitch_and_a_heading_from_the_calibrated_start()
    {
        using var run = new FrameworkRun();
        run.Host.Input.Acceleration(new Vector3(0, 0, -1));
        run.Host.Input.Compass(40f);
        int started = 0, finished = 0;
        var t = Tracker(run, x => { x.onCompassCalibrationStarted += _ => started++; x.onCompassCalibrationFinished += _ => finished++; });

        run.Host.RunSeconds(0.5);
        // Half a second is enough to start the calibration but not to finish it. Pitch needs no
        // compass and is already applied.
        Assert.Equal((1, 0), (started, finished));
        Assert.Equal(90f, t.Transform.LocalEulerAngles.X, 2);
        run.Host.RunSeconds(5);
        Assert.True(t.compassFinishedCalibrating);
        Assert.Equal(40f, t.startingHeading);
        // Heading is the compass reading less the starting one: 40 − 40 = 0 here, and 70 − 40 = 30
        // after the turn below.
        Assert.Equal(0f, t.heading, 2);

        run.Host.Input.Compass(70f);
        run.Host.RunSeconds(5);
        Assert.Equal(30f, t.heading, 1);
        Assert.Equal(30f, t.Transform.LocalEulerAngles.Y, 1);
    }

    [Fact]
    public void A_new_parent_starts_a_new_calibration_and_its_heading_counts_as_straight_ahead()
    {
        using var run = new FrameworkRun();
        run.Host.Input.Compass(40f);
        Transform cartA = null!, cartB = null!;
        run.Scene(() => { cartA = new GameObject("CartA").Transform; cartB = new GameObject("CartB").Transform; });
        NoGyroHeadTracking t = null!;
        run.Host.Runtime.Batch(() =>
        {
            var head = new GameObject("Head");
            head.Transform.SetParent(cartA);
            t = head.AddComponent<NoGyroHeadTracking>();
            t.enableOnlyInVR = false;
        });
        run.Host.RunSeconds(3);
        Assert.Same(cartA, t.cameraParent);

        run.Host.Input.Compass(100f);
        t.Transform.SetParent(cartB);
        // One frame is enough to notice the new parent and drop the finished calibration.
        run.Host.Tick();
        Assert.False(t.compassFinishedCalibrating);
        Assert.Same(cartB, t.cameraParent);
        run.Host.RunSeconds(5);
        // The new start is 100, so the heading is 0. With the old start of 40 it would have been
        // 60.
        Assert.Equal(100f, t.startingHeading);
        Assert.Equal(0f, t.heading, 1);
    }

    [Fact]
    public void Without_compass_the_yaw_stays_and_leans_are_reported_once_each()
    {
        using var run = new FrameworkRun("""{ "flags": ["TEST_NO_COMPASS"] }""");
        // The yaw of 15 is a marker: it must survive although the compass is later set to 123.
        var t = Tracker(run, x => { x.useTilt = true; x.Transform.LocalEulerAngles = new Vector3(0, 15, 0); });
        int right = 0, left = 0;
        var leans = new List<float>();
        t.onTiltRightEvent += _ => right++;
        t.onTiltLeftEvent += _ => left++;
        t.onTiltEvent += leans.Add;

        // Leans right with x near 0.3, which is beyond the 0.2 expected of the reported lean.
        // Holding it for three seconds must still give a single event.
        run.Host.Input.Acceleration(Vector3.Normalize(new Vector3(0.3f, -0.954f, 0)));
        run.Host.Input.Compass(123f);
        run.Host.RunSeconds(3);
        Assert.False(Input.Compass.Enabled, "Compass is disabled");
        Assert.Equal(15f, t.Transform.LocalEulerAngles.Y, 2);
        Assert.Equal(1, right);
        Assert.InRange(Assert.Single(leans), 0.2f, float.MaxValue);

        // Coming upright clears the tilted state, so the lean to the left that follows counts as a
        // new one. The right count has to stay at 1.
        run.Host.Input.Acceleration(new Vector3(0, -1, 0));
        run.Host.RunSeconds(3);
        Assert.False(t.tilted);
        run.Host.Input.Acceleration(Vector3.Normalize(new Vector3(-0.3f, -0.954f, 0)));
        run.Host.RunSeconds(3);
        Assert.Equal((1, 1), (right, left));
    }

    [Fact]
    public void Only_in_VR_it_does_nothing_while_VR_is_off()
    {
        using var run = new FrameworkRun();
        run.Host.Input.Acceleration(new Vector3(0, 0, -1));
        var t = Tracker(run, x => x.enableOnlyInVR = true);
        run.Host.RunSeconds(1);
        // The accelerator field is still zero although the sensor reports -1 on z, so the reading
        // was not even taken over. An active tracker would show a pitch of 90.
        Assert.Equal(Vector3.Zero, t.accelerator);
        Assert.Equal(0f, t.Transform.LocalEulerAngles.X);
    }

    [Fact]
    public void Sensor_overlay_shows_ten_lines_under_the_debug_flag()
    {
        using var run = new FrameworkRun("""{ "flags": ["DEBUG"] }""");
        run.Host.Input.Acceleration(new Vector3(0, 0, -1));
        Tracker(run);
        run.Host.RunSeconds(5);
        var overlay = GameObject.FindObjectOfType<SensorOverlay>()!;
        var lines = overlay.Lines.Select(l => l.Value).ToArray();
        Assert.Equal(10, lines.Length);
        // These seven lines follow from the acceleration alone. The label AX occurs twice: first
        // for the x reading, then for the pitch, which is 90 for a phone lying flat. The heading
        // line is checked only by its prefix.
        Assert.Equal(new[] { "AX:0.000", "AY:0.000", "AZ:-1.000", "RC:-1.571", "MYZ:1.000", "RZ:0.000", "AX:90.000" }, lines[..7]);
        Assert.StartsWith("H:", lines[8]);

        // Corner 1 is the top left and corner 3 the bottom right, with y counted up from the
        // bottom of the screen. The box is therefore 205 − 5 = 200 wide and 90 − 50 = 40 high.
        var corners = new Vector2[4];
        overlay.Lines[1].Transform.Parent!.GameObject.GetComponent<RectTransform>()!.GetCanvasCorners(corners);
        Assert.Equal(new Vector2(5, Screen.Height - 50), corners[1]); // top left, 50 px down
        Assert.Equal(new Vector2(205, Screen.Height - 90), corners[3]);
    }

    [Fact]
    public void Gyroscope_turns_the_camera_and_calibration_removes_the_start_yaw()
    {
        using var run = new FrameworkRun();
        run.Host.Input.Gyro(MathEx.Euler(10, 40, 0));
        GyroCamera gyro = null!;
        Transform parent = null!;
        run.Scene(() =>
        {
            parent = new GameObject("Cart").Transform;
            parent.EulerAngles = new Vector3(0, 30, 0);
            var head = new GameObject("Head");
            // Without keeping the world pose, the head takes on the cart's yaw of 30, which
            // becomes the initial angle.
            head.Transform.SetParent(parent, worldPositionStays: false);
            gyro = head.AddComponent<GyroCamera>();
        });
        run.Host.Tick();
        Assert.Equal(30f, gyro.initialYAngle, 2);
        Assert.Equal(40f, gyro.appliedGyroYAngle, 2);
        // The parent's yaw and the gyroscope's add up: 30 + 40 = 70. Pitch comes from the
        // gyroscope alone.
        Assert.Equal(70f, gyro.Transform.EulerAngles.Y, 2);
        Assert.Equal(10f, gyro.Transform.EulerAngles.X, 2);

        gyro.CalibrateYAngle();
        run.Host.Tick();
        // The calibration angle is the applied yaw less the initial one, 40 − 30 = 10. It is taken
        // off the view, which drops from 70 to 60 on the next frame.
        Assert.Equal(10f, gyro.calibrationYAngle, 2);
        Assert.Equal(60f, gyro.Transform.EulerAngles.Y, 2);
    }

    [Fact]
    public void Gyroscope_tracker_disables_itself_without_a_gyroscope()
    {
        using var run = new FrameworkRun(gyro: false);
        GyroCamera gyro = null!;
        // The component is added enabled and has to turn itself off once it finds no gyroscope.
        run.Scene(() => gyro = new GameObject("Head").AddComponent<GyroCamera>());
        run.Host.Tick();
        Assert.False(gyro.Enabled, "gyro is disabled");
    }

    [Fact]
    public void Tilt_steering_turns_the_view_on_low_end_builds_in_VR()
    {
        // The tracker keeps its default settings here, so VR is enabled from the start to let it
        // run.
        using var run = new FrameworkRun("""{ "vr": "SplitStereo", "flags": ["VR_EMULATOR", "LOW_END", "TEST_NO_COMPASS"], "enableVRAtStart": true }""");
        HorizontalTiltHeadtracking steer = null!;
        run.Scene(() =>
        {
            var head = new GameObject("Head");
            head.AddComponent<NoGyroHeadTracking>();
            steer = head.AddComponent<HorizontalTiltHeadtracking>();
        });
        run.Host.Input.Acceleration(Vector3.Normalize(new Vector3(0.5f, -0.866f, 0)));
        run.Host.RunSeconds(0.9);
        // The steering does not link to the tracker at once: the reference is still null after 0.9
        // seconds and is set by 3.1 seconds.
        Assert.Null(steer.lowEndTracking);
        run.Host.RunSeconds(2.2);
        Assert.NotNull(steer.lowEndTracking);
        float before = steer.Transform.LocalEulerAngles.Y;
        run.Host.Tick();
        // DeltaAngle keeps the step right if the yaw passes 360 during this frame.
        float step = MathEx.DeltaAngle(before, steer.Transform.LocalEulerAngles.Y);
        Assert.Equal(5f * steer.lowEndTracking!.accelerator.X, step, 1);
        // The comparison above would also hold if both sides were zero, so this makes sure the
        // view really turned. With x near 0.5 the step is about 5 × 0.5 = 2.5 degrees.
        Assert.True(step > 2f, $"turned {step} degrees in a frame");
    }

    [Fact]
    public void Absolute_drag_look_turns_180_across_the_width_and_clamps_the_pitch()
    {
        using var run = new FrameworkRun();
        CameraRotation look = null!;
        run.Scene(() => look = new GameObject("Cam").AddComponent<CameraRotation>());
        run.Host.Input.TouchDown(0, new Vector2(0, 0));
        // Lets the touch register at its starting corner, so that the later move counts as a drag
        // across the whole screen.
        run.Host.Tick(2);
        run.Host.Input.TouchMove(0, new Vector2(Screen.Width, Screen.Height));
        run.Host.Tick();
        Assert.Equal(180f, look.xAngle, 3);
        // The drag over the full height runs into the limit of 80. The transform's x angle has the
        // opposite sign of yAngle, so it reads 80.
        Assert.Equal(-80f, look.yAngle, 3);
        Assert.Equal(80f, look.Transform.LocalEulerAngles.X, 2);
        Assert.Equal(180f, look.Transform.LocalEulerAngles.Y, 2);
    }

    [Fact]
    public void Drag_look_turns_by_pointer_movement_and_keys_turn_the_emulator_50_degrees_a_second()
    {
        using var run = new FrameworkRun();
        TouchMouseCamera drag = null!;
        VREmulatorInput emu = null!;
        run.Scene(() =>
        {
            drag = new GameObject("Drag").AddComponent<TouchMouseCamera>();
            emu = new GameObject("Emu").AddComponent<VREmulatorInput>();
        });
        run.Host.Input.MouseMove(new Vector2(100, 100));
        run.Host.Input.MouseButton(0, true);
        // The button is held still first, so only the 60 pixels moved afterwards count as a drag.
        run.Host.Tick(2);
        run.Host.Input.MouseMove(new Vector2(160, 100));
        run.Host.Tick();
        // Dragging to the right turns the view to the left. The raw angle would read 355, and
        // DeltaAngle gives it as -5.
        Assert.Equal(-5f, MathEx.DeltaAngle(0, drag.Transform.EulerAngles.Y), 2); // 60 px × 1/60 s × 5
        run.Host.Input.MouseButton(0, false);
        run.Host.Tick(2);

        var yaw = emu.Transform.EulerAngles.Y;
        run.Host.Input.KeyDown(KeyCode.D);
        run.Host.RunSeconds(1);
        run.Host.Input.KeyUp(KeyCode.D);
        // One second at 50 degrees a second, measured from the yaw before the key press. Roll must
        // stay at zero.
        Assert.Equal(50f, MathEx.DeltaAngle(yaw, emu.Transform.EulerAngles.Y), 1);
        Assert.Equal(0f, emu.Transform.LocalEulerAngles.Z, 3);
    }

    [Fact]
    public void Position_tracking_follows_the_target_with_its_offset()
    {
        using var run = new FrameworkRun();
        TrackPosition follow = null!;
        Transform target = null!;
        run.Scene(() =>
        {
            var cart = new GameObject("Cart");
            target = new GameObject("Seat").Transform;
            target.SetParent(cart.Transform);
            target.Position = new Vector3(1, 2, 3);
            follow = new GameObject("Rig").AddComponent<TrackPosition>();
            follow.offset = new Vector3(0, 1, 0);
            // Makes the rig join the target's parent, so it ends up under the cart although it was
            // created at the top level.
            follow.keepSameParent = true;
            follow.target = target;
        });
        run.Host.Tick();
        // World position plus offset: (1, 2, 3) + (0, 1, 0) = (1, 3, 3). After the target moves, a
        // single frame is enough to catch up.
        Assert.Equal(new Vector3(1, 3, 3), follow.Transform.Position);
        Assert.Same(target.Parent, follow.Transform.Parent);
        target.Position = new Vector3(5, 0, 0);
        run.Host.Tick();
        Assert.Equal(new Vector3(5, 1, 0), follow.Transform.Position);
    }
}
