/*
 * Tests the speed gauges and the in-game menu of a scene without a score. The gauges sit on a
 * LaneWorld cart that rides at a set speed. The menu tests need the framework, so Build first
 * loads scene 0 and waits for it, then puts a hand-made menu into a scene called PlainGame.
 * Restarting loads that scene again by name, so the death of the old menu object is what proves
 * the reload.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Orvane;

namespace Game.Tests.game.runner;

public class SpeedGaugeTests
{
    /// <summary>
    /// The fraction is speed / 30, held at 1: 15 gives 0.5, and the needle stands at 120 - 0.5 *
    /// 240 = 0. At 60 the fraction would be 2, but both gauges stop at full.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 120f)]
    [InlineData(15f, 0.5f, 0f)]
    [InlineData(30f, 1f, -120f)]
    [InlineData(60f, 1f, -120f)]
    public void The_gauges_follow_the_carts_speed_and_stop_at_full(float speed, float fill, float angle)
    {
        using var world = new LaneWorld();
        SpeedometerBar bar = null!;
        SpeedometerScript needle = null!;
        Runtime.Current.Batch(() =>
        {
            var canvas = UIFactory.CreateCanvas("Gauges");
            var image = UIFactory.CreateImage(canvas.Transform, "Bar", Color.White);
            image.Type = Image.ImageType.Filled;
            image.FillMethod = Image.FillMethodKind.Horizontal;
            bar = image.GameObject.AddComponent<SpeedometerBar>();
            bar.cart = world.Body;
            bar.maxSpeed = 30f;
            needle = UIFactory.CreateElement(canvas.Transform, "Needle").GameObject.AddComponent<SpeedometerScript>();
            needle.cart = world.Body;
            needle.maxSpeed = 30f;
            needle.startAngle = 120f;
            needle.endAngle = -120f;
        });
        world.Ride(speed);
        world.Host.Tick(3);
        Assert.Equal(speed, world.Body.Velocity.Length(), 3);
        Assert.Equal(fill, bar.GetComponent<Image>()!.FillAmount, 3);
        // WrapAngle makes the reading comparable with the signed end angle: 240 becomes -120.
        Assert.Equal(angle, GameplayManager.WrapAngle(needle.Transform.LocalEulerAngles.Z), 2);
    }

    [Fact]
    public void A_gauge_without_a_maximum_reads_empty_at_rest()
    {
        // A maximum of zero needs care, as 0f / 0f is NaN in plain float division; at rest the
        // result must be 0, and any movement tested here reads full.
        Assert.Equal(0f, Speedometer.Fraction(0f, 0f));
        Assert.Equal(1f, Speedometer.Fraction(5f, 0f));
    }
}

/// <summary>The HUD of a plain game scene (no score), in a scene of its own after the framework has started.</summary>
public class InGameMenuTests
{
    /// <summary>
    /// Returns a menu whose objects start hidden, so whatever a test finds shown was switched on by
    /// the menu itself. The VR flag is set after the framework has started and before the menu is
    /// created.
    /// </summary>
    private static InGameUIManager Build(RunnerRun run, bool withCameraRotation, bool vr = false)
    {
        run.Host.Runtime.Scenes.LoadScene(0);
        run.RunUntil(() => OrvaneApi.IsInitDone() && SceneManager.ActiveSceneName == MenuScene.NAME, "the framework");
        ApplicationModel.vrEnabled = vr;
        // The scene's builder is empty: after a restart PlainGame is active again but holds no
        // menu, so ui is no longer alive.
        run.Host.Runtime.Scenes.Register("PlainGame", _ => { });
        InGameUIManager ui = null!;
        run.Host.Build(() =>
        {
            UIFactory.CreateEventSystem();
            var rig = new GameObject("Rig");
            if (withCameraRotation) rig.AddComponent<CameraRotation>();
            ui = new GameObject("UI").AddComponent<InGameUIManager>();
            ui.uv = rig;
            foreach (var name in new[] { "pauseMenu", "pauseButton", "loadingScreen", "loadingScreenVR", "soundOnImage", "soundOffImage", "adWarning" })
            {
                var go = new GameObject(name);
                go.SetActive(false);
                // The fields are found by reflection, so each name in the list must match a public
                // field of InGameUIManager; a renamed field makes GetField return null and the
                // call throw.
                typeof(InGameUIManager).GetField(name)!.SetValue(ui, go);
            }
            ui.soundToggle = UIFactory.CreateToggle(UIFactory.CreateCanvas("C").Transform, "Sound", "Sound");
        }, "PlainGame");
        run.Host.Tick(2);
        return ui;
    }

    [Fact]
    public void Pause_and_resume_stop_and_restart_the_look_around_and_the_sound_switch_logs_its_choice()
    {
        using var run = new RunnerRun();
        var ui = Build(run, withCameraRotation: true);
        Assert.True(ui.pauseButton!.ActiveSelf);
        var look = ui.uv!.GetComponent<CameraRotation>()!;
        ui.OnPauseClicked();
        Assert.False(look.Enabled);
        Assert.Equal(0f, Time.TimeScale);
        ui.OnResumeClicked();
        Assert.True(look.Enabled);
        Assert.Equal(1f, Time.TimeScale);

        ui.OnSoundChanged(false);
        Assert.Contains("Toggle clicked: False", run.Host.Log.Messages);
        Assert.Equal(0f, AudioListener.Volume);
        Assert.True(ui.soundOffImage!.ActiveSelf);
    }

    [Fact]
    public void Without_a_look_around_component_pause_still_works_and_restart_reloads_the_scene()
    {
        using var run = new RunnerRun();
        var ui = Build(run, withCameraRotation: false);
        ui.OnPauseClicked();
        Assert.True(ui.pauseMenu!.ActiveSelf);
        ui.OnResumeClicked();
        Assert.False(ui.pauseMenu.ActiveSelf);
        ui.OnRestartClicked();
        Assert.True(ui.loadingScreen!.ActiveSelf);
        run.Host.Tick(3);
        // The scene name is the same before and after a restart, so only the dead menu object
        // shows that the reload took place.
        Assert.False(ui.IsAlive());
        Assert.Equal("PlainGame", SceneManager.ActiveSceneName);
    }

    [Fact]
    public void In_VR_restart_shows_the_VR_loading_screen_and_there_is_no_pause_button()
    {
        using var run = new RunnerRun();
        var ui = Build(run, withCameraRotation: false, vr: true);
        Assert.False(ui.pauseButton!.ActiveSelf);
        ui.OnRestartClicked();
        Assert.True(ui.loadingScreenVR!.ActiveSelf);
        Assert.False(ui.loadingScreen!.ActiveSelf);
    }

    [Fact]
    public void Restart_with_an_interstitial_reloads_the_scene_only_after_the_ad_has_left_the_screen()
    {
        using var run = RunnerPauseAndRestartTests.WithFastInterstitial();
        var ui = Build(run, withCameraRotation: false);
        // Restart is pressed only once an ad is ready, so that the path with an ad is the one
        // tested.
        run.RunUntil(() => UniversalAds.CanShowInterstitial(true), "a ready interstitial");
        ui.OnRestartClicked();
        run.RunUntil(() => Sdk.Mediation.MediationSdk.ShowingAd is not null, "the ad on screen");
        run.Host.RunSeconds(1.5);
        Assert.True(ui.IsAlive(), "the scene is not reloaded under the ad");
        Assert.False(ui.loadingScreen!.ActiveSelf);

        // The close control is not usable from the start, so the tap waits for CanClose and then
        // hits the centre of the control's screen rectangle.
        run.RunUntil(() => Sdk.Mediation.MediationSdk.ShowingAd!.CanClose, "the ad's close control");
        var close = GameObject.FindObjectsOfType<RectTransform>().First(r => r.Name == "Close").ScreenRect;
        run.Host.Input.Tap(close.Center);
        run.RunUntil(() => !ui.IsAlive() && SceneManager.ActiveSceneName == "PlainGame", "the scene again");
        Assert.Null(Sdk.Mediation.MediationSdk.ShowingAd);
    }
}
