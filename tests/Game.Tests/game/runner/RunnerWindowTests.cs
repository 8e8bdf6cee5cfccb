using System.Numerics;
using Engine;
using Engine.Raylib;
using Engine.UI;
using Orvane;

namespace Game.Tests.game.runner;

/// <summary>The runner as the window host draws it, checked on screenshots (under the virtual display of test.sh).</summary>
public class RunnerWindowTests
{
    internal sealed class WindowGame : GameWindow
    {
        private readonly bool _vr;

        /// <summary>The build profile starts the runner itself (in VR when asked), so no menu is drawn on the way.</summary>
        public WindowGame(bool vr) : base("runner-window", GameplayModeScene.NAME, vr) => _vr = vr;

        public GameplayManager Manager => GameObject.FindObjectOfType<GameplayManager>()!;

        public void EnterRunner()
        {
            Runtime.Scenes.LoadScene(0);
            if (_vr)
            {
                Until(OrvaneApi.IsInitDone, "the framework start-up");
                OrvaneApi.VR!.EnableVR(true);
            }
            Until(() => SceneManager.ActiveSceneName == GameplayModeScene.NAME && GameObject.FindObjectOfType<GameplayManager>() is not null, "the runner");
            Frames(3);
        }
    }

    private static Rect ScreenRectOf(string name) => GameObject.FindObjectsOfType<RectTransform>().First(r => r.Name == name).ScreenRect;

    [Fact]
    public void The_running_HUD_in_normal_mode_shows_the_score_the_pause_button_and_the_gauges()
    {
        TestDisplay.Require();
        using var game = new WindowGame(vr: false);
        game.EnterRunner();
        game.Manager.OnLeverInteraction(GameObject.Find("LeverButton")!);
        game.Until(() => game.Manager.score > 0, "the first points");
        game.Frames(45);
        var shot = game.Shoot("runner-normal");

        var pause = ScreenRectOf("PauseButton");
        Assert.InRange(Screenshot.Distance(shot.AtScreen(pause.Center), MenuStyle.Sandstone), 0f, 0.12f); // the pause button between its bars
        var score = ScreenRectOf("ScorePanel");
        Assert.InRange(shot.Count(score, MenuStyle.Gold, 0.15f), 151, int.MaxValue); // the score in gold on its panel
        var bar = ScreenRectOf("SpeedBarFill");
        Assert.InRange(Screenshot.Distance(shot.AtScreen(new Vector2(bar.X + 6, bar.Center.Y)), MenuStyle.Gold), 0f, 0.15f); // the speed bar fills
        Assert.InRange(shot.Count(ScreenRectOf("SpeedDial"), RunnerHud.Needle, 0.15f), 41, int.MaxValue); // the dial's needle
        Assert.False(GameObject.Find("VRCanvas") is { ActiveInHierarchy: true }, "the VR canvas is hidden in normal mode");
    }

    [Fact]
    public void The_VR_HUD_stands_on_the_cart_in_both_eye_views()
    {
        TestDisplay.Require();
        using var game = new WindowGame(vr: true);
        game.EnterRunner();
        game.Until(() => OrvaneApi.VR!.IsVREnabled() && XRSettings.Enabled, "VR on");
        game.Manager.OnLeverInteraction(GameObject.Find("LeverButton")!);
        game.Until(() => game.Manager.score > 0, "the first points");
        game.Frames(15);
        var shot = game.Shoot("runner-vr");

        Assert.False(GameObject.Find("NormalCanvas") is { ActiveInHierarchy: true }, "the normal canvas is hidden in VR");
        Assert.Equal("Score: " + game.Manager.score, GameObject.Find("VRScore")!.GetComponent<Text>()!.Value);
        // Each eye sees the gold score on the dark panel in the lower middle of its half.
        int w = shot.Width / 2, h = shot.Height;
        foreach (int left in new[] { 0, w })
        {
            var lower = new Rect(left + w * 0.2f, 0, w * 0.6f, h * 0.45f);
            Assert.InRange(shot.Count(lower, MenuStyle.Gold, 0.16f), 121, int.MaxValue); // the score in each eye view
        }
    }

    [Fact]
    public void After_a_crash_the_summary_stands_in_the_cube_zone_with_the_stored_high_score()
    {
        TestDisplay.Require();
        using var game = new WindowGame(vr: false);
        game.EnterRunner();
        game.Manager.OnLeverInteraction(GameObject.Find("LeverButton")!);
        game.Until(() => game.Manager.score > 0, "the first points");
        game.Manager.GameOver();
        game.Until(() => game.Manager.cubeZone is { ActiveInHierarchy: true }, "the cube zone");
        game.Frames(40);
        var shot = game.Shoot("runner-summary");

        var ui = GameObject.FindObjectOfType<GameplayModeUIManager>()!;
        Assert.Equal("High Score: " + Prefs.GetInt("highScore"), ui.summaryHighScore!.Value);
        Assert.False(RenderSettings.Fog, "no fog in the summary room");
        Assert.InRange(shot.Count(ScreenRectOf("SummaryScore"), MenuStyle.Gold, 0.16f), 201, int.MaxValue); // the score in gold
        Assert.InRange(shot.Count(ScreenRectOf("Title"), MenuStyle.Sandstone, 0.12f), 401, int.MaxValue); // GAME OVER
        var menuButton = ScreenRectOf("MainMenuButton");
        Assert.InRange(Screenshot.Distance(shot.AtScreen(new Vector2(menuButton.X + 12, menuButton.Center.Y)), MenuStyle.Sandstone), 0f, 0.15f); // the main-menu button of normal mode
        Assert.InRange(shot.Count(ScreenRectOf("Restart Offer"), UiParts.Dark, 0.1f), 501, int.MaxValue); // the restart offer beside the summary
    }
}
