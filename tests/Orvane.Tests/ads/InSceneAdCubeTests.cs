/*
 * These tests drive InSceneAdCube, a placeholder that asks registered providers for an ad cube and
 * turns their reports into events, analytics and scene changes. TestCubeProvider plays the
 * network: it logs the calls it gets and keeps the callback from Create, so a test sends events by
 * calling Report. CubeRig builds the placeholder with its helper objects and logs both kinds of
 * event in one list. Most tests register a provider first and then call Scene, because the cube
 * looks for a provider as it is enabled.
 */
using System.Numerics;
using Engine;
using Orvane.Internal;

namespace Orvane.Tests.ads;

/// <summary>A cube provider of a test: it records the calls it gets and reports the events the test asks for.</summary>
internal sealed class TestCubeProvider(string name = "testcube") : IInSceneCubeProvider
{
    /// <summary>
    /// Read at each CanCreate call. With false the cube passes over this provider and tries the
    /// next one registered.
    /// </summary>
    public bool Serves = true;
    public readonly List<string> Calls = new();
    /// <summary>
    /// Null until the cube has called Create, hence the null-forgiving marks in the tests. It is
    /// not cleared by Release, so a test can still send events after the cube has let the provider
    /// go.
    /// </summary>
    public Action<GameObject?, CubeEventType>? Report;

    public bool CanCreate(InSceneAdCube sceneCubeReference) => Serves;

    public void Create(InSceneAdCube sceneCubeReference, Action<GameObject?, CubeEventType> eventCallbacks)
    {
        Calls.Add("create");
        Report = eventCallbacks;
    }

    public void Refresh(InSceneAdCube sceneCubeReference, GameObject cubeInstance) => Calls.Add("refresh");
    /// <summary>
    /// The flag is folded into two call names, so that a test can check the order of pause and
    /// resume in one list.
    /// </summary>
    public void Pause(InSceneAdCube sceneCubeReference, GameObject cubeInstance, bool pause) => Calls.Add(pause ? "pause" : "resume");
    public void Release(InSceneAdCube sceneCubeReference, GameObject cubeInstance) => Calls.Add("release");
    public string GetProviderName() => name;

    public int Count(string call) => Calls.Count(c => c == call);
}

/// <summary>A placeholder with a loading object, an object hidden while expanded and a sound, all events recorded.</summary>
internal sealed class CubeRig
{
    public InSceneAdCube Cube = null!;
    public GameObject Loading = null!;
    public GameObject Scenery = null!;
    public AudioSource Music = null!;
    public readonly List<string> Events = new();

    /// <summary>
    /// Has to run inside Host.Build. The listeners are added after AddComponent, yet they catch the
    /// failure of the first enable, so the cube starts only when the build callback is over and the
    /// fields are set.
    /// </summary>
    public static CubeRig Build()
    {
        var rig = new CubeRig();
        var go = new GameObject("Placeholder");
        // Stands in for the preview shape of the editor, which the cube has to remove when it
        // runs.
        new GameObject(InSceneAdCube.DUMMY_CHILD).Transform.SetParent(go.Transform, false);
        rig.Loading = new GameObject("Loading");
        // Starts hidden, so a test that finds it active knows that the cube has shown it.
        rig.Loading.SetActive(false);
        rig.Scenery = new GameObject("Birds");
        rig.Music = new GameObject("Music").AddComponent<AudioSource>();
        rig.Cube = go.AddComponent<InSceneAdCube>();
        // The null entries here and in the two lists below check that the cube skips empty slots
        // instead of throwing.
        rig.Cube.showWhileLoading = [rig.Loading, null];
        rig.Cube.hideWhileExpanded = [null, rig.Scenery];
        rig.Cube.audioMuteWhileExpanded = [rig.Music, null];
        var c = rig.Cube;
        // Each kind of event is recorded twice, once from the code event and once from the
        // listener event. The "(code)" mark lets the tests pin the order: the code event comes
        // first.
        c.OnLoadedEvent += _ => rig.Events.Add("loaded (code)");
        c.OnLoaded.AddListener(() => rig.Events.Add("loaded"));
        c.OnFailedEvent += _ => rig.Events.Add("failed (code)");
        c.OnFailed.AddListener(() => rig.Events.Add("failed"));
        c.OnExpandEvent += _ => rig.Events.Add("expand (code)");
        c.OnExpand.AddListener(() => rig.Events.Add("expand"));
        c.OnCloseEvent += _ => rig.Events.Add("close (code)");
        c.OnClose.AddListener(() => rig.Events.Add("close"));
        c.OnRewardCompletedEvent += _ => rig.Events.Add("reward (code)");
        c.OnReward.AddListener(() => rig.Events.Add("reward"));
        c.OnDestroyEvent += _ => rig.Events.Add("destroy (code)");
        c.OnDestroy.AddListener(() => rig.Events.Add("destroy"));
        return rig;
    }
}

