/*
 * Tests the ad manager from provider order through loading, cooldowns and rewards to links, audio
 * ads and scene loading. Each test starts a framework through AdsFixture, usually swaps fake
 * providers into the manager's lists, calls the manager and then steps the headless host so that
 * tasks and loads can progress. Results are read from provider call counts, the manager's time
 * fields, log messages and analytics events. Application.UrlOpener is global, so the test that
 * replaces it has to put it back.
 */
using Engine;

namespace Orvane.Tests.ads;

public class AdsProviderOrderTests
{
    /// <summary>
    /// The expected orders fit a rule where a name's slot in the list is its target position, with
    /// blank and unknown names using up slots too. "vungle;max" puts max second and so leaves poki
    /// first, and ";poki" puts poki second. "POKI" shows that case does not matter.
    /// </summary>
    [Theory]
    [InlineData("", "max,poki")]
    [InlineData("poki;max", "poki,max")]
    [InlineData("poki", "poki,max")]
    [InlineData("max;poki", "max,poki")]
    [InlineData("max", "max,poki")]
    [InlineData("vungle;max", "poki,max")]
    [InlineData("POKI", "poki,max")]
    [InlineData("poki;;max;vungle", "poki,max")]
    [InlineData(";poki", "max,poki")]
    public void The_priority_list_orders_the_interstitial_providers_only(string priority, string expected)
    {
        using var f = new AdsFixture($$"""{ "adsPriority": "{{priority}}" }""");

        Assert.Equal(expected, string.Join(",", f.Ads.adProviders.Select(p => p.GetName())));
        Assert.Equal(["max", "poki"], f.Ads.adProvidersRwdVideo.Select(p => p.GetName()));
        // Interstitial and rewarded providers are separate objects, hence four children. They keep
        // the order max, poki in every case, so the priority changes the list and not the
        // hierarchy.
        Assert.Equal(["[max]", "[poki]", "[max]", "[poki]"], f.Ads.Transform.Children.Select(c => c.GameObject.Name));
        Assert.Empty(f.Ads.adProvidersVR);
    }

    [Fact]
    public void Every_provider_that_reported_counts_as_initialised_whatever_it_reported()
    {
        using var f = new AdsFixture();

        Assert.True(f.Ads.AreAdsInitialized(), "Ads are ads initialized");
        Assert.Equal("0;2;2", f.Fw.Log.Messages.Last());
    }
}

