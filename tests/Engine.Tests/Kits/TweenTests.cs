/*
 * Checks tweens by advancing a headless host a counted number of frames and comparing positions,
 * scales and values with figures worked out by hand. Each test creates its own host first, makes
 * its objects inside host.Build and then moves time on with host.Tick, where 60 ticks make one
 * second. Drifter covers the arrival callback that starts a new tween; the other tests call Tween
 * directly and cover easing, unscaled time, cancelling and a refused move.
 */
using System.Numerics;

namespace Engine.Tests.Kits;

public class TweenTests
{
    /// <summary>Drifts between two points in a loop, as clouds do: each arrival starts the next leg.</summary>
    private sealed class Drifter : Behaviour
    {
        /// <summary>
        /// Holds the frame number of each arrival, compared exactly, so a leg that ends one frame
        /// early or late fails the test.
        /// </summary>
        public readonly List<int> Arrivals = new();
        public Vector3 Start1 = Vector3.Zero, End = new(0, 0, 10);

        /// <summary>
        /// The third argument is a speed in units per second, not a duration. The callback is found
        /// by its name in a string, so renaming MoveCloud means changing this text too.
        /// </summary>
        protected internal override void Start() => Tween.MoveTo(GameObject, End, 5f, "MoveCloud");

        private void MoveCloud()
        {
            Arrivals.Add(Time.FrameCount);
            // The jump back has to come before the next MoveTo: left at End, the object would have
            // no distance to cover.
            Transform.Position = Start1;
            Tween.MoveTo(GameObject, End, 5f, "MoveCloud");
        }
    }

    [Fact]
    public void MoveTo_runs_at_its_speed_in_a_straight_line_and_calls_the_named_method_on_arrival()
    {
        using var host = new HeadlessHost();
        Drifter? d = null;
        host.Build(() => d = new GameObject("cloud").AddComponent<Drifter>());
        host.Tick(1 + 60); // Start in frame 1; one second of moving from frame 2

        Assert.Equal(new Vector3(0, 0, 5), d!.Transform.Position);
        host.Tick(60);
        Assert.Equal(new[] { 121 }, d.Arrivals); // 10 units at 5 per second: 120 frames after Start
        host.Tick(120);
        Assert.Equal(new[] { 121, 241 }, d.Arrivals); // the next leg, started on arrival, moves from the next frame
    }

    [Fact]
    public void ScaleY_reaches_its_value_after_the_duration_and_leaves_the_other_axes()
    {
        using var host = new HeadlessHost();
        GameObject? tab = null;
        host.Build(() => { tab = new GameObject("tab"); tab.Transform.LocalScale = new Vector3(2, 1, 3); });
        // Started outside any frame, so the first tick already advances it. The duration is 30
        // frames, and after 15 of them Y is 1 + (1.5 - 1) * 0.5 = 1.25.
        Tween.ScaleY(tab!.Transform, 1.5f, 0.5f);
        host.Tick(15);
        Assert.Equal(1.25f, tab.Transform.LocalScale.Y, 4);
        host.Tick(15);
        Assert.Equal(new Vector3(2, 1.5f, 3), tab.Transform.LocalScale);
    }

    [Theory]
    [InlineData(Ease.Linear, 0.5f)]
    [InlineData(Ease.InQuad, 0.25f)]
    [InlineData(Ease.OutQuad, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.5f)]
    [InlineData(Ease.InCubic, 0.125f)]
    [InlineData(Ease.OutCubic, 0.875f)]
    [InlineData(Ease.InOutCubic, 0.5f)]
    public void Float_follows_its_easing_on_unscaled_time_when_asked_and_completes_once(Ease ease, float halfway)
    {
        using var host = new HeadlessHost();
        host.Build(() => { });
        float scrolled = 10f, scaled = 10f;
        int completions = 0;
        // The tween reads and writes through the two delegates, going from 10 to 20 in 30 frames.
        // After 15 frames the time fraction is 0.5 and the row gives its eased value: InQuad 0.5 *
        // 0.5 = 0.25 expects 12.5, OutCubic 1 - 0.125 = 0.875 expects 18.75.
        Tween.Float(() => scrolled, v => scrolled = v, 20f, 0.5f, ease, unscaledTime: true, onComplete: () => completions++);
        Tween.Float(() => scaled, v => scaled = v, 20f, 0.5f, ease);
        Time.TimeScale = 0; // a paused game: only the unscaled tween runs

        host.Tick(15);
        Assert.Equal(10f + 10f * halfway, scrolled, 3);
        Assert.Equal(0, completions);
        host.Tick(15);
        Assert.Equal(20f, scrolled);
        Assert.Equal(1, completions);
        // Ticks past the end show that a finished tween does not call onComplete again.
        host.Tick(5);
        Assert.Equal(1, completions);
        Assert.Equal(10f, scaled);
    }

    [Fact]
    public void Easings_start_at_0_end_at_1_and_out_back_overshoots()
    {
        // Walks the enum itself, so a newly added easing is held to the same end values without a
        // change here.
        foreach (var ease in Enum.GetValues<Ease>())
        {
            Assert.Equal(0f, Easing.Evaluate(ease, 0f), 5);
            Assert.Equal(1f, Easing.Evaluate(ease, 1f), 5);
        }
        // An eased fraction may therefore exceed 1, and code that uses it must not count on a 0 to
        // 1 range.
        Assert.InRange(Easing.Evaluate(Ease.OutBack, 0.7f), 1.0001f, 2f); // overshoots
    }

    [Fact]
    public void Cancelling_or_destroying_the_object_ends_its_tweens_without_completion()
    {
        using var host = new HeadlessHost();
        GameObject? a = null, b = null;
        host.Build(() => { a = new GameObject("a"); b = new GameObject("b"); });
        int done = 0;
        float value = 0;
        Tween.MoveTo(a!, new Vector3(10, 0, 0), 1f).OnComplete = () => done++;
        // A float tween has no object of its own; passing owner is what lets Cancel(a) find it.
        Tween.Float(() => value, v => value = v, 1f, 1f, owner: a, onComplete: () => done++);
        Tween.MoveTo(b!, new Vector3(10, 0, 0), 1f).OnComplete = () => done++;
        host.Tick(10);

        // The two are a's move and the float owned by a. The move on b is not counted and is ended
        // by destroying b instead.
        Assert.Equal(2, Tween.Cancel(a!));
        EngineObject.Destroy(b);
        var stoppedAt = a!.Transform.Position;
        float stoppedValue = value;
        // Long enough for the one-second float to finish if it were still alive; a's move would
        // show as a changed position.
        host.Tick(120);

        Assert.Equal(0, done);
        Assert.Equal(stoppedAt, a.Transform.Position);
        Assert.Equal(stoppedValue, value);
        Assert.Empty(host.Log.Errors);
    }

    [Fact]
    public void A_move_without_a_speed_is_refused_and_logged()
    {
        using var host = new HeadlessHost();
        GameObject? a = null;
        host.Build(() => a = new GameObject("a"));
        // With no speed the target could never be reached. The caller still gets a tween back,
        // which ends as done without moving the object, and the reason goes to the log rather than
        // into an exception.
        var tween = Tween.MoveTo(a!, Vector3.One, 0f, "Arrived");
        host.Tick(2);
        Assert.True(tween.IsDone, "tween is done");
        Assert.Equal(Vector3.Zero, a!.Transform.Position);
        Assert.Contains(host.Log.Errors, e => e.Message.Contains("speed"));
    }
}
