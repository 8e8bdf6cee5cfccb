/*
 * Builds shop UI objects in layers: Box creates the GameObject with its RectTransform, Stretch
 * re-anchors a Box to fill its parent, and the other builders add graphics and controls on top of
 * those two. Every call makes a new object, and the returned component or pair is the caller's
 * handle for further setup. Nothing is remembered between calls; the only shared data is the
 * read-only palette.
 */
using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>Small builders of UI objects for the shop's templates: rectangles, panels, labels and buttons.</summary>
internal static class UiParts
{
    public static readonly Color Dark = new(0.13f, 0.11f, 0.09f, 1f);
    public static readonly Color Stone = new(0.36f, 0.31f, 0.25f, 1f);
    public static readonly Color Sand = new(0.86f, 0.76f, 0.55f, 1f);
    public static readonly Color Gold = new(0.96f, 0.76f, 0.2f, 1f);
    public static readonly Color Jade = new(0.16f, 0.6f, 0.42f, 1f);
    public static readonly Color Clay = new(0.72f, 0.36f, 0.22f, 1f);
    public static readonly Color Ink = new(0.1f, 0.08f, 0.06f, 1f);

    /// <summary>A child rectangle anchored at one point of its parent (<paramref name="anchor"/>, also its pivot), offset and sized.</summary>
    public static RectTransform Box(string name, Transform? parent, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var go = new GameObject(name);
        // With a null parent the object stays unparented, so the caller can attach it later.
        if (parent is not null) go.Transform.SetParent(parent, worldPositionStays: false);
        var rect = go.AddComponent<RectTransform>();
        // Both anchors sit on one point, so SizeDelta is the real size and not a difference from
        // the parent's size. With anchor (1, 1) and position (-10, -10), the box's top right
        // corner lies 10 units inside the parent's.
        rect.AnchorMin = anchor;
        rect.AnchorMax = anchor;
        rect.Pivot = anchor;
        rect.AnchoredPosition = position;
        rect.SizeDelta = size;
        return rect;
    }

    /// <summary>A child that fills its parent, less a margin on every side.</summary>
    public static RectTransform Stretch(string name, Transform parent, float margin = 0f)
    {
        var rect = Box(name, parent, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        // The anchors move to the parent's corners first, because the offsets are measured from
        // them. A margin of 3 in a 100 by 20 parent gives a 94 by 14 child.
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.OffsetMin = new Vector2(margin, margin);
        rect.OffsetMax = new Vector2(-margin, -margin);
        return rect;
    }

    public static Image Panel(string name, Transform? parent, Vector2 anchor, Vector2 position, Vector2 size, Color color)
    {
        var image = Box(name, parent, anchor, position, size).GameObject.AddComponent<Image>();
        image.Color = color;
        return image;
    }

    /// <summary>
    /// Fills the parent, so the text follows the parent's size; the margin keeps aligned text off
    /// the edges.
    /// </summary>
    public static Text Label(string name, Transform parent, string text, int fontSize, Color color, TextAnchor alignment = TextAnchor.MiddleCenter, float margin = 0f)
    {
        var label = Stretch(name, parent, margin).GameObject.AddComponent<Text>();
        label.Value = text;
        label.FontSize = fontSize;
        label.Color = color;
        label.Alignment = alignment;
        // Pointer hits pass through the text to the graphic behind it, such as a button's panel.
        label.RaycastTarget = false;
        label.HorizontalOverflow = HorizontalWrapMode.Overflow;
        return label;
    }

    /// <summary>
    /// For text at a fixed place and size. The text settings repeat those of the filling overload,
    /// so a change to one usually belongs in both.
    /// </summary>
    public static Text Label(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, string text, int fontSize, Color color, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var label = Box(name, parent, anchor, position, size).GameObject.AddComponent<Text>();
        label.Value = text;
        label.FontSize = fontSize;
        label.Color = color;
        label.Alignment = alignment;
        label.RaycastTarget = false;
        label.HorizontalOverflow = HorizontalWrapMode.Overflow;
        return label;
    }

    /// <summary>A coloured button with a centred label.</summary>
    public static (Button Button, Text Label) Button(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, string text, Color color, int fontSize = 22)
    {
        var image = Panel(name, parent, anchor, position, size, color);
        var button = image.GameObject.AddComponent<Button>();
        button.TargetGraphic = image;
        var label = Label("label", image.Transform, text, fontSize, Ink);
        return (button, label);
    }

    /// <summary>A display-only bar (a slider nobody can move).</summary>
    public static Slider Bar(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, Color fill)
    {
        var background = Panel(name, parent, anchor, position, size, Stone);
        // The 3 unit margin leaves a rim of the Stone background visible around the fill.
        var area = Stretch("fill area", background.Transform, 3f);
        var fillImage = Stretch("fill", area.Transform).GameObject.AddComponent<Image>();
        fillImage.Color = fill;
        fillImage.RaycastTarget = false;
        var slider = background.GameObject.AddComponent<Slider>();
        // The slider resizes the fill by moving its anchors within its parent, which is why the
        // fill sits in an area of its own.
        slider.FillRect = fillImage.RectTransform;
        slider.Interactable = false;
        // Without a transition the bar keeps its colours although it is not interactable, and
        // without navigation keyboard or gamepad focus skips it.
        slider.Transition = Selectable.TransitionKind.None;
        slider.Navigation = new Navigation { Mode = Navigation.NavigationMode.None };
        background.RaycastTarget = false;
        return slider;
    }
}
