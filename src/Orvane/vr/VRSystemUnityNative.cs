using System.Collections;
using Engine;
using Orvane.Internal;

namespace Orvane;

/// <summary>
/// A runtime of the engine's XR layer: switching loads the XR device named <see cref="_nameID"/> and turns
/// stereo rendering on, or turns it off and unloads the device. VR is on while the XR layer's stereo flag is.
/// </summary>
public class VRSystemUnityNative : VRSystemRuntimeBase
{
    /// <summary>How long a switch waits for the XR layer to report the device loaded before it gives up.</summary>
    public const float DEVICE_LOAD_TIMEOUT = 5f;

    protected string _nameID;
    protected bool _isDeviceLoaded;

    public VRSystemUnityNative(string nameID) => _nameID = nameID;

    public override void EnableVR(bool turnOn, Action<Camera?>? succeeded, Action<string>? failed)
    {
        if (_vrSystem is null) { failed?.Invoke(NO_VR_MESSAGE); return; }
        RoutineStart.Now(_vrSystem, NativeSwitch(turnOn, succeeded, failed));
    }

    public override bool IsVREnabled() => XRSettings.Enabled;
    public override bool IsVRSupported() => true;
    public override string GetName() => _nameID;
    public override bool IsRequestingExit() => false;

    // Runs up to its first wait inside EnableVR, so flagSwitching is set before the caller goes on.
    private IEnumerator NativeSwitch(bool turnOn, Action<Camera?>? succeeded, Action<string>? failed)
    {
        bool xrEnabled = XRSettings.Enabled;
        if (turnOn == xrEnabled)
        {
            succeeded?.Invoke(Camera.Main);
            yield break;
        }

        if (turnOn && _isDeviceLoaded)
        {
            flagSwitching = true;
            yield return null;
            XRSettings.Enabled = true;
            yield return null;
            flagSwitching = false;
            if (XRSettings.Enabled) succeeded?.Invoke(Camera.Main);
            else failed?.Invoke($"Couldn't enable VR device ({_nameID})");
            yield break;
        }

        if (turnOn)
        {
            flagSwitching = true;
            yield return null;
            yield return null;
            XRSettings.LoadDeviceByName(_nameID);
            // Without a time limit an unknown device would hold flagSwitching forever and every later request with it.
            double giveUpAt = Time.RealTimeExact + DEVICE_LOAD_TIMEOUT;
            while (!IsLoaded(_nameID) && Time.RealTimeExact < giveUpAt) yield return WaitForEndOfFrame.Instance;
            if (IsLoaded(_nameID))
            {
                XRSettings.Enabled = true;
                yield return null;
            }
            flagSwitching = false;
            if (XRSettings.Enabled && IsLoaded(_nameID))
            {
                _isDeviceLoaded = true;
                succeeded?.Invoke(Camera.Main);
            }
            else failed?.Invoke($"Couldn't load VR device ({_nameID})");
            yield break;
        }

        flagSwitching = true;
        XRSettings.Enabled = false;
        yield return null;
        XRSettings.LoadDeviceByName(XRSystem.NONE);
        _isDeviceLoaded = false;
        yield return null;
        yield return null;
        flagSwitching = false;
        if (!XRSettings.Enabled)
        {
            if (Camera.Main is { } main) main.Aspect = 0f; // follow the screen again
            succeeded?.Invoke(Camera.Main);
        }
        else failed?.Invoke($"Couldn't disable VR device ({_nameID})");
    }

    private static bool IsLoaded(string name) => string.Equals(XRSettings.LoadedDeviceName, name, StringComparison.OrdinalIgnoreCase);
}

/// <summary>
/// Split-screen stereo through the XR layer's "split" device, with the framework's own head tracking: when VR
/// goes on, the camera gets the gyroscope tracker (or, without a gyroscope, the accelerometer-and-compass one).
/// </summary>
public class VRSystemUnitySplitEnhanced : VRSystemUnityNative
{
    public VRSystemUnitySplitEnhanced() : base(VRSystem.VR_SPLITSSTEREO) { }

    public override void Start(Camera? camera)
    {
        if (IsVREnabled()) NeverSleep();
    }

    public override void EnableVR(bool turnOn, Action<Camera?>? succeeded, Action<string>? failed)
        => base.EnableVR(turnOn, camera => { OnVREnhance(camera); succeeded?.Invoke(camera); }, failed);

    public override void OnSceneChange(Camera? camera) => OnVREnhance(camera);

    /// <summary>Attaches, enables or disables the head tracker of <paramref name="camera"/> for the current VR state.</summary>
    public void OnVREnhance(Camera? camera)
    {
        var profile = Profile;
        if (IsVREnabled())
        {
            NeverSleep();
            if (!camera.IsAlive()) return;
            if (Input.Gyro.IsSupported)
            {
                if (profile.useEnableHeadtracking) EnsureEnabled<GyroCamera>(camera!.GameObject);
            }
            else if (profile.useAccelerometerNoGyro) EnsureEnabled<NoGyroHeadTracking>(camera!.GameObject);
            return;
        }
        if (!camera.IsAlive()) return;
        if (profile.useEnableHeadtracking) DisableIfPresent<GyroCamera>(camera!.GameObject);
        if (profile.useAccelerometerNoGyro) DisableIfPresent<NoGyroHeadTracking>(camera!.GameObject);
    }
}
