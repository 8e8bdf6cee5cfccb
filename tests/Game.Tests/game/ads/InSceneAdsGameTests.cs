/*
 * Runs the game's own scenes and ad prefabs on a headless host, with a recording analytics service
 * and a provider under the test's control. InSceneAdsWorld copies the shipped ad data to a
 * temporary folder, writes a profile, starts the framework and returns once it is ready. The tests
 * then step frames and watch the active scene, the recorded events and the objects in the scene.
 * They cover the experience-ad scene in VR and normal mode, the ad cube, the in-play board and the
 * start-up scene.
 */
using System.Numerics;
using Engine;
using Orvane;
using Orvane.Internal;
using Sdk.Analytics;
using Sdk.InPlay;

namespace Game.Tests.ads;

/// <summary>An analytics service that records event names, standing in for the analytics store.</summary>
internal sealed class RecordingAnalytics : IAnalyticsService
{
    /// <summary>
    /// Both LogEvent overloads add just the name, in call order, so tests can check the sequence
    /// but not the parameters.
    /// </summary>
    public readonly List<string> Events = new();

    public AnalyticsApp DefaultApp { get; } = new("[DEFAULT]", "test");
    /// <summary>
    /// The task is already completed, so awaiting it does not hold up the start-up.
    /// </summary>
    public Task<DependencyStatus> CheckDependenciesAsync() => Task.FromResult(DependencyStatus.Available);
    public void LogEvent(string name) => Events.Add(name);
    public void LogEvent(string name, IReadOnlyList<EventParameter> parameters) => Events.Add(name);
    public void SetUserProperty(string name, string value) { }
    public Task FetchAndActivateAsync(string? address) => Task.CompletedTask;
    public IReadOnlyCollection<string> GetKeys() => [];
    public string GetValue(string key) => "";
}

