using Engine;

namespace Orvane.AdsAPI;

public enum LayoutAdType { CornerAd = 100 }

public enum AdState { Unavailable = 0, NoAd = 10, Loading = 20, AdReady = 30 }

/// <summary>The same values as <see cref="PrepareExperienceAdMode"/>.</summary>
public enum AdDisplayMode { Current = 0, Normal = 1, VR = 2 }

/// <summary>
/// The framework's static ad API for scene code: the layout (corner) ad, and a thin interstitial and scene-ad façade
/// over the ad manager. No layout-ad network is connected, so after the first preload the one corner-ad state of the
/// process stays <see cref="AdState.Loading"/>; the <c>type</c> arguments are not looked at. Main thread only.
/// </summary>
public static class orvaneAds
{
    /// <summary>The one shared state of the corner layout ad.</summary>
    public static AdState _cornerAdState = AdState.NoAd;

    public static void PreloadLayoutAd(LayoutAdType type) => _cornerAdState = AdState.Loading;

    public static AdState GetLayoutAdState(LayoutAdType type) => _cornerAdState;

    /// <summary>Does nothing: no layout-ad network is connected.</summary>
    public static void ShowLayoutAd(LayoutAdType type) { }

    /// <summary>Does nothing: no layout-ad network is connected.</summary>
    public static void CloseLayoutAd(LayoutAdType type) { }

    public static void PreloadInterstitial() => OrvaneApi.Ads?.CacheAd();

    public static void ShowInterstitial(bool useCooldown) => OrvaneApi.Ads?.ShowAd(useCooldown);

    /// <summary>Loading while any provider loads (even if another holds an ad), else ready or none; never unavailable.</summary>
    public static AdState GetInterstitialState()
    {
        var ads = OrvaneApi.Ads;
        if (ads is null) return AdState.NoAd;
        if (ads.IsLoadingAd()) return AdState.Loading;
        return ads.HasAd() ? AdState.AdReady : AdState.NoAd;
    }

    public static float GetInterstitialCooldown() => OrvaneApi.Ads?.GetRemainingCooldown() ?? 0f;

    public static void PreloadSceneAd(AdDisplayMode adDisplay) => OrvaneApi.Ads?.PrepareExperienceAd((PrepareExperienceAdMode)(int)adDisplay);

    /// <summary>Goes to <paramref name="nextScene"/>, through an experience ad when the ad manager allows one.</summary>
    public static void ShowSceneAd(string nextScene, bool useCooldown)
    {
        var ads = OrvaneApi.Ads;
        // Without an ad manager there is no ad to show, but the player must still get to the scene.
        if (ads is null) SceneManager.LoadSceneAsync(nextScene);
        else ads.LoadExperienceAdAsync(nextScene, useCooldown);
    }

    internal static void ResetForTests() => _cornerAdState = AdState.NoAd;
}
