using System.Numerics;
using Engine;

namespace Orvane.Internal;

/// <summary>
/// The primary pointer of the look and gaze components: the left mouse button or the first finger, whichever
/// is in use. Positions are screen pixels with the origin at the bottom left.
/// </summary>
internal static class PrimaryPointer
{
    public static bool WentDown => Input.GetMouseButtonDown(0) || FirstTouchPhase() == TouchPhase.Began;
    public static bool WentUp => Input.GetMouseButtonUp(0) || FirstTouchPhase() is TouchPhase.Ended or TouchPhase.Canceled;
    public static bool IsHeld => Input.GetMouseButton(0) || FirstTouchPhase() is TouchPhase.Began or TouchPhase.Moved or TouchPhase.Stationary;
    public static bool IsTouching => Input.TouchCount > 0;

    public static Vector2 Position => Input.TouchCount > 0 ? Input.GetTouch(0).Position : Input.MousePosition;

    private static TouchPhase? FirstTouchPhase() => Input.TouchCount > 0 ? Input.GetTouch(0).Phase : null;
}
