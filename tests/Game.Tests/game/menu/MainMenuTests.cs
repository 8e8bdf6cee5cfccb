/*
 * Drives the started game through presses, keys and ticks, then checks the menu's objects together
 * with the static state behind them: ApplicationModel, MainMenuManager, Prefs, AudioListener and
 * the run's recorded events. Each test makes its own GameRun, sets flags or screen size first, and
 * only then calls StartGame. Scene loads and mode switches need ticks before their result can be
 * read, so the tests tick a fixed number of frames, run for some seconds or wait for a condition
 * with a time limit.
 */
using Engine;
using Engine.UI;
using Orvane;

namespace Game.Tests.game.menu;

/// <summary>The main menu and the scenes around it, in the whole game started headless.</summary>
public class MainMenuTests
{
    /// <summary>
    /// Looked up on each access, so a test that reloads MenuScene reads the manager found now and
    /// not one kept from before the load.
    /// </summary>
    private static MainMenuManager Menu => GameRun.Find<MainMenuManager>()!;

    [Fact]
    public void The_first_visit_shows_the_mode_selection_at_once_and_a_later_one_too_when_no_ad_is_ready()
    {
        using var run = new GameRun();
        run.StartGame();
        run.Press("ButtonRide");
        Assert.True(Menu.classicMode);
        Assert.True(Menu.modeSelectButtons!.ActiveSelf);
        Assert.False(Menu.adWarning!.ActiveSelf);
        Assert.False(Menu.mainMenuButtons!.ActiveSelf);
        Assert.False(Menu.birds!.ActiveSelf || Menu.bigClouds!.ActiveSelf || Menu.smallClouds!.ActiveSelf);

        // After a ride the warning would precede an interstitial; without one ready the selection comes at once.
        MainMenuManager.startedExperience = true;
        // startedExperience is static and survives this load, which is how a finished ride is
        // imitated without playing one.
        SceneManager.LoadScene(MenuScene.NAME);
        run.Host.Tick(3);
        run.Press("ButtonMultiTrack");
        Assert.False(Menu.classicMode);
        Assert.True(Menu.modeSelectButtons!.ActiveSelf);
        Assert.False(Menu.adWarning!.ActiveSelf);
    }

    [Fact]
    public void After_a_ride_an_interstitial_comes_first_behind_a_one_second_warning()
    {
        using var run = new GameRun();
        run.StartGame();
        MainMenuManager.startedExperience = true;
        // The build's start cooldown has to pass before an interstitial may show.
        run.RunUntil(() => UniversalAds.CanShowInterstitial(true), "an interstitial ready", 90);
        run.Press("ButtonRide");
        // Half a second is inside the one-second warning; the 0.6 s further down bring the total
        // to 1.1 s, just past it, when the ad must have been asked for.
        run.Host.RunSeconds(0.5);
        Assert.True(Menu.adWarning!.ActiveSelf);
        Assert.False(Menu.modeSelectButtons!.ActiveSelf);
        Assert.DoesNotContain("orvane.show-ad", run.Events);
        run.Host.RunSeconds(0.6);
        Assert.Contains("orvane.show-ad", run.Events);
        // However long the ad stays, the mode selection is held back for at most 0.8 s of frame time.
        run.Host.RunSeconds(0.9);
        Assert.False(Menu.adWarning.ActiveSelf);
        Assert.True(Menu.modeSelectButtons.ActiveSelf);
    }

