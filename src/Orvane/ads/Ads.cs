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
    public bool AreAdsInitialized() => true;

    public bool IsLoadingAd() => false;

    private void SystemInit(GameObject settingsObject) { }

    private void CacheAdStartUp()
        => PQ.AddTask(OrvaneApi.START_INTERSTITIAL_TASK, NoAdToLoad(), PQ.TaskPriority.Low, maxWait: 20);

    private static IEnumerator NoAdToLoad()
    {
        yield break;
    }
}
