namespace Orvane;

/// <summary>A provider for a further network ("vungle"). The ad manager does not create it and it is never available.</summary>
public sealed class VungleProvider : AdProviderBase
{
    public override void Init(Settings sett, bool rewardedGroup, Action<bool> callback) => callback(true);

    public override void CacheAd()
    {
        if (!hasAd && !loadingAd) loadingAd = true;
    }

    public override void ShowAd()
    {
        if (!hasAd) return;
        hasAd = false;
        loadingAd = false;
    }

    public override bool IsAvailable() => false;

    public override string GetName() => "vungle";
}
