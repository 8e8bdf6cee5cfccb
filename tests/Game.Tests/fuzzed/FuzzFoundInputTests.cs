/*
 * Feeds the three inventory readers JSON texts with a lone surrogate escape and expects each
 * reader to return null and the log to say why. The headless host is created before the test body,
 * so its log captures the refusals.
 */
using Engine;

namespace Game.Tests.Fuzzed;

/// <summary>Inputs that crashed the game's readers when fed through the fuzz targets (tests/Fuzz), cut down to what still failed.</summary>
public sealed class FuzzFoundInputTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The escape sits in an item id, a title, a property name, an upgrade id or a plain list
    /// entry. Each text goes to all three readers, whichever shape it has.
    /// </summary>
    [Theory]
    [InlineData("""{"ItemsInfo":[{"itemId":"\udc00"}]}""")]
    [InlineData("""{"UpgradesInfo":[{"upgradeId":"speed","upgradeTitle":"\ud800"}]}""")]
    [InlineData("""{"ItemsInfo":[{"itemId":"cart","itemParameters":{"\ud800":1}}]}""")]
    [InlineData("""[{"upgradeId":"\ud800x","currentUpgradeLevel":2}]""")]
    [InlineData("""["cart_red","\ud800"]""")]
    public void An_inventory_text_that_crashed_the_reader_is_refused_whole(string json)
    {
        Assert.Null(InventoryJson.ReadConfiguration(json, "fuzz"));
        Assert.Null(InventoryJson.ReadUpgradeLevels(json, "fuzz"));
        Assert.Null(InventoryJson.ReadOwnedItems(json, "fuzz"));
        Assert.Contains(_host.Log.Messages, m => m.Contains("Inventory: fuzz ignored: it is not valid JSON", StringComparison.Ordinal));
    }
}
