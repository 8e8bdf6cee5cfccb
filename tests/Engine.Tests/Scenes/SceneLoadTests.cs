/*
 * Changes scenes in a headless host and checks what survives, when a background load takes effect
 * and when deferred parts are built. Scenes are registered as callbacks that create their objects;
 * a load asked for through SceneManager is carried out by the ticks that follow, so the asserts
 * come after Tick or RunSeconds. Ticker, Loader and Awaken note counts or frame numbers, and the
 * expected values are worked out from those.
 */
using System.Collections;

namespace Engine.Tests.Scenes;

public class SceneLoadTests
{
    private sealed class Ticker : Behaviour
    {
        public int Ticks;
        protected internal override void Start() => StartRoutine(Count());

        /// <summary>
        /// Counts once when the routine starts and again after each 0.1 s of real time, so one more
        /// second adds ten. A routine stopped or restarted by the scene change would miss that
        /// number.
        /// </summary>
        private IEnumerator Count()
        {
            while (true)
            {
                Ticks++;
                yield return new WaitForSecondsRealtime(0.1f);
            }
        }
    }

    /// <summary>
    /// The framework object carries a child and two running routines across the change, while the
    /// scenery of the same scene goes. The event list shows that the old scene is unloaded before
    /// the new one is reported as loaded, starting with the host's Untitled scene.
    /// </summary>
    [Fact]
    public void A_kept_object_and_its_children_and_routines_survive_a_scene_change()
    {
        using var host = new HeadlessHost();
        Ticker? kept = null, keptChild = null, local = null;
        var events = new List<string>();
        SceneManager.Register("first", _ =>
        {
            var framework = new GameObject("framework");
            kept = framework.AddComponent<Ticker>();
            var service = new GameObject("[ads]");
            service.Transform.SetParent(framework.Transform);
            keptChild = service.AddComponent<Ticker>();
            // Marked after the child has been attached; the child is not marked itself and
            // survives through its parent.
            EngineObject.DontDestroyOnLoad(framework);
            local = new GameObject("scenery").AddComponent<Ticker>();
        });
        SceneManager.Register("second", _ => new GameObject("menu"));
        SceneManager.SceneLoaded += (s, _) => events.Add("loaded " + s.Name);
        SceneManager.SceneUnloaded += s => events.Add("unloaded " + s.Name);
        host.LoadScene("first");
        host.RunSeconds(1);
        int before = kept!.Ticks;

        SceneManager.LoadScene("second");
        host.RunSeconds(1);

        Assert.Equal("second", SceneManager.ActiveSceneName);
        // Build indexes follow the order of registration from 0, so the second scene registered
        // has index 1.
        Assert.Equal(1, SceneManager.ActiveSceneBuildIndex);
        Assert.Equal(new[] { "unloaded Untitled", "loaded first", "unloaded first", "loaded second" }, events);
        Assert.True(local!.IsDestroyed, "local is destroyed");
        Assert.True(kept.IsAlive() && keptChild.IsAlive());
        Assert.Equal(before + 10, kept.Ticks);
        Assert.Equal(kept.Ticks, keptChild!.Ticks);
        Assert.NotNull(GameObject.Find("[ads]"));
        Assert.Equal(SceneSystem.PERSISTENT_SCENE_NAME, kept.GameObject.Scene.Name);
    }

    /// <summary>
    /// Starts the load from inside the game and notes the frames in which it asked and was resumed.
    /// Activate can be set after the build because Start does not run until the first tick.
    /// </summary>
    private sealed class Loader : Behaviour
    {
        public readonly List<string> Seen = new();
        public bool Activate = true;
        public SceneLoadOperation? Op;

        protected internal override void Start()
        {
            // The loader belongs to the scene being replaced. Without this it would be destroyed
            // with it, and the routine would not reach its second note.
            EngineObject.DontDestroyOnLoad(GameObject);
            StartRoutine(Load());
        }

        private IEnumerator Load()
        {
            Op = SceneManager.LoadSceneAsync("level");
            Op.AllowSceneActivation = Activate;
            Seen.Add($"requested {Op.Progress}@{Time.FrameCount}");
            yield return Op;
            Seen.Add($"done {Op.Progress} in {SceneManager.ActiveSceneName}@{Time.FrameCount}");
        }
    }

    /// <summary>
    /// With activation allowed, the request is made in frame 1, the scene changes at the end of
    /// frame 2 and the waiting routine goes on in frame 3. Held back, the load stays at 0.9 through
    /// frames 3 to 12, changes the scene at the end of frame 13 once allowed, and the routine goes
    /// on in frame 14.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_background_load_reports_progress_and_completes_at_the_end_of_a_frame(bool activateAtOnce)
    {
        using var host = new HeadlessHost();
        SceneManager.Register("level", _ => new GameObject("level object"));
        Loader? loader = null;
        host.Build(() => loader = new GameObject("loader").AddComponent<Loader>());
        loader!.Activate = activateAtOnce;
        host.Tick(1);
        Assert.Equal(0f, loader.Op!.Progress);

        host.Tick(1); // the load progresses to 0.9 at the start of frame 2 and, allowed, takes effect at its end
        if (!activateAtOnce)
        {
            host.Tick(10);
            Assert.False(loader.Op.IsDone, "loader.Op is not done");
            Assert.Equal(0.9f, loader.Op.Progress);
            Assert.Equal("Test", SceneManager.ActiveSceneName);
            loader.Op.AllowSceneActivation = true;
            host.Tick(1);
        }
        Assert.True(loader.Op.IsDone, "loader.Op is done"); // took effect at the end of that frame
        Assert.Equal("level", SceneManager.ActiveSceneName);
        host.Tick(1);

        int doneFrame = activateAtOnce ? 3 : 14;
        Assert.Equal(new[] { "requested 0@1", $"done 1 in level@{doneFrame}" }, loader.Seen);
    }

