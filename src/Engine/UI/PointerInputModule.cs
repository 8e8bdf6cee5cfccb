using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Base of the modules that drive pointers: it keeps one <see cref="PointerEventData"/> per pointer across frames and
/// turns a pointer's ray-cast hit and button edges into hover, press, click, drag and scroll events. Subclasses decide
/// where pointers come from (mouse, touches, gaze) and call the protected steps.
/// </summary>
public abstract class PointerInputModule : BaseInputModule
{
    public const int MOUSE_LEFT_ID = -1;
    public const int MOUSE_RIGHT_ID = -2;
    public const int MOUSE_MIDDLE_ID = -3;

    /// <summary>Seconds between presses that count as a double click.</summary>
    protected const float DOUBLE_CLICK_TIME = 0.3f;

    protected Dictionary<int, PointerEventData> PointerData { get; } = new();

    /// <summary>The pointer data of <paramref name="id"/>; true when it was just made.</summary>
    protected bool GetPointerData(int id, out PointerEventData data, bool create)
    {
        if (PointerData.TryGetValue(id, out var found) || !create)
        {
            data = found!;
            return false;
        }
        if (_lifted.TryPop(out var reused) && reused.EventSystem == EventSystem)
        {
            reused.Renew(id);
            data = reused;
        }
        else data = new PointerEventData(EventSystem) { PointerId = id };
        PointerData[id] = data;
        return true;
    }

    // The data of lifted fingers, for the next ones: every tap and swipe would otherwise leave one behind.
    private readonly Stack<PointerEventData> _lifted = new();

    protected void RemovePointerData(PointerEventData data)
    {
        if (PointerData.Remove(data.PointerId, out var removed) && removed == data && _lifted.Count < MAX_LIFTED) _lifted.Push(data);
    }

    private const int MAX_LIFTED = 10;

    protected PointerEventData? GetLastPointerEventData(int id) => PointerData.GetValueOrDefault(id);

    public override bool IsPointerOverGameObject(int pointerId) => GetLastPointerEventData(pointerId)?.PointerEnter.IsAlive() == true;

    /// <summary>Ray casts a pointer and stores the best hit as its current ray cast.</summary>
    protected void RaycastPointer(PointerEventData data)
    {
        var es = EventSystem;
        if (es is null) { data.PointerCurrentRaycast = default; return; }
        es.RaycastAll(data, RaycastResultCache);
        data.PointerCurrentRaycast = FindFirstRaycast(RaycastResultCache);
        RaycastResultCache.Clear();
    }

    /// <summary>The hover step: pointer enter and exit follow the current ray-cast hit.</summary>
    protected virtual void ProcessMove(PointerEventData data) => HandlePointerExitAndEnter(data, data.PointerCurrentRaycast.GameObject);

