using System.Numerics;

namespace Engine.UI;

public enum RenderMode { ScreenSpaceOverlay = 0, WorldSpace = 2 }

/// <summary>
/// The root of a UI hierarchy. A screen-overlay canvas covers the window and is drawn over the 3D views, canvases with
/// a higher <see cref="SortingOrder"/> over lower ones; a world-space canvas is a flat panel placed by its transform in
/// the 3D scene (one canvas unit = one local unit of the canvas object). A canvas inside another canvas is a plain
/// container: the topmost one decides the mapping and the order.
/// </summary>
public sealed class Canvas : Behaviour
{
    private static readonly List<Canvas> _all = new();
    private static Runtime? _registryOwner;
    private RectTransform? _rectTransform;

    public RenderMode RenderMode { get; set; } = RenderMode.ScreenSpaceOverlay;
    /// <summary>Draw and hit order among screen-overlay canvases: higher is in front.</summary>
    public int SortingOrder { get; set; }
    /// <summary>The camera that sees a world-space canvas, for pointer rays; the main camera when not set.</summary>
    public Camera? WorldCamera { get; set; }

    public RectTransform RectTransform => _rectTransform ??= RectTransform.Ensure(GameObject);

    /// <summary>No canvas above this one.</summary>
    public bool IsRootCanvas
    {
        get
        {
            for (var t = Transform.Parent; t is not null; t = t.Parent)
                if (t.GameObject.GetComponent<Canvas>() is not null) return false;
            return true;
        }
    }

    /// <summary>The topmost canvas above (or this one).</summary>
    public Canvas RootCanvas => RectTransform.Canvas ?? this;

    /// <summary>Pixels per canvas unit of a screen-overlay canvas, from its <see cref="CanvasScaler"/> (1 without one).</summary>
    public float ScaleFactor
    {
        get
        {
            if (RenderMode == RenderMode.WorldSpace) return 1f;
            var scaler = GetComponent<CanvasScaler>();
            float k = scaler is { Enabled: true } ? scaler.ComputeScaleFactor(Screen.Width, Screen.Height) : 1f;
            return float.IsFinite(k) && k > 1e-4f ? k : 1f;
        }
    }

    /// <summary>The camera used for rays into a world-space canvas.</summary>
    public Camera? EventCamera => RenderMode == RenderMode.WorldSpace ? (WorldCamera.IsAlive() ? WorldCamera : Camera.Main) : null;

    /// <summary>Canvas space (see <see cref="RectTransform"/>) to screen pixels, for a screen-overlay canvas.</summary>
    public Vector2 CanvasToScreen(Vector2 canvasPoint) => canvasPoint * ScaleFactor;

    public Vector2 ScreenToCanvas(Vector2 screenPoint) => screenPoint / ScaleFactor;

    /// <summary>Canvas space to the world, through the canvas object's transform (world-space canvases).</summary>
    public Vector3 CanvasToWorld(Vector2 canvasPoint)
    {
        var r = RectTransform.Rect;
        return Transform.TransformPoint(new Vector3(canvasPoint.X + r.X, canvasPoint.Y + r.Y, 0f));
    }

    /// <summary>Where a world ray meets the canvas plane, in canvas space, and at what distance along the ray; null when it misses the plane.</summary>
    public (Vector2 CanvasPoint, float Distance)? IntersectRay(Ray ray)
    {
        var normal = Transform.TransformDirection(MathEx.Forward);
        float denom = Vector3.Dot(normal, ray.Direction);
        if (MathF.Abs(denom) < 1e-6f) return null;
        float t = Vector3.Dot(Transform.Position - ray.Origin, normal) / denom;
        if (t < 0) return null;
        var local = Transform.InverseTransformPoint(ray.GetPoint(t));
        var r = RectTransform.Rect;
        return (new Vector2(local.X - r.X, local.Y - r.Y), t);
    }

    /// <summary>
    /// Root canvases of active objects in draw order: world-space canvases first (the host draws them with the 3D
    /// scene), then screen-overlay canvases by sorting order, ties by the order they were enabled.
    /// </summary>
    public static IReadOnlyList<Canvas> AllRootCanvases
    {
        get
        {
            Prune();
            return _all.Where(c => c.IsActiveAndEnabled && c.IsRootCanvas)
                .OrderBy(c => c.RenderMode == RenderMode.WorldSpace ? 0 : 1)
                .ThenBy(c => c.RenderMode == RenderMode.WorldSpace ? 0 : c.SortingOrder)
                .ToArray();
        }
    }

    /// <summary>The same as <see cref="AllRootCanvases"/>, into a list the caller keeps between frames (cleared first): no garbage per frame.</summary>
    public static void GetAllRootCanvases(List<Canvas> into)
    {
        Prune();
        into.Clear();
        foreach (var c in _all)
            if (c.IsActiveAndEnabled && c.IsRootCanvas) into.Add(c);
        // Insertion sort: stable (ties keep the order of enabling) and without allocating; there are only a few.
        for (int i = 1; i < into.Count; i++)
        {
            var c = into[i];
            int j = i - 1;
            while (j >= 0 && DrawOrder(into[j]) > DrawOrder(c))
            {
                into[j + 1] = into[j];
                j--;
            }
            into[j + 1] = c;
        }
    }

    private static long DrawOrder(Canvas c) => c.RenderMode == RenderMode.WorldSpace ? long.MinValue : c.SortingOrder;

