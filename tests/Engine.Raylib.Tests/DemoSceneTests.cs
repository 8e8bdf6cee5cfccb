using System.Numerics;
using Engine.UI;

namespace Engine.Raylib.Tests;

public class DemoSceneTests
{
    [Fact]
    public void The_demo_shows_a_lit_box_in_the_middle_fog_at_the_horizon_and_its_label()
    {
        TestDisplay.Require();
        using var run = new WindowRun(DemoScene.Build);
        run.Frames(3);
        var shot = run.Shoot();
        Assert.Equal(1280, shot.Width);
        Assert.Equal(720, shot.Height);

        // The box: red, brighter than ambient light alone would make it.
        var centre = shot.At(640, 380);
        Assert.True(centre.R > 120 && centre.R > centre.G + 60 && centre.R > centre.B + 60, $"box pixel {centre}");

        // Towards the horizon the ground (and everything) has faded into the fog colour.
        var cam = Camera.Main!;
        var level = cam.Transform.Forward with { Y = 0 };
        var horizon = cam.WorldToScreenPoint(cam.Transform.Position + Vector3.Normalize(level) * 500f);
        foreach (int x in new[] { 60, 320, 960, 1220 })
            foreach (int below in new[] { 6, 20 })
            {
                var p = shot.AtScreen(new Vector2(x, horizon.Y - below));
                Assert.True(Screenshot.Distance(p, DemoScene.FogColor) < 0.04f, $"pixel {p} at x {x}, {below} px below the horizon, is not fog");
            }

        // The label's letters are in its rectangle, in its colour.
        var label = GameObject.Find("Label")!.GetComponent<Text>()!;
        Assert.True(shot.Count(label.RectTransform.ScreenRect, DemoScene.LabelColor, 0.1f) > 200);

        // One warning for the missing sound card, and nothing else went wrong.
        Assert.Single(run.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("sound", StringComparison.OrdinalIgnoreCase));
        Assert.Empty(run.Log.Errors);
    }

    [Fact]
    public void Hovering_the_button_through_the_real_pointer_shows_its_highlight_colour()
    {
        TestDisplay.Require();
        using var run = new WindowRun(DemoScene.Build, new HostOptions { Audio = false });
        var button = GameObject.Find("Button")!.GetComponent<Button>()!;
        run.MoveMouse(new Vector2(10, 700));
        run.Frames(3);
        var r = button.RectTransform.ScreenRect;
        // A spot inside the button but clear of its caption.
        var spot = new Vector2(r.X + 12, r.Center.Y);
        Assert.True(Screenshot.Distance(run.Shoot("normal").AtScreen(spot), DemoScene.ButtonNormal) < 0.05f);

        run.MoveMouse(r.Center);
        run.Frames(15); // the colour fades over 0.1 s
        var hovered = run.Shoot("hover").AtScreen(spot);
        Assert.True(Screenshot.Distance(hovered, DemoScene.ButtonHighlighted) < 0.05f, $"hovered button pixel {hovered}");
    }

    [Fact]
    public void F1_help_lists_the_desktop_controls_over_the_game()
    {
        TestDisplay.Require();
        using var run = new WindowRun(DemoScene.Build, new HostOptions { Audio = false });
        var middle = new Rect(340, 200, 600, 320);
        var before = run.Shoot("before");
        run.Host.HelpVisible = true;
        var help = run.Shoot("help");
        // A dark box with a yellow title and white lines.
        Assert.True(help.Count(middle, Color.Black, 0.25f) > before.Count(middle, Color.Black, 0.25f) + 50000);
        Assert.True(help.Count(middle, Color.Yellow, 0.15f) > 50);
        Assert.True(help.Count(middle, Color.White, 0.1f) > 500);
    }

    [Fact]
    public void F3_stats_show_in_the_top_left_corner_and_F1_lists_the_key()
    {
        TestDisplay.Require();
        using var run = new WindowRun(DemoScene.Build, new HostOptions { Audio = false });
        var corner = new Rect(10, 620, 300, 90); // screen points, origin bottom left
        var before = run.Shoot("before-stats");
        run.Host.StatsVisible = true;
        var stats = run.Shoot("stats");
        Assert.InRange(stats.Count(corner, StatsOverlay.Title, 0.15f), 40, int.MaxValue);
        Assert.InRange(stats.Count(corner, Color.Black, 0.3f) - before.Count(corner, Color.Black, 0.3f), 5000, int.MaxValue);
        Assert.Contains(HelpOverlay.Lines, l => l.StartsWith("F3", StringComparison.Ordinal));
    }
}
