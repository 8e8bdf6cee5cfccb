using System.Numerics;
using Engine;

namespace Orvane;

/// <summary>
/// Split-screen stereo through the stereo kit: VR on installs (once per scene) and activates the kit's camera
/// rig under the VR camera and makes that camera draw nothing; VR off restores the camera and hides the rig.
/// The switch completes at once.
/// </summary>
public class VRSystemAlpsVR : VRSystemRuntimeBase
{
    public const string NO_CAMERA_ERROR = "No Camera found for VR rendering. Do you have a UniversalVRViewer or Camera tagged as MainCamera in your scene?";

    protected bool _systemEnabled;
    protected ALPSController? _controller;
    protected int _ccf;
    protected int _cm;
    // The camera whose own clear mode and culling mask are in _ccf and _cm; saving again from a camera that
    // is already set to draw nothing would make the restore leave it drawing nothing.
    private Camera? _savedFrom;

    public override void Init(VRSystem vrSystem, GameObject? settingsObject)
    {
        base.Init(vrSystem, settingsObject);
        _systemEnabled = Profile.enableVRAtStart;
    }

    public override void Start(Camera? camera)
    {
        if (camera.IsAlive()) Save(camera!);
        OnSetupAlpsVR(camera);
    }

    public override void EnableVR(bool turnOn, Action<Camera?>? succeeded, Action<string>? failed)
    {
        _systemEnabled = turnOn;
        var camera = _vrSystem?.GetVRCamera();
        OnSetupAlpsVR(camera);
        succeeded?.Invoke(camera);
    }

    public override bool IsVREnabled() => _systemEnabled;
    public override bool IsVRSupported() => true;
    public override string GetName() => VRSystem.VR_ALPS;
    public override bool IsRequestingExit() => false;

    public override void OnSceneChange(Camera? camera)
    {
        _controller = GameObject.FindObjectOfType<ALPSController>(includeInactive: true);
        OnSetupAlpsVR(camera);
    }

    public void OnSetupAlpsVR(Camera? camera)
    {
        if (_systemEnabled)
        {
            if (!camera.IsAlive())
            {
                Log.Error(NO_CAMERA_ERROR);
                return;
            }
            NeverSleep();
            if (!_controller.IsAlive())
            {
                _controller = ALPSController.Instantiate();
                _controller.head = camera!.GameObject;
                _controller.Transform.SetParent(camera.Transform, worldPositionStays: false);
                _controller.Transform.LocalPosition = Vector3.Zero;
                _controller.Init(Profile);
            }
            var vrCamera = _vrSystem?.GetVRCamera() ?? camera;
            if (vrCamera.IsAlive())
            {
                if (_savedFrom != vrCamera || !IsDrawingNothing(vrCamera!)) Save(vrCamera!);
                vrCamera!.CullingMask = 0;
                vrCamera.ClearFlags = CameraClearFlags.Nothing;
            }
            _controller!.GameObject.SetActive(true);
            return;
        }
        // Only the camera the values were saved from gets them back; another scene's camera was never changed.
        if (camera.IsAlive() && camera == _savedFrom)
        {
            camera!.CullingMask = _cm;
            camera.ClearFlags = (CameraClearFlags)_ccf;
        }
        if (camera.IsAlive() && _controller.IsAlive()) _controller!.GameObject.SetActive(false);
    }

    private void Save(Camera camera)
    {
        _ccf = (int)camera.ClearFlags;
        _cm = camera.CullingMask;
        _savedFrom = camera;
    }

    private static bool IsDrawingNothing(Camera c) => c.CullingMask == 0 && c.ClearFlags == CameraClearFlags.Nothing;
}

/// <summary>
/// For running without any headset: VR is only a flag, and while it is on the VR camera gets the mouse and
/// keyboard look controller. Reports the name of the runtime the build profile asks for.
/// </summary>
public class VRSystemEmulator : VRSystemRuntimeBase
{
    protected bool _systemEnabled;

    public override void Init(VRSystem vrSystem, GameObject? settingsObject)
    {
        base.Init(vrSystem, settingsObject);
        _systemEnabled = Profile.enableVRAtStart;
    }

    public override void Start(Camera? camera) => OnSetupEmulator(camera);

    public override void EnableVR(bool turnOn, Action<Camera?>? succeeded, Action<string>? failed)
    {
        _systemEnabled = turnOn;
        var camera = _vrSystem?.GetVRCamera();
        OnSetupEmulator(camera);
        succeeded?.Invoke(camera);
    }

    public override bool IsVREnabled() => _systemEnabled;
    public override bool IsVRSupported() => true;
    public override bool IsRequestingExit() => false;
    public override void OnSceneChange(Camera? camera) => OnSetupEmulator(camera);

    public override string GetName() => Profile.vr switch
    {
        VRRuntime.Cardboard => VRSystem.VR_CARDBOARD,
        VRRuntime.Daydream => VRSystem.VR_DAYDREAM,
        VRRuntime.Oculus => VRSystem.VR_OCULUS,
        VRRuntime.SplitStereo or VRRuntime.SplitStereoAPI16 => VRSystem.VR_SPLITSSTEREO,
        VRRuntime.AlpsVR => VRSystem.VR_ALPS,
        _ => VRSystem.VR_NONE,
    };

    public void OnSetupEmulator(Camera? camera)
    {
        if (_systemEnabled)
        {
            if (!camera.IsAlive())
            {
                Log.Error(VRSystemAlpsVR.NO_CAMERA_ERROR);
                return;
            }
            EnsureEnabled<VREmulatorInput>(camera!.GameObject);
            return;
        }
        if (camera.IsAlive()) DisableIfPresent<VREmulatorInput>(camera!.GameObject);
    }
}
