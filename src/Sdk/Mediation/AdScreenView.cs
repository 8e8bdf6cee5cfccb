using System.Numerics;
using Engine;
using Engine.UI;
using Sdk.UI;

namespace Sdk.Mediation;

/// <summary>
/// The full-screen picture of an ad on screen, drawn over every other canvas: a dark backdrop that swallows clicks,
/// the creative (clickable), its headline, the "Ad" label with the countdown, and the close control once the ad
/// may be closed. In VR the canvas stands as a panel in front of the player (<see cref="HeadsetPanel"/>).
/// </summary>
internal sealed class AdScreenView : IDisposable
{
    /// <summary>Above every game canvas.</summary>
    public const int SORTING_ORDER = 32000;

    private readonly AdPresentation _ad;
    private readonly Canvas _canvas;
    private readonly Text _countdown;
    private readonly Button _close;
    private readonly GameObject? _previousSelection;

    private AdScreenView(AdPresentation ad, Transform? parent)
    {
        _ad = ad;
        _canvas = UiKit.CreateCanvas("[ad-screen]", SORTING_ORDER, parent);
        var root = _canvas.Transform;
        _canvas.GetComponent<HeadsetPanel>()!.ViewCoverage = 1.1f;

        UiKit.Place(UiKit.Panel(root, "Backdrop", new Color(0.02f, 0.02f, 0.03f, 0.97f)).GameObject, new Vector2(-0.5f, -0.5f), new Vector2(1.5f, 1.5f));

        var creative = UiKit.Panel(root, "Creative", Color.White, Sprite.FromTexture(ad.Image));
        creative.PreserveAspect = true;
        UiKit.Place(creative.GameObject, new Vector2(0.08f, 0.1f), new Vector2(0.92f, 0.86f));
        var click = creative.GameObject.AddComponent<Button>();
        click.TargetGraphic = creative;
        click.OnClick.AddListener(ad.Click);

        if (ad.Creative.Title.Length > 0)
        {
            var title = UiKit.Label(root, "Title", ad.Creative.Title, 40, TextAnchor.MiddleCenter, Color.White, FontStyle.Bold);
            UiKit.Place(title.GameObject, new Vector2(0.1f, 0.1f), new Vector2(0.9f, 0.22f));
            if (ad.Creative.Text.Length > 0) title.Value += "\n" + ad.Creative.Text;
        }

        var badge = UiKit.Panel(root, "AdLabel", new Color(1f, 0.8f, 0.1f));
        UiKit.Place(badge.GameObject, new Vector2(0.08f, 0.88f), new Vector2(0.08f, 0.88f), Vector2.Zero, new Vector2(64, 40));
        var badgeText = UiKit.Label(badge.Transform, "Label", "Ad", 26, TextAnchor.MiddleCenter, Color.Black, FontStyle.Bold);
        UiKit.Place(badgeText.GameObject, Vector2.Zero, Vector2.One);

        _countdown = UiKit.Label(root, "Countdown", "", 26, TextAnchor.MiddleLeft, Color.White);
        UiKit.Place(_countdown.GameObject, new Vector2(0.08f, 0.88f), new Vector2(0.6f, 0.88f), new Vector2(80, 0), new Vector2(0, 40));

        _close = UiKit.Button(root, "Close", "Close  X", new Color(0.95f, 0.95f, 0.95f), Color.Black, 26, ad.Close);
        UiKit.Place(_close.GameObject, new Vector2(0.92f, 0.88f), new Vector2(0.92f, 0.88f), new Vector2(-170, 0), new Vector2(0, 48));
        _close.GameObject.SetActive(false);

        // A scene without a UI event system still lets the player reach the close control.
        if (EventSystem.Current is null)
        {
            var events = UiKit.Child(root, "EventSystem");
            events.AddComponent<EventSystem>();
            events.AddComponent<StandaloneInputModule>();
        }

        _canvas.GetComponent<HeadsetPanel>()!.Apply();
        _previousSelection = UiKit.TakeSelection();
        Refresh();
    }

    public static AdScreenView Create(AdPresentation ad) => new(ad, ad.Host.Transform);

    public GameObject Root => _canvas.GameObject;

    public void Refresh()
    {
        if (!_canvas.IsAlive()) return;
        _countdown.Value = _ad.CountdownText;
        if (_ad.CanClose && !_close.GameObject.ActiveSelf)
        {
            _close.GameObject.SetActive(true);
            UiKit.Focus(_close);
        }
    }

    public void Dispose()
    {
        if (!_canvas.IsAlive()) return;
        EngineObject.Destroy(_canvas.GameObject);
        UiKit.RestoreSelection(_previousSelection);
    }
}
