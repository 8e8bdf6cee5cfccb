/*
 * Presses Escape on several screens and checks what it closes or where it leads. Each test starts
 * a GameRun, brings up an ad, a panel or the ride, sends the key and then compares the panels and
 * the active scene. Together they hold that one press has one effect, so what lies beneath an ad
 * or panel stays as it was.
 */
using Engine;
using Orvane;
using Sdk.Mediation;

namespace Game.Tests.game.menu;

/// <summary>The phone's back key (Escape) on the game's screens, pressed as a player presses it.</summary>
public class BackKeyTests
{
    /// <summary>
    /// Looked up at each use, so it belongs to the menu now loaded; outside the menu there may be
    /// none.
    /// </summary>
    private static MainMenuManager Menu => GameRun.Find<MainMenuManager>()!;

    [Fact]
    public void Escape_that_closes_an_interstitial_leaves_the_mode_selection_open()
    {
        using var run = new GameRun();
        run.StartGame();
        MainMenuManager.startedExperience = true;
        run.RunUntil(() => UniversalAds.CanShowInterstitial(true), "an interstitial ready", 90);
        run.Click("ButtonMultiTrack");
        // The press has to wait until the ad may be closed, or it would not test the closing.
        run.RunUntil(() => MediationSdk.ShowingAd is { CanClose: true }, "the ad, closable", 20);

        run.PressKey(KeyCode.Escape);
        // Ten more frames give a late second reaction to the same press time to show in the checks
        // below.
        run.Host.Tick(10);

        Assert.Null(MediationSdk.ShowingAd);
        Assert.Equal(MenuScene.NAME, run.ActiveScene);
        Assert.True(Menu.modeSelectButtons!.ActiveSelf, "the mode selection is still up after the ad");
        Assert.False(Menu.mainMenuButtons!.ActiveSelf, "the main buttons stay hidden");
    }

    [Theory]
    [InlineData("ButtonOptions")]
    [InlineData("open shop")]
    public void Escape_closes_the_panel_on_top_and_stays_in_the_menu(string opener)
    {
        using var run = new GameRun();
        run.StartGame();
        run.Click(opener);
        var panel = opener == "ButtonOptions" ? Menu.rootOptions! : Menu.shopWindow!;
        Assert.True(panel.ActiveSelf, "the panel opened");

        run.PressKey(KeyCode.Escape);
        Assert.False(panel.ActiveSelf, "Escape closed the panel");
        Assert.Equal(MenuScene.NAME, run.ActiveScene);
        Assert.True(Menu.mainMenuButtons!.ActiveSelf);

        // The next press is the menu's own again: on to the exit screen.
        run.PressKey(KeyCode.Escape);
        Assert.Equal(FlowScenes.EXIT, run.ActiveScene);
    }

    /// <summary>
    /// The route lists the scenes entered after the press: straight to the menu on the flat screen,
    /// through SwitchToNormal first in VR.
    /// </summary>
    [Theory]
    [InlineData(false, new[] { MenuScene.NAME })]
    [InlineData(true, new[] { "SwitchToNormal", MenuScene.NAME })]
    public void Back_in_the_ride_leaves_for_the_menu_and_out_of_VR_through_the_switch_scene(bool vr, string[] route)
    {
        using var run = new GameRun();
        run.EnterRide(vr);
        // Entering the ride has already logged scenes; the count taken before the press lets Skip
        // drop them from the comparison.
        int before = run.Scenes.Count;

        run.PressKey(KeyCode.Escape);
        run.RunUntil(() => run.ActiveScene == MenuScene.NAME, "the menu", 10);

        Assert.Equal(route, run.Scenes.Skip(before).ToArray());
        Assert.False(OrvaneApi.VR!.IsVREnabled(), "VR is off in the menu");
    }
}
