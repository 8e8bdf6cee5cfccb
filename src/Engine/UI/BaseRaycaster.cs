using System.Numerics;

namespace Engine.UI;

/// <summary>Finds what a pointer is over, for the event system. Every enabled ray caster takes part in <see cref="EventSystem.RaycastAll"/>.</summary>
public abstract class BaseRaycaster : Behaviour
{
    private static readonly List<BaseRaycaster> _all = new();
    private static Runtime? _registryOwner;

    /// <summary>Appends the hits of the pointer to <paramref name="results"/>.</summary>
    public abstract void Raycast(PointerEventData eventData, List<RaycastResult> results);

    /// <summary>The camera whose rays this caster uses; null for screen-overlay canvases.</summary>
    public abstract Camera? EventCamera { get; }

    /// <summary>Higher ranks first among casters (screen-overlay canvases use their sorting order).</summary>
    public virtual int SortOrderPriority => int.MinValue;
    public virtual int RenderOrderPriority => int.MinValue;

    public static IReadOnlyList<BaseRaycaster> AllRaycasters
    {
        get
        {
            Prune();
            return _all.ToArray();
        }
    }

    /// <summary>The enabled casters now, into a list the caller keeps between frames (cleared first).</summary>
    internal static void CopyAll(List<BaseRaycaster> into)
    {
        Prune();
        into.Clear();
        into.AddRange(_all);
    }

    protected internal override void OnEnable()
    {
        Prune();
        if (!_all.Contains(this)) _all.Add(this);
    }

    protected internal override void OnDisable() => _all.Remove(this);

    private static void Prune()
    {
        if (_registryOwner != Runtime.CurrentOrNull)
        {
            _all.Clear();
            _registryOwner = Runtime.CurrentOrNull;
        }
        _all.RemoveAll(r => r.IsDestroyed);
    }
}

/// <summary>
/// Ray casts a pointer against the graphics of the canvas on its object. Screen-overlay canvases are hit at the
/// pointer's pixel (scaled into canvas units); world-space canvases by the ray of the canvas's camera through the
/// pointer, where it meets the canvas plane. Graphics that are not ray-cast targets, clipped away, or under a
/// canvas group that does not block ray casts are passed through; world-space canvases seen from behind are ignored.
/// </summary>
public sealed class GraphicRaycaster : BaseRaycaster
{
    private Canvas? _canvas;
    private readonly List<Graphic> _graphics = new();

    public bool IgnoreReversedGraphics { get; set; } = true;

    private Canvas? Canvas => _canvas.IsAlive() ? _canvas : _canvas = GetComponent<Canvas>();

    public override Camera? EventCamera => Canvas?.EventCamera;

    public override int SortOrderPriority => Canvas is { RenderMode: not RenderMode.WorldSpace } c ? c.RootCanvas.SortingOrder : int.MinValue;
    public override int RenderOrderPriority => Canvas is { RenderMode: not RenderMode.WorldSpace } ? int.MaxValue : int.MinValue;

    public override void Raycast(PointerEventData eventData, List<RaycastResult> results)
    {
        var canvas = Canvas;
        if (canvas is null || !canvas.IsActiveAndEnabled) return;
        var root = canvas.RootCanvas;

        Vector2 canvasPoint;
        float distance = 0f;
        Vector3 worldPosition;
        Vector3 worldNormal = -root.Transform.TransformDirection(MathEx.Forward);
        if (root.RenderMode == RenderMode.WorldSpace)
        {
            var cam = root.EventCamera;
            if (cam is null || !cam.PixelRect.Contains(eventData.Position)) return;
            if (IgnoreReversedGraphics && Vector3.Dot(cam.Transform.Forward, root.Transform.Forward) <= 0f) return;
            var ray = cam.ScreenPointToRay(eventData.Position);
            if (root.IntersectRay(ray) is not { } hit || hit.Distance > cam.FarClipPlane) return;
            canvasPoint = hit.CanvasPoint;
            distance = hit.Distance;
            worldPosition = ray.GetPoint(hit.Distance);
        }
        else
        {
            if (eventData.Position.X < 0 || eventData.Position.Y < 0 || eventData.Position.X > Screen.Width || eventData.Position.Y > Screen.Height) return;
            canvasPoint = root.ScreenToCanvas(eventData.Position);
            worldPosition = new Vector3(eventData.Position, 0f);
        }

        var graphics = _graphics;
        canvas.GetGraphicsInDrawOrder(graphics);
        // Front to back: the graphic drawn last is on top.
        for (int depth = graphics.Count - 1; depth >= 0; depth--)
        {
            var g = graphics[depth];
            if (!g.RaycastTarget || !g.IsHitAt(canvasPoint) || !CanvasGroup.BlocksRaycastsAt(g.GameObject)) continue;
            results.Add(new RaycastResult
            {
                GameObject = g.GameObject,
                Module = this,
                Distance = distance,
                Index = results.Count,
                Depth = depth,
                SortingOrder = root.RenderMode == RenderMode.WorldSpace ? 0 : root.SortingOrder,
                WorldPosition = worldPosition,
                WorldNormal = worldNormal,
                ScreenPosition = eventData.Position,
            });
        }
    }
}
