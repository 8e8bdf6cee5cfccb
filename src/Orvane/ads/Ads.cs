using System.Collections;
using Engine;

namespace Orvane;

/// <summary>
/// The ad manager on "[ads]". This is the least the framework's start-up needs: no ad networks, so the
/// networks count as initialised at once and nothing is ever loading; the start-up interstitial task is
/// queued and ends at once. The full ad manager replaces this file.
/// </summary>
public sealed class Ads : Behaviour
{
    /// <summary>True while a full-screen ad is on screen; set and cleared by the ad providers.</summary>
    public static bool isAdInterstitialActive;

    private BuildProfile? _bp;

    // What the absent ad networks answer; tests of the checks that read them set them.
    internal bool standInHasAd;
    internal bool standInHasRewardedVideo;

    public bool AreAdsInitialized() => true;

    public bool IsLoadingAd() => false;

    public bool HasAd() => standInHasAd;

    public bool HasRewardedVideo() => standInHasRewardedVideo;

    public bool IsAdActive() => isAdInterstitialActive;

    /// <summary>The build profile names a more-games store link.</summary>
    public bool HasGetMoreGames() => !string.IsNullOrEmpty(_bp?.getMoreLink);

    /// <summary>Opens the more-games link in the browser (and reports it); does nothing without a link.</summary>
    public void ShowGetMoreGames()
    {
        if (!HasGetMoreGames()) return;
        OrvaneApi.Analytics?.TrackEvent("orvane.show-gmg");
        Application.OpenURL(_bp!.getMoreLink);
    }

    private void SystemInit(GameObject settingsObject) => _bp = settingsObject.IsAlive() ? settingsObject.GetComponent<Settings>()?.buildProfile : null;

    internal static void ResetForTests() => isAdInterstitialActive = false;

    private void CacheAdStartUp()
        => PQ.AddTask(OrvaneApi.START_INTERSTITIAL_TASK, NoAdToLoad(), PQ.TaskPriority.Low, maxWait: 20);

    private static IEnumerator NoAdToLoad()
    {
        yield break;
    }
}
