using System.Collections;
using Engine;
using Orvane;

/// <summary>
/// The loading screen before the menu: gives an interstitial that is still loading up to six seconds of real time,
/// then opens "MenuScene". Runs each time its object becomes active.
/// </summary>
public class LoadingManager : Behaviour
{
    public const string MENU_SCENE = "MenuScene";
    public const int MAX_WAITS = 5;

    protected override void OnEnable() => StartRoutine(LoadMenu());

    private IEnumerator LoadMenu()
    {
        if (UniversalAds.IsAdsRemoved)
        {
            SceneManager.LoadSceneAsync(MENU_SCENE);
            yield break;
        }
        UniversalAds.CacheInterstitialAd();
        yield return WaitForEndOfFrame.Instance;
        int i = 0;
        while (OrvaneApi.Ads?.IsLoadingAd() ?? false)
        {
            yield return new WaitForSecondsRealtime(1f);
            i++;
            if (i > MAX_WAITS) break;
        }
        SceneManager.LoadSceneAsync(MENU_SCENE);
    }
}
