using Engine;
using Engine.UI;

/// <summary>
/// One currency bundle in the bundles tab. When it becomes visible it shows its bundle's value from the store;
/// its buy button only reports the request (the store accepts it and does nothing: there is no payment).
/// </summary>
public sealed class BundleElement : Behaviour
{
    public static event Action<string>? OnBundleBuyButtonClickedEvent;

    public string bundleId = "";
    public Text? valueLable;
    public Button? buyButton;
    public float bundleValue;

    protected override void Awake() => buyButton?.OnClick.AddListener(RaiseBuy);

    protected override void OnEnable()
    {
        if (InventoryManager.instance?.GetBundle(bundleId) is not { } bundle) return;
        bundleValue = bundle.BundleValue;
        if (valueLable.IsAlive()) valueLable!.Value = ShopText.Number(bundleValue);
    }

    internal void RaiseBuy() => OnBundleBuyButtonClickedEvent?.Invoke(bundleId);

    internal static void ResetEvents() => OnBundleBuyButtonClickedEvent = null;
}
