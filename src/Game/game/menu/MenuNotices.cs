using System.Numerics;
using Engine;
using Engine.UI;
using Orvane;

/// <summary>
/// Menu pieces that condition checks drive: a welcome hint for the first session, a "what's new" notice after an
/// update, and the more-games button that exists only when the build has a link. Each is built hidden under a
/// small always-active holder that carries its check (a check on the hidden object itself would never run).
/// Call inside a scene builder.
/// </summary>
public static class MenuNotices
{
    public const string WELCOME_TEXT = "Welcome to the ruins! Pick the ride or the runner, in VR or on the screen.";
    public const string WHATS_NEW_TEXT = "New in this version: the shop, with upgrades, items and coin bundles.";

    /// <summary>A notice with an OK button, shown once the framework knows that this is the first session.</summary>
    public static GameObject BuildWelcomeHint(RectTransform parent, string text = WELCOME_TEXT)
        => BuildNotice<IsFirstSessionCheck>("Welcome Hint", parent, text);

    /// <summary>A notice with an OK button, shown once the framework knows that the app was updated since the last run.</summary>
    public static GameObject BuildWhatsNewNotice(RectTransform parent, string text = WHATS_NEW_TEXT)
        => BuildNotice<IsUpdateSessionCheck>("Whats New", parent, text);

    private static GameObject BuildNotice<TCheck>(string name, RectTransform parent, string text) where TCheck : CheckBase, new()
    {
        var holder = UiParts.Stretch(name, parent.Transform);
        var panel = UiParts.Panel("notice", holder.Transform, new Vector2(0.5f, 0f), new Vector2(0, 40), new Vector2(760, 150), UiParts.Dark);
        var label = UiParts.Label("text", panel.Transform, text, 24, UiParts.Sand, TextAnchor.MiddleLeft, margin: 24);
        label.HorizontalOverflow = HorizontalWrapMode.Wrap;
        label.RectTransform.OffsetMax = new Vector2(-170, -24);
        var ok = UiParts.Button("ok", panel.Transform, new Vector2(1f, 0.5f), new Vector2(-24, 0), new Vector2(120, 64), "OK", UiParts.Gold).Button;
        ok.OnClick.AddListener(() => panel.GameObject.SetActive(false));
        panel.GameObject.AddComponent<OncePerRun>().key = name;
        panel.GameObject.SetActive(false);

        // Evaluated every frame until the framework answers; the first answer decides and ends the checking.
        var check = holder.GameObject.AddComponent<TCheck>();
        check.checkWhen = CheckBase.CheckWhen.Continuous;
        check.actionWhen = CheckBase.ActionWhen.OnlyOnce;
        check.whenTrue = CheckBase.ActivationType.Activate;
        check.objectTrue = panel.GameObject;
        check.whenFalse = CheckBase.ActivationType.Deactivate;
        check.objectFalse = panel.GameObject;
        return panel.GameObject;
    }

    /// <summary>The more-games button: shown while the build has a more-games link; a press opens it.</summary>
    public static Button BuildMoreGamesButton(RectTransform parent, Vector2 anchor, Vector2 position)
    {
        var holder = UiParts.Stretch("More Games", parent.Transform);
        var button = UiParts.Button("more games", holder.Transform, anchor, position, new Vector2(220, 60), "MORE GAMES", UiParts.Sand).Button;
        button.OnClick.AddListener(() => OrvaneApi.Ads?.ShowGetMoreGames());
        button.GameObject.SetActive(false);

        var check = holder.GameObject.AddComponent<GetMoreGamesCheck>();
        check.checkWhen = CheckBase.CheckWhen.Continuous;
        check.actionWhen = CheckBase.ActionWhen.ValueChange;
        check.whenTrue = CheckBase.ActivationType.Activate;
        check.objectTrue = button.GameObject;
        check.whenFalse = CheckBase.ActivationType.Deactivate;
        check.objectFalse = button.GameObject;
        return button;
    }
}

/// <summary>
/// Keeps a notice to the first menu visit that shows it: the session's checks stay true for the whole run, and a
/// notice that greeted the player once must not come back each time the menu is loaded again. Within that visit it
/// may hide and show again.
/// </summary>
public sealed class OncePerRun : Behaviour
{
    public string key = "";

    private static readonly Dictionary<string, OncePerRun> _shownBy = new(StringComparer.Ordinal);

    protected override void OnEnable()
    {
        // The first holder stays the owner for the run, also once its menu is gone.
        if (!_shownBy.TryGetValue(key, out var first)) _shownBy[key] = first = this;
        if (first != this) GameObject.SetActive(false);
    }

    internal static void ResetForTests() => _shownBy.Clear();
}
