namespace Orvane.Internal;

/// <summary>A source of promotion entries made on request (native ads), asked before the feed.</summary>
public interface IRealTimeTarvoProvider
{
    void LoadAd(Action<CrossPromoEntry>? succeeded, Action<string>? failed);
}
