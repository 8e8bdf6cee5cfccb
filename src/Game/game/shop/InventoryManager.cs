using System.Collections;
using Engine;

/// <summary>
/// The player's inventory: currency, owned items, the selected item and upgrade levels, over a catalogue of
/// <see cref="PlayerUpgrade"/>, <see cref="InventoryItem"/> and <see cref="Bundle"/> components set in the scene.
/// One store serves the whole process (<see cref="instance"/>); it is kept across scene changes.
/// Life: created (Awake: becomes the instance, listens to the shop's events) → initialising (the <see cref="Init"/>
/// routine: registration, configuration download of up to 10 s, saved data) → initialised. Every purchase is
/// decided here and answered through the process-wide events; the shop only displays and forwards.
/// </summary>
public sealed class InventoryManager : Behaviour
{
    /// <summary>The preference key of the balance, exactly as the released game stores it.</summary>
    public const string CURRENCY_KEY = "PUT SOME PLAYER PREFS KEY HERE";
    public const string SELECTED_ITEM_KEY = "current-item";
    public const string UPGRADE_LEVELS_KEY = "inventory-config";
    public const string OWNED_ITEMS_KEY = "items-saved-data";
    /// <summary>Name of the cached configuration file (with ".json") and of the built-in resource.</summary>
    public const string CONFIGURATION_NAME = "inventory-config";
    public const float DOWNLOAD_TIMEOUT_SECONDS = 10f;
    /// <summary>A configuration is a few kilobytes; anything far larger is not one.</summary>
    public const long DOWNLOAD_MAX_BYTES = 1024 * 1024;

    public static InventoryManager? instance;

    public static event Action<int>? OnCurrencyCountUpdatedEvent;
    public static event Action<string>? OnCurrentSelectedItemChangedEvent;
    public static event Action<int>? OnCurrencyNotEnoughtEvent;

    public List<PlayerUpgrade> upgradesInfo = new();
    public List<InventoryItem> itemsInfo = new();
    public List<Bundle> bundles = new();
    /// <summary>Where the remote configuration is downloaded from (build data).</summary>
    public string downloadURL = "";
    public float downloadTimeoutSeconds = DOWNLOAD_TIMEOUT_SECONDS;

    public Dictionary<string, PlayerUpgrade> upgradesDictionary = new();
    public Dictionary<string, InventoryItem> itemsDictionary = new();
    public Dictionary<string, Bundle> bundlesDictionary = new();
    public List<string> inventoryItems = new();
    public bool isInitialized;

    private bool _initializing;

    public int Currency
    {
        get => Prefs.GetInt(CURRENCY_KEY, 0);
        set
        {
            Prefs.SetInt(CURRENCY_KEY, value);
            // The balance goes to disk with the purchase that changed it, so a crash cannot undo a payment.
            Prefs.Save();
            OnCurrencyCountUpdatedEvent?.Invoke(value);
        }
    }

    /// <summary>The stored selection, else the first item owned by default, else the first catalogue item.</summary>
    public string CurrentSelectedItem
    {
        get => Prefs.GetString(SELECTED_ITEM_KEY, DefaultSelectedItem());
        set
        {
            if (string.IsNullOrEmpty(value)) return;
            Prefs.SetString(SELECTED_ITEM_KEY, value);
            OnCurrentSelectedItemChangedEvent?.Invoke(value);
        }
    }

    protected override void Awake()
    {
        if (instance.IsAlive() && instance != this) return;
        instance = this;
        isInitialized = false;
        DontDestroyOnLoad(GameObject);
        upgradesDictionary = new Dictionary<string, PlayerUpgrade>(StringComparer.Ordinal);
        itemsDictionary = new Dictionary<string, InventoryItem>(StringComparer.Ordinal);
        bundlesDictionary = new Dictionary<string, Bundle>(StringComparer.Ordinal);
        inventoryItems = new List<string>();
        UpgradeElement.OnUpgradeLevelUpEvent += OnUpgradeLevelUp;
        UpgradeElement.OnUnlockMaxLevelEvent += OnUnlockMaxLevel;
        ItemElement.OnItemBuyButtonClickedEvent += OnItemBuy;
        ItemElement.OnItemSoftBuyButtonClickedEvent += OnItemSoftBuy;
        BundleElement.OnBundleBuyButtonClickedEvent += OnBundleBuy;
    }

