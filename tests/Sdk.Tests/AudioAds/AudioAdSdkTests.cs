/*
 * Plays the audio ad SDK in a headless engine host, moving time forward with RunSeconds and Tick
 * past the latencies set in the test data. Most tests go through StartUnit, which initialises the
 * SDK, waits for it, creates an ad unit and records its events in _calls in the order they fire. A
 * unit then loads an ad, shows it, and closes it when its sound ends or CloseAd is called. The URL
 * opener is static state shared with other code, so it is replaced for the test and put back in
 * Dispose.
 */
using System.Numerics;
using Engine;
using Sdk.AudioAds;

namespace Sdk.Tests.AudioAds;

public class AudioAdSdkTests : IDisposable
{
    private const string TEST_KEY = "0b9f6c1e-2d3a-4e5f-8a7b-6c5d4e3f2a1b";
    private const string LIVE_KEY = "7d1e2f3a-4b5c-4d6e-9f80-a1b2c3d4e5f6";

    /// <summary>
    /// The waits in the tests are chosen around these times: 0.5 s to initialise, 2 s to load an ad
    /// (tests run 2.1) and 3 s of sound (tests run 3.2).
    /// </summary>
    private readonly TestData _data = new TestData().With("ads/audio-ads.json", $$"""
        { "testApiKey": "{{TEST_KEY}}", "initLatency": 0.5, "fillLatency": 2, "adSeconds": 3, "revenue": 5,
          "currency": "USD", "link": "https://example.org/listen" }
        """);
    private readonly List<string> _calls = new();
    private readonly List<string> _opened = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the opener that was set
    /// before the recording one replaces it.
    /// </summary>
    private readonly IUrlOpener _previousOpener = Application.UrlOpener;
    private HeadlessHost? _host;

    public AudioAdSdkTests() => Application.UrlOpener = new RecordingOpener(_opened);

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
    /// Created on first use, so Dispose has to allow for a test that never asked for it.
    /// </summary>
    private HeadlessHost Host => _host ??= _data.Host();

    /// <summary>An initialised SDK and its unit with every listener recorded.</summary>
    private AudioLogoAdUnit StartUnit(string key = LIVE_KEY)
    {
        Host.Build(() => { });
        AudioAdSdk.Initialize(key, "com.test.app");
        // Initialisation ends after its latency, so the host must run before a unit can be
        // created. The listeners are attached before time moves on again, well ahead of the 2 s
        // load, so the first availability event is recorded.
        Host.RunUntilOrThrow(() => AudioAdSdk.IsInitialized, "initialised");
        var unit = AudioAdSdk.CreateAudioLogoAd();
        unit.OnAvailabilityChanged += a => _calls.Add($"available {a}");
        unit.OnShow += () => _calls.Add("shown");
        unit.OnClose += () => _calls.Add("closed");
        unit.OnClick += () => _calls.Add("clicked");
        unit.OnImpression += i => _calls.Add($"impression {i.GetRevenue()} {i.Currency}");
        return unit;
    }

    /// <summary>
    /// The braced form is one that Guid.Parse would accept, yet the SDK refuses it.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("not-a-key")]
    [InlineData("{0b9f6c1e-2d3a-4e5f-8a7b-6c5d4e3f2a1b}")]
    public void A_key_that_is_not_a_GUID_is_an_error(string key)
    {
        Host.Build(() => { });
        Assert.Throws<AudioAdException>(() => AudioAdSdk.Initialize(key, "id"));
        // Two seconds is well past the 0.5 s latency, so the failed call has not left an
        // initialisation running that finishes later.
        Host.RunSeconds(2);
        Assert.False(AudioAdSdk.IsInitialized, "AudioAdSdk is not initialized");
        Assert.Throws<AudioAdException>(() => AudioAdSdk.CreateAudioLogoAd());
    }

