/*
 * Decouples ad code from a platform implementation: a factory placed in the static
 * MicrosoftAdsBridge hands out IInterstittialAd objects, which expose their state and take
 * handlers keyed by AdCallback.
 */
namespace Orvane.Internal.Windows10;

// The types through which a Windows build would plug in the platform's interstitial video ads.
// Nothing uses them on the other platforms.

public enum InterstitialAdState { NotReady = 0, Ready = 1, Showing = 2, Closed = 3 }

public enum AdType { Video = 0 }

/// <summary>
/// Ready is 0 here but 1 in InterstitialAdState, so the two enums must not be cast into each other.
/// </summary>
public enum AdCallback { Ready = 0, Completed = 1, Error = 2, Cancelled = 3 }

/// <summary>
/// Zero is Unknown and Success is 10, so a default value does not mean success.
/// </summary>
public enum ErrorCode
{
    Unknown = 0,
    NoAdAvailable = 1,
    NetworkConnectionFailure = 2,
    ClientConfiguration = 3,
    ServerSideError = 4,
    InvalidServerResponse = 5,
    Other = 6,
    RefreshNotAllowed = 7,
    CreativeError = 8,
    MraidOperationFailure = 9,
    Success = 10,
    Cancelled = 11,
    FileOperationFailure = 12,
    ParseToBOMFailure = 13,
    ValidationFailure = 14,
}

public class AdErrorEventArgs
{
    public AdErrorEventArgs(ErrorCode code, string message)
    {
        ErrorCode = code;
        ErrorMessage = message;
    }

    public ErrorCode ErrorCode { get; }
    public string ErrorMessage { get; }
}

public interface IInterstittialAd
{
    void AddCallback(AdCallback type, Action<object?> cb);
    void ClearCallback(AdCallback type);
    void RequestAndShow(string appId, string adUnitId);
    void Request(string appId, string adUnitId, AdType type);
    void Show();
    InterstitialAdState State { get; }
}

public interface IInterstitialAdFactory
{
    IInterstittialAd CreateAd();
    /// <summary>
    /// All four parameters share one type, so swapped handlers still compile; cancelled precedes
    /// error here, the reverse of AdCallback's numbering.
    /// </summary>
    IInterstittialAd CreateAd(Action<object?> readyCallback, Action<object?> completedCallback, Action<object?> cancelledCallback, Action<object?> errorCallback);
}

public static class MicrosoftAdsBridge
{
    /// <summary>Set by the Windows side; none elsewhere.</summary>
    public static IInterstitialAdFactory? InterstitialAdFactory { get; set; }

    /// <summary>
    /// The static property outlives a single test, so clearing it keeps one test's factory from
    /// reaching the next.
    /// </summary>
    internal static void ResetForTests() => InterstitialAdFactory = null;
}
