/*
 * Measures how long start-up waits for ads and consent, in simulated real time. The constructor
 * hooks two events: OnOverrideOnlineSettings marks the beginning and OnInitComplete the end, and
 * RunStartUp returns the seconds between them. Tests replace StartupGates.Current to decide when
 * networks, ads and consent count as ready, which must happen before start-up reaches the waits.
 * The log then tells whether the first interstitial was asked for.
 */
using Engine;
using Orvane.Internal;
using Orvane.Tests.TestSupport;

namespace Orvane.Tests.Core;

/// <summary>
/// The waits after Init share one budget of maxTimeout (20) one-second steps: at most 21 one-second waits
/// and the 0.8 s pause, counted from Init. The settings' completion comes at the end of Init's frame, so
/// initialisation itself takes the first one-second step.
/// </summary>
public class StartupWaitsTests : IDisposable
{
    private readonly TestData _data = TestData.Default();
    private readonly FrameworkHost _fw;
    /// <summary>
    /// A negative value means that the event has not come yet; the paused-game test waits for it to
    /// change.
    /// </summary>
    private double _initAt = -1;
    private double _completeAt = -1;
    /// <summary>
    /// Stays null until the completion event fires, so both Assert.True and Assert.False fail if it
    /// never does.
    /// </summary>
    private bool? _initDone;

    public StartupWaitsTests()
    {
        _fw = new FrameworkHost(_data);
        // The user has answered the consent question, so the routine goes on to the ad waits.
        Prefs.SetInt("orvane.consent.basic", 1);
        OrvaneApi.OnOverrideOnlineSettings += _ => _initAt = Time.RealTime;
        OrvaneApi.OnInitComplete += done => { _completeAt = Time.RealTime; _initDone = done; };
    }

    public void Dispose()
    {
        _fw.Dispose();
        _data.Dispose();
    }

    private double RunStartUp(Action<OrvaneApi>? configure = null)
    {
        _fw.Start(configure);
        _fw.RunStartUp();
        return _completeAt - _initAt;
    }

    /// <summary>
    /// Searches the log anew on each read, so it means something only after start-up has run.
    /// </summary>
    private bool SentCacheAdStartUp => _fw.Log.Contains("tq: start ExecuteTask (lfx.ad.interstitial)");

    [Fact]
    public void Ready_ads_and_no_consent_question_end_the_waits_after_one_step_and_the_pause()
    {
        var took = RunStartUp();
        // One step of 1 s and the pause of 0.8 s make 1.8 s; the rest of the range is slack for
        // frames.
        Assert.InRange(took, 1.8, 2.1);
        Assert.True(_initDone);
        Assert.True(SentCacheAdStartUp);
    }

    [Fact]
    public void Ad_networks_that_never_initialise_use_up_the_budget_and_the_first_ad_is_still_asked_for()
    {
        StartupGates.Current = new StartupGates { AdsInitialized = _ => false };
        var took = RunStartUp();
        // The full budget is 21 steps of 1 s plus 0.8 s, which makes 21.8 s.
        Assert.InRange(took, 21.8, 22.0);
        Assert.True(SentCacheAdStartUp);
    }

    [Fact]
    public void The_ad_network_wait_and_the_first_ad_wait_share_one_budget()
    {
        // Zero means that the time is not set yet, and the gate checks for it so that the networks
        // do not count as ready before initialisation begins.
        double readyAt = 0;
        StartupGates.Current = new StartupGates
        {
            AdsInitialized = _ => readyAt > 0 && Time.RealTime >= readyAt,
            AdLoading = _ => true,
        };
        OrvaneApi.OnOverrideOnlineSettings += _ => readyAt = Time.RealTime + 5;
        var took = RunStartUp();
        // The networks are ready after 5 s and the ad never stops loading. Separate budgets would
        // add up to more, but the total stays at 21.8 s.
        Assert.InRange(took, 21.8, 22.0);
    }

    [Fact]
    public void An_initialisation_that_never_finishes_ends_the_routine_with_init_done_false()
    {
        _fw.Analytics.FetchLater = true; // the settings' completion waits for the remote fetch
        var took = RunStartUp(api => api.startScene = "");
        Assert.InRange(took, 21.8, 22.0);
        // Completion is still reported when the budget runs out, with false as its argument.
        Assert.False(_initDone);
        Assert.False(SentCacheAdStartUp);
        Assert.DoesNotContain("[orvane] init done", _fw.Log.Messages);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void A_pending_consent_question_or_a_stored_consent_string_skips_the_ad_waits(bool consentPending, bool consentString)
    {
        // The networks are never ready here, so entering the ad waits would take 21.8 s. Finishing
        // in about 1.8 s shows that either consent gate alone skips them.
        StartupGates.Current = new StartupGates
        {
            ConsentPending = () => consentPending,
            HasConsentString = () => consentString,
            AdsInitialized = _ => false,
        };
        var took = RunStartUp();
        Assert.InRange(took, 1.8, 2.1);
        Assert.False(SentCacheAdStartUp);
    }

    [Fact]
    public void Without_cacheAd_the_routine_finishes_once_the_ad_networks_are_ready()
    {
        double readyAt = 0;
        StartupGates.Current = new StartupGates { AdsInitialized = _ => readyAt > 0 && Time.RealTime >= readyAt, AdLoading = _ => true };
        // The networks are polled after the first step and the pause, at about 1.8, 2.8, 3.8 and
        // 4.8 s. Being ready at 4.5 s is therefore noticed at 4.8 s.
        OrvaneApi.OnOverrideOnlineSettings += _ => readyAt = Time.RealTime + 4.5;
        var took = RunStartUp(api => api.cacheAd = false);
        Assert.InRange(took, 4.8, 5.1);
        Assert.False(SentCacheAdStartUp);
    }

    [Fact]
    public void The_budget_counts_real_time_so_a_paused_game_does_not_stretch_it()
    {
        StartupGates.Current = new StartupGates { AdsInitialized = _ => false };
        _fw.Start();
        _fw.RunUntil(() => _initAt >= 0, 600);
        // Time is stopped only once initialisation has begun, so the waits run wholly at scale 0;
        // waits in scaled time would never end.
        Time.TimeScale = 0;
        _fw.RunStartUp();
        Assert.InRange(_completeAt - _initAt, 21.8, 22.0);
    }
}
