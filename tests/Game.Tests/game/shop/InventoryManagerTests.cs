/*
 * Checks the running store: upgrades, currency, item selection, ownership, saved data and its life
 * across runs and scenes. Purchases are made the way the interface makes them: an UpgradeElement
 * or ItemElement raises a request, and the store reacts without being passed to it. Results are
 * read from the store, from the static InventoryManager events and from the preferences. In the
 * test catalogue, speed has 5 levels priced 0, 10.7, 20, 30 and 40, and magnet has 3 levels.
 */
using Engine;

namespace Game.Tests.game.shop;

public class InventoryManagerTests
{
    /// <summary>
    /// Needs a host that is already running, so tests call it after creating their ShopTestWorld.
    /// The id is the element's only link to an upgrade.
    /// </summary>
    private static UpgradeElement ElementFor(string upgradeId)
    {
        var element = new GameObject("element").AddComponent<UpgradeElement>();
        element.upgradeId = upgradeId;
        return element;
    }

    [Fact]
    public void First_run_without_network_or_cache_uses_the_built_in_configuration_and_saves_level_1()
    {
        var builtIn = ShopTestWorld.Catalogue();
        builtIn.UpgradesInfo[0].upgradeTitle = "Built-in speed";
        // Prices differ from the scene catalogue too, so the 5 read below shows that the whole
        // entry was replaced, not just the title.
        builtIn.UpgradesInfo[0].upgradeLevelPrices = [0f, 5f, 6f, 7f, 8f];
        using var world = new ShopTestWorld(InventoryJson.WriteConfiguration(builtIn));
        var store = world.StartStore();

        var speed = store.GetPlayerUpgradeInfo("speed")!;
        Assert.Equal("Built-in speed", speed.UpgradeTitle);
        Assert.Equal(5f, speed.GetPriceForLevel(2));
        // Level 1 is written during initialisation, before anything is bought.
        Assert.Equal("[{\"upgradeId\":\"speed\",\"currentUpgradeLevel\":1},{\"upgradeId\":\"magnet\",\"currentUpgradeLevel\":1}]",
            Prefs.GetString("inventory-config"));
        Assert.False(File.Exists(world.CachePath), $"{world.CachePath} is not written");
        Assert.Contains("Starting Inventory Configuration Web Request...", world.Host.Log.Messages);
        // The RESPONSE line is logged even though the download brought nothing.
        Assert.Contains(world.Host.Log.Messages, m => m.StartsWith("RESPONSE \n", StringComparison.Ordinal));
    }

    /// <summary>
    /// Level 2 costs 10.7. A balance of 10 is below it and is refused; 11 is enough and pays
    /// floor(10.7) = 10, leaving 1.
    /// </summary>
    [Theory]
    [InlineData(10, false, 10, 1)]
    [InlineData(11, true, 1, 2)]
    public void A_level_up_charges_whole_units_and_is_refused_below_the_price(int balance, bool accepted, int balanceAfter, int levelAfter)
    {
        using var world = new ShopTestWorld();
        var store = world.StartStore();
        store.Currency = balance;
        var shortfalls = new List<int>();
        var balances = new List<int>();
        // Subscribed after the balance is set, so the lists record only what the level-up itself
        // raises.
        InventoryManager.OnCurrencyNotEnoughtEvent += shortfalls.Add;
        InventoryManager.OnCurrencyCountUpdatedEvent += balances.Add;

        ElementFor("speed").RaiseLevelUp();

        var speed = store.GetPlayerUpgradeInfo("speed")!;
        Assert.Equal(levelAfter, speed.CurrentUpgradeLevel);
        Assert.Equal(balanceAfter, store.Currency);
        // The missing 0.7 is reported as 0, because the event carries whole units.
        Assert.Equal(accepted ? [] : [0], shortfalls);
        Assert.Equal(accepted ? [1] : [], balances);
        Assert.Contains($"\"currentUpgradeLevel\":{levelAfter}", Prefs.GetString("inventory-config"));
    }

