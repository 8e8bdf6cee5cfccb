using Engine;
using Engine.UI;

/// <summary>One tab of the shop window: its graphic grows when its tab is open; the graphic's button opens it.</summary>
public sealed class UpgradeShopTab : Behaviour
{
    public Transform? background;
    public Button? tabButton;

    protected override void Awake() => tabButton = background?.GameObject.GetComponent<Button>();

    public void Toggle(bool isToggled)
    {
        if (!background.IsAlive()) return;
        Tween.Cancel(background!.GameObject);
        Tween.ScaleY(background, isToggled ? UpgradeShopWindow.TAB_SCALE_OPEN : 1f, UpgradeShopWindow.TAB_TWEEN_SECONDS);
    }
}
