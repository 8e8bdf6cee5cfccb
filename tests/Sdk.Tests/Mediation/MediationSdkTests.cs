/*
 * Tests a mediation SDK for full-screen ads: initialise, load, show, click, close and reward.
 * Start creates the host, subscribes to the events and, unless told otherwise, waits for
 * initialisation. Event handlers turn each callback into a line of text in one list, so a test can
 * check both the content and the order of what happened. The configuration comes from a JSON file
 * in the test's data folder, and the URL opener is swapped for a recorder and restored in Dispose.
 * Calls are followed by ticks or seconds because results arrive on later frames.
 */
using System.Globalization;
using Engine;
using Sdk.Mediation;

namespace Sdk.Tests.Mediation;

public class MediationSdkTests : IDisposable
{
    /// <summary>
    /// The numbers set the timings used below: 0.5 s to initialise, 1.0 s to load "inter", 5 s
    /// before it can be closed and 10 s to earn the reward of "rwd". "empty" has a fill rate of 0,
    /// so its loads fail.
    /// </summary>
    private const string CONFIG = """
        { "network": "HouseAds", "initLatency": 0.5,
          "adUnits": [
            { "id": "inter", "format": "interstitial", "fillRate": 1, "loadLatency": 1.0, "revenue": 0.012, "closeDelay": 5,
              "creatives": [ { "id": "ride", "art": "ruins", "title": "Ride the ruins", "link": "https://example.org/ride" },
                             { "id": "bad", "art": "night", "link": "javascript:alert(1)" } ] },
            { "id": "empty", "format": "interstitial", "fillRate": 0, "loadLatency": 0.5, "creatives": [ { "art": "ruins" } ] },
            { "id": "broken-image", "format": "interstitial", "creatives": [ { "image": "ads/not-an-image.png" } ] },
            { "id": "rwd", "format": "rewarded", "loadLatency": 0.2, "revenue": 0.03, "duration": 10,
              "reward": { "label": "coins", "amount": 500 }, "creatives": [ { "art": "canyon" } ] } ] }
        """;

    private readonly TestData _data = new TestData().With("ads/mediation.json", CONFIG).With("ads/not-an-image.png", "plain text");
    private readonly List<string> _calls = new();
    private readonly List<string> _opened = new();
    private readonly IUrlOpener _previousOpener = Application.UrlOpener;
    private HeadlessHost? _host;

    public MediationSdkTests() => Application.UrlOpener = new RecordingOpener(_opened);

    public void Dispose()
    {
        Application.UrlOpener = _previousOpener;
        _host?.Dispose();
        _data.Dispose();
    }

    private sealed class RecordingOpener(List<string> opened) : IUrlOpener
    {
        public void Open(string url) => opened.Add(url);
    }

    /// <summary>
    /// Handlers are attached before InitializeSdk so that the initialised event is recorded. The
    /// extra tick lets it arrive before the test goes on; otherwise Load could take it for its own
    /// answer.
    /// </summary>
    private HeadlessHost Start(bool initialise = true)
    {
        _host = _data.Host();
        Record(MediationSdk.Interstitial, "inter");
        Record(MediationSdk.Rewarded, "rwd");
        MediationSdk.OnSdkInitializedEvent += c => _calls.Add($"initialised {c.NetworkName} {c.AdUnitCount}");
        if (initialise)
        {
            MediationSdk.SetSdkKey("house-key");
            MediationSdk.InitializeSdk();
            _host.RunUntilOrThrow(() => MediationSdk.IsInitialized, "initialised");
            _host.Tick();
        }
        return _host;
    }

    /// <summary>
    /// The kind prefix shows which set of events fired, apart from the unit named in the arguments.
    /// Revenue is written with the invariant culture so that 0.012 has a point on any machine.
    /// </summary>
    private void Record(AdEvents events, string kind)
    {
        events.OnAdLoadedEvent += (u, i) => _calls.Add($"{kind} loaded {u}");
        events.OnAdLoadFailedEvent += (u, e) => _calls.Add($"{kind} load failed {u} {e.Code}");
        events.OnAdDisplayedEvent += (u, i) => _calls.Add($"{kind} displayed {u}");
        events.OnAdDisplayFailedEvent += (u, e, i) => _calls.Add($"{kind} display failed {u} {e.Code}");
        events.OnAdClickedEvent += (u, i) => _calls.Add($"{kind} clicked {u}");
        events.OnAdHiddenEvent += (u, i) => _calls.Add($"{kind} hidden {u}");
        events.OnAdRevenuePaidEvent += (u, i) => _calls.Add(string.Create(CultureInfo.InvariantCulture, $"{kind} paid {u} {i.NetworkName} {i.AdUnitIdentifier} {i.Revenue}"));
        events.OnAdReceivedRewardEvent += (u, r, i) => _calls.Add($"{kind} reward {u} {r.Label} {r.Amount}");
    }

