/*
 * Draws the consent dialog and passes its clicks on; the consent state itself stays in the
 * ConsentManagementSdk it is created with. Show reads which layer the SDK is showing, replaces the
 * canvas with that layer and focuses the button the layer builder returns. Buttons call SDK
 * methods directly, and a switch only asks the SDK to toggle, so its new look appears when Refresh
 * next reads the SDK's choices. Hide destroys the canvas and gives back the selection that Show
 * took.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Sdk.UI;

namespace Sdk.Consent;

/// <summary>
/// The consent platform's two layers on screen, built from the configuration's texts: the first layer (title, message,
/// deny, more options, accept all, policy link) and the second layer (one row per purpose with its switch; required
/// purposes show "Always on"; deny, save, accept all, and the close control when asked for). Every control is a button
/// (click, tap, submit, gaze); the primary button is selected for keys and pads. Rebuilt whenever a layer opens.
/// </summary>
internal sealed class ConsentDialogView : IDisposable
{
    public const int SORTING_ORDER = 31000;
    private static readonly Color On = new(0.13f, 0.6f, 0.3f);
    private static readonly Color Off = new(0.55f, 0.56f, 0.6f);

    private readonly ConsentManagementSdk _sdk;
    /// <summary>
    /// Keyed by purpose id and filled by the second layer alone, so Refresh finds nothing to update
    /// while the first layer is up.
    /// </summary>
    private readonly Dictionary<string, Button> _switches = new(StringComparer.Ordinal);
    private Canvas? _canvas;
    /// <summary>
    /// What was selected before the dialog opened, kept across layer changes until Hide.
    /// </summary>
    private GameObject? _previousSelection;

    private ConsentDialogView(ConsentManagementSdk sdk) => _sdk = sdk;

    public static ConsentDialogView Create(ConsentManagementSdk sdk) => new(sdk);

    public void Show()
    {
        // Must run before DestroyCanvas, which clears _canvas. When the first layer gives way to
        // the second the canvas is still alive, so the earlier selection is kept instead of a
        // dialog button about to be destroyed.
        if (!_canvas.IsAlive()) _previousSelection = UiKit.TakeSelection();
        DestroyCanvas();
        // The settings must be loaded before Show; unlike Refresh, it does not tolerate null.
        var settings = _sdk.Settings!;
        _canvas = UiKit.CreateCanvas("[consent-dialog]", SORTING_ORDER, _sdk.Transform);
        var root = _canvas.Transform;
        UiKit.Place(UiKit.Panel(root, "Dim", new Color(0, 0, 0, 0.6f)).GameObject, Vector2.Zero, Vector2.One);
        var primary = _sdk.ShowingLayer == ConsentLayer.First ? BuildFirstLayer(root, settings) : BuildSecondLayer(root, settings);
        _canvas.GetComponent<HeadsetPanel>()!.Apply();
        UiKit.Focus(primary);
    }

    private Button BuildFirstLayer(Transform root, ConsentSettings settings)
    {
        var panel = UiKit.Panel(root, "FirstLayer", Color.White);
        UiKit.PlaceCentered(panel.GameObject, new Vector2(0.5f, 0.5f), new Vector2(940, 440));
        var p = panel.Transform;
        UiKit.Place(UiKit.Label(p, "Title", settings.Title, 36, TextAnchor.UpperLeft, UiKit.TEXT, FontStyle.Bold).GameObject,
            new Vector2(0, 1), new Vector2(1, 1), new Vector2(40, -90), new Vector2(-40, -30));
        // The text stops 150 above the panel's bottom, leaving room for the policy link (100 to
        // 140) and the buttons (30 to 94).
        UiKit.Place(UiKit.Label(p, "Message", settings.Message, 24, TextAnchor.UpperLeft, UiKit.TEXT).GameObject,
            new Vector2(0, 0), new Vector2(1, 1), new Vector2(40, 150), new Vector2(-40, -100));
        PolicyLink(p, settings);

        var deny = UiKit.Button(p, "Deny", settings.DenyAllLabel, UiKit.MUTED, UiKit.TEXT, 24, _sdk.DenyAll);
        UiKit.Place(deny.GameObject, new Vector2(0, 0), new Vector2(0, 0), new Vector2(40, 30), new Vector2(300, 94));
        var more = UiKit.Button(p, "MoreOptions", settings.MoreOptionsLabel, UiKit.MUTED, UiKit.TEXT, 24, _sdk.MoreOptions);
        UiKit.Place(more.GameObject, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(-130, 30), new Vector2(130, 94));
        var accept = UiKit.Button(p, "AcceptAll", settings.AcceptAllLabel, UiKit.ACCENT, Color.White, 24, _sdk.AcceptAll);
        UiKit.Place(accept.GameObject, new Vector2(1, 0), new Vector2(1, 0), new Vector2(-300, 30), new Vector2(-40, 94));
        return accept;
    }

    private Button BuildSecondLayer(Transform root, ConsentSettings settings)
    {
        const float rowHeight = 96f;
        // 96 above the rows and 154 below them make the 250. Three purposes give 538 and four give
        // 634; five would give 730, which is capped at 700.
        float height = 250f + settings.Purposes.Count * rowHeight;
        var panel = UiKit.Panel(root, "SecondLayer", Color.White);
        UiKit.PlaceCentered(panel.GameObject, new Vector2(0.5f, 0.5f), new Vector2(1040, MathF.Min(height, 700)));
        var p = panel.Transform;
        // The right inset of 120 keeps the title clear of the close button, which spans 84 to 24
        // from that edge.
        UiKit.Place(UiKit.Label(p, "Title", settings.Title, 34, TextAnchor.UpperLeft, UiKit.TEXT, FontStyle.Bold).GameObject,
            new Vector2(0, 1), new Vector2(1, 1), new Vector2(40, -80), new Vector2(-120, -24));
        if (_sdk.ShowsCloseButton)
        {
            var close = UiKit.Button(p, "Close", "X", UiKit.MUTED, UiKit.TEXT, 26, _sdk.Close);
            UiKit.Place(close.GameObject, new Vector2(1, 1), new Vector2(1, 1), new Vector2(-84, -84), new Vector2(-24, -24));
        }

        _switches.Clear();
        for (int i = 0; i < settings.Purposes.Count; i++)
        {
            var purpose = settings.Purposes[i];
            // Offsets run down from the panel's top: row 1 starts at -192 and ends at -280, so it
            // is 88 high with a gap of 8 before row 2.
            float top = -96f - i * rowHeight;
            var row = UiKit.Child(p, "Purpose-" + purpose.Id);
            UiKit.Place(row, new Vector2(0, 1), new Vector2(1, 1), new Vector2(40, top - rowHeight + 8), new Vector2(-40, top));
            UiKit.Place(UiKit.Label(row.Transform, "Title", purpose.Title, 24, TextAnchor.UpperLeft, UiKit.TEXT, FontStyle.Bold).GameObject,
                new Vector2(0, 0.55f), new Vector2(1, 1), Vector2.Zero, new Vector2(-220, 0));
            UiKit.Place(UiKit.Label(row.Transform, "Description", purpose.Description, 20, TextAnchor.UpperLeft, UiKit.TEXT).GameObject,
                new Vector2(0, 0), new Vector2(1, 0.55f), Vector2.Zero, new Vector2(-220, 0));
            // The click handler captures this per-iteration local; capturing i instead would share
            // one variable among all the handlers, which would see its final value.
            var id = purpose.Id;
            // The empty label and grey colour are placeholders until the Refresh at the end of
            // this method.
            var toggle = UiKit.Button(row.Transform, "Switch", "", Off, Color.White, 22, () => _sdk.ToggleChoice(id));
            UiKit.Place(toggle.GameObject, new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-190, -30), new Vector2(0, 30));
            toggle.Interactable = !purpose.Required;
            _switches[id] = toggle;
        }
        PolicyLink(p, settings);

        var deny = UiKit.Button(p, "Deny", settings.DenyAllLabel, UiKit.MUTED, UiKit.TEXT, 24, _sdk.DenyAll);
        UiKit.Place(deny.GameObject, new Vector2(0, 0), new Vector2(0, 0), new Vector2(40, 30), new Vector2(300, 94));
        var save = UiKit.Button(p, "Save", settings.SaveLabel, UiKit.MUTED, UiKit.TEXT, 24, _sdk.SaveChoices);
        UiKit.Place(save.GameObject, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(-130, 30), new Vector2(130, 94));
        var accept = UiKit.Button(p, "AcceptAll", settings.AcceptAllLabel, UiKit.ACCENT, Color.White, 24, _sdk.AcceptAll);
        UiKit.Place(accept.GameObject, new Vector2(1, 0), new Vector2(1, 0), new Vector2(-300, 30), new Vector2(-40, 94));
        Refresh();
        // Save takes the focus here, so a plain submit keeps the choices as set, whereas the first
        // layer focuses accept all.
        return save;
    }

    private void PolicyLink(Transform panel, ConsentSettings settings)
    {
        if (settings.PolicyUrl.Length == 0) return;
        var link = UiKit.Button(panel, "Policy", "Privacy policy", Color.White, UiKit.ACCENT, 20, _sdk.OpenPolicy);
        UiKit.Place(link.GameObject, new Vector2(0, 0), new Vector2(0, 0), new Vector2(40, 100), new Vector2(260, 140));
    }

    /// <summary>Shows each switch as the user has set it.</summary>
    public void Refresh()
    {
        var settings = _sdk.Settings;
        if (settings is null) return;
        foreach (var purpose in settings.Purposes)
        {
            // Skips a purpose that has no live switch, which makes a call harmless on the first
            // layer or after Hide.
            if (!_switches.TryGetValue(purpose.Id, out var button) || !button.IsAlive()) continue;
            // A purpose with no recorded choice reads as false and shows as off.
            bool on = _sdk.Choices.GetValueOrDefault(purpose.Id);
            button.GetComponent<Image>()!.Color = on ? On : Off;
            // Required is tested first, so such a purpose reads "Always on" whatever its recorded
            // choice.
            UiKit.LabelOf(button).Value = purpose.Required ? "Always on" : on ? "On" : "Off";
        }
    }

    public void Hide()
    {
        // Without a live canvas nothing is restored, so a repeated Hide, or Dispose after Hide,
        // cannot disturb a later selection.
        if (!_canvas.IsAlive()) return;
        DestroyCanvas();
        UiKit.RestoreSelection(_previousSelection);
        _previousSelection = null;
    }

    private void DestroyCanvas()
    {
        _switches.Clear();
        // The canvas may already have been destroyed elsewhere; the field is cleared either way.
        if (_canvas.IsAlive()) EngineObject.Destroy(_canvas!.GameObject);
        _canvas = null;
    }

    public void Dispose() => Hide();
}
