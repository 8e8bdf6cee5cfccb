/*
 * Tests how the audio ad manager decides whether to run, waits for consent, starts the SDK and
 * reports revenue. Fixture starts a framework and adds the SDK's data file. Tests then either let
 * the ad manager create the audio manager from the profile or build one directly with Manager. A
 * mode variable and the API key decide whether it is enabled, consent lets the SDK start, and the
 * host is stepped until the ad unit exists.
 */
using Engine;
using Orvane.Internal;
using Orvane.Privacy.API;
using Sdk.Analytics;
using Sdk.AudioAds;

namespace Orvane.Tests.ads;

public class AudioAdsManagerTests
{
    private const string LIVE_KEY = "7d1e2f3a-4b5c-4d6e-9f80-a1b2c3d4e5f6";
    /// <summary>
    /// Written to the data file as testApiKey. It differs from LIVE_KEY, so a test can tell which
    /// key the manager ended up with.
    /// </summary>
    private const string TEST_KEY = "0b9f6c1e-2d3a-4e5f-8a7b-6c5d4e3f2a1b";

    /// <summary>
    /// The file is written once the framework is already running, so call this before anything
    /// touches audio ads.
    /// </summary>
    private static AdsFixture Fixture(string profileJson = "{}")
    {
        var f = new AdsFixture(profileJson);
        f.Data.Write("ads/audio-ads.json", $$"""
            { "testApiKey": "{{TEST_KEY}}", "initLatency": 0.5, "fillLatency": 1, "adSeconds": 2, "revenue": 5, "currency": "USD" }
            """);
        return f;
    }

    /// <summary>
    /// The component is added and given its key inside one Batch call. Keep the assignments in
    /// there, so that the manager is not processed without its key.
    /// </summary>
    private static AudioAdsManager Manager(string? apiKey)
    {
        var go = new GameObject("[audioAds]");
        AudioAdsManager manager = null!;
        Runtime.Current.Batch(() =>
        {
            manager = go.AddComponent<AudioAdsManager>();
            manager.apiKey = apiKey;
            manager.iosAppId = "com.test.app";
        });
        return manager;
    }

    /// <summary>
    /// With no mode or "live", the key decides. "test" enables audio ads even without a key. "off"
    /// and an unknown value such as "lvie" disable them even with one.
    /// </summary>
    [Theory]
    [InlineData(null, "", false, false)]
    [InlineData(null, LIVE_KEY, true, false)]
    [InlineData("live", LIVE_KEY, true, false)]
    [InlineData("live", "", false, false)]
    [InlineData("test", "", true, true)]
    [InlineData("test", LIVE_KEY, true, true)]
    [InlineData("off", LIVE_KEY, false, false)]
    [InlineData("lvie", LIVE_KEY, false, false)]
    public void The_mode_variable_and_the_key_decide_whether_audio_ads_run(string? mode, string apiKey, bool enabled, bool test)
    {
        using var f = Fixture();
        // A null mode leaves the variable unset, which is a different case from storing an empty
        // value.
        if (mode is not null) Settings.onlineSettings[AudioAdsManager.VAR_MODE] = mode;
        var manager = Manager(apiKey);
        Assert.Equal((enabled, test), (manager.CheckEnabled(), manager.CheckTestMode()));
        f.Host.Tick();
        // Only a manager with audio ads on survives the next scene.
        Assert.Equal(enabled, manager.GameObject.Scene == f.Host.Runtime.Scenes.Persistent);
    }