    /// <summary>
    /// Waits for the next recorded call of any kind. The count is taken after the request, so this
    /// works because answers come on a later tick, and no other event may still be pending when it
    /// is called.
    /// </summary>
    private void Load(string unit, bool rewarded = false)
    {
        if (rewarded) MediationSdk.LoadRewardedAd(unit); else MediationSdk.LoadInterstitial(unit);
        int before = _calls.Count;
        _host!.RunUntilOrThrow(() => _calls.Count > before, "load result of " + unit);
    }

    [Fact]
    public void Initialisation_needs_a_key_and_reports_once_after_the_latency()
    {
        var host = Start(initialise: false);
        MediationSdk.InitializeSdk();
        host.RunSeconds(2);
        Assert.False(MediationSdk.IsInitialized);
        Assert.True(host.Log.Contains("without an SDK key"));

        MediationSdk.SetSdkKey("house-key");
        MediationSdk.InitializeSdk();
        // The second call during the wait must not restart the delay or cause a second event: 0.4
        // s is still too early, 0.6 s is enough, and one line is recorded.
        MediationSdk.InitializeSdk();
        host.RunSeconds(0.4);
        Assert.False(MediationSdk.IsInitialized);
        host.RunSeconds(0.2);
        Assert.True(MediationSdk.IsInitialized);
        Assert.Equal(["initialised HouseAds 4"], _calls);
    }

    [Fact]
    public void A_load_answers_after_the_unit_latency_with_loaded_or_load_failed()
    {
        var host = Start();
        // Calls the SDK directly because Load would run on to the answer and hide the timing. The
        // latency is 1.0 s, so 0.9 s is not ready and 1.1 s is.
        MediationSdk.LoadInterstitial("inter");
        host.RunSeconds(0.9);
        Assert.False(MediationSdk.IsInterstitialReady("inter"));
        host.RunSeconds(0.2);
        Assert.True(MediationSdk.IsInterstitialReady("inter"));
        Assert.False(MediationSdk.IsRewardedAdReady("inter"));

        Load("empty");
        Load("missing");
        // Skip(1) drops the initialised line. A unit without fill answers 204 and an unknown unit
        // answers -5.
        Assert.Equal(["inter loaded inter", "inter load failed empty 204", "inter load failed missing -5"], _calls.Skip(1));
    }

    /// <summary>
    /// The request is still answered by an event, with code -1, so a caller waiting for a result is
    /// not left hanging.
    /// </summary>
    [Fact]
    public void A_load_before_initialisation_fails()
    {
        Start(initialise: false);
        Load("inter");
        Assert.Equal(["inter load failed inter -1"], _calls);
    }

    [Fact]
    public void An_interstitial_shows_until_closed_after_its_countdown()
    {
        var host = Start();
        Load("inter");
        _calls.Clear();

        MediationSdk.ShowInterstitial("inter");
        // Showing uses up the loaded ad at once, before any tick, which is why the second show at
        // the end fails with -23.
        Assert.False(MediationSdk.IsInterstitialReady("inter"));
        host.Tick();
        Assert.Equal(["inter displayed inter", "inter paid inter HouseAds inter 0.012"], _calls);

        var ad = MediationSdk.ShowingAd!;
        Assert.Equal("Close in 5 s", ad.CountdownText);
        host.RunSeconds(3);
        Assert.Equal("Close in 2 s", ad.CountdownText);
        // Closing at 3 s of the 5 s delay is ignored and the same ad stays up. The further 2.1 s
        // pass the limit.
        ad.Close();
        Assert.Same(ad, MediationSdk.ShowingAd);

        host.RunSeconds(2.1);
        Assert.True(ad.CanClose);
        ad.Close();
        host.Tick();
        Assert.Null(MediationSdk.ShowingAd);
        Assert.Equal("inter hidden inter", _calls[^1]);

        MediationSdk.ShowInterstitial("inter");
        host.Tick();
        Assert.Equal("inter display failed inter -23", _calls[^1]);
    }

