/*
 * Pins down the order in which the engine calls behaviours within a frame, and when changes made
 * during a frame take effect. Each test builds a scene in a HeadlessHost, ticks a fixed number of
 * frames and compares what its behaviours recorded. Most entries end in the frame number, so a
 * callback in the right order but the wrong frame still fails. Recorder and Loader write to static
 * lists, which a test must replace before it builds its scene.
 */
using System.Collections;
using Engine;

namespace Engine.Tests.Core;

public class FrameOrderTests
{
    private sealed class Recorder : Behaviour
    {
        public static List<string> Events = new();
        /// <summary>
        /// Assigned only after AddComponent returns, so Awake and OnEnable of an active object
        /// still record the default "r".
        /// </summary>
        public string Label = "r";

        protected internal override void Awake() => Events.Add($"{Label}.Awake@{Time.FrameCount}");
        protected internal override void OnEnable() => Events.Add($"{Label}.OnEnable@{Time.FrameCount}");
        protected internal override void Start()
        {
            Events.Add($"{Label}.Start@{Time.FrameCount}");
            // Starting a routine does not run its body on the spot: the expected order has Update
            // before the routine's first entry.
            StartRoutine(Body());
        }
        protected internal override void Update() => Events.Add($"{Label}.Update@{Time.FrameCount}");
        protected internal override void LateUpdate() => Events.Add($"{Label}.LateUpdate@{Time.FrameCount}");
        protected internal override void OnDisable() => Events.Add($"{Label}.OnDisable@{Time.FrameCount}");
        protected internal override void OnDestroy() => Events.Add($"{Label}.OnDestroy@{Time.FrameCount}");

        private IEnumerator Body()
        {
            Events.Add($"{Label}.routine@{Time.FrameCount}");
            // Resumes after drawing in the same frame. The null that follows, yielded from that
            // late pass, resumes in the next frame's routine pass, between Update and LateUpdate.
            yield return WaitForEndOfFrame.Instance;
            Events.Add($"{Label}.endOfFrame@{Time.FrameCount}");
            yield return null;
            Events.Add($"{Label}.nextFrame@{Time.FrameCount}");
        }
    }

    [Fact]
    public void Phases_run_in_the_documented_order()
    {
        Recorder.Events = new();
        using var host = new HeadlessHost();
        host.Runtime.Draw = () => Recorder.Events.Add($"draw@{Time.FrameCount}");
        host.Build(() => new GameObject("a").AddComponent<Recorder>());
        // Building happens at frame 0, so two ticks run frames 1 and 2. OnDisable and OnDestroy
        // are missing from the expected list because the host is disposed only after the
        // assertion.
        host.Tick(2);

        Assert.Equal(new[]
        {
            "r.Awake@0", "r.OnEnable@0",
            "r.Start@1", "r.Update@1", "r.routine@1", "r.LateUpdate@1", "draw@1", "r.endOfFrame@1",
            "r.Update@2", "r.nextFrame@2", "r.LateUpdate@2", "draw@2",
        }, Recorder.Events);
    }

    private sealed class Spawner : Behaviour
    {
        protected internal override void Update()
        {
            // The frame check limits this to one spawn; without it frame 2 would add another
            // recorder.
            if (Time.FrameCount == 1) new GameObject("late").AddComponent<Recorder>().Label = "late";
        }
    }

    [Fact]
    public void A_component_added_during_a_frame_starts_in_the_next_frame()
    {
        Recorder.Events = new();
        using var host = new HeadlessHost();
        host.Build(() => new GameObject("s").AddComponent<Spawner>());
        // Two ticks end before the routine's nextFrame entry, which would come in frame 3.
        host.Tick(2);

        // Added in Update of frame 1: Awake/OnEnable at once (before its fields are set), no Update in frame 1.
        Assert.Equal(new[] { "r.Awake@1", "r.OnEnable@1", "late.Start@2", "late.Update@2", "late.routine@2", "late.LateUpdate@2", "late.endOfFrame@2" }, Recorder.Events);
    }

    private sealed class Loader : Behaviour
    {
        public static List<string> Seen = new();
        protected internal override void Update()
        {
            if (Time.FrameCount == 1) SceneManager.LoadScene("next");
            // Runs straight after the load request and still sees "first", which shows that
            // LoadScene only queues the change.
            Seen.Add($"update {SceneManager.ActiveSceneName}@{Time.FrameCount}");
        }
        protected internal override void LateUpdate() => Seen.Add($"late {SceneManager.ActiveSceneName}@{Time.FrameCount}");
        protected internal override void OnDestroy() => Seen.Add($"destroyed@{Time.FrameCount}");
    }

    [Fact]
    public void A_scene_load_at_once_takes_effect_at_the_end_of_the_frame()
    {
        Loader.Seen = new();
        using var host = new HeadlessHost();
        // Registration order sets the build index: "first" is 0 and "next" is 1, which the
        // assertion below relies on.
        SceneManager.Register("first", _ => new GameObject("loader").AddComponent<Loader>());
        SceneManager.Register("next", _ => new GameObject("other"));
        host.LoadScene("first");
        // The second tick shows that the old scene's Loader is gone: it would otherwise add
        // entries for frame 2.
        host.Tick(2);

        Assert.Equal(new[] { "update first@1", "late first@1", "destroyed@1" }, Loader.Seen);
        Assert.Equal("next", SceneManager.ActiveSceneName);
        Assert.Equal(1, SceneManager.ActiveSceneBuildIndex);
        Assert.NotNull(GameObject.Find("other"));
    }

    private sealed class Thrower : Behaviour
    {
        /// <summary>
        /// Throws in every frame, so three ticks must log three errors; a behaviour switched off
        /// after its first exception would log one.
        /// </summary>
        protected internal override void Update() => throw new InvalidOperationException("boom");
    }

    private sealed class Counter : Behaviour
    {
        public int Updates;
        protected internal override void Update() => Updates++;
    }

    [Fact]
    public void A_throwing_update_is_logged_and_the_others_still_run()
    {
        using var host = new HeadlessHost();
        Counter? counter = null;
        host.Build(() =>
        {
            new GameObject("bad").AddComponent<Thrower>();
            counter = new GameObject("good").AddComponent<Counter>();
        });
        host.Tick(3);

        Assert.Equal(3, counter!.Updates);
        Assert.Equal(3, host.Log.Errors.Count(e => e.Message.Contains("boom")));
    }

    [Fact]
    public void Deactivating_calls_OnDisable_and_stops_updates_reactivating_resumes()
    {
        Recorder.Events = new();
        using var host = new HeadlessHost();
        GameObject? go = null;
        host.Build(() => go = new GameObject("a", typeof(Recorder)));
        host.Tick(1);
        go!.SetActive(false);
        host.Tick(1);
        go.SetActive(true);
        host.Tick(1);

        var frame2 = Recorder.Events.Where(e => e.EndsWith("@2", StringComparison.Ordinal)).ToArray();
        // Frame 2 is not empty, as it holds OnEnable, so only updates are ruled out. The text
        // "Update" matches LateUpdate as well.
        Assert.DoesNotContain(frame2, e => e.Contains("Update"));
        Assert.Contains("r.OnDisable@1", Recorder.Events);
        Assert.Contains("r.OnEnable@2", Recorder.Events);
        Assert.Contains("r.Update@3", Recorder.Events);
        // Start runs once in a component's life; reactivating repeats OnEnable but not Start.
        Assert.Single(Recorder.Events, e => e.Contains("Start"));
    }
}
