using System.Numerics;
using Engine;
using Engine.UI;

namespace Sdk.UI;

/// <summary>
/// Builds the plain UI pieces that the SDK screens (and the framework's default dialogs) are made of, laid out on a
/// canvas of <see cref="REFERENCE"/> units that scales with the window, or stands as a panel in VR (<see cref="HeadsetPanel"/>).
/// </summary>
public static class UiKit
{
    public static readonly Vector2 REFERENCE = new(1280f, 720f);
    public static readonly Color TEXT = new(0.1f, 0.1f, 0.12f);
    public static readonly Color ACCENT = new(0.11f, 0.45f, 0.85f);
    public static readonly Color MUTED = new(0.86f, 0.87f, 0.89f);

    /// <summary>A root canvas object drawn over the scene at <paramref name="sortingOrder"/>, pointer-hit by its own ray caster.</summary>
    public static Canvas CreateCanvas(string name, int sortingOrder, Transform? parent = null)
    {
        var go = new GameObject(name);
        if (parent is not null) go.Transform.SetParent(parent, worldPositionStays: false);
        var canvas = go.AddComponent<Canvas>();
        canvas.SortingOrder = sortingOrder;
        var scaler = go.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = REFERENCE;
        scaler.MatchWidthOrHeight = 0.5f;
        go.AddComponent<GraphicRaycaster>();
        go.AddComponent<HeadsetPanel>();
        return canvas;
    }

    public static GameObject Child(Transform parent, string name)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, worldPositionStays: false);
        RectTransform.Ensure(go);
        return go;
    }

    /// <summary>Anchors the element to fractions of its parent, with pixel offsets of its corners from them.</summary>
    public static RectTransform Place(GameObject go, Vector2 anchorMin, Vector2 anchorMax, Vector2 offsetMin = default, Vector2 offsetMax = default)
    {
        var rt = RectTransform.Ensure(go);
        rt.AnchorMin = anchorMin;
        rt.AnchorMax = anchorMax;
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.AnchoredPosition = Vector2.Zero;
        rt.SizeDelta = Vector2.Zero;
        rt.OffsetMin = offsetMin;
        rt.OffsetMax = offsetMax;
        return rt;
    }

    /// <summary>A fixed-size element centred on a point given as a fraction of its parent.</summary>
    public static RectTransform PlaceCentered(GameObject go, Vector2 anchor, Vector2 size, Vector2 offset = default)
    {
        var rt = RectTransform.Ensure(go);
        rt.AnchorMin = anchor;
        rt.AnchorMax = anchor;
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = size;
        rt.AnchoredPosition = offset;
        return rt;
    }

    public static Image Panel(Transform parent, string name, Color color, Sprite? sprite = null)
    {
        var image = Child(parent, name).AddComponent<Image>();
        image.Color = color;
        image.Sprite = sprite;
        return image;
    }

    public static Text Label(Transform parent, string name, string text, int size, TextAnchor alignment, Color color, FontStyle style = FontStyle.Normal)
    {
        var label = Child(parent, name).AddComponent<Text>();
        label.Value = text;
        label.FontSize = size;
        label.Alignment = alignment;
        label.Color = color;
        label.FontStyle = style;
        label.RaycastTarget = false;
        return label;
    }

    /// <summary>A button: a coloured image with a centred label stretched over it.</summary>
    public static Button Button(Transform parent, string name, string text, Color background, Color foreground, int fontSize, Action onClick)
    {
        var image = Panel(parent, name, background);
        var button = image.GameObject.AddComponent<Button>();
        button.TargetGraphic = image;
        var label = Label(image.Transform, "Label", text, fontSize, TextAnchor.MiddleCenter, foreground, FontStyle.Bold);
        Place(label.GameObject, Vector2.Zero, Vector2.One, new Vector2(8, 4), new Vector2(-8, -4));
        button.OnClick.AddListener(onClick);
        return button;
    }

    public static Text LabelOf(Button button) => button.GameObject.Transform.Find("Label")?.GameObject.GetComponent<Text>()
        ?? throw new InvalidOperationException($"Button '{button.Name}' has no label.");

    /// <summary>Selects <paramref name="target"/> for keys and pads when an event system runs.</summary>
    public static void Focus(Selectable? target)
    {
        if (target.IsAlive() && EventSystem.Current is { AlreadySelecting: false } es) es.SetSelectedGameObject(target!.GameObject);
    }

    /// <summary>
    /// Takes the key and pad selection away from what lies below a screen that covers it (so that a submit cannot reach
    /// a hidden control) and returns what was selected, for <see cref="RestoreSelection"/>.
    /// </summary>
    public static GameObject? TakeSelection()
    {
        if (EventSystem.Current is not { AlreadySelecting: false } es) return null;
        var previous = es.CurrentSelectedGameObject;
        es.SetSelectedGameObject(null);
        return previous;
    }

    public static void RestoreSelection(GameObject? previous)
    {
        if (previous.IsAlive() && previous!.ActiveInHierarchy && EventSystem.Current is { AlreadySelecting: false } es)
            es.SetSelectedGameObject(previous);
    }

    /// <summary>A white tick on a clear ground, for check marks.</summary>
    public static Sprite CheckMarkSprite()
    {
        const int n = 48;
        var tex = new Texture2D(n, n, "check-mark");
        var pixels = new Color32[n * n];
        // Two strokes: down from the left to the bottom point, then up to the top right (row 0 is the bottom).
        var a = new Vector2(8, 24);
        var b = new Vector2(19, 11);
        var c = new Vector2(41, 38);
        for (int y = 0; y < n; y++)
        {
            for (int x = 0; x < n; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                float d = MathF.Min(DistanceToSegment(p, a, b), DistanceToSegment(p, b, c));
                float alpha = Math.Clamp(4.5f - d, 0f, 1f);
                pixels[y * n + x] = new Color32(255, 255, 255, (byte)(alpha * 255));
            }
        }
        tex.SetPixels(pixels);
        tex.Apply();
        return Sprite.FromTexture(tex);
    }

    private static float DistanceToSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector2.Distance(p, a + ab * t);
    }
}
