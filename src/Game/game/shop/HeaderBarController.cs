using Engine;
using Engine.UI;

/// <summary>The bar with the balance: its buttons open the shop on the bundles or the upgrades tab; while visible it shows every new balance.</summary>
public sealed class HeaderBarController : Behaviour
{
    public Text? currencyConter;
    public Button? addCurrencyButton;
    public Button? openShopButton;
    public UpgradeShopWindow? shopWindow;

    protected override void Start()
    {
        addCurrencyButton?.OnClick.AddListener(() => shopWindow?.Open(ShopTab.Bundles));
        openShopButton?.OnClick.AddListener(() => shopWindow?.Open(ShopTab.Upgrades));
        if (InventoryManager.instance is { } store) OnCurrencyCountUpdated(store.Currency);
    }

    protected override void OnEnable() => InventoryManager.OnCurrencyCountUpdatedEvent += OnCurrencyCountUpdated;

    protected override void OnDisable() => InventoryManager.OnCurrencyCountUpdatedEvent -= OnCurrencyCountUpdated;

    private void OnCurrencyCountUpdated(int newCount)
    {
        if (currencyConter.IsAlive()) currencyConter!.Value = ShopText.Number(newCount);
    }
}
