/*
 * Runs the ad manager with the mediation providers against the house-ad SDK, from start-up through
 * loading, showing and closing to the reward. AdsFixture takes the profile JSON and an optional
 * set-up step, and start-up has already run when its constructor returns, so tests can assert at
 * once. The SDK starts only with a key and once consent is answered or does not apply. Many
 * results of a show or a close are seen one frame later, which is why Host.Tick stands between an
 * action and its check.
 */
using Engine;
using Orvane.Privacy.API;
using Sdk.Analytics;
using Sdk.Mediation;

namespace Orvane.Tests.ads;

/// <summary>The mediation providers over the house-ad mediation SDK, inside a started framework.</summary>
public class MediationProviderTests
{
    /// <summary>
    /// The text must keep a single closing brace at its end, because one test adds more settings by
    /// replacing that brace.
    /// </summary>
    private const string BOTH_UNITS = """{ "appLovingSdkKey": "house-key", "maxPlacementId": "inter-unit", "maxRwdPlacementId": "rwd-unit" }""";

    /// <summary>
    /// Stores both answers ahead of start-up. Personal ads are refused with 0, and the SDK still
    /// starts: it waits for an answer, not for a yes.
    /// </summary>
    private static void AnswerConsent(Orvane.Tests.TestSupport.FrameworkHost fw)
    {
        Prefs.SetInt("orvane.consent.basic", 1);
        Prefs.SetInt("orvane.consent.personalads", 0);
    }

    [Fact]
    public void With_consent_answered_the_start_up_waits_for_the_networks_and_a_first_interstitial()
    {
        using var f = new AdsFixture(BOTH_UNITS, AnswerConsent);

        Assert.True(f.Ads.AreAdsInitialized(), "Ads are ads initialized");
        // The log is passed as the failure message, so a failed start shows how far it came.
        Assert.True(f.Ads.HasAd(), string.Join("\n", f.Fw.Log.Messages));
        Assert.Equal("max", f.Ads.GetCachedAdProvider());
        var log = f.Fw.Log.Messages.ToList();
        int initMax = log.IndexOf("================================= INIT MAX");
        int initDone = log.IndexOf("================================= INIT MAX DONE");
        int hasAd = log.IndexOf("================== cache has ad");
        // IndexOf gives -1 for a missing line. The first index is checked against 0 and the others
        // must be larger, so a missing line fails the test just as a wrong order does.
        Assert.True(initMax >= 0 && initMax < initDone && initDone < hasAd, string.Join("\n", log));
    }

    [Fact]
    public void The_mediation_sdk_starts_only_once_personalads_is_answered()
    {
        using var f = new AdsFixture(BOTH_UNITS);

        Assert.False(MediationSdk.IsInitialized, "MediationSdk is not initialized");
        Assert.False(f.Ads.AreAdsInitialized(), "Ads are not ads initialized");
        Assert.DoesNotContain("================================= INIT MAX", f.Fw.Log.Messages);
        // Before the SDK runs, a request loads nothing and the walk ends at once.
        f.Ads.CacheAd();
        f.Host.RunSeconds(1);
        Assert.False(f.Ads.IsLoadingAd(), "Ads is not loading ad");
        Assert.False(f.Ads.HasAd(), "Ads has no ad");

        // A refusal is enough to let the SDK start, as it also counts as an answer.
        orvanePrivacy.SetConsent(orvanePrivacy.TOPIC_PERSONALADS, false);
        f.Host.RunUntilOrThrow(() => MediationSdk.IsInitialized, "the SDK to start", 120);
        f.Host.Tick();
        Assert.True(f.Ads.AreAdsInitialized(), "Ads are ads initialized");
    }

    [Fact]
    public void A_user_who_does_not_qualify_for_consent_is_not_waited_for()
    {
        // The replacement puts a defaultVariables list before the closing brace. It sets
        // orvane_privacy_consent to false, so start-up goes on although no answer is stored.
        using var f = new AdsFixture(BOTH_UNITS.Replace("}", """, "defaultVariables": [ { "name": "orvane_privacy_consent", "value": "false" } ] }"""));

        Assert.True(MediationSdk.IsInitialized, "MediationSdk is initialized");
        Assert.True(f.Ads.HasAd(), "Ads has ad");
    }

    [Fact]
    public void An_interstitial_is_reported_shown_and_paid_and_then_closed()
    {
        using var f = new AdsFixture(BOTH_UNITS, AnswerConsent);
        var events = f.Fw.Analytics.Events;

        f.Ads.ShowAd(true);
        Assert.Equal(["orvane_show_ad", "orvane_ad_impression"], events.Select(e => e.Name).TakeLast(2));
        // The analytics events are sent within ShowAd, but the active flag changes only when the
        // next frame has run.
        Assert.False(Ads.isAdInterstitialActive, "Ads is not ad interstitial active");
        f.Host.Tick();
        Assert.True(Ads.isAdInterstitialActive, "Ads is ad interstitial active");
        Assert.True(f.Ads.IsAdActive(), "Ads is ad active");
        // The shown ad is used up, so the manager holds none until another is loaded.
        Assert.False(f.Ads.HasAd(), "Ads has no ad");

        var revenue = f.Fw.Analytics.Last("ad_impression");
        // The order matters, because the checks below and in other tests read by position: index 3
        // is the format and index 5 the value.
        Assert.Equal(["ad_platform", "ad_source", "ad_unit_name", "ad_format", "currency", "value"], revenue.Select(p => p.Name));
        Assert.Equal(["MAX", "HouseAds", "inter-unit", "Interstitial", "USD"], revenue.Take(5).Select(p => p.TextValue));
        Assert.Equal(0.015, revenue[5].FloatValue, 6);

        // Too early: the ad ignores this call and stays up. The same call after five more seconds
        // closes it.
        MediationSdk.ShowingAd!.Close();
        Assert.NotNull(MediationSdk.ShowingAd); // not before its countdown
        f.Host.RunSeconds(5);
        MediationSdk.ShowingAd!.Close();
        f.Host.Tick();
        Assert.False(Ads.isAdInterstitialActive, "Ads is not ad interstitial active");
    }

