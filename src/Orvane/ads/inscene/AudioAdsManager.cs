using Engine;

namespace Orvane.Internal;

/// <summary>
/// The audio ad manager on "[audioAds]", created by <see cref="Ads"/> on first use. This is the least the ad
/// manager needs: the set-up fields and an ad that is never available. The in-scene ads replace this file.
/// </summary>
public sealed class AudioAdsManager : Behaviour
{
    /// <summary>Where the audio ad's logo is shown (the audio-ad SDK's position values).</summary>
    public enum LogoPosition { TopLeft = 0, TopCenter = 1, TopRight = 2, CenterLeft = 3, Centered = 4, CenterRight = 5, BottomLeft = 6, BottomCenter = 7, BottomRight = 8 }

    public LogoPosition position = LogoPosition.CenterLeft;
    public string? apiKey;
    public string? iosAppId;

    public bool IsAvailable() => false;

    public void ShowAd() { }

    public void CloseAd() { }
}
