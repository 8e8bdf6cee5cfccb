/*
 * Builds UI objects in code and keeps no state beyond four fixed colours: Ui makes the positioned
 * object, Label puts text on an object the caller already has, and Button combines both into a
 * coloured image with a caption over it.
 */
using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>The few UI pieces the bonus-ride entry and the update notice are made of.</summary>
internal static class ContentWidgets
{
    public static readonly Color Panel = new(0.08f, 0.07f, 0.06f, 0.94f);
    public static readonly Color Accent = new(0.85f, 0.55f, 0.18f);
    public static readonly Color Muted = new(0.35f, 0.33f, 0.3f);
    public static readonly Color Light = new(0.95f, 0.93f, 0.88f);

    /// <summary>A UI object under <paramref name="parent"/>: anchored at a point with a size, or stretched over the parent.</summary>
    public static GameObject Ui(string name, Transform parent, Vector2? anchor = null, Vector2? size = null)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, worldPositionStays: false);
        var rect = RectTransform.Ensure(go);
        if (anchor is { } a)
        {
            // Both anchors on one point make SizeDelta the rect's full size, 0 by 0 if none is
            // given; without an anchor, size is ignored.
            rect.AnchorMin = a;
            rect.AnchorMax = a;
            rect.SizeDelta = size ?? Vector2.Zero;
        }
        else rect.StretchToParent();
        return go;
    }

    public static Text Label(GameObject go, string value, int size, Color color, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var text = go.AddComponent<Text>();
        text.Value = value;
        text.FontSize = size;
        text.Color = color;
        text.Alignment = alignment;
        // Text takes no pointer hits, so a caption does not block the button image beneath it.
        text.RaycastTarget = false;
        return text;
    }

    public static Button Button(string name, Transform parent, Vector2 anchor, Vector2 size, string caption, Color color)
    {
        var go = Ui(name, parent, anchor, size);
        var image = go.AddComponent<Image>();
        image.Color = color;
        var button = go.AddComponent<Button>();
        button.TargetGraphic = image;
        // No anchor is passed, so the caption's rect stretches with the button.
        Label(Ui("Label", go.Transform), caption, 22, Light);
        return button;
    }
}
