/*
 * Rides for twenty seconds without steering and expects no logged errors, more than 100 units
 * travelled, and either some points or a crash.
 */
using Engine;

namespace Game.Tests.game.runner;

public class RunnerSmokeTests
{
    [Fact]
    public void Smoke()
    {
        using var run = new RunnerRun();
        var log = run.Host.Log;
        run.EnterRunner();
        run.PullLever();
        run.Host.RunSeconds(20);
        var errors = log.Errors.Select(e => e.Message).ToList();
        Assert.Empty(errors);
        Assert.True(run.Manager.score > 0 || run.Manager.isGameOver, $"score {run.Manager.score}");
        Assert.True(run.Manager.distanceTravelled > 100, $"distance {run.Manager.distanceTravelled}");
    }
}
