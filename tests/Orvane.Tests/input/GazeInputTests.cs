/*
 * Checks selection by gaze: timed select, click mode, taps, the reticle, and the separate modules
 * for 3D objects and for taps treated as gaze. GazeMenu.Build sets up the VR menu, and a test
 * turns the head with Rig.Look, lets time pass with Tick or RunSeconds, and counts clicks or
 * recorded calls. The shared VR profile sets a gaze time of 2 seconds, and the waits are chosen
 * around it: 1 second for half progress, 2.2 or more for a finished select. A turn of the head
 * needs a frame or more before its effect is read.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Orvane.Tests.vr;
using Orvane.UniversalInput;
using GazeMode = Orvane.UniversalInput.UniversalStandaloneInputModule.GazeMode;

namespace Orvane.Tests.input;

/// <summary>
/// A VR menu: the viewer at the origin looking along +z, a world-space canvas 4 units ahead with a button in the
/// middle (with gaze feedback) and another 2 units to the right, and an event system that the control input
/// patches with the gaze module.
/// </summary>
internal sealed class GazeMenu
{
    public ViewerRig Rig = null!;
    public EventSystem Events = null!;
    public Button Button = null!;
    public Button Other = null!;
    /// <summary>
    /// Gaze and Fill stay null when Build is called with gazeInteraction false.
    /// </summary>
    public GazeInteraction Gaze = null!;
    public Image Fill = null!;
    public int Clicks;
    public int OtherClicks;

    /// <summary>
    /// Looked up on each access, because Build adds only the plain module and the gaze module
    /// arrives later by patching.
    /// </summary>
    public UniversalStandaloneInputModule Module => Events.GetComponent<UniversalStandaloneInputModule>()!;

    /// <summary>Yaw that puts the gaze on <see cref="Other"/>: atan(2 / 4).</summary>
    public const float OTHER_YAW = 26.565f;

    public static GazeMenu Build(FrameworkRun run, bool reticle = true, bool gazeInteraction = true)
    {
        var m = new GazeMenu();
        run.Scene(() =>
        {
            m.Rig = ViewerRig.Build(reticle: reticle);
            var events = new GameObject("Events");
            m.Events = events.AddComponent<EventSystem>();
            events.AddComponent<StandaloneInputModule>();

            var canvasGo = new GameObject("Canvas");
            var canvas = canvasGo.AddComponent<Canvas>();
            canvas.RenderMode = RenderMode.WorldSpace;
            canvas.WorldCamera = m.Rig.Camera;
            canvasGo.AddComponent<GraphicRaycaster>();
            RectTransform.Ensure(canvasGo).SizeDelta = new Vector2(8, 4);
            canvasGo.Transform.Position = new Vector3(0, 0, 4);

            m.Button = AddButton(canvasGo, "Button", 0f);
            m.Other = AddButton(canvasGo, "Other", 2f);
            m.Button.OnClick.AddListener(() => m.Clicks++);
            m.Other.OnClick.AddListener(() => m.OtherClicks++);
            if (gazeInteraction)
            {
                m.Gaze = m.Button.GameObject.AddComponent<GazeInteraction>();
                var fill = new GameObject("Fill");
                fill.Transform.SetParent(m.Button.Transform, worldPositionStays: false);
                m.Fill = fill.AddComponent<Image>();
                // The fill image lies on top of the button. If it took raycasts, the gaze could
                // hit the image in place of the button.
                m.Fill.RaycastTarget = false;
                m.Gaze.imgGazeFill = m.Fill;
            }
        });
        // The emulator's mouse look would turn the head during the pointer tests.
        if (m.Rig.Camera.GetComponent<VREmulatorInput>() is { } look) look.Enabled = false;
        return m;
    }

    private static Button AddButton(GameObject canvas, string name, float x)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(canvas.Transform, worldPositionStays: false);
        var rect = RectTransform.Ensure(go);
        // The canvas is not scaled, so these sizes are world units: a 1 by 1 button at x = 2 and 4
        // units away, which is what OTHER_YAW aims at. The mirrored yaw hits x = -2, where there
        // is no button.
        rect.SizeDelta = new Vector2(1, 1);
        rect.AnchoredPosition = new Vector2(x, 0);
        go.AddComponent<Image>();
        return go.AddComponent<Button>();
    }
}

public class GazeInputTests
{
    private const string VR = """{ "vr": "SplitStereo", "flags": ["VR_EMULATOR"], "enableVRAtStart": true, "gazeTime": 2 }""";

    /// <summary>
    /// Cuts the closing brace and the space before it, then appends the extra entry and a new
    /// brace: a profile ending in "gazeTime": 2 } ends in "gazeTime": 2, "gazeTimedSelect": false
    /// }. This works as long as the last value in VR doesn't itself end in a brace.
    /// </summary>
    private static string VRWith(string extra) => VR.TrimEnd('}', ' ') + ", " + extra + " }";

    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]
    public void Timed_select_fires_after_the_gaze_time_of_real_time(float timeScale)
    {
        using var run = new FrameworkRun(VR);
        var menu = GazeMenu.Build(run);
        // With a scale of 0 game time stands still, so a select that still arrives after 2 seconds
        // must have been timed in real time.
        Time.TimeScale = timeScale;
        // -1 means not happened yet; the waits below run until the value is 0 or more.
        float enteredAt = -1, clickedAt = -1;
        var updates = new List<float>();
        menu.Module.OnGazeEnter += _ => enteredAt = Time.RealTime;
        menu.Gaze.OnGazeUpdateEvent += (_, p) => updates.Add(p);
        menu.Button.OnClick.AddListener(() => clickedAt = Time.RealTime);

        run.Host.RunUntilOrThrow(() => enteredAt >= 0, "gaze enter", 10);
        Assert.Same(menu.Button.GameObject, menu.Module.currentLookAtHandler);
        run.Host.RunSeconds(1);
        // One second of the 2 second gaze time is 0.5, with a small margin for frame steps. The
        // fill image must show the same progress as the module.
        Assert.InRange(menu.Module.gazePercentage, 0.49f, 0.51f);
        Assert.InRange(menu.Fill.FillAmount, 0.49f, 0.51f);

        run.Host.RunUntilOrThrow(() => clickedAt >= 0, "timed select", 200);
        float waited = clickedAt - enteredAt;
        // A select can fall on a frame just after the 2 seconds are up, so the upper limit allows
        // one frame at 60 per second plus a little for rounding.
        Assert.InRange(waited, 2f, 2f + 1f / 60f + 1e-3f);
        // After the select the module keeps its progress at 1 while the fill image is emptied, so
        // the two no longer agree.
        Assert.Equal(1f, menu.Module.gazePercentage);
        Assert.Equal(0f, menu.Fill.FillAmount);
        Assert.True(updates.SequenceEqual(updates.Order()));
        Assert.True(run.Host.Log.Contains("CLICK"));
    }

    [Fact]
    public void A_selected_element_is_selected_again_only_after_looking_away_and_back()
    {
        using var run = new FrameworkRun(VR);
        var menu = GazeMenu.Build(run);
        // Five seconds would be enough for two selects, so a count of 1 shows that resting on the
        // button doesn't repeat it.
        run.Host.RunSeconds(5);
        Assert.Equal(1, menu.Clicks);

        menu.Rig.Look(GazeMenu.OTHER_YAW);
        run.Host.Tick(2);
        Assert.Same(menu.Other.GameObject, menu.Module.currentLookAtHandler);
        menu.Rig.Look(0);
        run.Host.Tick(2);
        // Compared to one decimal place, since two frames of the new look have already passed:
        // about 0.033 of 2 seconds is 0.017, which rounds to 0.
        Assert.Equal(0f, menu.Module.gazePercentage, 1);
        run.Host.RunSeconds(2.2);
        Assert.Equal(2, menu.Clicks);
        Assert.Equal(0, menu.OtherClicks);
    }

    [Fact]
    public void A_disabled_button_shows_no_progress_and_is_not_selected()
    {
        using var run = new FrameworkRun(VR);
        var menu = GazeMenu.Build(run);
        menu.Button.Interactable = false;
        // One counter serves both the button's and the module's update events, so progress from
        // either source fails the test. Four seconds is twice the gaze time.
        int updates = 0;
        menu.Gaze.OnGazeUpdateEvent += (_, _) => updates++;
        menu.Module.OnGazeUpdate += (_, _) => updates++;
        run.Host.RunSeconds(4);
        Assert.Equal(0f, menu.Module.gazePercentage);
        Assert.Equal(0, updates);
        Assert.Equal(0, menu.Clicks);
    }

    [Fact]
    public void Gaze_if_no_controller_is_click_only_while_a_controller_is_in_use_and_times_the_gaze_again_once_it_rests()
    {
        using var run = new FrameworkRun(VR);
        var menu = GazeMenu.Build(run);
        Assert.Equal(GazeMode.GazeIfNoController, menu.Module.mode);
        run.Host.RunSeconds(2.5);
        Assert.Equal(1, menu.Clicks);

        run.Host.Input.PressPad(0, GamepadButton.North);
        menu.Rig.Look(GazeMenu.OTHER_YAW);
        // The pad press puts the module in click-only mode. The 3 seconds back on the button then
        // exceed the gaze time and must still add no click.
        run.Host.Tick(2);
        Assert.True(menu.Module.IsClickOnly);
        menu.Rig.Look(0);
        run.Host.RunSeconds(3);
        Assert.Equal(1, menu.Clicks);
        Assert.Equal(0f, menu.Fill.FillAmount);

        run.Host.Input.PressKey(KeyCode.Return);
        run.Host.Tick();
        // Taken right after the frame that saw the key, as the starting point for measuring how
        // long controllers must rest.
        float lastKey = Time.RealTime;
        run.Host.Tick();
        Assert.Equal(2, menu.Clicks);

        // The keys rest: the gaze selects on its own again, its timer starting when it comes back.
        menu.Rig.Look(GazeMenu.OTHER_YAW);
        run.Host.Tick(2);
        menu.Rig.Look(0);
        float back = -1;
        // The assignment sits behind &&, so back is set in the very check where click-only has
        // ended; the comparison with 0 just turns it into a condition. The gaze is already on the
        // button by then, and the half-full image one second later shows that the timer starts at
        // this moment and not at the earlier look.
        run.Host.RunUntilOrThrow(() => !menu.Module.IsClickOnly && (back = Time.RealTime) > 0, "gaze back", 60 * 10);
        Assert.InRange(back - lastKey, ControlInput.CONTROLLER_REST_SECONDS - 0.05f, ControlInput.CONTROLLER_REST_SECONDS + 0.05f);
        run.Host.RunSeconds(1);
        Assert.InRange(menu.Fill.FillAmount, 0.45f, 0.55f);
        run.Host.RunSeconds(1.1);
        Assert.Equal(3, menu.Clicks);
        Assert.Equal(GazeMode.GazeIfNoController, menu.Module.mode);
    }

    [Fact]
    public void Keys_pressed_before_VR_came_on_and_mouse_clicks_leave_the_timed_select_alone()
    {
        using var run = new FrameworkRun(VR);
        var menu = GazeMenu.Build(run);
        // The key is pressed while VR is off, so WasControllerUsed is true before VR returns. That
        // older use must not make the module click-only once VR is on again.
        OrvaneApi.VR!.EnableVR(false);
        run.Host.Tick(2);
        run.Host.Input.PressKey(KeyCode.DownArrow);
        run.Host.Tick(2);
        Assert.True(OrvaneApi.Input!.WasControllerUsed());
        OrvaneApi.VR.EnableVR(true);
        run.Host.RunUntilOrThrow(() => OrvaneApi.VR.IsVREnabled(), "VR on");
        // A click on empty space (the gaze rests beside the buttons): the mouse is the phone's touch, not a controller.
        menu.Rig.Look(-GazeMenu.OTHER_YAW);
        run.Host.Input.MouseMove(new Vector2(300, 200));
        run.Host.Input.MouseButton(0, true);
        run.Host.Tick(2);
        run.Host.Input.MouseButton(0, false);
        run.Host.Tick(2);
        menu.Rig.Look(0);
        run.Host.Tick(2);
        Assert.False(menu.Module.IsClickOnly);
        run.Host.RunSeconds(2.2);
        Assert.Equal(1, menu.Clicks);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_tap_selects_what_the_gaze_rests_on_at_once_whatever_the_mode(bool timed)
    {
        using var run = new FrameworkRun(timed ? VR : VRWith("\"gazeTimedSelect\": false"));
        var menu = GazeMenu.Build(run);
        // Half a second is a quarter of the gaze time, so a click counted right after the tap
        // can't come from the timer.
        run.Host.RunSeconds(0.5);
        run.Host.Input.Tap(new Vector2(300, 200));
        run.Host.Tick(2);
        Assert.Equal(1, menu.Clicks);
        Assert.Equal(timed ? GazeMode.GazeIfNoController : GazeMode.Click, menu.Module.mode);
        // Selected: the same look does not select it again when its timer runs out.
        run.Host.RunSeconds(2.5);
        Assert.Equal(1, menu.Clicks);
    }

    [Theory]
    [InlineData(5f, 1)]
    [InlineData(6f, 0)]
    public void A_tap_selects_in_click_mode_but_a_drag_does_not(float moved, int clicks)
    {
        using var run = new FrameworkRun(VRWith("\"gazeTimedSelect\": false"));
        var menu = GazeMenu.Build(run);
        Assert.Equal(GazeMode.Click, menu.Module.mode);
        run.Host.RunSeconds(3);
        Assert.Equal(0, menu.Clicks);

        run.Host.Input.MouseMove(new Vector2(300, 200));
        run.Host.Input.MouseButton(0, true);
        run.Host.Tick(2);
        run.Host.Input.MouseMove(new Vector2(300 + moved, 200));
        run.Host.Input.MouseButton(0, false);
        run.Host.Tick(2);
        Assert.Equal(clicks, menu.Clicks);
        // The flag must be down again in both cases, so that a tap can't carry over into a later
        // frame.
        Assert.False(menu.Module.tapDetected);
    }

    [Fact]
    public void Without_a_reticle_the_error_is_logged_each_frame_and_nothing_else_fails()
    {
        using var run = new FrameworkRun(VR);
        var menu = GazeMenu.Build(run, reticle: false);
        // Messages from building the menu are dropped, and two frames pass before the first count.
        // Five further ticks must then add exactly five errors, one per frame.
        run.Host.Log.Clear();
        run.Host.Tick(2);
        int before = run.Host.Log.Errors.Count(e => e.Message == "Gaze input requires a Crosshair");
        run.Host.Tick(5);
        int after = run.Host.Log.Errors.Count(e => e.Message == "Gaze input requires a Crosshair");
        Assert.Equal(5, after - before);
        Assert.Equal(0, menu.Clicks);
        Assert.DoesNotContain(run.Host.Log.Errors, e => e.Message != "Gaze input requires a Crosshair");
    }

    private sealed class Responder : Behaviour, IGvrGazeResponder
    {
        public readonly List<string> Calls = new();
        public void OnGazeEnter() => Calls.Add("enter");
        public void OnGazeExit() => Calls.Add("exit");
        public void OnGazeTrigger() => Calls.Add("trigger");
    }

    private static Responder AddCube(Vector3 position)
    {
        var cube = new GameObject("Cube");
        cube.Transform.Position = position;
        cube.AddComponent<BoxCollider>();
        return cube.AddComponent<Responder>();
    }

    [Fact]
    public void Reticle_sits_at_the_depth_of_the_UI_or_the_nearer_3D_object_and_tells_3D_responders()
    {
        using var run = new FrameworkRun(VR);
        var menu = GazeMenu.Build(run);
        Responder cube = null!;
        // The cube is 2 to the left and 2 ahead, so a yaw of -45 degrees faces it and its centre
        // is sqrt(8), about 2.83, away.
        run.Host.Runtime.Batch(() => cube = AddCube(new Vector3(-2f, 0, 2f)));
        run.Host.Tick(2);
        var visual = menu.Rig.Reticle.crosshair!;
        Assert.Equal(4f, visual.Position.Z, 3);
        Assert.Equal(0.04f, visual.LocalScale.X, 4);

        menu.Rig.Look(-45f); // the cube, 2.8 units away, and no UI
        run.Host.Tick(3);
        Assert.Equal(new[] { "enter" }, cube.Calls);
        float distance = visual.Position.Length();
        // A distance below 2.83 puts the reticle in front of the cube's centre. The limit of 2
        // catches a reticle that is placed too close.
        Assert.InRange(distance, 2f, 2.83f); // the near face of the cube
        Assert.True(menu.Rig.Reticle.IsVisible());

        // The head is still on the cube, so with this setting the reticle must vanish. It returns
        // when the gaze is back on the canvas.
        menu.Rig.Reticle.onlyWhenOverUI = true;
        run.Host.Tick(2);
        Assert.False(menu.Rig.Reticle.IsVisible());
        menu.Rig.Look(0);
        run.Host.Tick(2);
        Assert.True(menu.Rig.Reticle.IsVisible());
        Assert.Equal(new[] { "enter", "exit" }, cube.Calls);
    }

    [Fact]
    public void Three_d_module_selects_every_one_and_a_half_seconds_of_game_time()
    {
        using var run = new FrameworkRun(VR);
        ViewerRig rig = null!;
        GazeInteraction3D target = null!;
        Standalone3DInputModule module = null!;
        run.Scene(() =>
        {
            rig = ViewerRig.Build();
            var cube = new GameObject("Lever");
            cube.Transform.Position = new Vector3(0, 0, 5);
            cube.AddComponent<BoxCollider>();
            target = cube.AddComponent<GazeInteraction3D>();
            var canvasGo = new GameObject("Indicator canvas");
            var canvas = canvasGo.AddComponent<Canvas>();
            canvas.RenderMode = RenderMode.WorldSpace;
            var indicator = new GameObject("Indicator");
            indicator.Transform.SetParent(canvasGo.Transform, worldPositionStays: false);
            module = new GameObject("3D input").AddComponent<Standalone3DInputModule>();
            module.inputModuleCanvas = canvas;
            module.gazeIndicator = indicator.AddComponent<Image>();
        });
        int selects = 0;
        target.OnGazeSelectEvent += _ => selects++;
        // Selects are due at 1.5 and 3.0 seconds; the extra 0.05 lets the second one land. Enter
        // must still be logged once, as the gaze never leaves the lever.
        run.Host.RunSeconds(3.05);
        Assert.Equal(2, selects);
        Assert.Equal(2, run.Host.Log.Messages.Count(m => m == "Input System Selected - Lever"));
        Assert.Single(run.Host.Log.Messages, m => m == "GazeEnter");
        // The module has moved its canvas under the reticle, 4 units ahead in local space, so the
        // indicator follows the gaze.
        Assert.Same(rig.Reticle.Transform, module.inputModuleCanvas!.Transform.Parent);
        Assert.Equal(new Vector3(0, 0, 4), module.inputModuleCanvas.Transform.LocalPosition);
        Assert.NotNull(rig.Camera.GetComponent<PhysicsRaycaster>());

        rig.Look(90);
        run.Host.Tick();
        Assert.Single(run.Host.Log.Messages, m => m == "GazeExit");
        Assert.True(run.Host.Log.Contains("EXIT Lever"));
        Assert.Null(module.lastHit);
    }

    [Fact]
    public void Tap_as_gaze_triggers_the_object_under_the_pointer()
    {
        using var run = new FrameworkRun();
        Responder cube = null!;
        TouchMouseAsGaze tap = null!;
        run.Scene(() =>
        {
            ViewerRig.Build(viewer: false, reticle: false);
            cube = AddCube(new Vector3(0, 0, 5));
            tap = new GameObject("Tap").AddComponent<TouchMouseAsGaze>();
        });
        // The screen centre looks straight at the cube at (0, 0, 5), while (10, 10) is a corner
        // and misses it. Of the two taps one may trigger.
        run.Host.Input.Tap(new Vector2(Screen.Width / 2f, Screen.Height / 2f));
        run.Host.Tick(2);
        run.Host.Input.Tap(new Vector2(10, 10));
        run.Host.Tick(2);
        Assert.Equal(new[] { "trigger" }, cube.Calls);

        // With this off the cube also hears enter and exit. Move, press and move away each get
        // their own tick, so they arrive in that order. The list still begins with the trigger
        // from the first part, and exit comes although the button is never released.
        tap.gazeSelectOnly = false;
        run.Host.Input.MouseMove(new Vector2(Screen.Width / 2f, Screen.Height / 2f));
        run.Host.Tick();
        run.Host.Input.MouseButton(0, true);
        run.Host.Tick();
        run.Host.Input.MouseMove(new Vector2(10, 10));
        run.Host.Tick();
        Assert.Equal(new[] { "trigger", "enter", "trigger", "exit" }, cube.Calls);
    }
}