public class AdsCachingTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so each one gets its own framework
    /// with empty request times.
    /// </summary>
    private readonly AdsFixture _f = new();

    public void Dispose() => _f.Dispose();

    private Ads Ads => _f.Ads;

    [Fact]
    public void The_walk_tries_available_providers_in_order_until_one_has_an_ad()
    {
        var skipped = _f.Provider("a", p => p.Available = false);
        var empty = _f.Provider("b", p => p.Fills = false);
        var filler = _f.Provider("c");
        var never = _f.Provider("d");
        // One provider per outcome: a is unavailable and must not be asked, b is asked but does
        // not fill, c fills, and d must stay untouched because the walk has ended. That gives the
        // call counts 0, 1, 1, 0.
        Ads.adProviders = [skipped, empty, filler, never];

        Ads.CacheAd();
        _f.Host.RunUntilOrThrow(() => Ads.HasAd(), "an interstitial");

        Assert.Equal([0, 1, 1, 0], Ads.adProviders.Select(p => ((FakeProvider)p).CacheCalls));
        Assert.Equal("c", Ads.GetCachedAdProvider());
        // The next provider is asked only once the one before has finished loading.
        Assert.True(filler.AskedAt >= empty.AskedAt + empty.LoadSeconds, $"the next provider was asked at {filler.AskedAt}, the one before at {empty.AskedAt} for {empty.LoadSeconds} s");
    }

    [Fact]
    public void Requests_are_held_back_for_5_s_while_a_task_waits_and_while_a_provider_loads()
    {
        // A 30 s load outlasts the 6 s this test runs, so the provider is still loading at the
        // last request.
        var slow = _f.Provider("slow", p => { p.LoadSeconds = 30; p.Fills = false; });
        Ads.adProviders = [slow];

        Ads.CacheAd();
        // The manager stamps this field when it accepts a request, so an unchanged value later on
        // shows that the request was held back.
        float first = Ads.last_cache_call_interstitial;
        _f.Host.RunSeconds(3);
        Ads.CacheAd();
        Assert.Equal(first, Ads.last_cache_call_interstitial);

        _f.Host.RunSeconds(3); // 6 s after the first request: the provider is still loading
        Assert.True(slow.IsLoadingAd(), "slow is loading ad");
        Ads.CacheAd();
        Assert.Equal(first, Ads.last_cache_call_interstitial);
        // The task count and the provider count confirm it from the other side: three calls to
        // CacheAd led to one task and one load.
        Assert.Equal(1, _f.TaskStarts("lfx.ad.interstitial"));
        Assert.Equal(1, slow.CacheCalls);
    }

    [Fact]
    public void A_waiting_task_holds_back_a_request_after_the_5_s_guard()
    {
        var p = _f.Provider("p");
        Ads.adProviders = [p];
        // A task that runs for a long time keeps the queue busy, so ours waits up to its 20 s.
        PQ.AddTask("busy", Busy(60), PQ.TaskPriority.High, null, null, -1);
        // Gives the busy task time to start, so that it already occupies the queue when the ad
        // task is added.
        _f.Host.RunSeconds(1);

        Ads.CacheAd();
        float first = Ads.last_cache_call_interstitial;
        // 6 s is past the 5 s guard but short of the task's 20 s, so only the waiting task can be
        // what holds back the next request.
        _f.Host.RunSeconds(6);
        Assert.True(PQ.HasTask(Ads.pq_ad_interstitial), "the queue holds Ads.pq_ad_interstitial");
        Ads.CacheAd();
        Assert.Equal(first, Ads.last_cache_call_interstitial);

        _f.Host.RunSeconds(16); // the task's 20 s are over: it starts although the queue is busy
        Assert.False(PQ.HasTask(Ads.pq_ad_interstitial), "the queue does not hold Ads.pq_ad_interstitial");
        // One load, not two: the request made while the task waited was dropped and not queued
        // behind it.
        Assert.Equal(1, p.CacheCalls);
    }

    /// <summary>
    /// Waits in real time, the clock the ad code is measured by in these tests, and 60 s is longer
    /// than the test's 23 s in total.
    /// </summary>
    private static System.Collections.IEnumerator Busy(float seconds)
    {
        yield return new WaitForSecondsRealtime(seconds);
    }

    [Fact]
    public void Retry_keeps_asking_while_nothing_loads_and_stops_once_an_ad_is_loading()
    {
        // Like a network whose SDK has not started yet: a request loads nothing.
        var p = _f.Provider("p", p => p.Ready = false);
        Ads.adProviders = [p];

        // With -1 the retry has no limit on its number of tries, unlike the 3 in the next test.
        Ads.CacheAdWithRetry(-1, 0);
        _f.Host.RunSeconds(7);
        Assert.Equal(2, p.CacheCalls); // every 0.1 s, but the 5 s guard lets one request through at 0 s and 5 s
        // From here a request starts a load. The guard lets the next one through about 10 s after
        // the first, which makes it the third call.
        p.Ready = true;
        _f.Host.RunUntilOrThrow(() => Ads.HasAd(), "the retried interstitial", 10 * 60);
        Assert.Equal(3, p.CacheCalls);

        // 20 s spans several guard periods, so a retry that was still running would have raised
        // the count.
        _f.Host.RunSeconds(20);
        Assert.Equal(3, p.CacheCalls);
    }

    [Fact]
    public void A_limited_retry_gives_up()
    {
        var p = _f.Provider("p", p => p.Ready = false);
        Ads.adProviders = [p];

        // Three tries 3 s apart fall at 0, 3 and 6 s. The 30 s run leaves ample time for a fourth
        // to show up if the limit failed.
        Ads.CacheAdWithRetry(3, 3);
        _f.Host.RunSeconds(30);

        Assert.Equal(2, p.CacheCalls); // at 0 s and 6 s; the request at 3 s was inside the 5 s guard
    }

    [Fact]
    public void The_start_up_request_looks_only_at_providers_used_for_start_ads()
    {
        var start = _f.Provider("start").Loaded();
        var other = _f.Provider("other", p => p.ForStartAd = false);
        Ads.adProviders = [other, start];
        // Counted as a baseline, since the framework's own start-up may already have started this
        // task.
        int before = _f.TaskStarts("lfx.ad.interstitial");

        // The method is reached by its name as a string, so renaming it breaks this test at run
        // time and not at compile time.
        Ads.GameObject.SendMessage("CacheAdStartUp");
        _f.Host.RunSeconds(2);
        Assert.Equal(before, _f.TaskStarts("lfx.ad.interstitial"));

        // The roles are swapped: now only the provider that is not used for start ads holds an ad.
        // That ad must not satisfy the check, so the start provider has to be asked.
        start.hasAd = false;
        other.hasAd = true;
        Ads.GameObject.SendMessage("CacheAdStartUp");
        _f.Host.RunUntilOrThrow(() => start.HasAd(), "the start ad");
        _f.Host.RunSeconds(0.5);

        Assert.Equal(0, other.CacheCalls);
        // The start-up request leaves the guard's time stamp at 0, so it does not delay a normal
        // request made right after it.
        Assert.Equal(0f, Ads.last_cache_call_interstitial);
        Assert.Contains(_f.Host.Log.Messages, m => m.Contains("================== start cache", StringComparison.Ordinal));
        Assert.Contains(_f.Host.Log.Messages, m => m.Contains("================== cacheAd (called)", StringComparison.Ordinal));
        Assert.Contains(_f.Host.Log.Messages, m => m.Contains("================== cache has ad", StringComparison.Ordinal));
    }

    [Fact]
    public void Rewarded_videos_queue_their_own_task_and_vr_ads_have_nothing_to_load()
    {
        var rewarded = _f.Provider("r");
        Ads.adProvidersRwdVideo = [rewarded];

        Ads.CacheRewardedVideo();
        // Checked before any frame has run, while the task is still waiting in the queue.
        Assert.True(PQ.HasTask(Ads.pq_ad_rewarded), "the queue holds Ads.pq_ad_rewarded");
        _f.Host.RunUntilOrThrow(() => Ads.HasRewardedVideo(), "a rewarded video");
        Assert.True(Ads.CanShowRewardedVideo(), "Ads can show rewarded video");

        // The request time is stamped even though the VR list is empty, but nothing is loaded, and
        // the two show calls below leave lastAdTime at 0.
        Ads.CacheVRAd();
        Assert.True(Ads.last_cache_call_vr > 0, $"last VR cache call at {Ads.last_cache_call_vr}");
        Assert.False(Ads.HasVRAd(), "Ads has no VR ad");
        Assert.False(Ads.CanShowVRAd(), "Ads cannot show VR ad");
        Assert.False(Ads.HasVRAdMonoscopicSupport(), "Ads has no VR ad monoscopic support");
        Ads.ShowVRAd(true);
        Ads.ShowVRAdMonoscopic(false);
        Assert.Equal(0f, Ads.lastAdTime);
    }
}