    [Fact]
    public void The_welcome_greets_the_first_menu_visit_of_the_first_session_and_not_the_next_one()
    {
        using var run = new GameRun();
        run.StartGame();
        // Inactive objects are included because the hint has to be found while it is switched off
        // too; otherwise First would throw in the last check instead of letting it read
        // ActiveSelf.
        static GameObject Welcome() => GameObject.FindObjectsOfType<OncePerRun>(includeInactive: true).First(n => n.key == "Welcome Hint").GameObject;
        run.RunUntil(() => Welcome().ActiveSelf, "the welcome on the first visit", 5);

        run.Click("ButtonRide");
        run.Click("ButtonNormal");
        run.RunUntil(() => run.ActiveScene == AncientRideScene.NAME, "the ride", 10);
        run.PressKey(KeyCode.Escape);
        // The scene's name alone does not show that its manager can be found yet, so both are
        // waited for.
        run.RunUntil(() => run.ActiveScene == MenuScene.NAME && Menu is not null, "the menu again", 10);
        run.Host.RunSeconds(2);

        // Rules out the other reason for a missing welcome: if the session had moved on, the check
        // below would pass without proving anything about the second visit.
        Assert.True(OrvaneApi.IsFirstSession(), "still the first session");
        Assert.False(Welcome().ActiveSelf, "the welcome does not come back");
    }

    [Fact]
    public void Start_without_the_ride_button_picks_the_runner()
    {
        using var run = new GameRun();
        run.StartGame();
        run.Press("ButtonStart");
        Assert.False(Menu.classicMode);
        run.Press("ButtonNormal");
        // The same ButtonNormal leads to the ancient ride when ButtonRide was pressed first;
        // classicMode being false is what sends it to the runner here.
        run.RunUntil(() => run.ActiveScene == GameplayModeScene.NAME, "the runner", 5);
        Assert.Contains("non-vr-mode", run.Events);
        Assert.False(ApplicationModel.vrEnabled);
    }

    /// <summary>
    /// The expected factors fit the screen's aspect divided by 1.77 and kept between 0.5 and 1:
    /// 1280/720 gives 1.004, so 1; 1024/768 gives 1.3333 / 1.77 = 0.7533; 720/900 gives 0.8 / 1.77
    /// = 0.45, so 0.5.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1f)]
    [InlineData(1024, 768, 0.7533f)]
    [InlineData(720, 900, 0.5f)]
    public void The_menu_shrinks_on_narrow_screens(int width, int height, float factor)
    {
        using var run = new GameRun();
        run.Host.Input.ScreenSize(width, height);
        run.StartGame();
        Assert.Equal(factor, Menu.MenuFactor, 3);
        Assert.Equal(factor, Menu.mainMenuButtons!.Transform.LocalScale.X, 3);
        Assert.Equal(factor, Menu.modeSelectButtons!.Transform.LocalScale.Y, 3);
        // The corner buttons keep their x and move away from the centre line.
        var rate = Menu.rateUsButton!.GetComponent<RectTransform>()!.AnchoredPosition;
        Assert.Equal(130f, rate.X, 3);
        // Dividing by the factor pushes the button outwards as the menu shrinks: y is 60 at factor
        // 1, about 79.65 at 0.7533 and 120 at 0.5.
        Assert.Equal(60f / factor, rate.Y, 2);
    }

    [Fact]
    public void Sound_off_is_stored_and_the_next_visit_starts_muted()
    {
        using var run = new GameRun();
        run.StartGame();
        Assert.True(Menu.soundToggle!.IsOn);
        Assert.Equal(1f, AudioListener.Volume);

        Menu.soundToggle.IsOn = false;
        // The default of 1 makes a missing key fail here, so a 0 proves that the switch really
        // wrote the preference.
        Assert.Equal(0, Prefs.GetInt(MainMenuManager.PREF_SOUND_VOLUME, 1));
        Assert.Equal(0f, AudioListener.Volume);
        Assert.True(run.Host.Log.Contains("Toggle clicked: False"));

        // Turned up by hand so that the 0 read after the reload must come from the stored
        // preference and cannot be left over from the toggle above.
        AudioListener.Volume = 1f;
        SceneManager.LoadScene(MenuScene.NAME);
        run.Host.Tick(3);
        Assert.False(Menu.soundToggle!.IsOn);
        Assert.Equal(0f, AudioListener.Volume);
        Assert.True(Menu.disabledImage!.ActiveSelf);
        Assert.False(Menu.enabledImage!.ActiveSelf);
    }

