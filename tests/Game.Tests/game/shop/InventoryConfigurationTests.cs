/*
 * Feeds the store good and damaged texts as cache file, built-in configuration or saved levels,
 * then reads the catalogue back to see what was accepted. The order of fallback shows across the
 * tests: the cache, then the built-in configuration, then the definitions of the scene catalogue.
 * A text that cannot be read is dropped whole, while a bad entry in a readable list is dropped
 * alone. Cache files and preferences are written before StartStore, because the store reads them
 * while it initialises.
 */
using Engine;

namespace Game.Tests.game.shop;

/// <summary>Where the configuration comes from, and what happens to texts that are not what they should be.</summary>
public class InventoryConfigurationTests
{
    private static string ConfigWithSpeedTitle(string title)
    {
        var config = ShopTestWorld.Catalogue();
        config.UpgradesInfo[0].upgradeTitle = title;
        return InventoryJson.WriteConfiguration(config);
    }

    /// <summary>
    /// The damaged caches are, in order: empty, cut off, a list at the root, a number in place of
    /// the list, and a title with half a surrogate pair, which is valid as a JSON escape but not as
    /// text.
    /// </summary>
    [Theory]
    [InlineData("cached", "cached")]
    [InlineData("", "built-in")]
    [InlineData("{\"UpgradesInfo\": [", "built-in")]
    [InlineData("[1, 2]", "built-in")]
    [InlineData("{\"UpgradesInfo\": 5}", "built-in")]
    [InlineData("{\"UpgradesInfo\": [{\"upgradeId\": \"speed\", \"upgradeTitle\": \"\\ud800\"}]}", "built-in")]
    public void Without_an_answer_the_cache_applies_and_an_empty_or_unreadable_one_falls_back(string cache, string expectedTitle)
    {
        using var world = new ShopTestWorld(ConfigWithSpeedTitle("built-in"));
        // "cached" is only a marker for a complete configuration with that title; the other cases
        // are written to the file as they stand.
        File.WriteAllText(world.CachePath, cache == "cached" ? ConfigWithSpeedTitle("cached") : cache);
        var store = world.StartStore();

        Assert.Equal(expectedTitle, store.GetPlayerUpgradeInfo("speed")!.UpgradeTitle);
    }

    [Fact]
    public void An_unreadable_built_in_configuration_leaves_the_scene_definitions()
    {
        using var world = new ShopTestWorld("not json at all");
        var scene = ShopTestWorld.Catalogue();
        // The catalogue's own title is "SPEED"; a different one shows that the catalogue passed in
        // was used.
        scene.UpgradesInfo[0].upgradeTitle = "scene";
        var store = world.StartStore(scene);

        Assert.Equal("scene", store.GetPlayerUpgradeInfo("speed")!.UpgradeTitle);
        Assert.Contains(world.Host.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("the built-in configuration ignored"));
    }

    /// <summary>
    /// The cases cover negative prices and values, NaN given as a string, 1e999, which is valid
    /// JSON but too large for a double, a fractional level count and a title that is not a string.
    /// </summary>
    [Theory]
    [InlineData("\"upgradeLevelPrices\":[0,-5,20,30,40]")]
    [InlineData("\"upgradeLevelPrices\":[0,\"NaN\",20,30,40]")]
    [InlineData("\"upgradeLevelPrices\":[0,1e999,20,30,40]")]
    [InlineData("\"upgradeBasePrice\":-1")]
    [InlineData("\"upgradeLevelValues\":[1,-2,3,4,5]")]
    [InlineData("\"maxUpgradeLevel\":2.5")]
    [InlineData("\"upgradeTitle\":7")]
    public void An_upgrade_definition_with_a_bad_number_is_refused_alone(string badField)
    {
        // The bad field is appended last, so in the maxUpgradeLevel and upgradeTitle cases the
        // name occurs twice in the entry, first with a good value; the entry is refused all the
        // same.
        string entry = "{\"upgradeId\":\"speed\",\"upgradeTitle\":\"remote\",\"maxUpgradeLevel\":5," + badField + "}";
        string config = "{\"UpgradesInfo\":[" + entry + ",{\"upgradeId\":\"magnet\",\"upgradeTitle\":\"remote magnet\",\"maxUpgradeLevel\":3,\"upgradeLevelPrices\":[0,1,2],\"upgradeLevelValues\":[1,2,3]}]}";
        using var world = new ShopTestWorld(config);
        var store = world.StartStore();

        var speed = store.GetPlayerUpgradeInfo("speed")!;
        // Title and price both come from the scene, so nothing of the refused entry was taken
        // over, not even its valid title.
        Assert.Equal("SPEED", speed.UpgradeTitle);
        Assert.Equal(10.7f, speed.GetPriceForLevel(2));
        Assert.Equal("remote magnet", store.GetPlayerUpgradeInfo("magnet")!.UpgradeTitle);
        // Entries are counted from 0 in the log, so this is the speed entry; magnet, entry 1, was
        // applied above.
        Assert.Contains(world.Host.Log.Messages, m => m.Contains("entry 0 ignored"));
    }

