/*
 * Adds two volume sliders and a CONTROLS button to the options, plus a hidden modal list of key
 * bindings. Build creates everything once; from then on only callbacks run: the sliders pass their
 * values to VolumeSettings, the button calls Show, and CLOSE hides the list again. Show finds its
 * text and button by object name, so those names tie it to BuildControlsPanel.
 */
using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>
/// A panel beside the options: the music and effects volumes and the CONTROLS entry, which opens a list of the
/// key bindings in force. Built into the options' root by the menu scene's builder, so it shows and hides with
/// the options; it knows nothing of the options' own layout.
/// </summary>
public static class OptionsSoundAndKeys
{
    public const string PANEL = "SoundAndKeys";
    public const string MUSIC_SLIDER = "MusicVolume";
    public const string EFFECTS_SLIDER = "EffectsVolume";
    public const string CONTROLS_BUTTON = "ButtonControls";
    public const string CONTROLS_PANEL = "Controls";

    public static void Build(Transform optionsRoot)
    {
        // Runs before the sliders below read Music and Effects.
        VolumeSettings.Apply();
        var panel = MenuStyle.PanelImage(optionsRoot, PANEL, MenuStyle.PanelSolid, new Vector2(280, 330));
        MenuStyle.Place(panel, new Vector2(0f, 0.5f), new Vector2(280, 330), new Vector2(175, 0));
        var p = panel.Transform;
        var title = MenuStyle.Label(p, "Title", "SOUND & KEYS", 26, MenuStyle.Sandstone, new Vector2(260, 40), style: FontStyle.Bold);
        MenuStyle.Place(title, new Vector2(0.5f, 1f), new Vector2(260, 40), new Vector2(0, -32));
        // The setter is passed as a delegate, so one helper serves both volumes. The number is the
        // label's offset from the panel's top edge.
        Volume(p, MUSIC_SLIDER, "Music & ambience", -95, VolumeSettings.Music, VolumeSettings.SetMusic);
        Volume(p, EFFECTS_SLIDER, "Effects", -175, VolumeSettings.Effects, VolumeSettings.SetEffects);

        // Built before the button because the click handler captures it. It hangs from the options
        // root, not from this narrow panel, and so goes away with the options too.
        var list = BuildControlsPanel(optionsRoot);
        var controls = MenuStyle.Button(p, CONTROLS_BUTTON, "CONTROLS", new Vector2(220, 56), () => Show(list), 24);
        MenuStyle.Place(controls, new Vector2(0.5f, 0f), new Vector2(220, 56), new Vector2(0, 48));
    }

    private static void Volume(Transform parent, string name, string label, float y, float value, Action<float> set)
    {
        var text = MenuStyle.Label(parent, name + "Label", label, 20, MenuStyle.TextLight, new Vector2(240, 28), TextAnchor.MiddleLeft);
        MenuStyle.Place(text, new Vector2(0.5f, 1f), new Vector2(240, 28), new Vector2(0, y));
        var slider = UIFactory.CreateSlider(parent, name, new Vector2(230, 22));
        // The slider sits 34 below its label: the music label at -95 puts it at -129.
        MenuStyle.Place(slider, new Vector2(0.5f, 1f), new Vector2(230, 22), new Vector2(0, y - 34));
        // Looked up by the name of the slider's child; a renamed child would fail here with a null
        // reference.
        slider.Transform.Find("Background")!.GameObject.GetComponent<Image>()!.Color = MenuStyle.Muted;
        slider.FillRect!.GameObject.GetComponent<Image>()!.Color = MenuStyle.Gold;
        var handle = slider.HandleRect!.GameObject.GetComponent<Image>()!;
        handle.Color = MenuStyle.Sandstone;
        handle.Sprite = MenuStyle.DiscSprite;
        slider.HandleRect.SizeDelta = new Vector2(30, 12);
        slider.Colors = MenuStyle.Highlights;
        slider.MinValue = 0f;
        slider.MaxValue = 1f;
        // The value is filled in silently and the listener added afterwards, so building the menu
        // never writes a volume back.
        slider.SetValueWithoutNotify(value);
        slider.OnValueChanged.AddListener(v => set(v));
    }

    /// <summary>
    /// Returns the outer dimming object rather than the inner panel, since switching that one off
    /// hides both.
    /// </summary>
    private static GameObject BuildControlsPanel(Transform optionsRoot)
    {
        var (dim, panel) = MenuStyle.Modal(optionsRoot, CONTROLS_PANEL, new Vector2(760, 520), 0.7f);
        var title = MenuStyle.Label(panel, "Title", "CONTROLS", 36, MenuStyle.Sandstone, new Vector2(700, 50), style: FontStyle.Bold);
        MenuStyle.Place(title, new Vector2(0.5f, 1f), new Vector2(700, 50), new Vector2(0, -42));
        // Stays empty until Show fills it.
        var lines = MenuStyle.Label(panel, "Bindings", "", 22, MenuStyle.TextLight, new Vector2(700, 340), TextAnchor.UpperLeft);
        MenuStyle.Place(lines, new Vector2(0.5f, 1f), new Vector2(700, 340), new Vector2(0, -250));
        var close = MenuStyle.Button(panel, "ButtonCloseControls", "CLOSE", new Vector2(200, 56), () => dim.SetActive(false), 24, MenuStyle.Gold);
        MenuStyle.Place(close, new Vector2(0.5f, 0f), new Vector2(200, 56), new Vector2(0, 44));
        dim.SetActive(false);
        return dim;
    }

    // The list is read when it opens: the bindings are those of the input manager of this run.
    private static void Show(GameObject list)
    {
        // The path starts below the dimming object, so Modal's panel must be named "Panel" and the
        // label "Bindings".
        list.Transform.Find("Panel/Bindings")!.GameObject.GetComponent<Text>()!.Value = string.Join("\n", ControlsList.Lines());
        list.SetActive(true);
        // Comes after activation, as the button is inactive until then. Selecting it lets keyboard
        // or pad close the list at once; with no event system the step is skipped.
        EventSystem.Current?.SetSelectedGameObject(list.Transform.Find("Panel/ButtonCloseControls")!.GameObject);
    }
}
