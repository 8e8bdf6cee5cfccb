/*
 * Checks the extra menu pieces where the game itself places them: shop bar and window, bonus ride,
 * welcome hint and more-games button. Click and Tap send mouse or touch input to a control's place
 * on screen, so position and layering count as well as the handler. Around them the tests open and
 * close the mode selection, the options and the shop, ticking before they read what is visible.
 * Stored preferences and profile edits are handed to GameRun, ahead of StartGame.
 */
using Engine;
using Engine.UI;
using Orvane;

namespace Game.Tests.game.menu;

/// <summary>The shop, the notices, the more-games button and the bonus ride as the real menu places them, driven by real input.</summary>
public class MenuExtrasTests
{
    private static MainMenuManager Menu => GameRun.Find<MainMenuManager>()!;
    private static MainScreenOnly MainScreen => GameRun.Find<MainScreenOnly>()!;

    /// <summary>
    /// Gives the rectangle in screen space, the space in which the input helpers below aim. The
    /// component's object must have a RectTransform.
    /// </summary>
    private static Rect ScreenRect(Component c) => c.GameObject.GetComponent<RectTransform>()!.ScreenRect;

    /// <summary>
    /// Move, press and release each get a tick of their own, so the game sees them in separate
    /// frames. Nothing is called on the target: the press goes to whatever receives input at its
    /// centre.
    /// </summary>
    private static void Click(GameRun run, Component target)
    {
        run.Host.Input.MouseMove(ScreenRect(target).Center);
        run.Host.Tick();
        run.Host.Input.MouseButton(0, true);
        run.Host.Tick();
        run.Host.Input.MouseButton(0, false);
        run.Host.Tick();
    }

    private static void Tap(GameRun run, Component target)
    {
        run.Host.Input.Tap(ScreenRect(target).Center);
        run.Host.Tick(2);
    }

