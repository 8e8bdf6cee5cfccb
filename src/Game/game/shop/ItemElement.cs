using Engine;

/// <summary>One item in the shop's items tab: name, picture, three parameter bars, buy or select buttons.</summary>
public sealed class ItemElement : Behaviour
{
    public static event Action<string, ItemElement>? OnItemSoftBuyButtonClickedEvent;
    public static event Action<string, ItemElement>? OnItemBuyButtonClickedEvent;

    public string itemId = "";

    public void UpdateElementUI(InventoryItem itemObject) { }

    internal void RaiseSoftBuy() => OnItemSoftBuyButtonClickedEvent?.Invoke(itemId, this);
    internal void RaiseBuy() => OnItemBuyButtonClickedEvent?.Invoke(itemId, this);

    internal static void ResetEvents()
    {
        OnItemSoftBuyButtonClickedEvent = null;
        OnItemBuyButtonClickedEvent = null;
    }
}
