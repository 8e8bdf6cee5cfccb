using System.Collections;
using Engine;
using Engine.UI;
using Orvane.AdsAPI;

namespace Orvane.AdsBehaviours;

/// <summary>
/// A layout ad in a screen corner, driven by the one corner-ad state of <see cref="orvaneAds"/>. At start it preloads
/// and shows as its settings say; while the state is loading it waits, checking at the end of each frame. No
/// layout-ad network is connected, so after the first preload the state stays loading and the wait lasts as long as
/// the scene.
/// </summary>
public class CornerAd : Behaviour
{
    public bool loadOnStart = true;
    public bool showOnStart = true;
    public bool closeOnDestroy = true;
    public readonly UIEvent OnLoad = new();
    public readonly UIEvent OnLoadComplete = new();
    public readonly UIEvent OnShow = new();
    public readonly UIEvent OnFail = new();

    private static AdState State => orvaneAds.GetLayoutAdState(LayoutAdType.CornerAd);

    protected override void Start()
    {
        if (loadOnStart)
        {
            var state = State;
            if (state == AdState.AdReady) OnLoadComplete.Invoke();
            else if (state == AdState.NoAd)
            {
                OnLoad.Invoke();
                orvaneAds.PreloadLayoutAd(LayoutAdType.CornerAd);
                StartRoutine(WaitForLoad(showOnStart));
                return;
            }
        }
        if (showOnStart) ShowAd();
    }

    public void ShowAd()
    {
        switch (State)
        {
            case AdState.NoAd:
                OnLoad.Invoke();
                orvaneAds.PreloadLayoutAd(LayoutAdType.CornerAd);
                StartRoutine(WaitForLoad(true));
                break;
            case AdState.Loading:
                StartRoutine(WaitForShow());
                break;
            case AdState.AdReady:
                OnShow.Invoke();
                orvaneAds.ShowLayoutAd(LayoutAdType.CornerAd);
                break;
            case AdState.Unavailable:
                OnFail.Invoke();
                break;
        }
    }

    public void CloseAd() => orvaneAds.CloseLayoutAd(LayoutAdType.CornerAd);

    private IEnumerator WaitForLoad(bool showWhenLoaded)
    {
        while (State == AdState.Loading) yield return WaitForEndOfFrame.Instance;
        if (State == AdState.AdReady)
        {
            OnLoadComplete.Invoke();
            if (showWhenLoaded) OnShow.Invoke();
        }
        else OnFail.Invoke();
    }

    private IEnumerator WaitForShow()
    {
        while (State == AdState.Loading) yield return WaitForEndOfFrame.Instance;
        if (State == AdState.AdReady) OnShow.Invoke();
        else OnFail.Invoke();
    }

    protected override void OnDestroy()
    {
        if (closeOnDestroy) CloseAd();
    }
}
