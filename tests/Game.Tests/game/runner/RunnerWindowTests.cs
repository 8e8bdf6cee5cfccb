using System.Numerics;
using Engine;
using Engine.Raylib;
using Engine.UI;
using Orvane;

namespace Game.Tests.game.runner;

/// <summary>The runner as the window host draws it, checked on screenshots (under the virtual display of test.sh).</summary>
public class RunnerWindowTests
{
    internal sealed class WindowGame : IDisposable
    {
        private readonly string _root = Path.Combine(Path.GetTempPath(), "runner-window-" + Guid.NewGuid().ToString("N"));
        private readonly Runtime _runtime;
        private readonly bool _vr;

        /// <summary>The build profile starts the runner itself (in VR when asked), so no menu is drawn on the way.</summary>
        public WindowGame(bool vr)
        {
            RunnerRun.ResetStatics();
            ApplicationModel.vrEnabled = vr;
            var (data, user) = RunnerRun.PrepareFolders(_root, null, null, profile: new()
            {
                ["startScene"] = GameplayModeScene.NAME,
            });
            _vr = vr;
            _runtime = new Runtime(new RuntimeOptions { DataPath = data, UserDataPath = user });
            GameScenes.RegisterAll(_runtime.Scenes);
            Host = RaylibHost.Open(_runtime, new HostOptions { Width = 1280, Height = 720, FixedStep = 1.0 / 30.0, Audio = false })
                ?? throw new InvalidOperationException("The window host did not open.");
        }

        public RaylibHost Host { get; }
        public GameplayManager Manager => GameObject.FindObjectOfType<GameplayManager>()!;

        public void Frames(int n)
        {
            for (int i = 0; i < n; i++) Host.Frame();
        }

        public void Until(Func<bool> condition, string what, int maxFrames = 30 * 30)
        {
            for (int i = 0; i < maxFrames && !condition(); i++) Host.Frame();
            Assert.True(condition(), what);
        }

        public void EnterRunner()
        {
            _runtime.Scenes.LoadScene(0);
            if (_vr)
            {
                Until(OrvaneApi.IsInitDone, "the framework start-up");
                OrvaneApi.VR!.EnableVR(true);
            }
            Until(() => SceneManager.ActiveSceneName == GameplayModeScene.NAME && GameObject.FindObjectOfType<GameplayManager>() is not null, "the runner");
            Frames(3);
        }

        public Shot Shoot(string name)
        {
            var path = Path.Combine(_root, name + ".png");
            Host.RequestScreenshot(path);
            Host.Frame();
            var keep = Environment.GetEnvironmentVariable("RUNNER_SHOTS");
            if (!string.IsNullOrEmpty(keep)) File.Copy(path, Path.Combine(keep, name + ".png"), overwrite: true);
            return new Shot(path);
        }

        public void Dispose()
        {
            Host.Close();
            _runtime.Dispose();
            RunnerRun.ResetStatics();
            try { Directory.Delete(_root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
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
        Assert.True(shot.Near(pause.Center, MenuStyle.Sandstone, 0.12f), "the pause button between its bars");
        var score = ScreenRectOf("ScorePanel");
        Assert.True(shot.Count(score, MenuStyle.Gold, 0.15f) > 150, "the score in gold on its panel");
        var bar = ScreenRectOf("SpeedBarFill");
        Assert.True(shot.Near(new Vector2(bar.X + 6, bar.Center.Y), MenuStyle.Gold, 0.15f), "the speed bar fills");
        Assert.True(shot.Count(ScreenRectOf("SpeedDial"), RunnerHud.Needle, 0.15f) > 40, "the dial's needle");
        Assert.False(GameObject.Find("VRCanvas") is { ActiveInHierarchy: true });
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

        Assert.False(GameObject.Find("NormalCanvas") is { ActiveInHierarchy: true });
        Assert.Equal("Score: " + game.Manager.score, GameObject.Find("VRScore")!.GetComponent<Text>()!.Value);
        // Each eye sees the gold score on the dark panel in the lower middle of its half.
        int w = shot.Width / 2, h = shot.Height;
        foreach (int left in new[] { 0, w })
        {
            var lower = new Rect(left + w * 0.2f, 0, w * 0.6f, h * 0.45f);
            Assert.True(shot.Count(lower, MenuStyle.Gold, 0.16f) > 120, $"the score in the eye view at x {left}");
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
        Assert.False(RenderSettings.Fog);
        Assert.True(shot.Count(ScreenRectOf("SummaryScore"), MenuStyle.Gold, 0.16f) > 200, "the score in gold");
        Assert.True(shot.Count(ScreenRectOf("Title"), MenuStyle.Sandstone, 0.12f) > 400, "GAME OVER");
        var menuButton = ScreenRectOf("MainMenuButton");
        Assert.True(shot.Near(new Vector2(menuButton.X + 12, menuButton.Center.Y), MenuStyle.Sandstone, 0.15f), "the main-menu button of normal mode");
        Assert.True(shot.Count(ScreenRectOf("Restart Offer"), UiParts.Dark, 0.1f) > 500, "the restart offer beside the summary");
    }
}