    [Fact]
    public void A_build_without_VR_shows_the_VR_button_but_it_cannot_be_pressed()
    {
        using var run = new GameRun(flags: ["noVR"]);
        run.StartGame();
        run.Press("ButtonRide");
        Assert.True(Menu.buttonVR!.GameObject.ActiveInHierarchy);
        Assert.False(Menu.buttonVR.Interactable);
        Assert.True(Menu.noVR!.ActiveInHierarchy);
        // Submits to the button directly, so nothing but its own Interactable state stands in the
        // way. The 240 ticks that follow give a delayed switch time to show itself.
        Menu.buttonVR.OnSubmit(new BaseEventData(EventSystem.Current));
        run.Host.Tick(240);
        Assert.Equal(MenuScene.NAME, run.ActiveScene);
        Assert.False(ApplicationModel.vrEnabled);
    }

    [Fact]
    public void Back_leaves_the_mode_selection_first_then_the_menu_and_does_nothing_once_a_mode_is_chosen()
    {
        using var run = new GameRun();
        run.StartGame();
        run.Press("ButtonRide");
        run.PressKey(KeyCode.Escape);
        Assert.Equal(MenuScene.NAME, run.ActiveScene);
        Assert.True(Menu.mainMenuButtons!.ActiveSelf);
        Assert.False(Menu.modeSelectButtons!.ActiveSelf);

        // With the consent dialog open, Back belongs to the dialog.
        Menu.ClickPrivacy();
        run.Host.Tick();
        Assert.True(GameRun.Find<PrivacyConsentManager>()!.IsShowingUI());
        // This Escape is used up by the dialog, so the scene stays; the next one reaches the menu
        // and opens the exit screen, and a third, pressed there, returns to the menu.
        run.PressKey(KeyCode.Escape);
        Assert.Equal(MenuScene.NAME, run.ActiveScene);

        run.PressKey(KeyCode.Escape);
        Assert.Equal(FlowScenes.EXIT, run.ActiveScene);
        run.PressKey(KeyCode.Escape);
        Assert.Equal(MenuScene.NAME, run.ActiveScene);

        run.Host.Tick(2);
        run.Press("ButtonRide");
        run.Press("ButtonVR");
        // Choosing VR sets blockInput, and the Escape below must then change nothing. The final
        // wait shows that the switch was not cancelled by it either.
        Assert.True(Menu.blockInput);
        run.PressKey(KeyCode.Escape);
        Assert.Equal(MenuScene.NAME, run.ActiveScene);
        Assert.True(Menu.loadingVR!.ActiveSelf);
        run.RunUntil(() => run.ActiveScene == ApplicationModel.SWITCH_TO_VR_SCENE, "the switch to VR");
    }

    /// <summary>
    /// The middle row is the special one: with PREMIUM the VR button still turns VR on, but no
    /// vr-mode event is recorded. The normal mode records its event with PREMIUM as well.
    /// </summary>
    [Theory]
    [InlineData(false, true, "vr-mode")]
    [InlineData(true, false, "vr-mode")]
    [InlineData(true, true, "non-vr-mode")]
    public void The_mode_events_follow_the_premium_flag(bool premium, bool expected, string mode)
    {
        using var run = new GameRun(flags: premium ? ["PREMIUM"] : []);
        run.StartGame();
        run.Press("ButtonRide");
        run.Press(mode == "vr-mode" ? "ButtonVR" : "ButtonNormal");
        Assert.Equal(expected, run.Events.Contains(mode));
        Assert.Equal(mode == "vr-mode", ApplicationModel.vrEnabled);
        // Only the normal-mode row demands startedExperience; the VR rows pass whatever its value.
        Assert.True(MainMenuManager.startedExperience || mode == "vr-mode");
    }

