using System.Numerics;
using Engine;
using Engine.UI;
using Orvane;

/// <summary>
/// The look of the game's menus, on top of the engine's UI factory: warm sandstone buttons with gold highlights,
/// dark translucent panels and light text. Every button plays the coin click when pressed.
/// </summary>
public static class MenuStyle
{
    public static readonly Color Sandstone = new(0.95f, 0.86f, 0.66f);
    public static readonly Color Gold = new(1f, 0.76f, 0.3f);
    public static readonly Color Ink = new(0.22f, 0.13f, 0.06f);
    public static readonly Color Panel = new(0.09f, 0.07f, 0.05f, 0.86f);
    /// <summary>For panels that other screens lie under (options, pause, pop-ups): nothing shows through.</summary>
    public static readonly Color PanelSolid = new(0.09f, 0.07f, 0.05f, 1f);
    public static readonly Color TextLight = new(0.98f, 0.95f, 0.88f);
    public static readonly Color Muted = new(0.55f, 0.5f, 0.44f);
    public static readonly Vector2 Reference = new(1280f, 720f);

    public static Canvas OverlayCanvas(string name, int sortingOrder = 0)
    {
        var canvas = UIFactory.CreateCanvas(name, RenderMode.ScreenSpaceOverlay, Reference, 0.5f);
        canvas.SortingOrder = sortingOrder;
        return canvas;
    }

    /// <summary>A panel in the 3D scene, <paramref name="size"/> canvas units wide and high, one unit = <paramref name="unit"/> metres.</summary>
    public static Canvas WorldCanvas(string name, Vector2 size, float unit)
    {
        var canvas = UIFactory.CreateCanvas(name, RenderMode.WorldSpace);
        canvas.RectTransform.SizeDelta = size;
        canvas.Transform.LocalScale = new Vector3(unit);
        return canvas;
    }

    /// <summary>Places an element by its anchor point in the parent, at <paramref name="offset"/> from it.</summary>
    public static T Place<T>(T component, Vector2 anchor, Vector2 size, Vector2 offset = default) where T : Component
    {
        var rt = RectTransform.Ensure(component.GameObject);
        rt.AnchorMin = rt.AnchorMax = anchor;
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = size;
        rt.AnchoredPosition = offset;
        return component;
    }

    public static Image PanelImage(Transform parent, string name, Color color, Vector2 size)
    {
        var image = UIFactory.CreateImage(parent, name, color, size);
        image.Sprite = RoundedSprite;
        image.Type = Image.ImageType.Sliced;
        return image;
    }

    public static RectTransform Group(Transform parent, string name, Vector2 anchor, Vector2 size, Vector2 offset = default)
        => Place(UIFactory.CreateElement(parent, name, size), anchor, size, offset);

    public static Text Label(Transform parent, string name, string text, int fontSize, Color color, Vector2 size, TextAnchor alignment = TextAnchor.MiddleCenter, FontStyle style = FontStyle.Normal)
    {
        var label = UIFactory.CreateText(parent, name, text, fontSize, size);
        label.Color = color;
        label.Alignment = alignment;
        label.FontStyle = style;
        label.RaycastTarget = false;
        return label;
    }

    /// <summary>A sandstone button with a dark label; <paramref name="onClick"/> runs after the click sound.</summary>
    public static Button Button(Transform parent, string name, string label, Vector2 size, Action onClick, int fontSize = 30, Color? color = null)
    {
        var button = UIFactory.CreateButton(parent, name, label, size);
        var image = (Image)button.TargetGraphic!;
        image.Sprite = RoundedSprite;
        image.Type = Image.ImageType.Sliced;
        image.Color = color ?? Sandstone;
        button.Colors = Highlights;
        var text = button.GetComponentInChildren<Text>(includeInactive: true)!;
        text.Value = label;
        text.FontSize = fontSize;
        text.FontStyle = FontStyle.Bold;
        text.Color = Ink;
        button.OnClick.AddListener(UiAudio.PlayClick);
        button.OnClick.AddListener(onClick);
        // In VR a look held on the button presses it.
        button.GameObject.AddComponent<GazeInteraction>();
        return button;
    }

    /// <summary>A round sandstone button with nothing on it yet.</summary>
    public static Button DiscButton(Transform parent, string name, float size, Action onClick)
    {
        var button = Button(parent, name, "", new Vector2(size, size), onClick);
        ((Image)button.TargetGraphic!).Sprite = DiscSprite;
        ((Image)button.TargetGraphic!).Type = Image.ImageType.Simple;
        return button;
    }

    /// <summary>A round button showing an icon.</summary>
    public static Button IconButton(Transform parent, string name, Sprite icon, float size, Action onClick)
    {
        var button = DiscButton(parent, name, size, onClick);
        var glyph = UIFactory.CreateImage(button.Transform, "Icon", Ink, new Vector2(size * 0.6f, size * 0.6f));
        glyph.Sprite = icon;
        glyph.RaycastTarget = false;
        return button;
    }

