/*
 * Drives SwipeDetect with a simulated finger on a headless host and checks which swipe each
 * movement gives. Touchpad does the setup: it builds the component, records the reported swipes in
 * a list and puts finger 0 down, so a test only has to move and lift it. Each input is followed by
 * a tick that lets the detector process it. SwipeDetect keeps static state, so Touchpad resets it
 * both on creation and on disposal.
 */
using System.Numerics;
using Engine;

namespace Game.Tests.game.runner;

public class SwipeDetectTests
{
    private sealed class Touchpad : IDisposable
    {
        public readonly HeadlessHost Host = new();
        public readonly List<SwipeDirection> Swipes = new();
        private readonly Vector2 _start = new(400, 300);

        public Touchpad(float dpi)
        {
            SwipeDetect.ResetForTests();
            Host.Input.ScreenSize(1280, 720, dpi);
            Host.Build(() => new GameObject("Viewer").AddComponent<SwipeDetect>());
            SwipeDetect.Subscribe(Swipes.Add);
            Host.Input.TouchDown(0, _start);
            Host.Tick();
        }

        /// <summary>
        /// The offset counts from the first touch point, not from the previous move: MoveTo(2, 0)
        /// and then MoveTo(8, 0) leaves the finger 8 pixels from the start.
        /// </summary>
        public void MoveTo(float dx, float dy)
        {
            Host.Input.TouchMove(0, _start + new Vector2(dx, dy));
            Host.Tick();
        }

        public void Lift()
        {
            Host.Input.TouchUp(0);
            Host.Tick();
        }

        public void Dispose()
        {
            Host.Dispose();
            SwipeDetect.ResetForTests();
        }
    }

    /// <summary>
    /// The threshold in pixels is 0.04 times the dpi: 3.84 at 96 dpi, so 3.8 fails and 5 passes; 16
    /// at 400 dpi, so 15 fails and 17 passes.
    /// </summary>
    [Theory]
    // Sideways: beyond 0.04 inch of the screen's density the swipe goes the way of the move.
    [InlineData(96f, 5f, 0f, SwipeDirection.Right)]
    [InlineData(96f, -5f, 1f, SwipeDirection.Left)]
    [InlineData(96f, 3.8f, 0f, SwipeDirection.None)]
    [InlineData(400f, 15f, 0f, SwipeDirection.None)]
    [InlineData(400f, 17f, 0f, SwipeDirection.Right)]
    // Mostly upward: used up without a swipe; ties count as vertical.
    [InlineData(96f, 2f, 30f, SwipeDirection.None)]
    [InlineData(96f, 6f, 6f, SwipeDirection.None)]
    // Mostly downward: the sideways drift decides; none without drift.
    [InlineData(96f, -2f, -30f, SwipeDirection.Left)]
    [InlineData(96f, 6f, -6f, SwipeDirection.Right)]
    [InlineData(96f, 0f, -30f, SwipeDirection.None)]
    public void A_move_of_the_first_finger_becomes_a_swipe_by_its_main_axis_and_length(float dpi, float dx, float dy, SwipeDirection expected)
    {
        using var pad = new Touchpad(dpi);
        pad.MoveTo(dx, dy);
        Assert.Equal(expected == SwipeDirection.None ? [] : new[] { expected }, pad.Swipes);
        Assert.Equal(expected, SwipeDetect.lastSwipe);
        // lastSwipe holds for one frame; a further tick without movement clears it.
        pad.Host.Tick();
        Assert.Equal(SwipeDirection.None, SwipeDetect.lastSwipe);
    }

    [Fact]
    public void A_short_move_can_still_become_a_swipe_and_one_touch_gives_one_swipe()
    {
        using var pad = new Touchpad(96f);
        pad.MoveTo(2f, 0f);
        Assert.Empty(pad.Swipes);
        // 2 pixels were under the 3.84 limit and left the touch open; 8 are over it and use the
        // touch up, so the two long moves after it add nothing.
        pad.MoveTo(8f, 0f);
        pad.MoveTo(-60f, 0f);
        pad.MoveTo(120f, 0f);
        Assert.Equal([SwipeDirection.Right], pad.Swipes);

        pad.Lift();
        // The new touch must land on the pad's start point, because MoveTo keeps counting from
        // there.
        pad.Host.Input.TouchDown(0, new Vector2(400, 300));
        pad.Host.Tick();
        pad.MoveTo(-10f, 0f);
        Assert.Equal([SwipeDirection.Right, SwipeDirection.Left], pad.Swipes);
    }

    [Fact]
    public void An_upward_move_uses_the_touch_up_and_a_later_sideways_move_of_it_does_nothing()
    {
        using var pad = new Touchpad(96f);
        pad.MoveTo(0f, 20f);
        pad.MoveTo(200f, 20f);
        Assert.Empty(pad.Swipes);
    }
}
