using System.Numerics;
using Engine;

namespace Orvane.UniversalInput;

/// <summary>
/// A source of buttons and axes that <see cref="ControlInput"/> asks before everything else. An active supplier's
/// non-zero axis or held button wins; an exclusive one also hides every other source.
/// </summary>
public class InputSupplier
{
    public virtual float GetAxis(string name) => 0f;
    public virtual bool GetButton(string name) => false;
    public virtual bool GetButtonUp(string name) => false;
    public virtual bool GetButtonDown(string name) => false;
    public virtual bool IsActive() => true;
    public virtual bool IsExclusive() => false;
}

/// <summary>
/// The supplier of a Daydream build: its headset controller would answer here. This system has no such
/// controller, so it answers neutral values and <see cref="ControlInput"/> behaves as without it.
/// </summary>
public class DaydreamInputSupplier : InputSupplier
{
    public Vector2 lastTouchPos;

    public override float GetAxis(string name) => 0f;
    public override bool GetButton(string name) => false;
    public override bool GetButtonUp(string name) => false;
    public override bool GetButtonDown(string name) => false;
}

/// <summary>Direct state of a Daydream headset controller; without one every value is neutral.</summary>
public static class DaydreamInput
{
    public const string LABEL_INSIDE_TOUCH = "Daydream.Label.InsideTouch";
    public const string LABEL_OUTSIDE_TOUCH = "Daydream.Label.OutsideTouch";
    public const string LABEL_INSIDE_APP = "Daydream.Label.InsideApp";
    public const string LABEL_OUTSIDE_APP = "Daydream.Label.OutsideApp";

    public static bool settingAppButtonIsBack;
    public static bool settingTouchPadToAxis;

    public static Quaternion directOrientation => Quaternion.Identity;
    public static Vector3 directGyro => Vector3.Zero;
    public static Vector3 directAccel => Vector3.Zero;
    public static bool directIsTouching => false;
    public static bool directTouchDown => false;
    public static bool directTouchUp => false;
    public static Vector2 directTouchPos => Vector2.Zero;
    public static bool directClickButton => false;
    public static bool directClickButtonDown => false;
    public static bool directClickButtonUp => false;
    public static bool directAppButton => false;
    public static bool directAppButtonDown => false;
    public static bool directAppButtonUp => false;

    public static GameObject? FindControllerModel() => null;
    public static GameObject? FindControllerLaserModel() => null;

    internal static void ResetForTests()
    {
        settingAppButtonIsBack = false;
        settingTouchPadToAxis = false;
    }
}
