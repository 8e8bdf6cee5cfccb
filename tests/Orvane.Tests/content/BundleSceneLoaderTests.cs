/*
 * Drives BundleSceneLoader from a menu scene through its dependencies, its scene bundle and the
 * scene switch. The constructor puts the routes in place, then starts the framework and its
 * start-up phase, so a test can replace a route before it loads. Menu builds the loader and hands
 * it to Record, which writes both kinds of its events into one ordered list. Tests then call
 * LoadScene and step frames, checking events, progress, request counts and the lifetime of the
 * loader and its bundles.
 */
using System.Diagnostics;
using Engine;
using Orvane.AssetBundles.Behaviours;
using Orvane.Tests.TestSupport;

namespace Orvane.Tests.content;

public sealed class BundleSceneLoaderTests : IDisposable
{
    private readonly LocalHttpServer _server = new();
    private readonly TestData _data;
    private readonly FrameworkHost _fw;
    private readonly List<string> _events = new();

    public BundleSceneLoaderTests()
    {
        _server.Bytes("/b/dep1.bundle", ContentTestBundles.Dependency("dep1"));
        _server.Bytes("/b/dep2.bundle", ContentTestBundles.Dependency("dep2"));
        _server.Bytes("/b/scene.bundle", ContentTestBundles.Scene("scene", "bonus"));
        // The min_version attribute is what turns an available update into a required one, which
        // the test with checkAppUpdateOnFail depends on.
        _server.Text("/settings.xml", """
            <settings><versions><version version="2.0" min_version="1.5" store_url="https://store.test/app"/></versions></settings>
            """);
        // With cacheWithVersion at -1 nothing is served from the cache, so the request counts
        // below reflect the loads made.
        _data = TestData.Default($$"""
            { "assetBundleServerURL": "{{_server.Base}}b/", "cacheWithVersion": -1,
              "onlineSettings": true, "onlineSettingsURL": "{{_server.Base}}settings.xml" }
            """);
        _fw = new FrameworkHost(_data);
        _fw.Start();
        _fw.RunStartUp();
    }

    public void Dispose()
    {
        _fw.Dispose();
        _data.Dispose();
        _server.Dispose();
    }

    /// <summary>
    /// The configure callback runs after the defaults and can override them. Since loadOnStart is
    /// off, nothing loads until the test calls LoadScene. With persistent set, the loader's object
    /// survives the switch away from the menu scene.
    /// </summary>
    private BundleSceneLoader Menu(Action<BundleSceneLoader> configure, bool persistent = false)
    {
        BundleSceneLoader loader = null!;
        _fw.Host.Build(() =>
        {
            var go = new GameObject("loader");
            loader = go.AddComponent<BundleSceneLoader>();
            loader.loadOnStart = false;
            loader.sceneName = "bonus";
            loader.bundleURL = "scene.bundle";
            configure(loader);
            if (persistent) EngineObject.DontDestroyOnLoad(go);
        }, "Menu");
        Record(loader);
        return loader;
    }

    /// <summary>
    /// Listener events (capital O) and C# events (small o) share one list, so the tests also fix
    /// their relative order: the listener event comes first in each pair.
    /// </summary>
    private void Record(BundleSceneLoader l)
    {
        l.OnLoading.AddListener(() => _events.Add("OnLoading"));
        l.OnLoadingBundles.AddListener(() => _events.Add("OnLoadingBundles"));
        l.OnLoadingScene.AddListener(() => _events.Add("OnLoadingScene"));
        l.OnFailed.AddListener(() => _events.Add("OnFailed"));
        l.OnAppUpdateRequired.AddListener(() => _events.Add("OnAppUpdateRequired"));
        l.onLoading += () => _events.Add("onLoading");
        l.onLoadingBundles += () => _events.Add("onLoadingBundles");
        l.onLoadedBundle += b => _events.Add("onLoadedBundle " + b.Name);
        l.onLoadingScene += () => _events.Add("onLoadingScene");
        l.onFailed += m => _events.Add("onFailed " + m);
        l.onAppUpdateRequired += () => _events.Add("onAppUpdateRequired");
    }