    [Fact]
    public void After_consent_the_SDK_starts_and_the_logo_unit_reports_its_revenue_through_analytics()
    {
        using var f = Fixture($$"""{ "odeeoApiKey": "{{LIVE_KEY}}", "odeeoPosition": 7 }""");
        Assert.False(f.Ads.IsAudioAdAvailable(), "Ads is not audio ad available");
        var manager = GameObject.Find("[audioAds]")!.GetComponent<AudioAdsManager>()!;
        int initialised = 0;
        manager.onInitialized = () => initialised++;
        // The SDK needs only 0.5 s to start according to the data file, so after 3 s it is the
        // missing consent that keeps it off.
        f.Host.RunSeconds(3);
        Assert.False(AudioAdSdk.IsInitialized, "AudioAdSdk is not initialized");

        orvanePrivacy.SetConsent(orvanePrivacy.TOPIC_BASIC, true);
        // This topic is what turns GdprConsent on. The test-mode test grants only the basic topic,
        // and there the SDK starts with the flag false.
        orvanePrivacy.SetConsent(orvanePrivacy.TOPIC_PERSONALADS, true);
        f.Host.RunUntilOrThrow(() => manager.adUnit is not null, "the ad unit");
        Assert.Equal(1, initialised);
        Assert.True(AudioAdSdk.GdprConsent);
        Assert.False(AudioAdSdk.IsTestMode, "AudioAdSdk is not test mode");
        // The profile's odeeoPosition of 7 arrives here as BottomCenter.
        Assert.Equal((LogoPosition.BottomCenter, 0, 0, 70), (manager.adUnit!.Position, manager.adUnit.XOffset, manager.adUnit.YOffset, manager.adUnit.Size));

        f.Host.RunUntilOrThrow(() => f.Ads.IsAudioAdAvailable(), "an audio ad");
        f.Ads.ShowAudioAd();
        Assert.True(manager.adUnit.IsPlaying, "adUnit is playing");
        var revenue = f.Fw.Analytics.Last("ad_impression");
        // The data file's revenue of 5 is reported as 0.005, a thousandth of it. The list is
        // compared in order, so reordering the parameters fails the test too.
        Assert.Equal(
            [
                EventParameter.Text("ad_platform", "Odeeo"), EventParameter.Text("ad_source", "Odeeo"),
                EventParameter.Text("ad_unit_name", "AudioUnit"), EventParameter.Text("ad_format", "Audio"),
                EventParameter.Text("currency", "USD"), EventParameter.Float("value", 0.005),
            ],
            revenue);
        Assert.Equal("audio", f.Fw.Analytics.Last("ad_value").Single(p => p.Name == "ad_type").TextValue);
        Assert.Equal(("audio_placement", 0.005), (manager.LastImpression.placement, manager.LastImpression.amount));

        f.Ads.CloseAudioAd();
        Assert.False(manager.adUnit.IsPlaying, "adUnit is not playing");
    }

    [Fact]
    public void Test_mode_starts_with_the_test_key_of_the_build_data()
    {
        using var f = Fixture();
        Settings.onlineSettings[AudioAdsManager.VAR_MODE] = "test";
        orvanePrivacy.SetConsent(orvanePrivacy.TOPIC_BASIC, true);
        // The key is left empty so that the value checked below can only have come from the build
        // data.
        var manager = Manager("");
        f.Host.RunUntilOrThrow(() => manager.adUnit is not null, "the ad unit");
        Assert.Equal(TEST_KEY, manager.apiKey);
        Assert.True(AudioAdSdk.IsTestMode, "AudioAdSdk is test mode");
        Assert.False(AudioAdSdk.GdprConsent);
    }

    [Fact]
    public void A_key_the_SDK_refuses_reports_the_start_error_once_and_leaves_no_ad()
    {
        using var f = Fixture("""{ "odeeoApiKey": "key-1" }""");
        orvanePrivacy.SetConsent(orvanePrivacy.TOPIC_BASIC, true);
        Assert.False(f.Ads.IsAudioAdAvailable(), "Ads is not audio ad available");
        f.Host.RunSeconds(3);
        // 3 s is well beyond the 0.5 s start delay, so repeated start attempts would have had time
        // to add a second event.
        Assert.Single(f.Fw.Analytics.Events, e => e.Name == "playon_init_exception");
        Assert.False(f.Ads.IsAudioAdAvailable(), "Ads is not audio ad available");
        // Showing after a failed start must be harmless: it neither throws nor brings the SDK up.
        f.Ads.ShowAudioAd();
        Assert.False(AudioAdSdk.IsInitialized, "AudioAdSdk is not initialized");
    }

    [Fact]
    public void The_application_pause_is_passed_on_to_the_SDK()
    {
        using var f = Fixture();
        var manager = Manager(LIVE_KEY);
        // Lets the new manager run one frame before the pause changes. No consent is given here,
        // so the pause reaches the SDK without the consent that starting it needs.
        f.Host.Tick();
        f.Host.Runtime.SetPaused(true);
        Assert.True(AudioAdSdk.IsPaused, "AudioAdSdk is paused");
        f.Host.Runtime.SetPaused(false);
        Assert.False(AudioAdSdk.IsPaused, "AudioAdSdk is not paused");
        Assert.NotNull(manager);
    }
}
