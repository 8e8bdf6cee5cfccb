/*
 * Checks the promotion tile as the player meets it: loading an entry and its picture, sharing
 * downloads between tiles, failing, hiding in VR, and being pressed. A test prepares the server
 * and starts PromoHost, then BuildMenu creates a scene with tiles, and Settle runs frames until
 * enough of them have reported success or failure. Tiles take their entries from the static
 * CrossPromoData, and share pictures through the static caches of CrossPromoTile. Entries and a
 * replacement provider must therefore be in place before the menu is built.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Orvane.Internal;
using Orvane.Tests.TestSupport;
using Orvane.Tests.vr;
using Orvane.UniversalInput;
using Sdk.Analytics;

namespace Orvane.Tests.Promo;

public class CrossPromoTileTests : IDisposable
{
    private static readonly Color32 Teal = new(20, 160, 150);
    /// <summary>
    /// Has the same 3 by 2 shape that pictures are cropped to.
    /// </summary>
    private static readonly Vector2 TileSize = new(300, 200);
    /// <summary>Where the first tile of a menu is on the 1280 × 720 screen.</summary>
    private static readonly Vector2 FirstTile = new(640, 360);

    private readonly PromoHost _promo = new();

    public void Dispose() => _promo.Dispose();

    /// <summary>A menu scene: an overlay canvas with a "Play" button left of the tiles, and an event system.</summary>
    private sealed class Menu
    {
        /// <summary>
        /// This and the other fields are filled by BuildMenu inside the scene callback and are null
        /// before it.
        /// </summary>
        public EventSystem Events = null!;
        public Canvas Canvas = null!;
        public Button Play = null!;
        public readonly List<UITileAd> Tiles = new();
        /// <summary>
        /// Holds the index of a tile once for each time it loaded, so a tile shown twice is listed
        /// twice. Failed works the same way, and Settle relies on both.
        /// </summary>
        public readonly List<int> Loaded = new();
        public readonly List<int> Failed = new();

        public UITileAd Tile => Tiles[0];
        /// <summary>
        /// The promotion part sits on the same object as the UITileAd and holds the entry, its link
        /// and the picture's address.
        /// </summary>
        public CrossPromoTile Content(int i = 0) => Tiles[i].GetComponent<CrossPromoTile>()!;
    }

    /// <summary>
    /// Can be called again with another scene name, which gives a new Menu with empty lists; tests
    /// use this to see what a later menu takes from the caches.
    /// </summary>
    private Menu BuildMenu(int tiles = 1, string scene = "Menu")
    {
        var menu = new Menu();
        _promo.Host.Build(() =>
        {
            menu.Events = UIFactory.CreateEventSystem();
            menu.Canvas = UIFactory.CreateCanvas();
            menu.Play = UIFactory.CreateButton(menu.Canvas.Transform, "Play", "Play", new Vector2(160, 60));
            // Left of the tiles, so that the right arrow leads from here to the first tile in the
            // keyboard test.
            menu.Play.RectTransform.AnchoredPosition = new Vector2(-400, 0);
            // Tiles are 300 wide and placed 320 apart, so they do not overlap and a tap on one
            // cannot hit its neighbour.
            for (int i = 0; i < tiles; i++) AddTile(menu, new Vector2(i * 320, 0));
        }, scene);
        return menu;
    }

    private static UITileAd AddTile(Menu menu, Vector2 at)
    {
        var tile = CrossPromoTilePrefab.Create(menu.Canvas.Transform, TileSize, "Tile" + menu.Tiles.Count);
        tile.GetComponent<RectTransform>()!.AnchoredPosition = at;
        // Taken before the tile is added, so it equals the tile's place in Tiles. Each listener
        // keeps its own copy, and being attached during the build it also hears an early result.
        int index = menu.Tiles.Count;
        tile.OnLoaded.AddListener(() => menu.Loaded.Add(index));
        tile.OnFailed.AddListener(() => menu.Failed.Add(index));
        menu.Tiles.Add(tile);
        return tile;
    }

    /// <summary>
    /// The expected number is the total since the menu was built, successes and failures together.
    /// A second wait on the same menu after one result has to ask for 2.
    /// </summary>
    private void Settle(Menu menu, int expected)
        => Assert.True(_promo.Fw.RunUntil(() => menu.Loaded.Count + menu.Failed.Count >= expected, 600), "the tiles did not settle");

    /// <summary>
    /// Serves each picture and names it in a numbered promotion line. The numbers start at 1 and
    /// have no gap, because reading stops at the first missing line. Ordered mode makes "App 1" the
    /// first entry handed out, where a random start would make the title checks fail now and then.
    /// </summary>
    private void StartWithImages(params (string Name, byte[] Png)[] images)
    {
        var lines = new List<(string, string)> { ("orvane_promo_mode", "ordered") };
        for (int i = 0; i < images.Length; i++)
        {
            _promo.Server.Bytes("/img/" + images[i].Name, images[i].Png);
            lines.Add(("orvane_promo_" + (i + 1), $"App {i + 1},{_promo.Server.Url("/img/" + images[i].Name)},com.app{i + 1},new"));
        }
        _promo.Start("", lines.ToArray());
    }

    /// <summary>
    /// Counts how often a picture was really downloaded, which is how the tests tell a cache hit
    /// from a new transfer.
    /// </summary>
    private int ImageRequests(string name) => _promo.Requests().Count(r => r == "/img/" + name);

    /// <summary>
    /// A hidden tile keeps its object active and only turns off its picture and its button, so both
    /// are looked at.
    /// </summary>
    private static bool Shown(UITileAd tile) => tile.imgTile!.Enabled && tile.imgTile.GetComponent<Button>()!.Interactable;

    /// <summary>Hands out the given entries first, then nothing (so the feed comes next).</summary>
    private sealed class FixedEntries(params CrossPromoEntry[] entries) : IRealTimeTarvoProvider
    {
        /// <summary>
        /// Entries are taken from the front, one for each request, and the callback runs before
        /// LoadAd returns.
        /// </summary>
        private readonly Queue<CrossPromoEntry> _left = new(entries);
        public void LoadAd(Action<CrossPromoEntry>? succeeded, Action<string>? failed)
        {
            if (_left.TryDequeue(out var entry)) succeeded?.Invoke(entry);
            else failed?.Invoke("none left");
        }
    }

    // ---- showing an entry ----

    [Fact]
    public void A_tile_shows_its_entry_with_the_image_cropped_to_3_by_2_and_reports_the_impression()
    {
        // Twice as wide as high, so the sides have to be cut to reach 3 by 2.
        StartWithImages(("wide.png", TestImages.Png(600, 300, Teal)));
        var menu = BuildMenu();
        Settle(menu, 1);

        var tile = menu.Tile;
        Assert.Equal(new[] { 0 }, menu.Loaded);
        Assert.True(Shown(tile));
        Assert.Equal("App 1", tile.txtTitle!.Value);
        Assert.Equal("new", tile.txtHint!.Value);
        Assert.All(tile.Transform.Children, c => Assert.True(c.GameObject.ActiveSelf));
        var sprite = tile.imgTile!.Sprite!;
        Assert.Equal(new Rect(75, 0, 450, 300), sprite.Rect);
        Assert.Equal((new Vector2(0.5f, 0.5f), 100f), (sprite.Pivot, sprite.PixelsPerUnit));
        // The picture's address is the key, which is how tiles with other titles find the same
        // sprite.
        Assert.Same(sprite, CrossPromoTile.spriteCache[_promo.Server.Url("/img/wide.png")]);
        Assert.StartsWith("https://play.google.com/store/apps/details?id=com.app1&", menu.Content().url);
        Assert.Contains("ON GOT CP", _promo.Fw.Log.Messages);

        var scene = SceneManager.ActiveScene;
        // Keeps the three events of showing a tile and drops the rest, so that the comparison
        // checks their order as well.
        var names = _promo.Analytics.Events.Select(e => e.Name).Where(n => n is "orvane_show_tile" or "orvane_ad_impression" or "tarvo_impression");
        Assert.Equal(new[] { "orvane_show_tile", "orvane_ad_impression", "tarvo_impression" }, names);
        // The line gave no customer, so the tile event reports "-" in its place.
        Assert.Equal(new[]
        {
            EventParameter.Text("provider", "crosspromo"), EventParameter.Text("customer", "-"),
            EventParameter.Text("scene", "Menu"), EventParameter.Int("scene_number", scene.BuildIndex),
        }, _promo.Analytics.Last("orvane_show_tile"));
        Assert.Contains(EventParameter.Text("paid", "False"), _promo.Analytics.Last("orvane_ad_impression"));
        Assert.Contains(EventParameter.Text("title", "App 1"), _promo.Analytics.Last("tarvo_impression"));
    }

    /// <summary>
    /// The largest 3 by 2 part is taken from the middle. At 600 × 300 it is 300 · 1.5 = 450 wide
    /// and starts at (600 − 450) / 2 = 75; at 300 × 600 it is 200 high and starts at 200. At 601 ×
    /// 300 the start would be 75.5 and is rounded down to 75, so it falls on a whole pixel.
    /// </summary>
    [Theory]
    [InlineData(600, 300, 75, 0, 450, 300)]
    [InlineData(300, 300, 0, 50, 300, 200)]
    [InlineData(450, 300, 0, 0, 450, 300)]
    [InlineData(300, 600, 0, 200, 300, 200)]
    [InlineData(601, 300, 75, 0, 450, 300)]
    public void Images_are_cropped_to_their_centred_3_by_2_part(int w, int h, float x, float y, float cw, float ch)
    {
        var r = CrossPromoTile.CropRect(w, h);
        Assert.Equal((x, y), (r.X, r.Y));
        Assert.Equal(cw, r.Width, 3);
        Assert.Equal(ch, r.Height, 3);
    }

    /// <summary>
    /// Two entries name the same picture. While one tile downloads it the other waits, and both end
    /// up with the same sprite object after a single request. Impressions are still counted per
    /// tile: three in all, the one from the cache included.
    /// </summary>
    [Fact]
    public void Tiles_showing_the_same_image_download_it_once()
    {
        var png = TestImages.Png(450, 300, Teal);
        _promo.Server.Bytes("/img/shared.png", png);
        var image = _promo.Server.Url("/img/shared.png");
        _promo.Start("", ("orvane_promo_mode", "ordered"), ("orvane_promo_1", $"A,{image},com.a"), ("orvane_promo_2", $"B,{image},com.b"));

        var menu = BuildMenu(tiles: 2);
        Settle(menu, 2);
        // Sorted first, since it does not matter which of the two tiles reports first.
        Assert.Equal(new[] { 0, 1 }, menu.Loaded.Order());
        Assert.Equal(1, ImageRequests("shared.png"));
        Assert.Same(menu.Tiles[0].imgTile!.Sprite, menu.Tiles[1].imgTile!.Sprite);
        Assert.Equal(new[] { "A", "B" }, menu.Tiles.Select(t => t.txtTitle!.Value));
        // The mark for a running download must be gone at the end, or later tiles would go on
        // waiting for it.
        Assert.Empty(CrossPromoTile.spriteDownloading);

        // A tile of a later menu takes the image from the cache.
        var next = BuildMenu(scene: "Options");
        Settle(next, 1);
        Assert.Same(menu.Tiles[0].imgTile!.Sprite, next.Tile.imgTile!.Sprite);
        Assert.Equal(1, ImageRequests("shared.png"));
        Assert.Equal(3, _promo.Analytics.Events.Count(e => e.Name == "tarvo_impression"));
    }

    /// <summary>
    /// The native reply gives relative addresses, which are resolved against the address of the
    /// request: "img/banner.png" below /native/ad becomes /native/img/banner.png. Such a picture is
    /// not put in the cache, so two menus cause two downloads, and each showing asks for the
    /// impression beacon.
    /// </summary>
    [Fact]
    public void A_native_ads_image_is_never_shared_and_its_beacons_are_requested()
    {
        _promo.Server.Bytes("/native/img/banner.png", TestImages.Png(450, 300, Teal));
        _promo.Server.Text("/native/ad", """
            { "status": "ok", "ads": [ { "title": "Native", "click_url": "https://ads.test/c", "banner_url": "img/banner.png",
              "impression_beacons": ["/beacon/imp"], "click_beacons": ["/beacon/click"] } ] }
            """);
        _promo.Server.Text("/beacon/imp", "");
        _promo.Start("\"pubnativeID\": \"tok\", \"pubnativeWeight\": 100", ("orvane_ads_nativeserver", _promo.Server.Url("/native/ad")));

        var first = BuildMenu();
        Settle(first, 1);
        var second = BuildMenu(scene: "Options"); // a new scene allows a new native-ad request
        Settle(second, 1);
        // The result is left unchecked on purpose of the next line, which reports the actual
        // number of requests if the wait runs out.
        _promo.Fw.RunUntil(() => _promo.Requests().Count(r => r == "/beacon/imp") == 2, 300);
        Assert.Equal(2, _promo.Requests().Count(r => r == "/beacon/imp"));

        Assert.Equal(new[] { 0 }, first.Loaded);
        Assert.Equal(new[] { 0 }, second.Loaded);
        Assert.True(second.Content().cpEntry!.isRealtime);
        Assert.Equal(2, _promo.Requests().Count(r => r == "/native/img/banner.png"));
        Assert.Empty(CrossPromoTile.spriteCache);
        Assert.Contains(EventParameter.Text("customer", "pubnative"), _promo.Analytics.Last("tarvo_impression"));
    }

    /// <summary>
    /// Switching a tile off clears its entry and link, and switching it on asks for the next entry,
    /// here "App 2" because of ordered mode.
    /// </summary>
    [Fact]
    public void A_tile_asks_for_a_new_entry_each_time_it_is_shown_again()
    {
        StartWithImages(("a.png", TestImages.Png(450, 300, Teal)), ("b.png", TestImages.Png(450, 300, Teal)));
        var menu = BuildMenu();
        Settle(menu, 1);
        // Kept by the tile when the promotion picture replaces it, so there is something to go
        // back to.
        var stock = menu.Tile.stockImage;
        Assert.NotNull(stock);
        Assert.NotSame(stock, menu.Tile.imgTile!.Sprite);

        menu.Tile.GameObject.SetActive(false);
        Assert.Null(menu.Content().cpEntry);
        Assert.Equal("", menu.Content().url);
        menu.Tile.GameObject.SetActive(true);
        Assert.Same(stock, menu.Tile.imgTile.Sprite); // the stock picture until the next image is there
        // The first result is still in the list, so waiting for 2 means waiting for one more.
        Settle(menu, 2);
        Assert.Equal("App 2", menu.Tile.txtTitle!.Value);
        Assert.Equal(_promo.Server.Url("/img/b.png"), menu.Content().spriteURL);
    }

    /// <summary>
    /// The entry comes from a replaced provider. It is set after Start but before the menu exists,
    /// so the tile's first request gets it. Empty texts switch off the label objects, while the
    /// tile itself stays usable.
    /// </summary>
    [Fact]
    public void Labels_of_an_entry_without_title_or_hint_are_hidden()
    {
        _promo.Server.Bytes("/img/a.png", TestImages.Png(450, 300, Teal));
        _promo.Start();
        CrossPromoData.realtimeProvider = new FixedEntries(new CrossPromoEntry("", _promo.Server.Url("/img/a.png"), "https://x.test/", "", "", "", true));
        var menu = BuildMenu();
        Settle(menu, 1);
        Assert.True(Shown(menu.Tile));
        Assert.False(menu.Tile.Transform.Find(CrossPromoTilePrefab.TITLE_CHILD)!.GameObject.ActiveSelf);
        Assert.False(menu.Tile.Transform.Find(CrossPromoTilePrefab.HINT_CHILD)!.GameObject.ActiveSelf);
    }

    // ---- failures ----

    [Fact]
    public void Without_a_promotion_the_tile_hides_and_fails()
    {
        // With no lines and no native ad there is nothing to show, so the picture, the button and
        // the children are all switched off.
        _promo.Start();
        var menu = BuildMenu();
        Settle(menu, 1);
        Assert.Equal(new[] { 0 }, menu.Failed);
        Assert.False(Shown(menu.Tile));
        Assert.All(menu.Tile.Transform.Children, c => Assert.False(c.GameObject.ActiveSelf));
        Assert.Contains("ON *NO* CP", _promo.Fw.Log.Messages);
    }

    /// <summary>
    /// Differs from having no entry at all: the tile reports a failure but keeps its title, link
    /// button and stock picture, so it can still be used.
    /// </summary>
    [Fact]
    public void An_entry_without_an_image_fails_but_stays_visible_with_the_stock_picture()
    {
        _promo.Start();
        CrossPromoData.realtimeProvider = new FixedEntries(new CrossPromoEntry("No image", "", "https://x.test/", "", "", "", true));
        var menu = BuildMenu();
        Settle(menu, 1);
        Assert.Equal(new[] { 0 }, menu.Failed);
        Assert.True(Shown(menu.Tile));
        Assert.Same(menu.Tile.stockImage, menu.Tile.imgTile!.Sprite);
        Assert.Equal("No image", menu.Tile.txtTitle!.Value);
    }

    /// <summary>
    /// Each row is a name for the failure message, the body and the status. The last two go just
    /// over a limit: one pixel more than the longest side and one byte more than the largest
    /// download.
    /// </summary>
    public static TheoryData<string, byte[], int> BadImages => new()
    {
        { "missing", Array.Empty<byte>(), 404 },
        { "not an image", "<html>moved</html>"u8.ToArray(), 200 },
        { "huge", TestImages.PngHeader(CrossPromoTile.IMAGE_MAX_SIDE + 1, 300), 200 },
        { "too many bytes", new byte[CrossPromoTile.IMAGE_MAX_BYTES + 1], 200 },
    };

    /// <summary>
    /// The tile that waits must fail along with the one that downloads, or it would wait for ever.
    /// The failure is remembered for the address: a tile in a later menu fails too, and the server
    /// still counts one request. Both entries use the same picture, so the random starting entry
    /// does not matter.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadImages))]
    public void A_failed_image_fails_every_tile_waiting_for_it_and_later_ones_without_a_new_download(string kind, byte[] body, int status)
    {
        _promo.Server.Bytes("/img/bad.png", body, status);
        var image = _promo.Server.Url("/img/bad.png");
        _promo.Start("", ("orvane_promo_1", $"A,{image},com.a"), ("orvane_promo_2", $"B,{image},com.b"));

        var menu = BuildMenu(tiles: 2);
        Settle(menu, 2);
        // Compared through Assert.True because that takes a message, which tells which kind of bad
        // picture went wrong.
        Assert.True(menu.Failed.Order().SequenceEqual(new[] { 0, 1 }), kind);
        Assert.All(menu.Tiles, t => Assert.Same(t.stockImage, t.imgTile!.Sprite));
        // One error for each tile that failed, though there was a single download.
        Assert.Equal(2, _promo.Fw.Log.Errors.Count(e => e.Message == CrossPromoTile.IMAGE_ERROR));
        // A tile without its picture must not be counted as an impression.
        Assert.DoesNotContain(_promo.Analytics.Events, e => e.Name is "tarvo_impression" or "orvane_show_tile");

        var later = BuildMenu(scene: "Options");
        Settle(later, 1);
        Assert.Equal(new[] { 0 }, later.Failed);
        Assert.Equal(1, ImageRequests("bad.png"));
    }

    /// <summary>
    /// The first tile starts the download and the second waits on it. When the first is switched
    /// off its download ends with it, and the waiting tile has to notice this and start its own, or
    /// it would never load. Two requests and a single loaded tile, index 1, show that it did.
    /// </summary>
    [Fact]
    public void When_the_downloading_tile_closes_a_waiting_tile_downloads_the_image_itself()
    {
        _promo.Server.Hold("/img/slow.png");
        var image = _promo.Server.Url("/img/slow.png");
        _promo.Start("", ("orvane_promo_mode", "ordered"), ("orvane_promo_1", $"A,{image},com.a"), ("orvane_promo_2", $"B,{image},com.b"));
        var menu = BuildMenu(tiles: 2);
        // Stepped without waiting for transfers: the first tile's download is held open by the server.
        _promo.Host.RunUntil(() => ImageRequests("slow.png") == 1, 100_000);
        Assert.Equal(1, ImageRequests("slow.png"));
        // Gives the second tile thirty frames in which a request of its own would show up.
        _promo.Host.Tick(30);
        Assert.Equal(1, ImageRequests("slow.png")); // the second tile waits for the first one's download

        // The reply is put in place before the first tile closes, so the second request finds a
        // picture and not the held address.
        _promo.Server.Bytes("/img/slow.png", TestImages.Png(450, 300, Teal));
        menu.Tiles[0].GameObject.SetActive(false);
        Settle(menu, 1);
        Assert.Equal(new[] { 1 }, menu.Loaded);
        Assert.Equal(2, ImageRequests("slow.png"));
    }

    /// <summary>
    /// A UITileAd needs a provider component beside it to fill it. Here it is added to a plain
    /// image without one, and the whole object is gone after the first frame.
    /// </summary>
    [Fact]
    public void A_tile_without_its_provider_is_removed()
    {
        _promo.Start();
        GameObject go = null!;
        _promo.Host.Build(() =>
        {
            var canvas = UIFactory.CreateCanvas();
            go = UIFactory.CreateImage(canvas.Transform, "Bare", Color.White).GameObject;
            go.AddComponent<UITileAd>();
        }, "Menu");
        _promo.Host.Tick();
        Assert.False(go.IsAlive(), "go is not alive");
    }

    // ---- VR and TV ----

    [Fact]
    public void In_VR_a_tile_holding_a_native_ad_hides_while_a_feed_tile_stays()
    {
        // Both entries use this picture, so they differ in what matters here: one is a native ad
        // that does not allow VR, the other a feed entry that does.
        _promo.Server.Bytes("/img/a.png", TestImages.Png(450, 300, Teal));
        _promo.Start("\"vr\": \"SplitStereo\"");
        var url = _promo.Server.Url("/img/a.png");
        CrossPromoData.realtimeProvider = new FixedEntries(
            new CrossPromoEntry("Native", url, "https://x.test/", "sponsored", "pubnative", "", allowVR: false) { isRealtime = true },
            new CrossPromoEntry("Feed", url, "https://y.test/", "", "", "", allowVR: true));
        var menu = BuildMenu(tiles: 2);
        Settle(menu, 2);
        Assert.All(menu.Tiles, t => Assert.True(Shown(t)));

        // VR is switched on after both tiles are visible, so the native one has to react to the
        // change and not just start out hidden. The extra tick gives the tiles a frame to do so.
        OrvaneApi.VR!.EnableVR(true);
        Assert.True(_promo.Fw.RunUntil(() => OrvaneApi.VR.IsVREnabled(), 600), "not reached: OrvaneApi.VR.IsVREnabled()");
        _promo.Fw.Tick();
        // Found by title, because the test does not rely on which tile received which entry.
        var native = menu.Tiles.Single(t => t.txtTitle!.Value == "Native");
        var feed = menu.Tiles.Single(t => t.txtTitle!.Value == "Feed");
        Assert.False(Shown(native));
        Assert.True(Shown(feed));
    }

    /// <summary>
    /// The value is -1 on a television and 1 on an ordinary device. It depends on the reported
    /// device type and not on a loaded entry, so there is no need to wait for the tile to settle.
    /// </summary>
    [Theory]
    [InlineData(AndroidPlatform.UI_MODE_TYPE_TELEVISION, -1f)]
    [InlineData(AndroidPlatform.UI_MODE_TYPE_NORMAL, 1f)]
    public void On_a_TV_the_tile_reports_no_value(int uiMode, float expected)
    {
        _promo.Start();
        AndroidPlatform.CurrentModeType = () => uiMode;
        var menu = BuildMenu();
        Assert.Equal(expected, menu.Content().OnGetCpmIndication(menu.Tile));
    }

    // ---- clicks ----

    public enum Press { Mouse, Touch, Keyboard, Pad }

    /// <summary>
    /// Four ways of pressing must lead to the same result: the link opened once, both click events
    /// sent with the customer's name, and the click beacon requested.
    /// </summary>
    [Theory]
    [InlineData(Press.Mouse)]
    [InlineData(Press.Touch)]
    [InlineData(Press.Keyboard)]
    [InlineData(Press.Pad)]
    public void Pressing_the_tile_reports_the_click_and_opens_its_link(Press press)
    {
        _promo.Server.Bytes("/img/a.png", TestImages.Png(450, 300, Teal));
        _promo.Server.Text("/beacon/click", "");
        _promo.Start();
        var entry = new CrossPromoEntry("Pier", _promo.Server.Url("/img/a.png"), "https://store.test/pier?c=utm_campaign%3Dx", "", "kestrel", "", true);
        entry.clickBeacons.Add(_promo.Server.Url("/beacon/click"));
        CrossPromoData.realtimeProvider = new FixedEntries(entry);
        var menu = BuildMenu();
        Settle(menu, 1);

        // The framework's input patches the menu's event system, as in the game.
        Assert.IsType<UniversalStandaloneInputModule>(menu.Events.CurrentInputModule);
        var input = _promo.Host.Input;
        switch (press)
        {
            // Moving, pressing and releasing need separate frames, so that the event system sees
            // the pointer over the tile first and then a press and its release.
            case Press.Mouse:
                input.MouseMove(FirstTile);
                _promo.Fw.Tick();
                input.MouseButton(0, true);
                _promo.Fw.Tick();
                input.MouseButton(0, false);
                break;
            case Press.Touch:
                input.Tap(FirstTile);
                break;
            case Press.Keyboard:
                // Starts on the Play button and moves to the tile with the arrow key, which shows
                // that the tile can be reached without a pointer before Return presses it.
                menu.Events.SetSelectedGameObject(menu.Play.GameObject);
                input.PressKey(KeyCode.RightArrow);
                _promo.Fw.Tick(2);
                Assert.Same(menu.Tile.GameObject, menu.Events.CurrentSelectedGameObject);
                input.PressKey(KeyCode.Return);
                break;
            case Press.Pad:
                // Selected directly, since the way there is covered by the keyboard case.
                menu.Events.SetSelectedGameObject(menu.Tile.GameObject);
                input.PressPad(0, GamepadButton.South);
                break;
        }
        _promo.Fw.Tick(2);
        // The beacon is requested in the background, so the test runs frames until the server has
        // seen it.
        Assert.True(_promo.Fw.RunUntil(() => _promo.Requests().Contains("/beacon/click"), 300), "not reached: _promo.Requests().Contains(\"/beacon/click\")");

        Assert.Equal(new[] { "https://store.test/pier?c=utm_campaign%3Dx" }, _promo.Opened.Links);
        var scene = SceneManager.ActiveScene;
        Assert.Equal(new[]
        {
            EventParameter.Text("provider", "crosspromo"), EventParameter.Text("customer", "kestrel"),
            EventParameter.Text("scene", "Menu"), EventParameter.Int("scene_number", scene.BuildIndex),
        }, _promo.Analytics.Last("orvane_click_tile"));
        Assert.Contains(EventParameter.Text("customer", "kestrel"), _promo.Analytics.Last("tarvo_click"));
    }

    /// <summary>
    /// With a gaze time of 2, the tile must fill up while looked at and open its link only when
    /// full. The rig looks at a canvas in world space, 4 units ahead, with the tile in its middle.
    /// </summary>
    [Fact]
    public void In_VR_looking_at_the_tile_for_the_gaze_time_opens_its_link()
    {
        _promo.Server.Bytes("/img/a.png", TestImages.Png(450, 300, Teal));
        _promo.Start("\"vr\": \"SplitStereo\", \"flags\": [\"VR_EMULATOR\"], \"enableVRAtStart\": true, \"gazeTime\": 2",
            ("orvane_promo_1", $"Pier,{_promo.Server.Url("/img/a.png")},com.kestrel.pier"));
        UITileAd tile = null!;
        EventSystem events = null!;
        ViewerRig rig = null!;
        _promo.Host.Build(() =>
        {
            rig = ViewerRig.Build();
            events = UIFactory.CreateEventSystem();
            var canvas = UIFactory.CreateCanvas("Canvas", RenderMode.WorldSpace);
            canvas.WorldCamera = rig.Camera;
            RectTransform.Ensure(canvas.GameObject).SizeDelta = new Vector2(8, 4);
            canvas.Transform.Position = new Vector3(0, 0, 4);
            tile = CrossPromoTilePrefab.Create(canvas.Transform, new Vector2(1.5f, 1f));
        }, "Menu");
        // The emulator's own look control is turned off if present, so that the camera keeps
        // pointing at the tile.
        if (rig.Camera.GetComponent<VREmulatorInput>() is { } look) look.Enabled = false;
        // Waits for VR to be running and for the real picture to have replaced the stock one, so
        // that a missing link cannot be the reason why nothing opens.
        Assert.True(_promo.Fw.RunUntil(() => OrvaneApi.VR!.IsVREnabled() && tile.imgTile!.Sprite != tile.stockImage, 600), "not reached: OrvaneApi.VR!.IsVREnabled() && tile.imgTile!.Sprite != tile.stockImage");
        Assert.Empty(_promo.Opened.Links);

        var fill = tile.GetComponent<GazeInteraction>()!.imgGazeFill!;
        _promo.Fw.RunSeconds(1);
        // One second out of two is about half. The wide range allows for time already spent
        // looking while the picture loaded.
        Assert.InRange(fill.FillAmount, 0.3f, 0.7f);
        Assert.Empty(_promo.Opened.Links);
        Assert.True(_promo.Fw.RunUntil(() => _promo.Opened.Links.Count > 0, 3 * 60), "not reached: _promo.Opened.Links.Count > 0");
        Assert.StartsWith("https://play.google.com/store/apps/details?id=com.kestrel.pier&", Assert.Single(_promo.Opened.Links));
        var module = events.GetComponent<UniversalStandaloneInputModule>()!;
        // The input module must name the tile as the thing looked at, which ties the opened link
        // to the gaze and not to some other press.
        Assert.Same(tile.GameObject, module.currentLookAtHandler);
    }

    /// <summary>
    /// No promotion is loaded, so the tile hides. The tap shows that its button no longer reacts,
    /// and the direct OnClick call shows that the method itself does nothing without something to
    /// open.
    /// </summary>
    [Fact]
    public void A_hidden_tile_cannot_be_pressed()
    {
        _promo.Start();
        var menu = BuildMenu();
        Settle(menu, 1);
        _promo.Host.Input.Tap(FirstTile);
        _promo.Fw.Tick(2);
        menu.Tile.OnClick();
        Assert.Empty(_promo.Opened.Links);
        Assert.DoesNotContain(_promo.Analytics.Events, e => e.Name == "orvane_click_tile");
    }
}
