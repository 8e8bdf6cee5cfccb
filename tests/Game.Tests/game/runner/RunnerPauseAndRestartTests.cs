/*
 * Works the pause menu and the ad restart through real input: keys and taps go to the host, which
 * ticks so that the UI can react, and the tests read the result from the scene and the mediation
 * SDK. TapOn finds its target by name, so each step must wait until the control it taps is on
 * screen.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Orvane;
using Sdk.Mediation;

namespace Game.Tests.game.runner;

/// <summary>The runner's pause menu and its restart through an interstitial, worked by keys and taps as a player does.</summary>
public class RunnerPauseAndRestartTests
{
    /// <summary>
    /// Taps the centre of the first active element with this name and throws if there is none. The
    /// two ticks let the tap be handled before the caller checks anything.
    /// </summary>
    private static void TapOn(RunnerRun run, string name)
    {
        var rect = GameObject.FindObjectsOfType<RectTransform>().First(r => r.Name == name && r.GameObject.ActiveInHierarchy).ScreenRect;
        run.Host.Input.Tap(rect.Center);
        run.Host.Tick(2);
    }

    /// <summary>No cooldowns, and a house interstitial that always fills, loads at once and may be closed after 2 s.</summary>
    internal static RunnerRun WithFastInterstitial()
    {
        var run = new RunnerRun(profile: new() { ["adStartCooldownTime"] = 0, ["adCooldownTime"] = 0, ["onlineSettings"] = false });
        // This must come after the constructor, which makes the data copy, and before EnterRunner,
        // which starts the framework on it.
        File.WriteAllText(Path.Combine(run.Data, "ads", "mediation.json"), """
            { "network": "HouseAds", "initLatency": 0.1, "adUnits": [
              { "id": "house-interstitial", "format": "interstitial", "fillRate": 1, "loadLatency": 0.2, "closeDelay": 2,
                "creatives": [ { "id": "ruins", "art": "ruins", "title": "Lost Columns", "link": "https://games.orvane.example/lost-columns" } ] } ] }
            """);
        return run;
    }

    [Theory]
    [InlineData(false, KeyCode.Return)]
    [InlineData(true, KeyCode.Return)]
    [InlineData(true, KeyCode.Space)]
    public void Submit_on_the_pause_menu_before_the_lever_resumes_and_leaves_the_lever_alone(bool tapPause, KeyCode submit)
    {
        using var run = new RunnerRun();
        run.EnterRunner();
        var ui = run.Ui;
        if (tapPause) TapOn(run, "PauseButton");
        else
        {
            run.Host.Input.PressKey(KeyCode.Escape);
            run.Host.Tick(2);
        }
        Assert.True(ui.pauseMenu!.ActiveSelf);

        run.Host.Input.PressKey(submit);
        run.Host.RunSeconds(0.5);
        Assert.False(ui.pauseMenu.ActiveSelf);
        Assert.Equal(1f, Time.TimeScale);
        // The lever is waiting behind the menu, so the submit key that resumes must not reach it
        // as well.
        Assert.False(run.Host.Log.Contains(GameplayManager.LEVER_LOG));
        Assert.True(GameObject.Find("LeverButton") is { ActiveInHierarchy: true }, "the lever is still waiting");
    }

    [Fact]
    public void Restart_with_an_interstitial_reloads_the_runner_only_after_the_ad_has_left_the_screen()
    {
        using var run = WithFastInterstitial();
        run.EnterRunner();
        run.RunUntil(() => UniversalAds.CanShowInterstitial(true), "a ready interstitial");
        int loads = 0;
        SceneManager.SceneLoaded += (scene, _) => { if (scene.Name == GameplayModeScene.NAME) loads++; };

        TapOn(run, "PauseButton");
        TapOn(run, "RestartButton");
        run.RunUntil(() => MediationSdk.ShowingAd is not null, "the ad on screen");
        // Shorter than the ad's close delay of 2 s, so the ad must still be up and the reload held
        // back.
        run.Host.RunSeconds(1.5);
        Assert.NotNull(MediationSdk.ShowingAd);
        Assert.Equal(0, loads);
        Assert.False(run.Ui.loadingScreen!.ActiveSelf, "no loading screen under the ad");

        run.RunUntil(() => MediationSdk.ShowingAd!.CanClose, "the ad's close control");
        TapOn(run, "Close");
        run.RunUntil(() => loads == 1, "the runner again");
        Assert.Null(MediationSdk.ShowingAd);
    }
}