    /// <summary>
    /// The graphics under this canvas in draw order (hierarchy order, parents before children) that are active and enabled.
    /// The host draws them in this order, each with <see cref="Graphic.DrawColor"/> and clipped to <see cref="Graphic.GetClipRect"/>.
    /// </summary>
    public List<Graphic> GetGraphicsInDrawOrder()
    {
        var list = new List<Graphic>();
        GetGraphicsInDrawOrder(list);
        return list;
    }

    /// <summary>The same, into a list the caller keeps between frames (cleared first).</summary>
    public void GetGraphicsInDrawOrder(List<Graphic> into)
    {
        into.Clear();
        Collect(GameObject, into);
    }

    private static void Collect(GameObject go, List<Graphic> list)
    {
        if (!go.ActiveInHierarchy) return;
        if (go.GetComponent<Graphic>() is { IsActiveAndEnabled: true } g) list.Add(g);
        var children = go.Transform.Children;
        for (int i = 0; i < children.Count; i++) Collect(children[i].GameObject, list);
    }

    protected internal override void Awake() => _ = RectTransform;

    protected internal override void OnEnable()
    {
        Prune();
        _all.Remove(this);
        _all.Add(this);
    }

    protected internal override void OnDisable() => _all.Remove(this);

    private static void Prune()
    {
        // The list outlives a runtime in tests; a new runtime starts it afresh.
        if (_registryOwner != Runtime.CurrentOrNull)
        {
            _all.Clear();
            _registryOwner = Runtime.CurrentOrNull;
        }
        _all.RemoveAll(c => c.IsDestroyed);
    }
}

/// <summary>How a screen-overlay canvas's units follow the window size.</summary>
public sealed class CanvasScaler : Behaviour
{
    public enum ScaleMode { ConstantPixelSize = 0, ScaleWithScreenSize = 1 }
    public enum ScreenMatchMode { MatchWidthOrHeight = 0, Expand = 1, Shrink = 2 }

    public ScaleMode UiScaleMode { get; set; } = ScaleMode.ConstantPixelSize;
    /// <summary>Pixels per canvas unit in <see cref="ScaleMode.ConstantPixelSize"/>.</summary>
    public float ScaleFactor { get; set; } = 1f;
    /// <summary>The screen size the layout was made for, in <see cref="ScaleMode.ScaleWithScreenSize"/>.</summary>
    public Vector2 ReferenceResolution { get; set; } = new(800f, 600f);
    public ScreenMatchMode MatchMode { get; set; } = ScreenMatchMode.MatchWidthOrHeight;
    /// <summary>0 scales by the width ratio, 1 by the height ratio, in between a geometric blend of the two.</summary>
    public float MatchWidthOrHeight { get; set; }

    public float ComputeScaleFactor(int screenWidth, int screenHeight)
    {
        if (UiScaleMode == ScaleMode.ConstantPixelSize) return ScaleFactor;
        if (ReferenceResolution.X <= 0 || ReferenceResolution.Y <= 0 || screenWidth <= 0 || screenHeight <= 0) return 1f;
        float w = screenWidth / ReferenceResolution.X;
        float h = screenHeight / ReferenceResolution.Y;
        return MatchMode switch
        {
            ScreenMatchMode.Expand => MathF.Min(w, h),
            ScreenMatchMode.Shrink => MathF.Max(w, h),
            // Blend in log space so that a match of 0.5 treats doubling the width and halving the height alike.
            _ => MathF.Pow(2f, float.Lerp(MathF.Log2(w), MathF.Log2(h), Math.Clamp(MatchWidthOrHeight, 0f, 1f))),
        };
    }
}

/// <summary>Fades, disables and lets clicks through a whole subtree of UI at once.</summary>
public sealed class CanvasGroup : Behaviour
{
    public float Alpha { get; set; } = 1f;
    /// <summary>False makes every selectable below not interactable.</summary>
    public bool Interactable { get; set; } = true;
    /// <summary>False lets pointer rays pass through the graphics below.</summary>
    public bool BlocksRaycasts { get; set; } = true;
    /// <summary>Stops the groups above from applying to this subtree.</summary>
    public bool IgnoreParentGroups { get; set; }

    /// <summary>The product of the alphas of the active groups on and above <paramref name="go"/>.</summary>
    public static float EffectiveAlpha(GameObject go)
    {
        float a = 1f;
        for (var t = go.Transform; t is not null; t = t.Parent)
        {
            if (t.GameObject.GetComponent<CanvasGroup>() is not { IsActiveAndEnabled: true } g) continue;
            a *= Math.Clamp(g.Alpha, 0f, 1f);
            if (g.IgnoreParentGroups) break;
        }
        return a;
    }

    public static bool AllowsInteraction(GameObject go)
    {
        for (var t = go.Transform; t is not null; t = t.Parent)
        {
            if (t.GameObject.GetComponent<CanvasGroup>() is not { IsActiveAndEnabled: true } g) continue;
            if (!g.Interactable) return false;
            if (g.IgnoreParentGroups) break;
        }
        return true;
    }

    public static bool BlocksRaycastsAt(GameObject go)
    {
        for (var t = go.Transform; t is not null; t = t.Parent)
        {
            if (t.GameObject.GetComponent<CanvasGroup>() is not { IsActiveAndEnabled: true } g) continue;
            if (!g.BlocksRaycasts) return false;
            if (g.IgnoreParentGroups) break;
        }
        return true;
    }
}