/// <summary>
/// Covers the waiting time between ads. ShowAd(true) respects the cooldown and ShowAd(false)
/// ignores it, but both need a loaded ad. Remaining times are compared to one decimal because the
/// clock moves in frames.
/// </summary>
public class AdsCooldownTests
{
    private static AdsFixture Start(string profile) => new(profile);

    [Fact]
    public void The_between_ads_cooldown_runs_from_the_show_request()
    {
        using var f = Start("""{ "adCooldownTime": 60 }""");
        var p = f.Provider("p").Loaded();
        f.Ads.adProviders = [p];
        // At 100 s even a 60 s cooldown counted from time 0 is over, so the first show cannot be
        // held back by it.
        f.Host.RunUntil(() => Time.RealTime >= 100f, 100 * 60);

        f.Ads.ShowAd(true);
        Assert.Equal(1, p.ShowCalls);
        float shownAt = f.Ads.lastAdTime;
        f.Host.RunUntil(() => Time.RealTime >= shownAt + 15f, 20 * 60);
        // 15 s after the show, 60 - 15 = 45 s remain.
        Assert.Equal(45f, f.Ads.GetRemainingCooldown(), 1);
        Assert.True(f.Ads.IsWaitingCooldown(), "Ads is waiting cooldown");

        // Showing used up the ad. It is loaded again so that the refusal below can come only from
        // the cooldown.
        p.Loaded();
        Assert.False(f.Ads.CanShowAd(), "Ads cannot show ad");
        f.Ads.ShowAd(true);
        Assert.Equal(1, p.ShowCalls);
        Assert.Contains(f.Host.Log.Messages, m => m.Contains("[orvane] wait ad cooldown", StringComparison.Ordinal));

        f.Ads.ShowAd(false); // shown anyway, and the cooldown starts again
        Assert.Equal(2, p.ShowCalls);
        Assert.Equal(60f, f.Ads.GetRemainingCooldown(), 1);
        f.Host.RunSeconds(60);
        Assert.Equal(0f, f.Ads.GetRemainingCooldown());
    }

