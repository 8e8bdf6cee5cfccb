/// <summary>The definition of one upgrade in force: copied from the scene, or replaced by a configuration.</summary>
public sealed class PlayerUpgradeInfo
{
    public string upgradeId = "";
    public string upgradeTitle = "";
    public string upgradeDescription = "";
    public int maxUpgradeLevel;
    public float upgradeBasePrice;
    public float upgradePriceMultiplier;
    public string upgradeSymbol = "";
    /// <summary>Entry k is the price of level k + 1.</summary>
    public List<float> upgradeLevelPrices = new();
    /// <summary>Entry k is the value at level k + 1.</summary>
    public List<int> upgradeLevelValues = new();

    public PlayerUpgradeInfo Copy() => new()
    {
        upgradeId = upgradeId,
        upgradeTitle = upgradeTitle,
        upgradeDescription = upgradeDescription,
        maxUpgradeLevel = maxUpgradeLevel,
        upgradeBasePrice = upgradeBasePrice,
        upgradePriceMultiplier = upgradePriceMultiplier,
        upgradeSymbol = upgradeSymbol,
        upgradeLevelPrices = new List<float>(upgradeLevelPrices),
        upgradeLevelValues = new List<int>(upgradeLevelValues),
    };
}

/// <summary>The definition of one item in force.</summary>
public sealed class InventoryItemInfo
{
    public string itemId = "";
    public string itemName = "";
    public ItemPriceType itemCurrencyType;
    public float itemPrice;
    public ItemType itemType;
    public Dictionary<string, float> itemParameters = new();
    public Dictionary<string, float> itemParametersMax = new();
    public bool ownedByDefault;

    public InventoryItemInfo Copy() => new()
    {
        itemId = itemId,
        itemName = itemName,
        itemCurrencyType = itemCurrencyType,
        itemPrice = itemPrice,
        itemType = itemType,
        itemParameters = new Dictionary<string, float>(itemParameters),
        itemParametersMax = new Dictionary<string, float>(itemParametersMax),
        ownedByDefault = ownedByDefault,
    };
}

/// <summary>The definition of one currency bundle in force.</summary>
public sealed class BundleInfo
{
    public string bundleId = "";
    public float bundleValue;

    public BundleInfo Copy() => new() { bundleId = bundleId, bundleValue = bundleValue };
}

/// <summary>The player's level of one upgrade, as saved under "inventory-config".</summary>
public sealed class PlayerUpgradeData
{
    public string upgradeId = "";
    public int currentUpgradeLevel = 1;
}

/// <summary>A whole inventory configuration: the shape of the downloaded, cached and built-in files.</summary>
public sealed class InventoryConfiguration
{
    public List<PlayerUpgradeInfo> UpgradesInfo = new();
    public List<InventoryItemInfo> ItemsInfo = new();
    public List<BundleInfo> BundlesInfo = new();
}
