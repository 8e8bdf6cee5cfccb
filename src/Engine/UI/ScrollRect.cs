/*
 * Turns drags, wheel steps, scrollbar values and normalized positions into changes of the
 * content's anchored position. Geometry goes through ContentBounds, which measures the content in
 * the viewport's space, and CalculateOffset, which says what shift would bring it back to the
 * edge. Drag and wheel handlers only move the content; LateUpdate then compares its position with
 * _prevPosition, refreshes the scrollbars and raises OnValueChanged. SetNormalizedPosition does
 * that reporting itself and updates _prevPosition so that the same move isn't reported twice.
 * During a drag LateUpdate samples _velocity, and after the release it spends it on coasting or on
 * the spring back to the edge.
 */
using System.Numerics;

namespace Engine.UI;

/// <summary>
/// A scroll view: <see cref="Content"/> moves inside <see cref="Viewport"/> by dragging, the mouse wheel, its scrollbars
/// or <see cref="NormalizedPosition"/> (0 = left/bottom end, 1 = right/top end). Give the viewport a
/// <see cref="RectMask2D"/> so that the host clips the content to it. Movement after a drag (inertia, the elastic
/// return) runs in LateUpdate on real time, so it keeps working while the game is paused.
/// The content is expected to be a direct, unrotated child of the viewport.
/// </summary>
public class ScrollRect : Behaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public enum MovementTypeKind { Unrestricted = 0, Elastic = 1, Clamped = 2 }

    private RectTransform? _rectTransform;
    private RectTransform? _viewport;
    private Scrollbar? _horizontalScrollbar;
    private Scrollbar? _verticalScrollbar;
    /// <summary>
    /// Pointer position in the viewport's local space when the drag began; together with
    /// _contentStartPosition it is the fixed reference for the whole drag.
    /// </summary>
    private Vector2 _pointerStartLocal;
    private Vector2 _contentStartPosition;
    /// <summary>
    /// The anchored position last reported to listeners; LateUpdate detects movement, whoever
    /// caused it, by comparing against it.
    /// </summary>
    private Vector2 _prevPosition;
    /// <summary>
    /// Anchored-position units per second of unscaled time, kept separately for the two axes.
    /// </summary>
    private Vector2 _velocity;
    private bool _dragging;
    /// <summary>
    /// False until LateUpdate has run once with live content, so that the first frame neither
    /// derives a speed from an unset _prevPosition nor raises a change event.
    /// </summary>
    private bool _hasPrev;

    public RectTransform? Content { get; set; }
    /// <summary>The visible area; this object's rectangle when not set.</summary>
    public RectTransform Viewport { get => _viewport.IsAlive() ? _viewport! : RectTransform; set => _viewport = value; }
    public bool Horizontal { get; set; } = true;
    public bool Vertical { get; set; } = true;
    public MovementTypeKind MovementType { get; set; } = MovementTypeKind.Elastic;
    /// <summary>Seconds the elastic return takes, roughly.</summary>
    public float Elasticity { get; set; } = 0.1f;
    public bool Inertia { get; set; } = true;
    /// <summary>The share of the speed kept after one second of coasting.</summary>
    public float DecelerationRate { get; set; } = 0.135f;
    /// <summary>Canvas units moved per wheel step.</summary>
    public float ScrollSensitivity { get; set; } = 20f;
    public UIEvent<Vector2> OnValueChanged { get; } = new();

    public RectTransform RectTransform => _rectTransform ??= RectTransform.Ensure(GameObject);
    public Vector2 Velocity { get => _velocity; set => _velocity = value; }
    public bool IsDragging => _dragging;

    public Scrollbar? HorizontalScrollbar
    {
        get => _horizontalScrollbar;
        set
        {
            // The old bar must be unhooked while the field still refers to it, or it would go on
            // moving this content after being replaced.
            _horizontalScrollbar?.OnValueChanged.RemoveListener(SetHorizontalNormalizedPosition);
            _horizontalScrollbar = value;
            _horizontalScrollbar?.OnValueChanged.AddListener(SetHorizontalNormalizedPosition);
        }
    }

    public Scrollbar? VerticalScrollbar
    {
        get => _verticalScrollbar;
        set
        {
            _verticalScrollbar?.OnValueChanged.RemoveListener(SetVerticalNormalizedPosition);
            _verticalScrollbar = value;
            _verticalScrollbar?.OnValueChanged.AddListener(SetVerticalNormalizedPosition);
        }
    }

    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        // The axes are applied one after the other, so a change on both raises OnValueChanged
        // twice, the first time with the old vertical value.
        set { SetNormalizedPosition(value.X, 0); SetNormalizedPosition(value.Y, 1); }
    }

    public float HorizontalNormalizedPosition { get => GetNormalizedPosition(0); set => SetNormalizedPosition(value, 0); }
    public float VerticalNormalizedPosition { get => GetNormalizedPosition(1); set => SetNormalizedPosition(value, 1); }

    /// <summary>
    /// A named method rather than a lambda, because RemoveListener has to be given a delegate equal
    /// to the one that was added.
    /// </summary>
    private void SetHorizontalNormalizedPosition(float v) => SetNormalizedPosition(v, 0);
    private void SetVerticalNormalizedPosition(float v) => SetNormalizedPosition(v, 1);

    public void StopMovement() => _velocity = Vector2.Zero;

    /// <summary>
    /// Measures how far the view's lower edge lies into the content, as a share of the hidden
    /// length. With a view from 0 to 100 and content from -200 to 100, free is 200 and the result
    /// is (0 + 200) / 200 = 1, the top end. The result is not clamped: content pulled past an edge
    /// gives values below 0 or above 1.
    /// </summary>
    private float GetNormalizedPosition(int axis)
    {
        if (!Content.IsAlive()) return 0f;
        var view = Viewport.Rect;
        var content = ContentBounds();
        float viewMin = axis == 0 ? view.X : view.Y, viewSize = axis == 0 ? view.Width : view.Height;
        float contentMin = axis == 0 ? content.X : content.Y, contentSize = axis == 0 ? content.Width : content.Height;
        float free = contentSize - viewSize;
        // Nothing is hidden, so dividing by free would blow up; the answer is just one end or the
        // other, depending on whether the content has slipped below the view's lower edge.
        if (free <= 1e-4f) return viewMin > contentMin + 1e-4f ? 1f : 0f;
        return (viewMin - contentMin) / free;
    }

    /// <summary>
    /// Inverse of GetNormalizedPosition: finds where the content's lower edge should be and shifts
    /// the anchored position by the difference. With the view starting at 0 and 200 units hidden,
    /// 0.25 puts that edge at -50. The value isn't clamped, so 1.5 pushes the content past its end.
    /// NaN and infinity are ignored, since they would spoil the position for good.
    /// </summary>
    private void SetNormalizedPosition(float value, int axis)
    {
        if (!Content.IsAlive() || !float.IsFinite(value)) return;
        var view = Viewport.Rect;
        var content = ContentBounds();
        float viewMin = axis == 0 ? view.X : view.Y, viewSize = axis == 0 ? view.Width : view.Height;
        float contentMin = axis == 0 ? content.X : content.Y, contentSize = axis == 0 ? content.Width : content.Height;
        float desiredMin = viewMin - value * (contentSize - viewSize);
        float delta = desiredMin - contentMin;
        // Already there: returning here keeps the velocity and raises no event, which also ends
        // any echo from a listener that sets the same value again.
        if (MathF.Abs(delta) < 1e-5f) return;
        var p = Content!.AnchoredPosition;
        if (axis == 0) p.X += delta; else p.Y += delta;
        Content.AnchoredPosition = p;
        // An explicit position overrides coasting on this axis only; the other axis keeps its
        // speed.
        _velocity = axis == 0 ? _velocity with { X = 0 } : _velocity with { Y = 0 };
        UpdateScrollbars(Vector2.Zero);
        _prevPosition = p;   // reported here, not again by the next LateUpdate
        OnValueChanged.Invoke(NormalizedPosition);
    }

    /// <summary>
    /// The content's bounds in the viewport's local space; along an axis where the content is smaller than the view it
    /// counts as view-sized, spread about its pivot, so that a short list rests at its pivot's end.
    /// </summary>
    private Rect ContentBounds()
    {
        var viewport = Viewport;
        var content = Content!;
        var view = viewport.Rect;
        Span<Vector2> corners = stackalloc Vector2[4];
        content.GetCanvasCorners(corners);
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var c in corners)
        {
            // The corners arrive in canvas space; a corner that can't be converted counts as the
            // viewport's local origin.
            var p = viewport.CanvasToLocal(c) ?? Vector2.Zero;
            minX = MathF.Min(minX, p.X); minY = MathF.Min(minY, p.Y);
            maxX = MathF.Max(maxX, p.X); maxY = MathF.Max(maxY, p.Y);
        }
        var size = new Vector2(maxX - minX, maxY - minY);
        var min = new Vector2(minX, minY);
        var pivot = content.Pivot;
        // Padding to view size means the hidden length is never negative. With a view 100 high,
        // content 40 high and pivot Y 1, the lower edge drops by 60 and the top stays put, so
        // CalculateOffset holds the list against the top; with pivot Y 0 it is held against the
        // bottom.
        if (size.X < view.Width) { min.X -= (view.Width - size.X) * pivot.X; size.X = view.Width; }
        if (size.Y < view.Height) { min.Y -= (view.Height - size.Y) * pivot.Y; size.Y = view.Height; }
        return new Rect(min.X, min.Y, size.X, size.Y);
    }

    /// <summary>How far the content would be outside the view after moving by <paramref name="delta"/> (what brings it back).</summary>
    private Vector2 CalculateOffset(Vector2 delta)
    {
        if (MovementType == MovementTypeKind.Unrestricted || !Content.IsAlive()) return Vector2.Zero;
        var view = Viewport.Rect;
        var b = ContentBounds();
        var offset = Vector2.Zero;
        if (Horizontal)
        {
            float min = b.X + delta.X, max = b.XMax + delta.X;
            if (min > view.X + 1e-4f) offset.X = view.X - min;
            else if (max < view.XMax - 1e-4f) offset.X = view.XMax - max;
        }
        if (Vertical)
        {
            float min = b.Y + delta.Y, max = b.YMax + delta.Y;
            if (max < view.YMax - 1e-4f) offset.Y = view.YMax - max;
            else if (min > view.Y + 1e-4f) offset.Y = view.Y - min;
        }
        return offset;
    }

    /// <summary>
    /// Common exit for drag, wheel and coasting. It holds switched-off axes at their current value
    /// and skips moves shorter than about 0.00001 units. It raises no event; LateUpdate notices the
    /// change later. Content must be alive when this is called.
    /// </summary>
    private void SetContentAnchoredPosition(Vector2 position)
    {
        var current = Content!.AnchoredPosition;
        if (!Horizontal) position.X = current.X;
        if (!Vertical) position.Y = current.Y;
        if (Vector2.DistanceSquared(position, current) > 1e-10f) Content.AnchoredPosition = position;
    }

    public virtual void OnInitializePotentialDrag(PointerEventData eventData)
    {
        if (eventData.Button != PointerEventData.InputButton.Left) return;
        // Catches coasting content as soon as it is pressed. If the content is outside its bounds,
        // the spring in LateUpdate still pulls it until the drag really begins.
        _velocity = Vector2.Zero;
    }

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (eventData.Button != PointerEventData.InputButton.Left || !IsActiveAndEnabled || !Content.IsAlive()) return;
        if (UIUtility.ScreenToLocalPoint(Viewport, eventData.Position, eventData.PressEventCamera) is not { } local) return;
        // Measured in the viewport's space, not the content's, because the content moves under the
        // pointer during the drag.
        _pointerStartLocal = local;
        _contentStartPosition = Content!.AnchoredPosition;
        _dragging = true;
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!_dragging || eventData.Button != PointerEventData.InputButton.Left || !IsActiveAndEnabled || !Content.IsAlive()) return;
        if (UIUtility.ScreenToLocalPoint(Viewport, eventData.Position, eventData.PressEventCamera) is not { } local) return;
        // Computed from the start of the drag rather than from the last event, so errors don't add
        // up and the content meets the pointer again after being held at an edge.
        var position = _contentStartPosition + (local - _pointerStartLocal);
        var offset = CalculateOffset(position - Content!.AnchoredPosition);
        // Puts the content exactly at the edge if it would have gone past it. Clamped stops there;
        // Elastic then gives back a part of the overshoot below.
        position += offset;
        if (MovementType == MovementTypeKind.Elastic)
        {
            var view = Viewport.Rect;
            // The offset points back inwards, so subtracting the damped amount moves the content
            // outwards again. Dragged 100 units past the edge of a 100-wide view, it shows about
            // 35 units of gap.
            if (offset.X != 0) position.X -= RubberDelta(offset.X, view.Width);
            if (offset.Y != 0) position.Y -= RubberDelta(offset.Y, view.Height);
        }
        SetContentAnchoredPosition(position);
    }

    public virtual void OnEndDrag(PointerEventData eventData)
    {
        if (eventData.Button != PointerEventData.InputButton.Left) return;
        // The velocity is left as sampled; the next LateUpdate starts coasting or springing back
        // with it.
        _dragging = false;
    }

    public virtual void OnScroll(PointerEventData eventData)
    {
        if (!IsActiveAndEnabled || !Content.IsAlive()) return;
        var delta = eventData.ScrollDelta;
        // Wheel up shows what is above: the content moves down.
        delta.Y = -delta.Y;
        // With a single scroll axis the stronger of the two wheel directions drives it, so a
        // sideways wheel also scrolls a vertical list.
        if (Vertical && !Horizontal)
        {
            if (MathF.Abs(delta.X) > MathF.Abs(delta.Y)) delta.Y = delta.X;
            delta.X = 0;
        }
        if (Horizontal && !Vertical)
        {
            if (MathF.Abs(delta.Y) > MathF.Abs(delta.X)) delta.X = delta.Y;
            delta.Y = 0;
        }
        var position = Content!.AnchoredPosition + delta * ScrollSensitivity;
        // Only Clamped is cut off here. In Elastic a wheel step may overshoot, and LateUpdate
        // brings the content back.
        if (MovementType == MovementTypeKind.Clamped) position += CalculateOffset(position - Content.AnchoredPosition);
        SetContentAnchoredPosition(position);
    }

    /// <summary>
    /// Moves the content when it isn't held, samples the drag speed when it is, then reports any
    /// change since the last call. Changes made by handlers or by other code during the frame are
    /// picked up here too.
    /// </summary>
    protected internal override void LateUpdate()
    {
        if (!Content.IsAlive()) return;
        float dt = Time.UnscaledDeltaTime;
        var before = Content!.AnchoredPosition;
        var offset = CalculateOffset(Vector2.Zero);
        if (!_dragging && (offset != Vector2.Zero || _velocity != Vector2.Zero) && dt > 0)
        {
            var position = before;
            for (int axis = 0; axis < 2; axis++)
            {
                float off = axis == 0 ? offset.X : offset.Y;
                float v = axis == 0 ? _velocity.X : _velocity.Y;
                float p = axis == 0 ? position.X : position.Y;
                // Outside the bounds the spring replaces coasting on this axis and takes over its
                // current speed, so a fling past the edge slows down and turns round without a
                // jolt.
                if (MovementType == MovementTypeKind.Elastic && off != 0)
                    p = SmoothDamp(p, p + off, ref v, Elasticity, dt);
                else if (Inertia)
                {
                    // Raising the rate to dt makes the decay independent of the frame rate: with
                    // 0.135 a speed of 1000 is about 967 after 1/60 s and 135 after a full second.
                    v *= MathF.Pow(DecelerationRate, dt);
                    // Exponential decay never reaches zero by itself; below one unit per second
                    // the content is brought to rest.
                    if (MathF.Abs(v) < 1f) v = 0;
                    p += v * dt;
                }
                else v = 0;
                if (axis == 0) { position.X = p; _velocity.X = v; } else { position.Y = p; _velocity.Y = v; }
            }
            // Also returns content that ended up outside without moving, for example after a
            // resize, in a single step.
            if (MovementType == MovementTypeKind.Clamped) position += CalculateOffset(position - before);
            SetContentAnchoredPosition(position);
        }
        var now = Content.AnchoredPosition;
        if (_dragging && Inertia && dt > 0 && _hasPrev)
        {
            var fresh = (now - _prevPosition) / dt;
            // Blends instead of replacing, with a weight of about 1/6 at 60 frames per second, so
            // one jerky frame doesn't decide the fling. Holding the pointer still lets the speed
            // fade, so a release after a pause barely coasts.
            _velocity = Vector2.Lerp(_velocity, fresh, MathF.Min(1f, dt * 10f));
        }
        if (!_hasPrev || now != _prevPosition)
        {
            UpdateScrollbars(CalculateOffset(Vector2.Zero));
            if (_hasPrev) OnValueChanged.Invoke(NormalizedPosition);
        }
        _prevPosition = now;
        _hasPrev = true;
    }

    /// <summary>
    /// Sets handle length and value from the current bounds. A non-zero offset shortens the handle
    /// as a sign of overscroll: a view of 100 on content of 400 gives 0.25, and 0.2 when pulled 20
    /// units too far.
    /// </summary>
    private void UpdateScrollbars(Vector2 offset)
    {
        if (!Content.IsAlive()) return;
        var view = Viewport.Rect;
        var b = ContentBounds();
        if (_horizontalScrollbar.IsAlive())
        {
            _horizontalScrollbar!.Size = b.Width > 0 ? Math.Clamp((view.Width - MathF.Abs(offset.X)) / b.Width, 0f, 1f) : 1f;
            // Without notification, because the bar's event leads back into SetNormalizedPosition
            // and would move the content again.
            _horizontalScrollbar.SetValueWithoutNotify(HorizontalNormalizedPosition);
        }
        if (_verticalScrollbar.IsAlive())
        {
            _verticalScrollbar!.Size = b.Height > 0 ? Math.Clamp((view.Height - MathF.Abs(offset.Y)) / b.Height, 0f, 1f) : 1f;
            _verticalScrollbar.SetValueWithoutNotify(VerticalNormalizedPosition);
        }
    }

    /// <summary>
    /// Damps an overshoot: it starts at 0.55 of the pull and flattens out, approaching the view's
    /// size without reaching it. The sign of the input is kept, and an empty view gives 0.
    /// </summary>
    private static float RubberDelta(float overStretching, float viewSize)
        => viewSize <= 0 ? 0 : (1f - 1f / (MathF.Abs(overStretching) * 0.55f / viewSize + 1f)) * viewSize * MathF.Sign(overStretching);

    // Critically damped spring towards the target (the usual game smoothing step).
    private static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * dt;
        // A cheap approximation of e^-x that stays between 0 and 1 for any positive x, so a long
        // frame can't make the spring explode.
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        float result = target + (change + temp) * exp;
        // True when the result has reached or crossed the target, seen from the side it started
        // on; it then snaps there and drops its speed instead of swinging past.
        if ((target - current > 0f) == (result > target))
        {
            result = target;
            velocity = 0;
        }
        return result;
    }
}
