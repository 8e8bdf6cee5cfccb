/*
 * Checks how scripted mouse and touch input becomes clicks, hover events and button tints, and
 * which canvas, group or 3D object receives it. Each test owns a HeadlessHost, creates its scene
 * inside host.Build, and ticks once before sending any input. Gestures then go through the
 * UITestKit helpers, which advance the host a frame per step, and listeners or small logging
 * behaviours record what arrived. Positions are screen pixels around a centre of (640, 360), and
 * waits are counted in frames of 1/60 s, so changing a tick count changes the moment at which a
 * fade is sampled.
 */
using System.Numerics;
using Engine.UI;
using static Engine.Tests.UI.UITestKit;

namespace Engine.Tests.UI;

public class PointerTests
{
    /// <summary>
    /// The button keeps the factory's default placement, which the tests rely on being the middle
    /// of the canvas, so that ScreenCentre hits it. The name is passed twice, as object name and as
    /// caption; the world-space test looks for the default "button" in its ray results.
    /// </summary>
    private static Button CentreButton(Canvas canvas, Action onClick, string name = "button", Vector2? size = null)
    {
        var button = UIFactory.CreateButton(canvas.Transform, name, name, size);
        button.OnClick.AddListener(onClick);
        return button;
    }

    /// <summary>
    /// Both devices must give the same count, so the steps are identical apart from the gesture
    /// helper.
    /// </summary>
    [Theory]
    [InlineData("mouse")]
    [InlineData("touch")]
    public void A_click_on_a_button_reaches_its_listeners_once(string device)
    {
        using var host = new HeadlessHost();
        int clicks = 0;
        host.Build(() => CentreButton(OverlayWithEventSystem(), () => clicks++));
        host.Tick();

        if (device == "mouse") MouseClick(host, ScreenCentre);
        else Tap(host, ScreenCentre);
        // The gesture is already complete here. The five extra frames give a late second click,
        // for instance one raised by both the touch and the mouse path, time to show up in the
        // count.
        host.Tick(5);
        Assert.Equal(1, clicks);

        // A click beside the button reaches nothing.
        if (device == "mouse") MouseClick(host, ScreenCentre + new Vector2(0, 100));
        else Tap(host, ScreenCentre + new Vector2(0, 100));
        // The counter is not reset, so staying at 1 means that the click 100 pixels above the
        // centre added nothing.
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_press_that_leaves_the_button_before_release_is_no_click()
    {
        using var host = new HeadlessHost();
        int clicks = 0;
        host.Build(() => CentreButton(OverlayWithEventSystem(), () => clicks++));
        host.Tick();
        // The drag runs in the helper's default five steps of 60 pixels and lets go 300 pixels
        // right of the centre, off the button.
        MouseDrag(host, ScreenCentre, ScreenCentre + new Vector2(300, 0));
        // The touch half is spelled out because Tap lifts the finger where it went down. Here it
        // moves 200 pixels up, with a frame between the steps, before it lifts.
        host.Input.TouchDown(0, ScreenCentre);
        host.Tick();
        host.Input.TouchMove(0, ScreenCentre + new Vector2(0, 200));
        host.Tick();
        host.Input.TouchUp(0);
        host.Tick();
        // One check covers both gestures: a click from either the mouse or the finger would make
        // the count non-zero.
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void Hover_and_press_fade_the_tint_on_real_time_and_release_leaves_it_selected()
    {
        using var host = new HeadlessHost();
        Button button = null!;
        // A different colour per state lets the tint alone tell which state the button is fading
        // to. The fade of 0.1 s lasts six frames, so the waits of seven frames below end just
        // after it.
        var colors = new ColorBlock
        {
            NormalColor = Color.White,
            HighlightedColor = Color.Yellow,
            PressedColor = Color.Red,
            SelectedColor = Color.Green,
            DisabledColor = Color.Gray,
            ColorMultiplier = 1f,
            FadeDuration = 0.1f,
        };
        host.Build(() =>
        {
            button = CentreButton(OverlayWithEventSystem(), () => { });
            button.Colors = colors;
            ((Image)button.TargetGraphic!).Color = new Color(0.5f, 0.5f, 1f);
        });
        host.Tick();
        Time.TimeScale = 0f;   // menus fade while the game is paused
        Assert.True(Near(Color.White, button.CurrentTransitionColor));

        Hover(host, ScreenCentre, frames: 4);   // entered in the first frame, 3 × 1/60 s later half-way through the 0.1 s fade
        Assert.Equal(SelectionState.Highlighted, button.CurrentSelectionState);
        Assert.True(Near(Color.Lerp(Color.White, Color.Yellow, 0.5f), button.CurrentTransitionColor, 0.02f));
        // Three more frames bring the fade to 6 × 1/60 s = 0.1 s, its full length.
        host.Tick(3);
        // Yellow is (1, 0.92, 0.016) here. Multiplied by the graphic's own (0.5, 0.5, 1) it gives
        // the (0.5, 0.46, 0.016) expected as the drawn colour.
        Assert.True(Near(Color.Yellow, button.CurrentTransitionColor));
        // The host draws the graphic's colour times the tint.
        Assert.True(Near(new Color(0.5f, 0.5f * 0.92f, 0.016f), button.TargetGraphic!.DrawColor));

        // The cursor still rests on the button from the hover above, so only the button state has
        // to change.
        host.Input.MouseButton(0, true);
        host.Tick(7);
        Assert.Equal(SelectionState.Pressed, button.CurrentSelectionState);
        Assert.True(Near(Color.Red, button.CurrentTransitionColor));

        // The release and the move to the corner are both queued before the next tick. With the
        // pointer gone from the button, the selection left by the press shows instead of the
        // highlight.
        host.Input.MouseButton(0, false);
        Hover(host, new Vector2(10, 10), frames: 7);
        Assert.Equal(SelectionState.Selected, button.CurrentSelectionState);
        Assert.True(Near(Color.Green, button.CurrentTransitionColor));

        MouseClick(host, new Vector2(10, 10));   // a press on nothing clears the selection
        host.Tick(7);
        Assert.Equal(SelectionState.Normal, button.CurrentSelectionState);
        Assert.True(Near(Color.White, button.CurrentTransitionColor));
    }

    /// <summary>
    /// The panel reaches 200 pixels from the centre and the child 50, so a point 150 to the right
    /// lies on the panel alone. If moving onto the child counted as leaving the panel, the outer
    /// log would hold more than one enter and exit.
    /// </summary>
    [Fact]
    public void Hover_enter_and_exit_reach_the_element_and_its_parents_once()
    {
        using var host = new HeadlessHost();
        HoverLog outer = null!, inner = null!;
        host.Build(() =>
        {
            var canvas = OverlayWithEventSystem();
            var panel = UIFactory.CreateImage(canvas.Transform, "panel", Color.White, new Vector2(400, 400));
            outer = panel.GameObject.AddComponent<HoverLog>();
            var child = UIFactory.CreateImage(panel.Transform, "child", Color.White, new Vector2(100, 100));
            inner = child.GameObject.AddComponent<HoverLog>();
        });
        host.Tick();
        Hover(host, ScreenCentre + new Vector2(150, 0));   // on the panel only
        Hover(host, ScreenCentre);                          // into the child: the panel stays entered
        Hover(host, ScreenCentre + new Vector2(150, 0));   // back out of the child
        Hover(host, new Vector2(5, 5));                     // off both
        Assert.Equal(new[] { "enter", "exit" }, inner.Events);
        Assert.Equal(new[] { "enter", "exit" }, outer.Events);
    }

    /// <summary>
    /// Keeps the events in arrival order in one list, so a repeated or swapped event fails the
    /// comparison as clearly as a missing one.
    /// </summary>
    private sealed class HoverLog : Behaviour, IPointerEnterHandler, IPointerExitHandler
    {
        public List<string> Events { get; } = new();
        public void OnPointerEnter(PointerEventData eventData) => Events.Add("enter");
        public void OnPointerExit(PointerEventData eventData) => Events.Add("exit");
    }

    [Fact]
    public void The_canvas_with_the_higher_sorting_order_takes_the_click()
    {
        using var host = new HeadlessHost();
        var clicks = new List<string>();
        Canvas front = null!, back = null!;
        host.Build(() =>
        {
            // The event system is made directly, not through OverlayWithEventSystem, because the
            // two canvases share it.
            UIFactory.CreateEventSystem();
            // The front canvas is made first: creation order does not decide.
            front = UIFactory.CreateCanvas("front");
            front.SortingOrder = 5;
            CentreButton(front, () => clicks.Add("front"));
            back = UIFactory.CreateCanvas("back");
            back.SortingOrder = 1;
            CentreButton(back, () => clicks.Add("back"));
        });
        host.Tick();
        MouseClick(host, ScreenCentre);
        // Dropping from 5 to 0 puts this canvas below the other one, which stays at 1. The same
        // click at the same spot must now reach the back button.
        front.SortingOrder = 0;
        MouseClick(host, ScreenCentre);
        Assert.Equal(new[] { "front", "back" }, clicks);
        Assert.Equal(new[] { front, back }, Canvas.AllRootCanvases);   // drawn bottom first
        // The list starts with one canvas in it, so the call has to replace the contents:
        // appending would leave three entries instead of two.
        var kept = new List<Canvas> { back };
        Canvas.GetAllRootCanvases(kept);   // the host's list, kept between frames
        Assert.Equal(new[] { front, back }, kept);
    }

    /// <summary>
    /// Two buttons lie under the screen centre on separate canvases, and the same click is repeated
    /// while the group's settings change. The list shows who received it: first the front button,
    /// then the back one, then nobody.
    /// </summary>
    [Fact]
    public void A_canvas_group_lets_rays_through_disables_its_controls_and_fades_them()
    {
        using var host = new HeadlessHost();
        var clicks = new List<string>();
        CanvasGroup group = null!;
        Button front = null!;
        host.Build(() =>
        {
            UIFactory.CreateEventSystem();
            var back = UIFactory.CreateCanvas("back");
            CentreButton(back, () => clicks.Add("back"), size: new Vector2(600, 400));
            var top = UIFactory.CreateCanvas("top");
            top.SortingOrder = 1;
            var panel = UIFactory.CreateElement(top.Transform, "panel", new Vector2(600, 400));
            group = panel.GameObject.AddComponent<CanvasGroup>();
            front = UIFactory.CreateButton(panel.Transform, "front", "front");
            front.OnClick.AddListener(() => clicks.Add("front"));
        });
        host.Tick();
        MouseClick(host, ScreenCentre);

        // Without blocking, rays pass the whole group, so the back button gets the click although
        // the front one is still drawn above it.
        group.BlocksRaycasts = false;
        MouseClick(host, ScreenCentre);

        group.BlocksRaycasts = true;
        group.Interactable = false;
        group.Alpha = 0.5f;
        MouseClick(host, ScreenCentre);   // the ray stops at the disabled button: nobody clicks
        // Gives the tint time to finish fading to the disabled colour before it is compared.
        host.Tick(7);
        Assert.Equal(new[] { "front", "back" }, clicks);
        Assert.Equal(SelectionState.Disabled, front.CurrentSelectionState);
        Assert.True(Near(ColorBlock.DefaultColorBlock.DisabledColor, front.CurrentTransitionColor));
        // The group's alpha of 0.5 multiplies the alpha of the disabled tint; the tint itself,
        // checked just before, does not contain it.
        Assert.Equal(0.5f * ColorBlock.DefaultColorBlock.DisabledColor.A, front.TargetGraphic!.DrawColor.A, 3);
    }

    [Fact]
    public void A_world_space_canvas_is_hit_where_the_camera_ray_meets_it()
    {
        using var host = new HeadlessHost();
        int clicks = 0;
        Canvas canvas = null!;
        Camera camera = null!;
        var results = new List<RaycastResult>();
        host.Build(() =>
        {
            UIFactory.CreateEventSystem();
            camera = new GameObject("camera") { Tag = GameObject.MAIN_CAMERA_TAG }.AddComponent<Camera>();
            canvas = UIFactory.CreateCanvas("panel", RenderMode.WorldSpace);
            canvas.RectTransform.SizeDelta = new Vector2(400, 300);
            canvas.Transform.Position = new Vector3(1, 0, 5);
            canvas.Transform.LocalScale = new Vector3(0.01f, 0.01f, 0.01f);   // a 4 × 3 m panel
            CentreButton(canvas, () => clicks++, size: new Vector2(100, 100));  // 1 m square, centred at x = 1
        });
        host.Tick();
        // Projecting world points to pixels keeps the test independent of the camera's field of
        // view. The first point lies on the button, which spans x = 0.5 to 1.5; the second, at x =
        // 2.2, is still on the panel, which ends at x = 3, but off the button.
        var onButton = camera.WorldToScreenPoint(new Vector3(1.3f, 0.2f, 5));
        var besideButton = camera.WorldToScreenPoint(new Vector3(2.2f, 0, 5));
        MouseClick(host, new Vector2(onButton.X, onButton.Y));
        MouseClick(host, new Vector2(besideButton.X, besideButton.Y));
        Assert.Equal(1, clicks);

        // Casts the ray by hand to inspect the hit itself. The camera stands at the origin, so the
        // expected distance is the length of (1.3, 0.2, 5), about 5.17.
        var pointer = new PointerEventData(EventSystem.Current) { Position = new Vector2(onButton.X, onButton.Y) };
        EventSystem.Current!.RaycastAll(pointer, results);
        Assert.Equal("button", results[0].GameObject!.Name);
        Assert.Equal(new Vector3(1.3f, 0.2f, 5).Length(), results[0].Distance, 3);

        // Turned away from the camera, the panel is not hit from behind.
        canvas.Transform.Rotation = MathEx.Euler(0, 180, 0);
        // The panel turned about its own centre at x = 1, so the button still covers this pixel.
        // Only the facing can make the click miss, and the count stays at 1.
        MouseClick(host, new Vector2(onButton.X, onButton.Y));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Pointer_events_reach_3D_objects_through_a_physics_ray_caster()
    {
        using var host = new HeadlessHost();
        ClickLog box = null!;
        host.Build(() =>
        {
            UIFactory.CreateEventSystem();
            // The ray caster sits on the same object as the camera, at the origin, and the cube is
            // five units straight ahead, under the screen centre. The later click at (10, 10)
            // passes it by, which leaves the count at one.
            var cam = new GameObject("camera") { Tag = GameObject.MAIN_CAMERA_TAG };
            cam.AddComponent<Camera>();
            cam.AddComponent<PhysicsRaycaster>();
            var cube = new GameObject("cube");
            cube.Transform.Position = new Vector3(0, 0, 5);
            cube.AddComponent<BoxCollider>();
            box = cube.AddComponent<ClickLog>();
        });
        host.Tick();
        MouseClick(host, ScreenCentre);
        MouseClick(host, new Vector2(10, 10));
        Assert.Equal(1, box.Clicks);
    }

    /// <summary>
    /// Sits on the object that carries the collider, and counts the clicks delivered there.
    /// </summary>
    private sealed class ClickLog : Behaviour, IPointerClickHandler
    {
        public int Clicks { get; private set; }
        public void OnPointerClick(PointerEventData eventData) => Clicks++;
    }
}
