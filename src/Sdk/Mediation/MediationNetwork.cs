/*
 * Keeps the load and show state of each ad unit and raises the ad events. Initialize reads the
 * configuration and must finish before Load does any work; a load that fills makes the unit ready,
 * and Show turns its ad into the single AdPresentation held in Showing. The presentation reports
 * back through OnClicked, OnRewardEarned and OnClosed, the last of which frees the unit for
 * another load. MediationRunner hosts the timed routines and ticks the presentation every frame.
 * Refusals and show events go through Post, while the routines raise theirs directly.
 */
using System.Collections;
using Engine;

namespace Sdk.Mediation;

/// <summary>The mediation SDK's state for one engine runtime; reached through <see cref="MediationSdk"/>.</summary>
internal sealed class MediationNetwork
{
    /// <summary>
    /// A unit goes Idle, Loading, Ready, Showing and back to Idle; a failed load returns from
    /// Loading to Idle.
    /// </summary>
    private enum UnitStatus { Idle, Loading, Ready, Showing }

    private sealed class UnitState
    {
        public UnitStatus Status;
        /// <summary>
        /// Set just before the status becomes Ready and cleared by Show, so it is non-null while
        /// the unit is Ready. IsReady and Show rely on that.
        /// </summary>
        public LoadedAd? Ad;
        /// <summary>
        /// Kept between loads so that successive fills rotate through the creatives; a load without
        /// a fill does not advance it.
        /// </summary>
        public int NextCreative;
    }

    /// <summary>
    /// Keyed by the id the caller passed, configured or not. Both formats share one entry for the
    /// same id.
    /// </summary>
    private readonly Dictionary<string, UnitState> _units = new(StringComparer.Ordinal);
    private MediationConfig _config = new();
    private MediationRunner? _runner;
    /// <summary>
    /// Covers the start-up wait, when IsInitialized is still false, so a second Initialize cannot
    /// start another routine.
    /// </summary>
    private bool _initializing;

    public MediationNetwork(Runtime runtime) => Runtime = runtime;

    public Runtime Runtime { get; }
    public AdEvents InterstitialEvents { get; } = new();
    public AdEvents RewardedEvents { get; } = new();
    public event Action<SdkConfiguration>? Initialized;

    public string SdkKey { get; set; } = "";
    /// <summary>
    /// Read once, when Initialize loads the configuration; a later change has no effect on this
    /// network.
    /// </summary>
    public string ConfigPath { get; set; } = MediationConfig.DEFAULT_PATH;
    /// <summary>
    /// Drawn from once per load that reaches the fill test with at least one creative, so a seeded
    /// instance gives a repeatable series of fills.
    /// </summary>
    public Random Random { get; set; } = new();
    public bool IsInitialized { get; private set; }
    public bool HasUserConsent { get; private set; }
    public AdPresentation? Showing { get; private set; }

    private AdEvents EventsFor(AdFormat format) => format == AdFormat.Rewarded ? RewardedEvents : InterstitialEvents;

    public void SetHasUserConsent(bool hasConsent)
    {
        HasUserConsent = hasConsent;
        Log.Info($"Ad mediation: user consent {(hasConsent ? "given" : "not given")}.");
    }

    public void Initialize()
    {
        if (IsInitialized || _initializing) return;
        if (string.IsNullOrEmpty(SdkKey))
        {
            Log.Error("Ad mediation: initialise called without an SDK key.");
            return;
        }
        _initializing = true;
        _config = MediationConfig.Load(ConfigPath);
        Runner().StartRoutine(InitializeRoutine());
    }

    private IEnumerator InitializeRoutine()
    {
        yield return new WaitForSecondsRealtime(_config.InitLatency);
        // Both flags change before Initialized is raised, so a handler can call Load straight
        // away.
        _initializing = false;
        IsInitialized = true;
        Log.Info($"Ad mediation: initialised with {_config.Units.Count} ad unit(s) of '{_config.NetworkName}'.");
        // Consent is read after the wait, so a choice made during start-up is included.
        var configuration = new SdkConfiguration(_config.NetworkName, _config.Units.Count, HasUserConsent);
        Initialized?.Invoke(configuration);
    }

    /// <summary>
    /// A null id is looked up as an empty one, since a dictionary rejects null keys. An ad loaded
    /// under the other format counts as not ready.
    /// </summary>
    public bool IsReady(string adUnitId, AdFormat format)
        => _units.TryGetValue(adUnitId ?? "", out var s) && s.Status == UnitStatus.Ready && s.Ad!.Unit.Format == format;

    public void Load(string adUnitId, AdFormat format)
    {
        adUnitId ??= "";
        var events = EventsFor(format);
        if (!IsInitialized)
        {
            Post(() => events.LoadFailed(adUnitId, new AdError(AdError.NOT_INITIALIZED, "The SDK is not initialised.")));
            return;
        }
        var state = StateOf(adUnitId);
        // The call ends without any callback, so a caller whose unit is already Ready gets no
        // second loaded event.
        if (state.Status != UnitStatus.Idle) return; // already loading, loaded or on screen
        // Set before the routine starts, so a repeated Load during the wait stops at the check
        // above.
        state.Status = UnitStatus.Loading;
        Runner().StartRoutine(LoadRoutine(adUnitId, format, state));
    }