    [Fact]
    public void Initialisation_finishes_once_after_the_latency_and_knows_the_test_key()
    {
        Host.Build(() => { });
        Assert.Equal(TEST_KEY, AudioAdSdk.TestApiKey);
        int finished = 0;
        AudioAdSdk.OnInitializationFinished += () => finished++;
        AudioAdSdk.Initialize(TEST_KEY, "com.test.app");
        // The second call comes while the first is still under way and must not raise the finished
        // event again: the count below is 1.
        AudioAdSdk.Initialize(TEST_KEY, "com.test.app");
        // 0.4 s is short of the 0.5 s latency; the next 0.2 s makes 0.6 s and passes it.
        Host.RunSeconds(0.4);
        Assert.False(AudioAdSdk.IsInitialized, "AudioAdSdk is not initialized");
        Host.RunSeconds(0.2);
        Assert.True(AudioAdSdk.IsInitialized, "AudioAdSdk is initialized");
        Assert.True(AudioAdSdk.IsTestMode, "AudioAdSdk is test mode");
        Assert.Equal(1, finished);
    }

    [Fact]
    public void An_ad_becomes_available_plays_its_sound_with_the_logo_and_the_next_one_loads()
    {
        var unit = StartUnit();
        Assert.False(unit.IsAdAvailable(), "unit is not ad available");
        Host.RunSeconds(2.1);
        Assert.True(unit.IsAdAvailable(), "unit is ad available");

        unit.ShowAd();
        Assert.True(unit.IsPlaying, "unit is playing");
        // The sound is played by the logo's parent object, not by the logo itself.
        var sound = unit.Logo!.GameObject.Transform.Parent!.GameObject.GetComponent<AudioSource>()!;
        Assert.True(sound.IsPlaying, "sound is playing");
        Assert.InRange(sound.Clip!.Length, 2.9f, 3.1f);
        // Showing uses up the ad, so availability turns false before "shown" is reported, and the
        // impression with its revenue comes last.
        Assert.Equal(["available True", "available False", "shown", "impression 5 USD"], _calls);

        Host.RunSeconds(3.2);
        Assert.False(unit.IsPlaying, "unit is not playing");
        Assert.Equal("closed", _calls[^1]);
        // The next ad loads without any call from the test.
        Host.RunSeconds(2.1);
        Assert.True(unit.IsAdAvailable(), "unit is ad available");
    }

    [Fact]
    public void Show_without_an_ad_and_close_without_one_do_nothing_and_close_ends_an_ad_early()
    {
        var unit = StartUnit();
        // No time has passed since the unit was created, so no ad is loaded. The call leaves a log
        // message and raises no event.
        unit.ShowAd();
        unit.CloseAd();
        Assert.Empty(_calls);
        Assert.Contains(Host.Log.Messages, m => m.Contains("show called without an ad available", StringComparison.Ordinal));

        Host.RunSeconds(2.1);
        unit.ShowAd();
        // One second into a three second ad, so it is CloseAd that ends it and not the end of the
        // sound.
        Host.RunSeconds(1);
        unit.CloseAd();
        Assert.False(unit.IsPlaying, "unit is not playing");
        Assert.Equal("closed", _calls[^1]);
    }

    [Fact]
    public void A_paused_app_stops_the_ad_and_its_timers()
    {
        var unit = StartUnit();
        AudioAdSdk.OnApplicationPause(true);
        // Five seconds would be enough for the 2 s load, but the load timer stands still during
        // the pause. After resuming, the ad is ready within 2.1 s.
        Host.RunSeconds(5);
        Assert.False(unit.IsAdAvailable(), "unit is not ad available");
        AudioAdSdk.OnApplicationPause(false);
        Host.RunSeconds(2.1);
        unit.ShowAd();

        AudioAdSdk.OnApplicationPause(true);
        // Ten seconds is far longer than the ad, yet it still counts as playing because its time
        // is stopped too. It ends within 3.2 s of resuming.
        Host.RunSeconds(10);
        Assert.True(unit.IsPlaying, "unit is playing");
        AudioAdSdk.OnApplicationPause(false);
        Host.RunSeconds(3.2);
        Assert.False(unit.IsPlaying, "unit is not playing");
    }

