/*
 * Keeps a value and a handle size, both from 0 to 1, and shows them by setting the handle's
 * anchors. Presses and drags go through UpdateDrag, which turns a pointer position on the track
 * into a value, while OnMove steps it from keyboard or pad. These, like outside assignments, end
 * in Set, which clamps, snaps, redraws and decides whether listeners hear of it. A view that
 * mirrors its own position here uses SetValueWithoutNotify to avoid a feedback loop.
 */
using System.Numerics;

namespace Engine.UI;

/// <summary>
/// A scroll position 0–1 with a handle whose length is <see cref="Size"/> of the track. The scrollbar anchors its
/// <see cref="HandleRect"/> inside the handle's parent (the sliding area); dragging the handle or pressing the track moves it.
/// With <see cref="NumberOfSteps"/> above 1 the value snaps to that many evenly spaced positions.
/// </summary>
public class Scrollbar : Selectable, IBeginDragHandler, IDragHandler, IInitializePotentialDragHandler
{
    public enum ScrollbarDirection { LeftToRight = 0, RightToLeft = 1, BottomToTop = 2, TopToBottom = 3 }

    private float _value;
    private float _size = 0.2f;
    private int _numberOfSteps;
    /// <summary>
    /// Where the handle was gripped, relative to its centre; zero after a press beside it. Set on
    /// press and used until the next one.
    /// </summary>
    private Vector2 _grabOffset;

    public UIEvent<float> OnValueChanged { get; } = new();
    public RectTransform? HandleRect { get; set; }
    public ScrollbarDirection Direction { get; set; } = ScrollbarDirection.LeftToRight;

    public float Value
    {
        get => _value;
        set => Set(value, sendCallback: true);
    }

    public float Size
    {
        get => _size;
        set { _size = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f; UpdateVisuals(); }
    }

    /// <summary>0 or 1 for a continuous value; otherwise the number of positions.</summary>
    public int NumberOfSteps
    {
        get => _numberOfSteps;
        // The current value is snapped to the new positions at once, but listeners aren't told.
        set { _numberOfSteps = Math.Max(0, value); Set(_value, false); }
    }

    public void SetValueWithoutNotify(float value) => Set(value, sendCallback: false);

    private int Axis => Direction is ScrollbarDirection.LeftToRight or ScrollbarDirection.RightToLeft ? 0 : 1;
    private bool Reversed => Direction is ScrollbarDirection.RightToLeft or ScrollbarDirection.TopToBottom;

    /// <summary>
    /// A non-finite input becomes 0. The handle is redrawn even when the value stays the same; the
    /// event needs a real change after snapping, so a drag within one step stays silent.
    /// </summary>
    private void Set(float input, bool sendCallback)
    {
        float v = float.IsFinite(input) ? Math.Clamp(input, 0f, 1f) : 0f;
        // N positions have N - 1 gaps: with 5 steps, 0.3 becomes round(1.2) / 4 = 0.25.
        if (_numberOfSteps > 1) v = MathF.Round(v * (_numberOfSteps - 1)) / (_numberOfSteps - 1);
        bool changed = v != _value;
        _value = v;
        UpdateVisuals();
        if (changed && sendCallback) OnValueChanged.Invoke(v);
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        UpdateVisuals();
    }

    public void UpdateVisuals()
    {
        if (!HandleRect.IsAlive()) return;
        // The handle can only travel over the part of the track it doesn't cover: value 0.5 with
        // size 0.2 gives anchors 0.4 to 0.6. Reversed directions measure from the far end, so
        // value 0 gives 0.8 to 1.
        float movement = _value * (1f - _size);
        float lo = Reversed ? 1f - movement - _size : movement;
        var min = Vector2.Zero;
        var max = Vector2.One;
        if (Axis == 0) { min.X = lo; max.X = lo + _size; }
        else { min.Y = lo; max.Y = lo + _size; }
        HandleRect!.AnchorMin = min;
        HandleRect.AnchorMax = max;
    }

    private RectTransform? Track => HandleRect.IsAlive() ? HandleRect!.ParentRect : null;

    public override void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.Button != PointerEventData.InputButton.Left || !IsActiveAndEnabled || !IsInteractable()) return;
        base.OnPointerDown(eventData);
        _grabOffset = Vector2.Zero;
        if (HandleRect.IsAlive() && UIUtility.ScreenToLocalPoint(HandleRect!, eventData.Position, eventData.PressEventCamera) is { } onHandle
            && HandleRect!.Rect.Contains(onHandle))
        {
            var r = HandleRect!.Rect;
            // Remembering the grip keeps the handle from jumping to centre itself under the
            // pointer; the value doesn't change until a drag.
            _grabOffset = onHandle - r.Center;
            return;
        }
        // A press on the track brings the handle's centre to the pointer.
        UpdateDrag(eventData);
    }

    /// <summary>
    /// Nothing to record, since the press has already stored the grip.
    /// </summary>
    public virtual void OnBeginDrag(PointerEventData eventData) { }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (eventData.Button != PointerEventData.InputButton.Left || !IsActiveAndEnabled || !IsInteractable()) return;
        UpdateDrag(eventData);
    }

    /// <summary>
    /// Lets the handle follow the first small movement instead of waiting for the drag threshold.
    /// </summary>
    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => eventData.UseDragThreshold = false;

    /// <summary>
    /// Converts the handle's wanted centre into a value. On a track 200 long with size 0.2, a
    /// centre at 100 gives (100 - 20) / 160 = 0.5. Positions past the ends fall outside 0 to 1 and
    /// are clamped by Set.
    /// </summary>
    private void UpdateDrag(PointerEventData eventData)
    {
        var track = Track;
        if (track is null) return;
        if (UIUtility.ScreenToLocalPoint(track, eventData.Position, eventData.PressEventCamera) is not { } local) return;
        var r = track.Rect;
        int axis = Axis;
        float length = axis == 0 ? r.Width : r.Height;
        float free = length * (1f - _size);
        // A handle that fills the track has nowhere to go, and the division below needs a positive
        // length.
        if (free <= 0) return;
        float handleCentre = (axis == 0 ? local.X - _grabOffset.X - r.X : local.Y - _grabOffset.Y - r.Y);
        float t = (handleCentre - length * _size / 2f) / free;
        Value = Reversed ? 1f - t : t;
    }

    /// <summary>
    /// Moves along the bar change the value and never leave it, even at an end; moves across it, or
    /// on a disabled bar, go to the base class's navigation.
    /// </summary>
    public override void OnMove(AxisEventData eventData)
    {
        bool along = Axis == 0 ? eventData.MoveDir is MoveDirection.Left or MoveDirection.Right : eventData.MoveDir is MoveDirection.Up or MoveDirection.Down;
        if (!IsActiveAndEnabled || !IsInteractable() || !along)
        {
            base.OnMove(eventData);
            return;
        }
        bool increase = eventData.MoveDir is MoveDirection.Right or MoveDirection.Up;
        if (Reversed) increase = !increase;
        // One position when stepped, 0.25 for 5 steps, otherwise a tenth of the range.
        float step = _numberOfSteps > 1 ? 1f / (_numberOfSteps - 1) : 0.1f;
        Value = _value + (increase ? step : -step);
    }
}
