using Orvane.Privacy.API;

namespace Orvane.Internal;

/// <summary>
/// The questions the start-up routine asks of consent and ads before it waits for the ad networks and the
/// first interstitial. They go to the consent store and the ad manager; tests of the start-up waits answer
/// them instead, so that those tests do not depend on how consent and ads work inside.
/// </summary>
internal sealed class StartupGates
{
    public static StartupGates Current { get; set; } = new();

    /// <summary>The user qualifies for consent and has not answered "basic" yet.</summary>
    public Func<bool> ConsentPending { get; init; } = static () => orvanePrivacy.IsUserQualifiedForConsent() && orvanePrivacy.IsConsentEmpty(orvanePrivacy.TOPIC_BASIC);
    /// <summary>A consent string of the consent-management SDK is stored.</summary>
    public Func<bool> HasConsentString { get; init; } = static () => !string.IsNullOrEmpty(orvanePrivacy.GetTcfData());
    public Func<Ads, bool> AdsInitialized { get; init; } = static ads => ads.AreAdsInitialized();
    public Func<Ads, bool> AdLoading { get; init; } = static ads => ads.IsCachingAd();

    public static void ResetForTests() => Current = new StartupGates();
}
