using Engine;
using Orvane;
using Orvane.AdsBehaviours;

/// <summary>
/// The game's static ad facade: the ads-removed switch in the preference store and the "select_mode_ads" gate on
/// interstitials. This is the least the game's menus and ride need; the game-side ad helpers replace this file.
/// </summary>
public static class UniversalAds
{
    public const string PREF_ADS_REMOVED = "AdsRemoved";
    public const string VAR_SELECT_MODE_ADS = "select_mode_ads";

    public static bool IsAdsRemoved
    {
        get => Prefs.GetInt(PREF_ADS_REMOVED, 0) == 1;
        set => Prefs.SetInt(PREF_ADS_REMOVED, value ? 1 : 0);
    }

    /// <summary><paramref name="currentMode"/> is not looked at.</summary>
    public static void PrepareExperienceAds(int currentMode)
    {
        if (!IsAdsRemoved) OrvaneApi.Ads?.CacheAd();
    }

    public static void LoadExperienceAd(string levelId, bool useCooldown) => SceneManager.LoadScene(levelId);

    public static void CacheInterstitialAd()
    {
        if (IsAdsRemoved || !InterstitialsWanted()) return;
        OrvaneApi.Ads?.CacheAdWithRetry(-1, 1);
    }

    public static void ShowInterstitialAd()
    {
        if (IsAdsRemoved || !InterstitialsWanted()) return;
        OrvaneApi.Ads?.ShowAd(true);
    }

    /// <summary><paramref name="useCooldown"/> is not looked at.</summary>
    public static bool CanShowInterstitial(bool useCooldown) => !IsAdsRemoved && (OrvaneApi.Ads?.CanShowAd() ?? false);

    private static bool InterstitialsWanted()
        => (OrvaneApi.Settings?.GetVariable(VAR_SELECT_MODE_ADS, "none") ?? "none").Contains("interstitial", StringComparison.Ordinal);
}

/// <summary>Hides or removes the scene's ad objects when ads are removed. Part of the stand-in above.</summary>
public sealed class AdTerminator : Behaviour
{
    public GameObject[] customDisables = [];

    protected override void Awake() => Check();

    public void Check()
    {
        if (!UniversalAds.IsAdsRemoved) return;
        foreach (var billboard in GameObject.FindObjectsOfType<BillboardAd>(includeInactive: true)) billboard.GameObject.SetActive(false);
        foreach (var tile in GameObject.FindObjectsOfType<UITileAd>(includeInactive: true)) Destroy(tile.GameObject);
        foreach (var go in customDisables)
            if (go.IsAlive()) go.SetActive(false);
    }
}
