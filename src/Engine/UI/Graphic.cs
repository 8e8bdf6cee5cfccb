using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Something drawn in a canvas: a rectangle of its <see cref="RectTransform"/> in <see cref="Color"/>. The window host
/// draws <see cref="DrawColor"/>, which multiplies the colour by the tint that a selectable's colour transition sets
/// (<see cref="Tint"/>, faded over time) and by the alpha of the canvas groups above.
/// </summary>
public abstract class Graphic : Behaviour
{
    private RectTransform? _rectTransform;
    private Color _tintFrom = Color.White;
    private Color _tintTo = Color.White;
    private double _tintStart;
    private float _tintDuration;
    private bool _tintRealTime = true;

    public Color Color { get; set; } = Color.White;
    /// <summary>Pointer rays stop at this graphic (and reach the handlers on it and its parents).</summary>
    public bool RaycastTarget { get; set; } = true;

    public RectTransform RectTransform => _rectTransform ??= RectTransform.Ensure(GameObject);
    /// <summary>The root canvas this graphic is drawn in, or null outside any canvas.</summary>
    public Canvas? Canvas => RectTransform.Canvas;

    /// <summary>The colour-transition tint now (white when no transition applies).</summary>
    public Color Tint
    {
        get
        {
            if (_tintDuration <= 0f) return _tintTo;
            double now = _tintRealTime ? Time.RealTimeExact : Time.ScaledTimeExact;
            float t = (float)((now - _tintStart) / _tintDuration);
            return t >= 1f ? _tintTo : Color.Lerp(_tintFrom, _tintTo, t);
        }
    }

    /// <summary>The colour to draw now: colour × tint, with the alpha of the canvas groups above.</summary>
    public Color DrawColor
    {
        get
        {
            var c = Color * Tint;
            return c with { A = c.A * CanvasGroup.EffectiveAlpha(GameObject) };
        }
    }

    /// <summary>
    /// Fades the tint to <paramref name="target"/> over <paramref name="duration"/> seconds (at once for 0), on real
    /// time when <paramref name="ignoreTimeScale"/>; without <paramref name="useAlpha"/> the tint's alpha is kept.
    /// </summary>
    public void CrossFadeColor(Color target, float duration, bool ignoreTimeScale, bool useAlpha)
    {
        var now = Tint;
        if (!useAlpha) target = target with { A = now.A };
        _tintFrom = now;
        _tintTo = target;
        _tintRealTime = ignoreTimeScale;
        _tintStart = ignoreTimeScale ? Time.RealTimeExact : Time.ScaledTimeExact;
        _tintDuration = MathF.Max(0f, duration);
    }

    /// <summary>Fades only the tint's alpha (used to show and hide a toggle's check mark).</summary>
    public void CrossFadeAlpha(float alpha, float duration, bool ignoreTimeScale)
        => CrossFadeColor(Tint with { A = alpha }, duration, ignoreTimeScale, useAlpha: true);

    /// <summary>
    /// The canvas-space rectangle this graphic is clipped to by the <see cref="RectMask2D"/>s above it (a scroll view's
    /// viewport); false when nothing clips it.
    /// </summary>
    public bool GetClipRect(out Rect clip)
    {
        clip = default;
        bool clipped = false;
        for (var t = Transform.Parent; t is not null; t = t.Parent)
        {
            if (t.GameObject.GetComponent<RectMask2D>() is not { IsActiveAndEnabled: true } mask) continue;
            var r = mask.RectTransform.CanvasRect;
            clip = clipped ? Intersect(clip, r) : r;
            clipped = true;
        }
        return clipped;
    }

    /// <summary>
    /// Whether a pointer at this canvas-space point hits this graphic: inside its rectangle and its clip rectangle.
    /// Subclasses may refine it (an image with alpha hit testing, for instance); the default is the rectangle.
    /// </summary>
    public virtual bool IsHitAt(Vector2 canvasPoint)
    {
        if (!RectTransform.ContainsCanvasPoint(canvasPoint)) return false;
        return !GetClipRect(out var clip) || clip.Contains(canvasPoint);
    }

    /// <summary>
    /// The triangles to draw, three vertices each, in the element's local space with texture coordinates (0–1, origin
    /// bottom left) into the graphic's texture. The plain graphic is its rectangle with the whole texture.
    /// </summary>
    public virtual void PopulateMesh(List<UIVertex> triangles)
    {
        triangles.Clear();
        AddQuad(triangles, RectTransform.Rect, new Rect(0, 0, 1, 1));
    }

    protected static void AddQuad(List<UIVertex> triangles, Rect position, Rect uv)
    {
        if (position.Width <= 0 || position.Height <= 0) return;
        var bl = new UIVertex(new Vector2(position.X, position.Y), new Vector2(uv.X, uv.Y));
        var tl = new UIVertex(new Vector2(position.X, position.YMax), new Vector2(uv.X, uv.YMax));
        var tr = new UIVertex(new Vector2(position.XMax, position.YMax), new Vector2(uv.XMax, uv.YMax));
        var br = new UIVertex(new Vector2(position.XMax, position.Y), new Vector2(uv.XMax, uv.Y));
        triangles.Add(bl); triangles.Add(tl); triangles.Add(tr);
        triangles.Add(bl); triangles.Add(tr); triangles.Add(br);
    }

    protected internal override void Awake() => _ = RectTransform;

    private static Rect Intersect(Rect a, Rect b)
    {
        float x0 = MathF.Max(a.X, b.X), y0 = MathF.Max(a.Y, b.Y);
        float x1 = MathF.Min(a.XMax, b.XMax), y1 = MathF.Min(a.YMax, b.YMax);
        return new Rect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }
}

/// <summary>A corner of a UI triangle: a position in the element's local space and a texture coordinate.</summary>
public readonly record struct UIVertex(Vector2 Position, Vector2 Uv);

/// <summary>Clips the graphics below to this element's rectangle (the viewport of a scroll view).</summary>
public sealed class RectMask2D : Behaviour
{
    private RectTransform? _rectTransform;
    public RectTransform RectTransform => _rectTransform ??= RectTransform.Ensure(GameObject);
    protected internal override void Awake() => _ = RectTransform;
}
