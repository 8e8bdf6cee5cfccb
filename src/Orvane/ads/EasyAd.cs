using Engine;

namespace Orvane;

/// <summary>
/// A scene component that performs one ad action when it starts and offers every ad action as an operation for the
/// scene's controls. Everything is ignored (not queued) until the framework has finished its initialisation.
/// </summary>
public sealed class EasyAd : Behaviour
{
    public enum AdAction { None = 0, CacheAd = 1, CacheRewardedVideo = 2, ShowAd = 3, ShowRewardedVideoAd = 4, ShowMoreGames = 5 }

    public AdAction actionAtStart = AdAction.None;

    private static Ads? ReadyAds => OrvaneApi.IsInitDone() ? OrvaneApi.Ads : null;

    protected override void Start()
    {
        switch (actionAtStart)
        {
            case AdAction.CacheAd: CacheAd(); break;
            case AdAction.CacheRewardedVideo: CacheRewardedVideo(); break;
            case AdAction.ShowAd: ShowAd(); break;
            case AdAction.ShowRewardedVideoAd: ShowRewardedVideo(); break;
            case AdAction.ShowMoreGames: ShowGetMoreGames(); break;
        }
    }

    public void CacheAd() => ReadyAds?.CacheAd();

    public void CacheRewardedVideo() => ReadyAds?.CacheRewardedVideo();

    public void ShowAd() => ReadyAds?.ShowAd(true);

    public void ShowRewardedVideo() => ReadyAds?.ShowRewardedVideo();

    public void ShowGetMoreGames() => ReadyAds?.ShowGetMoreGames();

    public void CacheVRAd() => ReadyAds?.CacheVRAd();

    /// <summary>In stereo when VR is on; otherwise in a single view when a provider can, else nothing.</summary>
    public void ShowVRAd()
    {
        var ads = ReadyAds;
        if (ads is null) return;
        if (IsVROn()) ads.ShowVRAd(true);
        else if (ads.HasVRAdMonoscopicSupport()) ads.ShowVRAdMonoscopic(true);
    }

    /// <summary>The scene's VR viewer decides; without one, whether the headset display is on.</summary>
    private static bool IsVROn() => UniversalVRViewer.Current is { } viewer ? viewer.IsVREnabled() : XRSettings.Enabled;
}