    [Fact]
    public void Unlocking_the_maximum_from_level_2_charges_the_remaining_levels()
    {
        using var world = new ShopTestWorld();
        var store = world.StartStore();
        var speed = store.GetPlayerUpgradeInfo("speed")!;
        speed.LevelUp();
        store.Currency = 100;

        // From level 2 the levels 3, 4 and 5 remain: 20 + 30 + 40 = 90, which leaves 10 of the
        // 100.
        Assert.Equal(90f, speed.GetPriceForMaxLevel());
        ElementFor("speed").RaiseUnlockMax();

        Assert.Equal(5, speed.CurrentUpgradeLevel);
        Assert.True(speed.IsMaxLevel, "speed is max level");
        Assert.Equal(10, store.Currency);
        Assert.Equal(0f, speed.GetPriceForMaxLevel());
    }

    [Fact]
    public void At_the_maximum_a_level_up_changes_nothing_and_unlocking_writes_the_balance_back()
    {
        using var world = new ShopTestWorld();
        var store = world.StartStore();
        var magnet = store.GetPlayerUpgradeInfo("magnet")!;
        magnet.MaxLevelUp();
        store.Currency = 7;
        var balances = new List<int>();
        InventoryManager.OnCurrencyCountUpdatedEvent += balances.Add;

        ElementFor("magnet").RaiseLevelUp();
        Assert.Empty(balances);
        // Unlike a level-up, unlocking at the maximum still goes through with a price of 0, so the
        // unchanged balance of 7 is announced once.
        ElementFor("magnet").RaiseUnlockMax();

        Assert.Equal([7], balances);
        Assert.Equal(3, magnet.CurrentUpgradeLevel);
        Assert.Equal(7, store.Currency);
    }

    /// <summary>
    /// Levels below 1 count as 1, which is free, and levels above 5 count as 5: level 8 gives price
    /// 40 and value 5, level -4 gives 0 and 1.
    /// </summary>
    [Theory]
    [InlineData(0, 0f, 1)]
    [InlineData(1, 0f, 1)]
    [InlineData(2, 10.7f, 2)]
    [InlineData(5, 40f, 5)]
    [InlineData(8, 40f, 5)]
    [InlineData(-4, 0f, 1)]
    public void Level_prices_and_values_are_clamped_to_the_level_range(int level, float price, int value)
    {
        using var world = new ShopTestWorld();
        var speed = world.StartStore().GetPlayerUpgradeInfo("speed")!;
        Assert.Equal(price, speed.GetPriceForLevel(level));
        Assert.Equal(value, speed.GetValueForLevel(level));
    }

    [Fact]
    public void Upgrade_value_of_the_current_level_is_reported_by_id()
    {
        using var world = new ShopTestWorld();
        var store = world.StartStore();
        store.GetPlayerUpgradeInfo("magnet")!.LevelUp();
        Assert.Equal(20, store.GetCurrentValueForUpgrade("magnet"));
        // An unknown id gives 0, not an exception.
        Assert.Equal(0, store.GetCurrentValueForUpgrade("nothing"));
    }

    [Theory]
    [InlineData(false, "sling")]
    [InlineData(true, "bow")]
    public void The_selected_item_defaults_to_the_first_owned_by_default_else_the_first(bool bowOwnedByDefault, string expected)
    {
        // The flag is set in both the configuration and the scene catalogue, because an accepted
        // configuration entry replaces the scene's.
        using var world = new ShopTestWorld(InventoryJson.WriteConfiguration(ShopTestWorld.Catalogue(bowOwnedByDefault)));
        var store = world.StartStore(ShopTestWorld.Catalogue(bowOwnedByDefault));
        Assert.Equal(expected, store.CurrentSelectedItem);
    }

    [Fact]
    public void Selecting_stores_the_item_and_an_empty_id_changes_nothing()
    {
        using var world = new ShopTestWorld();
        var store = world.StartStore();
        var changes = new List<string>();
        InventoryManager.OnCurrentSelectedItemChangedEvent += changes.Add;

        store.CurrentSelectedItem = "staff";
        store.CurrentSelectedItem = "";

        Assert.Equal("staff", store.CurrentSelectedItem);
        Assert.Equal("staff", Prefs.GetString("current-item"));
        // The empty id raises no event either; the list holds just the one real change.
        Assert.Equal(["staff"], changes);
    }

