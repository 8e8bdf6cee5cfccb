/*
 * Turns polled touch, mouse, axis and button state into events for the objects under the pointers
 * and for the selected object. UpdateModule samples the mouse position, which ShouldActivateModule
 * compares with the previous sample to detect movement. Process then sends the selected object its
 * update event, handles touches or else the mouse, and finally sends navigation. Between frames
 * the module keeps the last move's time and direction and a count of moves, which together pace
 * the repeats of a held direction.
 */
using System.Numerics;

namespace Engine.UI;

/// <summary>
/// The desktop and phone input module: touches as pointers (each finger its own), the mouse as a pointer when no
/// finger is down (left, right and middle buttons; wheel as scroll), and keyboard or pad navigation of the selected
/// object through the named axes and buttons. A held direction moves once at once, again after
/// <see cref="RepeatDelay"/>, then <see cref="InputActionsPerSecond"/> times a second. Navigation times are real time.
/// </summary>
public class StandaloneInputModule : PointerInputModule
{
    private Vector2 _lastMousePosition;
    private Vector2 _mousePosition;
    /// <summary>
    /// Negative infinity lets the first move pass any delay check.
    /// </summary>
    private double _prevActionTime = double.NegativeInfinity;
    private Vector2 _lastMoveVector;
    /// <summary>
    /// Moves sent in roughly the same direction since the axis was last at rest; exactly 1 selects
    /// RepeatDelay for the next one.
    /// </summary>
    private int _consecutiveMoveCount;
    private bool _waitForAxisRelease;

    public string HorizontalAxis { get; set; } = "Horizontal";
    public string VerticalAxis { get; set; } = "Vertical";
    public string SubmitButton { get; set; } = "Submit";
    public string CancelButton { get; set; } = "Cancel";
    public float InputActionsPerSecond { get; set; } = 10f;
    public float RepeatDelay { get; set; } = 0.5f;
    /// <summary>Stay the active module even without input.</summary>
    public bool ForceModuleActive { get; set; }
    /// <summary>A held direction moves only once; the next move needs the axis back at rest.</summary>
    public bool MoveOneElementPerAxisPress { get; set; }
    /// <summary>Process the mouse (when no finger is down).</summary>
    public bool AllowMouseInput { get; set; } = true;

    public override bool ShouldActivateModule()
    {
        if (!base.ShouldActivateModule()) return false;
        if (ForceModuleActive) return true;
        var input = Input;
        return input.GetButtonDown(SubmitButton) || input.GetButtonDown(CancelButton)
            || GetRawMoveVector() != Vector2.Zero
            || (AllowMouseInput && ((_mousePosition - _lastMousePosition).LengthSquared() > 0f || input.GetMouseButtonDown(0)))
            || input.TouchCount > 0;
    }

    public override void UpdateModule()
    {
        // The old sample must be saved before the new one is read, or the difference would always
        // be zero.
        _lastMousePosition = _mousePosition;
        _mousePosition = Input.MousePosition;
    }

    public override void ActivateModule()
    {
        var es = EventSystem;
        if (es is null) return;
        // Equal samples keep the distance travelled before activation from counting as movement.
        _mousePosition = _lastMousePosition = Input.MousePosition;
        var toSelect = es.CurrentSelectedGameObject ?? es.FirstSelectedGameObject;
        es.SetSelectedGameObject(toSelect, GetBaseEventData());
    }

    public override void DeactivateModule() => ClearSelection();

    public override void Process()
    {
        var es = EventSystem;
        if (es is null) return;
        // When the selected object uses its update event, neither a move nor a submit or cancel
        // follows this frame. A used move likewise holds back submit and cancel.
        bool usedEvent = SendUpdateEventToSelectedObject();
        if (!ProcessTouchEvents() && AllowMouseInput && Input.MousePresent) ProcessMouseEvent();
        if (es.SendNavigationEvents)
        {
            if (!usedEvent) usedEvent |= SendMoveEventToSelectedObject();
            if (!usedEvent) SendSubmitEventToSelectedObject();
        }
    }