    /// <summary>The sound switch: a sandstone disc with the sound-on or sound-off icon; clicks, then calls <paramref name="onChanged"/>.</summary>
    public static (Toggle Toggle, GameObject On, GameObject Off) SoundToggle(Transform parent, float size, Action<bool> onChanged)
    {
        var root = UIFactory.CreateElement(parent, "SoundToggle", new Vector2(size, size));
        var toggle = root.GameObject.AddComponent<Toggle>();
        var disc = UIFactory.CreateImage(root.Transform, "Background", Sandstone, new Vector2(size, size));
        disc.Sprite = DiscSprite;
        toggle.TargetGraphic = disc;
        toggle.Colors = Highlights;
        var icon = size * 0.6f;
        var on = UIFactory.CreateImage(root.Transform, "SoundOn", Ink, new Vector2(icon, icon));
        on.Sprite = Icons.SoundOn;
        on.RaycastTarget = false;
        var off = UIFactory.CreateImage(root.Transform, "SoundOff", Ink, new Vector2(icon, icon));
        off.Sprite = Icons.SoundOff;
        off.RaycastTarget = false;
        toggle.OnValueChanged.AddListener(_ => UiAudio.PlayClick());
        toggle.OnValueChanged.AddListener(v => onChanged(v));
        return (toggle, on.GameObject, off.GameObject);
    }

    /// <summary>
    /// A screen that lies over another (options, pause): a dimmed backdrop that takes the clicks and a solid panel
    /// in the middle. Returns the backdrop (to show and hide) and the panel (to fill).
    /// </summary>
    public static (GameObject Root, Transform Panel) Modal(Transform canvas, string name, Vector2 size, float dim = 0.5f)
    {
        var backdrop = UIFactory.CreateImage(canvas, name, new Color(0, 0, 0, dim));
        backdrop.RectTransform.StretchToParent();
        var panel = PanelImage(backdrop.Transform, "Panel", PanelSolid, size);
        Place(panel, new Vector2(0.5f, 0.5f), size);
        return (backdrop.GameObject, panel.Transform);
    }

    /// <summary>A full-screen notice (loading, the ad warning): a heading and a line over a dark veil; starts hidden.</summary>
    public static GameObject Notice(Transform canvas, string name, string heading, string text, float dim)
    {
        var back = UIFactory.CreateImage(canvas, name, new Color(0.05f, 0.04f, 0.03f, dim));
        back.RectTransform.StretchToParent();
        var h = Label(back.Transform, "Heading", heading, 48, Sandstone, new Vector2(1000, 70), style: FontStyle.Bold);
        Place(h, new Vector2(0.5f, 0.5f), new Vector2(1000, 70), new Vector2(0, 30));
        var t = Label(back.Transform, "Text", text, 26, TextLight, new Vector2(1000, 40));
        Place(t, new Vector2(0.5f, 0.5f), new Vector2(1000, 40), new Vector2(0, -30));
        back.GameObject.SetActive(false);
        return back.GameObject;
    }

    public static ColorBlock Highlights => new()
    {
        NormalColor = Color.White,
        HighlightedColor = new Color(1.08f, 1.0f, 0.8f),
        PressedColor = new Color(0.8f, 0.72f, 0.6f),
        // The keyboard and pad focus: a cool tint, plain on gold and sandstone buttons alike (a warm one vanished on gold).
        SelectedColor = new Color(0.62f, 0.85f, 1.25f),
        DisabledColor = new Color(0.55f, 0.52f, 0.5f, 0.6f),
        ColorMultiplier = 1f,
        FadeDuration = 0.08f,
    };

    public static Sprite RoundedSprite => _rounded ??= new Sprite(ProceduralTextures.RoundedRect, new Rect(0, 0, 64, 64), new Vector2(0.5f, 0.5f)) { Border = new Vector4(24, 24, 24, 24) };
    public static Sprite DiscSprite => _disc ??= Sprite.FromTexture(ProceduralTextures.Disc);
    private static Sprite? _rounded;
    private static Sprite? _disc;
}

/// <summary>Plays the UI sounds of the current scene through one source made on first use.</summary>
public static class UiAudio
{
    public const string OBJECT_NAME = "[ui-audio]";

    public static void PlayClick() => Play(GameSounds.Click, 0.7f);

    public static void Play(AudioClip clip, float volume)
    {
        var go = GameObject.Find(OBJECT_NAME) ?? new GameObject(OBJECT_NAME);
        var source = go.GetComponent<AudioSource>() ?? go.AddComponent<AudioSource>();
        source.PlayOnAwake = false;
        source.PlayOneShot(clip, volume);
    }
}
