using System.Numerics;
using Engine;
using Engine.Raylib;
using Engine.UI;

namespace Game.Tests.Window;

/// <summary>The menu's layout as the window host draws it: the focus, the options panel and what lies under it.</summary>
public class MenuLayoutWindowTests
{
    [Fact]
    public void The_focus_shows_on_a_gold_button_and_the_options_cover_the_menu_and_its_promotion_tiles()
    {
        TestDisplay.Require();
        using var run = new GameRun();
        using var window = RaylibHost.Open(run.Host.Runtime, new HostOptions { FixedStep = HeadlessHost.DEFAULT_STEP, Audio = false, Title = "Ruins Coaster test" })!;
        Assert.NotNull(window);
        var input = new ScriptedInput(run.Host.Runtime.InputSource!);
        run.Host.Runtime.InputSource = input;

        run.Host.Runtime.Scenes.LoadScene(0);
        Frames(window, () => SceneManager.ActiveSceneName == MenuScene.NAME && GameRun.Find<MainMenuManager>() is not null, "the menu");
        Frames(window, 60);
        var tiles = Rect(MenuScene.PROMO_TILES_MAIN);
        var start = Rect("ButtonStart");

        // Arrow keys bring the focus down the main buttons to the gold START.
        for (int i = 0; i < 3; i++)
        {
            input.Press(KeyCode.DownArrow);
            Frames(window, 40); // a key held down repeats; separate presses are this far apart
        }
        Assert.Equal("ButtonStart", EventSystem.Current!.CurrentSelectedGameObject?.Name);
        Frames(window, 20);
        var menu = Shoot(window, "menu-focus");
        var focused = menu.AtScreen(new Vector2(start.X + 30, start.Center.Y));
        Assert.True(Screenshot.Distance(focused, MenuStyle.Gold) > 0.2f, $"the focused START {focused} stands out from gold {MenuStyle.Gold}");

        input.Click(Rect("ButtonOptions").Center);
        Frames(window, 30);
        var options = Shoot(window, "options");
        var panel = GameRun.Find<MainMenuManager>()!.rootOptions!.Transform.Find("Panel")!.GameObject.GetComponent<RectTransform>()!.ScreenRect;
        // The panel's empty left margin, where the menu's buttons and text lie behind it.
        var margin = new Rect(panel.X + 10, panel.Y + 200, 40, 300);
        int solid = options.Count(margin, MenuStyle.PanelSolid, 0.02f);
        Assert.InRange(solid, (int)(margin.Width * margin.Height * 0.95f), int.MaxValue);
        // The tiles are gone from above the options' backdrop: their place no longer looks as it did.
        int same = 0, all = 0;
        for (int y = (int)tiles.Y; y < (int)tiles.YMax; y += 4)
            for (int x = (int)tiles.X; x < (int)tiles.XMax; x += 4, all++)
                if (Screenshot.Distance(options.AtScreen(x, y), ToColor(menu.AtScreen(x, y))) < 0.03f) same++;
        Assert.InRange(same, 0, all / 5);
    }

    private static Engine.Rect Rect(string name) => GameRun.Find<RectTransform>(name)!.ScreenRect;

    private static Color ToColor(Color32 c) => Color.FromBytes(c.R, c.G, c.B, c.A);

    private static void Frames(RaylibHost window, int n) => UndrawnFrames.Step(window, n);

    private static void Frames(RaylibHost window, Func<bool> until, string what) => UndrawnFrames.Until(window, until, what);

    private static Screenshot Shoot(RaylibHost window, string name)
    {
        var path = Screenshot.NewPath(name);
        window.Frame();
        window.RequestScreenshot(path);
        window.Frame();
        return Screenshot.Load(path);
    }
}
