using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Builds the usual widgets in code, with their child objects wired: scenes, the window host's demo and tests use it.
/// Every element is made under <c>parent</c> (kept at its local pose) with a <see cref="RectTransform"/>.
/// </summary>
public static class UIFactory
{
    public static readonly Color PanelColor = new(1f, 1f, 1f, 0.39f);
    public static readonly Color ControlColor = Color.White;
    public static readonly Color TrackColor = new(0.8f, 0.8f, 0.8f);
    public static readonly Color CheckColor = new(0.2f, 0.2f, 0.2f);

    /// <summary>A canvas with a ray caster; a reference resolution scales a screen-overlay canvas with the window.</summary>
    public static Canvas CreateCanvas(string name = "Canvas", RenderMode mode = RenderMode.ScreenSpaceOverlay, Vector2? referenceResolution = null, float matchWidthOrHeight = 0.5f)
    {
        var go = new GameObject(name);
        var canvas = go.AddComponent<Canvas>();
        canvas.RenderMode = mode;
        if (referenceResolution is { } reference)
        {
            var scaler = go.AddComponent<CanvasScaler>();
            scaler.UiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
            scaler.ReferenceResolution = reference;
            scaler.MatchWidthOrHeight = matchWidthOrHeight;
        }
        go.AddComponent<GraphicRaycaster>();
        return canvas;
    }

    /// <summary>An event system with the standalone input module.</summary>
    public static EventSystem CreateEventSystem(string name = "EventSystem")
    {
        var go = new GameObject(name);
        var es = go.AddComponent<EventSystem>();
        go.AddComponent<StandaloneInputModule>();
        return es;
    }

    /// <summary>An empty element, centred in its parent at the given size.</summary>
    public static RectTransform CreateElement(Transform parent, string name, Vector2? size = null)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, worldPositionStays: false);
        var rt = go.AddComponent<RectTransform>();
        if (size is { } s) rt.SizeDelta = s;
        return rt;
    }

    public static Image CreateImage(Transform parent, string name, Color color, Vector2? size = null)
    {
        var image = CreateElement(parent, name, size).GameObject.AddComponent<Image>();
        image.Color = color;
        return image;
    }

    public static Text CreateText(Transform parent, string name, string text, int fontSize = 14, Vector2? size = null)
    {
        var label = CreateElement(parent, name, size ?? new Vector2(160f, 30f)).GameObject.AddComponent<Text>();
        label.Value = text;
        label.FontSize = fontSize;
        return label;
    }

    /// <summary>A button: an image with a centred label child stretched over it.</summary>
    public static Button CreateButton(Transform parent, string name, string label, Vector2? size = null)
    {
        var image = CreateImage(parent, name, ControlColor, size ?? new Vector2(160f, 30f));
        var button = image.GameObject.AddComponent<Button>();
        button.TargetGraphic = image;
        var text = CreateText(image.Transform, "Text", label);
        text.RectTransform.StretchToParent();
        text.Alignment = TextAnchor.MiddleCenter;
        text.RaycastTarget = false;
        return button;
    }

    /// <summary>A toggle: a box at the left with a check mark inside, and a label beside it.</summary>
    public static Toggle CreateToggle(Transform parent, string name, string label, bool isOn = true, Vector2? size = null)
    {
        var root = CreateElement(parent, name, size ?? new Vector2(160f, 20f));
        var toggle = root.GameObject.AddComponent<Toggle>();
        var background = CreateImage(root.Transform, "Background", ControlColor, new Vector2(20f, 20f));
        background.RectTransform.AnchorMin = background.RectTransform.AnchorMax = new Vector2(0f, 0.5f);
        background.RectTransform.AnchoredPosition = new Vector2(10f, 0f);
        var check = CreateImage(background.Transform, "Checkmark", CheckColor, new Vector2(14f, 14f));
        check.RaycastTarget = false;
        var text = CreateText(root.Transform, "Label", label);
        text.RectTransform.StretchToParent();
        text.RectTransform.OffsetMin = new Vector2(25f, 0f);
        text.Alignment = TextAnchor.MiddleLeft;   // a click on the label flips the toggle too
        toggle.TargetGraphic = background;
        toggle.Graphic = check;
        toggle.SetIsOnWithoutNotify(isOn);
        return toggle;
    }

    /// <summary>A horizontal slider: a track, a fill area with its fill, and a handle area with its handle.</summary>
    public static Slider CreateSlider(Transform parent, string name, Vector2? size = null)
    {
        var root = CreateElement(parent, name, size ?? new Vector2(160f, 20f));
        var slider = root.GameObject.AddComponent<Slider>();
        var background = CreateImage(root.Transform, "Background", TrackColor);
        background.RectTransform.StretchToParent();
        var fillArea = CreateElement(root.Transform, "Fill Area");
        fillArea.StretchToParent();
        var fill = CreateImage(fillArea.Transform, "Fill", ControlColor);
        fill.RectTransform.SizeDelta = Vector2.Zero;
        var handleArea = CreateElement(root.Transform, "Handle Slide Area");
        handleArea.StretchToParent();
        var handle = CreateImage(handleArea.Transform, "Handle", ControlColor);
        handle.RectTransform.SizeDelta = new Vector2(20f, 0f);
        slider.FillRect = fill.RectTransform;
        slider.HandleRect = handle.RectTransform;
        slider.TargetGraphic = handle;
        slider.UpdateVisuals();
        return slider;
    }

    /// <summary>A scrollbar: a track image with a sliding area holding the handle.</summary>
    public static Scrollbar CreateScrollbar(Transform parent, string name, Scrollbar.ScrollbarDirection direction = Scrollbar.ScrollbarDirection.LeftToRight, Vector2? size = null)
    {
        bool vertical = direction is Scrollbar.ScrollbarDirection.BottomToTop or Scrollbar.ScrollbarDirection.TopToBottom;
        var background = CreateImage(parent, name, TrackColor, size ?? (vertical ? new Vector2(20f, 160f) : new Vector2(160f, 20f)));
        var scrollbar = background.GameObject.AddComponent<Scrollbar>();
        scrollbar.Direction = direction;
        var area = CreateElement(background.Transform, "Sliding Area");
        area.StretchToParent();
        var handle = CreateImage(area.Transform, "Handle", ControlColor);
        handle.RectTransform.SizeDelta = Vector2.Zero;
        scrollbar.HandleRect = handle.RectTransform;
        scrollbar.TargetGraphic = handle;
        scrollbar.UpdateVisuals();
        return scrollbar;
    }

    /// <summary>
    /// A scroll view: a panel with a clipping viewport over its whole area and a content element anchored to the
    /// viewport's top (stretched across it), <paramref name="contentHeight"/> tall. Add the items under <see cref="ScrollRect.Content"/>.
    /// </summary>
    public static ScrollRect CreateScrollView(Transform parent, string name, Vector2 size, float contentHeight)
    {
        var panel = CreateImage(parent, name, PanelColor, size);
        var scroll = panel.GameObject.AddComponent<ScrollRect>();
        var viewport = CreateElement(panel.Transform, "Viewport");
        viewport.StretchToParent();
        viewport.GameObject.AddComponent<RectMask2D>();
        var content = CreateElement(viewport.Transform, "Content");
        content.AnchorMin = new Vector2(0f, 1f);
        content.AnchorMax = new Vector2(1f, 1f);
        content.Pivot = new Vector2(0f, 1f);
        content.SizeDelta = new Vector2(0f, contentHeight);
        scroll.Viewport = viewport;
        scroll.Content = content;
        scroll.Horizontal = false;
        return scroll;
    }
}
