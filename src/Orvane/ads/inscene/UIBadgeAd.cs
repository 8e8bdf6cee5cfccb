using Engine;
using Engine.UI;

namespace Orvane.AdsBehaviours.implementation;

/// <summary>
/// A small image slot for a badge ad. It hides its object when it starts; a badge network would deliver the image
/// through <see cref="OnAttachSprite"/>. None is connected, so the badge stays hidden.
/// </summary>
public class UIBadgeAd : Behaviour
{
    public Image? imgBadge;
    private bool _loaded;

    public bool IsLoaded => _loaded;

    protected override void Start() => GameObject.SetActive(false);

    /// <summary>Does nothing: no badge network is connected.</summary>
    public void OnClick() { }

    public void OnAttachSprite(Sprite sprite)
    {
        if (imgBadge.IsAlive())
        {
            imgBadge!.Sprite = sprite;
            imgBadge.Color = Color.White;
        }
        _loaded = true;
    }
}