    /// <summary>
    /// Each case spoils one field: a negative price, a NaN parameter, a currency type of 4 or a
    /// negative bundle value. Both results are checked each time, so the list a case does not
    /// mention must keep its scene definitions too.
    /// </summary>
    [Theory]
    [InlineData("{\"ItemsInfo\":[{\"itemId\":\"bow\",\"itemName\":\"Remote\",\"itemPrice\":-3}]}")]
    [InlineData("{\"ItemsInfo\":[{\"itemId\":\"bow\",\"itemName\":\"Remote\",\"itemParameters\":{\"damage\":\"NaN\"}}]}")]
    [InlineData("{\"ItemsInfo\":[{\"itemId\":\"bow\",\"itemName\":\"Remote\",\"itemCurrencyType\":4}]}")]
    [InlineData("{\"BundlesInfo\":[{\"bundleId\":\"small\",\"bundleValue\":-100}]}")]
    public void Items_and_bundles_with_bad_numbers_keep_their_scene_definitions(string config)
    {
        using var world = new ShopTestWorld(config);
        var store = world.StartStore();

        Assert.Equal("The bow", store.GetItemInfo("bow")!.ItemName);
        Assert.Equal(100f, store.GetBundle("small")!.BundleValue);
    }

    [Fact]
    public void A_configuration_replaces_only_catalogue_entries_and_keeps_the_first_of_a_repeated_id()
    {
        string config = "{\"UpgradesInfo\":[{\"upgradeId\":\"speed\",\"upgradeTitle\":\"first\",\"maxUpgradeLevel\":2,\"upgradeLevelPrices\":[0,3],\"upgradeLevelValues\":[1,9]},"
            + "{\"upgradeId\":\"speed\",\"upgradeTitle\":\"second\"},{\"upgradeId\":\"unknown\",\"upgradeTitle\":\"x\"}],"
            + "\"ItemsInfo\":[{\"itemId\":\"bow\",\"itemName\":\"Remote bow\",\"itemCurrencyType\":1,\"itemPrice\":2.5,\"itemType\":0,"
            + "\"itemParameters\":{\"damage\":7,\"speed\":1,\"critical_factor\":2},\"itemParametersMax\":{\"damage\":8,\"speed\":2,\"critical_factor\":4},\"ownedByDefault\":true}],"
            + "\"BundlesInfo\":[{\"bundleId\":\"large\",\"bundleValue\":5000}]}";
        using var world = new ShopTestWorld(config);
        var store = world.StartStore();

        var speed = store.GetPlayerUpgradeInfo("speed")!;
        Assert.Equal("first", speed.UpgradeTitle);
        Assert.Equal(2, speed.MaxUpgradeLevel);
        Assert.Equal(9, speed.GetValueForLevel(2));
        // An id that the scene catalogue lacks is not added, so the count stays at speed and
        // magnet.
        Assert.Null(store.GetPlayerUpgradeInfo("unknown"));
        Assert.Equal(2, store.upgradesInfo.Count);
        var bow = store.GetItemInfo("bow")!;
        // In the JSON the enums are numbers: itemCurrencyType 1 is read as Paid and itemType 0 as
        // Consumable.
        Assert.Equal(("Remote bow", ItemPriceType.Paid, 2.5f, ItemType.Consumable, true), (bow.ItemName, bow.PriceType, bow.ItemPrice, bow.Type, bow.IsItemOwnedByDefault));
        Assert.Equal((7f, 8f), (bow.GetValueForParameter("damage"), bow.GetMaxValueForParameter("damage")));
        Assert.Equal(5000f, store.GetBundle("large")!.BundleValue);
        // The remote entry marks the bow as owned by default, which makes it the selected item
        // although the sling comes first in the catalogue.
        Assert.Equal("bow", store.CurrentSelectedItem);
        Assert.Contains(world.Host.Log.Messages, m => m.Contains("defines upgrade 'speed' more than once"));
    }

