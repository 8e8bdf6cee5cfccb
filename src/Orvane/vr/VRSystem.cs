using System.Collections;
using Engine;

namespace Orvane;

/// <summary>
/// The VR mode system on "[vr]", created by the framework last of its services. "SystemInit" chooses the
/// runtime once (never replaced); afterwards it switches VR on and off at the game's request, one switch at a
/// time, and tells every other part whether VR is on and which camera is the VR camera. Its first frame calls
/// the runtime's Start; every scene load calls the runtime's OnSceneChange.
/// </summary>
public sealed class VRSystem : Behaviour
{
    public const string VR_NONE = "none";
    public const string VR_CARDBOARD = "cardboard";
    public const string VR_DAYDREAM = "daydream";
    public const string VR_OCULUS = "oculus";
    public const string VR_SPLITSSTEREO = "split";
    public const string VR_ALPS = "alpsvr";

    /// <summary>
    /// Build flag that swaps the profile's headset runtime for the emulator (mouse-and-keyboard look, VR only as
    /// a flag), for development on a machine that should not draw split-screen stereo.
    /// </summary>
    public const string EMULATOR_FLAG = "VR_EMULATOR";

    private VRSystemRuntimeBase _vrRuntime = new();
    private bool _startCalled;
    private bool _runtimeChosen;
    private Action<Scene, LoadSceneMode>? _onSceneLoaded;

    internal BuildProfile? Profile { get; private set; }

    public string vrSystem => _vrRuntime.GetName();

    /// <summary>The runtime in use, for the framework's own tests and tools.</summary>
    internal VRSystemRuntimeBase Runtime => _vrRuntime;

    /// <summary>Puts a runtime of a test in place of the chosen one (headset behaviour this machine has not got).</summary>
    internal void UseRuntimeForTests(VRSystemRuntimeBase runtime)
    {
        _vrRuntime = runtime;
        runtime.Init(this, null);
    }

    private void SystemInit(GameObject? settingsObject)
    {
        if (_runtimeChosen) return;
        _runtimeChosen = true;
        var settings = settingsObject.IsAlive() ? settingsObject!.GetComponent<Settings>() : null;
        if (settings is null) Log.Warning("[orvane] VR system started without settings: no VR runtime.");
        Profile = settings?.buildProfile;
        _vrRuntime = ChooseRuntime(Profile, settings?.GetDeviceType() ?? DeviceType.Unknown);
        _vrRuntime.Init(this, settingsObject);
        Log.Info($"[orvane] VR runtime: {_vrRuntime.GetName()} ({_vrRuntime.GetType().Name})");
    }

    internal static VRSystemRuntimeBase ChooseRuntime(BuildProfile? profile, DeviceType device)
    {
        if (profile is null || device is DeviceType.TV or DeviceType.Desktop or DeviceType.Console) return new VRSystemRuntimeBase();
        if (profile.flags.Contains(EMULATOR_FLAG, StringComparer.Ordinal)) return new VRSystemEmulator();
        switch (profile.vr)
        {
            case VRRuntime.None: return new VRSystemRuntimeBase();
            case VRRuntime.AlpsVR: return new VRSystemAlpsVR();
            case VRRuntime.Cardboard: return new VRSystemUnityNative(VR_CARDBOARD);
            case VRRuntime.Oculus: return new VRSystemUnityNative(VR_OCULUS);
            case VRRuntime.SplitStereo:
            case VRRuntime.SplitStereoAPI16: return new VRSystemUnitySplitEnhanced();
            default:
                // Daydream has no runtime here; the rest of the system copes with one that reports "none".
                Log.Warning($"[orvane] VR runtime '{profile.vr}' is not available; VR stays off.");
                return new VRSystemRuntimeBase();
        }
    }

    protected override void Awake()
    {
        _onSceneLoaded = (_, _) => _vrRuntime.OnSceneChange(GetVRCamera());
        SceneManager.SceneLoaded += _onSceneLoaded;
    }

    protected override void OnDestroy()
    {
        if (_onSceneLoaded is not null && Engine.Runtime.CurrentOrNull is not null) SceneManager.SceneLoaded -= _onSceneLoaded;
    }

    protected override void Start() => EnsureRuntimeStarted();

    private void EnsureRuntimeStarted()
    {
        if (_startCalled) return;
        _startCalled = true;
        _vrRuntime.Start(GetVRCamera());
    }

    public bool IsVRSystem(string systemName) => string.Equals(systemName?.ToLowerInvariant(), _vrRuntime.GetName().ToLowerInvariant(), StringComparison.Ordinal);

    public void EnableReticle(bool turnOn) => _vrRuntime.EnableReticle(turnOn);

    public bool IsSystemControllerConnected() => _vrRuntime.IsSystemControllerConnected();

    public bool DidStartInVR() => Profile?.enableVRAtStart ?? false;

    /// <summary>
    /// Switches VR on or off. While a switch is in progress the request waits (at the end of frames) and is then
    /// made again. <paramref name="succeeded"/> gets the camera, <paramref name="failed"/> a message.
    /// </summary>
    public void EnableVR(bool turnOn, Action<Camera?>? succeeded = null, Action<string>? failed = null)
    {
        if (_vrRuntime.flagSwitching)
        {
            StartRoutine(_EnableVROnceAvail(turnOn, succeeded, failed));
            return;
        }
        EnsureRuntimeStarted();
        _vrRuntime.EnableVR(turnOn, succeeded, failed);
    }

    private IEnumerator _EnableVROnceAvail(bool turnOn, Action<Camera?>? succeeded, Action<string>? failed)
    {
        yield return WaitForEndOfFrame.Instance;
        while (_vrRuntime.flagSwitching) yield return WaitForEndOfFrame.Instance;
        EnableVR(turnOn, succeeded, failed);
    }

    public bool IsSwitchingMode() => _vrRuntime.flagSwitching;
    public bool IsRequestingExit() => _vrRuntime.IsRequestingExit();
    public bool IsVREnabled() => _vrRuntime.IsVREnabled();
    public bool IsVRSupported() => _vrRuntime.IsVRSupported();

    /// <summary>The current viewer's camera, else the scene's main camera; null when there is neither.</summary>
    public Camera? GetVRCamera()
    {
        var viewer = UniversalVRViewer.Current;
        return viewer?.GetComponent<Camera>() ?? Camera.Main;
    }

    public Transform? GetHeadTransform() => UniversalVRViewer.Current?.Transform;
}