    /// <summary>Every finger is a pointer; true when any finger was on the screen this frame.</summary>
    protected bool ProcessTouchEvents()
    {
        var input = Input;
        if (!input.TouchSupported) return false;
        for (int i = 0; i < input.TouchCount; i++)
        {
            var touch = input.GetTouch(i);
            var pointer = GetTouchPointerEventData(touch, out bool pressed, out bool released);
            if (pressed)
            {
                // A finger has no hover before it lands: enter what it lands on first.
                if (pointer.PointerEnter != pointer.PointerCurrentRaycast.GameObject) HandlePointerExitAndEnter(pointer, pointer.PointerCurrentRaycast.GameObject);
                ProcessPress(pointer);
            }
            if (released)
            {
                // The release comes first, while the pointer still has its hover state; then hover
                // ends, and the record is dropped last because both calls need it. A later touch
                // with the same finger id starts afresh.
                ProcessRelease(pointer);
                HandlePointerExitAndEnter(pointer, null);
                RemovePointerData(pointer);
            }
            else
            {
                ProcessMove(pointer);
                ProcessDrag(pointer);
            }
        }
        return input.TouchCount > 0;
    }

    protected PointerEventData GetTouchPointerEventData(Touch touch, out bool pressed, out bool released)
    {
        bool created = GetPointerData(touch.FingerId, out var data, true);
        data.Reset();
        // A finger without a record counts as pressed whatever its phase, so a touch first seen
        // after its Began phase still gets a press.
        pressed = created || touch.Phase == TouchPhase.Began;
        released = touch.Phase is TouchPhase.Ended or TouchPhase.Canceled;
        if (created) data.Position = touch.Position;
        data.Delta = pressed ? Vector2.Zero : touch.Position - data.Position;
        data.Position = touch.Position;
        data.Button = PointerEventData.InputButton.Left;
        data.ScrollDelta = Vector2.Zero;
        // A cancelled touch gets an empty raycast result, so its release finds no object under the
        // finger.
        if (touch.Phase == TouchPhase.Canceled) data.PointerCurrentRaycast = default;
        else RaycastPointer(data);
        return data;
    }

    /// <summary>The mouse: hover and the left button's press, drag and release, then the right and middle buttons, then the wheel.</summary>
    protected void ProcessMouseEvent()
    {
        var input = Input;
        bool created = GetPointerData(MOUSE_LEFT_ID, out var left, true);
        left.Reset();
        var pos = input.MousePosition;
        // A new record takes the current position first, so its first delta is zero and not a jump
        // from the record's initial position.
        if (created) left.Position = pos;
        left.Delta = pos - left.Position;
        left.Position = pos;
        left.ScrollDelta = input.MouseScrollDelta;
        left.Button = PointerEventData.InputButton.Left;
        RaycastPointer(left);

        // The press or release is handled before hover and drag, so ProcessDrag already sees this
        // frame's button change.
        ProcessButton(left, 0);
        ProcessMove(left);
        ProcessDrag(left);

        foreach (var (id, button, index) in OTHER_BUTTONS)
        {
            GetPointerData(id, out var data, true);
            data.Reset();
            data.Position = left.Position;
            data.Delta = left.Delta;
            data.ScrollDelta = left.ScrollDelta;
            data.PointerCurrentRaycast = left.PointerCurrentRaycast;
            // Hover is tracked through the left pointer alone, so the other buttons copy its
            // target here, after ProcessMove has updated it. They also reuse its raycast.
            data.PointerEnter = left.PointerEnter;
            data.Button = button;
            ProcessButton(data, index);
            ProcessDrag(data);
        }

        ProcessScroll(left);
    }

    /// <summary>
    /// Pairs a pointer record's id with the button reported in events and the number used to poll
    /// the mouse.
    /// </summary>
    private static readonly (int Id, PointerEventData.InputButton Button, int Index)[] OTHER_BUTTONS =
        [(MOUSE_RIGHT_ID, PointerEventData.InputButton.Right, 1), (MOUSE_MIDDLE_ID, PointerEventData.InputButton.Middle, 2)];

