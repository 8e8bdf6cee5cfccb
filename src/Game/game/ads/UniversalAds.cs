using Engine;
using Orvane;

/// <summary>
/// The game's ad façade over the framework's ad manager: it owns the ads-removed switch ("AdsRemoved" in the
/// preference store; 1 = removed, anything else or nothing = not) and lets interstitials through only when the settings
/// variable "select_mode_ads" contains "interstitial". Called by the menu, the loading screen, the ride and the runner.
/// </summary>
public static class UniversalAds
{
    public const string PREF_ADS_REMOVED = "AdsRemoved";
    public const string VAR_SELECT_MODE_ADS = "select_mode_ads";

    public static bool IsAdsRemoved
    {
        get => Prefs.GetInt(PREF_ADS_REMOVED, 0) == 1;
        set
        {
            Prefs.SetInt(PREF_ADS_REMOVED, value ? 1 : 0);
            Prefs.Save();
        }
    }

    /// <summary>Gets an interstitial ready for the next experience ad; <paramref name="currentMode"/> is not looked at.</summary>
    public static void PrepareExperienceAds(int currentMode)
    {
        if (!IsAdsRemoved) OrvaneApi.Ads?.CacheAd();
    }

    /// <summary>Loads <paramref name="levelId"/> at once: no experience ad is shown on this path.</summary>
    public static void LoadExperienceAd(string levelId, bool useCooldown) => SceneManager.LoadScene(levelId);

    /// <summary>Asks for an interstitial once a second, without a limit, until one is loaded or loading.</summary>
    public static void CacheInterstitialAd()
    {
        if (!IsAdsRemoved && InterstitialsSelected()) OrvaneApi.Ads?.CacheAdWithRetry(-1, 1);
    }

    public static void ShowInterstitialAd()
    {
        if (!IsAdsRemoved && InterstitialsSelected()) OrvaneApi.Ads?.ShowAd(true);
    }

    /// <summary>An interstitial is loaded and no cooldown remains; <paramref name="useCooldown"/> is not looked at.</summary>
    internal static bool CanShowInterstitial(bool useCooldown) => !IsAdsRemoved && (OrvaneApi.Ads?.CanShowAd() ?? false);

    // A substring test, so a list naming several ad kinds counts too.
    private static bool InterstitialsSelected()
        => (OrvaneApi.Settings?.GetVariable(VAR_SELECT_MODE_ADS, "none") ?? "none").Contains("interstitial", StringComparison.Ordinal);
}
