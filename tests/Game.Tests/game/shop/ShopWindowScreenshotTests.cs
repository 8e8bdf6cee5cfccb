using System.Numerics;
using Engine;
using Engine.Raylib;
using Engine.UI;
using Orvane.Internal;

namespace Game.Tests.game.shop;

/// <summary>The shop as the window host draws it, checked on a screenshot (runs under the virtual display of test.sh).</summary>
public class ShopWindowScreenshotTests
{
    /// <summary>Checks the pixel at a screen point against a colour, 24 levels a channel either way, naming what it found.</summary>
    private static void AssertNear(Screenshot shot, Vector2 screenPoint, Color expected, string what)
    {
        var pixel = shot.AtScreen(screenPoint);
        Assert.True(Math.Abs(pixel.R - expected.R8) <= 24 && Math.Abs(pixel.G - expected.G8) <= 24 && Math.Abs(pixel.B - expected.B8) <= 24,
            $"{what}: {pixel} at {screenPoint}, expected about {(Color32)expected}");
    }

    [Fact]
    public void The_shop_window_shows_its_three_tabs_in_the_menu()
    {
        TestDisplay.Require();
        OrvaneReset.ResetForTests();
        InventoryManager.ResetStatics();
        var userDir = Path.Combine(Path.GetTempPath(), "shop-window-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var runtime = new Runtime(new RuntimeOptions { UserDataPath = userDir });
            ShopUi? ui = null;
            runtime.Scenes.CreateScene("MenuScene", _ => ui = ShopBuilder.BuildInMenu());
            using var host = RaylibHost.Open(runtime, new HostOptions { Width = 1280, Height = 720, FixedStep = 1.0 / 60.0, Audio = false });
            Assert.NotNull(host);
            for (int i = 0; i < 600 && !InventoryManager.instance!.isInitialized; i++) host!.Frame();
            ui!.Window.Open(ShopTab.Upgrades);
            for (int i = 0; i < 45; i++) host!.Frame();

            var path = Screenshot.NewPath("shop");
            host!.RequestScreenshot(path);
            host.Frame();
            var shot = Screenshot.Load(path);
            var tabs = ui.Window.windowTabs.Select(t => t.background!.GetComponent<RectTransform>()!.ScreenRect).ToArray();
            Assert.Equal(3, tabs.Length);
            foreach (var tab in tabs) AssertNear(shot, new Vector2(tab.X + 8, tab.Y + 8), UiParts.Sand, $"tab at {tab}");
            // The open tab stands higher than the other two, whose tops show the window behind them.
            Assert.True(tabs[0].Height > tabs[1].Height * 1.4f, $"open tab {tabs[0].Height} high, closed tab {tabs[1].Height}");
            var aboveClosedTab = new Vector2(tabs[1].X + 8, tabs[1].YMax + 8);
            AssertNear(shot, aboveClosedTab, UiParts.Dark, "window above a closed tab");
            AssertNear(shot, new Vector2(tabs[0].X + 8, tabs[1].YMax + 8), UiParts.Sand, "the raised open tab");

            // The upgrades list: the first element's level-up button in its green.
            var element = ui.Window.windowContents[0].GetComponent<UpgradesContent>()!.elements[0];
            var levelUp = element.levelUpButton!.GetComponent<RectTransform>()!.ScreenRect;
            AssertNear(shot, new Vector2(levelUp.X + 6, levelUp.Y + 6), UiParts.Jade, "level-up button");
            // The header bar behind the window, with its coin.
            var coin = ui.HeaderBar.GetComponentsInChildren<Image>().First(i => i.Name == "coin").RectTransform.ScreenRect;
            AssertNear(shot, coin.Center, UiParts.Gold, "coin of the header bar");
        }
        finally
        {
            InventoryManager.ResetStatics();
            OrvaneReset.ResetForTests();
            try { Directory.Delete(userDir, recursive: true); } catch (IOException) { }
        }
    }
}
