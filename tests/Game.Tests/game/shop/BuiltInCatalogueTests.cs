/*
 * Starts a store from the configuration file that ships with the game and checks that its content
 * is usable. The first test points the download at an unreachable address, so the shipped file has
 * to supply the catalogue; the second uses the default address, a file URL, and compares the
 * cached copy with the shipped text. The store instance is static, so both tests reset it before
 * building a host and again at the end.
 */
using Engine;

namespace Game.Tests.game.shop;

/// <summary>The game's own catalogue, as shipped in the data folder.</summary>
public class BuiltInCatalogueTests
{
    [Fact]
    public void The_shipped_configuration_is_complete_and_builds_a_started_store()
    {
        InventoryManager.ResetStatics();
        using var host = new HeadlessHost();
        InventoryManager? store = null;
        host.Build(() => store = InventoryStoreBuilder.EnsureStore(ShopTestWorld.UNREACHABLE_URL));
        // Initialisation finishes only after the download attempt has ended, so frames are run
        // until then instead of for a fixed count.
        host.RunUntilOrThrow(() => store!.isInitialized, "the store initialises", maxFrames: 50_000_000);

        // Every entry of the shipped file is accepted (the download itself fails here: nothing listens).
        Assert.DoesNotContain(host.Log.Entries, e => e.Level != LogLevel.Info && e.Message.StartsWith("Inventory", StringComparison.Ordinal)
            && !e.Message.Contains("download failed", StringComparison.Ordinal));
        Assert.True(store!.upgradesInfo.Count >= 3);
        Assert.All(store.upgradesInfo, u =>
        {
            // At least two levels are needed for the value comparison below to compare different
            // levels.
            Assert.True(u.MaxUpgradeLevel >= 2);
            // This price is the sum over the levels still to be bought, so it is above zero only
            // while the upgrade is below its maximum.
            Assert.True(u.GetPriceForMaxLevel() > 0);
            Assert.True(u.GetValueForLevel(u.MaxUpgradeLevel) > u.GetValueForLevel(1));
        });
        Assert.True(store.itemsInfo.Count >= 3);
        Assert.All(store.itemsInfo, i =>
        {
            Assert.NotNull(i.ItemPreview);
            foreach (var key in new[] { "damage", "speed", "critical_factor" })
                Assert.InRange(i.GetValueForParameter(key), 0.1f, i.GetMaxValueForParameter(key));
        });
        Assert.True(store.bundles.Count >= 2);
        // With a store already present, EnsureStore returns that one and builds no second.
        Assert.Same(store, InventoryStoreBuilder.EnsureStore(ShopTestWorld.UNREACHABLE_URL));
        InventoryManager.ResetStatics();
    }

    [Fact]
    public void The_game_downloads_the_embedded_default_file_and_caches_it()
    {
        InventoryManager.ResetStatics();
        using var host = new HeadlessHost();
        InventoryManager? store = null;
        host.Build(() => store = InventoryStoreBuilder.EnsureStore());
        host.RunUntilOrThrow(() => store!.isInitialized, "the store initialises", maxFrames: 50_000_000);

        var shipped = File.ReadAllText(Path.Combine(Application.DataPath, "inventory-config.json"));
        Assert.StartsWith("file://", store!.downloadURL);
        // The cache holds the downloaded text unchanged, not a rewritten form of it.
        Assert.Equal(shipped, File.ReadAllText(Path.Combine(Application.CachePath, "inventory-config.json")));
        Assert.DoesNotContain(host.Log.Messages, m => m.Contains("download failed"));
        InventoryManager.ResetStatics();
    }
}
