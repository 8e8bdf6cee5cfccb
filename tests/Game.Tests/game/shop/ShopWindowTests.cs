/*
 * Drives the complete shop UI in a headless run and checks what the window, its tabs and the store
 * show afterwards. Each test builds its own ShopUiWorld, which starts the store and places the
 * shop in a menu scene, then mostly clicks or taps real controls so that input passes through the
 * event system. Contents and tabs are addressed by index in the order upgrades, items, bundles.
 * Animations advance only while the host ticks, so a test must run enough time before it reads a
 * final position or scale.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Game.Tests.game.shop;

public class ShopWindowTests
{
    [Fact]
    public void The_header_bar_shows_the_balance_and_opens_the_window_on_upgrades_or_bundles()
    {
        // The default catalogue holds two upgrades and two bundles, which the counts and texts
        // below rely on.
        using var ui = new ShopUiWorld();
        ui.Store.Currency = 42;
        Assert.Equal("42", ui.Ui.HeaderBar.currencyConter!.Value);
        Assert.False(ui.Window.GameObject.ActiveSelf, "Window is hidden");

        ui.Click(ui.Ui.HeaderBar.openShopButton!);
        Assert.True(ui.Window.GameObject.ActiveSelf, "Window is shown");
        Assert.Equal(ShopTab.Upgrades, ui.Window.CurrentTab);
        Assert.Equal(2, ui.Content<UpgradesContent>().GetItemsCount());

        ui.Click(ui.Window.closeButton!);
        Assert.False(ui.Window.GameObject.ActiveSelf, "Window is hidden");
        // The second button is tapped with a finger, so the touch path is covered beside the mouse
        // path.
        ui.Tap(ui.Ui.HeaderBar.addCurrencyButton!);
        Assert.True(ui.Window.GameObject.ActiveSelf, "Window is shown");
        Assert.Equal(ShopTab.Bundles, ui.Window.CurrentTab);
        // The label keeps the fraction of 1200.5 and adds none to the whole value 100.
        var bundleTexts = ui.Window.windowContents[2].GetComponentsInChildren<BundleElement>().Select(b => b.valueLable!.Value);
        Assert.Equal(["100", "1200.5"], bundleTexts);
    }

    [Fact]
    public void Opening_and_closing_raise_the_window_events_and_the_tabs_grow_when_open()
    {
        using var ui = new ShopUiWorld();
        var events = new List<string>();
        UpgradeShopWindow.OnUpgradeShopOpenEvent += () => events.Add("open");
        UpgradeShopWindow.OnUpgradeShopCloseEvent += () => events.Add("close");

        ui.Click(ui.Ui.HeaderBar.openShopButton!);
        ui.Click(ui.Window.windowTabs[1].tabButton!);
        // The tab needs time to reach 1.5 times its height, and rounding to three places absorbs
        // float error in the scale.
        ui.Host.RunSeconds(0.6);
        Assert.Equal(ShopTab.Items, ui.Window.CurrentTab);
        Assert.Equal([1f, 1.5f, 1f], ui.Window.windowTabs.Select(t => MathF.Round(t.background!.LocalScale.Y, 3)));
        ui.Click(ui.Window.closeButton!);
        // Changing from upgrades to items in between adds no entry: only showing and hiding the
        // window raise these events.
        Assert.Equal(["open", "close"], events);
    }

    [Fact]
    public void Too_little_currency_for_a_level_up_switches_the_window_to_the_bundles_tab()
    {
        using var ui = new ShopUiWorld();
        // The step from level 1 to 2 of "speed" costs 10.7, so a balance of 3 cannot pay for it.
        ui.Store.Currency = 3;
        ui.Click(ui.Ui.HeaderBar.openShopButton!);
        var element = ui.Content<UpgradesContent>().elements[0];

        ui.Click(element.levelUpButton!);

        Assert.Equal(ShopTab.Bundles, ui.Window.CurrentTab);
        Assert.True(ui.Window.windowContents[2].ActiveSelf, "windowContents[2] is shown");
        Assert.False(ui.Window.windowContents[0].ActiveSelf, "windowContents[0] is hidden");
        // The refused purchase must leave both sides untouched: the level stays at 1 and nothing
        // is spent.
        Assert.Equal(1, ui.Store.GetPlayerUpgradeInfo("speed")!.CurrentUpgradeLevel);
        Assert.Equal(3, ui.Store.Currency);
    }

    [Fact]
    public void A_level_up_refreshes_its_element_and_the_maximum_shows_the_badge_and_a_price_of_0()
    {
        using var ui = new ShopUiWorld();
        ui.Store.Currency = 1000;
        ui.Click(ui.Ui.HeaderBar.openShopButton!);
        var element = ui.Content<UpgradesContent>().elements[0];
        // The single price is that of level 2. The maximum price adds up the remaining levels:
        // 10.7 + 20 + 30 + 40 = 100.7.
        Assert.Equal(("+1", "10.7", "100.7"), (element.currentUpgradeValue!.Value, element.buttonPriceLabel!.Value, element.maxButtonPriceLabel!.Value));
        Assert.Equal(["1", "2", "3", "4", "5"], element.upgradeBar!.segments.Select(s => s.levelNumber!.Value));
        Assert.Equal("%", element.upgradeBar.segments[0].upgradeSymbol!.Value);
        Assert.Equal([true, false, false, false, false], element.upgradeBar.segments.Select(s => s.IsActive));

        ui.Click(element.levelUpButton!);
        // At level 2 the next step costs 20, and the rest comes to 20 + 30 + 40 = 90.
        Assert.Equal(("+2", "20", "90"), (element.currentUpgradeValue.Value, element.buttonPriceLabel.Value, element.maxButtonPriceLabel.Value));
        // The balance is a whole number: a price of 10.7 takes 10 from it, so 1000 becomes 990 and
        // not 989.3.
        Assert.Equal(990, ui.Store.Currency);
        Assert.Equal("990", ui.Ui.HeaderBar.currencyConter!.Value);
        // The newly reached segment fades in over 0.6 s of real time, even with the game paused.
        Time.TimeScale = 0f;
        // This stops about halfway through the fade, so the range is wide enough to tolerate the
        // frames already spent on the click. The next 0.4 s carry it past 0.6 s, where alpha must
        // be exactly 1.
        ui.Host.RunSeconds(0.3);
        Assert.InRange(element.upgradeBar.segments[1].segmentTexture!.Color.A, 0.5f, 0.9f);
        ui.Host.RunSeconds(0.4);
        Assert.Equal(1f, element.upgradeBar.segments[1].segmentTexture!.Color.A);
        // The time scale is static, so it is put back before the test goes on.
        Time.TimeScale = 1f;

        Assert.False(element.fullyUpgradedImage!.GameObject.ActiveSelf, "fullyUpgradedImage is hidden");
        ui.Click(element.maxLevelUpButton!);
        // The button buys the remaining levels at once. Their 90 brings the balance from 990 to
        // 900, and nothing is left to pay.
        Assert.Equal(("+5", "0"), (element.currentUpgradeValue.Value, element.maxButtonPriceLabel.Value));
        Assert.True(element.fullyUpgradedImage.GameObject.ActiveSelf, "fullyUpgradedImage is shown");
        Assert.Equal(900, ui.Store.Currency);
    }

    [Fact]
    public void Selecting_an_item_disables_its_button_as_SELECTED_and_frees_the_others()
    {
        using var ui = new ShopUiWorld();
        ui.Click(ui.Ui.SelectedItemButton);
        Assert.Equal(ShopTab.Items, ui.Window.CurrentTab);
        var elements = ui.Content<ItemsContent>().elements;
        // Prices do not matter here: "bow" at 50 and "staff" at 120 show no buy button and can be
        // selected straight away.
        Assert.All(elements, e => Assert.False(e.buySoftButton!.GameObject.ActiveSelf, "buySoftButton is hidden"));
        Assert.Equal(["SELECTED", "SELECT", "SELECT"], elements.Select(e => e.selectButtonText!.Value));
        var first = elements[0];
        // These pairs are the value and maximum that ShopTestWorld.Item gives to every item, for
        // example damage 3 of 10.
        Assert.Equal((3f, 10f), (first.damageProgressBar!.Value, first.damageProgressBar.MaxValue));
        Assert.Equal((5f, 10f), (first.speedProgressBar!.Value, first.speedProgressBar.MaxValue));
        Assert.Equal((1.5f, 3f), (first.criticalProgressBar!.Value, first.criticalProgressBar.MaxValue));

        // The selection is set on the store and not through a button, so the elements and the menu
        // button must follow the store's own change.
        ui.Store.CurrentSelectedItem = "staff";
        Assert.Equal(["SELECT", "SELECT", "SELECTED"], elements.Select(e => e.selectButtonText!.Value));
        Assert.Equal([true, true, false], elements.Select(e => e.itemSelectButton!.Interactable));
        // The preview has to be the very texture the store holds, not just an equal one.
        Assert.Same(ui.Store.GetItemInfo("staff")!.ItemPreview, ui.Ui.SelectedItemButton.imagePreview!.Sprite?.Texture);
    }

    [Fact]
    public void The_select_button_is_pressed_through_the_keyboard_and_a_pad()
    {
        using var ui = new ShopUiWorld();
        ui.Click(ui.Ui.SelectedItemButton);
        var items = ui.Content<ItemsContent>().elements;
        var es = EventSystem.Current!;

        es.SetSelectedGameObject(items[0].itemSelectButton!.GameObject);
        ui.Host.Input.PressKey(KeyCode.RightArrow);
        ui.Host.Tick(2);
        // Only the presence of a selection is checked after the arrow key. The target is then set
        // explicitly, so the Return press does not depend on where navigation landed.
        Assert.NotNull(es.CurrentSelectedGameObject);
        es.SetSelectedGameObject(items[1].itemSelectButton!.GameObject);
        ui.Host.Input.PressKey(KeyCode.Return);
        ui.Host.Tick(2);
        Assert.Equal("bow", ui.Store.CurrentSelectedItem);

        es.SetSelectedGameObject(items[2].itemSelectButton!.GameObject);
        // The south button of pad 0 submits the selected control just as Return does.
        ui.Host.Input.PressPad(0, GamepadButton.South);
        ui.Host.Tick(2);
        Assert.Equal("staff", ui.Store.CurrentSelectedItem);
    }

    [Fact]
    public void Five_items_page_one_at_a_time_by_a_quarter_of_the_scroll_range()
    {
        // Five items leave four steps between first and last page, so each step moves the scroll
        // by 1 / (5 - 1) = 0.25.
        using var ui = new ShopUiWorld(ShopUiWorld.CatalogueWithItems(5));
        ui.Click(ui.Ui.SelectedItemButton);
        var controls = ui.Window.horizontalViewControls!;
        var scroll = ui.Window.scrollRect!;
        Assert.True(controls.GameObject.ActiveSelf, "controls is shown");
        Assert.True(scroll.disableDragging);
        Assert.Equal("1/5", controls.pageCounter!.Value);

        var positions = new List<float>();
        // The fifth press comes on the last page and must change nothing, hence the second 1 in
        // the expected list. Each round waits 0.4 s because a press during a running scroll is
        // ignored.
        for (int i = 0; i < 5; i++)
        {
            ui.Click(controls.nextButton!);
            ui.Host.RunSeconds(0.4);
            positions.Add(MathF.Round(scroll.HorizontalNormalizedPosition, 3));
        }
        Assert.Equal([0.25f, 0.5f, 0.75f, 1f, 1f], positions);
        Assert.Equal("5/5", controls.pageCounter.Value);

        ui.Click(controls.previousButton!);
        ui.Host.RunSeconds(0.4);
        Assert.Equal(("4/5", 0.75f), (controls.pageCounter.Value, MathF.Round(scroll.HorizontalNormalizedPosition, 3)));
    }

    [Fact]
    public void A_second_press_during_a_scroll_is_ignored()
    {
        using var ui = new ShopUiWorld(ShopUiWorld.CatalogueWithItems(5));
        ui.Click(ui.Ui.SelectedItemButton);
        var controls = ui.Window.horizontalViewControls!;

        // The method is called directly, and three ticks leave the scroll under way when the
        // second call arrives.
        controls.GoToNextElement();
        ui.Host.Tick(3);
        Assert.True(controls.isScrolling, "controls is scrolling");
        controls.GoToNextElement();
        ui.Host.RunSeconds(0.5);

        // One page was turned, not two, so the ignored call was not queued for later either.
        Assert.Equal("2/5", controls.pageCounter!.Value);
        Assert.Equal(0.25f, MathF.Round(ui.Window.scrollRect!.HorizontalNormalizedPosition, 3));
        Assert.False(controls.isScrolling, "controls is not scrolling");
    }

    /// <summary>
    /// With fewer than two items there is no page to go to, and the step 1 / (count - 1) would have
    /// no value for one item. Both calls must therefore return without starting a scroll or logging
    /// an error.
    /// </summary>
    [Theory]
    [InlineData(1, "1/1")]
    [InlineData(0, "0/0")]
    public void One_or_no_element_shows_a_fixed_counter_and_the_buttons_do_nothing(int count, string counter)
    {
        using var ui = new ShopUiWorld(ShopUiWorld.CatalogueWithItems(count));
        ui.Click(ui.Ui.SelectedItemButton);
        var controls = ui.Window.horizontalViewControls!;
        Assert.Equal(counter, controls.pageCounter!.Value);

        controls.GoToNextElement();
        controls.GoToPreviousElement();
        ui.Host.RunSeconds(0.5);
        Assert.Equal(counter, controls.pageCounter.Value);
        Assert.False(controls.isScrolling, "controls is not scrolling");
        Assert.Empty(ui.Host.Log.Errors);
    }

    [Fact]
    public void Showing_a_paged_content_again_starts_at_its_first_page()
    {
        using var ui = new ShopUiWorld(ShopUiWorld.CatalogueWithItems(5));
        ui.Click(ui.Ui.SelectedItemButton);
        var controls = ui.Window.horizontalViewControls!;
        ui.Click(controls.nextButton!);
        ui.Host.RunSeconds(0.4);
        // The tab is already open on page 2. Activating it again resets the counter and position
        // at once, as no tick runs before the check.
        ui.Window.ActivateContent(ShopTab.Items);
        Assert.Equal(("1/5", 0f), (controls.pageCounter!.Value, ui.Window.scrollRect!.HorizontalNormalizedPosition));
    }

    [Fact]
    public void A_vertical_content_hides_the_paging_controls_and_allows_dragging()
    {
        using var ui = new ShopUiWorld();
        ui.Click(ui.Ui.HeaderBar.openShopButton!);
        var scroll = ui.Window.scrollRect!;
        // Upgrades are a vertical list, so the scroll direction, the dragging and the paging
        // controls all differ from the items tab.
        Assert.False(ui.Window.horizontalViewControls!.GameObject.ActiveSelf, "horizontalViewControls is hidden");
        Assert.False(scroll.disableDragging);
        Assert.True(scroll.Vertical);
        Assert.False(scroll.Horizontal);
    }

    [Fact]
    public void Bundle_and_paid_item_buttons_are_accepted_and_change_nothing()
    {
        using var ui = new ShopUiWorld();
        ui.Store.Currency = 5;
        var requests = new List<string>();
        // The event passes the bundle's id, so the recorded request can be compared with "small"
        // from the catalogue.
        BundleElement.OnBundleBuyButtonClickedEvent += requests.Add;
        ui.Click(ui.Ui.HeaderBar.addCurrencyButton!);
        var bundle = ui.Window.windowContents[2].GetComponentsInChildren<BundleElement>()[0];

        ui.Click(bundle.buyButton!);

        Assert.Equal(["small"], requests);
        // The click is announced but credits nothing: the balance stays at 5 although the bundle
        // is worth 100.
        Assert.Equal(5, ui.Store.Currency);
    }

    [Fact]
    public void The_store_button_opens_the_inert_money_store_whose_restore_button_hides_off_iPhone()
    {
        using var ui = new ShopUiWorld();
        ui.Click(ui.Ui.HeaderBar.openShopButton!);
        var storeButton = ui.Window.GetComponentsInChildren<StoreButton>()[0];
        var storeWindow = storeButton.storeWindow!;

        ui.Click(storeButton);
        ui.Host.Tick(1);
        Assert.True(storeWindow.ActiveSelf, "storeWindow is shown");
        // Inactive objects are included in the search because the button is expected to be hidden.
        Assert.False(storeWindow.GetComponentsInChildren<RestorePurchasesButton>(includeInactive: true)[0].GameObject.ActiveSelf, "the restore-purchases button is hidden");
        ui.Click(storeWindow.GetComponentsInChildren<PurchaseButton>()[0]);
        // Pressing a purchase button grants nothing, so the balance stays at its starting 0.
        Assert.Equal(0, ui.Store.Currency);
        ui.Click(storeWindow.GetComponent<StoreManager>()!.closeButton!);
        Assert.False(storeWindow.ActiveSelf, "storeWindow is hidden");
    }
}
