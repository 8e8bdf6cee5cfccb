/*
 * Runs the checks that depend on the framework's state inside a headless world and compares the
 * state they reach with the one expected. A test creates a FrameworkTestWorld, adds its checks in
 * the world's Build callback, changes the framework's state, ticks the host and reads the check's
 * state. The world must come first, because its constructor resets the process-wide framework
 * state that the tests then set. InitNow is called where a test needs the framework's services or
 * a finished start-up, and some tests tick before it to show what a check reports until then.
 */
using Engine;
using Orvane.Internal;

namespace Orvane.Tests.logic;

/// <summary>The checks whose condition is the framework's state, with both outcomes of each.</summary>
public class FrameworkChecksTests
{
    /// <summary>
    /// Puts the check on its own object with both modes on Continuous, so that a tick after a state
    /// change gives a fresh outcome. The setup runs last and can therefore override either mode, as
    /// the tests with Created and OnlyOnce do.
    /// </summary>
    private static T AddCheck<T>(Action<T>? setup = null) where T : CheckBase, new()
    {
        var check = new GameObject(typeof(T).Name).AddComponent<T>();
        check.checkWhen = CheckBase.CheckWhen.Continuous;
        check.actionWhen = CheckBase.ActionWhen.Continuous;
        setup?.Invoke(check);
        return check;
    }

    /// <summary>
    /// Never yields Unknown, so a comparison with this result also fails when the check was not
    /// evaluated at all.
    /// </summary>
    private static CheckBase.CheckState Outcome(bool value) => value ? CheckBase.CheckState.True : CheckBase.CheckState.False;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Ad_checks_follow_the_ad_manager(bool loaded)
    {
        using var world = new FrameworkTestWorld();
        AdCachedCheck? ad = null;
        RewardedVideoCachedCheck? rewarded = null;
        IsAdActiveCheck? active = null;
        world.Build(() =>
        {
            ad = AddCheck<AdCachedCheck>();
            rewarded = AddCheck<RewardedVideoCachedCheck>();
            active = AddCheck<IsAdActiveCheck>();
        });
        // The ad manager is fetched and given its provider only after initialisation, and the tick
        // comes after all of that, so the evaluation sees the finished set-up.
        world.InitNow();
        var ads = OrvaneApi.Ads!;
        var provider = ads.GameObject.AddComponent<AdProviderBase>();
        provider.hasAd = loaded;
        ads.adProviders = [provider];
        // The same provider serves both lists, so its single hasAd value decides the interstitial
        // and the rewarded outcome alike.
        ads.adProvidersRwdVideo = [provider];
        // This static flag is independent of the providers and has to be set separately for the
        // third check.
        Ads.isAdInterstitialActive = loaded;
        world.Host.Tick(1);

        Assert.Equal(Outcome(loaded), ad!.state);
        Assert.Equal(Outcome(loaded), rewarded!.state);
        Assert.Equal(Outcome(loaded), active!.state);
    }

    [Theory]
    [InlineData("{\"flags\":[\"low_fog\"],\"getMoreLink\":\"https://games.example/more\"}", true)]
    [InlineData("{\"flags\":[\"other\"],\"getMoreLink\":\"\"}", false)]
    public void Build_flag_and_more_games_checks_read_the_build_profile(string profile, bool expected)
    {
        // The profile goes through the constructor because it is written to disk there, before the
        // host starts. InitNow is not called: one tick is enough for both checks to reach an
        // outcome.
        using var world = new FrameworkTestWorld(profile);
        BuildFlagCheck? flag = null;
        GetMoreGamesCheck? moreGames = null;
        world.Build(() =>
        {
            flag = AddCheck<BuildFlagCheck>(c => c.buildFlagName = "low_fog");
            moreGames = AddCheck<GetMoreGamesCheck>();
        });
        world.Host.Tick(1);

        Assert.Equal(Outcome(expected), flag!.state);
        Assert.Equal(Outcome(expected), moreGames!.state);
    }

    [Fact]
    public void The_first_session_check_waits_for_the_framework_then_tells_the_first_from_the_next()
    {
        // Both worlds share this folder, so what the first session stores is there for the second.
        // A world deletes only a user folder it chose itself, which leaves this one to the finally
        // block.
        var userDir = Path.Combine(Path.GetTempPath(), "orvane-user-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The block disposes the first world before the second is created. Both use the same
            // process-wide state, so they must not overlap.
            using (var first = new FrameworkTestWorld(userDir: userDir))
            {
                IsFirstSessionCheck? created = null, continuous = null;
                first.Build(() =>
                {
                    // This check is evaluated at creation, before the framework is ready. It stays
                    // Unknown and ends up disabled, while the continuous one recovers after
                    // InitNow.
                    created = AddCheck<IsFirstSessionCheck>(c => c.checkWhen = CheckBase.CheckWhen.Created);
                    continuous = AddCheck<IsFirstSessionCheck>();
                });
                Assert.Equal(CheckBase.CheckState.Unknown, created!.state);
                first.Host.Tick(1);
                Assert.Equal(CheckBase.CheckState.Unknown, continuous!.state);

                first.InitNow();
                first.Host.Tick(1);
                Assert.Equal(CheckBase.CheckState.True, continuous.state);
                Assert.Equal(CheckBase.CheckState.Unknown, created.state);
                Assert.False(created.Enabled, "created is disabled");
            }
            // Disposed at the end of the try block, so the host is shut down before the finally
            // block deletes its folder.
            using var second = new FrameworkTestWorld(userDir: userDir);
            IsFirstSessionCheck? check = null;
            second.Build(() => check = AddCheck<IsFirstSessionCheck>());
            second.InitNow();
            second.Host.Tick(1);
            Assert.Equal(CheckBase.CheckState.False, check!.state);
        }
        finally
        {
            FrameworkTestWorld.Delete(userDir);
        }
    }

