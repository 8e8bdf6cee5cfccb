/*
 * Draws the in-menu shop in a real 1280 by 720 window, saves one frame as an image and compares
 * chosen pixels with the UiParts palette. The sample points come from the rectangles of the live
 * UI objects, so no coordinates are fixed in the test. Static engine and shop state is reset
 * before the run and again after it, because it would otherwise carry over between tests.
 */
using System.Numerics;
using Engine;
using Engine.Raylib;
using Engine.UI;
using Orvane.Internal;

namespace Game.Tests.game.shop;

/// <summary>The shop as the window host draws it, checked on a screenshot (runs under the virtual display of test.sh).</summary>
public class ShopWindowScreenshotTests
{
    /// <summary>
    /// Screen points count Y upwards while image rows count downwards, so Y is flipped: in a
    /// 720-pixel image, screen Y 0 reads row 719.
    /// </summary>
    private static (byte R, byte G, byte B) Pixel(Raylib_cs.Image image, Vector2 screenPoint)
    {
        var c = Raylib_cs.Raylib.GetImageColor(image, (int)screenPoint.X, image.Height - 1 - (int)screenPoint.Y);
        return (c.R, c.G, c.B);
    }

    /// <summary>
    /// Each channel may differ by up to the tolerance on its own, and alpha is not compared.
    /// </summary>
    private static bool Near((byte R, byte G, byte B) pixel, Color expected, int tolerance = 24)
        => Math.Abs(pixel.R - expected.R8) <= tolerance && Math.Abs(pixel.G - expected.G8) <= tolerance && Math.Abs(pixel.B - expected.B8) <= tolerance;

    [Fact]
    public void The_shop_window_shows_its_three_tabs_in_the_menu()
    {
        TestDisplay.Require();
        OrvaneReset.ResetForTests();
        InventoryManager.ResetStatics();
        var userDir = Path.Combine(Path.GetTempPath(), "shop-window-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Both using declarations sit inside the try, so the host and then the runtime are
            // disposed before the finally block resets the statics and deletes the folder.
            using var runtime = new Runtime(new RuntimeOptions { UserDataPath = userDir });
            ShopUi? ui = null;
            runtime.Scenes.CreateScene("MenuScene", _ => ui = ShopBuilder.BuildInMenu());
            using var host = RaylibHost.Open(runtime, new HostOptions { Width = 1280, Height = 720, FixedStep = 1.0 / 60.0, Audio = false });
            Assert.NotNull(host);
            // Waits at most 600 frames, 10 seconds at the fixed step, and stops as soon as the
            // store is ready.
            for (int i = 0; i < 600 && !InventoryManager.instance!.isInitialized; i++) host!.Frame();
            ui!.Window.Open(ShopTab.Upgrades);
            // 45 frames are 0.75 s, time for the opened tab to finish growing before the picture
            // is taken.
            for (int i = 0; i < 45; i++) host!.Frame();

            var shot = Path.Combine(userDir, "shop.png");
            host!.RequestScreenshot(shot);
            // The request is followed by one more frame, which must be drawn before the file can
            // be loaded.
            host.Frame();
            var image = Raylib_cs.Raylib.LoadImage(shot);
            try
            {
                var tabs = ui.Window.windowTabs.Select(t => t.background!.GetComponent<RectTransform>()!.ScreenRect).ToArray();
                Assert.Equal(3, tabs.Length);
                foreach (var tab in tabs) Assert.True(Near(Pixel(image, new Vector2(tab.X + 8, tab.Y + 8)), UiParts.Sand), $"tab at {tab}");
                // The open tab stands higher than the other two, whose tops show the window behind them.
                Assert.True(tabs[0].Height > tabs[1].Height * 1.4f);
                var aboveClosedTab = new Vector2(tabs[1].X + 8, tabs[1].YMax + 8);
                Assert.True(Near(Pixel(image, aboveClosedTab), UiParts.Dark), "window above a closed tab");
                // This is the same height as the dark sample above, but in the open tab's column.
                // It is sand only if that tab has grown past the top of its closed neighbour.
                Assert.True(Near(Pixel(image, new Vector2(tabs[0].X + 8, tabs[1].YMax + 8)), UiParts.Sand), "the raised open tab");

                // The upgrades list: the first element's level-up button in its green.
                var element = ui.Window.windowContents[0].GetComponent<UpgradesContent>()!.elements[0];
                var levelUp = element.levelUpButton!.GetComponent<RectTransform>()!.ScreenRect;
                Assert.True(Near(Pixel(image, new Vector2(levelUp.X + 6, levelUp.Y + 6)), UiParts.Jade), "level-up button");
                // The header bar behind the window, with its coin.
                var coin = ui.HeaderBar.GetComponentsInChildren<Image>().First(i => i.Name == "coin").RectTransform.ScreenRect;
                Assert.True(Near(Pixel(image, coin.Center), UiParts.Gold), "coin of the header bar");
            }
            finally
            {
                Raylib_cs.Raylib.UnloadImage(image);
            }
        }
        finally
        {
            InventoryManager.ResetStatics();
            OrvaneReset.ResetForTests();
            try { Directory.Delete(userDir, recursive: true); } catch (IOException) { }
        }
    }
}