    /// <summary>
    /// The comparisons are strict, so rectangles that only share an edge do not overlap: if a ends
    /// at x = 10 and b starts at 10, b.X &lt; a.XMax is false.
    /// </summary>
    private static bool Overlap(Rect a, Rect b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;

    [Fact]
    public void The_shop_opens_from_its_bar_by_mouse_and_touch_and_closes_by_Back_and_its_close_button_while_the_menu_stays()
    {
        using var run = new GameRun();
        run.StartGame();
        var header = GameRun.Find<HeaderBarController>()!;
        var window = GameRun.Find<UpgradeShopWindow>()!;
        Assert.True(header.GameObject.ActiveInHierarchy, "header is shown");
        Assert.False(window.GameObject.ActiveSelf, "window is hidden");

        // Kept in a local so that the same object can be checked when shown, while the shop hides
        // it and once it is back.
        var selectedItem = GameRun.Find<ActiveWeaponButton>()!.GameObject;
        Assert.True(selectedItem.ActiveInHierarchy, "selectedItem is shown");

        Click(run, header.openShopButton!);
        Assert.True(window.GameObject.ActiveSelf, "window is shown");
        Assert.Equal(ShopTab.Upgrades, window.CurrentTab);
        // The selected item would show through the window's corner.
        Assert.False(selectedItem.ActiveInHierarchy, "selectedItem is hidden");
        // Back shuts the shop first, not the menu.
        run.PressKey(KeyCode.Escape);
        Assert.False(window.GameObject.ActiveSelf, "window is hidden");
        Assert.Equal(MenuScene.NAME, run.ActiveScene);

        Tap(run, header.addCurrencyButton!);
        Assert.True(window.GameObject.ActiveSelf, "window is shown");
        // The entry point decides the tab: the shop button opened Upgrades, while the add-currency
        // button opens Bundles.
        Assert.Equal(ShopTab.Bundles, window.CurrentTab);
        Click(run, window.closeButton!);
        Assert.False(window.GameObject.ActiveSelf, "window is hidden");
        Assert.True(Menu.mainMenuButtons!.ActiveSelf, "mainMenuButtons is shown");
        Assert.True(selectedItem.ActiveInHierarchy, "selectedItem is shown");
    }

    [Fact]
    public void The_shop_bar_and_the_bonus_ride_hide_behind_the_mode_selection_and_the_options_and_come_back()
    {
        using var run = new GameRun();
        run.StartGame();
        var bar = GameRun.Find<HeaderBarController>()!.GameObject;
        var bonus = GameRun.Find<BonusRideEntry>()!;
        Assert.Equal(NightRideScene.NAME, bonus.loader!.sceneName);
        Assert.True(bar.ActiveInHierarchy && bonus.GameObject.ActiveInHierarchy);
        // The update notice waits, hidden, for its checker.
        var update = GameRun.Find<UpdateNotice>()!;
        Assert.NotNull(update.checker);
        Assert.False(update.banner!.ActiveSelf || update.blocker!.ActiveSelf);
        // In VR a held look presses the new buttons as it does the menu's own.
        foreach (var button in new Component[] { bonus.button!, GameRun.Find<HeaderBarController>()!.openShopButton!, Menu.moreButton!.GetComponent<Button>()!, MainScreen.notices[0].GetComponentInChildren<Button>(includeInactive: true)! })
            Assert.NotNull(button.GetComponent<GazeInteraction>());

        run.Press("ButtonRide");
        // The bar and the bonus ride are read only after a tick, which gives the menu a frame to
        // follow the change; the same holds for each step below.
        run.Host.Tick();
        Assert.False(bar.ActiveInHierarchy || bonus.GameObject.ActiveInHierarchy);
        run.Press("ButtonBack");
        run.Host.Tick();
        Assert.True(bar.ActiveInHierarchy && bonus.GameObject.ActiveInHierarchy);

        // The options are opened and closed through the manager's own methods, since the subject
        // here is what hides with them and not the buttons.
        Menu.ClickOptions();
        run.Host.Tick();
        Assert.False(bar.ActiveInHierarchy || bonus.GameObject.ActiveInHierarchy);
        Menu.ClickCloseOptions();
        run.Host.Tick();
        Assert.True(bar.ActiveInHierarchy && bonus.GameObject.ActiveInHierarchy);

        // Its button starts the bundle's load with the bar showing; a second press waits for it.
        Click(run, bonus.button!);
        Assert.False(bonus.button!.Interactable, "button cannot be pressed");
        Assert.Equal(BonusRideEntry.MSG_LOADING, bonus.status!.Value);
    }

    [Fact]
    public void Keys_reach_the_bonus_ride_beside_the_main_buttons_and_submit_starts_it()
    {
        using var run = new GameRun();
        run.StartGame();
        var bonus = GameRun.Find<BonusRideEntry>()!;
        // The first key only wakes the menu's selection on its ride button.
        run.PressKey(KeyCode.DownArrow);
        run.Host.Tick(10);
        Assert.Same(GameRun.Find<Button>("ButtonRide")!.GameObject, EventSystem.Current!.CurrentSelectedGameObject);
        // Left from the ride button must land on the bonus ride, so this depends on how the
        // buttons are linked or placed. Return then has to start the same load as a click.
        run.PressKey(KeyCode.LeftArrow);
        Assert.Same(bonus.button!.GameObject, EventSystem.Current.CurrentSelectedGameObject);
        run.PressKey(KeyCode.Return);
        Assert.Equal(BonusRideEntry.MSG_LOADING, bonus.status!.Value);
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(5, false)]
    public void The_welcome_hint_shows_in_the_first_session_only_clear_of_the_buttons_and_closes_once_a_game_is_picked(int boots, bool firstSession)
    {
        // The boot count is seeded before the game starts: 0 makes this run the first session, 5
        // makes it a later one.
        using var run = new GameRun(prefs: [(OrvaneApi.PREF_BOOTS, boots)]);
        run.StartGame();
        var hint = MainScreen.notices[0];
        Assert.Equal(firstSession, hint.ActiveSelf);
        // A later session has no hint on screen, so there is nothing to measure or close.
        if (!firstSession) return;

        var hintRect = ScreenRect(hint.GetComponent<RectTransform>()!);
        foreach (var name in new[] { "ButtonRide", "ButtonMultiTrack", "ButtonStart", "ButtonRateUs" })
            Assert.False(Overlap(hintRect, ScreenRect(GameRun.Find<Button>(name)!)), $"the hint covers {name}");
        // The MORE button is measured through Menu.moreButton, whether or not this build shows it.
        Assert.False(Overlap(hintRect, ScreenRect(Menu.moreButton!.GetComponent<RectTransform>()!)), $"the hint at {hintRect} clears the MORE button");

        // A real click on the ride button goes through beside the open hint, and the choice closes it for good.
        Click(run, GameRun.Find<Button>("ButtonRide")!);
        Assert.True(Menu.modeSelectButtons!.ActiveSelf, "modeSelectButtons is shown");
        run.Host.Tick();
        Assert.False(hint.ActiveSelf, "hint is hidden");
        run.Press("ButtonBack");
        run.Host.Tick(3);
        // The main screen is back at this point, so a hint that had only been hidden along with it
        // would show again.
        Assert.False(hint.ActiveSelf, "hint is hidden");
    }

    /// <summary>
    /// Notes each address instead of opening it, so no browser starts during the test.
    /// </summary>
    private sealed class RecordingBrowser : IUrlOpener
    {
        public List<string> Opened { get; } = new();
        public void Open(string url) => Opened.Add(url);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_more_games_button_shows_only_when_the_build_has_a_link_and_opens_it(bool hasLink)
    {
        using var run = new GameRun(editProfile: p =>
        {
            if (hasLink) p["getMoreLink"] = "https://example.com/more";
            else p.Remove("getMoreLink");
        });
        run.StartGame();
        var more = Menu.moreButton!;
        Assert.Equal(hasLink, more.ActiveSelf);
        if (!hasLink) return;

        var browser = new RecordingBrowser();
        var previous = Application.UrlOpener;
        Application.UrlOpener = browser;
        try
        {
            Click(run, more.GetComponent<Button>()!);
            // Comparing the whole list also proves that one click opened the link exactly once.
            Assert.Equal(["https://example.com/more"], browser.Opened);
        }
        finally
        {
            Application.UrlOpener = previous;
        }
    }
}
