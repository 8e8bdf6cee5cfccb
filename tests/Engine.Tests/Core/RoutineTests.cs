/*
 * Tests when routines resume within the frame loop, what they can wait for and what ends them.
 * Build places a Runner in the host's scene and hands it routine bodies, which its Start launches
 * in frame 1. The bodies write notes stamped with the frame number, and each test ticks the host
 * and compares those notes with exact frames. The host advances 1/60 of a second per frame, which
 * is how waits in seconds turn into frame counts. The last test covers the destruction of whole
 * object trees.
 */
using System.Collections;

namespace Engine.Tests.Core;

public class RoutineTests
{
    /// <summary>Runs the routines it is given from Start and records what they log.</summary>
    public sealed class Runner : Behaviour
    {
        public readonly List<string> Log = new();
        /// <summary>
        /// Filled by Build after AddComponent returns. That is early enough because Start waits for
        /// the first tick.
        /// </summary>
        public readonly List<Func<Runner, IEnumerator>> Bodies = new();
        /// <summary>
        /// Handles in the order of Bodies, so Started[0] belongs to the first body given to Build.
        /// </summary>
        public readonly List<Routine> Started = new();

        protected internal override void Start()
        {
            foreach (var body in Bodies) Started.Add(StartRoutine(body(this)));
        }

        public void Note(string what) => Log.Add($"{what}@{Time.FrameCount}");
    }

    private static Runner Build(HeadlessHost host, params Func<Runner, IEnumerator>[] bodies)
    {
        Runner? runner = null;
        host.Build(() =>
        {
            runner = new GameObject("runner").AddComponent<Runner>();
            runner.Bodies.AddRange(bodies);
        });
        return runner!;
    }

    private static IEnumerator WaitThenNote(Runner r, object wait, string what)
    {
        yield return wait;
        r.Note(what);
    }

    /// <summary>
    /// A frame is 1/60 s, so one second is 60 frames and a wait begun in frame 1 ends in frame 61.
    /// At scale 15 a frame counts as 0.25 s, which takes 4 frames and ends in frame 5. At scale 0 a
    /// scaled wait never ends, marked by -1, while real-time waits ignore the scale.
    /// </summary>
    [Theory]
    [InlineData(1f, false, 61)]
    [InlineData(15f, false, 5)]
    [InlineData(0f, false, -1)]
    [InlineData(1f, true, 61)]
    [InlineData(15f, true, 61)]
    [InlineData(0f, true, 61)]
    public void A_one_second_wait_ends_by_scaled_or_real_time(float timeScale, bool realTime, int expectedFrame)
    {
        using var host = new HeadlessHost();
        // Started in Start of frame 1; the wait begins in the routine phase of that frame.
        object wait = realTime ? new WaitForSecondsRealtime(1f) : new WaitForSeconds(1f);
        var runner = Build(host, r => WaitThenNote(r, wait, "done"));
        // Set before the first tick, so all 600 frames run at this scale.
        Time.TimeScale = timeScale;
        host.Tick(600);

        Assert.Equal(expectedFrame < 0 ? [] : new[] { $"done@{expectedFrame}" }, runner.Log);
        // 600 frames of 1/60 s make 10 real seconds; at scale 15 the scaled clock shows 150, at
        // scale 0 it stays at 0.
        Assert.Equal(10.0, Time.RealTimeExact, 6);
        Assert.Equal(10.0 * timeScale, Time.ScaledTimeExact, 6);
        Assert.Equal(timeScale / 60f, Time.DeltaTime, 5);
        Assert.Equal(1f / 60f, Time.UnscaledDeltaTime, 5);
    }

    /// <summary>
    /// Each of these floats lies slightly above its decimal value: 0.1f is a little more than 6/60,
    /// so an exact comparison with elapsed time would take a seventh frame. The waits must absorb
    /// that rounding.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 6)]
    [InlineData(0.15f, 9)]
    [InlineData(0.2f, 12)]
    [InlineData(0.8f, 48)]
    public void Short_waits_take_their_exact_number_of_frames(float seconds, int frames)
    {
        using var host = new HeadlessHost();
        var runner = Build(host, r => WaitThenNote(r, new WaitForSeconds(seconds), "scaled"), r => WaitThenNote(r, new WaitForSecondsRealtime(seconds), "real"));
        host.Tick(100);
        // Both waits end in the same frame, 7 for 0.1 s, and are noted in the order the routines
        // were started.
        Assert.Equal(new[] { $"scaled@{1 + frames}", $"real@{1 + frames}" }, runner.Log);
    }

    private static IEnumerator Inner(Runner r)
    {
        r.Note("inner");
        yield return null;
        r.Note("inner again");
    }

    private static IEnumerator Other(Runner r)
    {
        yield return new WaitForSeconds(0.5f);
        r.Note("other done");
    }

    private static IEnumerator Outer(Runner r)
    {
        r.Note("outer");
        // Yielding the enumerator itself runs Inner as part of this routine, so no frame is lost
        // on entering or leaving it.
        yield return Inner(r);
        r.Note("after inner");
        // Yielding a Routine waits for a separate one. Started in frame 2, it first runs in frame
        // 3, waits 30 frames until 33, and this body goes on in frame 34.
        yield return r.StartRoutine(Other(r));
        r.Note("after other");
        yield return WaitForEndOfFrame.Instance;
        r.Note("end of frame");
        yield return WaitForEndOfFrame.Instance; // waited for from the end-of-frame pass itself: the next frame's
        r.Note("end of frame again");
        // The condition is polled once per frame, and frame 40 is the first to satisfy it.
        yield return new WaitUntil(() => Time.FrameCount >= 40);
        r.Note("until");
    }

