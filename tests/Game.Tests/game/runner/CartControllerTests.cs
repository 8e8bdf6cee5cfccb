/*
 * Plays touches and accelerometer readings into a LaneWorld and checks the cart's lane number and
 * its sideways position. Lanes run from 1 to 3, and lane n lies at x = (n - 2) * 6, so the cart
 * starts in lane 2 at x = 0. Swipe runs frames of its own, so a lane change is already under way
 * when it returns; tests then let time pass until the move and its lock-out are over. In VR the
 * tilt takes the place of the swipe.
 */
using System.Numerics;
using Engine;

namespace Game.Tests.game.runner;

public class CartControllerTests
{
    [Fact]
    public void A_swipe_moves_the_cart_one_lane_of_six_units_in_a_seventh_of_a_second()
    {
        using var world = new LaneWorld();
        Assert.Equal(2, world.Cart.GetCurrentLane());
        world.Swipe(40f);
        // The logical lane changes as the move begins.
        Assert.Equal(3, world.Cart.lane);
        Assert.True(world.Cart.moving);
        // 0.3 s outlasts the 0.15 s move and its lock-out, so moving is false again and the next
        // swipe is taken.
        world.Host.RunSeconds(0.3);
        Assert.False(world.Cart.moving);
        Assert.Equal(6f, world.CartX);

        world.Swipe(-40f);
        world.Host.RunSeconds(0.3);
        world.Swipe(-40f);
        world.Host.RunSeconds(0.3);
        Assert.Equal(1, world.Cart.lane);
        Assert.Equal(-6f, world.CartX, 4);
        // Lane 1 is the edge: a further left swipe does nothing.
        world.Swipe(-40f);
        world.Host.RunSeconds(0.3);
        Assert.Equal(1, world.Cart.lane);
        Assert.Equal(-6f, world.CartX, 4);
    }

    [Fact]
    public void A_second_swipe_during_a_lane_change_is_dropped_and_one_after_it_is_taken()
    {
        using var world = new LaneWorld();
        // Starting from lane 1 makes the result telling: two accepted right swipes would end in
        // lane 3, one accepted and one dropped end in lane 2. From lane 2 the edge would hide the
        // difference.
        world.Swipe(-40f);
        world.Host.RunSeconds(0.3);
        Assert.Equal(1, world.Cart.lane);

        world.Swipe(40f);
        world.Swipe(40f);
        world.Host.RunSeconds(0.3);
        Assert.Equal(2, world.Cart.lane);
        Assert.Equal(0f, world.CartX, 4);

        // The move lasts 0.15 s and the lock-out one frame more.
        world.Swipe(40f);
        Assert.True(world.Cart.moving);
        world.Host.RunUntil(() => !world.Cart.moving, 30);
        world.Swipe(40f);
        world.Host.RunSeconds(0.3);
        Assert.Equal(3, world.Cart.lane);
        Assert.Equal(6f, world.CartX, 4);
    }

    [Fact]
    public void A_disabled_or_crashed_cart_ignores_swipes()
    {
        using var world = new LaneWorld();
        world.Cart.Enabled = false;
        world.Swipe(40f);
        world.Host.RunSeconds(0.3);
        Assert.Equal(2, world.Cart.lane);

        // The cart is enabled again before the crash, so only OnGameOver can be what blocks the
        // next swipe.
        world.Cart.Enabled = true;
        world.Cart.OnGameOver();
        world.Swipe(40f);
        world.Host.RunSeconds(0.3);
        Assert.Equal(2, world.Cart.lane);
        Assert.Equal(0f, world.CartX);
    }

    [Fact]
    public void Swipes_while_the_game_is_paused_change_nothing()
    {
        using var world = new LaneWorld();
        Time.TimeScale = 0f;
        world.Swipe(40f);
        world.Host.Tick(5);
        // Time runs again before the check, so a swipe that was merely stored during the pause
        // would show up here as a lane change.
        Time.TimeScale = 1f;
        world.Host.RunSeconds(0.3);
        Assert.Equal(2, world.Cart.lane);
        Assert.Equal(0f, world.CartX);
    }

    /// <summary>
    /// The limit is strict: a tilt of exactly 0.3 keeps lane 2, 0.31 leaves it.
    /// </summary>
    [Theory]
    [InlineData(-0.31f, 1)]
    [InlineData(0.31f, 3)]
    [InlineData(-0.3f, 2)]
    [InlineData(0.3f, 2)]
    [InlineData(0f, 2)]
    public void In_VR_a_sideways_tilt_beyond_three_tenths_of_g_switches_lanes(float tilt, int lane)
    {
        using var world = new LaneWorld(vr: true);
        world.Host.Input.Acceleration(new Vector3(tilt, -1f, 0f));
        world.Host.Tick();
        // The tilt lasts a single frame. Held through the 0.5 s below, it would act again after
        // the lock-out.
        world.Host.Input.Acceleration(new Vector3(0f, -1f, 0f));
        world.Host.RunSeconds(0.5);
        Assert.Equal(lane, world.Cart.lane);
        Assert.Equal((lane - 2) * 6f, world.CartX, 4);
    }

    [Fact]
    public void In_VR_a_held_tilt_switches_again_after_each_move_and_its_lock_out()
    {
        using var world = new LaneWorld(vr: true);
        world.Host.Input.Acceleration(new Vector3(-0.6f, -0.8f, 0f));
        world.Host.Tick();
        Assert.Equal(1, world.Cart.lane);
        world.Host.Input.Acceleration(new Vector3(0.6f, -0.8f, 0f));
        // 0.15 s of move and 0.15 s of lock-out: the next switch waits for them.
        world.Host.RunSeconds(0.25);
        Assert.Equal(1, world.Cart.lane);
        world.Host.RunSeconds(0.1);
        Assert.Equal(2, world.Cart.lane);
        // Counted from the first switch, the next ones fall near 0.3 s and 0.6 s. The checks stand
        // at about 0.25 s (lane 1), 0.35 s (lane 2) and 0.67 s (lane 3); the last second shows
        // that lane 3 is the edge.
        world.Host.RunSeconds(0.32);
        Assert.Equal(3, world.Cart.lane);
        world.Host.RunSeconds(1);
        Assert.Equal(3, world.Cart.lane);
        Assert.Equal(6f, world.CartX, 4);
    }

    [Fact]
    public void In_normal_mode_the_tilt_does_nothing()
    {
        using var world = new LaneWorld();
        world.Host.Input.Acceleration(new Vector3(0.9f, -0.4f, 0f));
        world.Host.RunSeconds(1);
        Assert.Equal(2, world.Cart.lane);
    }
}