    [Fact]
    public void A_rewarded_ad_rewards_only_when_watched_to_the_end()
    {
        var host = Start();
        Load("rwd", rewarded: true);
        MediationSdk.ShowRewardedAd("rwd");
        // A rewarded ad may be closed early, here at 4 of 10 s, at the cost of the reward. The
        // prefix "rwd" does not contain the word "reward", so the search finds only reward lines.
        host.RunSeconds(4);
        MediationSdk.ShowingAd!.Close();
        host.Tick();
        Assert.DoesNotContain(_calls, c => c.Contains("reward"));
        Assert.Equal("rwd hidden rwd", _calls[^1]);

        Load("rwd", rewarded: true);
        MediationSdk.ShowRewardedAd("rwd");
        host.RunSeconds(10.1);
        Assert.Equal("Reward earned", MediationSdk.ShowingAd!.CountdownText);
        MediationSdk.ShowingAd!.Close();
        host.Tick();
        // The reward must come before the hidden event, so a game can still treat hidden as the
        // end of the ad.
        Assert.Equal(["rwd reward rwd coins 500", "rwd hidden rwd"], _calls.TakeLast(2));
    }

    [Fact]
    public void A_click_opens_only_web_links()
    {
        var host = Start();
        Load("inter");
        MediationSdk.ShowInterstitial("inter");
        host.Tick();
        MediationSdk.ShowingAd!.Click();
        // The close delay of 5 s has to pass before the ad can go and the next load can bring the
        // second creative.
        host.RunSeconds(5.1);
        MediationSdk.ShowingAd!.Close();
        host.Tick();

        Load("inter");
        MediationSdk.ShowInterstitial("inter");
        host.Tick();
        Assert.Equal("bad", MediationSdk.ShowingAd!.Creative.Id);
        MediationSdk.ShowingAd!.Click();
        host.Tick();

        // Both clicks raise the clicked event, but only the https link reaches the opener.
        Assert.Equal(["https://example.org/ride"], _opened);
        Assert.Equal(2, _calls.Count(c => c.StartsWith("inter clicked", StringComparison.Ordinal)));
    }

    /// <summary>
    /// The unit still loads and shows; the bad picture leads to a log message and a placeholder
    /// image instead of a failed ad.
    /// </summary>
    [Fact]
    public void An_unreadable_creative_image_shows_a_placeholder()
    {
        var host = Start();
        Load("broken-image");
        MediationSdk.ShowInterstitial("broken-image");
        host.Tick();

        var image = MediationSdk.ShowingAd!.Image;
        Assert.Equal(CreativeArt.PLACEHOLDER, image.GetPixel(3, 3));
        Assert.True(host.Log.Contains("cannot be read"));
    }

    /// <summary>
    /// Initialisation still completes in each case, since Start waits for it. The unit is then
    /// unknown and loads answer -5, also when one field is wrong, such as an unsupported format or
    /// a fill rate given as text.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("{ not json")]
    [InlineData("{ \"adUnits\": [ { \"id\": \"inter\", \"format\": \"banner\" } ] }")]
    [InlineData("{ \"adUnits\": [ { \"id\": \"inter\", \"format\": \"interstitial\", \"fillRate\": \"high\" } ] }")]
    public void A_missing_or_malformed_configuration_never_fills(string? config)
    {
        // The file has to be changed before Start, which creates the host and initialises the SDK
        // from it.
        if (config is null) File.Delete(Path.Combine(_data.DataPath, "ads/mediation.json"));
        else _data.With("ads/mediation.json", config);
        var host = Start();

        Load("inter");
        Assert.Equal("inter load failed inter -5", _calls[^1]);
        Assert.Contains(host.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("configuration"));
    }

