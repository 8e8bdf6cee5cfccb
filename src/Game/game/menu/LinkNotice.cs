using System.Collections;
using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>
/// Says on screen that a link could not be opened (no browser or mail app on this device), with the address so
/// that the player can copy it. Lives on the framework object for the whole run, over every scene; listens to
/// <see cref="Application.UrlOpenFailed"/>, which is raised on the main thread. Closes on OK or after a while.
/// </summary>
public sealed class LinkNotice : Behaviour
{
    public const string HEADING = "This link could not be opened on this device:";
    public const float SHOW_SECONDS = 12f;
    /// <summary>Over the consent dialog and an ad's screen, whose links it speaks of; below the sensor overlay.</summary>
    public const int SORTING_ORDER = 32500;

    public GameObject? panel;
    public Text? address;

    private Routine? _hide;

    protected override void OnEnable() => Application.UrlOpenFailed += Show;

    protected override void OnDisable() => Application.UrlOpenFailed -= Show;

    public void Show(string url)
    {
        if (!panel.IsAlive()) return;
        if (address.IsAlive()) address!.Value = url;
        panel!.SetActive(true);
        StopRoutine(_hide);
        _hide = StartRoutine(HideLater());
    }

    public void Close()
    {
        StopRoutine(_hide);
        _hide = null;
        if (panel.IsAlive()) panel!.SetActive(false);
    }

    private IEnumerator HideLater()
    {
        yield return new WaitForSecondsRealtime(SHOW_SECONDS);
        if (panel.IsAlive()) panel!.SetActive(false);
    }

    /// <summary>The notice on its own canvas over everything, under <paramref name="owner"/> (which outlives the scenes).</summary>
    public static LinkNotice Create(GameObject owner)
    {
        var canvas = MenuStyle.OverlayCanvas("LinkNoticeCanvas", SORTING_ORDER);
        canvas.Transform.SetParent(owner.Transform, worldPositionStays: false);
        var notice = canvas.GameObject.AddComponent<LinkNotice>();
        var box = MenuStyle.PanelImage(canvas.Transform, "LinkNotice", MenuStyle.PanelSolid, new Vector2(900, 150));
        // Low on the screen: an ad's close control and the menu's corner buttons are at the top.
        MenuStyle.Place(box, new Vector2(0.5f, 0f), new Vector2(900, 150), new Vector2(0, 120));
        var heading = MenuStyle.Label(box.Transform, "Heading", HEADING, 24, MenuStyle.Sandstone, new Vector2(700, 40), TextAnchor.MiddleLeft, FontStyle.Bold);
        MenuStyle.Place(heading, new Vector2(0f, 1f), new Vector2(700, 40), new Vector2(380, -36));
        notice.address = MenuStyle.Label(box.Transform, "Address", "", 22, MenuStyle.TextLight, new Vector2(700, 60), TextAnchor.MiddleLeft);
        notice.address.HorizontalOverflow = HorizontalWrapMode.Wrap;
        MenuStyle.Place(notice.address, new Vector2(0f, 0f), new Vector2(700, 60), new Vector2(380, 46));
        var ok = MenuStyle.Button(box.Transform, "ButtonLinkOK", "OK", new Vector2(120, 64), notice.Close, 26, MenuStyle.Gold);
        MenuStyle.Place(ok, new Vector2(1f, 0.5f), new Vector2(120, 64), new Vector2(-90, 0));
        notice.panel = box.GameObject;
        box.GameObject.SetActive(false);
        return notice;
    }
}