    protected override void OnDestroy()
    {
        if (instance != this) return;
        Unsubscribe();
        instance = null;
    }

    /// <summary>Starts <see cref="Init"/> on the store itself, so that it survives scene changes; does nothing once started.</summary>
    public void StartInit()
    {
        if (!isInitialized && !_initializing) StartRoutine(Init());
    }

    /// <summary>Initialises the store once: registration, configuration, saved data.</summary>
    public IEnumerator Init()
    {
        if (isInitialized || _initializing) yield break;
        _initializing = true;
        Initialize();
        yield return LoadInfo(downloadURL, CONFIGURATION_NAME);
        LoadUpgradesSavedData();
        LoadInventoryItemsData();
        RestorePurchasedItems();
        isInitialized = true;
        _initializing = false;
    }

    public bool AddItemToInventory(string itemId)
    {
        if (inventoryItems.Contains(itemId)) return false;
        inventoryItems.Add(itemId);
        return true;
    }

    public bool IsItemOwned(string itemId) => inventoryItems.Contains(itemId);

    public InventoryItem? GetItemInfo(string itemId) => itemsDictionary.GetValueOrDefault(itemId);
    public PlayerUpgrade? GetPlayerUpgradeInfo(string upgradeId) => upgradesDictionary.GetValueOrDefault(upgradeId);
    public Bundle? GetBundle(string bundleId) => bundlesDictionary.GetValueOrDefault(bundleId);

    /// <summary>The upgrade's value at its current level (0 for an unknown id).</summary>
    public int GetCurrentValueForUpgrade(string upgradeId)
        => GetPlayerUpgradeInfo(upgradeId) is { } upgrade ? (int)MathF.Floor(upgrade.ValueForCurrentLevel) : 0;

    /// <summary>Registers the scene catalogue by id. A repeated id keeps the first entry; the others leave the catalogue.</summary>
    private void Initialize()
    {
        Register(upgradesInfo, upgradesDictionary, u => { u.InitializeInfo(); return u.UpgradeId; }, "upgrade");
        Register(itemsInfo, itemsDictionary, i => { i.InitializeInfo(); return i.ItemId; }, "item");
        Register(bundles, bundlesDictionary, b => { b.InitializeInfo(); return b.BundleId; }, "bundle");
    }

    private static void Register<T>(List<T> catalogue, Dictionary<string, T> byId, Func<T, string> initialize, string kind) where T : Behaviour
    {
        catalogue.RemoveAll(entry => !entry.IsAlive());
        for (int i = 0; i < catalogue.Count; i++)
        {
            var id = initialize(catalogue[i]);
            if (byId.TryAdd(id, catalogue[i])) continue;
            Log.Warning($"Inventory: {kind} id '{id}' appears more than once in the catalogue; the first one is kept.");
            catalogue.RemoveAt(i--);
        }
    }

    /// <summary>
    /// Puts the configuration in force: the download when it answers, else the cached file, else the built-in
    /// resource. Only a download that reads as a configuration replaces the cache.
    /// </summary>
    public IEnumerator LoadInfo(string downloadURL, string localFileName)
    {
        Log.Info("Starting Inventory Configuration Web Request...");
        var download = new ConfigurationDownload(downloadURL, downloadTimeoutSeconds, DOWNLOAD_MAX_BYTES);
        yield return download.Run();
        Log.Info("RESPONSE \n" + download.Text);
        if (!download.Answered) Log.Warning($"Inventory: the configuration download failed ({download.Error}); using the cached or built-in configuration.");

        var cachePath = SafePath.Resolve(Application.CachePath, localFileName + ".json");
        InventoryConfiguration? config = null;
        if (download.Answered && !string.IsNullOrEmpty(download.Text))
        {
            config = InventoryJson.ReadConfiguration(download.Text, "the downloaded configuration");
            if (config is not null && cachePath is not null) WriteCache(cachePath, download.Text);
        }
        config ??= ReadCache(cachePath);
        config ??= ReadBuiltIn(localFileName);
        if (config is not null) Apply(config);
    }

