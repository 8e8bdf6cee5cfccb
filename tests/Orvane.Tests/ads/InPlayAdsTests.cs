/*
 * Tests the in-play ads, which are shown on surfaces inside the game world, together with the
 * manager that starts their SDK and the component that binds a scene to it. InPlayFixture writes
 * the ad configuration and a picture, starts the framework and optionally adds the manager.
 * SceneWithSurface then builds a camera with an ad surface in front of it. Tests let simulated
 * time pass and read the SDK's static state, the analytics events and the log. Consent comes
 * first: unless it is answered or not required, the SDK stays off and surfaces stay empty.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Orvane.Privacy.API;
using Orvane.Tests.TestSupport;
using Sdk.Analytics;
using Sdk.InPlay;

namespace Orvane.Tests.ads;

/// <summary>The framework started with the in-play manager on a root object of the start-up scene.</summary>
internal sealed class InPlayFixture : IDisposable
{
    /// <summary>
    /// Passed as shared variables, this spares the user the consent question, so the SDK starts
    /// without waiting for an answer.
    /// </summary>
    public const string NOT_QUALIFIED = """[ { "name": "orvane_privacy_consent", "value": "false" } ]""";

    public InPlayFixture(string sharedVariables = "[]", string profileJson = "{}", bool manager = true, double displayRevenue = 0.0015, double audioRevenue = 0.002)
    {
        Data = TestData.Default(profileJson, sharedVariables: sharedVariables);
        // The invariant culture keeps the decimal point: under a culture with a decimal comma,
        // 0.0015 would be written as 0,0015 and break the JSON. In this raw string double braces
        // insert a value and single braces are plain text.
        Data.Write("ads/inplay.json", string.Create(CultureInfo.InvariantCulture, $$"""
            { "currency": "USD", "revenue": { "display": {{displayRevenue}}, "audio": {{audioRevenue}} },
              "creatives": [ { "id": "ruins", "image": "ads/ruins.png", "link": "https://example.org/ruins" } ] }
            """));
        File.WriteAllBytes(Path.Combine(Data.Folder, "ads/ruins.png"), new Texture2D(8, 4).EncodeToPng());
        Fw = new FrameworkHost(Data);
        // The manager is added while the start-up scene is being set up, so it takes part in the
        // framework's start. Without it, Manager stays null.
        Fw.Start(addToScene: _ => { if (manager) Manager = new GameObject("[in-play-ads]").AddComponent<GadsmeManager>(); });
        Fw.RunStartUp();
        Fw.Tick();
    }

    public TestData Data { get; }
    public FrameworkHost Fw { get; }
    public GadsmeManager? Manager { get; private set; }
    public HeadlessHost Host => Fw.Host;

    /// <summary>
    /// The query is evaluated anew on each enumeration, so it includes events reported after the
    /// property was read.
    /// </summary>
    public IEnumerable<IReadOnlyList<EventParameter>> RevenueEvents => Fw.Analytics.Events.Where(e => e.Name == "ad_impression").Select(e => e.Parameters);

    /// <summary>A game scene with a main camera looking along +z at a surface of the format.</summary>
    public InPlaySurface SceneWithSurface(InPlayFormat format = InPlayFormat.Display, Action? more = null)
    {
        InPlaySurface surface = null!;
        Host.Build(() =>
        {
            new GameObject("Camera") { Tag = GameObject.MAIN_CAMERA_TAG }.AddComponent<Camera>();
            var board = new GameObject("Board");
            board.Transform.Position = new Vector3(0, 0, 6);
            surface = board.AddComponent<InPlaySurface>();
            surface.format = format;
            more?.Invoke();
        }, "Game");
        return surface;
    }

    /// <summary>
    /// The framework goes first, because it works with files in the data folder that is removed
    /// next.
    /// </summary>
    public void Dispose()
    {
        Fw.Dispose();
        Data.Dispose();
    }
}

public class InPlayAdsTests
{
    /// <summary>
    /// The consent is answered with a refusal, and the SDK starts all the same: it waits for an
    /// answer, not for agreement. The surface existed before the start and must be filled
    /// afterwards.
    /// </summary>
    [Fact]
    public void The_SDK_starts_once_the_basic_consent_is_answered()
    {
        using var f = new InPlayFixture();
        var surface = f.SceneWithSurface();
        f.Fw.RunSeconds(3);
        Assert.False(f.Manager!.IsReady());
        Assert.False(InPlaySdk.IsInitialized);
        Assert.False(surface.IsFilled);

        orvanePrivacy.SetConsent(orvanePrivacy.TOPIC_BASIC, false);
        f.Fw.Tick(2);
        Assert.True(f.Manager.IsReady());
        Assert.True(surface.IsFilled);
        Assert.NotNull(surface.Display!.GetComponent<InPlayGazeTarget>());
    }

    [Fact]
    public void A_user_who_does_not_qualify_for_consent_gets_the_SDK_at_once()
    {
        using var f = new InPlayFixture(InPlayFixture.NOT_QUALIFIED);
        Assert.True(f.Manager!.IsReady());
        Assert.True(InPlaySdk.IsInitialized);
        // The manager has moved to the persistent scene, so it outlives the start-up scene it was
        // created in.
        Assert.True(f.Manager.GameObject.Scene == f.Host.Runtime.Scenes.Persistent);
    }

    /// <summary>
    /// The surface stands in view for 1.2 seconds, long enough for exactly one paid impression. The
    /// format decides the unit name, the ad format and which configured revenue is sent; the
    /// comparison also fixes the order of the parameters.
    /// </summary>
    [Theory]
    [InlineData(InPlayFormat.Display, 0.0015, "InPlayUnit", "InPlay")]
    [InlineData(InPlayFormat.Audio, 0.002, "AudioAdUnit", "AudioAd")]
    public void A_paid_impression_is_reported_as_ad_impression_with_its_six_parameters(InPlayFormat format, double revenue, string unit, string adFormat)
    {
        using var f = new InPlayFixture(InPlayFixture.NOT_QUALIFIED);
        f.SceneWithSurface(format);
        f.Fw.RunSeconds(1.2);
        var parameters = Assert.Single(f.RevenueEvents);
        Assert.Equal(
            [
                EventParameter.Text("ad_platform", "Gadsme"), EventParameter.Text("ad_source", "Gadsme"),
                EventParameter.Text("ad_unit_name", unit), EventParameter.Text("ad_format", adFormat),
                EventParameter.Text("currency", "USD"), EventParameter.Float("value", revenue),
            ],
            parameters);
    }

    /// <summary>
    /// The impression is counted on the surface, so the missing event comes from the revenue of 0
    /// and not from a surface that was not seen.
    /// </summary>
    [Fact]
    public void An_impression_without_revenue_is_not_reported()
    {
        using var f = new InPlayFixture(InPlayFixture.NOT_QUALIFIED, displayRevenue: 0);
        var surface = f.SceneWithSurface();
        f.Fw.RunSeconds(1.5);
        Assert.True(surface.ImpressionCounted);
        Assert.Empty(f.RevenueEvents);
    }

    /// <summary>
    /// Interactions end up on only when the scene asks for them and VR is off; the third case asks
    /// for them in VR and is refused.
    /// </summary>
    [Theory]
    [InlineData(false, true, true)]
    [InlineData(false, false, false)]
    [InlineData(true, true, false)]
    public void The_scene_binding_switches_interactions_and_uses_the_VR_viewer_camera(bool vr, bool startWithInteractions, bool expected)
    {
        var profile = vr ? """{ "vr": "Cardboard", "flags": ["VR_EMULATOR"], "enableVRAtStart": true }""" : "{}";
        using var f = new InPlayFixture(InPlayFixture.NOT_QUALIFIED, profile);
        Assert.Equal(vr, OrvaneApi.VR!.IsVREnabled());
        // Starts from the opposite of the expected state, so the check passes only if the binding
        // really sets it.
        InPlaySdk.SetInteractionsEnabled(!expected);
        Camera viewerCamera = null!;
        int ready = 0;
        f.SceneWithSurface(more: () =>
        {
            var eye = new GameObject("Viewer");
            // The scene also has an ordinary main camera. The viewer's camera must be chosen over
            // it, even with VR switched off.
            viewerCamera = eye.AddComponent<Camera>();
            eye.AddComponent<UniversalVRViewer>();
            var binding = new GameObject("[in-play-scene]").AddComponent<GadsmeSceneManager>();
            binding.startWithInteractions = startWithInteractions;
            binding.onReady.AddListener(() => ready++);
        });
        f.Fw.Tick(2);
        Assert.Equal(1, ready);
        Assert.Equal(expected, InPlaySdk.InteractionsEnabled);
        Assert.Same(viewerCamera, InPlaySdk.ActiveCamera);
    }

    /// <summary>
    /// A static hook must work without a manager: OnRideStart still writes its log line. The
    /// delayed hook leaves no line even after its second has passed, and the binding never raises
    /// its ready event.
    /// </summary>
    [Fact]
    public void Without_the_manager_the_scene_binding_ends_without_ready_and_the_hooks_only_log()
    {
        using var f = new InPlayFixture(InPlayFixture.NOT_QUALIFIED, manager: false);
        int ready = 0;
        f.Host.Build(() => new GameObject("[in-play-scene]").AddComponent<GadsmeSceneManager>().onReady.AddListener(() => ready++), "Game");
        GadsmeManager.OnRideStart(true);
        GadsmeManager.OnRideIntenseMovementStartInSeconds(1);
        f.Fw.RunSeconds(2);
        Assert.Equal(0, ready);
        Assert.True(f.Fw.Log.Contains("OnRideStart (True)"));
        Assert.False(f.Fw.Log.Contains("OnRideIntenseMovementStart"));
    }

    /// <summary>
    /// The argument tells whether the ride is in VR: false turns interactions on, while true leaves
    /// them off. With a delay of 2 seconds they are still on at 1.9 seconds and off at 2.1.
    /// </summary>
    [Fact]
    public void The_ride_hooks_turn_interactions_on_in_normal_mode_and_off_once_the_ride_moves()
    {
        using var f = new InPlayFixture(InPlayFixture.NOT_QUALIFIED);
        GadsmeManager.OnRideStart(false);
        Assert.True(InPlaySdk.InteractionsEnabled);
        GadsmeManager.OnRideIntenseMovementStart();
        Assert.False(InPlaySdk.InteractionsEnabled);
        Assert.True(f.Fw.IndexOfLog("OnRideStart (False)") < f.Fw.IndexOfLog("OnRideIntenseMovementStart"));

        GadsmeManager.OnRideStart(false);
        GadsmeManager.OnRideIntenseMovementStartInSeconds(2);
        f.Fw.RunSeconds(1.9);
        Assert.True(InPlaySdk.InteractionsEnabled);
        f.Fw.RunSeconds(0.2);
        Assert.False(InPlaySdk.InteractionsEnabled);
        GadsmeManager.OnRideStart(true);
        Assert.False(InPlaySdk.InteractionsEnabled);
    }

    /// <summary>
    /// One tap can reach the surface in two ways, through the SDK's own input and through the
    /// component that treats a tap as gaze. The list must hold the link a single time, so the two
    /// may not both open it.
    /// </summary>
    [Fact]
    public void A_tap_seen_by_the_SDK_and_by_the_tap_as_gaze_component_opens_the_link_once()
    {
        using var f = new InPlayFixture(InPlayFixture.NOT_QUALIFIED);
        var opened = new List<string>();
        // The opener is static and would outlast this test, so the previous one is kept and put
        // back in the finally block even when the assertion fails.
        var previous = Application.UrlOpener;
        Application.UrlOpener = new RecordingOpener(opened);
        try
        {
            f.SceneWithSurface(more: () => new GameObject("Gaze").AddComponent<TouchMouseAsGaze>());
            f.Fw.Tick();
            f.Host.Input.Tap(new Vector2(640, 360));
            f.Fw.Tick(2);
            Assert.Equal(["https://example.org/ruins"], opened);
        }
        finally { Application.UrlOpener = previous; }
    }

    /// <summary>
    /// Notes the address instead of opening it, so the test can count the calls and no browser is
    /// started.
    /// </summary>
    private sealed class RecordingOpener(List<string> opened) : IUrlOpener
    {
        public void Open(string url) => opened.Add(url);
    }
}
