/*
 * Plays the shop through the complete game with simulated clicks on named or referenced buttons.
 * OpenItems brings a run to the items tab; each test then reads screen positions or object states
 * from the live interface. Time is run forward after clicks, before the results are read.
 */
using Engine;
using Engine.UI;

namespace Game.Tests.game.shop;

/// <summary>The shop as a player meets it over the menu: opened, worked and closed by clicks.</summary>
public class MenuShopTests
{
    private static ItemElement[] Items() => GameRun.Find<ItemsContent>()!.elements.ToArray();

    private static void OpenItems(GameRun run)
    {
        run.StartGame();
        // The shop is opened only once the store is initialised, as its elements show the store's
        // data.
        run.RunUntil(() => InventoryManager.instance is { isInitialized: true }, "the store", 10);
        run.Click("open shop");
        run.Click("tab ITEMS");
        run.Host.RunSeconds(0.6);
    }

    [Fact]
    public void The_items_tab_keeps_the_stat_captions_clear_of_the_picture()
    {
        using var run = new GameRun();
        OpenItems(run);
        var item = Items()[0];
        // The picture's parent is the frame around it, and the captions are measured against the
        // frame's right edge.
        var frame = item.itemPreviewImage!.Transform.Parent!.GameObject.GetComponent<RectTransform>()!.ScreenRect;
        foreach (var caption in new[] { "damage caption", "speed caption", "critical caption" })
        {
            // Single also fails when a caption is missing or occurs twice.
            var rect = item.GetComponentsInChildren<RectTransform>().Single(r => r.Name == caption).ScreenRect;
            Assert.True(rect.X >= frame.XMax, $"{caption} starts at x {rect.X}, inside the picture that ends at x {frame.XMax}");
        }
    }

    [Fact]
    public void The_selected_item_button_shows_the_item_chosen_in_the_shop_once_the_shop_closes()
    {
        using var run = new GameRun(prefs: [(InventoryManager.CURRENCY_KEY, 100_000)]);
        OpenItems(run);
        var chosen = Items()[1];
        run.Click("next");
        run.Host.RunSeconds(0.5);
        // The buy button is clicked only if it is showing; an item already owned goes straight to
        // selection.
        if (chosen.buySoftButton!.GameObject.ActiveInHierarchy) run.Click(chosen.buySoftButton);
        run.Click(chosen.itemSelectButton!);
        Assert.Equal(chosen.itemId, InventoryManager.instance!.CurrentSelectedItem);
        run.Click(GameRun.Find<UpgradeShopWindow>()!.closeButton!);

        var button = GameRun.Find<ActiveWeaponButton>()!;
        run.Host.Tick(2);
        Assert.True(button.GameObject.ActiveInHierarchy, "the button is back on the main screen");
        // Compares the texture object itself, so another picture that looks alike would not pass.
        Assert.Same(InventoryManager.instance.GetItemInfo(chosen.itemId)!.ItemPreview, button.imagePreview!.Sprite?.Texture);
    }
}
