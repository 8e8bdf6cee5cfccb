/*
 * Drives toggles, sliders, scrollbars and scroll views with simulated pointer input, and checks
 * their values, the events they raise and the rectangles of their moving parts. The widget tests
 * build on an overlay canvas with one unit per pixel, so sizes given to the factory can be read as
 * screen pixels around (640, 360). State carries on within a test: later gestures start from where
 * earlier ones left the widget, so the expected numbers depend on the order of the steps. The last
 * test needs no scene and checks the event type that carries listeners.
 */
using System.Numerics;
using Engine.UI;
using static Engine.Tests.UI.UITestKit;

namespace Engine.Tests.UI;

public class WidgetTests
{
    [Fact]
    public void A_toggle_group_keeps_one_toggle_on()
    {
        using var host = new HeadlessHost();
        var toggles = new Toggle[3];
        var changes = new List<string>();
        ToggleGroup group = null!;
        host.Build(() =>
        {
            var canvas = OverlayWithEventSystem();
            group = canvas.GameObject.AddComponent<ToggleGroup>();
            for (int i = 0; i < 3; i++)
            {
                var t = UIFactory.CreateToggle(canvas.Transform, $"t{i}", $"t{i}", isOn: false);
                // The toggles sit 100 units apart, at 100, 0 and -100, so that a click on one
                // cannot land on another.
                t.RectTransform.AnchoredPosition = new Vector2(0, 100 - 100 * i);
                t.Group = group;
                // The listener captures this copy. The loop has a single i shared by all its
                // passes, so a listener reading i would see 3 by the time it ran.
                string name = t.Name;
                t.OnValueChanged.AddListener(on => changes.Add($"{name}={on}"));
                toggles[i] = t;
            }
        });
        host.Tick();
        Assert.Equal(new[] { true, false, false }, toggles.Select(t => t.IsOn));   // the group turned the first one on
        // Drops whatever was logged while the group settled, so that the list holds only the
        // effects of the clicks.
        changes.Clear();

        MouseClick(host, toggles[1].RectTransform.ScreenRect.Center);
        Assert.Equal(new[] { false, true, false }, toggles.Select(t => t.IsOn));
        // One click gives two events, and the toggle going off reports before the one going on.
        Assert.Equal(new[] { "t0=False", "t1=True" }, changes);

        MouseClick(host, toggles[1].RectTransform.ScreenRect.Center);   // the last one on stays on
        Assert.True(toggles[1].IsOn, "toggles[1] is on");
        // The refused click must also be silent: no off and on again in the log.
        Assert.Equal(2, changes.Count);

        group.AllowSwitchOff = true;
        MouseClick(host, toggles[1].RectTransform.ScreenRect.Center);
        Assert.False(group.AnyTogglesOn());
        // The check mark fades instead of vanishing, so its alpha is read only after some frames.
        host.Tick(10);
        Assert.Equal(0f, toggles[1].Graphic!.DrawColor.A, 3);   // the check mark is faded out
    }

    [Fact]
    public void A_slider_takes_its_value_from_press_and_drag_and_moves_fill_and_handle()
    {
        using var host = new HeadlessHost();
        Slider slider = null!;
        var values = new List<float>();
        host.Build(() =>
        {
            slider = UIFactory.CreateSlider(OverlayWithEventSystem().Transform, "slider", new Vector2(200, 20));
            slider.MaxValue = 10f;
            // Added after the maximum is set, so the log starts with the drag.
            slider.OnValueChanged.AddListener(values.Add);
        });
        host.Tick();
        // The track runs from x = 540 to 740.
        MouseDrag(host, new Vector2(590, 360), new Vector2(690, 360), steps: 2);
        // The press already sets a value: (590 - 540) / 200 = 0.25 of 10 is 2.5. The two moves, to
        // 640 and 690, give the others, and the release adds none.
        Assert.Equal(new[] { 2.5f, 5f, 7.5f }, values);
        Assert.Equal(0.75f, slider.FillRect!.AnchorMax.X, 4);
        AssertRect(new Rect(540, 350, 150, 20), slider.FillRect.ScreenRect);
        // The handle is 20 pixels wide and centred on the value's position, 540 + 0.75 × 200 =
        // 690.
        AssertRect(new Rect(680, 350, 20, 20), slider.HandleRect!.ScreenRect);

        slider.WholeNumbers = true;
        MouseClick(host, new Vector2(596, 360));   // 28 % of the way: 2.8 rounds to 3
        Assert.Equal(3f, slider.Value);
        // The moves pass right over the track, but the press at x = 400 was outside it, and the
        // press decides who gets the drag.
        MouseDrag(host, new Vector2(400, 360), new Vector2(800, 360));   // starting off the slider moves nothing
        Assert.Equal(3f, slider.Value);
    }

