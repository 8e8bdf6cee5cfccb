using System.Collections;
using Engine;
using Engine.UI;

namespace Orvane;

/// <summary>
/// A promotion tile in a menu: an image button whose first two children are the title label and the hint label.
/// Each time it becomes active it hides itself, puts its stock picture back and asks its provider (the
/// <see cref="CrossPromoTile"/> on the same object) for content; the provider shows it again when it has some.
/// Clicks come through the button (mouse, touch, keyboard, pad and gaze all press it the same way).
/// </summary>
public sealed class UITileAd : Behaviour
{
    /// <summary>The tile image, with the button on the same object.</summary>
    public Image? imgTile;
    /// <summary>Receives the entry's title, if set.</summary>
    public Text? txtTitle;
    /// <summary>Receives the entry's hint, if set; without it the hint label keeps its own text.</summary>
    public Text? txtHint;
    /// <summary>Raised when the tile shows its image.</summary>
    public readonly UIEvent OnLoaded = new();
    /// <summary>Raised when the tile has nothing to show or its image could not be loaded.</summary>
    public readonly UIEvent OnFailed = new();
    /// <summary>The picture the tile image had when first shown, put back each time the tile is shown again.</summary>
    public Sprite? stockImage;

    private TileAdProvider? _provider;
    private bool _stockTaken;

    public TileAdProvider? Provider => _provider;

    protected override void OnEnable()
    {
        if (_provider is null)
        {
            _provider = GetComponent<CrossPromoTile>();
            if (_provider is null)
            {
                Log.Warning($"[orvane] tile '{Name}' has no CrossPromoTile and is removed.");
                Destroy(GameObject);
                return;
            }
        }
        if (!_stockTaken)
        {
            stockImage = imgTile?.Sprite;
            _stockTaken = true;
        }
        else if (imgTile is not null) imgTile.Sprite = stockImage;
        StartRoutine(StartTile());
    }

    private IEnumerator StartTile()
    {
        SetVisibility(false);
        _provider!.OnInit(this);
        yield return WaitForEndOfFrame.Instance;
    }

    protected override void OnDisable() => _provider?.OnClose();

    protected override void OnDestroy() => _provider?.OnClose();

    protected override void Update() => _provider?.OnUpdate();

    /// <summary>Bound to the tile's button.</summary>
    public void OnClick() => _provider?.OnClick();

    /// <summary>Shows or hides the image (and makes its button pressable or not) and every child.</summary>
    public void SetVisibility(bool show)
    {
        if (imgTile is not null)
        {
            imgTile.Enabled = show;
            if (imgTile.GetComponent<Button>() is { } button) button.Interactable = show;
        }
        foreach (var child in Transform.Children.ToArray()) child.GameObject.SetActive(show);
    }

    public void EnableTitleLabel(bool on) => SetChildActive(0, on);

    public void EnableAdLabel(bool on) => SetChildActive(1, on);

    private void SetChildActive(int index, bool on)
    {
        var children = Transform.Children;
        if (index < children.Count) children[index].GameObject.SetActive(on);
    }

    public void TriggerLoaded() => OnLoaded.Invoke();

    public void TriggerFailed() => OnFailed.Invoke();
}
