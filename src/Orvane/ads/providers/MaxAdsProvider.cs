using System.Collections;
using Engine;
using Orvane.Internal;
using Orvane.Privacy.API;
using Sdk.Analytics;
using Sdk.Mediation;

namespace Orvane;

/// <summary>
/// Interstitials through the ad mediation SDK ("max"). It starts the SDK for both mediation providers: with the
/// profile's SDK key, once a user who qualifies for consent has answered "personalads" (the answer itself is not
/// passed on). Available when the profile names an interstitial ad unit. Its callbacks keep the load state, the
/// full-screen flag of <see cref="Ads"/> and send the revenue event; they arrive on the main thread.
/// </summary>
public sealed class MaxAdsProvider : AdProviderBase
{
    /// <summary>The SDK's configuration, set once it reports that it is initialised.</summary>
    private static SdkConfiguration? _configuration;
    private string _placement = "";

    public static bool IsMaxReady() => _configuration is not null;

    public override void Init(Settings sett, bool rewardedGroup, Action<bool> doneCallback)
    {
        var sdkKey = sett.buildProfile.appLovingSdkKey;
        if (string.IsNullOrEmpty(sdkKey))
        {
            doneCallback(true);
            return;
        }
        var placement = sett.buildProfile.maxPlacementId;
        if (!string.IsNullOrEmpty(placement))
        {
            _placement = placement;
            var events = MediationSdk.Interstitial;
            events.OnAdDisplayedEvent += OnInterstitialDisplayEvent;
            events.OnAdLoadedEvent += OnInterstitialLoadedEvent;
            events.OnAdLoadFailedEvent += OnInterstitialFailedEvent;
            events.OnAdDisplayFailedEvent += InterstitialFailedToDisplayEvent;
            events.OnAdHiddenEvent += OnInterstitialDismissedEvent;
            events.OnAdRevenuePaidEvent += OnInterstitialPaidEvent;
        }
        StartRoutine(InitMaxAfterConsent(sdkKey, doneCallback));
    }

    private IEnumerator InitMaxAfterConsent(string sdkKey, Action<bool> doneCallback)
    {
        if (orvanePrivacy.IsUserQualifiedForConsent())
            while (orvanePrivacy.IsConsentEmpty(orvanePrivacy.TOPIC_PERSONALADS)) yield return null;
        Log.Info("================================= INIT MAX");
        MediationSdk.OnSdkInitializedEvent += configuration =>
        {
            Log.Info("================================= INIT MAX DONE");
            _configuration = configuration;
            doneCallback(true);
        };
        MediationSdk.SetSdkKey(sdkKey);
        MediationSdk.InitializeSdk();
    }

    public override void CacheAd()
    {
        if (!IsMaxReady() || MediationSdk.IsInterstitialReady(_placement)) return;
        MediationSdk.LoadInterstitial(_placement);
        loadingAd = true;
    }

    /// <summary>The SDK's answer; the <c>hasAd</c> field that the callbacks keep is not used here.</summary>
    public override bool HasAd() => IsMaxReady() && MediationSdk.IsInterstitialReady(_placement);

    public override bool IsLoadingAd() => loadingAd;

    public override void ShowAd()
    {
        if (IsMaxReady() && HasAd()) MediationSdk.ShowInterstitial(_placement);
    }

    public override bool IsAvailable() => _placement.Length > 0;

    public override bool UseForStartAd() => true;

    public override string GetName() => "max";

    // ---- SDK callbacks ----

    public void OnInterstitialDisplayEvent(string adUnitId, AdInfo adInfo) => Ads.isAdInterstitialActive = true;

    public void OnInterstitialLoadedEvent(string adUnitId, AdInfo adInfo)
    {
        hasAd = true;
        loadingAd = false;
    }

    public void OnInterstitialFailedEvent(string adUnitId, AdError error)
    {
        hasAd = false;
        loadingAd = false;
    }

    public void InterstitialFailedToDisplayEvent(string adUnitId, AdError error, AdInfo adInfo) => Ads.isAdInterstitialActive = false;

    public void OnInterstitialDismissedEvent(string adUnitId, AdInfo adInfo) => Ads.isAdInterstitialActive = false;

    public void OnInterstitialPaidEvent(string adUnitId, AdInfo adInfo) => SendRevenueEvent(adInfo, "Interstitial");

    /// <summary>"ad_impression" straight to the analytics service: every paid impression the SDK reports, also a late one.</summary>
    internal static void SendRevenueEvent(AdInfo adInfo, string adFormat)
    {
        PlatformServices.Analytics.LogEvent("ad_impression", new[]
        {
            EventParameter.Text("ad_platform", "MAX"),
            EventParameter.Text("ad_source", adInfo.NetworkName),
            EventParameter.Text("ad_unit_name", adInfo.AdUnitIdentifier),
            EventParameter.Text("ad_format", adFormat),
            EventParameter.Text("currency", "USD"),
            EventParameter.Float("value", adInfo.Revenue),
        });
    }

    internal static void ResetForTests() => _configuration = null;
}