    private static void WriteCache(string path, string text)
    {
        try { AtomicFile.WriteAllText(path, text); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Inventory: the configuration could not be cached: {e.Message}");
        }
    }

    private static InventoryConfiguration? ReadCache(string? path)
    {
        if (path is null || !File.Exists(path)) return null;
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Inventory: the cached configuration could not be read: {e.Message}");
            return null;
        }
        return string.IsNullOrEmpty(text) ? null : InventoryJson.ReadConfiguration(text, "the cached configuration");
    }

    private static InventoryConfiguration? ReadBuiltIn(string name)
    {
        var text = Resources.LoadText(name);
        return string.IsNullOrEmpty(text) ? null : InventoryJson.ReadConfiguration(text, "the built-in configuration");
    }

    /// <summary>Replaces the definitions of catalogue entries; ids outside the catalogue are ignored, and a repeated id keeps its first definition.</summary>
    private void Apply(InventoryConfiguration config)
    {
        ApplyDefinitions(config.UpgradesInfo, d => d.upgradeId, upgradesDictionary, (u, d) => u.Initialize(d), "upgrade");
        ApplyDefinitions(config.ItemsInfo, d => d.itemId, itemsDictionary, (i, d) => i.Initialize(d), "item");
        ApplyDefinitions(config.BundlesInfo, d => d.bundleId, bundlesDictionary, (b, d) => b.Initialize(d), "bundle");
    }

    private static void ApplyDefinitions<TDef, TComp>(List<TDef> definitions, Func<TDef, string> idOf, Dictionary<string, TComp> catalogue, Action<TComp, TDef> apply, string kind)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var definition in definitions)
        {
            var id = idOf(definition);
            if (!seen.Add(id))
            {
                Log.Warning($"Inventory: the configuration defines {kind} '{id}' more than once; the first definition is kept.");
                continue;
            }
            if (catalogue.TryGetValue(id, out var component)) apply(component, definition);
        }
    }

    private void LoadUpgradesSavedData()
    {
        var stored = Prefs.GetString(UPGRADE_LEVELS_KEY, "");
        if (string.IsNullOrWhiteSpace(stored))
        {
            SaveUpgradesData();
            return;
        }
        // Unreadable saved levels are left in storage untouched and the levels stay at 1 for this run.
        var levels = InventoryJson.ReadUpgradeLevels(stored, "the saved upgrade levels");
        if (levels is null) return;
        Log.Info(stored);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var level in levels)
        {
            if (!seen.Add(level.upgradeId)) continue;
            if (upgradesDictionary.TryGetValue(level.upgradeId, out var upgrade)) upgrade.CurrentUpgradeLevel = level.currentUpgradeLevel;
        }
    }

    /// <summary>Writes every catalogue upgrade's level, in catalogue order, and flushes the store to disk.</summary>
    private void SaveUpgradesData()
    {
        var levels = upgradesInfo.Select(u => new PlayerUpgradeData { upgradeId = u.UpgradeId, currentUpgradeLevel = u.CurrentUpgradeLevel });
        Prefs.SetString(UPGRADE_LEVELS_KEY, InventoryJson.WriteUpgradeLevels(levels));
        Prefs.Save();
    }

    private void LoadInventoryItemsData()
    {
        var stored = Prefs.GetString(OWNED_ITEMS_KEY, "[]");
        Log.Info(stored);
        var owned = InventoryJson.ReadOwnedItems(stored, "the saved owned items");
        if (owned is not null) inventoryItems = owned;
    }

    private void SaveItemsData()
    {
        Prefs.SetString(OWNED_ITEMS_KEY, InventoryJson.WriteOwnedItems(inventoryItems));
        Prefs.Save();
    }

    /// <summary>Every catalogue item counts as owned (not written back).</summary>
    private void RestorePurchasedItems()
    {
        foreach (var item in itemsInfo) AddItemToInventory(item.ItemId);
    }

    private string DefaultSelectedItem()
    {
        var byDefault = itemsInfo.FirstOrDefault(i => i.IsItemOwnedByDefault) ?? itemsInfo.FirstOrDefault();
        return byDefault?.ItemId ?? "";
    }

    private void OnUpgradeLevelUp(string upgradeId, UpgradeElement? element)
    {
        var upgrade = UpgradeFor(upgradeId);
        if (upgrade is null || upgrade.IsMaxLevel) return;
        Purchase(upgrade, upgrade.GetPriceForLevel(upgrade.CurrentUpgradeLevel + 1), upgrade.LevelUp, element);
    }

    private void OnUnlockMaxLevel(string upgradeId, UpgradeElement? element)
    {
        var upgrade = UpgradeFor(upgradeId);
        if (upgrade is null) return;
        Purchase(upgrade, upgrade.GetPriceForMaxLevel(), upgrade.MaxLevelUp, element);
    }

    /// <summary>Charges the whole units of the price, refusing (with the shortfall) when the balance is below it.</summary>
    private void Purchase(PlayerUpgrade upgrade, float price, Action levelUp, UpgradeElement? element)
    {
        int balance = Currency;
        if (price > balance)
        {
            OnCurrencyNotEnoughtEvent?.Invoke((int)MathF.Floor(price - balance));
            return;
        }
        levelUp();
        SaveUpgradesData();
        Currency = balance - (int)MathF.Floor(price);
        if (element.IsAlive()) element!.UpdateElementUI(upgrade);
    }

    private PlayerUpgrade? UpgradeFor(string upgradeId)
    {
        if (!isInitialized)
        {
            Log.Warning($"Inventory: purchase of upgrade '{upgradeId}' refused: the store is not initialised yet.");
            return null;
        }
        var upgrade = GetPlayerUpgradeInfo(upgradeId);
        if (upgrade is null) Log.Warning($"Inventory: purchase of unknown upgrade '{upgradeId}' refused.");
        return upgrade;
    }

    private void OnItemSoftBuy(string itemId, ItemElement? element)
    {
        var item = GetItemInfo(itemId);
        if (!isInitialized || item is null)
        {
            Log.Warning($"Inventory: purchase of item '{itemId}' refused: {(isInitialized ? "unknown item" : "the store is not initialised yet")}.");
            return;
        }
        AddItemToInventory(itemId);
        if (element.IsAlive()) element!.UpdateElementUI(item);
        SaveItemsData();
    }

    // Paid items and bundles need a payment service, which this game has not: the requests are accepted and do nothing.
    private void OnItemBuy(string itemId, ItemElement? element) { }

    private void OnBundleBuy(string bundleId) { }

    private void Unsubscribe()
    {
        UpgradeElement.OnUpgradeLevelUpEvent -= OnUpgradeLevelUp;
        UpgradeElement.OnUnlockMaxLevelEvent -= OnUnlockMaxLevel;
        ItemElement.OnItemBuyButtonClickedEvent -= OnItemBuy;
        ItemElement.OnItemSoftBuyButtonClickedEvent -= OnItemSoftBuy;
        BundleElement.OnBundleBuyButtonClickedEvent -= OnBundleBuy;
    }

    /// <summary>Forgets the process-wide store and every subscriber of the shop's events (between test runs).</summary>
    internal static void ResetStatics()
    {
        instance = null;
        OnCurrencyCountUpdatedEvent = null;
        OnCurrentSelectedItemChangedEvent = null;
        OnCurrencyNotEnoughtEvent = null;
        UpgradeElement.ResetEvents();
        ItemElement.ResetEvents();
        BundleElement.ResetEvents();
        UpgradeShopWindow.ResetEvents();
    }
}