    private IEnumerator LoadRoutine(string adUnitId, AdFormat format, UnitState state)
    {
        var events = EventsFor(format);
        // An unknown id is not refused at once: unit stays null, the wait lasts 1 second, and then
        // the load fails.
        _config.Units.TryGetValue(adUnitId, out var unit);
        yield return new WaitForSecondsRealtime(unit?.LoadLatency ?? 1f);
        if (unit is null || unit.Format != format)
        {
            // Idle comes before the event, so a failure handler can call Load again at once.
            state.Status = UnitStatus.Idle;
            Log.Warning($"Ad mediation: no {format.ToString().ToLowerInvariant()} ad unit '{adUnitId}' is configured.");
            events.LoadFailed(adUnitId, new AdError(AdError.UNKNOWN_UNIT, "Unknown ad unit."));
            yield break;
        }
        // NextDouble is at least 0 and below 1, so a rate of 1 fills on each draw and 0 on none.
        // With 0.9, a draw of 0.89 fills and 0.9 does not.
        if (unit.Creatives.Count == 0 || Random.NextDouble() >= unit.FillRate)
        {
            state.Status = UnitStatus.Idle;
            events.LoadFailed(adUnitId, new AdError(AdError.NO_FILL, "No fill."));
            yield break;
        }
        // With three creatives, successive fills take indexes 0, 1, 2 and then 0 again.
        var creative = unit.Creatives[state.NextCreative++ % unit.Creatives.Count];
        // The placement stays empty here because it is only known when Show is called.
        var info = new AdInfo(adUnitId, _config.NetworkName, FormatName(format), unit.Revenue, creative.Id, "");
        state.Ad = new LoadedAd(unit, creative, info, CreativeArt.TextureFor(creative));
        state.Status = UnitStatus.Ready;
        events.Loaded(adUnitId, info);
    }

    public void Show(string adUnitId, AdFormat format, string? placement)
    {
        adUnitId ??= "";
        var events = EventsFor(format);
        // Sent with display failures, where no creative was shown and no revenue earned.
        var blank = new AdInfo(adUnitId, _config.NetworkName, FormatName(format), 0, "", placement ?? "");
        // A unit that is itself on screen is no longer Ready, so showing it again reports
        // NOT_READY. ALREADY_SHOWING is for another unit that is loaded, and that unit keeps its
        // ad for a later Show.
        if (!IsReady(adUnitId, format))
        {
            Post(() => events.DisplayFailed(adUnitId, new AdError(AdError.NOT_READY, "No ad is loaded for this unit."), blank));
            return;
        }
        if (Showing is not null)
        {
            Post(() => events.DisplayFailed(adUnitId, new AdError(AdError.ALREADY_SHOWING, "Another ad is on screen."), blank));
            return;
        }
        var state = _units[adUnitId];
        // Copies the ad with the placement filled in, so the later events of this showing carry
        // it.
        var ad = state.Ad! with { Info = state.Ad!.Info with { Placement = placement ?? "" } };
        state.Status = UnitStatus.Showing;
        state.Ad = null;
        var runner = Runner();
        Showing = new AdPresentation(ad, this, runner);
        runner.Watch(Showing);
        // One posted callback raises both events, which fixes their order: displayed, then revenue
        // paid.
        Post(() =>
        {
            events.Displayed(adUnitId, ad.Info);
            events.RevenuePaid(adUnitId, ad.Info);
        });
    }

    // ---- Called by the presentation ----

    internal void OnClicked(AdPresentation ad) => Post(() => EventsFor(ad.Format).Clicked(ad.AdUnitId, ad.Info));

    internal void OnRewardEarned(AdPresentation ad)
    {
        var reward = new AdReward(ad.Ad.Unit.RewardLabel, ad.Ad.Unit.RewardAmount);
        Post(() => EventsFor(ad.Format).ReceivedReward(ad.AdUnitId, reward, ad.Info));
    }

    internal void OnClosed(AdPresentation ad)
    {
        // Ignores a presentation that is not the current one, so a repeated close raises Hidden
        // only once.
        if (Showing != ad) return;
        Showing = null;
        // The unit is Idle and Showing is empty before Hidden is posted, so its handler can load
        // or show the next ad.
        StateOf(ad.AdUnitId).Status = UnitStatus.Idle;
        Post(() => EventsFor(ad.Format).Hidden(ad.AdUnitId, ad.Info));
    }

    private UnitState StateOf(string adUnitId)
    {
        if (!_units.TryGetValue(adUnitId, out var s)) _units[adUnitId] = s = new UnitState();
        return s;
    }

    private void Post(Action callback) => Runtime.Post(callback);

    /// <summary>
    /// Made on first use, and made again if the runner or its object has been destroyed.
    /// </summary>
    private MediationRunner Runner()
    {
        if (_runner.IsAlive() && _runner!.GameObject.IsAlive()) return _runner;
        var go = new GameObject("[mediation]");
        EngineObject.DontDestroyOnLoad(go);
        _runner = go.AddComponent<MediationRunner>();
        return _runner;
    }

    private static string FormatName(AdFormat format) => format == AdFormat.Rewarded ? "REWARDED" : "INTER";
}

/// <summary>An ad that finished loading: the unit, the creative picked for it, its info and its picture.</summary>
internal sealed record LoadedAd(AdUnitConfig Unit, CreativeConfig Creative, AdInfo Info, Texture2D Image);

/// <summary>
/// Runs the SDK's timers and the ad on screen (the back key closes it once that is allowed); lives on a hidden object
/// that survives scene changes.
/// </summary>
internal sealed class MediationRunner : Behaviour
{
    private AdPresentation? _watched;

    /// <summary>
    /// Show calls this only after finding Showing empty, so a presentation replaced here has
    /// already been closed.
    /// </summary>
    public void Watch(AdPresentation ad) => _watched = ad;

    protected override void Update()
    {
        if (_watched is null) return;
        // Close comes before Tick and the IsClosed test last, so an ad closed by either is dropped
        // in the same frame.
        if (Input.GetButtonDown("Cancel")) _watched.Close();
        _watched.Tick(Time.UnscaledDeltaTime);
        if (_watched.IsClosed) _watched = null;
    }
}
