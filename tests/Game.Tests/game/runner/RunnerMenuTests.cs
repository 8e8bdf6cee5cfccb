/*
 * Drives the runner scene headlessly and checks what its HUD, pause menu, summary, sound switch
 * and restart do to the UI, the stored preferences, the time scale and the loaded scene. Tests
 * that need the scene build their own RunnerRun, which resets process-wide state, and call
 * EnterRunner before they touch Ui or Manager, since both are looked up in the live scene. They
 * then call the UI handlers directly or press keys, and tick the host so that scene loads and
 * timed steps can happen. The restart tests with an ad also swap in a fake provider.
 */
using System.Text.Json.Nodes;
using Engine;
using Engine.UI;
using Game.Tests.ads;
using Orvane;

namespace Game.Tests.game.runner;

/// <summary>The runner's HUD and menus in the real scene.</summary>
public class RunnerMenuTests
{
    /// <summary>No cooldowns (and no online settings to bring them back), so a test's ready interstitial can be shown at once.</summary>
    private static RunnerRun WithoutAdCooldowns()
        => new(profile: new() { ["adStartCooldownTime"] = 0, ["adCooldownTime"] = 0, ["onlineSettings"] = false });

    /// <summary>
    /// Call it after EnterRunner, because the framework's ads object must exist by then. It
    /// replaces the whole provider list, so the returned fake is the one asked for an ad and its
    /// ShowCalls tells whether one was shown.
    /// </summary>
    private static ReadyProvider ReadyInterstitial()
    {
        var ads = OrvaneApi.Ads!;
        var go = new GameObject("[ready]");
        go.Transform.SetParent(ads.Transform, false);
        var provider = go.AddComponent<ReadyProvider>();
        provider.hasAd = true;
        ads.adProviders = [provider];
        return provider;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Each_presentation_shows_its_own_HUD_and_score_and_hides_it_at_the_crash(bool vr)
    {
        using var run = new RunnerRun();
        run.EnterRunner(vr);
        var ui = run.Ui;
        Assert.Equal(vr, ui.vrCanvas!.ActiveSelf);
        Assert.Equal(!vr, ui.normalCanvas!.ActiveSelf);
        Assert.Equal(!vr, ui.pauseButton!.ActiveSelf);
        Assert.Equal(vr, ui.vrSummaryExperienceButton!.ActiveSelf);
        Assert.Equal(!vr, ui.vrSummaryMainMenuButton!.ActiveSelf);
        // The lever's hint tells how lanes change in this presentation; the swipe tip keeps clear of the speed panel.
        var hint = GameObject.FindObjectsOfType<Engine.UI.Text>(includeInactive: true).First(t => t.Name == "Hint").Value;
        Assert.Contains(vr ? "tilt your head" : "swipe", hint, StringComparison.Ordinal);
        var rects = GameObject.FindObjectsOfType<Engine.UI.RectTransform>(includeInactive: true);
        var tip = rects.First(r => r.Name == "SwipeTip").ScreenRect;
        var gauges = rects.First(r => r.Name == "Gauges").ScreenRect;
        // Two rectangles are apart when one ends before the other begins on at least one axis;
        // edges that just touch count as apart.
        bool apart = tip.XMax <= gauges.X || tip.X >= gauges.XMax || tip.YMax <= gauges.Y || tip.Y >= gauges.YMax;
        Assert.True(apart, $"the swipe tip {tip} runs into the speed panel {gauges}");

        ui.ChangeScore(120);
        // The score goes to the label of the active presentation alone, so the other label must
        // still read its starting 0.
        Assert.Equal(vr ? "Score: 120" : "Score: 0", ui.vrScore!.Value);
        Assert.Equal(vr ? "Score: 0" : "Score: 120", ui.normalScore!.Value);
        ui.OnGameOver();
        Assert.False(ui.vrCanvas.ActiveSelf);
        Assert.False(ui.normalCanvas.ActiveSelf);
    }

    [Fact]
    public void The_summary_keeps_the_best_score_and_only_writes_a_better_one()
    {
        using var run = new RunnerRun();
        run.EnterRunner();
        var ui = run.Ui;
        // The user folder is new and holds no high score, so the first result of 120 becomes the
        // best and is stored.
        ui.SetGameSummaryScore(120, 10f);
        Assert.Equal(120, Prefs.GetInt("highScore"));
        Assert.Equal("Score: 120", ui.summaryScore!.Value);
        Assert.Equal("High Score: 120", ui.summaryHighScore!.Value);

        ui.SetGameSummaryScore(80, 10f);
        Assert.Equal("Score: 80", ui.summaryScore.Value);
        Assert.Equal("High Score: 120", ui.summaryHighScore.Value);
        Assert.Equal(120, Prefs.GetInt("highScore"));

        // Saving clears the dirty flag, so any later write would show. An equal score of 120 must
        // leave the flag clear, which proves that only a strictly higher score is written.
        Prefs.Save();
        ui.SetGameSummaryScore(120, 10f);
        Assert.False(run.Host.Runtime.Prefs.IsDirty);
        Assert.Equal("High Score: 120", ui.summaryHighScore.Value);
    }

    [Fact]
    public void A_corrupt_high_score_counts_as_none_and_is_replaced()
    {
        // The entry holds a string where an integer is expected. Even a low score of 35 must then
        // win, as it would over no entry at all.
        using var run = new RunnerRun(prefs: [("highScore", new JsonObject { ["string"] = "lots" })]);
        run.EnterRunner();
        run.Ui.SetGameSummaryScore(35, 1f);
        Assert.Equal("High Score: 35", run.Ui.summaryHighScore!.Value);
        Assert.Equal(35, Prefs.GetInt("highScore"));
    }

    /// <summary>
    /// 12.5, 13.5 and 0.5 are exact in binary, so they are true ties and go to 12, 14 and 0. The
    /// other two round to the nearest metre, and 1235 also shows that no thousands separator is
    /// added.
    /// </summary>
    [Theory]
    [InlineData(12.5f, "Distance: 12 m")]
    [InlineData(13.5f, "Distance: 14 m")]
    [InlineData(12.49f, "Distance: 12 m")]
    [InlineData(0.5f, "Distance: 0 m")]
    [InlineData(1234.6f, "Distance: 1235 m")]
    public void The_distance_is_shown_in_whole_metres_halves_to_even(float metres, string text)
        => Assert.Equal(text, "Distance: " + GameplayModeUIManager.FormatMetres(metres) + " m");

    [Fact]
    public void Back_pauses_and_Back_again_resumes_with_the_time_scale_of_before()
    {
        using var run = new RunnerRun();
        run.EnterRunner();
        // The ride has to be under way, or an unchanged score and distance during the pause would
        // prove nothing.
        run.PullLever();
        var ui = run.Ui;
        // A scale other than 1 tells a restored value from one that is simply reset to 1.
        Time.TimeScale = 0.5f;
        run.Host.Input.PressKey(KeyCode.Escape);
        run.Host.Tick(2);
        Assert.Equal(0f, Time.TimeScale);
        Assert.True(AudioListener.Pause);
        Assert.True(ui.pauseMenu!.ActiveSelf);
        int score = run.Manager.score;
        float distance = run.Manager.distanceTravelled;
        // The host's seconds go on while the time scale is 0, so these are three seconds of frames
        // in which the game must stand still.
        run.Host.RunSeconds(3);
        Assert.Equal(score, run.Manager.score);
        Assert.Equal(distance, run.Manager.distanceTravelled);
        // The pause button pressed again while paused must not lose the saved time scale.
        ui.OnPauseClicked();

        run.Host.Input.PressKey(KeyCode.Escape);
        run.Host.Tick(2);
        Assert.Equal(0.5f, Time.TimeScale);
        Assert.False(AudioListener.Pause);
        Assert.False(ui.pauseMenu.ActiveSelf);
    }

    [Fact]
    public void Back_in_VR_leaves_through_the_switch_scene_and_the_menu_button_without_VR_goes_straight_to_the_menu()
    {
        using (var run = new RunnerRun())
        {
            run.EnterRunner(vr: true);
            run.Host.Input.PressKey(KeyCode.Escape);
            run.RunUntil(() => SceneManager.ActiveSceneName == ApplicationModel.SWITCH_TO_NORMAL_SCENE, "the switch scene");
            Assert.Equal(MenuScene.NAME, ApplicationModel.nextScene);
        }
        // The first run is disposed before this one starts, because both use the same static game
        // state.
        using (var run = new RunnerRun())
        {
            run.EnterRunner();
            run.Ui.OnMainMenuClicked();
            run.Host.Tick();
            Assert.Equal(MenuScene.NAME, SceneManager.ActiveSceneName);
        }
    }

    [Fact]
    public void Restart_from_the_pause_menu_with_an_interstitial_unpauses_warns_for_three_seconds_shows_the_ad_then_reloads()
    {
        using var run = WithoutAdCooldowns();
        run.EnterRunner();
        var provider = ReadyInterstitial();
        run.PullLever();
        var ui = run.Ui;
        ui.OnPauseClicked();
        // Counting starts after EnterRunner, so the first load of the runner is left out and 1
        // means exactly one reload.
        int loads = 0;
        SceneManager.SceneLoaded += (scene, _) => { if (scene.Name == GameplayModeScene.NAME) loads++; };

        Assert.True(UniversalAds.CanShowInterstitial(true));
        ui.OnRestartClicked();
        // Checked before any tick: the click itself must unpause, or the warning's countdown would
        // begin in a stopped game.
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(AudioListener.Pause);
        Assert.False(ui.pauseMenu!.ActiveSelf);
        run.Host.Tick();
        Assert.True(ui.adWarning!.ActiveSelf);
        // With the tick above this comes to just under three seconds, so the ad must not have been
        // asked for yet. The 0.2 s further down carries the time past three.
        run.Host.RunSeconds(2.85);
        Assert.Equal(0, provider.ShowCalls);
        // A second restart while the warning stands changes nothing.
        ui.OnRestartClicked();
        // The fake is not relied on to report an ad on screen, so the flag is raised by hand,
        // before the warning runs out. While it is true the reload has to wait, without a loading
        // screen.
        Ads.isAdInterstitialActive = true;
        run.Host.RunSeconds(0.2);
        Assert.Equal(1, provider.ShowCalls);
        run.Host.RunSeconds(2);
        Assert.Equal(0, loads);
        Assert.False(ui.loadingScreen!.ActiveSelf);

        Ads.isAdInterstitialActive = false;
        run.RunUntil(() => loads == 1, "the runner again");
        // Still one call, so the second click during the warning did not queue another ad.
        Assert.Equal(1, provider.ShowCalls);
    }

    [Fact]
    public void Restart_without_an_interstitial_shows_the_loading_screen_and_reloads_at_once()
    {
        using var run = new RunnerRun();
        run.EnterRunner();
        // Manager is looked up afresh at each use, so the old instance is kept here to show that
        // the scene was rebuilt and not just reset.
        var first = run.Manager;
        run.Ui.OnRestartClicked();
        Assert.True(run.Ui.loadingScreen!.ActiveSelf);
        Assert.False(run.Ui.adWarning!.ActiveSelf);
        run.Host.Tick(2);
        Assert.False(first.IsAlive());
        Assert.True(run.Manager.IsAlive());
        Assert.Equal(GameplayModeScene.NAME, SceneManager.ActiveSceneName);
    }

    [Fact]
    public void The_sound_switch_sets_the_master_volume_and_the_stored_choice()
    {
        using var run = new RunnerRun();
        run.EnterRunner();
        var ui = run.Ui;
        Assert.True(ui.soundToggle!.IsOn);
        Assert.True(ui.soundOnImage!.ActiveSelf);
        ui.soundToggle.IsOn = false;
        Assert.Equal(0f, AudioListener.Volume);
        // The fallback is the opposite of the expected value, so a missing key would fail the
        // test. The check for 1 below uses 0 in the same way.
        Assert.Equal(0, Prefs.GetInt("soundVolume", 1));
        Assert.True(ui.soundOffImage!.ActiveSelf);
        Assert.False(ui.soundOnImage.ActiveSelf);
        ui.soundToggle.IsOn = true;
        Assert.Equal(1f, AudioListener.Volume);
        Assert.Equal(1, Prefs.GetInt("soundVolume", 0));
    }

    [Fact]
    public void The_ride_button_loads_the_ride_and_an_expanded_ad_cube_counts_as_an_ad()
    {
        using var run = new RunnerRun();
        run.EnterRunner(vr: true);
        run.Ui.OnCubeExpand();
        // Expanding the cube must start the same cooldown that a shown ad does.
        Assert.True(OrvaneApi.Ads!.GetRemainingCooldown() > 0);
        run.Ui.OnExperienceClicked();
        run.Host.Tick();
        Assert.Equal(AncientRideScene.NAME, SceneManager.ActiveSceneName);
        Assert.True(ApplicationModel.vrEnabled);
    }
}
