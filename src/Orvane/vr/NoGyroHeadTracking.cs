/*
 * Each Update runs four steps in a fixed order: smooth the acceleration, smooth the heading, write
 * both as the object's local rotation, then raise tilt events from the same smoothed acceleration.
 * A calibration routine runs beside them and decides, through compassFinishedCalibrating, when the
 * compass may steer. Until then the heading is pulled towards 0. Moving the object to another
 * parent can start the calibration again. The debug overlay reads the same filtered fields through
 * OverlayLines.
 */
using System.Collections;
using System.Numerics;
using Engine;

namespace Orvane;

/// <summary>
/// Head tracking for phones without a gyroscope: pitch from the accelerometer, heading from the compass,
/// both low-pass filtered in real time. Added or enabled on the VR camera by the split-screen runtime; raises
/// tilt events for sideways leans (lane changes). Runs in Update; the compass calibration wait is a routine
/// in game time. Under the build flag <see cref="debugFlag"/> it shows the sensor overlay.
/// </summary>
public class NoGyroHeadTracking : Behaviour
{
    public float rotationSpeed = 2.5f;
    public string noCompassTestFlag = "TEST_NO_COMPASS";
    public string debugFlag = "DEBUG";
    public bool useStartingHeading = true;
    public float startingHeading;
    public float timeToWaitForCompassCalibration = 1f;
    public bool compassFinishedCalibrating;
    public bool lockUpsideDown = true;
    public bool lockHorizontalAxis;
    public bool lockVerticalAxis;
    public bool enableOnlyInVR = true;
    public bool useTilt;
    /// <summary>
    /// While true, an enabled compass suppresses the tilt events even when useTilt is set.
    /// </summary>
    public bool useTiltOnlyWhenCompassIsDisabled = true;
    public float accelometerXTiltZone = 0.2f;
    public bool tiltEventOnEveryFrame;
    public bool tilted;
    public Vector3 accelerator;
    public float heading;
    public Transform? cameraParent;

    public event Action<NoGyroHeadTracking>? onCompassCalibrationStarted;
    public event Action<NoGyroHeadTracking>? onCompassCalibrationFinished;
    public event Action<NoGyroHeadTracking>? onTiltLeftEvent;
    public event Action<NoGyroHeadTracking>? onTiltRightEvent;
    public event Action<float>? onTiltEvent;

    private Routine? _calibration;
    private SensorOverlay? _overlay;

    protected override void Start()
    {
        if (OrvaneApi.Settings?.HasBuildFlag(debugFlag) == true) _overlay = SensorOverlay.Create(this);
        // Leaving here keeps this component from enabling the compass or calibrating; with the
        // compass off, ApplyRotation changes only the pitch and tilt events can pass the compass
        // condition.
        if (OrvaneApi.Settings?.HasBuildFlag(noCompassTestFlag) == true) return;
        Input.Compass.Enabled = true;
        StartCalibration();
    }

    protected override void OnDestroy()
    {
        // The overlay sits on its own root object, so it would not go down with this one.
        if (_overlay.IsAlive()) Destroy(_overlay!.GameObject);
    }

    private void StartCalibration()
    {
        // An older wait left running would end early and set the finished flag before the new wait
        // is over.
        StopRoutine(_calibration);
        _calibration = StartRoutine(Calibrate());
    }

    private IEnumerator Calibrate()
    {
        // Zero marks the reference as not taken; FilterHeading reads a new one once the flag below
        // is set.
        startingHeading = 0f;
        compassFinishedCalibrating = false;
        onCompassCalibrationStarted?.Invoke(this);
        yield return new WaitForSeconds(timeToWaitForCompassCalibration);
        // Listeners still see compassFinishedCalibrating as false here, and startingHeading is
        // still 0.
        onCompassCalibrationFinished?.Invoke(this);
        compassFinishedCalibrating = true;
    }

    protected override void Update()
    {
        if (enableOnlyInVR && !(OrvaneApi.VR?.IsVREnabled() ?? false)) return;
        // Share of the remaining gap closed this frame: at 60 frames per second, 2.5 / 60, about
        // 0.04.
        float t = Time.UnscaledDeltaTime * rotationSpeed;
        FilterAcceleration(t);
        FilterHeading(t);
        ApplyRotation();
        RaiseTiltEvents();
    }