    [Fact]
    public void Messages_asked_for_while_the_pop_up_is_open_follow_one_after_another()
    {
        using var run = new GameRun();
        run.StartGame();
        var manager = GameRun.Find<PopUpManager>()!;
        var popUp = manager.messagePopUp!;
        manager.ShowMessage("first");
        manager.ShowMessage("second");
        manager.ShowMessage("third");
        Assert.Equal("first", popUp.message!.Value);
        // The message on screen is not counted: of three asked for, one is shown and two wait.
        Assert.Equal(2, manager.PendingCount);
        popUp.okButton!.OnClick.Invoke();
        // OK keeps the pop-up open while messages wait and only swaps the text, in the order they
        // were asked for. The third OK finds none left and closes it.
        Assert.True(popUp.IsVisible);
        Assert.Equal("second", popUp.message.Value);
        popUp.okButton.OnClick.Invoke();
        Assert.Equal("third", popUp.message.Value);
        popUp.okButton.OnClick.Invoke();
        Assert.False(popUp.IsVisible);
    }

    /// <summary>
    /// The last row covers an empty target, which must end in the menu.
    /// </summary>
    [Theory]
    [InlineData(ApplicationModel.SWITCH_TO_VR_SCENE, "ancient-ride", "ancient-ride")]
    [InlineData(ApplicationModel.SWITCH_TO_NORMAL_SCENE, "MenuScene", "MenuScene")]
    [InlineData(ApplicationModel.SWITCH_TO_NORMAL_SCENE, "", "MenuScene")]
    public void A_mode_switch_goes_on_after_its_pauses_even_from_a_paused_game(string switchScene, string next, string arrives)
    {
        using var run = new GameRun();
        run.StartGame();
        // With the time scale at 0, a pause counted in scaled time would never end and the wait at
        // the bottom would run out.
        Time.TimeScale = 0f;
        if (switchScene == ApplicationModel.SWITCH_TO_VR_SCENE) ApplicationModel.SwitchToVR(next);
        else ApplicationModel.SwitchToNormal(next);
        run.Host.Tick(2);
        Assert.Equal(switchScene, run.ActiveScene);
        // 1.5 s to settle and 0.4 s more before the next scene.
        run.Host.RunSeconds(1.8);
        // 1.8 s is still short of 1.5 + 0.4 = 1.9 s, so the switch scene must hold; the next scene
        // then has one more second to arrive.
        Assert.Equal(switchScene, run.ActiveScene);
        run.RunUntil(() => run.ActiveScene == arrives, "the scene after the switch", 1);
    }

    [Theory]
    [InlineData(ApplicationModel.SWITCH_TO_NORMAL_SCENE, true)]
    [InlineData(ApplicationModel.SWITCH_TO_VR_SCENE, false)]
    public void Leaving_VR_shows_an_interstitial_and_entering_it_does_not(string switchScene, bool ad)
    {
        using var run = new GameRun();
        run.StartGame();
        // An ad is made ready in both rows, so its absence on the way into VR comes from the
        // direction of the switch and not from the cooldown.
        run.RunUntil(() => UniversalAds.CanShowInterstitial(true), "an interstitial ready", 90);
        if (switchScene == ApplicationModel.SWITCH_TO_VR_SCENE) ApplicationModel.SwitchToVR(MenuScene.NAME);
        else ApplicationModel.SwitchToNormal(MenuScene.NAME);
        // The run starts in the menu, so the active scene alone could be true before the switch
        // began. The last two entries of the scene history prove that the menu was reached through
        // the switch scene.
        run.RunUntil(() => run.ActiveScene == MenuScene.NAME && run.Scenes[^1] == MenuScene.NAME && run.Scenes[^2] == switchScene, "back in the menu", 5);
        Assert.Equal(ad, run.Events.Contains("orvane.show-ad"));
    }

    [Fact]
    public void The_exit_screen_quits_on_yes()
    {
        using var run = new GameRun();
        run.StartGame();
        SceneManager.LoadScene(FlowScenes.EXIT);
        run.Host.Tick(2);
        run.Press("ButtonYes");
        Assert.True(run.Host.Runtime.QuitRequested);
    }
}