/// <summary>
/// The game's scenes and prefabs on a started framework: its own profile, the shipped in-play and audio-ad data and
/// images, and the game's scene list.
/// </summary>
internal sealed class InSceneAdsWorld : IDisposable
{
    private readonly string _data = Path.Combine(Path.GetTempPath(), "inscene-data-" + Guid.NewGuid().ToString("N"));
    private readonly string _user = Path.Combine(Path.GetTempPath(), "inscene-user-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The text in profileExtra is pasted after the defaultVariables array, so it must start with a
    /// comma to keep the profile valid JSON.
    /// </summary>
    public InSceneAdsWorld(string profileExtra = "")
    {
        OrvaneReset.ResetForTests();
        var shipped = Path.Combine(AppContext.BaseDirectory, "data");
        // The shipped data is copied so that the written settings and the ads sit under one data
        // path, without touching the build's own folder.
        CopyDirectory(Path.Combine(shipped, "ads"), Path.Combine(_data, "ads"));
        File.Copy(Path.Combine(shipped, "stars-background.png"), Path.Combine(_data, "stars-background.png"));
        Write("Settings/CoreSettings.json", """{ "currentBuildProfile": "Test", "appVersion": "1.0" }""");
        Write("Settings/Profiles/Test.json", $$"""
            { "enableExperienceAds": true, "defaultVariables": [ { "name": "orvane_privacy_consent", "value": "false" } ] {{profileExtra}} }
            """);
        // Installed before the host is created and the framework started, so events from start-up
        // are recorded too. The property's initialiser has already run by the time the constructor
        // body starts.
        PlatformServices.Analytics = Analytics;
        Host = new HeadlessHost(new RuntimeOptions { DataPath = _data, UserDataPath = _user });
        GameScenes.RegisterAll(Host.Runtime.Scenes);
        // An empty scene that gives the experience ad somewhere to go on to; tests recognise the
        // move by its name.
        Host.Runtime.Scenes.Register("Next", _ => { });
        bool complete = false;
        OrvaneApi.OnInitComplete += _ => complete = true;
        Host.Build(() =>
        {
            new GameObject("[orvane]").AddComponent<OrvaneApi>().startScene = "";
            // Built together with the framework object, so the in-play boards that tests add later
            // find a manager already started.
            InSceneAdPrefabs.InPlayManager();
        }, "Startup");
        Host.RunUntilOrThrow(() => complete, "the framework's start-up");
        Host.Tick();
        Ads = OrvaneApi.Ads!;
        var go = new GameObject("[ready]");
        go.Transform.SetParent(Ads.Transform, false);
        Provider = go.AddComponent<ReadyProvider>();
        // Done only after start-up, because Ads is taken from the started framework. From here on
        // the test's provider is the only one.
        Ads.adProviders = [Provider];
    }

    public RecordingAnalytics Analytics { get; } = new();
    public HeadlessHost Host { get; }
    public Orvane.Ads Ads { get; }
    public ReadyProvider Provider { get; }
    public string Scene => SceneManager.ActiveSceneName;

    private void Write(string relative, string text)
    {
        var path = Path.Combine(_data, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    private static void CopyDirectory(string from, string to)
    {
        // Keeps the layout below the source, so from/a/b.png becomes to/a/b.png. Empty folders are
        // not recreated, and an existing target makes File.Copy throw.
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    public void Dispose()
    {
        Host.Dispose();
        OrvaneReset.ResetForTests();
        // A folder that was never created throws DirectoryNotFoundException, which is an
        // IOException and so is ignored here.
        foreach (var dir in new[] { _data, _user })
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}

public class InSceneAdsGameTests
{
    /// <summary>
    /// Starts with a comma because it is pasted into the profile after another property.
    /// </summary>
    private const string VR_ON = """, "vr": "Cardboard", "flags": ["VR_EMULATOR"], "enableVRAtStart": true""";

    [Fact]
    public void In_VR_the_experience_ad_scene_goes_on_to_the_next_scene_at_once_without_an_impression()
    {
        using var w = new InSceneAdsWorld(VR_ON);
        Assert.True(OrvaneApi.VR!.IsVREnabled(), "OrvaneApi.VR is VR enabled");
        // An ad is on offer, so the zero shows at the end come from VR mode and not from an empty
        // provider.
        w.Provider.hasAd = true;
        w.Ads.LoadExperienceAd("Next", useCooldown: false);
        // One tick brings up the experience-ad scene and the next one leaves it, so a single added
        // frame of waiting would fail the test.
        w.Host.Tick();
        Assert.Equal(ExperienceAdScene.NAME, w.Scene);
        w.Host.Tick();
        Assert.Equal("Next", w.Scene);
        Assert.DoesNotContain("orvane_show_experience", w.Analytics.Events);
        Assert.Equal(0, w.Provider.ShowCalls);
    }

    [Fact]
    public void In_normal_mode_the_experience_ad_scene_shows_the_interstitial_and_waits_for_it()
    {
        using var w = new InSceneAdsWorld();
        w.Provider.hasAd = true;
        w.Ads.LoadExperienceAd("Next", useCooldown: false);
        w.Host.RunUntilOrThrow(() => w.Provider.ShowCalls == 1, "the interstitial's show");
        // Only the last four are compared, as start-up may have recorded events before them. The
        // order matters: the experience and its impression come before the interstitial and its
        // own.
        Assert.Equal(["orvane_show_experience", "orvane_ad_impression", "orvane_show_ad", "orvane_ad_impression"], w.Analytics.Events.TakeLast(4));
        Assert.Null(GameObject.Find("Background360"));

        // On screen, as a provider reports it at the start of the next frame.
        Orvane.Ads.isAdInterstitialActive = true;
        // Two seconds with the flag set show that the scene really waits; once it is cleared, two
        // ticks are enough to move on.
        w.Host.RunSeconds(2);
        Assert.Equal(ExperienceAdScene.NAME, w.Scene);
        Orvane.Ads.isAdInterstitialActive = false;
        w.Host.Tick(2);
        Assert.Equal("Next", w.Scene);
    }

    [Fact]
    public void The_experience_ad_scene_fades_in_over_the_starry_background()
    {
        using var w = new InSceneAdsWorld();
        w.Ads.adProviders = [];
        // A static field that is set before the scene is built, since this test builds the scene
        // itself and does not go through LoadExperienceAd.
        ExperienceAdSceneManager.sceneAfterAd = "Next";
        w.Host.Build(() =>
        {
            ExperienceAdScene.Build(default!);
            // Only the scene's own sequence: no decision that would leave at once.
            GameObject.FindObjectOfType<ExperienceAdSceneManager>()!.Enabled = false;
        }, ExperienceAdScene.NAME);
        w.Host.Tick();
        var sphere = GameObject.Find("Background360")!;
        Assert.True(sphere.ActiveSelf, "sphere is shown");
        var material = sphere.GetComponent<MeshRenderer>()!.Material;
        Assert.Equal("stars-background", material.MainTexture!.Name);
        Assert.Equal(new Vector2(9, 9), material.MainTextureScale);
        // After 2.6 seconds the fade image must be fully transparent; the comparison with 0 is
        // exact, so the fade has to end on its target value.
        w.Host.RunSeconds(2.6);
        Assert.Equal(0f, GameObject.Find("Fade")!.GetComponent<Engine.UI.Image>()!.Color.A);
    }

    [Fact]
    public void The_ad_cube_prefab_sits_on_its_anchor_and_reports_to_the_menu()
    {
        using var w = new InSceneAdsWorld();
        InSceneAdCube cube = null!;
        var menu = new List<string>();
        w.Host.Build(() =>
        {
            var anchor = new GameObject("[ad-cube]");
            anchor.Transform.Position = new Vector3(7.5f, 3.2f, 8f);
            cube = InSceneAdPrefabs.AdCube(anchor.Transform);
            // The listener is added inside the build callback because the failure is reported by
            // the time Build returns. The list must hold exactly one entry, so a second report
            // would fail too.
            cube.OnFailed.AddListener(() => menu.Add("failed"));
        }, "Menu");
        Assert.Equal(new Vector3(7.5f, 3.2f, 8f), cube.Transform.Position);
        Assert.Equal(["failed"], menu);
        Assert.False(cube.showWhileLoading[0]!.ActiveSelf, "showWhileLoading[0] is hidden");
    }

    [Fact]
    public void An_in_play_board_is_filled_with_a_shipped_house_ad_and_counts_its_impression()
    {
        using var w = new InSceneAdsWorld();
        InPlaySurface board = null!;
        w.Host.Build(() =>
        {
            // The board needs a camera looking at it for its impression to count; this scene
            // brings its own, as the world adds none.
            new GameObject("Camera") { Tag = GameObject.MAIN_CAMERA_TAG }.AddComponent<Camera>();
            board = InSceneAdPrefabs.InPlayBoard(null, new Vector3(0, -2, 8), 0f, new Vector2(3.2f, 1.8f), "ride-board");
            InSceneAdPrefabs.InPlaySceneBinding(startWithInteractions: true);
        }, "Ride");
        Assert.Equal(new Vector2(3.2f, 1.8f), board.WorldSize);
        w.Host.RunSeconds(1.2);
        Assert.True(board.IsFilled, "board is filled");
        var image = board.Display!.GetComponent<MeshRenderer>()!.Material.MainTexture!;
        // The 640×360 image has the same 16:9 shape as the 3.2 by 1.8 board, so it fills the board
        // without distortion.
        Assert.Equal((640, 360), (image.Width, image.Height));
        Assert.True(board.ImpressionCounted);
        Assert.Contains("ad_impression", w.Analytics.Events);
        Assert.True(InPlaySdk.InteractionsEnabled, "in-play interactions are on");
    }

    [Fact]
    public void The_start_up_scene_carries_the_in_play_manager()
    {
        // This test uses a bare host in place of InSceneAdsWorld, so it has to reset the framework
        // itself before and after.
        OrvaneReset.ResetForTests();
        using var host = new HeadlessHost();
        host.Build(() => StartupScene.Build(default!), StartupScene.NAME);
        Assert.NotNull(GameObject.Find(InSceneAdPrefabs.IN_PLAY_MANAGER)?.GetComponent<GadsmeManager>());
        OrvaneReset.ResetForTests();
    }
}