    [Fact]
    public void The_ad_screen_covers_the_game_and_closes_by_its_control_or_the_back_key()
    {
        var host = Start();
        Load("inter");
        MediationSdk.ShowInterstitial("inter");
        host.Tick();
        var screen = MediationSdk.ShowingAd!.Screen;
        var canvas = screen.GetComponent<Engine.UI.Canvas>()!;
        var close = UiFind.Named<Engine.UI.Button>(screen, "Close");

        Assert.True(canvas.SortingOrder > 30000);
        Assert.True(AudioListener.Pause);
        Assert.Equal("Ad", UiFind.Named<Engine.UI.Text>(screen, "Label").Value);
        // During the countdown the close control is hidden and Escape has no effect, so neither
        // way gets round the delay.
        Assert.False(close.GameObject.ActiveSelf);
        host.Input.PressKey(KeyCode.Escape);
        host.Tick(2);
        Assert.NotNull(MediationSdk.ShowingAd);

        host.RunSeconds(5);
        Assert.True(close.GameObject.ActiveSelf);
        // Both submits happen in the same frame: the link is opened and the ad still closes on the
        // next tick, giving back sound and destroying the screen.
        UiFind.Submit(UiFind.Named<Engine.UI.Button>(screen, "Creative"));
        UiFind.Submit(close);
        host.Tick();
        Assert.Null(MediationSdk.ShowingAd);
        Assert.False(AudioListener.Pause);
        Assert.False(screen.IsAlive());
        Assert.Equal(["https://example.org/ride"], _opened);

        // The rewarded unit has no close delay, so Escape ends it straight away and no reward is
        // paid.
        Load("rwd", rewarded: true);
        MediationSdk.ShowRewardedAd("rwd");
        host.Tick();
        host.Input.PressKey(KeyCode.Escape);
        host.Tick(2);
        Assert.Null(MediationSdk.ShowingAd);
        Assert.DoesNotContain(_calls, c => c.Contains("reward"));
    }

    /// <summary>
    /// The camera's height of 1.6 must be taken over by the panel, which stands more than 1 unit
    /// ahead. Leaving stereo while the ad is up must turn the same canvas back into a flat overlay.
    /// </summary>
    [Fact]
    public void In_stereo_the_ad_stands_as_a_panel_in_front_of_the_player()
    {
        var host = Start();
        var camera = new GameObject("Head") { Tag = GameObject.MAIN_CAMERA_TAG }.AddComponent<Camera>();
        camera.Transform.Position = new System.Numerics.Vector3(0, 1.6f, 0);
        XRSettings.LoadDeviceByName("split");
        host.Tick();
        Load("inter");
        MediationSdk.ShowInterstitial("inter");
        host.Tick();

        var canvas = MediationSdk.ShowingAd!.Screen.GetComponent<Engine.UI.Canvas>()!;
        Assert.Equal(Engine.UI.RenderMode.WorldSpace, canvas.RenderMode);
        Assert.True(canvas.Transform.Position.Z > 1f);
        Assert.Equal(1.6f, canvas.Transform.Position.Y, 3);

        XRSettings.LoadDeviceByName("None");
        host.Tick(2);
        Assert.Equal(Engine.UI.RenderMode.ScreenSpaceOverlay, canvas.RenderMode);
    }

    [Fact]
    public void Keys_cannot_reach_the_game_controls_under_the_ad()
    {
        var host = Start();
        Engine.UI.Button game = null!;
        int gameClicks = 0;
        host.Build(() =>
        {
            var es = new GameObject("EventSystem");
            es.AddComponent<Engine.UI.EventSystem>();
            es.AddComponent<Engine.UI.StandaloneInputModule>();
            var canvas = Sdk.UI.UiKit.CreateCanvas("Menu", 0);
            game = Sdk.UI.UiKit.Button(canvas.Transform, "Play", "Play", Color.White, Color.Black, 20, () => gameClicks++);
        });
        host.Tick();
        // The game's button is selected on purpose: without protection by the ad, Return would
        // submit it.
        Engine.UI.EventSystem.Current!.SetSelectedGameObject(game.GameObject);
        Load("inter");
        MediationSdk.ShowInterstitial("inter");
        host.Tick();

        host.Input.PressKey(KeyCode.Return);
        host.Tick(2);
        Assert.Equal(0, gameClicks);

        host.RunSeconds(5);
        host.Input.PressKey(KeyCode.Return); // the close control has the selection now
        host.Tick(2);
        Assert.Null(MediationSdk.ShowingAd);
        Assert.Equal(0, gameClicks);
        // After closing, the selection returns to the button that had it before the ad, so
        // keyboard players can carry on. The key press that closed the ad must not also click it.
        Assert.Equal(game.GameObject, Engine.UI.EventSystem.Current!.CurrentSelectedGameObject);
    }
}
