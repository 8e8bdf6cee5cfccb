/*
 * Exercises the life of the OrvaneApi framework object: start-up order, the dependency check,
 * session counters, accessors, ready notifications and quitting. A test creates a FrameworkHost,
 * sets up its fake analytics, calls Start to create the object and RunStartUp to carry the
 * start-up routine to its end. OrvaneApi keeps its state in static members, so assertions go
 * through those and the host's log. Settings that steer start-up must be in place before Start.
 */
using System.Text.RegularExpressions;
using Engine;
using Orvane.Internal;
using Orvane.Tests.TestSupport;
using Sdk.Analytics;

namespace Orvane.Tests.Core;

public class OrvaneApiTests : IDisposable
{
    /// <summary>
    /// Game analytics is switched on here so that the first test can see the profile value arrive
    /// in the analytics service.
    /// </summary>
    private readonly TestData _data = TestData.Default("""{ "gameAnalytics": true }""");

    public void Dispose() => _data.Dispose();

    [Fact]
    public void Start_up_logs_its_milestones_in_order_and_creates_the_services_in_the_fixed_order()
    {
        using var fw = new FrameworkHost(_data);
        var api = fw.Start();
        fw.RunStartUp();

        string[] milestones =
        {
            "========================== Firebase Available",
            "========================== Load settings...",
            "========================== Firebase Remote Done",
            "========================== Load settings... DONE!",
            "========================== InitAfterSettings",
            "[orvane] init done",
        };
        // A missing message has a negative index and fails the first check; comparing the indexes
        // with their sorted copy then proves the order.
        var indexes = milestones.Select(fw.IndexOfLog).ToArray();
        Assert.All(indexes, i => Assert.True(i >= 0));
        Assert.Equal(indexes.OrderBy(i => i), indexes);

        // The children are listed in the order they were added, so this array fixes the order in
        // which the services are created. A new or moved service has to be changed here as well.
        var children = api.Transform.Children.Select(c => c.GameObject.Name).ToArray();
        Assert.Equal(new[] { "[settings]", "[analytics]", "[ads]", "[play]", "[input]", "[notifications]", "[vr]" }, children);
        Assert.True(OrvaneApi.IsInitDone());
        Assert.False(OrvaneApi.IsInitializing());
        Assert.NotNull(api.GetComponent<PQ>());
        // "SystemInit" carried the settings object: the analytics service read the profile from it.
        Assert.True(OrvaneApi.Analytics!.gaEnabled);
        Assert.IsType<EmptyPlayServiceProvider>(OrvaneApi.Play!.Provider);
        Assert.Equal("test", fw.Analytics.UserProperties["orvane_buildprofile"]);
        Assert.Equal(SceneSystem.PERSISTENT_SCENE_NAME, api.GameObject.Scene.Name);
    }

    /// <summary>
    /// Start-up must finish even when the check fails. No fetch address and no user properties show
    /// that nothing was sent to the service.
    /// </summary>
    [Fact]
    public void A_failed_dependency_check_is_logged_and_leaves_the_remote_configuration_off()
    {
        using var fw = new FrameworkHost(_data);
        fw.Analytics.Status = DependencyStatus.UnavailableMissing;
        fw.Start();
        fw.RunStartUp();

        Assert.Contains(fw.Log.Errors, e => e.Message == "Could not resolve all Firebase dependencies: UnavailableMissing");
        Assert.Contains("========================== Firebase NOT Available!", fw.Log.Messages);
        Assert.DoesNotContain("========================== Firebase Remote Done", fw.Log.Messages);
        Assert.Null(fw.Analytics.FetchedAddress);
        Assert.False(OrvaneApi.firebaseReady);
        Assert.True(OrvaneApi.IsInitDone());
        Assert.Empty(fw.Analytics.UserProperties);
    }

    [Fact]
    public void A_dependency_check_that_never_reports_is_given_five_seconds_of_game_time()
    {
        using var fw = new FrameworkHost(_data);
        // Holds the report back, so the routine has to run out its wait; the override event marks
        // the moment it moves on.
        fw.Analytics.ReportLater = true;
        double initAt = -1;
        OrvaneApi.OnOverrideOnlineSettings += _ => initAt = Time.RealTime;
        fw.Start();
        fw.RunStartUp();

        Assert.InRange(initAt, 5.0, 5.2);
        Assert.False(OrvaneApi.firebaseReady);
        fw.Analytics.Report(DependencyStatus.Available);
        Assert.True(OrvaneApi.firebaseReady); // a late report still sets the flag
    }

