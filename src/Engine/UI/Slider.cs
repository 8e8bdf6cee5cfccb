/*
 * Keeps a number inside a range and shows it by moving the anchors of two rectangles. A pointer
 * press or drag becomes a fraction along the track and a navigation move becomes a step; both go
 * through Value into Set, which clamps, stores, places the anchors and then raises OnValueChanged
 * if the number changed. Changing a bound or enabling the slider takes the same path without the
 * event. OnPointerDown has to come before OnDrag, because it records the grab offset that dragging
 * subtracts.
 */
using System.Numerics;

namespace Engine.UI;

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/>, set by pressing or dragging along the slider or by
/// navigation. The slider drives its <see cref="FillRect"/> (anchored from the start to the value) and its
/// <see cref="HandleRect"/> (anchored at the value) inside their parents, so the host only draws their graphics.
/// </summary>
public class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    public enum SliderDirection { LeftToRight = 0, RightToLeft = 1, BottomToTop = 2, TopToBottom = 3 }

    private float _minValue;
    private float _maxValue = 1f;
    private float _value;
    private bool _wholeNumbers;
    /// <summary>
    /// Where the handle was grabbed, in the handle's own local space; zero when the press landed
    /// elsewhere.
    /// </summary>
    private Vector2 _handleGrabOffset;

    public UIEvent<float> OnValueChanged { get; } = new();
    /// <summary>
    /// Assigning a rectangle or the direction moves nothing by itself; the anchors follow at the
    /// next Set or UpdateVisuals call.
    /// </summary>
    public RectTransform? FillRect { get; set; }
    public RectTransform? HandleRect { get; set; }
    public SliderDirection Direction { get; set; } = SliderDirection.LeftToRight;

    /// <summary>
    /// Re-clamps the stored value silently: with the value at 0.8, setting MaxValue to 0.5 leaves
    /// 0.5 and raises no event.
    /// </summary>
    public float MinValue { get => _minValue; set { _minValue = value; Set(_value, false); } }
    public float MaxValue { get => _maxValue; set { _maxValue = value; Set(_value, false); } }
    public bool WholeNumbers { get => _wholeNumbers; set { _wholeNumbers = value; Set(_value, false); } }

    public float Value
    {
        get => _value;
        set => Set(value, sendCallback: true);
    }

    /// <summary>The value as a fraction 0–1 of the range.</summary>
    public float NormalizedValue
    {
        // Equal bounds would divide by zero, so they give 0. Bounds in descending order still
        // work: from 10 to 0, a value of 7.5 gives -2.5 / -10 = 0.25.
        get => MathF.Abs(_maxValue - _minValue) < 1e-12f ? 0f : Math.Clamp((_value - _minValue) / (_maxValue - _minValue), 0f, 1f);
        set => Value = float.Lerp(_minValue, _maxValue, value);
    }

    public void SetValueWithoutNotify(float value) => Set(value, sendCallback: false);

    private int Axis => Direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? 0 : 1;
    private bool Reversed => Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    private float Clamp(float v)
    {
        // NaN would pass through Math.Clamp and then reach the anchors, so non-finite input falls
        // back to the minimum.
        if (!float.IsFinite(v)) v = _minValue;
        // Math.Clamp throws when its lower bound exceeds its upper one, so the bounds are sorted
        // first.
        float lo = MathF.Min(_minValue, _maxValue), hi = MathF.Max(_minValue, _maxValue);
        v = Math.Clamp(v, lo, hi);
        // MathF.Round sends halves to the even neighbour: 2.5 becomes 2 and 3.5 becomes 4.
        return _wholeNumbers ? MathF.Round(v) : v;
    }

    private void Set(float input, bool sendCallback)
    {
        float v = Clamp(input);
        bool changed = v != _value;
        _value = v;
        // Runs even when the value is unchanged, since the range or direction may have changed. It
        // precedes the event so that listeners see the anchors already in place.
        UpdateVisuals();
        if (changed && sendCallback) OnValueChanged.Invoke(v);
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        Set(_value, false);
    }

    /// <summary>Anchors the fill and the handle at the current value.</summary>
    public void UpdateVisuals()
    {
        float n = NormalizedValue;
        int axis = Axis;
        if (FillRect.IsAlive())
        {
            var min = Vector2.Zero;
            var max = Vector2.One;
            // At 0.25 the fill spans 0 to 0.25, or 0.75 to 1 when reversed; the other axis stays
            // stretched over the parent.
            if (Reversed) Set(ref min, axis, 1f - n); else Set(ref max, axis, n);
            FillRect!.AnchorMin = min;
            FillRect.AnchorMax = max;
        }
        if (HandleRect.IsAlive())
        {
            var min = Vector2.Zero;
            var max = Vector2.One;
            // Both anchors get the same coordinate along the axis, which pins the handle to a
            // point there while it stretches across the parent the other way.
            float p = Reversed ? 1f - n : n;
            Set(ref min, axis, p);
            Set(ref max, axis, p);
            HandleRect!.AnchorMin = min;
            HandleRect.AnchorMax = max;
        }
    }

    private static void Set(ref Vector2 v, int axis, float value)
    {
        if (axis == 0) v.X = value; else v.Y = value;
    }

    private static float Get(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;

    // The rectangle the value runs along: the handle's parent, else the fill's parent.
    private RectTransform? Track => (HandleRect.IsAlive() ? HandleRect!.ParentRect : null) ?? (FillRect.IsAlive() ? FillRect!.ParentRect : null);

    public override void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.Button != PointerEventData.InputButton.Left || !IsActiveAndEnabled || !IsInteractable()) return;
        base.OnPointerDown(eventData);
        // Clears the offset of an earlier grab, which would otherwise shift a press on the bare
        // track.
        _handleGrabOffset = Vector2.Zero;
        if (HandleRect.IsAlive() && UIUtility.ScreenToLocalPoint(HandleRect!, eventData.Position, eventData.PressEventCamera) is { } onHandle
            && HandleRect!.Rect.Contains(onHandle))
            _handleGrabOffset = onHandle;   // keep the grab point under the pointer instead of jumping the handle's centre to it
        else UpdateDrag(eventData);
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (eventData.Button != PointerEventData.InputButton.Left || !IsActiveAndEnabled || !IsInteractable()) return;
        UpdateDrag(eventData);
    }

    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => eventData.UseDragThreshold = false;

    private void UpdateDrag(PointerEventData eventData)
    {
        var track = Track;
        if (track is null) return;
        if (UIUtility.ScreenToLocalPoint(track, eventData.Position, eventData.PressEventCamera) is not { } local) return;
        var r = track.Rect;
        int axis = Axis;
        float size = axis == 0 ? r.Width : r.Height;
        if (size <= 0) return;
        // Local coordinates need not begin at 0, so the rectangle's start is subtracted. On a
        // track starting at -50 and 200 wide, a corrected point at 0 gives 50 / 200 = 0.25, or
        // 0.75 when reversed.
        float start = axis == 0 ? r.X : r.Y;
        float t = Math.Clamp((Get(local - _handleGrabOffset, axis) - start) / size, 0f, 1f);
        NormalizedValue = Reversed ? 1f - t : t;
    }

    public override void OnMove(AxisEventData eventData)
    {
        if (!IsActiveAndEnabled || !IsInteractable()) { base.OnMove(eventData); return; }
        bool along = Axis == 0 ? eventData.MoveDir is MoveDirection.Left or MoveDirection.Right : eventData.MoveDir is MoveDirection.Up or MoveDirection.Down;
        // Moves across the slider go to the base class, as do moves along it when explicit
        // navigation names a neighbour on that side; other moves change the value.
        if (!along || (Navigation.Mode == Navigation.NavigationMode.Explicit && NeighbourInDirection(eventData.MoveDir) is not null))
        {
            base.OnMove(eventData);
            return;
        }
        bool increase = eventData.MoveDir is MoveDirection.Right or MoveDirection.Up;
        if (Reversed) increase = !increase;
        // Without whole numbers a step is a tenth of the range: from 0 to 1, a value of 0.5 goes
        // to 0.6. Set clamps a step past the end.
        float step = _wholeNumbers ? 1f : (_maxValue - _minValue) * 0.1f;
        Value = _value + (increase ? step : -step);
    }

    private Selectable? NeighbourInDirection(MoveDirection dir) => dir switch
    {
        MoveDirection.Left => Navigation.SelectOnLeft,
        MoveDirection.Right => Navigation.SelectOnRight,
        MoveDirection.Up => Navigation.SelectOnUp,
        _ => Navigation.SelectOnDown,
    };
}