    [Theory]
    [InlineData("0.9.0", true)]
    [InlineData("1.0.0", false)]
    [InlineData(null, false)]
    public void The_update_session_check_is_true_after_a_version_change(string? lastVersion, bool expected)
    {
        using var world = new FrameworkTestWorld();
        // Stored before InitNow, so that initialisation finds it. The world's app version is
        // 1.0.0: a stored 0.9.0 counts as an update, 1.0.0 does not, and null leaves the key
        // unset, which is no update either.
        if (lastVersion is not null) Prefs.SetString(OrvaneApi.PREF_LAST_VERSION, lastVersion);
        IsUpdateSessionCheck? check = null;
        world.Build(() => check = AddCheck<IsUpdateSessionCheck>());
        world.Host.Tick(1);
        // Without initialisation the check reports Unknown rather than False, even after a tick.
        Assert.Equal(CheckBase.CheckState.Unknown, check!.state);
        world.InitNow();
        world.Host.Tick(1);
        Assert.Equal(Outcome(expected), check.state);
    }

    [Fact]
    public void The_start_message_check_turns_true_once_the_message_was_shown()
    {
        using var world = new FrameworkTestWorld();
        DidShowStartMessageCheck? check = null;
        world.Build(() => check = AddCheck<DidShowStartMessageCheck>());
        world.Host.Tick(1);
        // Unlike the session checks, this one has a definite outcome before initialisation.
        Assert.Equal(CheckBase.CheckState.False, check!.state);
        // The method is reached by its name, so the compiler does not notice when it is renamed.
        world.Framework.SendMessage("_ShowStartMessage");
        world.Host.Tick(1);
        Assert.Equal(CheckBase.CheckState.True, check.state);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void Play_service_checks_follow_the_service(bool available, bool signedIn)
    {
        using var world = new FrameworkTestWorld();
        PlayServiceAvailableCheck? availableCheck = null;
        PlayServiceSignedInCheck? signedInCheck = null;
        world.Build(() =>
        {
            availableCheck = AddCheck<PlayServiceAvailableCheck>();
            signedInCheck = AddCheck<PlayServiceSignedInCheck>();
        });
        world.InitNow();
        OrvaneApi.Play!.isServiceAvailable = available;
        // Without this provider the signed-in check is expected to be False. The rows set the two
        // conditions to opposite values, so neither check can pass by reading the other's state.
        if (signedIn) OrvaneApi.Play.SetProvider(new SignedInProvider());
        world.Host.Tick(1);

        Assert.Equal(Outcome(available), availableCheck!.state);
        Assert.Equal(Outcome(signedIn), signedInCheck!.state);
    }

    /// <summary>
    /// Answers only the question the signed-in check depends on, and does nothing for the other
    /// calls.
    /// </summary>
    private sealed class SignedInProvider : IPlayService
    {
        /// <summary>
        /// The empty accessors accept a subscription and drop it, so these events never fire.
        /// </summary>
        public event Action<bool>? OnSignIn { add { } remove { } }
        public event Action<bool>? OnPostScore { add { } remove { } }
        public event Action<bool>? OnUnlockAchievement { add { } remove { } }
        public void Initialize(Play play) { }
        public void SignIn() { }
        public bool IsSignedIn() => true;
        public void ShowLeaderboadUI(string leaderboard) { }
        public void ShowLeaderboadsUI() { }
        public void PostScore(string leaderboard, long score) { }
        public void UnlockAchievement(string achievement) { }
        public void ShowAchievementsUI() { }
    }

    /// <summary>
    /// With the TV flag set, the device alone decides: no TV gives False even though the Android
    /// flag is true (second row). With the TV flag off, the outcome equals the Android flag.
    /// </summary>
    [Theory]
    [InlineData(true, true, true, true)]
    [InlineData(false, true, true, false)]
    [InlineData(true, false, true, true)]
    [InlineData(false, false, true, true)]
    [InlineData(false, false, false, false)]
    public void The_platform_check_asks_for_a_TV_or_for_the_Android_flag(bool onTv, bool androidTvFlag, bool androidFlag, bool expected)
    {
        using var world = new FrameworkTestWorld();
        // Replaces the query for the device's mode, so the test can play a TV or a normal device
        // on any machine.
        AndroidPlatform.CurrentModeType = () => onTv ? AndroidPlatform.UI_MODE_TYPE_TELEVISION : AndroidPlatform.UI_MODE_TYPE_NORMAL;
        PlatformCheck? check = null;
        world.Build(() => check = AddCheck<PlatformCheck>(c => { c.AndroidTV = androidTvFlag; c.Android = androidFlag; }));
        world.Host.Tick(1);
        Assert.Equal(Outcome(expected), check!.state);
    }

    [Fact]
    public void The_quit_action_asks_the_framework_to_quit()
    {
        using var world = new FrameworkTestWorld();
        // With AndroidTV off the outcome follows the Android flag, which keeps its default here
        // and must give True for the quit action to run.
        world.Build(() => AddCheck<PlatformCheck>(c => { c.AndroidTV = false; c.whenTrue = CheckBase.ActivationType.Quit; c.actionWhen = CheckBase.ActionWhen.OnlyOnce; }));
        world.Host.Tick(1);
        Assert.True(world.Host.Runtime.QuitRequested);
    }
}