    /// <summary>
    /// The stored list has no influence here, whether it names one item, none, or cannot be read:
    /// the three catalogue items are owned after initialisation.
    /// </summary>
    [Theory]
    [InlineData("[\"bow\"]")]
    [InlineData("[]")]
    [InlineData("{not json")]
    [InlineData("{\"bow\":1}")]
    public void After_init_every_catalogue_item_is_owned_and_the_stored_list_is_left_alone(string stored)
    {
        using var world = new ShopTestWorld();
        world.Host.Runtime.Prefs.SetString("items-saved-data", stored);
        var store = world.StartStore();

        Assert.All(new[] { "sling", "bow", "staff" }, id => Assert.True(store.IsItemOwned(id)));
        // AddItemToInventory returns false for an item already owned and true for a new id, even
        // one outside the catalogue. Neither call writes the stored list.
        Assert.False(store.AddItemToInventory("bow"));
        Assert.True(store.AddItemToInventory("spare"));
        Assert.Equal(stored, Prefs.GetString("items-saved-data"));
    }

    [Fact]
    public void Buying_an_item_with_in_game_currency_charges_nothing_and_saves_the_owned_list()
    {
        using var world = new ShopTestWorld();
        var store = world.StartStore();
        store.Currency = 5;
        var element = new GameObject("item").AddComponent<ItemElement>();
        element.itemId = "staff";

        element.RaiseSoftBuy();

        Assert.Equal(5, store.Currency);
        // The purchase saves the complete list of owned items, not just the staff; the others are
        // in it because initialisation made them owned.
        Assert.Equal("[\"sling\",\"bow\",\"staff\"]", Prefs.GetString("items-saved-data"));
    }

    [Fact]
    public void Saved_levels_come_back_in_the_next_run_within_the_level_range()
    {
        // Both worlds share this folder, which stands for the same player starting the game twice.
        var userDir = Path.Combine(Path.GetTempPath(), "shop-user-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var first = new ShopTestWorld(userDir: userDir))
            {
                first.StartStore();
                // Written after the start, because initialisation saves its own levels under this
                // key. Save puts the text on disk before the first world closes.
                first.Host.Runtime.Prefs.SetString("inventory-config",
                    "[{\"upgradeId\":\"speed\",\"currentUpgradeLevel\":3},{\"upgradeId\":\"magnet\",\"currentUpgradeLevel\":99},{\"upgradeId\":\"gone\",\"currentUpgradeLevel\":2}]");
                first.Host.Runtime.Prefs.Save();
            }
            // Declared inside the try block, so this world is disposed before the finally block
            // deletes its folder.
            using var second = new ShopTestWorld(userDir: userDir);
            var store = second.StartStore();

            Assert.Equal(3, store.GetPlayerUpgradeInfo("speed")!.CurrentUpgradeLevel);
            // The saved 99 is cut to magnet's maximum of 3, and the entry for the unknown "gone"
            // is passed over.
            Assert.Equal(3, store.GetPlayerUpgradeInfo("magnet")!.CurrentUpgradeLevel);
            Assert.True(store.GetPlayerUpgradeInfo("magnet")!.IsMaxLevel);
        }
        finally
        {
            ShopTestWorld.TryDelete(userDir);
        }
    }

    [Fact]
    public void A_second_store_leaves_the_first_in_use()
    {
        using var world = new ShopTestWorld();
        var first = world.StartStore();
        world.Host.Build(() => InventoryStoreBuilder.Create(ShopTestWorld.Catalogue(), ShopTestWorld.UNREACHABLE_URL));
        world.Host.Tick();

        Assert.Same(first, InventoryManager.instance);
        first.Currency = 20;
        // The request reaches stores through a static channel, so a second store that listened as
        // well would charge twice.
        ElementFor("speed").RaiseLevelUp();
        Assert.Equal(10, first.Currency); // one store handled it: 20 - floor(10.7)
    }

    [Fact]
    public void The_store_survives_a_scene_change()
    {
        using var world = new ShopTestWorld();
        var store = world.StartStore();
        world.Host.Build(() => new GameObject("next scene"), "Next");
        world.Host.Tick();
        // Destroying an engine object does not turn a C# reference to it into null, so the store
        // is asked whether it is alive.
        Assert.True(store.IsAlive(), "store is alive");
        Assert.Same(store, InventoryManager.instance);
    }
}
