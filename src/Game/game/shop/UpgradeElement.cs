/*
 * Shows one PlayerUpgrade in a set of optional widgets and turns clicks on its two buttons into
 * static events that carry the upgrade's id and this element. Initialize binds the element to an
 * upgrade and must run before a click can report a useful id; UpdateElementUI only refreshes what
 * a purchase changes. Both finish in ShowLevelState.
 */
using Engine;
using Engine.UI;

/// <summary>
/// One upgrade in the upgrades tab: title, current value, level bar and the two buy buttons. The buttons only
/// report the request; the store decides and calls back <see cref="UpdateElementUI"/> after a purchase.
/// </summary>
public sealed class UpgradeElement : Behaviour
{
    /// <summary>
    /// Static, so one subscription hears every element; the element argument tells the handler
    /// which one to refresh.
    /// </summary>
    public static event Action<string, UpgradeElement>? OnUpgradeLevelUpEvent;
    public static event Action<string, UpgradeElement>? OnUnlockMaxLevelEvent;

    public Text? upgradeTitle;
    public Text? currentUpgradeValue;
    public Text? upgradeTypeSymbol;
    public Text? buttonPriceLabel;
    public Text? maxButtonPriceLabel;
    public Button? levelUpButton;
    public Button? maxLevelUpButton;
    public Image? fullyUpgradedImage;
    public UpgradeBar? upgradeBar;
    public string upgradeId = "";

    protected override void Awake()
    {
        // Buttons must be assigned before Awake runs, or they stay unwired.
        levelUpButton?.OnClick.AddListener(RaiseLevelUp);
        maxLevelUpButton?.OnClick.AddListener(RaiseUnlockMax);
    }

    public void Initialize(PlayerUpgrade upgradeObject)
    {
        upgradeId = upgradeObject.UpgradeId;
        if (upgradeTitle.IsAlive()) upgradeTitle!.Value = upgradeObject.UpgradeTitle;
        if (upgradeTypeSymbol.IsAlive()) upgradeTypeSymbol!.Value = upgradeObject.UpgradeSymbol;
        upgradeBar?.Initialize(upgradeObject);
        ShowLevelState(upgradeObject);
    }

    /// <summary>Shows the upgrade after a purchase.</summary>
    public void UpdateElementUI(PlayerUpgrade upgradeObject)
    {
        // Keeps the existing segments and fades in newly reached ones, where Initialize sets them
        // all at once.
        upgradeBar?.FillBarSegments(upgradeObject);
        ShowLevelState(upgradeObject);
    }

    private void ShowLevelState(PlayerUpgrade upgrade)
    {
        // The cast drops the fraction: 12.9 shows as "+12".
        if (currentUpgradeValue.IsAlive()) currentUpgradeValue!.Value = "+" + ShopText.Number((int)upgrade.ValueForCurrentLevel);
        // The price is for the next level: at level 2 it asks for level 3. This also runs at the
        // maximum level, with a number one higher.
        if (buttonPriceLabel.IsAlive()) buttonPriceLabel!.Value = ShopText.Number(upgrade.GetPriceForLevel(upgrade.CurrentUpgradeLevel + 1));
        if (maxButtonPriceLabel.IsAlive()) maxButtonPriceLabel!.Value = ShopText.Number(upgrade.GetPriceForMaxLevel());
        if (fullyUpgradedImage.IsAlive()) fullyUpgradedImage!.GameObject.SetActive(upgrade.IsMaxLevel);
    }

    internal void RaiseLevelUp() => OnUpgradeLevelUpEvent?.Invoke(upgradeId, this);
    internal void RaiseUnlockMax() => OnUnlockMaxLevelEvent?.Invoke(upgradeId, this);

    /// <summary>
    /// Drops all subscribers at once, since static events outlive the elements and their scene.
    /// </summary>
    internal static void ResetEvents()
    {
        OnUpgradeLevelUpEvent = null;
        OnUnlockMaxLevelEvent = null;
    }
}