public class InSceneAdCubeTests : IDisposable
{
    private readonly AdsFixture _f = new();
    private HeadlessHost Host => _f.Host;

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Register providers before this call if the cube is to find them at its first enable. When it
    /// returns, the cube has already asked for a provider and either called Create or failed.
    /// </summary>
    private CubeRig Scene()
    {
        CubeRig rig = null!;
        Host.Build(() => rig = CubeRig.Build(), "Game");
        return rig;
    }

    [Fact]
    public void Without_a_provider_the_cube_fails_at_every_enable_and_shows_no_loading_objects()
    {
        var rig = Scene();
        Assert.Equal(["failed (code)", "failed"], rig.Events);
        Assert.False(rig.Loading.ActiveSelf, "Loading is hidden");
        // The child count is read only after a frame has run, so the test does not require the
        // dummy to vanish within the enable itself.
        Host.Tick();
        Assert.Equal(0, rig.Cube.Transform.ChildCount); // the editor's dummy shape is gone

        // Turning the object off and on gives a second enable. It adds a second pair of failures,
        // so a failed cube tries again and does not remember the first result.
        rig.Cube.GameObject.SetActive(false);
        rig.Cube.GameObject.SetActive(true);
        Assert.Equal(["failed (code)", "failed", "failed (code)", "failed"], rig.Events);
        Assert.DoesNotContain(_f.Fw.Analytics.Events, e => e.Name == "orvane_show_inscene");
    }

    [Fact]
    public void A_served_cube_reports_its_impression_and_expands_and_closes_around_the_scene()
    {
        var provider = new TestCubeProvider();
        // The provider that does not serve is registered first, so the cube has to walk past it to
        // reach the second.
        InSceneAdCube.RegisterProvider(new TestCubeProvider("busy") { Serves = false });
        InSceneAdCube.RegisterProvider(provider);
        var rig = Scene();
        Assert.Equal(["create"], provider.Calls);
        Assert.Same(provider, rig.Cube.currentProvider);
        Assert.True(rig.Loading.ActiveSelf, "Loading is shown");

        // The test makes the cube object itself, as a real provider would, and hands it over with
        // CubeReady.
        var cube = new GameObject("The cube");
        provider.Report!(cube, CubeEventType.CubeReady);
        Assert.False(rig.Loading.ActiveSelf, "Loading is hidden");
        Assert.Same(cube, rig.Cube.cubeInstance);
        Assert.Equal("testcube", _f.Fw.Analytics.Last("orvane_show_inscene").Single(p => p.Name == "provider").TextValue);
        Assert.Equal("insceneAdcube", _f.Fw.Analytics.Last("orvane_ad_impression").Single(p => p.Name == "type").TextValue);

        provider.Report(cube, CubeEventType.Expand);
        Assert.False(rig.Scenery.ActiveSelf, "Scenery is hidden");
        Assert.True(rig.Music.Mute, "the music is muted");
        provider.Report(cube, CubeEventType.RewardCompleted);
        provider.Report(cube, CubeEventType.Close);
        Assert.True(rig.Scenery.ActiveSelf, "Scenery is shown");
        Assert.False(rig.Music.Mute, "the music is not muted");
        // A number with no handling of its own must change nothing: the list checked next holds
        // four pairs, for loaded, expand, reward and close, and none for 55.
        provider.Report(cube, (CubeEventType)55);
        Assert.Equal(["loaded (code)", "loaded", "expand (code)", "expand", "reward (code)", "reward", "close (code)", "close"], rig.Events);

        // Expanding again hides the scenery and mutes the music, so the Destroy that follows
        // arrives with both still to be undone and no Close before it.
        provider.Report(cube, CubeEventType.Expand);
        provider.Report(cube, CubeEventType.Destroy);
        Assert.Equal(["destroy (code)", "destroy"], rig.Events.TakeLast(2));
        Assert.Equal("release", provider.Calls.Last());
        Assert.Null(rig.Cube.currentProvider);
        // A release shows the hidden objects again and unmutes the sounds.
        Assert.True(rig.Scenery.ActiveSelf, "Scenery is shown");
        Assert.False(rig.Music.Mute, "the music is not muted");
    }

