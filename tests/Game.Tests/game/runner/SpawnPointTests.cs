/*
 * Checks how obstacle holders and coin points fill their lanes and how the cart reacts to them, in
 * a small LaneWorld instead of the full runner scene. A test adds spawn points ahead of the cart
 * and ticks once so that they roll their content. Tests of cart behaviour then overwrite the
 * rolled lanes to make the outcome certain, start the ride and run until a state is reached. Lanes
 * are numbered 1 to 3 and 0 means none.
 */
using System.Numerics;
using Engine;

namespace Game.Tests.game.runner;

public class SpawnPointTests
{
    [Fact]
    public void Obstacles_stand_seven_units_apart_and_their_trigger_grows_with_the_kind()
    {
        using var world = new LaneWorld();
        var holders = new List<ObstacleScript>();
        for (int i = 0; i < 40; i++) holders.Add(world.AddHolder(100f + i * 20f));
        world.Host.Tick();
        var kinds = new HashSet<int>();
        foreach (var h in holders)
        {
            Assert.InRange(h.obstacleLanes[0], 1, 3);
            Assert.Equal(0, h.obstacleLanes[1]);
            Assert.Same(h.Transform.Children[0].GameObject, h.obstacleObject);
            Assert.Same(h.Transform.Children[1].GameObject, h.collisionObject);
            // Lane 2 is the middle: lanes 1, 2 and 3 give x = -7, 0 and 7.
            Assert.Equal(new Vector3((h.obstacleLanes[0] - 2) * 7.0f, 0, 0), h.obstacle!.Transform.LocalPosition);
            int a = Array.FindIndex(h.obstaclePrefabs, t => t.Name == h.obstacle.Name);
            kinds.Add(a);
            var box = h.GetComponent<BoxCollider>()!;
            // Kind 0 gives length 3 and centre 1, kind 2 gives length 5 and centre 2. The near
            // face stays at z = -0.5 for each kind, so a longer obstacle extends the trigger only
            // at its far end.
            Assert.Equal(new Vector3(2f, 2f, a + 3f), box.Size);
            Assert.Equal(new Vector3(0f, 0f, (a + 2) * 0.5f), box.Center);
        }
        // Forty rolls make it very likely that all three kinds turn up; the seed decides which.
        Assert.Equal(3, kinds.Count);
    }

    [Fact]
    public void A_double_obstacle_takes_another_lane_with_the_same_kind()
    {
        using var world = new LaneWorld();
        world.Game.doubleObstacleChance = 1f;
        var holders = Enumerable.Range(0, 20).Select(i => world.AddHolder(100f + i * 20f)).ToList();
        world.Host.Tick();
        foreach (var h in holders)
        {
            Assert.InRange(h.obstacleLanes[1], 1, 3);
            Assert.NotEqual(h.obstacleLanes[0], h.obstacleLanes[1]);
            Assert.Equal(h.obstacle!.Name, h.obstacle2!.Name);
            Assert.Equal((h.obstacleLanes[1] - 2) * 7.0f, h.obstacle2.Transform.LocalPosition.X);
        }
    }

    [Fact]
    public void With_no_chance_a_holder_stays_empty_and_blocks_nothing()
    {
        using var world = new LaneWorld();
        world.Game.obstacleChance = 0f;
        var holder = world.AddHolder(30f);
        world.Host.Tick();
        Assert.Equal(new[] { 0, 0 }, holder.obstacleLanes);
        Assert.Empty(holder.obstacleObject!.Transform.Children);
        world.Ride(20f);
        world.Host.RunSeconds(2);
        Assert.False(world.Game.isGameOver, "Game is not game over");
    }

    [Fact]
    public void Coins_sit_six_and_a_half_units_apart_and_a_fifth_or_so_are_super_coins()
    {
        using var world = new LaneWorld();
        var points = Enumerable.Range(0, 200).Select(i => world.AddCoinPoint(100f + i * 5f)).ToList();
        world.Host.Tick();
        int super = 0;
        foreach (var p in points)
        {
            Assert.InRange(p.coinLane, 1, 3);
            Assert.Equal((p.coinLane - 2) * 6.5f, p.coinObject!.Transform.LocalPosition.X);
            Assert.Equal(p.coinIndex == CoinScript.SUPER_COIN ? 2f : 1.7f, p.coinObject.Transform.LocalPosition.Y);
            Assert.Equal(p.coinPrefabs[p.coinIndex].Name, p.coinObject.Name);
            if (p.coinIndex == CoinScript.SUPER_COIN) super++;
        }
        // A wide band of 10 to 30 percent of the 200 coins, as the kind is drawn at random.
        Assert.InRange(super, 20, 60);
        world.Game.coinChance = 0f;
        // Spawning again with no chance must also clear the coin that was there before.
        points[0].SpawnCoin();
        Assert.Equal(0, points[0].coinLane);
        Assert.Null(points[0].coinObject);
    }

