using Engine;

namespace Game.Tests.game.shop;

/// <summary>
/// A headless run with its own data and user folders, the shop's process-wide state reset, and a store whose
/// catalogue is <see cref="Catalogue"/>. The built-in configuration of the data folder is what a test writes.
/// </summary>
internal sealed class ShopTestWorld : IDisposable
{
    public const string UNREACHABLE_URL = "http://127.0.0.1:9/inventory-config.json";

    private readonly bool _ownsUserDir;

    public ShopTestWorld(string? builtInConfiguration = null, string? userDir = null)
    {
        InventoryManager.ResetStatics();
        DataDir = Path.Combine(Path.GetTempPath(), "shop-data-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDir);
        File.WriteAllText(Path.Combine(DataDir, "inventory-config.json"), builtInConfiguration ?? InventoryJson.WriteConfiguration(Catalogue()));
        _ownsUserDir = userDir is null;
        UserDir = userDir ?? Path.Combine(Path.GetTempPath(), "shop-user-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(UserDir);
        Host = new HeadlessHost(new RuntimeOptions { DataPath = DataDir, UserDataPath = UserDir });
        Directory.CreateDirectory(Host.Runtime.CachePath);
    }

    public HeadlessHost Host { get; }
    public string DataDir { get; }
    public string UserDir { get; }
    public string CachePath => Path.Combine(Host.Runtime.CachePath, "inventory-config.json");
    public InventoryManager Store => InventoryManager.instance!;

    /// <summary>Builds the store from <paramref name="catalogue"/> (default <see cref="Catalogue"/>) and runs Init to its end.</summary>
    public InventoryManager StartStore(InventoryConfiguration? catalogue = null, string url = UNREACHABLE_URL)
    {
        InventoryManager? store = null;
        Host.Build(() => store = InventoryStoreBuilder.Create(catalogue ?? Catalogue(), url));
        store!.StartInit();
        Host.RunUntilOrThrow(() => store.isInitialized, "the store initialises", maxFrames: 50_000_000);
        return store;
    }

    /// <summary>
    /// Upgrades: "speed" with 5 levels priced 0, 10.7, 20, 30, 40 and valued 1 to 5; "magnet" with 3 levels.
    /// Items: "sling", "bow", "staff" (the bow owned by default when asked). Bundles "small" and "large".
    /// </summary>
    public static InventoryConfiguration Catalogue(bool bowOwnedByDefault = false) => new()
    {
        UpgradesInfo =
        {
            Upgrade("speed", 5, [0f, 10.7f, 20f, 30f, 40f], [1, 2, 3, 4, 5]),
            Upgrade("magnet", 3, [0f, 100f, 250f], [10, 20, 35]),
        },
        ItemsInfo =
        {
            Item("sling", 0),
            Item("bow", 50, bowOwnedByDefault),
            Item("staff", 120),
        },
        BundlesInfo =
        {
            new BundleInfo { bundleId = "small", bundleValue = 100 },
            new BundleInfo { bundleId = "large", bundleValue = 1200.5f },
        },
    };

    public static PlayerUpgradeInfo Upgrade(string id, int max, float[] prices, int[] values) => new()
    {
        upgradeId = id,
        upgradeTitle = id.ToUpperInvariant(),
        upgradeDescription = "About " + id,
        maxUpgradeLevel = max,
        upgradeSymbol = "%",
        upgradeLevelPrices = prices.ToList(),
        upgradeLevelValues = values.ToList(),
    };

    public static InventoryItemInfo Item(string id, float price, bool ownedByDefault = false) => new()
    {
        itemId = id,
        itemName = "The " + id,
        itemPrice = price,
        itemType = ItemType.NonConsumable,
        itemParameters = { ["damage"] = 3, ["speed"] = 5, ["critical_factor"] = 1.5f },
        itemParametersMax = { ["damage"] = 10, ["speed"] = 10, ["critical_factor"] = 3 },
        ownedByDefault = ownedByDefault,
    };

    public void Dispose()
    {
        Host.Dispose();
        InventoryManager.ResetStatics();
        TryDelete(DataDir);
        if (_ownsUserDir) TryDelete(UserDir);
    }

    public static void TryDelete(string dir)
    {
        try { if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
