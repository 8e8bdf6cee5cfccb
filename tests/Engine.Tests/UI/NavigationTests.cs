/*
 * Moves the selection through a column of three buttons by keyboard, game pad and direct calls,
 * and checks which button is selected, how it looks and what was clicked. BuildMenu sets up the
 * column and ticks once, so a test starts with b0 selected; Selected reads the current name. Input
 * takes effect in the ticks after it is given, and waits between presses leave room for the limit
 * on how often the selection moves.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public class NavigationTests
{
    /// <summary>
    /// Gives a test access to what the build callback creates; Clicks holds button names in the
    /// order of the clicks.
    /// </summary>
    private sealed class Menu
    {
        public readonly Button[] Buttons = new Button[3];
        public readonly List<string> Clicks = new();
        public EventSystem EventSystem = null!;
    }

    // Three buttons in a column, the top one selected first.
    private static Menu BuildMenu(HeadlessHost host)
    {
        var menu = new Menu();
        host.Build(() =>
        {
            menu.EventSystem = UIFactory.CreateEventSystem();
            var canvas = UIFactory.CreateCanvas();
            for (int i = 0; i < 3; i++)
            {
                var b = UIFactory.CreateButton(canvas.Transform, $"b{i}", $"b{i}");
                // Y is 50, 0 and -50, so b0 is on top and down leads to higher numbers.
                b.RectTransform.AnchoredPosition = new Vector2(0, 50 - 50 * i);
                string name = b.Name;
                b.OnClick.AddListener(() => menu.Clicks.Add(name));
                menu.Buttons[i] = b;
            }
            menu.EventSystem.FirstSelectedGameObject = menu.Buttons[0].GameObject;
        });
        // FirstSelectedGameObject becomes the current selection in this tick.
        host.Tick();
        return menu;
    }

    /// <summary>
    /// Null when nothing is selected.
    /// </summary>
    private static string? Selected(Menu m) => m.EventSystem.CurrentSelectedGameObject?.Name;

    /// <summary>
    /// The first move comes at once. The held key has then been down for about 0.45 s, which is too
    /// short for a repeat, and for about 0.55 s, which is long enough to reach b2.
    /// </summary>
    [Fact]
    public void Arrow_keys_move_the_selection_and_a_held_key_repeats_after_the_delay()
    {
        using var host = new HeadlessHost();
        var menu = BuildMenu(host);
        Assert.Equal("b0", Selected(menu));
        Assert.Equal(SelectionState.Selected, menu.Buttons[0].CurrentSelectionState);

        host.Input.KeyDown(KeyCode.DownArrow);
        host.Tick();
        Assert.Equal("b1", Selected(menu));
        Assert.Equal(SelectionState.Normal, menu.Buttons[0].CurrentSelectionState);
        host.RunSeconds(0.45);
        Assert.Equal("b1", Selected(menu));   // still inside the 0.5 s repeat delay
        host.RunSeconds(0.1);
        Assert.Equal("b2", Selected(menu));
        host.RunSeconds(0.5);
        Assert.Equal("b2", Selected(menu));   // nothing below the last button
        host.Input.KeyUp(KeyCode.DownArrow);
        host.RunSeconds(0.2);   // moves come at most ten times a second

        host.Input.PressKey(KeyCode.UpArrow);
        host.Tick();
        Assert.Equal("b1", Selected(menu));
        host.Input.PressKey(KeyCode.Return);
        host.Tick(2);
        Assert.Equal(new[] { "b1" }, menu.Clicks);
    }

    /// <summary>
    /// Goes down one button by stick and one by pad, then clicks the third.
    /// </summary>
    [Fact]
    public void A_game_pad_navigates_with_stick_and_dpad_and_submits_with_its_south_button()
    {
        using var host = new HeadlessHost();
        var menu = BuildMenu(host);

        host.Input.PadAxis(0, GamepadAxis.LeftY, -1f);   // stick down
        host.Tick();
        // The stick is centred again after one tick, so that it counts as a single move and does
        // not repeat during the wait.
        host.Input.PadAxis(0, GamepadAxis.LeftY, 0f);
        host.RunSeconds(0.2);
        Assert.Equal("b1", Selected(menu));

        host.Input.PressPad(0, GamepadButton.DpadDown);
        host.Tick(2);
        Assert.Equal("b2", Selected(menu));

        host.Input.PressPad(0, GamepadButton.South);
        host.Tick(2);
        Assert.Equal(new[] { "b2" }, menu.Clicks);
        Assert.Equal(SelectionState.Pressed, menu.Buttons[2].CurrentSelectionState);   // the submit shows a short press
        // Ten more ticks outlast the short press, and the button goes back to looking selected.
        host.Tick(10);
        Assert.Equal(SelectionState.Selected, menu.Buttons[2].CurrentSelectionState);
    }

    /// <summary>
    /// The link from b0 leads straight to b2, past the button that lies nearest. The other two
    /// buttons keep their default navigation, so going up from b2 finds b0 by position once b1
    /// cannot be used.
    /// </summary>
    [Fact]
    public void Explicit_navigation_follows_its_links_and_disabled_buttons_are_skipped()
    {
        using var host = new HeadlessHost();
        var menu = BuildMenu(host);
        menu.Buttons[0].Navigation = new Navigation { Mode = Navigation.NavigationMode.Explicit, SelectOnDown = menu.Buttons[2] };
        host.Input.PressKey(KeyCode.DownArrow);
        host.RunSeconds(0.2);
        Assert.Equal("b2", Selected(menu));

        menu.Buttons[1].Interactable = false;
        host.Input.PressKey(KeyCode.UpArrow);
        host.Tick(2);
        Assert.Equal("b0", Selected(menu));   // automatic navigation passes over the disabled one
    }

    /// <summary>
    /// No tick runs between the calls, so the events are sent within SetSelectedGameObject itself.
    /// The logs are attached after BuildMenu has selected b0, which is why its select is missing
    /// from the list; selecting null sends just the deselect.
    /// </summary>
    [Fact]
    public void Selection_changes_send_deselect_then_select()
    {
        using var host = new HeadlessHost();
        var menu = BuildMenu(host);
        var log = new List<string>();
        foreach (var b in menu.Buttons) b.GameObject.AddComponent<SelectLog>().Log = log;
        menu.EventSystem.SetSelectedGameObject(menu.Buttons[2].GameObject);
        menu.EventSystem.SetSelectedGameObject(null);
        Assert.Equal(new[] { "b0 deselect", "b2 select", "b2 deselect" }, log);
    }

    private sealed class SelectLog : Behaviour, ISelectHandler, IDeselectHandler
    {
        /// <summary>
        /// One list is shared by the three buttons, so that the order of events across them can be
        /// checked. It has to be set before the selection changes.
        /// </summary>
        public List<string> Log = null!;
        public void OnSelect(BaseEventData eventData) => Log.Add($"{Name} select");
        public void OnDeselect(BaseEventData eventData) => Log.Add($"{Name} deselect");
    }
}