    /// <summary>Steps frames without waiting for transfers (one is held open on purpose) until the condition holds.</summary>
    private void SpinUntil(Func<bool> condition, string what)
    {
        // Real time is measured, not frames, because the transfer runs outside the frame loop.
        // After ten seconds the assertion fails instead of looping forever.
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(10), what);
            _fw.Host.Tick();
        }
    }

    [Fact]
    public void Two_dependencies_and_the_scene_bundle_share_the_bar_and_raise_events_in_order()
    {
        // Replaces the constructor's route with one that pauses partway, so that progress can be
        // read at a known point.
        _server.Stall("/b/dep2.bundle", ContentTestBundles.Dependency("dep2"));
        var loader = Menu(l => l.bundleDependeciesURL = ["dep1.bundle", "dep2.bundle"]);
        // Progress never goes below zero, so -1 would reveal that the event did not run.
        float atSceneStart = -1;
        loader.onLoadingScene += () => atSceneStart = loader.progress;

        loader.LoadScene();
        // Three bundles share the first 0.75 of the bar, 0.25 each. The first dependency is
        // complete and the second half done, giving 0.25 + 0.125 = 0.375.
        SpinUntil(() => loader.progress >= 0.375f, "second dependency half loaded");
        Assert.Equal(0.375f, loader.progress, 4);

        _server.Release();
        Assert.True(_fw.RunUntil(() => SceneManager.ActiveSceneName == "bonus"), "scene loaded");
        _fw.Tick(2);

        // All three bundles are in when the scene starts loading: 3 × 0.25 = 0.75. The rest of the
        // bar belongs to the scene.
        Assert.Equal(0.75f, atSceneStart, 4);
        Assert.Equal(1f, loader.progress);
        Assert.Equal(new[]
        {
            "OnLoading", "onLoading", "OnLoadingBundles", "onLoadingBundles",
            "onLoadedBundle dep1", "onLoadedBundle dep2", "onLoadedBundle scene", "OnLoadingScene", "onLoadingScene",
        }, _events);
        Assert.Equal(["dep1", "dep2"], BundleSceneLoader.lastLoadedDependencies.Select(b => b.Name));
        Assert.Equal("scene", BundleSceneLoader.lastLoadedSceneBundle!.Name);
        Assert.NotNull(GameObject.Find("from-bonus"));
        // Menu was not asked to make this loader persistent, yet it must still exist once the new
        // scene is active.
        Assert.True(loader.IsAlive(), "loader is alive");
    }

    /// <summary>
    /// The value is the index of the dependency that fails, and so also the number loaded before
    /// it.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void A_failing_dependency_stops_the_load_there(int failing)
    {
        var deps = new[] { "dep1.bundle", "dep2.bundle" };
        _server.Text("/b/" + deps[failing], "gone", status: 404);
        var loader = Menu(l => l.bundleDependeciesURL = deps);

        loader.LoadScene();
        _fw.RunUntil(() => _events.Contains("OnFailed"), 600);
        Assert.Contains("OnFailed", _events);
        // The extra frames give any event wrongly raised after the failure time to be recorded.
        _fw.Tick(10);

        Assert.Equal(["OnFailed", $"onFailed Failed to load bundle ({deps[failing]})"], _events.SkipWhile(e => e != "OnFailed"));
        // If the first dependency fails, the second is never requested; if the second fails, it
        // was requested once. The scene bundle is not requested in either case.
        Assert.Equal(failing == 0 ? 0 : 1, _server.Count("/b/dep2.bundle"));
        Assert.Equal(0, _server.Count("/b/scene.bundle"));
        Assert.Equal("Menu", SceneManager.ActiveSceneName);
        Assert.Equal(failing, BundleSceneLoader.lastLoadedDependencies.Count);
    }

    [Fact]
    public void A_required_update_is_reported_after_the_failure_when_asked_to_check()
    {
        _server.Text("/b/scene.bundle", "gone", status: 404);
        var loader = Menu(l => l.checkAppUpdateOnFail = true);

        loader.LoadScene();
        // The update check needs a download of its own after the failure, so the wait is for its
        // last event and not for OnFailed.
        _fw.RunUntil(() => _events.Contains("onAppUpdateRequired"), 600);
        Assert.Contains("onAppUpdateRequired", _events);
        Assert.Equal(["OnFailed", "onFailed Failed to load bundle (scene.bundle)", "OnAppUpdateRequired", "onAppUpdateRequired"],
            _events.SkipWhile(e => e != "OnFailed"));
    }

    [Fact]
    public void Local_bundles_come_first_and_a_missing_one_is_downloaded_from_the_same_address()
    {
        // Only the dependency exists on disk. It must cause no request, while the absent scene
        // bundle falls back to the server.
        File.WriteAllBytes(Path.Combine(_data.Folder, "dep1.bundle"), ContentTestBundles.Dependency("dep1"));
        var loader = Menu(l => { l.bundleDependeciesURL = ["dep1.bundle"]; l.firstTryLocalBundle = true; });

        loader.LoadScene();
        Assert.True(_fw.RunUntil(() => SceneManager.ActiveSceneName == "bonus"), "scene loaded");
        Assert.Equal(0, _server.Count("/b/dep1.bundle"));
        Assert.Equal(1, _server.Count("/b/scene.bundle"));
    }

    [Fact]
    public void Bundles_are_unloaded_with_their_scene_and_not_with_any_other()
    {
        // Registers two scenes that need no bundle: one to add and remove beside the bundle scene,
        // one to replace it.
        _fw.Host.Runtime.Scenes.Register("extra", _ => new GameObject("extra-object"));
        _fw.Host.Runtime.Scenes.Register("Other", _ => { });
        var loader = Menu(l => l.bundleDependeciesURL = ["dep1.bundle"]);
        loader.LoadScene();
        Assert.True(_fw.RunUntil(() => SceneManager.ActiveSceneName == "bonus"), "scene loaded");

        SceneManager.LoadScene("extra", LoadSceneMode.Additive);
        _fw.Tick();
        SceneManager.UnloadSceneAsync("extra");
        _fw.Tick(2);
        Assert.True(loader.IsAlive(), "loader is alive");
        // Removing the unrelated scene leaves both bundles loaded, the dependency and the scene
        // bundle.
        Assert.Equal(2, ContentBundle.AllLoaded.Count);

        // Without a mode this replaces the current scenes, so the bundle scene goes and takes the
        // loader and its bundles along.
        SceneManager.LoadScene("Other");
        _fw.Tick(2);
        Assert.False(loader.IsAlive(), "loader is not alive");
        Assert.Empty(ContentBundle.AllLoaded);
        // The static list still holds the dependencies after unloading, so code reading it must
        // check IsUnloaded.
        Assert.All(BundleSceneLoader.lastLoadedDependencies, b => Assert.True(b.IsUnloaded));
    }

    [Fact]
    public void A_scene_of_the_app_s_build_shows_its_own_progress_up_to_0_99_until_it_is_done()
    {
        _fw.Host.Runtime.Scenes.Register("bonus", _ => new GameObject("built-in"));
        // The test reads the loader after the scene switch, and with no bundles involved it asks
        // for the object to be kept.
        var loader = Menu(l => l.firstTryLocalScene = true, persistent: true);

        loader.LoadScene();
        // Holding back activation keeps the operation unfinished. Progress is near 0.5 after half
        // a second and stops at 0.99 after 1.1 s in total; it reaches 1 once activation is
        // allowed.
        loader.SceneOperation!.AllowSceneActivation = false;
        _fw.RunSeconds(0.5);
        Assert.InRange(loader.progress, 0.45f, 0.55f);
        _fw.RunSeconds(0.6);
        Assert.Equal(0.99f, loader.progress);

        loader.SceneOperation.AllowSceneActivation = true;
        _fw.Tick(2);
        Assert.Equal(1f, loader.progress);
        Assert.NotNull(GameObject.Find("built-in"));
        Assert.Equal(0, _server.Count("/b/scene.bundle"));
        Assert.Equal(["OnLoading", "onLoading", "OnLoadingScene", "onLoadingScene"], _events);
    }

    [Fact]
    public void The_progress_bar_follows_the_loader_and_starts_at_zero()
    {
        Engine.UI.Image bar = null!;
        var loader = Menu(l =>
        {
            bar = new GameObject("bar").AddComponent<Engine.UI.Image>();
            l.bindImageProgress = bar;
        });
        _fw.Tick();
        Assert.Equal(0f, loader.progress);
        loader.LoadScene();
        _fw.RunUntil(() => _events.Contains("onLoadingScene"));
        Assert.Contains("onLoadingScene", _events);
        _fw.Tick();
        // The bundle part is finished by now, so the bar must be at least half full. The range is
        // wide because the exact fill on this frame is not fixed.
        Assert.InRange(bar.FillAmount, 0.5f, 1f);
    }
}
