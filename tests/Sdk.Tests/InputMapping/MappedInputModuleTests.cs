/*
 * Tests the UI input module that drives menus from mapped actions instead of fixed keys. Each test
 * starts a mapped input run, builds a menu of two buttons with the first one selected, then sends
 * keyboard, pad, custom controller, mouse or touch input. Results are read from the current
 * selection and from the click counters in Menu. The run's Dispose tears down the host and the map
 * folder.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Sdk.InputMapping;

namespace Sdk.Tests.InputMapping;

public class MappedInputModuleTests
{
    private const string MAP = """
        {
          "keyboard": [ { "action": "Vertical", "positive": "UpArrow", "negative": "DownArrow" }, { "action": "Submit", "button": "Return" } ],
          "joystick": [ { "action": "Vertical", "axis": "LeftY" }, { "action": "Submit", "button": "South" } ],
          "customControllers": [ { "tag": "Soft", "buttons": 1, "bindings": [ { "action": "Submit", "button": 0 } ] } ]
        }
        """;

    private sealed class Menu
    {
        public EventSystem Events = null!;
        public Button Top = null!;
        public Button Bottom = null!;
        public int TopClicks, BottomClicks;
    }

    /// <summary>
    /// Fills the Menu inside the scene build and then ticks twice, so that on return the event
    /// system has already selected the top button. The tests rely on that starting selection.
    /// </summary>
    private static Menu Build(MappedInputRun run)
    {
        var m = new Menu();
        run.Host.Build(() =>
        {
            var events = new GameObject("Events");
            m.Events = events.AddComponent<EventSystem>();
            events.AddComponent<MappedInputModule>().ForceModuleActive = true;
            var canvas = new GameObject("Canvas");
            canvas.AddComponent<Canvas>();
            canvas.AddComponent<GraphicRaycaster>();
            m.Top = AddButton(canvas, "Top", 400);
            m.Bottom = AddButton(canvas, "Bottom", 200);
            m.Top.OnClick.AddListener(() => m.TopClicks++);
            m.Bottom.OnClick.AddListener(() => m.BottomClicks++);
            m.Events.FirstSelectedGameObject = m.Top.GameObject;
        }, "Menu");
        run.Host.Tick(2);
        return m;
    }

    private static Button AddButton(GameObject canvas, string name, float y)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(canvas.Transform, worldPositionStays: false);
        var rect = RectTransform.Ensure(go);
        // With both anchors at zero the position counts from the canvas's corner, so the bottom
        // button sits at (300, 200), the point that the mouse and touch tests aim at.
        rect.AnchorMin = rect.AnchorMax = Vector2.Zero;
        rect.AnchoredPosition = new Vector2(300, y);
        rect.SizeDelta = new Vector2(200, 80);
        go.AddComponent<Image>();
        return go.AddComponent<Button>();
    }

    [Fact]
    public void Keyboard_and_pad_navigate_through_the_action_map_and_submit()
    {
        using var run = new MappedInputRun(MAP);
        var menu = Build(run);
        Assert.Same(menu.Top.GameObject, menu.Events.CurrentSelectedGameObject);

        run.Host.Input.PressKey(KeyCode.DownArrow);
        run.Host.Tick(2);
        Assert.Same(menu.Bottom.GameObject, menu.Events.CurrentSelectedGameObject);
        // Without this pause the stick's move would fall inside the limit of one move per 0.1 s
        // and be dropped.
        run.Host.RunSeconds(0.2); // navigation moves at most ten times a second

        run.Host.Input.PadAxis(0, GamepadAxis.LeftY, 1f);
        run.Host.Tick();
        // The stick is centred after one tick so that it cannot go on navigating. Up is the
        // positive side of Vertical, as with the UpArrow binding.
        run.Host.Input.PadAxis(0, GamepadAxis.LeftY, 0f);
        run.Host.Tick();
        Assert.Same(menu.Top.GameObject, menu.Events.CurrentSelectedGameObject);

        run.Host.Input.PressPad(0, GamepadButton.South);
        run.Host.Tick(2);
        Assert.Equal(1, menu.TopClicks);
    }

    [Fact]
    public void A_custom_controller_submits_and_the_mouse_clicks()
    {
        using var run = new MappedInputRun(MAP);
        var menu = Build(run);
        var soft = run.Player.FindCustomControllerByTag("Soft")!;
        bool press = false;
        // The handler supplies the button's state on each update. Holding it for one tick and
        // releasing it for the next gives one submit, which lands on the selected top button.
        run.Manager.InputSourcesUpdating += () => soft.SetButtonValueById(0, press);
        press = true;
        run.Host.Tick();
        press = false;
        run.Host.Tick();
        Assert.Equal(1, menu.TopClicks);

        run.Host.Input.MouseMove(new Vector2(300, 200));
        run.Host.Input.MouseButton(0, true);
        run.Host.Tick();
        run.Host.Input.MouseButton(0, false);
        run.Host.Tick();
        Assert.Equal(1, menu.BottomClicks);
    }

    [Fact]
    public void Mouse_can_be_left_out_on_touch_devices()
    {
        using var run = new MappedInputRun(MAP);
        var menu = Build(run);
        // With the flag off, a full mouse click on the bottom button must do nothing, while a tap
        // at the same point still clicks it. This shows that only the mouse path is shut off.
        menu.Events.GetComponent<MappedInputModule>()!.AllowMouseInputIfTouchSupported = false;
        run.Host.Input.MouseMove(new Vector2(300, 200));
        run.Host.Input.MouseButton(0, true);
        run.Host.Tick();
        run.Host.Input.MouseButton(0, false);
        run.Host.Tick();
        Assert.Equal(0, menu.BottomClicks);
        run.Host.Input.Tap(new Vector2(300, 200));
        run.Host.Tick(2);
        Assert.Equal(1, menu.BottomClicks);
    }
}
