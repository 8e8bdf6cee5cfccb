using Engine;

/// <summary>One upgrade in the shop's upgrades tab: title, value, level bar and the two buy buttons.</summary>
public sealed class UpgradeElement : Behaviour
{
    public static event Action<string, UpgradeElement>? OnUpgradeLevelUpEvent;
    public static event Action<string, UpgradeElement>? OnUnlockMaxLevelEvent;

    public string upgradeId = "";

    public void UpdateElementUI(PlayerUpgrade upgradeObject) { }

    internal void RaiseLevelUp() => OnUpgradeLevelUpEvent?.Invoke(upgradeId, this);
    internal void RaiseUnlockMax() => OnUnlockMaxLevelEvent?.Invoke(upgradeId, this);

    internal static void ResetEvents()
    {
        OnUpgradeLevelUpEvent = null;
        OnUnlockMaxLevelEvent = null;
    }
}
