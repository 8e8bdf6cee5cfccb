/*
 * Takes the bonus ride from the menu entry to its scene and back, with the bundle coming from the
 * build's content folder, a local server or the cache. Each test starts a ContentGameHost, presses
 * the entry's button and steps frames until a scene or message appears. ServerData writes a
 * profile that points at the test's own server. Folders made through the helpers are collected in
 * one list and deleted after the server is closed.
 */
using Engine;
using Orvane.AppUpdates.API;

namespace Game.Tests.game.bonus;

public sealed class NightRideTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so the folder list and the server belong to
    /// one case alone.
    /// </summary>
    private readonly List<string> _folders = new();
    private readonly GameContentServer _server = new();

    public void Dispose()
    {
        _server.Dispose();
        foreach (var f in _folders) ContentGameHost.DeleteFolder(f);
    }

    private string Temp(string prefix)
    {
        var f = ContentGameHost.TempFolder(prefix);
        _folders.Add(f);
        return f;
    }

    private static byte[] ShippedBundle => File.ReadAllBytes(Path.Combine(ContentGameHost.GameData, "Content", NightRideScene.BUNDLE_FILE));

    /// <summary>
    /// The default settings list no versions, so no update is on offer. The double dollar sign
    /// makes single braces plain JSON and double braces the inserted values.
    /// </summary>
    private string ServerData(string settingsXml = "<settings><versions/></settings>")
    {
        _server.Add("/settings.xml", settingsXml);
        var data = ContentGameHost.DataWithProfile($$"""
            { "target": "Other", "onlineSettings": true, "onlineSettingsURL": "{{_server.Base}}settings.xml",
              "assetBundleServerURL": "{{_server.Base}}bundles/", "cacheWithVersion": 1, "startScene": "MenuScene",
              "vr": "None", "enableVRAtStart": false }
            """);
        _folders.Add(data);
        return data;
    }

    /// <summary>
    /// Leaves the game in the ride scene. The 600 frames are enough for a download too, since each
    /// Tick waits for transfers.
    /// </summary>
    private static void RideIn(ContentGameHost game)
    {
        game.RunToMenu();
        game.Entry.button!.OnClick.Invoke();
        Assert.True(game.RunUntil(() => SceneManager.ActiveSceneName == NightRideScene.NAME, 600), "the night ride did not load");
    }

    [Fact]
    public void The_embedded_default_rides_the_night_ride_from_its_content_folder_and_comes_back_to_the_menu()
    {
        using var game = new ContentGameHost(ContentGameHost.GameData, Temp("user-"));
        RideIn(game);
        // Kept in a local because the menu is built anew on the way back, after which game.Entry
        // is a different object.
        var loader = game.Entry.loader!;
        Assert.True(loader.IsAlive(), "the loader stays for the ride");

        var rider = Camera.Main;
        Assert.NotNull(rider);
        Assert.Equal("Rider", rider.Name);
        var cart = GameObject.FindObjectOfType<TrackCart>()!;
        float started = Time.RealTime;
        game.Tick(120);
        Assert.True(cart.Distance > 5f, "the cart rides");
        Assert.True(RenderSettings.Fog);
        Assert.NotNull(GameObject.Find("Lantern 3"));

        Assert.True(game.RunUntil(() => SceneManager.ActiveSceneName == "MenuScene", 60 * 120), "back to the menu at the end");
        // Measured from just after the ride scene became active; the two bounds catch a ride cut
        // short as well as one that drags on.
        Assert.InRange(Time.RealTime - started, 45f, 90f);
        // Two more frames after the menu appears give the loader time to release the bundle and go
        // away.
        game.Tick(2);
        Assert.Empty(ContentBundle.AllLoaded);
        Assert.False(loader.IsAlive());
        Assert.Equal(UpdateStatus.LatestVersion, orvaneAppUpdates.latestUpdateStatus);
    }

    [Fact]
    public void Escape_leaves_the_night_ride_for_the_menu_before_the_end()
    {
        using var game = new ContentGameHost(ContentGameHost.GameData, Temp("user-"));
        RideIn(game);
        game.Tick(60);
        game.Host.Input.PressKey(KeyCode.Escape);
        // The ride itself lasts most of a minute; a second after the press the rider is in the menu.
        Assert.True(game.RunUntil(() => SceneManager.ActiveSceneName == "MenuScene", 60), "Escape took the rider back to the menu");
    }

    [Fact]
    public void From_a_content_server_it_loads_once_and_from_the_cache_on_the_next_run_without_the_server()
    {
        _server.Add("/bundles/" + NightRideScene.BUNDLE_FILE, ShippedBundle);
        var data = ServerData();
        var user = Temp("user-");

        // The first game must be disposed before the second starts, as they share static state.
        // The user folder is what carries the cache from one to the other.
        using (var first = new ContentGameHost(data, user, "Server"))
        {
            RideIn(first);
            // The suffix keeps the settings.xml requests out of the count.
            Assert.Single(_server.Requests, r => r.EndsWith(".bundle", StringComparison.Ordinal));
        }

        // With the server gone, the second ride can only come from what the first run stored in
        // the user folder.
        _server.Dispose();
        using var second = new ContentGameHost(data, user, "Server");
        RideIn(second);
        Assert.NotNull(GameObject.Find("Moon"));
    }

    /// <summary>
    /// The host runs as version 1.0.0. In the first row the newest version is the same, so the
    /// plain failure is shown; in the second the minimum 1.5.0 lies above it, so the player is
    /// asked to update.
    /// </summary>
    [Theory]
    [InlineData("<version version=\"1.0.0\" store_url=\"https://store.test/app\"/>", BonusRideEntry.MSG_FAILED)]
    [InlineData("<version version=\"2.0.0\" min_version=\"1.5.0\" store_url=\"https://store.test/app\"/>", BonusRideEntry.MSG_UPDATE)]
    public void A_bundle_that_cannot_be_loaded_tells_the_player_and_asks_for_an_update_when_one_is_required(string entry, string message)
    {
        _server.Add("/bundles/" + NightRideScene.BUNDLE_FILE, "down", status: 500);
        using var game = new ContentGameHost(ServerData($"<settings><versions>{entry}</versions></settings>"), Temp("user-"), "Server");
        game.RunToMenu();
        game.Entry.button!.OnClick.Invoke();

        Assert.True(game.RunUntil(() => game.Entry.status!.Value == message, 600), message);
        Assert.Equal("MenuScene", SceneManager.ActiveSceneName);
        // The button works again and the progress display is hidden, so the player can retry from
        // the menu.
        Assert.True(game.Entry.button.Interactable);
        Assert.False(game.Entry.progressRoot!.ActiveSelf);
    }
}
