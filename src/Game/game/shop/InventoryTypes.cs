/// <summary>How an item is paid for.</summary>
public enum ItemPriceType
{
    InGameCurrency = 0,
    Paid = 1,
}

/// <summary>Whether an item is used up.</summary>
public enum ItemType
{
    Consumable = 0,
    NonConsumable = 1,
}
