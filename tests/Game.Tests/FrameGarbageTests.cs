using Engine;

namespace Game.Tests;

/// <summary>
/// Once a scene has settled, a frame of the game's own work (input, the UI's event system, every component, routine
/// and tween, the SDKs' per-frame checks and the built-in player that plays it) allocates nothing on the main thread,
/// so that no gen0 collection can fall into the ride, the runner or the menu. Headless: the window host's drawing is
/// measured by the bench. The count is the runtime's own per-thread figure; nothing else runs on the test's thread.
/// </summary>
/// <remarks>
/// On a busy machine that figure now and then grows by a few hundred bytes to a few KB at a point of a frame where
/// the game's code allocates nothing (inside a loop over a list), never at the same frame of a second run. So each
/// stretch is played twice from a fresh game with the same seed and clock, and a frame counts as allocating only
/// where it allocated in both runs: what the game allocates comes back at the same frame every time.
/// </remarks>
public class FrameGarbageTests
{
    private const int WARM_UP_FRAMES = 600;
    private const int MEASURED_FRAMES = 600;
    private const int RUNNER_SEED = 7;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_frame_of_the_ride_allocates_nothing_once_it_is_going(bool vr)
    {
        long[] Measure()
        {
            using var run = new GameRun();
            var player = RideAutoPlayer.Attach(run.Host.Runtime, vr);
            run.Host.Runtime.Scenes.LoadScene(0);
            run.RunUntil(() => player.Milestones.ContainsKey("lever"), "the lever", 120);
            run.Host.Tick(WARM_UP_FRAMES);
            var bytes = new long[MEASURED_FRAMES];
            for (int i = 0; i < bytes.Length; i++) bytes[i] = Allocated(() => run.Host.Tick());
            Assert.True(player.Result.Length == 0, $"the player stopped: {player.Result}");
            return bytes;
        }

        Assert.Equal([], AllocatingFrames(InBothRuns(Measure(), Measure())));
    }

    [Fact]
    public void A_frame_of_the_menu_allocates_nothing_with_the_pointer_on_a_button()
    {
        long[] Measure()
        {
            using var run = new GameRun();
            run.StartGame();
            var button = GameRun.Find<Engine.UI.RectTransform>("ButtonMultiTrack")!;
            run.Host.Input.MouseMove(button.ScreenRect.Center);
            run.Host.Tick(WARM_UP_FRAMES);
            var bytes = new long[MEASURED_FRAMES];
            for (int i = 0; i < bytes.Length; i++) bytes[i] = Allocated(() => run.Host.Tick());
            return bytes;
        }

        Assert.Equal([], AllocatingFrames(InBothRuns(Measure(), Measure())));
    }

    /// <summary>
    /// The runner's frames allocate only for what happens in them: the score's new text, a spawn point making an
    /// object it did not have yet, and the built-in player's own bookkeeping: a note per level, and a swipe or tilt
    /// starting (its steps are routines, one made in that frame and the one before). Every other frame allocates nothing.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_frame_of_the_runner_allocates_only_for_a_new_score_text_a_newly_built_obstacle_or_coin_or_the_players_own_steps(bool vr)
    {
        (long[] Bytes, RunnerFrame[] Frames) Measure()
        {
            using var run = new GameRun();
            RunnerRandom.Seed(RUNNER_SEED);
            var player = RunnerAutoPlayer.Attach(run.Host.Runtime, vr, 600);
            run.Host.Runtime.Scenes.LoadScene(0);
            run.RunUntil(() => player.Milestones.ContainsKey("lever"), "the lever", 120);
            run.Host.Tick(WARM_UP_FRAMES);
            var game = GameRun.Find<GameplayManager>()!;
            var templates = GameRun.Find<CoinScript>()!.coinPrefabs.Concat(GameRun.Find<ObstacleScript>()!.obstaclePrefabs).Distinct().ToArray();
            var hands = player.hands!;
            // In VR the hands keep the pointer (the head) and lean with keys; in normal mode a swipe takes the pointer.
            bool Gesturing() => vr ? hands.HeldKeys.Count > 0 : hands.DrivesPointer;
            var bytes = new long[MEASURED_FRAMES * 2];
            var frames = new RunnerFrame[bytes.Length];
            for (int i = 0; i < bytes.Length; i++)
            {
                int score = game.score, level = game.currentLevel, made = templates.Sum(t => t.Made);
                bool gesturing = Gesturing();
                bytes[i] = Allocated(() => run.Host.Tick());
                frames[i] = new(game.score != score || templates.Sum(t => t.Made) != made, game.currentLevel != level, !gesturing && Gesturing());
            }
            Assert.True(player.Result.Length == 0, $"the player stopped: {player.Result}");
            Assert.False(game.isGameOver, "the cart crashed while measured");
            return (bytes, frames);
        }

        var (firstBytes, frames) = Measure();
        var (secondBytes, secondFrames) = Measure();
        Assert.True(frames.SequenceEqual(secondFrames), "the two runs with the same seed went differently");
        var bytes = InBothRuns(firstBytes, secondBytes);
        // The player notes a new level in the frame after, and starts a gesture in the frame it shows and the one before.
        bool Explained(int i) => frames[i].NewTextOrObject || (i > 0 && frames[i - 1].NewLevel) || frames[i].GestureBegan || (i + 1 < frames.Length && frames[i + 1].GestureBegan);
        var unexplained = Enumerable.Range(0, frames.Length).Where(i => bytes[i] > 0 && !Explained(i)).Select(i => $"frame {i}: {bytes[i]} B").ToList();
        Assert.Equal([], unexplained);
        Assert.Contains(frames, f => f.NewTextOrObject);
    }

    private readonly record struct RunnerFrame(bool NewTextOrObject, bool NewLevel, bool GestureBegan);

    private static long Allocated(Action frame)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        frame();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    /// <summary>Per frame, the bytes both runs allocated (the smaller figure), or 0 where either allocated nothing.</summary>
    private static long[] InBothRuns(long[] first, long[] second)
    {
        Assert.Equal(first.Length, second.Length);
        return first.Zip(second, (a, b) => a > 0 && b > 0 ? Math.Min(a, b) : 0).ToArray();
    }

    private static List<string> AllocatingFrames(long[] bytes)
        => Enumerable.Range(0, bytes.Length).Where(i => bytes[i] > 0).Select(i => $"frame {i}: {bytes[i]} B").ToList();
}