    [Fact]
    public void A_new_unit_replaces_the_old_one()
    {
        var first = StartUnit();
        Host.RunSeconds(2.1);
        first.ShowAd();
        // The first unit is in the middle of an ad here. Creating another one stops and releases
        // it, and it gets no new ad afterwards even when the load time has passed.
        var second = AudioAdSdk.CreateAudioLogoAd();
        Assert.True(first.IsReleased, "first is released");
        Assert.False(first.IsPlaying, "first is not playing");
        Assert.Same(second, AudioAdSdk.AdUnit);
        Host.RunSeconds(2.1);
        Assert.False(first.IsAdAvailable(), "first is not ad available");
        Assert.True(second.IsAdAvailable(), "second is ad available");
    }

    /// <summary>
    /// Coordinates are the lower left corner of the logo, with y counted from the bottom, and
    /// offsets are added on either side. TopRight is x = 1280 - 70 + 10 = 1220 and y = 720 - 70 +
    /// 20 = 670; Centered is x = (1280 - 70) / 2 + 10 = 615 and y = (720 - 70) / 2 + 20 = 345.
    /// </summary>
    public static TheoryData<LogoPosition, float, float> Positions => new()
    {
        // Screen 1280 × 720 at 160 dpi (one pixel per dp), logo 70 dp, offsets x +10 and y +20.
        { LogoPosition.TopLeft, 10, 670 },
        { LogoPosition.TopCenter, 615, 670 },
        { LogoPosition.TopRight, 1220, 670 },
        { LogoPosition.CenterLeft, 10, 345 },
        { LogoPosition.Centered, 615, 345 },
        { LogoPosition.CenterRight, 1220, 345 },
        { LogoPosition.BottomLeft, 10, 20 },
        { LogoPosition.BottomCenter, 615, 20 },
        { LogoPosition.BottomRight, 1220, 20 },
    };

    [Theory]
    [MemberData(nameof(Positions))]
    public void The_logo_is_drawn_at_its_position_with_the_offsets_and_size(LogoPosition position, float x, float y)
    {
        Host.Input.ScreenSize(1280, 720, dpi: 160);
        var unit = StartUnit();
        unit.SetLogoPosition(position, 10, 20, 70);
        // The rectangle can be asked for before an ad is shown. The corners checked below belong
        // to the logo as laid out, so the two must agree.
        Assert.Equal(new Rect(x, y, 70, 70), unit.LogoScreenRect());

        Host.RunSeconds(2.1);
        unit.ShowAd();
        var corners = new Vector3[4];
        unit.Logo!.RectTransform.GetWorldCorners(corners);
        // Corner 0 is the lower left and corner 2 lies on the right edge, so their difference in x
        // is the width. Values are compared to two decimals.
        Assert.Equal(x, corners[0].X, 2);
        Assert.Equal(y, corners[0].Y, 2);
        Assert.Equal(70f, corners[2].X - corners[0].X, 2);
    }

    [Fact]
    public void A_click_on_the_logo_is_reported_and_opens_the_link()
    {
        Host.Input.ScreenSize(1280, 720, dpi: 160);
        var unit = StartUnit();
        unit.SetLogoPosition(LogoPosition.CenterLeft, 0, 0, 70);
        Host.RunSeconds(2.1);
        unit.ShowAd();

        // The logo covers x 0 to 70 and y 325 to 395, so this point is at its height but far to
        // its right.
        Host.Input.MouseMove(new Vector2(600, 360));
        Host.Input.MouseButton(0, true);
        Host.Tick();
        // The button is released and a tick run, so that the press on the logo counts as a new
        // one.
        Host.Input.MouseButton(0, false);
        Host.Tick();
        Assert.DoesNotContain("clicked", _calls);

        Host.Input.MouseMove(unit.LogoScreenRect().Center);
        Host.Input.MouseButton(0, true);
        // One tick with the button held is enough for the click to be reported and the link
        // opened; no release is needed.
        Host.Tick();
        Assert.Contains("clicked", _calls);
        Assert.Equal(["https://example.org/listen"], _opened);
    }
}
