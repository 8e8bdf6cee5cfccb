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

        var banner = ContentWidgets.Ui("Update Banner", root.Transform, new Vector2(0.5f, 0.93f), new Vector2(860, 80));
        banner.AddComponent<Image>().Color = ContentWidgets.Panel;
        ContentWidgets.Label(ContentWidgets.Ui("Text", banner.Transform, new Vector2(0.33f, 0.5f), new Vector2(540, 70)),
            "A new version of the game is available.", 20, ContentWidgets.Light);
        ContentWidgets.Button("Button Update", banner.Transform, new Vector2(0.78f, 0.5f), new Vector2(170, 56), "Update", ContentWidgets.Accent)
            .OnClick.AddListener(checker.OpenStorePage);
        ContentWidgets.Button("Button Close", banner.Transform, new Vector2(0.95f, 0.5f), new Vector2(56, 56), "X", ContentWidgets.Muted)
            .OnClick.AddListener(notice.CloseBanner);
        notice.banner = banner;

        // Full screen and a raycast target, so nothing of the menu underneath can be pressed.
        var blocker = ContentWidgets.Ui("Update Required", root.Transform);
        blocker.AddComponent<Image>().Color = new Color(0, 0, 0, 0.85f);
        var panel = ContentWidgets.Ui("Panel", blocker.Transform, new Vector2(0.5f, 0.5f), new Vector2(760, 360));
        panel.AddComponent<Image>().Color = ContentWidgets.Panel;
        ContentWidgets.Label(ContentWidgets.Ui("Text", panel.Transform, new Vector2(0.5f, 0.64f), new Vector2(680, 180)),
            "This version of the game is no longer supported.\nPlease update it to keep playing.", 24, ContentWidgets.Light);
        ContentWidgets.Button("Button Update", panel.Transform, new Vector2(0.5f, 0.2f), new Vector2(260, 64), "Update", ContentWidgets.Accent)
            .OnClick.AddListener(checker.OpenStorePage);
        notice.blocker = blocker;
        notice.Connect();
        return notice;
    }
}
