using Engine;
using Orvane;

/// <summary>
/// The phone's back key as the game's screens read it: "Back" pressed in this frame, unless an interstitial is on
/// screen or closed in this frame or the one before. The ad's own screen takes the key to close itself, and the
/// same press must not also step back in the screen under it. Called from <c>Update</c> by the screens that act
/// on Back; each call also notes whether an ad is showing, so the guard holds whichever runs first in a frame.
/// </summary>
public static class BackKey
{
    /// <summary>Frames after the ad's last frame on screen in which Back is still the ad's.</summary>
    private const int AD_GRACE_FRAMES = 1;

    private static int _lastAdFrame = int.MinValue / 2;

    public static bool Pressed()
    {
        int frame = Time.FrameCount;
        if (Ads.isAdInterstitialActive) _lastAdFrame = frame;
        if (!(OrvaneApi.Input?.GetButtonDown(Orvane.UniversalInput.UniversalInput.BACK) ?? false)) return false;
        return frame - _lastAdFrame > AD_GRACE_FRAMES;
    }

    internal static void ResetForTests() => _lastAdFrame = int.MinValue / 2;
}