    [Fact]
    public void An_error_before_the_cube_exists_fails_without_a_release_and_the_provider_stays()
    {
        var provider = new TestCubeProvider();
        InSceneAdCube.RegisterProvider(provider);
        var rig = Scene();
        // No cube exists yet, so there is nothing to release. The provider stays current, and that
        // is why its later CubeReady is still accepted.
        provider.Report!(null, CubeEventType.ErrorNoFill);
        Assert.Equal(["failed (code)", "failed"], rig.Events);
        Assert.False(rig.Loading.ActiveSelf, "Loading is hidden");
        Assert.DoesNotContain("release", provider.Calls);
        Assert.Same(provider, rig.Cube.currentProvider);

        var cube = new GameObject("Cube");
        provider.Report(cube, CubeEventType.CubeReady);
        // The same kind of failure after CubeReady does release, because now the provider has an
        // instance to give back.
        provider.Report(cube, CubeEventType.Error);
        Assert.Equal("release", provider.Calls.Last());
    }

    [Fact]
    public void Events_from_a_provider_that_does_not_serve_the_cube_or_before_its_cube_are_ignored()
    {
        var provider = new TestCubeProvider();
        InSceneAdCube.RegisterProvider(provider);
        var rig = Scene();
        var report = provider.Report!;
        // Both reports carry no cube and none was delivered before, so neither may count as loaded
        // or hide the scenery.
        report(null, CubeEventType.CubeReady);
        report(null, CubeEventType.Expand);
        Assert.True(rig.Scenery.ActiveSelf, "Scenery is shown");

        var cube = new GameObject("Cube");
        report(cube, CubeEventType.CubeReady);
        report(cube, CubeEventType.Destroy);
        // Clears the events of the valid load and destroy, so that the Empty check sees only what
        // the late reports cause.
        rig.Events.Clear();
        report(cube, CubeEventType.CubeReady); // released: this provider no longer serves the cube
        report(cube, CubeEventType.Expand);
        Assert.Empty(rig.Events);
        Assert.Single(_f.Fw.Analytics.Events, e => e.Name == "orvane_show_inscene");
        // Four ignored reports give four warnings: CubeReady and Expand without a cube, then
        // CubeReady and Expand after the release. The valid CubeReady and Destroy between them add
        // none.
        Assert.Equal(4, _f.Fw.Log.Entries.Count(e => e.Level == LogLevel.Warning && e.Message.Contains("in-scene cube 'Placeholder'")));
    }

