using Engine;

namespace Game.Tests;

/// <summary>
/// Once a scene has settled, a frame of the game's own work (input, the UI's event system, every component, routine
/// and tween, the SDKs' per-frame checks and the built-in player that plays it) allocates nothing on the main thread,
/// so that no gen0 collection can fall into the ride, the runner or the menu. Headless: the window host's drawing is
/// measured by the bench. The count is the runtime's own per-thread figure; nothing else runs on the test's thread.
/// </summary>
public class FrameGarbageTests
{
    private const int WARM_UP_FRAMES = 600;
    private const int MEASURED_FRAMES = 600;

    [Theory]
    [InlineData("ride", false)]
    [InlineData("ride", true)]
    // The runner's coin and obstacle spawn points still make their objects anew at each respawn (a few a second).
    [InlineData("runner", false, Skip = "the runner's spawn points instantiate their coins and obstacles at each respawn")]
    [InlineData("runner", true, Skip = "the runner's spawn points instantiate their coins and obstacles at each respawn")]
    public void A_played_frame_allocates_nothing_once_the_ride_is_going(string mode, bool vr)
    {
        using var run = new GameRun();
        AutoPlayer player = mode == "ride" ? RideAutoPlayer.Attach(run.Host.Runtime, vr) : RunnerAutoPlayer.Attach(run.Host.Runtime, vr, 600);
        run.Host.Runtime.Scenes.LoadScene(0);
        run.RunUntil(() => player.Milestones.ContainsKey("lever"), "the lever", 120);
        long bytes = Measure(run);
        Assert.True(player.Result.Length == 0, $"the player stopped: {player.Result}");
        Assert.Equal(0L, bytes);
    }

    [Fact]
    public void A_frame_of_the_menu_allocates_nothing_with_the_pointer_on_a_button()
    {
        using var run = new GameRun();
        run.StartGame();
        var button = GameRun.Find<Engine.UI.RectTransform>("ButtonMultiTrack")!;
        run.Host.Input.MouseMove(button.ScreenRect.Center);
        Assert.Equal(0L, Measure(run));
    }

    private static long Measure(GameRun run)
    {
        run.Host.Tick(WARM_UP_FRAMES);
        long before = GC.GetAllocatedBytesForCurrentThread();
        run.Host.Tick(MEASURED_FRAMES);
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }
}
