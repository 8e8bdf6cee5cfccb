using System.Numerics;

namespace Engine.UI;

/// <summary>Conversions between screen pixels and UI rectangles.</summary>
public static class UIUtility
{
    /// <summary>
    /// The screen point (pixels, origin bottom left) in canvas space of the element's root canvas: divided by the scale
    /// factor for a screen-overlay canvas, through a ray of <paramref name="camera"/> (or the canvas's camera) onto the
    /// plane of a world-space canvas. Null when the ray misses the plane or there is no canvas.
    /// </summary>
    public static Vector2? ScreenToCanvasPoint(Canvas canvas, Vector2 screen, Camera? camera = null)
    {
        if (canvas.RenderMode != RenderMode.WorldSpace) return canvas.ScreenToCanvas(screen);
        var cam = camera.IsAlive() ? camera : canvas.EventCamera;
        if (cam is null) return null;
        return canvas.IntersectRay(cam.ScreenPointToRay(screen))?.CanvasPoint;
    }

    /// <summary>The screen point in the element's local space (origin at its pivot); null when it cannot be mapped.</summary>
    public static Vector2? ScreenToLocalPoint(RectTransform rect, Vector2 screen, Camera? camera = null)
    {
        var canvas = rect.Canvas;
        if (canvas is null) return null;
        return ScreenToCanvasPoint(canvas, screen, camera) is { } cp ? rect.CanvasToLocal(cp) : null;
    }

    /// <summary>True when the screen point lies inside the element's rectangle.</summary>
    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screen, Camera? camera = null)
        => ScreenToLocalPoint(rect, screen, camera) is { } local && rect.Rect.Contains(local);
}
