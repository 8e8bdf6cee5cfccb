using System.Numerics;

namespace Engine.UI;

/// <summary>
/// The layout of a UI element, beside the object's <see cref="Transform"/>. The element's rectangle comes from its
/// anchors (fractions of the parent's rectangle), its size delta, its pivot and its anchored position (of the pivot
/// from the anchor point). Layout drives the object's <c>Transform.LocalPosition</c> (x, y): the transform's rotation and
/// scale still apply, so a tween of a UI element's scale shows. Moving <c>Transform.LocalPosition</c> directly shifts the
/// anchored position by the same amount.
///
/// Coordinates: an element's <see cref="Rect"/> is in its own local space (origin at its pivot). Canvas space is the
/// root canvas's plane in canvas units with the origin at the canvas's bottom-left corner: for a screen-overlay canvas
/// one canvas unit is <see cref="Canvas.ScaleFactor"/> pixels from the bottom left of the screen; for a world-space canvas
/// canvas units are the canvas object's local units (its transform places the panel in the 3D scene).
///
/// Layout is worked out on demand (whenever a rectangle or a corner is read), from the root canvas down, so it is always
/// current; it is plain arithmetic over the few levels above the element.
/// </summary>
public sealed class RectTransform : Component
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100f, 100f);
    private Rect _rect = new(-50f, -50f, 100f, 100f);
    private Vector2? _writtenLocalPosition;
    private bool _refreshing;

    /// <summary>Lower-left anchor as a fraction of the parent's rectangle (0,0 bottom left; 1,1 top right).</summary>
    public Vector2 AnchorMin { get => _anchorMin; set => _anchorMin = value; }
    /// <summary>Upper-right anchor as a fraction of the parent's rectangle.</summary>
    public Vector2 AnchorMax { get => _anchorMax; set => _anchorMax = value; }
    /// <summary>The point the element is placed, rotated and scaled about, as a fraction of its own rectangle.</summary>
    public Vector2 Pivot { get => _pivot; set => _pivot = value; }
    /// <summary>The pivot's position relative to the anchor point (the anchors' rectangle at the pivot's fraction).</summary>
    public Vector2 AnchoredPosition
    {
        get { AbsorbTransformMove(); return _anchoredPosition; }
        set { AbsorbTransformMove(); _anchoredPosition = value; }
    }
    /// <summary>The size beyond the distance between the anchors (the plain size when both anchors are equal).</summary>
    public Vector2 SizeDelta { get => _sizeDelta; set => _sizeDelta = value; }

    /// <summary>Corner offsets from the anchors: lower left.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - _sizeDelta * _pivot;
        set
        {
            AbsorbTransformMove();
            var delta = value - OffsetMin;
            _sizeDelta -= delta;
            _anchoredPosition += delta * (Vector2.One - _pivot);
        }
    }

    /// <summary>Corner offsets from the anchors: upper right.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            AbsorbTransformMove();
            var delta = value - OffsetMax;
            _sizeDelta += delta;
            _anchoredPosition += delta * _pivot;
        }
    }

    /// <summary>The element's rectangle in its own local space (the pivot at the origin).</summary>
    public Rect Rect
    {
        get
        {
            Refresh();
            return _rect;
        }
    }

    public Vector2 Size => Rect.Size;

    /// <summary>The rectangle of the parent object, or null at the top of a UI hierarchy.</summary>
    public RectTransform? ParentRect => Transform.Parent?.GameObject.GetComponent<RectTransform>();

    /// <summary>The topmost canvas above (or on) this element, which decides how canvas units map to the screen or the world.</summary>
    public Canvas? Canvas
    {
        get
        {
            Canvas? found = null;
            for (var t = Transform; t is not null; t = t.Parent)
                if (t.GameObject.GetComponent<Canvas>() is { } c) found = c;
            return found;
        }
    }

    /// <summary>Stretches the element over the whole parent rectangle.</summary>
    public void StretchToParent()
    {
        _anchorMin = Vector2.Zero;
        _anchorMax = Vector2.One;
        _anchoredPosition = Vector2.Zero;
        _sizeDelta = Vector2.Zero;
    }

    /// <summary>Sets the size along one axis, keeping the anchors.</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        var parentSize = ParentRect?.Rect.Size ?? Vector2.Zero;
        int i = (int)axis;
        float span = (i == 0 ? _anchorMax.X - _anchorMin.X : _anchorMax.Y - _anchorMin.Y) * (i == 0 ? parentSize.X : parentSize.Y);
        if (i == 0) _sizeDelta.X = size - span; else _sizeDelta.Y = size - span;
    }

    /// <summary>Maps a point of this element's local space into canvas space (see the class summary).</summary>
    public Vector2 LocalToCanvas(Vector2 local)
    {
        var p = Vector3.Transform(new Vector3(local, 0f), LocalToCanvasMatrix());
        return new Vector2(p.X, p.Y) + CanvasOrigin();
    }

    /// <summary>
    /// Where a point of this element's local space is drawn: in the world for a world-space canvas, in screen pixels
    /// (z = 0) for a screen-overlay canvas, through the transform alone outside a canvas (as <see cref="GetWorldCorners"/>).
    /// </summary>
    public Vector3 LocalToWorldPoint(Vector2 local)
    {
        var canvas = Canvas;
        if (canvas is null) return Transform.TransformPoint(new Vector3(local, 0f));
        var cp = LocalToCanvas(local);
        return canvas.RenderMode == RenderMode.WorldSpace ? canvas.CanvasToWorld(cp) : new Vector3(canvas.CanvasToScreen(cp), 0f);
    }

    /// <summary>Maps a canvas-space point into this element's local space (null when the element is flattened to nothing).</summary>
    public Vector2? CanvasToLocal(Vector2 canvasPoint)
    {
        if (!Matrix4x4.Invert(LocalToCanvasMatrix(), out var inv)) return null;
        var p = canvasPoint - CanvasOrigin();
        var q = Vector3.Transform(new Vector3(p, 0f), inv);
        return new Vector2(q.X, q.Y);
    }

    /// <summary>True when the canvas-space point lies inside this element's rectangle (rotation and scale included).</summary>
    public bool ContainsCanvasPoint(Vector2 canvasPoint)
        => CanvasToLocal(canvasPoint) is { } local && Rect.Contains(local);

    /// <summary>The four corners in canvas space: bottom left, top left, top right, bottom right.</summary>
    public void GetCanvasCorners(Span<Vector2> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("Four corners are needed.", nameof(corners));
        var r = Rect;
        corners[0] = LocalToCanvas(new Vector2(r.X, r.Y));
        corners[1] = LocalToCanvas(new Vector2(r.X, r.YMax));
        corners[2] = LocalToCanvas(new Vector2(r.XMax, r.YMax));
        corners[3] = LocalToCanvas(new Vector2(r.XMax, r.Y));
    }

    /// <summary>The axis-aligned bounds of the element in canvas space.</summary>
    public Rect CanvasRect
    {
        get
        {
            Span<Vector2> c = stackalloc Vector2[4];
            GetCanvasCorners(c);
            return Bounds(c);
        }
    }

    /// <summary>
    /// The four corners (bottom left, top left, top right, bottom right): in world space for a world-space canvas,
    /// in screen pixels (z = 0) for a screen-overlay canvas, as the transform places them without a canvas.
    /// </summary>
    public void GetWorldCorners(Vector3[] corners)
    {
        if (corners.Length < 4) throw new ArgumentException("Four corners are needed.", nameof(corners));
        var r = Rect;
        corners[0] = LocalToWorldPoint(new Vector2(r.X, r.Y));
        corners[1] = LocalToWorldPoint(new Vector2(r.X, r.YMax));
        corners[2] = LocalToWorldPoint(new Vector2(r.XMax, r.YMax));
        corners[3] = LocalToWorldPoint(new Vector2(r.XMax, r.Y));
    }

    /// <summary>
    /// The element's bounds in screen pixels (origin bottom left). For a world-space canvas this is the projection through
    /// the canvas's camera (or the main camera); empty when there is none.
    /// </summary>
    public Rect ScreenRect
    {
        get
        {
            var canvas = Canvas;
            Span<Vector2> c = stackalloc Vector2[4];
            GetCanvasCorners(c);
            if (canvas is null) return Bounds(c);
            if (canvas.RenderMode != RenderMode.WorldSpace)
            {
                for (int i = 0; i < 4; i++) c[i] = canvas.CanvasToScreen(c[i]);
                return Bounds(c);
            }
            var cam = canvas.EventCamera;
            if (cam is null) return default;
            for (int i = 0; i < 4; i++)
            {
                var s = cam.WorldToScreenPoint(canvas.CanvasToWorld(c[i]));
                c[i] = new Vector2(s.X, s.Y);
            }
            return Bounds(c);
        }
    }

    /// <summary>This element's local space relative to the root canvas's local space (identity on the canvas itself).</summary>
    public Matrix4x4 LocalToCanvasMatrix()
    {
        Refresh();
        var canvas = Canvas;
        if (canvas is null || canvas.GameObject == GameObject) return Matrix4x4.Identity;
        var toCanvas = canvas.Transform.WorldToLocalMatrix;
        return Transform.LocalToWorldMatrix * toCanvas;
    }

    // The canvas's own rectangle starts at -pivot × size in its local space; canvas space starts at its corner.
    private Vector2 CanvasOrigin()
    {
        var canvas = Canvas;
        if (canvas is null) return Vector2.Zero;
        var r = canvas.RectTransform.Rect;
        return new Vector2(-r.X, -r.Y);
    }

    private static Rect Bounds(ReadOnlySpan<Vector2> c)
    {
        float minX = c[0].X, minY = c[0].Y, maxX = c[0].X, maxY = c[0].Y;
        for (int i = 1; i < c.Length; i++)
        {
            minX = MathF.Min(minX, c[i].X); minY = MathF.Min(minY, c[i].Y);
            maxX = MathF.Max(maxX, c[i].X); maxY = MathF.Max(maxY, c[i].Y);
        }
        return new Rect(minX, minY, maxX - minX, maxY - minY);
    }

    /// <summary>Works out this element's rectangle and local position from the root canvas down.</summary>
    internal void Refresh()
    {
        // A fitter or a layout group may read this rectangle while it is being worked out: it sees the last one.
        if (IsDestroyed || _refreshing) return;
        _refreshing = true;
        try { RefreshNow(); }
        finally { _refreshing = false; }
    }

    /// <summary>The rectangle as last worked out, without refreshing (for layout code that runs inside a refresh).</summary>
    internal Rect LastRect => _rect;

    private void RefreshNow()
    {
        var canvas = GameObject.GetComponent<Canvas>();
        if (canvas is not null && canvas.IsRootCanvas && canvas.RenderMode != RenderMode.WorldSpace)
        {
            // A screen-overlay canvas covers the screen; its units are pixels divided by the scale factor.
            float k = canvas.ScaleFactor;
            _sizeDelta = new Vector2(Screen.Width / k, Screen.Height / k);
            SetRect(_sizeDelta);
            return;
        }

        var parent = ParentRect;
        if (parent is null || canvas is { IsRootCanvas: true })
        {
            GetComponent<ContentSizeFitter>()?.Apply(this);
            SetRect(_sizeDelta);
            return;
        }

        parent.Refresh();
        if (parent.GetComponent<LayoutGroup>() is { IsActiveAndEnabled: true } group) group.Arrange(parent);
        GetComponent<ContentSizeFitter>()?.Apply(this);

        var pr = parent._rect;
        var aMin = new Vector2(pr.X + _anchorMin.X * pr.Width, pr.Y + _anchorMin.Y * pr.Height);
        var aMax = new Vector2(pr.X + _anchorMax.X * pr.Width, pr.Y + _anchorMax.Y * pr.Height);
        var size = aMax - aMin + _sizeDelta;
        SetRect(size);

        AbsorbTransformMove();
        var pivotPos = aMin + (aMax - aMin) * _pivot + _anchoredPosition;
        var lp = Transform.LocalPosition;
        if (Vector2.DistanceSquared(pivotPos, new Vector2(lp.X, lp.Y)) > 1e-10f) Transform.LocalPosition = new Vector3(pivotPos, lp.Z);
        _writtenLocalPosition = pivotPos;
    }

    // Someone moved the transform itself (a tween, scene code): keep that as a change of the anchored position.
    private void AbsorbTransformMove()
    {
        if (_writtenLocalPosition is not { } written || IsDestroyed) return;
        var lp = Transform.LocalPosition;
        var current = new Vector2(lp.X, lp.Y);
        if (Vector2.DistanceSquared(written, current) <= 1e-10f) return;
        _anchoredPosition += current - written;
        _writtenLocalPosition = current;
    }

    private void SetRect(Vector2 size) => _rect = new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);

    /// <summary>The object's rectangle, added when it has none (every UI widget calls this).</summary>
    public static RectTransform Ensure(GameObject go) => go.GetComponent<RectTransform>() ?? go.AddComponent<RectTransform>();

    public enum Axis { Horizontal = 0, Vertical = 1 }
}