    private void ProcessButton(PointerEventData data, int button)
    {
        var input = Input;
        if (input.GetMouseButtonDown(button)) ProcessPress(data);
        // Not an else: a click that goes down and up within one frame gets both its press and its
        // release.
        if (input.GetMouseButtonUp(button))
        {
            ProcessRelease(data);
            var over = data.PointerCurrentRaycast.GameObject;
            // If the release happened over something other than the hovered object, hover is fully
            // left and then entered anew on the object now under the pointer.
            if (over != data.PointerEnter)
            {
                HandlePointerExitAndEnter(data, null);
                HandlePointerExitAndEnter(data, over);
            }
        }
    }

    protected bool SendUpdateEventToSelectedObject()
    {
        var selected = EventSystem?.CurrentSelectedGameObject;
        if (selected is null) return false;
        var data = GetBaseEventData();
        ExecuteEvents.Execute(selected, data, ExecuteEvents.UpdateSelectedHandler);
        return data.Used;
    }

    /// <summary>The navigation direction this frame: the named axes, or a pad's d-pad when they are at rest.</summary>
    protected virtual Vector2 GetRawMoveVector()
    {
        var v = new Vector2(Input.GetAxisRaw(HorizontalAxis), Input.GetAxisRaw(VerticalAxis));
        return IsZero(v.X) && IsZero(v.Y) ? Input.DpadVector : v;
    }

    protected bool SendMoveEventToSelectedObject()
    {
        double now = Time.RealTimeExact;
        var movement = GetRawMoveVector();
        if (IsZero(movement.X) && IsZero(movement.Y))
        {
            // Letting go resets the count but keeps the last time, so quick taps are still limited
            // by InputActionsPerSecond, though not by RepeatDelay.
            _consecutiveMoveCount = 0;
            _waitForAxisRelease = false;
            return false;
        }
        // Only a return to rest clears the flag, so swinging straight to another direction sends
        // nothing in this mode.
        if (MoveOneElementPerAxisPress && _waitForAxisRelease) return false;

        // A right-angle turn has a dot product of 0 and counts as a new direction, as does the
        // first move, when the last vector is still zero.
        bool similarDir = Vector2.Dot(movement, _lastMoveVector) > 0;
        if (similarDir && _consecutiveMoveCount == 1)
        {
            // With the defaults, a direction held from time 0 moves at once, again just after 0.5
            // s, then about every 0.1 s.
            if (now <= _prevActionTime + RepeatDelay) return false;
        }
        else if (now <= _prevActionTime + 1.0 / Math.Max(0.001f, InputActionsPerSecond)) return false;

        var axis = GetAxisEventData(movement.X, movement.Y, 0.6f);
        // The input can be off rest and still give no direction. No event is sent and the time is
        // left alone, but the next move counts as a first one.
        if (axis.MoveDir == MoveDirection.None)
        {
            _consecutiveMoveCount = 0;
            return false;
        }
        ExecuteEvents.Execute(EventSystem?.CurrentSelectedGameObject, axis, ExecuteEvents.MoveHandler);
        // A new direction restarts the count, so after the increment it is 1 and RepeatDelay
        // applies again.
        if (!similarDir) _consecutiveMoveCount = 0;
        _consecutiveMoveCount++;
        _prevActionTime = now;
        _lastMoveVector = movement;
        _waitForAxisRelease = true;
        return axis.Used;
    }

    protected bool SendSubmitEventToSelectedObject()
    {
        var selected = EventSystem?.CurrentSelectedGameObject;
        if (selected is null) return false;
        // Submit and cancel share one event object, so the result is true if either handler used
        // it.
        var data = GetBaseEventData();
        if (Input.GetButtonDown(SubmitButton)) ExecuteEvents.Execute(selected, data, ExecuteEvents.SubmitHandler);
        if (Input.GetButtonDown(CancelButton)) ExecuteEvents.Execute(selected, data, ExecuteEvents.CancelHandler);
        return data.Used;
    }

    /// <summary>
    /// The tolerance treats tiny axis noise as rest.
    /// </summary>
    private static bool IsZero(float v) => MathF.Abs(v) < 1e-5f;
}