    [Fact]
    public void Moving_or_turning_the_placeholder_refreshes_once_per_change_and_a_still_one_never()
    {
        var provider = new TestCubeProvider();
        InSceneAdCube.RegisterProvider(provider);
        var rig = Scene();
        provider.Report!(new GameObject("Cube"), CubeEventType.CubeReady);
        // Thirty frames without a move must give no refresh, so delivery of the cube alone does
        // not count as a change.
        Host.Tick(30);
        Assert.Equal(0, provider.Count("refresh"));

        rig.Cube.Transform.Position = new Vector3(1, 0, 0);
        // Ten frames after one move give one refresh: the new position becomes the one that later
        // frames are compared with.
        Host.Tick(10);
        Assert.Equal(1, provider.Count("refresh"));
        // Only the rotation changes here, which shows that it is watched as well as the position.
        // The count goes from 1 to 2.
        rig.Cube.Transform.EulerAngles = new Vector3(0, 45, 0);
        Host.Tick();
        Assert.Equal(2, provider.Count("refresh"));
    }

    [Fact]
    public void Switching_VR_on_refreshes_and_turns_the_touch_as_gaze_input_off()
    {
        var provider = new TestCubeProvider();
        InSceneAdCube.RegisterProvider(provider);
        var vr = new SwitchableVR();
        // Replaced before the scene is built, so the cube sees VR off from its first enable and
        // the later switch is a real change.
        OrvaneApi.VR!.UseRuntimeForTests(vr);
        var rig = Scene();
        // CubeRig adds no such component, so the one found here was put on the placeholder by the
        // cube.
        var gaze = rig.Cube.GetComponent<TouchMouseAsGaze>();
        Assert.True(gaze is { Enabled: true }, "the gaze component is on");
        provider.Report!(new GameObject("Cube"), CubeEventType.CubeReady);

        vr.On = true;
        Host.Tick();
        Assert.Equal(1, provider.Count("refresh"));
        Assert.False(gaze!.Enabled, "gaze is disabled");
        // VR stays on for five more frames and the count stays at 1: the refresh follows the
        // switch, not the state.
        Host.Tick(5);
        Assert.Equal(1, provider.Count("refresh"));
        vr.On = false;
        Host.Tick();
        Assert.True(gaze.Enabled, "gaze is enabled");
    }

    [Fact]
    public void No_touch_as_gaze_is_added_when_the_scene_has_an_enabled_one()
    {
        InSceneAdCube.RegisterProvider(new TestCubeProvider());
        CubeRig rig = null!;
        Host.Build(() =>
        {
            // Created in the same build and before the rig, so the enabled component is in the
            // scene when the cube starts and looks for one.
            new GameObject("Gaze").AddComponent<TouchMouseAsGaze>();
            rig = CubeRig.Build();
        }, "Game");
        Assert.Null(rig.Cube.GetComponent<TouchMouseAsGaze>());
    }

    [Fact]
    public void Pause_goes_to_the_provider_a_resume_retries_a_failed_cube_and_disabling_releases()
    {
        // The scene comes first here on purpose: the cube finds no provider and fails, and the one
        // registered afterwards is used only when the cube retries.
        var rig = Scene();
        var provider = new TestCubeProvider();
        InSceneAdCube.RegisterProvider(provider);
        Host.Runtime.SetPaused(true);
        Host.Runtime.SetPaused(false);
        // The failed cube has nothing to pause, so the pause leaves no call and the resume leads
        // to a single Create.
        Assert.Equal(["create"], provider.Calls);

        provider.Report!(new GameObject("Cube"), CubeEventType.CubeReady);
        Host.Runtime.SetPaused(true);
        Host.Runtime.SetPaused(false);
        Assert.Equal(["create", "pause", "resume"], provider.Calls);

        rig.Cube.GameObject.SetActive(false);
        Assert.Equal("release", provider.Calls.Last());
        Assert.Null(rig.Cube.cubeInstance);
    }

    /// <summary>A VR runtime whose state the test sets.</summary>
    private sealed class SwitchableVR : VRSystemRuntimeBase
    {
        /// <summary>
        /// Returned afresh by each IsVREnabled call, so a change takes effect at the next frame
        /// that asks.
        /// </summary>
        public bool On;
        public override bool IsVREnabled() => On;
    }
}
