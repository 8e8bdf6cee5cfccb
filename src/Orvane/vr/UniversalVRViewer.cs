using System.Collections;
using Engine;

namespace Orvane;

/// <summary>
/// On the camera that views a scene in VR. When its scene starts it switches VR on, off or leaves it as it is
/// (<see cref="startMode"/>), once the framework is initialised; afterwards it shows its reticle while VR is on
/// and hides it while VR is off. At most one viewer is current: the newest, until it is destroyed.
/// </summary>
public class UniversalVRViewer : Behaviour
{
    public enum StartMode { Off = 0, On = 1, KeepCurrent = 2 }

    private static UniversalVRViewer? _instance;

    public StartMode startMode = StartMode.KeepCurrent;
    public bool enableReticleVR = true;
    public GazeCrosshair? defaultReticle;
    private bool _vrEnabled;

    /// <summary>The current viewer, or null.</summary>
    public static UniversalVRViewer? Current => _instance.IsAlive() ? _instance : null;

    /// <summary>The runtime's VR state.</summary>
    public static bool vrMode => VR?.IsVREnabled() ?? false;

    /// <summary>The headset asks to leave.</summary>
    public bool EscapePressed => VR?.IsRequestingExit() ?? false;

    private static VRSystem? VR => OrvaneApi.VR;

    protected override void Awake()
    {
        _instance = this;
        if (defaultReticle.IsAlive()) defaultReticle!.EnableCrosshair(false);
    }

    protected override void Start() => StartRoutine(ApplyStartMode());

    private IEnumerator ApplyStartMode()
    {
        while (!OrvaneApi.IsInitDone()) yield return WaitForEndOfFrame.Instance;
        var vr = VR;
        if (vr is null) yield break;
        _vrEnabled = vr.IsVREnabled();
        switch (startMode)
        {
            case StartMode.KeepCurrent:
                if (_vrEnabled) vr.EnableReticle(enableReticleVR);
                break;
            case StartMode.On:
                vr.EnableVR(true, _ => vr.EnableReticle(enableReticleVR));
                break;
            case StartMode.Off:
                vr.EnableReticle(false);
                vr.EnableVR(false);
                break;
        }
    }

    protected override void Update()
    {
        if (!OrvaneApi.IsInitDone()) return;
        bool on = IsVREnabled();
        if (on == _vrEnabled) return;
        _vrEnabled = on;
        VR?.EnableReticle(on && enableReticleVR);
    }

    public void EnableVR(bool turnOn) => VR?.EnableVR(turnOn);

    public bool IsVREnabled() => VR?.IsVREnabled() ?? false;

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    internal static void ResetForTests() => _instance = null;
}
