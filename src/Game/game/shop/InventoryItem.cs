using Engine;

/// <summary>
/// One item of the catalogue. Its fields are set in the scene; <see cref="InitializeInfo"/> builds the
/// definition in force from them, which a configuration may then replace.
/// </summary>
public sealed class InventoryItem : Behaviour
{
    public string itemId = "";
    public string itemName = "";
    public float itemPrice;
    public ItemPriceType priceType;
    public ItemType type;
    public List<string> itemParameterKeys = new();
    /// <summary>Parallel to <see cref="itemParameterKeys"/>.</summary>
    public List<float> itemParameterValues = new();
    /// <summary>Parallel to <see cref="itemParameterKeys"/>.</summary>
    public List<float> itemParameterMaxValues = new();
    public bool isOwnedByDefault;
    public Texture2D? itemPreview;

    public InventoryItemInfo itemData = new();

    public string ItemId => itemData.itemId;
    public string ItemName => itemData.itemName;
    public ItemType Type => itemData.itemType;
    public ItemPriceType PriceType => itemData.itemCurrencyType;
    public float ItemPrice => itemData.itemPrice;
    public bool IsItemOwnedByDefault => itemData.ownedByDefault;
    public Texture2D? ItemPreview => itemPreview;
    public InventoryItemInfo ItemData => itemData;

    /// <summary>The item's value of a parameter ("damage", "speed", "critical_factor"), 0 when it has none.</summary>
    public float GetValueForParameter(string parameterId) => itemData.itemParameters.GetValueOrDefault(parameterId);

    public float GetMaxValueForParameter(string parameterId) => itemData.itemParametersMax.GetValueOrDefault(parameterId);

    /// <summary>Builds the definition from the scene fields, pairing each key with the value and maximum at its index.</summary>
    public void InitializeInfo()
    {
        var info = new InventoryItemInfo
        {
            itemId = itemId,
            itemName = itemName,
            itemCurrencyType = priceType,
            itemPrice = itemPrice,
            itemType = type,
            ownedByDefault = isOwnedByDefault,
        };
        for (int i = 0; i < itemParameterKeys.Count; i++)
        {
            var key = itemParameterKeys[i];
            info.itemParameters.TryAdd(key, i < itemParameterValues.Count ? itemParameterValues[i] : 0f);
            info.itemParametersMax.TryAdd(key, i < itemParameterMaxValues.Count ? itemParameterMaxValues[i] : 0f);
        }
        itemData = info;
    }

    public void Initialize(InventoryItemInfo data) => itemData = data.Copy();
}
