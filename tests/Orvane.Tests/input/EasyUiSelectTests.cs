/*
 * Checks when EasyUiSelect gives a menu its first selection and how it colours the buttons. Build
 * creates a two-button menu in a scene, applies the mode and any extra settings, and runs two
 * frames, so a test starts from a settled menu. The tests then send taps, keys, pad presses or
 * mouse movement, tick, and read Selected or the buttons' colours. Some conditions must be in
 * place before Build, such as earlier pad use or the TV setting.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;
using Orvane.Internal;
using Mode = Orvane.EasyUiSelect.EasyUiSelectMode;

namespace Orvane.Tests.input;

public class EasyUiSelectTests
{
    private sealed class Menu
    {
        public EventSystem Events = null!;
        public Button First = null!;
        public Button Second = null!;
        public EasyUiSelect Select = null!;
        public GameObject? Selected => Events.CurrentSelectedGameObject;
    }

    /// <summary>
    /// The setup callback runs last in the scene callback, after firstSelected and mode are
    /// assigned, so it can override them and still take effect before the two ticks. The scene name
    /// matters to a test that builds a second menu in the same run.
    /// </summary>
    private static Menu Build(FrameworkRun run, Mode mode, Action<EasyUiSelect>? setup = null, string scene = "Menu")
    {
        var m = new Menu();
        run.Scene(() =>
        {
            m.Events = new GameObject("Events").AddComponent<EventSystem>();
            var canvas = new GameObject("Canvas");
            canvas.AddComponent<Canvas>();
            canvas.AddComponent<GraphicRaycaster>();
            m.First = AddButton(canvas, "Play", 300);
            m.Second = AddButton(canvas, "Quit", 200);
            m.Select = canvas.AddComponent<EasyUiSelect>();
            m.Select.firstSelected = m.First.GameObject;
            m.Select.mode = mode;
            setup?.Invoke(m.Select);
        }, scene);
        run.Host.Tick(2);
        return m;
    }

    private static Button AddButton(GameObject canvas, string name, float y)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(canvas.Transform, worldPositionStays: false);
        var rect = RectTransform.Ensure(go);
        // With both anchors at the same corner, AnchoredPosition is measured from that corner and
        // SizeDelta is the button's real size, 160 by 60. That keeps the buttons at known
        // positions for pointer input.
        rect.AnchorMin = rect.AnchorMax = Vector2.Zero;
        rect.AnchoredPosition = new Vector2(200, y);
        rect.SizeDelta = new Vector2(160, 60);
        go.AddComponent<Image>();
        return go.AddComponent<Button>();
    }

    [Fact]
    public void Immediate_menu_selects_its_first_button_and_recovers_a_lost_selection()
    {
        using var run = new FrameworkRun();
        var menu = Build(run, Mode.Immediate);
        Assert.Same(menu.First.GameObject, menu.Selected);
        Assert.Same(menu.First.GameObject, menu.Events.FirstSelectedGameObject);

        // Clearing the selection by hand stands for a click beside the buttons; a single frame
        // must be enough to bring the first button back.
        menu.Events.SetSelectedGameObject(null); // the player clicked empty space
        run.Host.Tick();
        Assert.Same(menu.First.GameObject, menu.Selected);
    }

    [Fact]
    public void Waiting_menu_selects_nothing_until_a_controller_direction_and_waits_again_when_shown_again()
    {
        using var run = new FrameworkRun();
        var menu = Build(run, Mode.WairForControllerInput);
        // The tap at (700, 600) lies far from both buttons, which sit around x 200 and y 200 to
        // 300. It shows that a touch alone does not end the wait.
        run.Host.Input.Tap(new Vector2(700, 600));
        run.Host.Tick(3);
        Assert.Null(menu.Selected);
        Assert.True(menu.Select.waitingForInput);

        run.Host.Input.PressKey(KeyCode.DownArrow);
        run.Host.Tick(2);
        Assert.Same(menu.First.GameObject, menu.Selected);

        // Switching the component off and on restarts the wait: the earlier selection is gone
        // until another key arrives. Return ends the wait here, so it isn't tied to direction
        // keys.
        menu.Select.Enabled = false;
        menu.Select.Enabled = true;
        run.Host.Tick(2);
        Assert.Null(menu.Selected);
        run.Host.Input.PressKey(KeyCode.Return);
        run.Host.Tick(2);
        Assert.Same(menu.First.GameObject, menu.Selected);
    }

    [Fact]
    public void Waiting_once_menu_does_not_wait_after_a_controller_was_used()
    {
        using var run = new FrameworkRun();
        // The pad is used and its frames run before the menu exists. The Once mode must take that
        // earlier use into account and select at once.
        run.Host.Input.PressPad(0, GamepadButton.North);
        run.Host.Tick(2);
        var menu = Build(run, Mode.WairForControllerInputOnce);
        Assert.Same(menu.First.GameObject, menu.Selected);
    }

    [Fact]
    public void On_a_TV_the_wait_can_be_skipped()
    {
        // The variable is set before the FrameworkRun is created, so the run starts with it. It
        // belongs to the whole process, so the finally block clears it even when an assertion
        // fails; otherwise later tests would run as a TV.
        Environment.SetEnvironmentVariable("GAME_UI_MODE_TYPE", AndroidPlatform.UI_MODE_TYPE_TELEVISION.ToString(CultureInfo.InvariantCulture));
        try
        {
            using var run = new FrameworkRun();
            var menu = Build(run, Mode.WairForControllerInput, s => s.forceImmediateOnTV = true);
            Assert.Same(menu.First.GameObject, menu.Selected);
        }
        finally { Environment.SetEnvironmentVariable("GAME_UI_MODE_TYPE", null); }
    }

    [Fact]
    public void In_VR_the_gaze_points_and_nothing_is_selected()
    {
        using var run = new FrameworkRun("""{ "vr": "SplitStereo", "flags": ["VR_EMULATOR"], "enableVRAtStart": true }""");
        var menu = Build(run, Mode.Immediate);
        // Immediate mode would select the first button on a flat screen. In VR the selection stays
        // empty, yet the component must still report itself ready.
        Assert.Null(menu.Selected);
        Assert.True(menu.Select.IsReadyForUse);
    }

    [Fact]
    public void Conditional_highlight_is_white_for_touch_and_green_once_a_controller_is_used()
    {
        using var run = new FrameworkRun();
        // Mouse input is ruled out as a controller here, so the later change to green can be put
        // down to the pad press.
        var menu = Build(run, Mode.WairForControllerInput, s => { s.conditionalHighlight = true; s.seeMouseAsController = false; });
        Assert.Equal(Color.White, menu.First.Colors.HighlightedColor);
        Assert.Equal(Color.White, menu.Second.Colors.HighlightedColor);

        run.Host.Input.PressPad(0, GamepadButton.North);
        run.Host.Tick(2);
        Assert.Equal(Color.Green, menu.First.Colors.HighlightedColor);
        Assert.Equal(Color.Green, menu.Second.Colors.HighlightedColor);
        // Just the highlight colour may change; the normal colour keeps its default.
        Assert.Equal(ColorBlock.DefaultColorBlock.NormalColor, menu.Second.Colors.NormalColor);
    }

    [Fact]
    public void Mouse_movement_counts_as_a_controller_for_the_colours_in_every_later_menu()
    {
        using var run = new FrameworkRun();
        var menu = Build(run, Mode.Immediate, s => s.conditionalHighlight = true);
        Assert.Equal(Color.White, menu.First.Colors.HighlightedColor);
        run.Host.Input.MouseMove(new Vector2(50, 50));
        run.Host.Tick(2);
        // The flag is static, so it outlives the menu that set it. The second menu is therefore
        // green from the start, without any new mouse movement.
        Assert.True(EasyUiSelect.detectedMouseInput);
        Assert.Equal(Color.Green, menu.First.Colors.HighlightedColor);

        var next = Build(run, Mode.Immediate, s => s.conditionalHighlight = true, "Next");
        Assert.Equal(Color.Green, next.First.Colors.HighlightedColor);
    }
}
