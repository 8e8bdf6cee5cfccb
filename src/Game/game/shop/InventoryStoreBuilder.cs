using Engine;

/// <summary>
/// Makes the inventory store object with one catalogue component per entry of a configuration, the way the
/// game's scenes place them. The game builds its catalogue from the built-in configuration, whose ids the
/// remote configuration then refines; item pictures are the images "shop/items/&lt;item id&gt;" of the data folder.
/// </summary>
public static class InventoryStoreBuilder
{
    public const string STORE_OBJECT_NAME = "[inventory]";
    public const string ITEM_PREVIEW_FOLDER = "shop/items/";

    /// <summary>
    /// Where the game downloads its configuration from: the embedded default's own file in the data folder, so
    /// that the download, the cache and the fallbacks all work without a network. A hosted file replaces it.
    /// </summary>
    public static string DefaultDownloadUrl => new Uri(Path.Combine(Application.DataPath, InventoryManager.CONFIGURATION_NAME + ".json")).AbsoluteUri;

    /// <summary>The store in use, made from the built-in configuration and started when there is none yet.</summary>
    public static InventoryManager EnsureStore(string? downloadURL = null)
    {
        downloadURL ??= DefaultDownloadUrl;
        if (InventoryManager.instance.IsAlive()) return InventoryManager.instance!;
        var text = Resources.LoadText(InventoryManager.CONFIGURATION_NAME) ?? "";
        var catalogue = InventoryJson.ReadConfiguration(text, "the built-in configuration") ?? new InventoryConfiguration();
        var store = Create(catalogue, downloadURL, id => Resources.Exists(ITEM_PREVIEW_FOLDER + id) ? Resources.LoadTexture(ITEM_PREVIEW_FOLDER + id) : null);
        store.StartInit();
        return store;
    }

    /// <summary>A store object whose catalogue components carry the given definitions as their scene fields.</summary>
    public static InventoryManager Create(InventoryConfiguration catalogue, string downloadURL, Func<string, Texture2D?>? preview = null)
    {
        var root = new GameObject(STORE_OBJECT_NAME);
        var store = root.AddComponent<InventoryManager>();
        store.downloadURL = downloadURL;
        foreach (var u in catalogue.UpgradesInfo)
        {
            var upgrade = Child(root, "upgrade " + u.upgradeId).AddComponent<PlayerUpgrade>();
            upgrade.upgradeId = u.upgradeId;
            upgrade.upgradeTitle = u.upgradeTitle;
            upgrade.upgradeDescription = u.upgradeDescription;
            upgrade.maxUpgradeLevel = u.maxUpgradeLevel;
            upgrade.upgradeBasePrice = u.upgradeBasePrice;
            upgrade.upgradePriceMultiplier = u.upgradePriceMultiplier;
            upgrade.upgradeSymbol = u.upgradeSymbol;
            upgrade.upgradeLevelPrices = new List<float>(u.upgradeLevelPrices);
            upgrade.upgradeLevelValues = new List<int>(u.upgradeLevelValues);
            store.upgradesInfo.Add(upgrade);
        }
        foreach (var i in catalogue.ItemsInfo)
        {
            var item = Child(root, "item " + i.itemId).AddComponent<InventoryItem>();
            item.itemId = i.itemId;
            item.itemName = i.itemName;
            item.itemPrice = i.itemPrice;
            item.priceType = i.itemCurrencyType;
            item.type = i.itemType;
            item.itemParameterKeys = i.itemParameters.Keys.ToList();
            item.itemParameterValues = i.itemParameters.Values.ToList();
            item.itemParameterMaxValues = i.itemParameters.Keys.Select(k => i.itemParametersMax.GetValueOrDefault(k)).ToList();
            item.isOwnedByDefault = i.ownedByDefault;
            item.itemPreview = preview?.Invoke(i.itemId);
            store.itemsInfo.Add(item);
        }
        foreach (var b in catalogue.BundlesInfo)
        {
            var bundle = Child(root, "bundle " + b.bundleId).AddComponent<Bundle>();
            bundle.bundleId = b.bundleId;
            bundle.bundleValue = b.bundleValue;
            store.bundles.Add(bundle);
        }
        return store;
    }

    private static GameObject Child(GameObject parent, string name)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform);
        return go;
    }
}
