using System.Numerics;
using Engine;

namespace Orvane;

/// <summary>
/// Turns its object about its own up axis so that the VR viewer looks the way the object faced when it
/// started (at start, when VR is on or <see cref="onlyVR"/> is off), or the way the viewer looks now, or at a target.
/// </summary>
public class CenterViewDirectionVR : Behaviour
{
    public bool onlyVR = true;
    private Vector3 _viewAngle;
    private UniversalVRViewer? _vrCam;

    protected override void Start()
    {
        _vrCam = GameObject.FindObjectOfType<UniversalVRViewer>();
        _viewAngle = Transform.EulerAngles;
        if (!onlyVR || (OrvaneApi.VR?.IsVREnabled() ?? false)) RecenterOrigional();
    }

    public void RecenterOrigional()
    {
        if (!_vrCam.IsAlive() || _vrCam!.GetComponent<NoGyroHeadTracking>() is not null) return;
        Turn(_viewAngle.Y - _vrCam.Transform.EulerAngles.Y);
    }

    public void RecenterCurrent()
    {
        if (!_vrCam.IsAlive()) return;
        Turn(Transform.EulerAngles.Y - _vrCam!.Transform.EulerAngles.Y);
    }

    public void RecenterOnTarget(Transform target)
    {
        if (!_vrCam.IsAlive() || !target.IsAlive()) return;
        Transform.LookAt(target);
        RecenterCurrent();
    }

    private void Turn(float degrees) => Transform.Rotate(MathEx.Up, degrees, Space.Self);
}
