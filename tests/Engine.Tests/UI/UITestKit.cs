using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>Pointer gestures through the headless host's scripted input, one frame per step.</summary>
internal static class UITestKit
{
    public static readonly Vector2 ScreenCentre = new(640, 360);

    public static void Hover(HeadlessHost host, Vector2 at, int frames = 1)
    {
        host.Input.MouseMove(at);
        host.Tick(frames);
    }

    public static void MouseClick(HeadlessHost host, Vector2 at)
    {
        Hover(host, at);
        host.Input.MouseButton(0, true);
        host.Tick();
        host.Input.MouseButton(0, false);
        host.Tick();
    }

    /// <summary>A finger goes down at <paramref name="at"/>, stays a frame, and lifts.</summary>
    public static void Tap(HeadlessHost host, Vector2 at, int finger = 0)
    {
        host.Input.TouchDown(finger, at);
        host.Tick();
        host.Input.TouchUp(finger);
        host.Tick();
    }

    /// <summary>A mouse drag from one point to another in <paramref name="steps"/> moves with the left button held.</summary>
    public static void MouseDrag(HeadlessHost host, Vector2 from, Vector2 to, int steps = 5)
    {
        Hover(host, from);
        host.Input.MouseButton(0, true);
        host.Tick();
        for (int i = 1; i <= steps; i++)
        {
            host.Input.MouseMove(Vector2.Lerp(from, to, i / (float)steps));
            host.Tick();
        }
        host.Input.MouseButton(0, false);
        host.Tick();
    }

    /// <summary>An overlay canvas (no scaling: one unit per pixel) with an event system.</summary>
    public static Canvas OverlayWithEventSystem(int sortingOrder = 0)
    {
        UIFactory.CreateEventSystem();
        var canvas = UIFactory.CreateCanvas();
        canvas.SortingOrder = sortingOrder;
        return canvas;
    }

    public static bool Near(Color a, Color b, float eps = 1e-3f)
        => MathF.Abs(a.R - b.R) < eps && MathF.Abs(a.G - b.G) < eps && MathF.Abs(a.B - b.B) < eps && MathF.Abs(a.A - b.A) < eps;

    public static void AssertRect(Rect expected, Rect actual, float eps = 1e-3f)
    {
        Assert.True(MathF.Abs(expected.X - actual.X) < eps && MathF.Abs(expected.Y - actual.Y) < eps
            && MathF.Abs(expected.Width - actual.Width) < eps && MathF.Abs(expected.Height - actual.Height) < eps,
            $"expected {expected}, got {actual}");
    }
}