    [Fact]
    public void The_start_cooldown_holds_back_even_the_first_ad()
    {
        using var f = Start("""{ "adStartCooldownTime": 30 }""");
        var p = f.Provider("p").Loaded();
        f.Ads.adProviders = [p];

        // The start-up frames have already used some of the 30 s, so the check allows for up to 5
        // s.
        Assert.InRange(f.Ads.GetRemainingCooldown(), 25f, 30f);
        f.Ads.ShowAd(true);
        Assert.Equal(0, p.ShowCalls);
        Assert.Contains(f.Host.Log.Messages, m => m.Contains("[orvane] wait ad cooldown", StringComparison.Ordinal));

        f.Host.RunUntil(() => Time.RealTime > 30f, 40 * 60);
        f.Ads.ShowAd(true);
        Assert.Equal(1, p.ShowCalls);
        Assert.Contains(f.Fw.Analytics.Events, e => e.Name == "orvane_show_ad");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_rewarded_video_shows_during_a_cooldown_and_restarts_it_only_when_set_to(bool gives)
    {
        // The flag is spelled out because a C# bool formats as "True", which is not valid JSON.
        using var f = Start($$"""{ "adCooldownTime": 60, "rewardedGivesCooldown": {{(gives ? "true" : "false")}} }""");
        var inter = f.Provider("i").Loaded();
        var rewarded = f.Provider("r").Loaded();
        f.Ads.adProviders = [inter];
        f.Ads.adProvidersRwdVideo = [rewarded];
        f.Ads.ShowAd(false);
        float interAt = f.Ads.lastAdTime;
        // Moves the clock 10 s past the interstitial, so that the two possible values of
        // lastAdTime differ clearly.
        f.Host.RunSeconds(10);

        f.Ads.ShowRewardedVideo();

        Assert.Equal(1, rewarded.ShowCalls);
        Assert.Equal(gives ? Time.RealTime : interAt, f.Ads.lastAdTime, 3);
        Assert.Contains(f.Fw.Analytics.Events, e => e.Name == "orvane_show_rwd_video");
    }

    [Fact]
    public void Ad_cubes_issue_the_cooldown_and_a_show_without_an_ad_does_nothing()
    {
        using var f = Start("""{ "adCooldownTime": 20 }""");
        // This provider has no ad loaded. Even a show that ignores the cooldown must then leave
        // lastAdTime and the analytics alone.
        f.Ads.adProviders = [f.Provider("p")];

        f.Ads.ShowAd(false);
        Assert.Equal(0f, f.Ads.lastAdTime);
        Assert.DoesNotContain(f.Fw.Analytics.Events, e => e.Name == "orvane_show_ad");

        f.Ads.IssueAdCooldown();
        Assert.Equal(20f, f.Ads.GetRemainingCooldown(), 1);
    }
}

public class AdsRewardTests
{
    [Fact]
    public void RewardUser_reaches_every_subscriber_in_order_and_survives_a_failing_one()
    {
        using var f = new AdsFixture();
        f.Ads.RewardUser(500); // no subscriber: nothing happens

        var got = new List<string>();
        f.Ads.OnReward += a => got.Add("first " + a);
        // Placed between two working subscribers: the third still has to be called, and the
        // exception has to end up in the log and not in the caller.
        f.Ads.OnReward += _ => throw new InvalidOperationException("broken subscriber");
        f.Ads.OnReward += a => got.Add("third " + a);
        f.Ads.RewardUser(250);

        Assert.Equal(["first 250", "third 250"], got);
        Assert.Contains(f.Host.Log.Messages, m => m.Contains("broken subscriber", StringComparison.Ordinal));
    }

