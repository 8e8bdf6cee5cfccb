using System.Numerics;
using Engine;
using Engine.Raylib;
using Engine.UI;
using Orvane;
using Orvane.Internal;

namespace Game.Tests.scenes;

/// <summary>
/// The tile scene on the shipped build data: the default profile's promotion feed, its images, and the tiles in
/// their anchors, headless and through the real window host.
/// </summary>
public class PromoTilesSceneTests(ITestOutputHelper output) : IDisposable
{
    private readonly string _userData = Path.Combine(Path.GetTempPath(), "promo-tiles-" + Guid.NewGuid().ToString("N"));
    private HeadlessHost? _host;

    private static string ShippedData => Path.Combine(AppContext.BaseDirectory, "data");

    public void Dispose()
    {
        _host?.Dispose();
        PlatformServices.Shutdown();
        GameReset.ResetForTests();
        try { if (Directory.Exists(_userData)) Directory.Delete(_userData, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// A start-up scene whose framework hands over to the tile scene; the rotation is set to start at the feed's
    /// first entry once the framework is ready.
    /// </summary>
    private HeadlessHost Boot(params string[] installed)
    {
        GameReset.ResetForTests();
        Directory.CreateDirectory(_userData);
        File.WriteAllLines(Path.Combine(_userData, AndroidPlatform.INSTALLED_PACKAGES_FILE), installed);
        _host = new HeadlessHost(new RuntimeOptions { DataPath = ShippedData, UserDataPath = _userData, Identifier = "com.orvane.ruinscoaster" });
        _host.Runtime.Scenes.Register("Startup", _ =>
        {
            var api = new GameObject(StartupScene.FRAMEWORK_OBJECT).AddComponent<OrvaneApi>();
            api.startScene = PromoTilesScene.NAME;
            api.loadAsync = false;
        });
        _host.Runtime.Scenes.Register(PromoTilesScene.NAME, PromoTilesScene.Build);
        OrvaneApi.OnInitComplete += _ => CrossPromoData.currentEntry = 0;
        _host.Runtime.Scenes.LoadScene(0);
        return _host;
    }

    /// <summary>
    /// One frame after the file reads in flight have finished: frames here run far faster than real time, and a
    /// real run reads the shipped feed long before the start-up's waits are over.
    /// </summary>
    private static void Step(Action frame)
    {
        WebRequest.WaitForPendingTransfers(TimeSpan.FromSeconds(10));
        frame();
    }

    private static UITileAd Tile(string anchor, int index = 0)
        => GameObject.Find(anchor)!.Transform.Children[index].GameObject.GetComponent<UITileAd>()!;

    private static IEnumerable<UITileAd> AllTiles()
        => new[] { PromoTilesScene.MAIN_MENU_ANCHOR, PromoTilesScene.OPTIONS_ANCHOR }.SelectMany(a => new[] { Tile(a, 0), Tile(a, 1) });

    private static bool TilesLoaded()
        => SceneManager.ActiveSceneName == PromoTilesScene.NAME
           && AllTiles().All(t => t.imgTile!.Sprite != t.stockImage && t.imgTile!.Enabled);

    [Fact]
    public void The_shipped_feed_promotes_the_publishers_other_apps_and_the_tiles_show_them()
    {
        var host = Boot(installed: "com.orvane.skyharbor");
        for (int i = 0; i < 60 * 60 && !TilesLoaded(); i++) Step(() => host.Tick());
        Assert.True(TilesLoaded(), "the tiles did not show their images");

        // The game itself and the installed app are left out; the VR-only app is for the desktop's split-screen runtime.
        Assert.Equal(new[] { "Lantern Caves VR", "Glacier Drift", "Dune Rally", "Puzzle Pier", "Starlight Planetarium" },
            CrossPromoData.entries.Select(e => e.title));
        Assert.All(CrossPromoData.entries, e => Assert.True(File.Exists(new Uri(e.tileURL).LocalPath), e.tileURL));
        Assert.Equal("kestrelbay", CrossPromoData.entries.Single(e => e.title == "Puzzle Pier").customer);

        // Each tile asks for the next entry: the main menu's column first, then the options'.
        Assert.Equal(new[] { "Lantern Caves VR", "Glacier Drift", "Dune Rally", "Puzzle Pier" }, AllTiles().Select(t => t.txtTitle!.Value));
        var lantern = Tile(PromoTilesScene.MAIN_MENU_ANCHOR);
        var glacier = Tile(PromoTilesScene.MAIN_MENU_ANCHOR, 1);
        Assert.Equal("new", lantern.txtHint!.Value);
        Assert.False(glacier.Transform.Find(CrossPromoTilePrefab.HINT_CHILD)!.GameObject.ActiveSelf);
        Assert.Equal(new Rect(75, 0, 450, 300), glacier.imgTile!.Sprite!.Rect); // the wide glacier picture, cropped
        var dunes = Tile(PromoTilesScene.OPTIONS_ANCHOR).imgTile!.Sprite!.Rect; // the square dunes, cropped to their middle
        Assert.Equal((0f, 67f, 400f), (dunes.X, dunes.Y, dunes.Width));
        Assert.Equal(266.667f, dunes.Height, 2);
        // Two 3:2 tiles and their gap fill the 300 high anchor, one under the other.
        Assert.Equal(new Vector2(217.5f, 145f), lantern.GetComponent<RectTransform>()!.Rect.Size);
        Assert.Equal(155f, lantern.GetComponent<RectTransform>()!.ScreenRect.Y - glacier.GetComponent<RectTransform>()!.ScreenRect.Y, 2);
        Assert.Empty(host.Log.Errors);
    }

    [Fact]
    public void A_window_shows_a_tile_with_its_image_title_and_hint()
    {
        TestDisplay.Require();
        var host = Boot();
        using var window = RaylibHost.Open(host.Runtime, new HostOptions { FixedStep = 1.0 / 60.0, Uncapped = true, Audio = false, Title = "Promotion tiles" });
        Assert.NotNull(window);
        for (int i = 0; i < 60 * 60 && !TilesLoaded(); i++) Step(window!.Frame);
        Assert.True(TilesLoaded(), "the tiles did not show their images");
        for (int i = 0; i < 3; i++) window!.Frame();

        var path = Path.Combine(_userData, "promo-tiles.png");
        window!.RequestScreenshot(path);
        window.Frame();
        var shot = Shot.Load(path);

        var tile = Tile(PromoTilesScene.MAIN_MENU_ANCHOR);
        var titleBand = tile.Transform.Find(CrossPromoTilePrefab.TITLE_CHILD)!.GetComponent<RectTransform>()!.ScreenRect;
        var hintBadge = tile.Transform.Find(CrossPromoTilePrefab.HINT_CHILD)!.GetComponent<RectTransform>()!.ScreenRect;
        var picture = tile.GetComponent<RectTransform>()!.ScreenRect;
        var middle = new Rect(picture.X + picture.Width * 0.1f, picture.Y + picture.Height * 0.3f, picture.Width * 0.8f, picture.Height * 0.4f);

        // The lantern picture: glowing orange lanterns in a purple cave, not the stock field.
        Assert.True(shot.Count(middle, c => c.R > 200 && c.G is > 110 and < 230 && c.B < 140) > 500, "lanterns in the picture");
        Assert.True(shot.Count(middle, c => c.B > c.G + 20 && c.R > c.G && c.B > 50) > 500, "the purple cave in the picture");
        // The title's and the hint's letters, light on their bands.
        Assert.True(shot.Count(titleBand, IsLabel) > 60, "title letters");
        Assert.True(shot.Count(hintBadge, c => c.R > 220 && c.B > 120) > 10, "hint letters");
        Assert.True(shot.Count(hintBadge, c => c.R > 190 && c.G is > 110 and < 160 && c.B < 80) > 200, "the hint badge");
        output.WriteLine($"tile at {picture}, title band {titleBand}, hint {hintBadge}");
    }

    private static bool IsLabel(Raylib_cs.Color c) => c.R > 215 && c.G > 210 && c.B > 195;

    /// <summary>A screenshot's pixels, read by screen coordinates (origin bottom left, like the UI's screen rectangles).</summary>
    private sealed class Shot
    {
        private readonly Raylib_cs.Color[] _pixels;
        private readonly int _width, _height;

        private Shot(Raylib_cs.Color[] pixels, int width, int height) => (_pixels, _width, _height) = (pixels, width, height);

        public static Shot Load(string path)
        {
            Assert.True(File.Exists(path), "screenshot written");
            var image = Raylib_cs.Raylib.LoadImage(path);
            try
            {
                var pixels = new Raylib_cs.Color[image.Width * image.Height];
                for (int y = 0; y < image.Height; y++)
                    for (int x = 0; x < image.Width; x++) pixels[y * image.Width + x] = Raylib_cs.Raylib.GetImageColor(image, x, y);
                return new Shot(pixels, image.Width, image.Height);
            }
            finally { Raylib_cs.Raylib.UnloadImage(image); }
        }

        public int Count(Rect screenRect, Func<Raylib_cs.Color, bool> match)
        {
            int count = 0;
            for (int y = (int)screenRect.Y; y < (int)screenRect.YMax; y++)
                for (int x = (int)screenRect.X; x < (int)screenRect.XMax; x++)
                {
                    int row = _height - 1 - y;
                    if (x < 0 || x >= _width || row < 0 || row >= _height) continue;
                    if (match(_pixels[row * _width + x])) count++;
                }
            return count;
        }
    }
}