    [Fact]
    public void A_repeated_catalogue_id_keeps_the_first_component()
    {
        using var world = new ShopTestWorld("{}");
        var catalogue = ShopTestWorld.Catalogue();
        // The repeated entries differ from the first ones: this one has 2 levels instead of 5, so
        // the level count below tells which was kept.
        catalogue.UpgradesInfo.Add(ShopTestWorld.Upgrade("speed", 2, [0f, 1f], [1, 2]));
        catalogue.ItemsInfo.Add(ShopTestWorld.Item("bow", 1));
        var store = world.StartStore(catalogue);

        Assert.Equal(["speed", "magnet"], store.upgradesInfo.Select(u => u.UpgradeId));
        Assert.Equal(5, store.GetPlayerUpgradeInfo("speed")!.MaxUpgradeLevel);
        Assert.Equal(3, store.itemsInfo.Count);
        Assert.Contains(world.Host.Log.Messages, m => m.Contains("upgrade id 'speed' appears more than once"));
        // The saved levels hold one "upgradeId" for each upgrade kept: 2 for speed and magnet,
        // where a surviving duplicate would make it 3.
        Assert.Equal(2, System.Text.RegularExpressions.Regex.Matches(Prefs.GetString("inventory-config"), "upgradeId").Count);
    }

    [Theory]
    [InlineData("{broken")]
    [InlineData("{\"upgradeId\":\"speed\"}")]
    public void Unreadable_saved_levels_are_logged_left_in_storage_and_the_levels_stay_at_1(string stored)
    {
        using var world = new ShopTestWorld();
        world.Host.Runtime.Prefs.SetString("inventory-config", stored);
        var store = world.StartStore();

        Assert.Equal(1, store.GetPlayerUpgradeInfo("speed")!.CurrentUpgradeLevel);
        // A first run saves level 1 for each upgrade; here that write must not happen, or the
        // stored text would be lost.
        Assert.Equal(stored, Prefs.GetString("inventory-config"));
        Assert.Contains(world.Host.Log.Messages, m => m.Contains("the saved upgrade levels ignored"));
    }

    [Fact]
    public void Saved_level_entries_of_the_wrong_shape_are_skipped_and_the_rest_apply()
    {
        using var world = new ShopTestWorld();
        // The speed level is a string and is skipped, leaving level 1. Magnet appears twice and
        // the first entry counts; level 3 is within its range, so it is not refused for its size.
        world.Host.Runtime.Prefs.SetString("inventory-config", "[{\"upgradeId\":\"speed\",\"currentUpgradeLevel\":\"4\"},{\"upgradeId\":\"magnet\",\"currentUpgradeLevel\":2},{\"upgradeId\":\"magnet\",\"currentUpgradeLevel\":3}]");
        var store = world.StartStore();

        Assert.Equal(1, store.GetPlayerUpgradeInfo("speed")!.CurrentUpgradeLevel);
        Assert.Equal(2, store.GetPlayerUpgradeInfo("magnet")!.CurrentUpgradeLevel);
    }
}