    [Fact]
    public void A_scrollbar_handle_follows_a_drag_in_steps()
    {
        using var host = new HeadlessHost();
        Scrollbar bar = null!;
        host.Build(() =>
        {
            bar = UIFactory.CreateScrollbar(OverlayWithEventSystem().Transform, "bar", size: new Vector2(200, 20));
            // The size is the handle's share of the track: 0.2 × 200 = 40 pixels, leaving 160 for
            // it to move in.
            bar.Size = 0.2f;
        });
        host.Tick();
        AssertRect(new Rect(540, 350, 40, 20), bar.HandleRect!.ScreenRect);

        // Grabbed at its centre and moved 80 of the 160 free pixels: half-way.
        MouseDrag(host, new Vector2(560, 360), new Vector2(640, 360));
        Assert.Equal(0.5f, bar.Value, 3);
        AssertRect(new Rect(620, 350, 40, 20), bar.HandleRect.ScreenRect);

        bar.NumberOfSteps = 3;   // 0, 0.5, 1
        // The handle is grabbed at its centre again. 30 pixels add 30 / 160 to 0.5, which is
        // 0.6875 and nearer to 0.5 than to 1.
        MouseDrag(host, new Vector2(640, 360), new Vector2(670, 360));   // 0.69 snaps back to 0.5
        Assert.Equal(0.5f, bar.Value);
        // This time 70 / 160 is added, giving 0.9375, which snaps to the last step.
        MouseDrag(host, new Vector2(640, 360), new Vector2(710, 360));
        Assert.Equal(1f, bar.Value);
    }

    [Fact]
    public void A_scroll_view_moves_its_content_by_wheel_drag_and_position_with_its_scrollbar()
    {
        using var host = new HeadlessHost();
        ScrollRect scroll = null!;
        Scrollbar bar = null!;
        int itemClicks = 0;
        host.Build(() =>
        {
            var canvas = OverlayWithEventSystem();
            scroll = UIFactory.CreateScrollView(canvas.Transform, "scroll", new Vector2(200, 200), contentHeight: 600);
            // Without springing or coasting, the content rests exactly where a gesture leaves it,
            // so positions can be compared with fixed numbers.
            scroll.MovementType = ScrollRect.MovementTypeKind.Clamped;
            scroll.Inertia = false;
            var item = UIFactory.CreateButton(scroll.Content!.Transform, "item", "item", new Vector2(100, 50));
            item.RectTransform.AnchorMin = item.RectTransform.AnchorMax = new Vector2(0.5f, 1f);
            // Puts the item's centre 100 units below the top of the view, exactly at the screen
            // centre, where the pointer hovers for the wheel.
            item.RectTransform.AnchoredPosition = new Vector2(0, -100);
            item.OnClick.AddListener(() => itemClicks++);
            bar = UIFactory.CreateScrollbar(canvas.Transform, "bar", Scrollbar.ScrollbarDirection.BottomToTop, new Vector2(20, 200));
            bar.RectTransform.AnchoredPosition = new Vector2(120, 0);
            scroll.VerticalScrollbar = bar;
        });
        host.Tick();
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 4);   // the top of the content shows
        // The handle shows the visible share, 200 of 600 units. The other 400 are the scroll range
        // that the normalized positions below divide by.
        Assert.Equal(1f / 3f, bar.Size, 4);

