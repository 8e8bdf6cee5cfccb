/*
 * Runs a lone bubble in a headless host to check that its motion follows elapsed time, not the
 * number of frames, and stops with the clock. PositionAfterOneSecond gives each step length its
 * own host, with GameReset called on both sides so that one run's static state does not reach the
 * next.
 */
using System.Numerics;
using Engine;

namespace Game.Tests.game.ride;

public class BubbleTests
{
    private static Vector3 PositionAfterOneSecond(double step)
    {
        GameReset.ResetForTests();
        using var host = new HeadlessHost(step: step);
        Bubble bubble = null!;
        host.Build(() =>
        {
            var go = new GameObject("Bubble");
            go.Transform.Position = new Vector3(0, 0, 0.5f);
            bubble = go.AddComponent<Bubble>();
            bubble.top = 100f;
        });
        host.RunSeconds(1);
        var position = bubble.Transform.Position;
        GameReset.ResetForTests();
        return position;
    }

    [Fact]
    public void A_bubble_wobbles_and_rises_the_same_way_at_any_frame_rate()
    {
        var at60 = PositionAfterOneSecond(1.0 / 60);
        var at240 = PositionAfterOneSecond(1.0 / 240);
        var at30 = PositionAfterOneSecond(1.0 / 30);

        // The bubble starts at X 0, so this lower bound proves it moved; without it, three
        // motionless bubbles would pass the comparisons below.
        Assert.InRange(at60.X, 1.5f, 2.1f);
        Assert.InRange(at240.X - at60.X, -0.1f, 0.1f);
        Assert.InRange(at30.X - at60.X, -0.1f, 0.1f);
        Assert.InRange(at240.Y - at60.Y, -0.1f, 0.1f);
    }

    [Fact]
    public void A_bubble_stays_put_while_time_stands_still()
    {
        GameReset.ResetForTests();
        using var host = new HeadlessHost();
        Bubble bubble = null!;
        host.Build(() => bubble = new GameObject("Bubble").AddComponent<Bubble>());
        host.Tick();
        host.Runtime.Clock.TimeScale = 0f;
        var before = bubble.Transform.Position;
        host.Tick(30);
        Assert.Equal(before, bubble.Transform.Position);
        GameReset.ResetForTests();
    }
}