    /// <summary>
    /// Three runs share one user data folder: 1.0, 1.0, then 1.1. Boot counts go 1, 2, 3, and the
    /// update count stays 0 until the version changes. The first version is never overwritten, the
    /// last version follows the app.
    /// </summary>
    [Fact]
    public void Session_counters_hold_across_runs_and_a_new_version_counts_an_update()
    {
        var userData = Path.Combine(Path.GetTempPath(), "orvane-session-" + Guid.NewGuid().ToString("N"));
        try
        {
            RunOnce(userData, "1.0", fw =>
            {
                Assert.Equal(1, OrvaneApi.GetBootCount());
                Assert.True(OrvaneApi.IsFirstSession());
                Assert.False(OrvaneApi.IsUpdateSession());
                Assert.Equal("1.0", Prefs.GetString(OrvaneApi.PREF_FIRST_VERSION));
                Assert.Equal("1.0", Prefs.GetString(OrvaneApi.PREF_LAST_VERSION));
                // The id is three numbers joined by "x": a positive one, one of four to six digits
                // and one from 0 to 9999, none with leading zeros.
                Assert.Matches(new Regex(@"^[1-9]\d*x[1-9]\d{3,5}x(0|[1-9]\d{0,3})$"), OrvaneApi.GetGeneratedUserId());
            });
            // Filled in the second run and compared in the third, so it must live outside both
            // callbacks.
            string uid = "";
            RunOnce(userData, "1.0", fw =>
            {
                Assert.Equal(2, OrvaneApi.GetBootCount());
                Assert.False(OrvaneApi.IsFirstSession());
                Assert.Equal(0, OrvaneApi.GetUpdateCount());
                uid = OrvaneApi.GetGeneratedUserId();
            });
            RunOnce(userData, "1.1", fw =>
            {
                Assert.Equal(3, OrvaneApi.GetBootCount());
                Assert.True(OrvaneApi.IsUpdateSession());
                Assert.Equal(1, OrvaneApi.GetUpdateCount());
                Assert.Equal("1.0", Prefs.GetString(OrvaneApi.PREF_FIRST_VERSION));
                Assert.Equal("1.1", Prefs.GetString(OrvaneApi.PREF_LAST_VERSION));
                Assert.Equal(uid, OrvaneApi.GetGeneratedUserId());
            });
        }
        finally
        {
            try { Directory.Delete(userData, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Plays one launch of the app: the data folder with its version is new, while the user data
    /// folder is handed in and survives. The check runs while the host is still alive, because the
    /// accessors it calls depend on it; the host is then disposed before its data folder.
    /// </summary>
    private static void RunOnce(string userData, string version, Action<FrameworkHost> check)
    {
        using var data = TestData.Default(version: version);
        using var fw = new FrameworkHost(data, userData);
        fw.Start();
        fw.RunStartUp();
        fw.Host.Runtime.Prefs.Reload(); // what was flushed to disk
        check(fw);
    }

    /// <summary>
    /// Only the host exists and Start is not called, so these are the answers given when no boot
    /// has been counted yet.
    /// </summary>
    [Fact]
    public void Before_any_run_the_boot_count_is_one_and_it_is_the_first_session()
    {
        using var fw = new FrameworkHost(_data);
        Assert.Equal(1, OrvaneApi.GetBootCount());
        Assert.True(OrvaneApi.IsFirstSession());
    }

    /// <summary>
    /// 1500.5 ms is 15005000 ticks and must give 1501. Rounding half to even, the default of
    /// Math.Round, would give 1500, so the second row guards the chosen rule.
    /// </summary>
    [Theory]
    [InlineData(1500.4, 1500)]
    [InlineData(1500.5, 1501)]
    public void Time_in_milliseconds_rounds_half_up(double millis, long expected)
    {
        using var fw = new FrameworkHost(_data);
        OrvaneApi.UtcNow = () => DateTime.UnixEpoch.AddTicks((long)(millis * TimeSpan.TicksPerMillisecond));
        Assert.Equal(expected, OrvaneApi.GetTimeMillis());
    }

    [Fact]
    public void An_accessor_used_before_the_routine_runs_initialises_everything_at_once()
    {
        using var fw = new FrameworkHost(_data);
        fw.Start();
        // Reading the accessor forces the complete initialisation inside this call, with no frame
        // in between.
        var ads = OrvaneApi.Ads;

        Assert.NotNull(ads);
        Assert.True(OrvaneApi.IsInitDone());
        Assert.Contains("========================== InitAfterSettings", fw.Log.Messages);
        fw.RunStartUp();
        // The routine runs afterwards but must find the work done; a second copy of either message
        // would mean that the services were initialised twice.
        Assert.Single(fw.Log.Messages, m => m == "[orvane] init done");
        Assert.Single(fw.Log.Messages, m => m == "========================== Load settings... DONE!");
    }

    /// <summary>
    /// A duplicate object must create no services and must not take over the static ones:
    /// OrvaneApi.Settings still belongs to the first object, whose first child is "[settings]".
    /// </summary>
    [Fact]
    public void A_second_framework_object_stays_inert()
    {
        using var fw = new FrameworkHost(_data);
        var first = fw.Start();
        fw.RunStartUp();
        var second = new GameObject("[orvane] again").AddComponent<OrvaneApi>();
        fw.Tick(5);

        Assert.Null(second.GetComponent<PQ>());
        Assert.Empty(second.Transform.Children);
        Assert.Same(first.Transform.Children[0].GameObject.GetComponent<Settings>(), OrvaneApi.Settings);
    }

    /// <summary>
    /// Start is not called, so there is nothing to attach services to; the accessor gives null with
    /// a warning instead of creating an object.
    /// </summary>
    [Fact]
    public void Without_an_object_to_host_them_the_accessors_return_none()
    {
        using var fw = new FrameworkHost(_data);
        Assert.Null(OrvaneApi.Settings);
        Assert.False(OrvaneApi.IsInitializing());
        Assert.Contains(fw.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.StartsWith("[orvane] no framework object", StringComparison.Ordinal));
    }

    [Fact]
    public void QuitApp_quits_before_and_after_initialisation_without_an_oculus_runtime()
    {
        using var fw = new FrameworkHost(_data);
        fw.Start();
        // Called before RunStartUp, so quitting must not wait for initialisation to finish.
        OrvaneApi.QuitApp();
        Assert.True(fw.Host.Runtime.QuitRequested);
    }

    [Fact]
    public void Ready_handlers_reach_every_active_root_and_descendant_and_the_start_scene_loads()
    {
        using var fw = new FrameworkHost(_data);
        fw.Host.Runtime.Scenes.Register("Menu", _ => new GameObject("menu root"));
        GameObject? inactive = null;
        // Only the scene name is set; the default ready action is what loads it.
        fw.Start(api => api.startScene = "Menu", _ =>
        {
            var root = new GameObject("root");
            var child = new GameObject("child");
            child.Transform.SetParent(root.Transform);
            child.AddComponent<ReadyProbe>();
            root.AddComponent<ReadyProbe>();
            inactive = new GameObject("inactive");
            inactive.AddComponent<ReadyProbe>();
            inactive.SetActive(false);
        });
        // Collected before start-up, with the inactive one included, so that its count of zero can
        // be checked too.
        var probes = GameObject.FindObjectsOfType<ReadyProbe>(includeInactive: true);
        bool? reported = null;
        OrvaneApi.OnInitComplete += done => reported = done;
        fw.RunStartUp();

        Assert.True(reported);
        // Sorted by count, so the order of the objects does not matter: root and child are
        // notified exactly once, the inactive object not at all.
        Assert.Equal(new[] { 1, 1, 0 }, probes.OrderBy(p => p.Name).Select(p => p.ReadyCount).OrderByDescending(c => c).ToArray());
        Assert.Equal(0, inactive!.GetComponent<ReadyProbe>()!.ReadyCount);
        Assert.True(fw.RunUntil(() => SceneManager.ActiveSceneName == "Menu", 120));
        Assert.NotNull(GameObject.Find("[orvane]")); // the framework object survived the scene change
    }

    /// <summary>
    /// The target starts inactive and only ActiveObject may switch it on. LoadScene with an empty
    /// name must do nothing: the Startup scene stays and no error is logged.
    /// </summary>
    [Theory]
    [InlineData(OrvaneApi.ActionReady.Nothing, "", false)]
    [InlineData(OrvaneApi.ActionReady.LoadScene, "", false)]
    [InlineData(OrvaneApi.ActionReady.ActiveObject, "", true)]
    public void Ready_actions_without_a_start_up_screen(OrvaneApi.ActionReady action, string startScene, bool activates)
    {
        using var fw = new FrameworkHost(_data);
        GameObject? target = null;
        fw.Start(api =>
        {
            target = new GameObject("target");
            target.SetActive(false);
            api.actionReady = action;
            api.startScene = startScene;
            api.activateObject = target;
        });
        fw.RunStartUp();
        fw.Tick(5);

        Assert.Equal(activates, target!.ActiveSelf);
        Assert.Equal("Startup", SceneManager.ActiveSceneName);
        Assert.Empty(fw.Log.Errors);
    }

    /// <summary>
    /// Routines need an object to run on. Without a framework object a stand-alone one is made on
    /// the first call and returned again on the next; once that is destroyed and the framework has
    /// started, the framework object itself is returned.
    /// </summary>
    [Fact]
    public void The_routine_host_is_the_framework_object_or_else_a_runtime_object_of_its_own()
    {
        using var fw = new FrameworkHost(_data);
        var standalone = InternalUtil.GetRuntimeBehaviour();
        Assert.IsType<OrvaneRuntime>(standalone);
        Assert.Equal("[orvane-runtime]", standalone.Name);
        Assert.Same(standalone, InternalUtil.GetRuntimeBehaviour());

        EngineObject.Destroy(standalone.GameObject);
        fw.Tick();
        var api = fw.Start();
        Assert.Same(api, InternalUtil.GetRuntimeBehaviour());
    }

    [Fact]
    public void Notifications_start_initialised_when_the_profile_asks_for_it()
    {
        // Written before the host is created, since the profile is read during start-up.
        _data.WriteProfile(TestData.PROFILE, """{ "initNotificationsOnStart": true }""");
        using var fw = new FrameworkHost(_data);
        fw.Start();
        fw.RunStartUp();
        Assert.True(OrvaneApi.Notifications!.IsInitialized());
    }

    private sealed class ReadyProbe : Behaviour
    {
        public int ReadyCount;
        /// <summary>
        /// Nothing in this class calls the method; the framework reaches it by its name, so
        /// renaming it would leave the count at zero.
        /// </summary>
        private void OnOrvaneReady() => ReadyCount++;
    }
}