    /// <summary>The press step, on the frame a button (or finger) goes down.</summary>
    protected void ProcessPress(PointerEventData data)
    {
        var currentOverGo = data.PointerCurrentRaycast.GameObject;
        data.EligibleForClick = true;
        data.Delta = Vector2.Zero;
        data.Dragging = false;
        data.UseDragThreshold = true;
        data.PressPosition = data.Position;
        data.PointerPressRaycast = data.PointerCurrentRaycast;

        DeselectIfSelectionChanged(currentOverGo, data);

        var newPressed = ExecuteEvents.ExecuteHierarchy(currentOverGo, data, ExecuteEvents.PointerDownHandler);
        var newClick = ExecuteEvents.GetEventHandler<IPointerClickHandler>(currentOverGo);
        newPressed ??= newClick;

        float now = Time.RealTime;
        if (newPressed == data.LastPress && newPressed is not null)
        {
            data.ClickCount = now - data.ClickTime < DOUBLE_CLICK_TIME ? data.ClickCount + 1 : 1;
        }
        else data.ClickCount = 1;
        data.ClickTime = now;

        data.PointerPress = newPressed;
        data.RawPointerPress = currentOverGo;
        data.PointerClick = newClick;
        data.LastPress = newPressed;

        data.PointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(currentOverGo);
        if (data.PointerDrag is not null) ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.InitializePotentialDrag);
    }

    /// <summary>The release step: pointer up to what was pressed, a click when released over the same click handler, end of drag.</summary>
    protected void ProcessRelease(PointerEventData data)
    {
        var currentOverGo = data.PointerCurrentRaycast.GameObject;
        ExecuteEvents.Execute(data.PointerPress, data, ExecuteEvents.PointerUpHandler);

        var clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(currentOverGo);
        if (data.EligibleForClick && data.PointerClick is not null && data.PointerClick == clickHandler)
            ExecuteEvents.Execute(data.PointerClick, data, ExecuteEvents.PointerClickHandler);

        data.EligibleForClick = false;
        data.PointerPress = null;
        data.RawPointerPress = null;
        data.PointerClick = null;

        if (data.PointerDrag is not null && data.Dragging) ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.EndDragHandler);
        data.Dragging = false;
        data.PointerDrag = null;
    }

    /// <summary>The drag step: begin drag once the pointer passed the threshold, then drag every frame it moves.</summary>
    protected virtual void ProcessDrag(PointerEventData data)
    {
        if (!data.IsPointerMoving || data.PointerDrag is null) return;
        if (!data.Dragging && ShouldStartDrag(data.PressPosition, data.Position, EventSystem?.PixelDragThreshold ?? 10, data.UseDragThreshold))
        {
            ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.BeginDragHandler);
            data.Dragging = true;
        }
        if (!data.Dragging) return;
        // A drag cancels the press on another object: no click will follow.
        if (data.PointerPress != data.PointerDrag)
        {
            ExecuteEvents.Execute(data.PointerPress, data, ExecuteEvents.PointerUpHandler);
            data.EligibleForClick = false;
            data.PointerPress = null;
            data.RawPointerPress = null;
        }
        ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.DragHandler);
    }

    /// <summary>Sends the scroll amount to the nearest scroll handler under the pointer.</summary>
    protected void ProcessScroll(PointerEventData data)
    {
        if (data.ScrollDelta.LengthSquared() <= 0f) return;
        var handler = ExecuteEvents.GetEventHandler<IScrollHandler>(data.PointerCurrentRaycast.GameObject);
        ExecuteEvents.ExecuteHierarchy(handler, data, ExecuteEvents.ScrollHandler);
    }

    protected static bool ShouldStartDrag(Vector2 pressPos, Vector2 currentPos, float threshold, bool useDragThreshold)
        => !useDragThreshold || (pressPos - currentPos).LengthSquared() >= threshold * threshold;

    /// <summary>A press on something that is not the selected object (or its selectable ancestor) clears the selection.</summary>
    protected void DeselectIfSelectionChanged(GameObject? currentOverGo, BaseEventData data)
    {
        var es = EventSystem;
        if (es is null) return;
        var selectHandler = ExecuteEvents.GetEventHandler<ISelectHandler>(currentOverGo);
        if (selectHandler != es.CurrentSelectedGameObject) es.SetSelectedGameObject(null, data);
    }

    /// <summary>Ends every pointer's hover and drag and clears the selection (when the module stops being active).</summary>
    protected void ClearSelection()
    {
        var data = GetBaseEventData();
        foreach (var pointer in PointerData.Values)
        {
            if (pointer.PointerDrag is not null && pointer.Dragging) ExecuteEvents.Execute(pointer.PointerDrag, pointer, ExecuteEvents.EndDragHandler);
            if (pointer.PointerPress is not null) ExecuteEvents.Execute(pointer.PointerPress, pointer, ExecuteEvents.PointerUpHandler);
            HandlePointerExitAndEnter(pointer, null);
        }
        PointerData.Clear();
        EventSystem?.SetSelectedGameObject(null, data);
    }
}
