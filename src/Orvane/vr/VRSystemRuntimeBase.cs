using Engine;

namespace Orvane;

/// <summary>
/// A VR runtime as the VR system drives it, and itself the runtime for no VR at all ("none"): it cannot
/// switch, and reports VR off. A plain object owned by <see cref="VRSystem"/>; its routines run on the VR
/// system's object, so they survive scene changes.
/// </summary>
public class VRSystemRuntimeBase
{
    public const string NO_VR_MESSAGE = "No VR system available";

    protected VRSystem? _vrSystem;

    /// <summary>A switch of the VR state is in progress; new requests wait until it is clear.</summary>
    public bool flagSwitching;

    public virtual void Init(VRSystem vrSystem, GameObject? settingsObject) => _vrSystem = vrSystem;

    public virtual void Start(Camera? camera) { }

    public virtual void EnableVR(bool turnOn, Action<Camera?>? succeeded, Action<string>? failed) => failed?.Invoke(NO_VR_MESSAGE);

    public virtual void EnableReticle(bool turnOn) => EnableDefaultReticle(turnOn);

    public virtual bool IsVREnabled() => false;
    public virtual bool IsVRSupported() => false;
    public virtual bool IsSystemControllerConnected() => false;
    public virtual string GetName() => VRSystem.VR_NONE;
    public virtual bool IsRequestingExit() => false;

    public virtual void OnSceneChange(Camera? camera) { }

    public VRSystem? GetVRSystem() => _vrSystem;

    /// <summary>Shows or hides the first gaze reticle of the loaded scenes, if there is one.</summary>
    public void EnableDefaultReticle(bool turnOn) => GameObject.FindObjectOfType<GazeCrosshair>()?.EnableCrosshair(turnOn);

    /// <summary>The build profile that came with "SystemInit"; a new profile's defaults when there was none.</summary>
    protected BuildProfile Profile => _vrSystem?.Profile ?? new BuildProfile();

    /// <summary>Makes sure the object carries an enabled <typeparamref name="T"/>, adding one when it has none.</summary>
    protected static T EnsureEnabled<T>(GameObject go) where T : Behaviour, new()
    {
        var c = go.GetComponent<T>();
        if (c is null) return go.AddComponent<T>();
        c.Enabled = true;
        return c;
    }

    protected static void DisableIfPresent<T>(GameObject go) where T : Behaviour
    {
        if (go.GetComponent<T>() is { } c) c.Enabled = false;
    }

    protected static void NeverSleep() => Screen.SleepTimeout = Screen.NEVER_SLEEP;
}
