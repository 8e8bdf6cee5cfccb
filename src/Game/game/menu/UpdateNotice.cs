using System.Numerics;
using Engine;
using Engine.UI;
using Orvane.AppUpdates.Behaviours;

/// <summary>
/// The menu's update notice, driven by an <see cref="AppUpdateChecker"/> that checks when the menu starts: a
/// banner with a store button when a newer version is available (it can be closed), and a notice that covers
/// the whole menu when this version may no longer be used (only the store button is left).
/// </summary>
public sealed class UpdateNotice : Behaviour
{
    public AppUpdateChecker? checker;
    public GameObject? banner;
    public GameObject? blocker;

    /// <summary>Hides both notices and wires them to the checker's events; <see cref="Create"/> calls it once the parts are set.</summary>
    public void Connect()
    {
        if (banner.IsAlive()) banner!.SetActive(false);
        if (blocker.IsAlive()) blocker!.SetActive(false);
        if (!checker.IsAlive()) return;
        checker!.OnUpdateAvailable.AddListener(() => { if (banner.IsAlive()) banner!.SetActive(true); });
        checker.OnUpdateRequired.AddListener(() =>
        {
            if (banner.IsAlive()) banner!.SetActive(false);
            if (blocker.IsAlive()) blocker!.SetActive(true);
        });
    }

    public void CloseBanner()
    {
        if (banner.IsAlive()) banner!.SetActive(false);
    }

    /// <summary>Builds the notice on its own canvas, drawn above the menu's.</summary>
    public static UpdateNotice Create(int sortingOrder = 100)
    {
        var root = new GameObject("Update Notice");
        var canvas = root.AddComponent<Canvas>();
        canvas.SortingOrder = sortingOrder;
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(1280, 720);
        scaler.MatchWidthOrHeight = 0.5f;
        root.AddComponent<GraphicRaycaster>();

        var notice = root.AddComponent<UpdateNotice>();
        var checker = root.AddComponent<AppUpdateChecker>();
        notice.checker = checker;

        var banner = UiParts.Panel("Update Banner", root.Transform, new Vector2(0.5f, 1f), new Vector2(0, -16), new Vector2(860, 80), UiParts.Dark);
        UiParts.Label("Text", banner.Transform, new Vector2(0f, 0.5f), new Vector2(24, 0), new Vector2(540, 70),
            "A new version of the game is available.", 20, UiParts.Sand, TextAnchor.MiddleLeft);
        UiParts.Button("Button Update", banner.Transform, new Vector2(1f, 0.5f), new Vector2(-92, 0), new Vector2(170, 56), "UPDATE", UiParts.Gold)
            .Button.OnClick.AddListener(checker.OpenStorePage);
        UiParts.Button("Button Close", banner.Transform, new Vector2(1f, 0.5f), new Vector2(-16, 0), new Vector2(56, 56), "X", UiParts.Stone)
            .Button.OnClick.AddListener(notice.CloseBanner);
        notice.banner = banner.GameObject;

        // Full screen and a raycast target, so nothing of the menu underneath can be pressed.
        var blocker = UiParts.Stretch("Update Required", root.Transform);
        blocker.GameObject.AddComponent<Image>().Color = new Color(0, 0, 0, 0.85f);
        var panel = UiParts.Panel("Panel", blocker.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(760, 360), UiParts.Dark);
        var text = UiParts.Label("Text", panel.Transform, new Vector2(0.5f, 1f), new Vector2(0, -40), new Vector2(680, 180),
            "This version of the game is no longer supported.\nPlease update it to keep playing.", 24, UiParts.Sand);
        text.HorizontalOverflow = HorizontalWrapMode.Wrap;
        UiParts.Button("Button Update", panel.Transform, new Vector2(0.5f, 0f), new Vector2(0, 40), new Vector2(260, 64), "UPDATE", UiParts.Gold)
            .Button.OnClick.AddListener(checker.OpenStorePage);
        notice.blocker = blocker.GameObject;
        notice.Connect();
        return notice;
    }
}