    [Fact]
    public void A_coin_is_collected_in_its_lane_even_after_a_lane_change_inside_its_trigger_and_comes_back_after_the_cart_left()
    {
        using var world = new LaneWorld();
        var point = world.AddCoinPoint(40f);
        world.Host.Tick();
        // Set after the tick, which has already rolled a lane. The cart starts in lane 2, so it
        // enters the trigger without collecting, and the swipe then brings it into the coin's
        // lane.
        point.coinLane = 3;
        world.Ride(12f);
        world.Host.RunUntil(() => point.cartEntered, 600);
        Assert.False(point.coinCollected);
        world.Swipe(40f);
        world.Host.Tick(2);
        Assert.True(point.coinCollected);
        // The coin is hidden by its scale and stays alive, so its sound source can still be read.
        Assert.Equal(Vector3.Zero, point.coinObject!.Transform.LocalScale);
        Assert.Equal(1, point.coinObject.GetComponent<AudioSource>()!.PlayCount);

        world.Host.RunUntil(() => !point.cartEntered, 600);
        var old = point.coinObject;
        // 1.9 s and then 0.2 s more bracket a delay of about two seconds after the cart has left.
        world.Host.RunSeconds(1.9);
        Assert.True(old.IsAlive(), "old is alive");
        world.Host.RunSeconds(0.2);
        // Put away for a later roll, or rolled again at once: the collected coin is no longer shown as it was.
        Assert.True(!old.ActiveInHierarchy || old == point.coinObject, $"the old coin is still shown under '{old.Transform.Parent?.Name}'");
        Assert.False(point.coinCollected);
        if (point.coinObject is { } coin) Assert.Equal(Vector3.One, coin.Transform.LocalScale);
    }

    [Fact]
    public void A_spawn_point_with_too_few_coin_templates_logs_the_scene_error()
    {
        using var world = new LaneWorld();
        var point = world.AddCoinPoint(40f);
        point.coinPrefabs = [LaneWorld.Template("only one")];
        point.SpawnCoin();
        Assert.Equal(0, point.coinLane);
        Assert.Contains(world.Host.Log.Errors, e => e.Message.Contains("needs a normal and a super coin template"));
    }

    [Fact]
    public void Beside_an_obstacle_its_lanes_are_blocked_and_in_its_lane_the_cart_crashes()
    {
        using var world = new LaneWorld();
        var holder = world.AddHolder(40f);
        world.Host.Tick();
        holder.SpawnObstacle();
        // Only lane 3 is taken, so the cart in lane 2 passes beside it and the swipe to the right
        // must be refused.
        holder.obstacleLanes = [3, 0];
        world.Ride(8f);
        world.Host.RunUntil(() => world.Cart.blockedLanes[0] == 3, 900);
        world.Swipe(40f);
        world.Host.RunSeconds(0.3);
        Assert.Equal(2, world.Cart.lane);
        Assert.False(holder.collisionObject!.ActiveSelf, "collisionObject is hidden");

        // Once the cart is past, the entry returns to 0 and the same swipe succeeds.
        world.Host.RunUntil(() => world.Cart.blockedLanes[0] == 0, 900);
        world.Swipe(40f);
        world.Host.RunSeconds(0.3);
        Assert.Equal(3, world.Cart.lane);

        var next = world.AddHolder(world.Body.Transform.Position.Z + 20f);
        world.Host.Tick();
        // The cart is now in lane 3, which is the second entry, so a crash shows that both entries
        // count.
        next.obstacleLanes = [1, 3];
        world.Host.RunUntil(() => world.Game.isGameOver, 900);
        Assert.True(next.collisionObject!.ActiveSelf, "collisionObject is shown");
        Assert.True(world.Cart.isGameOver, "Cart is game over");
    }

    [Fact]
    public void A_tilt_held_towards_a_blocked_lane_moves_the_cart_once_the_obstacle_is_passed()
    {
        using var world = new LaneWorld(vr: true);
        // The same template three times makes the rolled kind irrelevant.
        var holder = world.AddHolder(40f, LaneWorld.Template("long"), LaneWorld.Template("long"), LaneWorld.Template("long"));
        world.Host.Tick();
        holder.obstacleLanes = [1, 0];
        world.Ride(8f);
        world.Host.RunUntil(() => world.Cart.blockedLanes[0] == 1, 900);
        // The tilt is set once and held. The refused move must be tried again without new input
        // when the lane becomes free.
        world.Host.Input.Acceleration(new Vector3(-0.7f, -0.7f, 0f));
        world.Host.RunSeconds(0.3);
        Assert.Equal(2, world.Cart.lane);
        world.Host.RunUntil(() => world.Cart.lane == 1, 900);
        Assert.Equal(0, world.Cart.blockedLanes[0]);
        Assert.False(world.Game.isGameOver, "Game is not game over");
    }
}
