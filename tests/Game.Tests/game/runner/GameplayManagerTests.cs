/*
 * Checks scoring, level-ups and the course of a ride. The first class calls the manager's methods
 * directly in a LaneWorld, where the component is disabled, so the score changes only through the
 * test's own assignments and calls. The second class plays the real scene through RunnerRun: enter
 * the runner, pull the lever, wait for rideStarted, then ride or crash. Between the lever and
 * rideStarted an animation runs, so tests wait for a condition there instead of a fixed time.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Engine;

namespace Game.Tests.game.runner;

public class GameplayManagerTests
{
    /// <summary>
    /// Gives the manager round numbers, so that a level-up can be worked out by hand: points 10 *
    /// 1.5 = 15, speed 20 + 4 = 24, coin chance 0.5 - 0.25 = 0.25. The world's only piece is put
    /// into tracks, as that list is where the speed increase is applied.
    /// </summary>
    private static GameplayManager Tuned(LaneWorld world, int scoreStep = 100, int maxLevel = 10)
    {
        var g = world.Game;
        g.tracks = [world.Piece];
        world.Piece.TargetSpeed = 20f;
        g.pointsPerSecond = 10f;
        g.coinPoints = 10f;
        g.pointsMultiplier = 1.5f;
        g.speedIncrease = 4f;
        g.scoreStep = scoreStep;
        g.scoreStepMultiplier = 1.5f;
        g.maxLevel = maxLevel;
        g.coinChance = 0.5f;
        g.coinChanceDecrease = 0.25f;
        g.coinChanceLimit = 0f;
        g.obstacleChance = 0.5f;
        g.doubleObstacleChance = 0.1f;
        return g;
    }

    [Fact]
    public void A_level_up_needs_the_score_strictly_beyond_the_step_and_raises_everything_by_its_step()
    {
        using var world = new LaneWorld();
        var g = Tuned(world);
        g.score = 100;
        g.CheckDifficulty();
        Assert.Equal(1, g.currentLevel);

        g.score = 101;
        g.CheckDifficulty();
        Assert.Equal(2, g.currentLevel);
        Assert.Equal(101, g.previousLevelScore);
        Assert.Equal(15f, g.pointsPerSecond);
        Assert.Equal(15f, g.coinPoints);
        Assert.Equal(150, g.scoreStep);
        Assert.Equal(24f, world.Piece.TargetSpeed);
        Assert.Equal(0.25f, g.coinChance);
        // The obstacle chances rise by 0.04 and 0.03, steps that are not among the values Tuned
        // sets.
        Assert.Equal(0.54f, g.obstacleChance, 5);
        Assert.Equal(0.13f, g.doubleObstacleChance, 5);

        // The next step counts from the score of the last level-up.
        g.score = 251;
        // 251 - 101 = 150 only equals the new step, so the level stays; 252 gives 151 and passes.
        g.CheckDifficulty();
        Assert.Equal(2, g.currentLevel);
        g.score = 252;
        g.CheckDifficulty();
        Assert.Equal(3, g.currentLevel);
        Assert.Equal(0f, g.coinChance);
        g.score = 1000;
        // 1000 - 252 = 748 is far beyond the step of 225, yet the coin chance stays at
        // coinChanceLimit instead of falling to -0.25.
        g.CheckDifficulty();
        Assert.Equal(0f, g.coinChance);
    }

    /// <summary>
    /// 1.5 is exact as a float, so 5, 3 and 7 give true halves: 7.5 goes to 8, 4.5 to 4 and 10.5 to
    /// 10. Rounding halves upwards would give 5 and 11 for the last two.
    /// </summary>
    [Theory]
    // scoreStep × 1.5 rounded to the nearest integer, halves to the even neighbour.
    [InlineData(5, 8)]
    [InlineData(3, 4)]
    [InlineData(7, 10)]
    [InlineData(100, 150)]
    public void The_score_step_grows_rounded_half_to_even(int step, int next)
    {
        using var world = new LaneWorld();
        var g = Tuned(world, step);
        g.score = step + 1;
        g.CheckDifficulty();
        Assert.Equal(next, g.scoreStep);
    }

    /// <summary>
    /// A step that would pass the limit is left out whole, not cut to fit: 0.98 + 0.04 = 1.02
    /// leaves 0.98, while 0.96 reaches exactly 1. In the same way 0.58 + 0.03 = 0.61 leaves 0.58.
    /// </summary>
    [Theory]
    [InlineData(0.98f, 0.98f, 0.55f, 0.58f)]
    [InlineData(0.96f, 1.0f, 0.58f, 0.58f)]
    [InlineData(0.2f, 0.24f, 0.6f, 0.6f)]
    public void The_obstacle_chances_climb_by_fixed_steps_up_to_their_limits(float obstacle, float obstacleAfter, float doubled, float doubledAfter)
    {
        using var world = new LaneWorld();
        var g = Tuned(world);
        g.obstacleChance = obstacle;
        g.doubleObstacleChance = doubled;
        g.score = 101;
        g.CheckDifficulty();
        Assert.Equal(obstacleAfter, g.obstacleChance, 5);
        Assert.Equal(doubledAfter, g.doubleObstacleChance, 5);
    }

    /// <summary>
    /// A maximum below 1 means no limit, so eleven level-ups from level 1 end at 12.
    /// </summary>
    [Theory]
    [InlineData(3, 3)]
    [InlineData(0, 12)]
    [InlineData(-1, 12)]
    public void Level_ups_stop_at_the_highest_level_unless_it_is_below_one(int maxLevel, int levelAfterEleven)
    {
        using var world = new LaneWorld();
        var g = Tuned(world, scoreStep: 1, maxLevel: maxLevel);
        // A multiplier of 1 keeps the step at 1, so each gain of 10 points is enough for one
        // level-up.
        g.scoreStepMultiplier = 1f;
        for (int i = 1; i <= 11; i++)
        {
            g.score += 10;
            g.CheckDifficulty();
        }
        Assert.Equal(levelAfterEleven, g.currentLevel);
    }

    /// <summary>
    /// The product is truncated, not the factor: 10.9 * 2.5 = 27.25 adds 27, where truncating 10.9
    /// first would add 25.
    /// </summary>
    [Theory]
    [InlineData(10f, 2.5f, true, 25)]
    [InlineData(10.9f, 2.5f, false, 10)]
    [InlineData(10.9f, 2.5f, true, 27)]
    [InlineData(7.5f, 3f, true, 22)]
    public void A_coin_adds_its_points_truncated_and_never_levels_up(float coinPoints, float superMultiplier, bool super, int added)
    {
        using var world = new LaneWorld();
        // With a step of 1 any of these coins passes the threshold, so staying at level 1 shows
        // that collecting a coin does not itself check the difficulty.
        var g = Tuned(world, scoreStep: 1);
        g.coinPoints = coinPoints;
        g.superCoinMultiplier = superMultiplier;
        g.OnCoinCollected(super);
        Assert.Equal(added, g.score);
        Assert.Equal(1, g.currentLevel);
    }

    /// <summary>
    /// The remainder by 360 is taken first, then 360 is subtracted if it is above 180: 540 leaves
    /// 180, which stays, and 350 becomes -10.
    /// </summary>
    [Theory]
    [InlineData(350f, -10f)]
    [InlineData(180f, 180f)]
    [InlineData(181f, -179f)]
    [InlineData(540f, 180f)]
    [InlineData(720f, 0f)]
    [InlineData(-30f, -30f)]
    [InlineData(45f, 45f)]
    public void WrapAngle_keeps_the_sign_of_the_remainder_and_folds_above_180(float angle, float wrapped)
        => Assert.Equal(wrapped, GameplayManager.WrapAngle(angle), 4);
}

/// <summary>The game controller in the real runner scene, with the framework started.</summary>
public class RunnerGameTests
{
    [Fact]
    public void Points_come_every_second_only_after_the_lever_and_the_cart_waits_for_it()
    {
        using var run = new RunnerRun();
        run.EnterRunner();
        var g = run.Manager;
        run.Host.RunSeconds(4);
        Assert.Equal(0, g.score);
        Assert.True(run.TrackCart.IsHeld, "TrackCart is held");
        Assert.Equal(0f, g.distanceTravelled);
        Assert.False(run.Cart.Enabled, "Cart is disabled");

        double pulled = Time.ScaledTimeExact;
        g.OnLeverInteraction(GameObject.Find("LeverButton")!);
        Assert.Contains("LEVER", run.Host.Log.Messages);
        // The pattern accepts both a Find that returns null and one that returns an inactive
        // object.
        Assert.False(GameObject.Find("LeverButton") is { ActiveSelf: true }, "the lever button is hidden");
        run.RunUntil(() => g.score > 0, "points");
        // The first points come at least one second after the pull, less a margin for
        // floating-point sums. There is no upper bound because the lever animation comes first.
        Assert.InRange(Time.ScaledTimeExact - pulled, 1.0 - 1e-6, double.MaxValue);
        Assert.Equal((int)g.pointsPerSecond, g.score);
        Assert.Equal("Score: " + g.score, run.Ui.normalScore!.Value);
        Assert.False(run.TrackCart.IsHeld, "TrackCart is not held");
        Assert.True(g.distanceTravelled > 0f, $"travelled {g.distanceTravelled}");
    }

    [Fact]
    public void Submit_pulls_the_lever_too()
    {
        using var run = new RunnerRun();
        run.EnterRunner();
        run.Host.Tick(5);
        run.Host.Input.PressKey(KeyCode.Return);
        run.RunUntil(() => run.Manager.rideStarted, "the ride starts", 120);
        Assert.Contains("LEVER", run.Host.Log.Messages);
    }

    [Fact]
    public void After_the_lever_the_view_turns_back_to_straight_ahead_in_half_a_second()
    {
        using var run = new RunnerRun();
        run.EnterRunner();
        var g = run.Manager;
        var look = g.camRoot!.Transform;
        Assert.True(g.camRoot.GetComponent<Orvane.CameraRotation>()!.Enabled, "the camera turns with the head");
        // A yaw of 300 is the same as -60, so halfway through the half-second turn it should be
        // near -30. WrapAngle below turns a reading such as 330 into -30 before the range check.
        look.LocalEulerAngles = new Vector3(20f, 300f, 0f);
        g.OnLeverInteraction(GameObject.Find("LeverButton")!);
        run.RunUntil(() => g.rideStarted, "the ride starts");
        Assert.False(g.camRoot.GetComponent<Orvane.CameraRotation>()!.Enabled, "the camera does not turn with the head");
        run.Host.RunSeconds(0.25);
        var half = look.LocalEulerAngles;
        Assert.InRange(GameplayManager.WrapAngle(half.Y), -40f, -20f);
        run.Host.RunSeconds(0.3);
        Assert.Equal(Quaternion.Identity, look.LocalRotation);
    }

    [Fact]
    public void Swipes_during_the_lever_animation_already_change_lanes()
    {
        using var run = new RunnerRun();
        run.EnterRunner();
        run.Swipe(60f);
        // Before the lever the cart is disabled and the swipe is lost; the same swipe counts after
        // it, though rideStarted is still false.
        Assert.Equal(2, run.Cart.lane);
        run.Manager.OnLeverInteraction(GameObject.Find("LeverButton")!);
        run.Host.Tick();
        run.Swipe(60f);
        Assert.False(run.Manager.rideStarted);
        Assert.Equal(3, run.Cart.lane);
    }

    [Fact]
    public void A_crash_fades_to_black_moves_the_camera_to_the_cube_zone_and_fills_in_the_summary()
    {
        using var run = new RunnerRun();
        run.EnterRunner();
        run.PullLever();
        run.Host.RunSeconds(3);
        var g = run.Manager;
        var fade = g.effectSphere!.GetComponent<MeshRenderer>()!.Material;
        // Five track units make a metre. Distance and score are read before GameOver, so the
        // summary is compared with the values at the crash.
        float metres = g.distanceTravelled / 5f;
        int score = g.score;

        g.GameOver();
        Assert.True(g.isGameOver);
        Assert.True(run.Cart.isGameOver, "Cart is game over");
        Assert.False(run.Ui.normalCanvas!.ActiveSelf, "normalCanvas is hidden");
        Assert.Equal("Score: " + score, run.Ui.summaryScore!.Value);
        Assert.Equal("Distance: " + Math.Round(metres, MidpointRounding.ToEven) + " m", run.Ui.summaryDistance!.Value);
        run.Host.RunSeconds(0.5);
        Assert.True(g.effectSphere.ActiveSelf, "effectSphere is shown");
        Assert.InRange(fade.Color.A, 0.4f, 0.6f);
        Assert.True(RenderSettings.Fog, "fog is on");
        // Brings the time since the crash to 1.02 s, just past full black, which is when the
        // scenery is swapped. Fading back in takes about another second, so the sphere is gone
        // after the 1.1 s below.
        run.Host.RunSeconds(0.52);
        // The darkest moment: the camera has left the track.
        Assert.False(RenderSettings.Fog, "fog is off");
        Assert.True(g.cubeZone!.ActiveSelf, "cubeZone is shown");
        Assert.False(g.environment!.ActiveSelf, "environment is hidden");
        Assert.False(g.cartRoot!.GameObject.ActiveSelf, "cartRoot is hidden");
        Assert.Same(g.cubeZonePosition, g.camRoot!.Transform.Parent);
        Assert.Equal(g.cubeZonePosition!.Position, g.camRoot.Transform.Position);
        Assert.Equal(Quaternion.Identity, g.playerCam!.Transform.Rotation);
        run.Host.RunSeconds(1.1);
        Assert.False(g.effectSphere.ActiveSelf, "effectSphere is hidden");
        // Points and distance stand still after the crash, and a second crash changes nothing.
        run.Host.RunSeconds(2);
        Assert.Equal(score, g.score);
        g.GameOver();
        g.OnCoinCollected(true);
        Assert.Equal(score, g.score);
    }

    [Fact]
    public void Pausing_during_the_fade_holds_it_and_resuming_finishes_it()
    {
        using var run = new RunnerRun();
        run.EnterRunner();
        run.PullLever();
        var g = run.Manager;
        g.GameOver();
        run.Host.RunSeconds(0.4);
        run.Ui.OnPauseClicked();
        // Three seconds would cover the whole fade of about two, so a fade that ignored the pause
        // would already have shown the cube zone.
        run.Host.RunSeconds(3);
        Assert.True(g.effectSphere!.ActiveSelf, "effectSphere is shown");
        Assert.False(g.cubeZone!.ActiveSelf, "cubeZone is hidden");
        run.Ui.OnResumeClicked();
        run.Host.RunSeconds(2.2);
        Assert.True(g.cubeZone.ActiveSelf, "cubeZone is shown");
        Assert.False(g.effectSphere.ActiveSelf, "effectSphere is hidden");
    }

    [Fact]
    public void Without_ads_the_ad_cubes_are_hidden_and_a_weak_phone_goes_without_trees_and_bushes()
    {
        using (var run = new RunnerRun())
        {
            run.EnterRunner();
            Assert.True(run.Manager.startCube!.ActiveSelf, "startCube is shown");
            Assert.True(run.Manager.TreesAndBushes!.ActiveSelf, "TreesAndBushes is shown");
        }
        // The run above is the baseline with these objects shown, and it is disposed before this
        // one starts with its own flags and preferences.
        using (var run = new RunnerRun(flags: ["LOW_END"], prefs: [("AdsRemoved", new JsonObject { ["int"] = 1 })]))
        {
            run.EnterRunner();
            Assert.False(run.Manager.startCube!.ActiveSelf, "startCube is hidden");
            Assert.False(run.Manager.adCube!.ActiveSelf, "adCube is hidden");
            Assert.False(run.Manager.TreesAndBushes!.ActiveSelf, "TreesAndBushes is hidden");
        }
    }

    [Fact]
    public void Level_ups_raise_the_speed_of_every_piece_of_track()
    {
        using var run = new RunnerRun();
        run.EnterRunner();
        var g = run.Manager;
        Assert.Equal(6, g.tracks.Count);
        // The speed of the first piece stands for all six, so the check also relies on the pieces
        // starting with equal target speeds.
        float before = g.tracks[0].TargetSpeed;
        g.score = g.scoreStep + 1;
        g.CheckDifficulty();
        Assert.All(g.tracks, p => Assert.Equal(before + g.speedIncrease, p.TargetSpeed));
    }
}