    [Fact]
    public void A_rewarded_video_rewards_only_when_watched_to_the_end()
    {
        using var f = new AdsFixture(BOTH_UNITS, AnswerConsent);
        var rewards = new List<int>();
        f.Ads.OnReward += rewards.Add;

        f.Ads.CacheRewardedVideo();
        f.Host.RunUntilOrThrow(() => f.Ads.HasRewardedVideo(), "a rewarded video");
        f.Ads.ShowRewardedVideo();
        // Three seconds are enough for the video to be closed, but not for the reward, so the list
        // stays empty.
        f.Host.RunSeconds(3);
        Assert.True(Ads.isAdInterstitialActive, "Ads is ad interstitial active");
        MediationSdk.ShowingAd!.Close();
        f.Host.Tick();
        Assert.False(Ads.isAdInterstitialActive, "Ads is not ad interstitial active");
        Assert.Empty(rewards);

        f.Host.RunSeconds(5); // past the 5 s guard of the rewarded kind
        f.Ads.CacheRewardedVideo();
        f.Host.RunUntilOrThrow(() => f.Ads.HasRewardedVideo(), "a second rewarded video");
        f.Ads.ShowRewardedVideo();
        // Long enough for the video to reach its end. This time the close pays 250, and that is
        // the only entry in the list, so the first video added nothing later either.
        f.Host.RunSeconds(10.2);
        MediationSdk.ShowingAd!.Close();
        f.Host.Tick();

        Assert.Equal([250], rewards);
        Assert.Equal("Rewarded", f.Fw.Analytics.Last("ad_impression")[3].TextValue);
    }

    [Fact]
    public void Without_an_interstitial_unit_the_sdk_still_starts_for_rewarded_videos()
    {
        using var f = new AdsFixture("""{ "appLovingSdkKey": "house-key", "maxRwdPlacementId": "rwd-unit" }""", AnswerConsent);

        // The interstitial provider has no unit and drops out, but the SDK start must not depend
        // on it, since the rewarded provider uses the same SDK.
        Assert.False(f.Ads.adProviders[0].IsAvailable(), "adProviders[0] is not available");
        Assert.True(MediationSdk.IsInitialized, "MediationSdk is initialized");
        f.Ads.CacheRewardedVideo();
        f.Host.RunUntilOrThrow(() => f.Ads.HasRewardedVideo(), "a rewarded video");
        f.Ads.ShowRewardedVideo();
        f.Host.Tick();
        Assert.True(Ads.isAdInterstitialActive, "Ads is ad interstitial active");
    }

    [Fact]
    public void Without_an_sdk_key_nothing_starts_and_every_provider_reports_done()
    {
        using var f = new AdsFixture("""{ "maxPlacementId": "inter-unit", "maxRwdPlacementId": "rwd-unit" }""", AnswerConsent);

        // Without a key the providers still have to report that they are done, otherwise anything
        // that waits for the ads would never go on.
        Assert.True(f.Ads.AreAdsInitialized(), "Ads are ads initialized");
        Assert.False(MediationSdk.IsInitialized, "MediationSdk is not initialized");
        Assert.False(MaxAdsProvider.IsMaxReady(), "MaxAdsProvider is not max ready");
        Assert.False(f.Ads.adProvidersRwdVideo[0].HasAd(), "adProvidersRwdVideo[0] has no ad");
    }

    [Fact]
    public void A_late_revenue_callback_is_still_reported()
    {
        using var f = new AdsFixture(BOTH_UNITS, AnswerConsent);
        var max = (MaxAdsProvider)f.Ads.adProviders[0];

        // Calls the callback directly with no ad on screen, so the report must be built from the
        // AdInfo alone and not from a current show.
        max.OnInterstitialPaidEvent("inter-unit", new AdInfo("inter-unit", "HouseAds", "INTER", 0.02, "late", ""));

        Assert.Equal(0.02, f.Fw.Analytics.Last("ad_impression")[5].FloatValue, 6);
    }

    /// <summary>
    /// A break without a reward raises no OnReward, and one with a reward raises it once with 500.
    /// </summary>
    [Theory]
    [InlineData(false, new int[0])]
    [InlineData(true, new[] { 500 })]
    public void A_finished_portal_break_gives_the_sound_back_on_the_next_frame(bool withReward, int[] expected)
    {
        using var f = new AdsFixture();
        var rewards = new List<int>();
        f.Ads.OnReward += rewards.Add;
        var portal = f.Ads.adProvidersRwdVideo.OfType<PokiRewardedAdsProvider>().Single();
        // Sets by hand what a running break leaves behind, the active flag on and the sound at 0,
        // because no real break is shown here.
        Ads.isAdInterstitialActive = true;
        AudioListener.Volume = 0f;

        portal.onCommercialBreakComplete(withReward);
        // The flag falls within the callback, but the volume is still 0 at this point and returns
        // to 1 with the next frame.
        Assert.Equal(0f, AudioListener.Volume);
        Assert.False(Ads.isAdInterstitialActive, "Ads is not ad interstitial active");
        f.Host.Tick();

        Assert.Equal(1f, AudioListener.Volume);
        Assert.Equal(expected, rewards);
        Assert.False(portal.IsAvailable(), "portal is not available");
    }
}
