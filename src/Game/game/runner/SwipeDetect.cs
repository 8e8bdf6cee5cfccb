using System.Numerics;
using Engine;

public enum SwipeDirection { None = 0, Up = 1, Down = 2, Left = 3, Right = 4 }

/// <summary>
/// Turns the first finger's movement into sideways swipes, late in every frame. A touch gives at most one
/// swipe, once it has moved more than <see cref="MIN_SWIPE_INCHES"/> along its main axis; a mostly upward move
/// uses the touch up without a swipe, a mostly downward one swipes the way it drifted sideways.
/// Only <see cref="SwipeDirection.Left"/> and <see cref="SwipeDirection.Right"/> are ever raised.
/// </summary>
public class SwipeDetect : Behaviour
{
    public const float MIN_SWIPE_INCHES = 0.04f;
    /// <summary>Used when the screen does not report its density, so that a swipe still needs a real distance.</summary>
    public const float FALLBACK_DPI = 160f;

    /// <summary>Raised with the direction of each swipe.</summary>
    public static event Action<SwipeDirection>? swipeEvent;
    /// <summary>The swipe of this frame, <see cref="SwipeDirection.None"/> in frames without one.</summary>
    public static SwipeDirection lastSwipe;

    public float startTime;
    public Vector2 startPos;
    public Vector2 currentPos;
    /// <summary>This touch has already produced its swipe.</summary>
    public bool swiped;

    public static void Subscribe(Action<SwipeDirection> handler) => swipeEvent += handler;
    public static void Unsubscribe(Action<SwipeDirection> handler) => swipeEvent -= handler;

    protected override void LateUpdate()
    {
        if (Input.TouchCount == 0)
        {
            lastSwipe = SwipeDirection.None;
            return;
        }
        var touch = Input.GetTouch(0);
        switch (touch.Phase)
        {
            case TouchPhase.Began:
                lastSwipe = SwipeDirection.None;
                startPos = touch.Position;
                startTime = Time.ScaledTime;
                break;
            case TouchPhase.Moved:
                Detect(touch.Position);
                break;
            case TouchPhase.Stationary:
                if (swiped) lastSwipe = SwipeDirection.None;
                break;
            case TouchPhase.Ended or TouchPhase.Canceled:
                lastSwipe = SwipeDirection.None;
                swiped = false;
                break;
        }
    }

    private void Detect(Vector2 position)
    {
        if (swiped)
        {
            lastSwipe = SwipeDirection.None;
            return;
        }
        currentPos = position;
        var d = currentPos - startPos;
        float dpi = Screen.Dpi > 0 ? Screen.Dpi : FALLBACK_DPI;
        float value;
        if (MathF.Abs(d.X) > MathF.Abs(d.Y))
        {
            if (!(MathF.Abs(d.X) / dpi > MIN_SWIPE_INCHES)) return;
            value = d.X / dpi;
        }
        else
        {
            if (!(MathF.Abs(d.Y) / dpi > MIN_SWIPE_INCHES)) return;
            if (d.Y >= 0)
            {
                swiped = true;
                return;
            }
            value = d.X;
        }
        if (value > 0) Raise(SwipeDirection.Right);
        else if (value < 0) Raise(SwipeDirection.Left);
        swiped = true;
    }

    private static void Raise(SwipeDirection direction)
    {
        lastSwipe = direction;
        swipeEvent?.Invoke(direction);
    }

    internal static void ResetForTests()
    {
        swipeEvent = null;
        lastSwipe = SwipeDirection.None;
    }
}