    [Fact]
    public void More_games_opens_the_profile_link_and_reports_it()
    {
        var opened = new List<string>();
        // The opener is static and shared by the process, so the finally block restores it even
        // when an assertion fails.
        var previous = Application.UrlOpener;
        Application.UrlOpener = new RecordingOpener(opened);
        try
        {
            using (var f = new AdsFixture("""{ "getMoreLink": "https://example.org/more" }"""))
            {
                Assert.True(f.Ads.HasGetMoreGames(), "Ads has get more games");
                f.Ads.ShowGetMoreGames();
                Assert.Contains(f.Fw.Analytics.Events, e => e.Name == "orvane_show_gmg");
            }
            // The first framework is disposed before this one starts, so the two never overlap.
            // Without a link, the call must neither open nor report anything.
            using (var f = new AdsFixture())
            {
                Assert.False(f.Ads.HasGetMoreGames(), "Ads has no get more games");
                f.Ads.ShowGetMoreGames();
                Assert.DoesNotContain(f.Fw.Analytics.Events, e => e.Name == "orvane_show_gmg");
                Assert.False(f.Ads.IsAudioAdAvailable(), "Ads is not audio ad available");
                Assert.Null(GameObject.Find("[audioAds]"));
            }
            Assert.Equal(["https://example.org/more"], opened);
        }
        finally { Application.UrlOpener = previous; }
    }

    [Fact]
    public void The_audio_ad_manager_is_made_once_from_the_profile()
    {
        using var f = new AdsFixture("""{ "odeeoApiKey": "key-1", "appleAppId": "123456", "bundleIdentifier": "com.x", "odeeoPosition": 7 }""");

        Assert.False(f.Ads.IsAudioAdAvailable(), "Ads is not audio ad available");
        f.Ads.ShowAudioAd();
        var manager = GameObject.Find("[audioAds]")!.GetComponent<Internal.AudioAdsManager>()!;
        Assert.Equal("key-1", manager.apiKey);
        Assert.Equal("123456", manager.iosAppId);
        Assert.Equal(Internal.AudioAdsManager.LogoPosition.BottomCenter, manager.position);
        // Both audio calls above go through the manager, so finding a single component shows that
        // the second call reused it.
        Assert.Single(GameObject.FindObjectsOfType<Internal.AudioAdsManager>());
    }

    [Fact]
    public void Without_experience_ads_the_scene_is_loaded_at_once()
    {
        using var f = new AdsFixture();
        // Registers an empty scene under the name, so that the load has a target. One tick is then
        // enough for it to become active.
        f.Host.Runtime.Scenes.Register("Next", _ => { });

        f.Ads.LoadExperienceAd("Next", true);
        f.Host.Tick();

        Assert.Equal("Next", SceneManager.ActiveSceneName);
        Assert.False(f.Ads.SupportsExperienceAds());
    }

    private sealed class RecordingOpener(List<string> opened) : IUrlOpener
    {
        public void Open(string url) => opened.Add(url);
    }
}
