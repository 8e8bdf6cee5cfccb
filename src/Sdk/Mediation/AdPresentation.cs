using Engine;

namespace Sdk.Mediation;

/// <summary>
/// The ad on screen, from show to close, timed in real seconds (a paused game does not stop an ad).
/// An interstitial can be closed once its close delay has passed; a rewarded ad can be closed at any time, and
/// grants its reward only when it has run for its whole duration. Game sound is paused while it shows.
/// Its screen (<see cref="AdScreenView"/>) is drawn over everything; the user's close, click and back key arrive here.
/// </summary>
public sealed class AdPresentation
{
    private readonly MediationNetwork _network;
    private readonly AdScreenView _view;
    private readonly AudioPause _audio;

    internal AdPresentation(LoadedAd ad, MediationNetwork network, Behaviour host)
    {
        Ad = ad;
        _network = network;
        Host = host;
        _audio = AudioPause.Begin();
        _view = AdScreenView.Create(this);
    }

    internal LoadedAd Ad { get; }
    /// <summary>The SDK's object that survives scene changes; the ad's screen hangs below it.</summary>
    internal Behaviour Host { get; }
    /// <summary>The root of the ad's screen (for tests and the window host's screenshots).</summary>
    public GameObject Screen => _view.Root;
    public string AdUnitId => Ad.Info.AdUnitIdentifier;
    public AdFormat Format => Ad.Unit.Format;
    public AdInfo Info => Ad.Info;
    public CreativeConfig Creative => Ad.Creative;
    public Texture2D Image => Ad.Image;

    /// <summary>Real seconds since the ad appeared.</summary>
    public float Elapsed { get; private set; }
    public bool IsClosed { get; private set; }
    public bool RewardEarned { get; private set; }

    public bool CanClose => !IsClosed && (Format == AdFormat.Rewarded || Elapsed >= Ad.Unit.CloseDelay);

    /// <summary>Whole seconds left: until the close control appears (interstitial) or until the reward (rewarded); 0 when done.</summary>
    public int SecondsLeft
    {
        get
        {
            float end = Format == AdFormat.Rewarded ? Ad.Unit.Duration : Ad.Unit.CloseDelay;
            return (int)MathF.Ceiling(MathF.Max(0f, end - Elapsed - 1e-4f));
        }
    }

    /// <summary>The text beside the "Ad" label.</summary>
    public string CountdownText => Format == AdFormat.Rewarded
        ? (RewardEarned ? "Reward earned" : $"Reward in {SecondsLeft} s")
        : (CanClose ? "" : $"Close in {SecondsLeft} s");

    internal void Tick(float realSeconds)
    {
        if (IsClosed) return;
        Elapsed += realSeconds;
        if (Format == AdFormat.Rewarded && !RewardEarned && Elapsed >= Ad.Unit.Duration - 1e-4f)
        {
            RewardEarned = true;
            _network.OnRewardEarned(this);
        }
        _view.Refresh();
    }

    /// <summary>The close control, the back key or Cancel; ignored until closing is allowed.</summary>
    public void Close()
    {
        if (!CanClose) return;
        IsClosed = true;
        _view.Dispose();
        _audio.End();
        _network.OnClosed(this);
    }

    /// <summary>A click on the creative: reported, and its link opened when it is an http or https address.</summary>
    public void Click()
    {
        if (IsClosed) return;
        _network.OnClicked(this);
        if (IsWebLink(Creative.Link)) Application.OpenURL(Creative.Link);
        else if (Creative.Link.Length > 0) Log.Warning($"Ad mediation: creative link '{Creative.Link}' is not an http or https address; not opened.");
    }

    internal static bool IsWebLink(string link)
        => Uri.TryCreate(link, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https" && uri.Host.Length > 0;
}