    private sealed class Awaken : Behaviour
    {
        /// <summary>
        /// Static so that objects created inside scene callbacks can reach it without being handed
        /// a list. It outlives a test, hence the Clear before use.
        /// </summary>
        public static readonly List<string> Seen = new();
        protected internal override void Awake() => Seen.Add($"awake {GameObject.Name}@{Time.FrameCount}");
    }

    /// <summary>
    /// Three parts wait after the load and one is built per frame: the inside of far at loaded + 1,
    /// the second part at + 2, the throwing one at + 3 and the nested one at + 4. The exception is
    /// logged and does not hold up the part behind it.
    /// </summary>
    [Fact]
    public void Parts_built_later_come_one_a_frame_after_the_load_in_their_scene_with_Awake_once_each_is_built()
    {
        using var host = new HeadlessHost();
        Awaken.Seen.Clear();
        var log = Awaken.Seen;
        GameObject far = null!, inside = null!;
        SceneManager.Register("level", _ =>
        {
            new GameObject("near").AddComponent<Awaken>();
            far = new GameObject("far");
            // With far switched off, what is later built under it does not get its Awake until far
            // is switched on at the end of the test.
            far.SetActive(false);
            SceneManager.BuildLater(() =>
            {
                inside = new GameObject("inside far");
                inside.Transform.SetParent(far.Transform, worldPositionStays: false);
                inside.AddComponent<Awaken>();
                // A part may add parts of its own: they come after those already waiting.
                SceneManager.BuildLater(() => log.Add($"nested@{Time.FrameCount}"));
            });
            SceneManager.BuildLater(() =>
            {
                log.Add($"second part@{Time.FrameCount}");
                new GameObject("late").AddComponent<Awaken>();
                // Logged before late wakes: Awake waits until the whole part has been built,
                // although the component was added one line earlier.
                log.Add($"built second part@{Time.FrameCount}");
            });
            SceneManager.BuildLater(() => throw new InvalidOperationException("a broken part"));
        });
        SceneManager.LoadScene("level");
        host.Tick(1);
        int loaded = host.Frame;
        Assert.Equal(3, host.Runtime.Scenes.PartsToBuild);
        Assert.Equal([$"awake near@{loaded}"], log);

        host.Tick(1);
        // Still three: the first part has been built and has queued the nested one behind the
        // other two.
        Assert.Equal(3, host.Runtime.Scenes.PartsToBuild);
        Assert.Equal("level", inside.Scene.Name);
        host.Tick(3);
        Assert.Equal(0, host.Runtime.Scenes.PartsToBuild);
        Assert.Equal([$"awake near@{loaded}", $"second part@{loaded + 2}", $"built second part@{loaded + 2}", $"awake late@{loaded + 2}", $"nested@{loaded + 4}"], log);
        Assert.Equal("level", GameObject.Find("late")!.Scene.Name);
        Assert.Contains(host.Log.Errors, e => e.Message.Contains("a broken part"));

        // What was built into the part that is off wakes when it comes on.
        far.SetActive(true);
        Assert.Equal($"awake inside far@{host.Frame}", log[^1]);
    }

    /// <summary>
    /// The first scene is replaced while its part is still waiting, and that part is dropped with
    /// it. The second scene's part is still queued in the frame of the load and is built in the
    /// next.
    /// </summary>
    [Fact]
    public void A_scene_unloaded_before_its_parts_are_built_never_builds_them_and_the_next_scene_waits_a_frame_for_its_own()
    {
        using var host = new HeadlessHost();
        var built = new List<string>();
        SceneManager.Register("first", _ => SceneManager.BuildLater(() => built.Add("first's part")));
        SceneManager.Register("second", _ => SceneManager.BuildLater(() => built.Add($"second's part@{Time.FrameCount}")));
        SceneManager.LoadScene("first");
        host.Tick(1);
        SceneManager.LoadScene("second");
        host.Tick(1);
        int loaded = host.Frame;
        Assert.Equal(1, host.Runtime.Scenes.PartsToBuild);
        host.Tick(2);
        Assert.Equal([$"second's part@{loaded + 1}"], built);
    }

    /// <summary>
    /// Both ways of loading log an error and leave the active scene and its objects alone. The
    /// background operation also ends as done and failed, so code waiting on it is not left
    /// hanging.
    /// </summary>
    [Fact]
    public void An_unknown_scene_is_logged_and_the_loop_goes_on()
    {
        using var host = new HeadlessHost();
        host.Build(() => new GameObject("stays"));
        SceneManager.LoadScene("nowhere");
        var op = SceneManager.LoadSceneAsync("nowhere either");
        host.Tick(2);

        Assert.True(op.IsDone && op.Failed);
        Assert.False(SceneManager.SceneExists("nowhere"));
        Assert.Equal("Test", SceneManager.ActiveSceneName);
        Assert.NotNull(GameObject.Find("stays"));
        Assert.Equal(2, host.Log.Errors.Count(e => e.Message.Contains("has not been added to the build")));
    }
}