    [Fact]
    public void Nested_routines_run_inline_and_a_routine_can_wait_for_another()
    {
        using var host = new HeadlessHost();
        var runner = Build(host, Outer);
        host.Tick(60);

        Assert.Equal(new[]
        {
            "outer@1", "inner@1",
            "inner again@2", "after inner@2",
            // The other routine starts with the next routine pass and waits 0.5 s; the waiter sees it ended in the frame after.
            "other done@33", "after other@34", "end of frame@34", "end of frame again@35",
            "until@40",
        }, runner.Log);
    }

    private static IEnumerator Failing(Runner r)
    {
        r.Note("failing");
        // Puts the exception in frame 2, when Ticking is already under way, so its later ticks
        // show that it was not disturbed.
        yield return null;
        throw new InvalidOperationException("routine broke");
    }

    private static IEnumerator Ticking(Runner r)
    {
        for (int i = 0; i < 4; i++)
        {
            r.Note("tick");
            yield return null;
        }
    }

    [Fact]
    public void An_exception_ends_only_its_own_routine_and_is_logged_with_its_stack()
    {
        using var host = new HeadlessHost();
        var runner = Build(host, Failing, Ticking);
        // Ticking notes frames 1 to 4; in the fifth its loop runs out without a note.
        host.Tick(5);

        Assert.Equal(new[] { "failing@1", "tick@1", "tick@2", "tick@3", "tick@4" }, runner.Log);
        // A routine that failed counts as done, so code waiting on IsDone is not left hanging.
        Assert.True(runner.Started[0].IsDone, "Started[0] is done");
        var error = Assert.Single(host.Log.Errors);
        Assert.Contains("routine broke", error.Message);
        Assert.Contains(nameof(Failing), error.Message); // the stack names the routine's body
    }

    /// <summary>
    /// Has no end of its own, so if the ticks stop, the tested ending must have stopped them.
    /// </summary>
    private static IEnumerator Forever(Runner r)
    {
        while (true)
        {
            r.Note("tick");
            yield return null;
        }
    }

    /// <summary>
    /// Each entry pairs a name for the failure message with an action on the running Runner. The
    /// "parent destroyed" action needs the runner to have a parent, which the test provides before
    /// the first tick.
    /// </summary>
    public static TheoryData<string, Action<Runner>> Endings => new()
    {
        { "object destroyed", r => EngineObject.Destroy(r.GameObject) },
        { "component destroyed", r => EngineObject.Destroy(r) },
        { "object deactivated", r => r.GameObject.SetActive(false) },
        { "parent destroyed", r => EngineObject.Destroy(r.Transform.Parent!.GameObject) },
        { "stopped", r => r.StopAllRoutines() },
    };

    [Theory]
    [MemberData(nameof(Endings))]
    public void A_routine_ends_with_its_owner(string how, Action<Runner> end)
    {
        using var host = new HeadlessHost();
        var runner = Build(host, Forever);
        var parent = new GameObject("parent");
        runner.Transform.SetParent(parent.Transform);
        host.Tick(2);

        // Happens between frames 2 and 3, so a tick@3 in the log would mean that the routine
        // outlived its owner.
        end(runner);
        host.Tick(3);
        // Reactivating the object must not revive the routine: the three frames that follow may
        // add no tick.
        if (how == "object deactivated") runner.GameObject.SetActive(true);
        host.Tick(3);

        Assert.True(new[] { "tick@1", "tick@2" }.SequenceEqual(runner.Log), $"{how}: {string.Join(", ", runner.Log)}");
        Assert.True(runner.Started[0].IsDone, "Started[0] is done");
    }

    private sealed class Mortal : Behaviour
    {
        public static readonly List<string> Destroyed = new();
        protected internal override void OnDestroy() => Destroyed.Add(Name);
    }

    [Fact]
    public void Destroying_an_object_takes_its_children_at_the_end_of_the_frame()
    {
        // The list is static and keeps names from earlier runs, so it is emptied before objects
        // are built.
        Mortal.Destroyed.Clear();
        using var host = new HeadlessHost();
        GameObject? root = null, child = null, grandchild = null;
        host.Build(() =>
        {
            root = new GameObject("root", typeof(Mortal));
            child = new GameObject("child", typeof(Mortal));
            grandchild = new GameObject("grandchild", typeof(Mortal));
            child.Transform.SetParent(root.Transform);
            grandchild.Transform.SetParent(child.Transform);
        });
        host.Tick(1);

        EngineObject.Destroy(root);
        // Destroy marks the whole subtree at once, even though only the root was passed in; just
        // the OnDestroy callbacks are put off.
        Assert.True(child!.IsDestroyed && grandchild!.IsDestroyed && !child.IsAlive());
        Assert.Empty(Mortal.Destroyed); // OnDestroy waits for the end of the frame
        host.Tick(1);

        // Callbacks run from the deepest object up, so a parent's OnDestroy comes after those of
        // its children.
        Assert.Equal(new[] { "grandchild", "child", "root" }, Mortal.Destroyed);
        Assert.Null(GameObject.Find("grandchild"));
        Assert.Empty(host.Runtime.AllObjects);
    }
}
