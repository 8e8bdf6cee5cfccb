/*
 * Starts stores against a LocalHttpServer and finds out which configuration won. Each source
 * carries its own title for the speed upgrade ("remote", "cached" or "built-in"), so the title
 * read back from the store names the source. The cache file is then compared with the text
 * expected in it, or checked to be absent.
 */
namespace Game.Tests.game.shop;

/// <summary>The configuration download against a local server: what is applied, and what is cached.</summary>
public class ConfigurationDownloadTests
{
    private const string CONFIG_PATH = "/inventory-config.json";

    private static LocalHttpServer Serving(int status, string body)
    {
        var server = new LocalHttpServer();
        server.Text(CONFIG_PATH, body, status, "application/json");
        return server;
    }

    /// <summary>
    /// The speed upgrade is the first in the test catalogue, hence index 0. The same title gives
    /// the same text, which lets the tests compare whole files with a fresh call.
    /// </summary>
    private static string Config(string speedTitle)
    {
        var config = ShopTestWorld.Catalogue();
        config.UpgradesInfo[0].upgradeTitle = speedTitle;
        return InventoryJson.WriteConfiguration(config);
    }

    /// <summary>
    /// The body decides, not the status: a readable configuration sent with a 500 is applied and
    /// cached like one sent with a 200.
    /// </summary>
    [Theory]
    [InlineData(200)]
    [InlineData(500)]
    public void An_answer_with_a_configuration_is_applied_and_cached(int status)
    {
        using var server = Serving(status, Config("remote"));
        using var world = new ShopTestWorld(Config("built-in"));
        var store = world.StartStore(url: server.Url(CONFIG_PATH));

        Assert.Equal("remote", store.GetPlayerUpgradeInfo("speed")!.UpgradeTitle);
        Assert.Equal(Config("remote"), File.ReadAllText(world.CachePath));
        Assert.Contains("RESPONSE \n" + Config("remote"), world.Host.Log.Messages);
    }

    /// <summary>
    /// The last case is valid JSON padded with 1,100,000 spaces, so only its size can get it
    /// refused.
    /// </summary>
    public static TheoryData<string, int, string> Unusable => new()
    {
        { "empty answer", 404, "" },
        { "not JSON", 200, "<html>maintenance</html>" },
        { "wrong shape", 200, "{\"UpgradesInfo\":{}}" },
        { "over the size cap", 200, "{\"UpgradesInfo\":[]," + new string(' ', 1_100_000) + "\"ItemsInfo\":[]}" },
    };

    [Theory]
    [MemberData(nameof(Unusable))]
    public void An_unusable_answer_falls_back_to_the_cache_and_leaves_it_alone(string what, int status, string body)
    {
        using var server = Serving(status, body);
        using var world = new ShopTestWorld(Config("built-in"));
        File.WriteAllText(world.CachePath, Config("cached"));
        var store = world.StartStore(url: server.Url(CONFIG_PATH));

        // Without this check the test would also pass if no request were made, since the cached
        // title would appear then too.
        Assert.True(!server.Requests.IsEmpty, $"{what}: the configuration was never asked for");
        Assert.Equal("cached", store.GetPlayerUpgradeInfo("speed")!.UpgradeTitle);
        Assert.Equal(Config("cached"), File.ReadAllText(world.CachePath));
    }

    [Fact]
    public void A_download_that_never_answers_times_out_and_the_built_in_configuration_applies()
    {
        using var server = new LocalHttpServer();
        server.Hold(CONFIG_PATH);
        using var world = new ShopTestWorld(Config("built-in"));
        InventoryManager? store = null;
        world.Host.Build(() =>
        {
            // Created by hand instead of through StartStore, because the time-out has to be set
            // before StartInit begins the download.
            store = InventoryStoreBuilder.Create(ShopTestWorld.Catalogue(), server.Url(CONFIG_PATH));
            store.downloadTimeoutSeconds = 0.3f;
        });
        store!.StartInit();
        world.Host.RunUntilOrThrow(() => store.isInitialized, "the store initialises after the time-out", maxFrames: 50_000_000);

        // The catalogue passed to Create has another title, so this one can only come from the
        // built-in configuration.
        Assert.Equal("built-in", store.GetPlayerUpgradeInfo("speed")!.UpgradeTitle);
        Assert.False(File.Exists(world.CachePath), $"{world.CachePath} is not written");
        Assert.Contains(world.Host.Log.Messages, m => m.Contains("the configuration download failed"));
    }
}
