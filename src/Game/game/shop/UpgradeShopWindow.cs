using Engine;

/// <summary>The tabbed shop window over the inventory store.</summary>
public sealed class UpgradeShopWindow : Behaviour
{
    public static event Action? OnUpgradeShopOpenEvent;
    public static event Action? OnUpgradeShopCloseEvent;

    protected override void OnEnable() => OnUpgradeShopOpenEvent?.Invoke();

    protected override void OnDisable() => OnUpgradeShopCloseEvent?.Invoke();

    internal static void ResetEvents()
    {
        OnUpgradeShopOpenEvent = null;
        OnUpgradeShopCloseEvent = null;
    }
}