    private void FilterAcceleration(float t)
    {
        var raw = Input.Acceleration;
        // Only the direction counts. A zero reading is kept as zero because normalizing it gives
        // NaN, which the filter would then carry into each later frame.
        var a = raw.LengthSquared() > 0f ? Vector3.Normalize(raw) : Vector3.Zero;
        accelerator = new(MathEx.Lerp(accelerator.X, a.X, t), MathEx.Lerp(accelerator.Y, a.Y, t), MathEx.Lerp(accelerator.Z, a.Z, t));
    }

    private void FilterHeading(float t)
    {
        // A new parent (the rig moved onto another cart) means a new reference heading.
        if (cameraParent is not null && cameraParent != Transform.Parent)
        {
            cameraParent = Transform.Parent;
            StartCalibration();
        }
        // A reference below 0.01 counts as not taken, so a compass reading that close to north is
        // read again next frame.
        if (compassFinishedCalibrating && startingHeading < 0.01f)
        {
            cameraParent = Transform.Parent;
            startingHeading = Input.Compass.MagneticHeading;
        }
        // This can be negative: a reading of 10 against a reference of 350 gives -340, the same
        // direction as 20.
        float h = Input.Compass.MagneticHeading - (useStartingHeading ? startingHeading : 0f);
        heading = AccelerometerPose.LerpAngle(heading, compassFinishedCalibrating ? h : 0f, t);
    }

    private void ApplyRotation()
    {
        var pose = AccelerometerPose.From(accelerator);
        var local = Transform.LocalEulerAngles;
        float pitch = pose.Pitch;
        if (lockUpsideDown) pitch = AccelerometerPose.LockUpsideDown(pitch);
        // This comes after the upside-down lock and overrides it, keeping the pitch the object
        // already has.
        if (lockVerticalAxis) pitch = local.X;
        float yaw, roll;
        if (!Input.Compass.Enabled || lockHorizontalAxis) (yaw, roll) = (local.Y, local.Z);
        else (yaw, roll) = (pose.S * AccelerometerPose.RAD_TO_DEG + heading, 0f);
        Transform.LocalEulerAngles = new(pitch, yaw, roll);
    }

    private void RaiseTiltEvents()
    {
        float zone = accelometerXTiltZone;
        float x = accelerator.X;
        // Without tiltEventOnEveryFrame a lean fires once: x at 0.25 raises an event and sets
        // tilted, 0.3 is then ignored, and only a value inside ±0.2 rearms it. Swinging straight
        // to -0.25 without a frame inside the zone raises nothing.
        bool off = !useTilt || (useTiltOnlyWhenCompassIsDisabled && Input.Compass.Enabled) || (tilted && !tiltEventOnEveryFrame);
        if (off)
        {
            if (x > -zone && x < zone) tilted = false;
            return;
        }
        if (x < -zone)
        {
            tilted = true;
            onTiltLeftEvent?.Invoke(this);
            // The lean is passed with its sign, negative for left; on the normalized scale 0.2 is
            // a lean of about 11.5 degrees.
            onTiltEvent?.Invoke(x);
        }
        else if (x > zone)
        {
            tilted = true;
            onTiltRightEvent?.Invoke(this);
            onTiltEvent?.Invoke(x);
        }
        else tilted = false;
    }

    /// <summary>The ten overlay lines, in order, from the current raw and filtered values.</summary>
    internal string[] OverlayLines()
    {
        var raw = Input.Acceleration;
        var pose = AccelerometerPose.From(accelerator);
        // Negated, so the last line, heading minus this, equals the yaw that ApplyRotation
        // computes when the horizontal axis is free.
        float sDeg = pose.S * -AccelerometerPose.RAD_TO_DEG;
        static string F(string pattern, float v) => string.Format(System.Globalization.CultureInfo.InvariantCulture, pattern, v);
        return
        [
            F("AX:{0:0.000}", MathF.Round(raw.X, 2)),
            F("AY:{0:0.000}", MathF.Round(raw.Y, 2)),
            F("AZ:{0:0.000}", MathF.Round(raw.Z, 2)),
            F("RC:{0:0.000}", pose.R),
            F("MYZ:{0:0.000}", pose.M),
            F("RZ:{0:0.000}", pose.S),
            F("AX:{0:0.000}", pose.Pitch),
            F("AZ:{0:0.000}", sDeg),
            F("H:{0:0.000}", heading),
            F("H-AZ:{0:0.000}", heading - sDeg),
        ];
    }
}