        Hover(host, ScreenCentre);
        host.Input.Scroll(-1f);   // wheel down: the content moves up by one step of 20 units
        host.Tick(2);
        Assert.Equal(20f, scroll.Content!.AnchoredPosition.Y, 3);
        Assert.Equal(1f - 20f / 400f, scroll.VerticalNormalizedPosition, 4);

        // A drag that starts on the item scrolls the view and is no click. It counts from where it passed the drag
        // threshold (the first 20-pixel step), so the content does not jump.
        MouseDrag(host, new Vector2(640, 380), new Vector2(640, 480));
        // The wheel left the content at 20, and the drag adds 100 - 20 = 80.
        Assert.Equal(100f, scroll.Content.AnchoredPosition.Y, 3);
        Assert.Equal(0, itemClicks);
        Assert.Equal(1f - 100f / 400f, bar.Value, 3);

        // Clamped: dragging past the end stops at the end.
        MouseDrag(host, new Vector2(640, 300), new Vector2(640, 700));
        // The steps are 80 pixels here, so four of the five count: 100 + 320 = 420 would pass the
        // end of the range at 400.
        Assert.Equal(400f, scroll.Content.AnchoredPosition.Y, 3);

        // The link works both ways: setting the bar moves the content without a tick, and 1 means
        // the top.
        bar.Value = 1f;
        Assert.Equal(0f, scroll.Content.AnchoredPosition.Y, 3);
        scroll.VerticalNormalizedPosition = 0.5f;
        Assert.Equal(200f, scroll.Content.AnchoredPosition.Y, 3);

        // The item is clipped to the viewport: scrolled out of view it cannot be clicked where it now is.
        var itemRect = scroll.Content.Transform.Find("item")!.GameObject.GetComponent<RectTransform>()!.ScreenRect;
        // At scroll position 200 the item's centre is at 460 - 100 + 200 = 560, well above the
        // viewport's upper edge at 460.
        Assert.True(itemRect.Y > 460, $"the item is scrolled above the viewport: {itemRect}");
        MouseClick(host, itemRect.Center);
        Assert.Equal(0, itemClicks);
    }

    [Fact]
    public void An_elastic_scroll_view_springs_back_after_an_overdrag()
    {
        using var host = new HeadlessHost();
        ScrollRect scroll = null!;
        host.Build(() => scroll = UIFactory.CreateScrollView(OverlayWithEventSystem().Transform, "scroll", new Vector2(200, 200), contentHeight: 600));
        host.Tick();
        // Undamped, the content could follow the pointer by 100 at most. The movement type is not
        // set here, so the test relies on the factory's elastic default.
        MouseDrag(host, ScreenCentre, ScreenCentre - new Vector2(0, 100));   // pull the top down past its end
        Assert.InRange(scroll.Content!.AnchoredPosition.Y, -100f, -10f); // pulled past the end, the overdrag damped
        host.RunSeconds(1);
        Assert.Equal(0f, scroll.Content.AnchoredPosition.Y, 2);
    }

    [Fact]
    public void A_listener_that_throws_is_logged_and_the_others_still_run()
    {
        // No scene is built; the host is needed for its log, where the exception is expected.
        using var host = new HeadlessHost();
        var e = new UIEvent<int>();
        var seen = new List<int>();
        e.AddListener(v => seen.Add(v));
        // Placed between two working listeners, so the 40 in the result proves that the call went
        // on after the exception.
        e.AddListener(_ => throw new InvalidOperationException("boom"));
        e.AddListener(v => seen.Add(v * 10));
        e.Invoke(4);
        Assert.Equal(new[] { 4, 40 }, seen);
        Assert.Contains(host.Log.Errors, l => l.Message.Contains("boom"));

        e.RemoveAllListeners();
        e.Invoke(5);
        // The count stays at the two entries from the first call, so the second one reached
        // nobody.
        Assert.Equal(2, seen.Count);
    }
}
