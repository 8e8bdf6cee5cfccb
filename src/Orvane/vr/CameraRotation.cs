using System.Numerics;
using Engine;

namespace Orvane;

/// <summary>
/// Absolute drag look with the first finger, outside VR: a drag across the whole screen width turns by 180
/// degrees, one over the whole height by 90, and the pitch stays within ±80. The ride adds it to the viewer;
/// the runner enables and disables it on pause. Runs in Update.
/// </summary>
public class CameraRotation : Behaviour
{
    public Vector3 firstpoint;
    public Vector3 secondpoint;
    public float xAngle;
    public float yAngle;
    public float xAngTemp;
    public float yAngTemp;
    /// <summary>Kept for scenes that set it; nothing reads it.</summary>
    public Quaternion startCameraRotation = Quaternion.Identity;

    protected override void Update()
    {
        if (Input.TouchCount == 0) return;
        var touch = Input.GetTouch(0);
        if (touch.Phase == TouchPhase.Began)
        {
            firstpoint = new Vector3(touch.Position, 0f);
            xAngTemp = xAngle;
            yAngTemp = yAngle;
        }
        else if (touch.Phase == TouchPhase.Moved)
        {
            secondpoint = new Vector3(touch.Position, 0f);
            xAngle = xAngTemp + (secondpoint.X - firstpoint.X) * 180f / Screen.Width;
            yAngle = Math.Clamp(yAngTemp + (secondpoint.Y - firstpoint.Y) * -90f / Screen.Height, -80f, 80f);
            Transform.LocalRotation = MathEx.Euler(-yAngle, -xAngle, 0f);
        }
    }
}
