using System.Collections;
using Engine;

namespace Orvane;

/// <summary>
/// View steering for weak phones: on a "LOW_END" build in VR, a sideways lean reported by the
/// <see cref="NoGyroHeadTracking"/> on the same object turns the view (with the defaults up to 5 degrees a
/// frame). Set up one second of game time after start.
/// </summary>
public class HorizontalTiltHeadtracking : Behaviour
{
    public const string LOW_END_FLAG = "LOW_END";

    public float tiltMultiplier = 5f;
    public NoGyroHeadTracking? lowEndTracking;

    protected override void Start()
    {
        // The VR state of the runtime is the player's choice from the menu by the time a game scene starts.
        bool vr = OrvaneApi.VR?.IsVREnabled() ?? false;
        if (vr && OrvaneApi.Settings?.HasBuildFlag(LOW_END_FLAG) == true) StartRoutine(ConfigureLater());
    }

    private IEnumerator ConfigureLater()
    {
        yield return new WaitForSeconds(1f);
        SendMessage(nameof(ConfigureLowEndHeadtracking), null, SendMessageOptions.DontRequireReceiver);
    }

    public void ConfigureLowEndHeadtracking()
    {
        lowEndTracking = GetComponent<NoGyroHeadTracking>();
        if (lowEndTracking is null) return;
        lowEndTracking.useTilt = true;
        lowEndTracking.tiltEventOnEveryFrame = true;
        lowEndTracking.onTiltEvent -= OnTilt;
        lowEndTracking.onTiltEvent += OnTilt;
    }

    private void OnTilt(float lean)
    {
        var e = Transform.LocalEulerAngles;
        Transform.LocalRotation = MathEx.Euler(e.X, e.Y + tiltMultiplier * lean, e.Z);
    }

    protected override void OnDestroy()
    {
        if (lowEndTracking is not null) lowEndTracking.onTiltEvent -= OnTilt;
    }
}
