/*
 * Tests the play, notification, analytics and package services against a started framework. The
 * constructor registers the scenes, starts the host and runs the start-up before each test, so the
 * OrvaneApi services are ready for use. Play is tested both with its default provider, which
 * refuses sign-ins, and with ManualProvider, which lets a test decide when a sign-in ends. Timed
 * behaviour is driven by ticking the host instead of waiting.
 */
using Engine;
using Orvane.Internal;
using Orvane.Tests.TestSupport;
using Sdk.Notifications;

namespace Orvane.Tests.Services;

public class PlayServicesTests : IDisposable
{
    /// <summary>
    /// Maps the name "highscores" to a board id, which the pending-action test expects to reach the
    /// provider.
    /// </summary>
    private readonly TestData _data = TestData.Default("""{ "defaultVariables": [ { "name": "highscores", "value": "CgkI-board" } ] }""");
    private readonly FrameworkHost _fw;

    public PlayServicesTests()
    {
        _fw = new FrameworkHost(_data);
        // Both outcome scenes must be known by name, because EasyPlayService is given only their
        // names to load.
        _fw.Host.Runtime.Scenes.Register("Failed", _ => { });
        _fw.Host.Runtime.Scenes.Register("Succeeded", _ => { });
        _fw.Start();
        _fw.RunStartUp();
    }

    public void Dispose()
    {
        // The host goes first because it was built on the test data.
        _fw.Dispose();
        _data.Dispose();
    }

    [Fact]
    public void The_empty_provider_fails_every_sign_in_at_once_and_posts_nothing()
    {
        var play = OrvaneApi.Play!;
        var signIns = new List<bool>();
        var posts = new List<bool>();
        play.OnSignIn += signIns.Add;
        play.OnPostScore += posts.Add;

        // Three of these four calls try to sign in: the plain one and the two with signIn true.
        // The post with signIn false adds no event, hence exactly three failures. No frame is run,
        // so the events are raised within the calls.
        play.SignIn();
        play.PostScore("highscores", 10, signIn: true);
        play.PostScore("highscores", 10, signIn: false);
        play.ShowLeaderboardUI("highscores", signIn: true);

        Assert.Equal(new[] { false, false, false }, signIns);
        Assert.Empty(posts);
        // A failed sign-in must also drop the pending action, or it could run after a later,
        // unrelated sign-in.
        Assert.Equal(Play.AfterSignIn.NONE, play.afterSignIn);
        Assert.False(play.IsAvailable(), "play is not available");
        Assert.False(play.IsSignedIn(), "play is not signed in");
    }

    [Fact]
    public void A_pending_action_runs_after_a_successful_sign_in_with_the_mapped_leaderboard_id()
    {
        var play = OrvaneApi.Play!;
        var provider = new ManualProvider();
        play.SetProvider(provider);
        // Sent by hand after the swap, so that initialisation runs with the new provider in place.
        play.SendMessage("SystemInit", play.GameObject);

        // The provider's SignIn does nothing, so the score stays pending until CompleteSignIn is
        // called.
        play.PostScore("highscores", 42, signIn: true);
        Assert.Equal(Play.AfterSignIn.POSTSCORE, play.afterSignIn);
        provider.CompleteSignIn(true);

        Assert.Equal(("CgkI-board", 42L), provider.Posted.Single());
        Assert.Equal(Play.AfterSignIn.NONE, play.afterSignIn);
    }

    [Fact]
    public void An_easy_play_service_that_signs_in_at_start_loads_its_fail_scene_when_the_service_is_unavailable()
    {
        _fw.Host.Build(() =>
        {
            // The fields are filled in while the scene is being built, so they are set before the
            // start action reads them. The default provider refuses the sign-in, which leads to
            // failScene.
            var easy = new GameObject("easy").AddComponent<EasyPlayService>();
            easy.actionAtStart = EasyPlayService.PlayAction.SignIn;
            easy.failScene = "Failed";
            easy.succeedScene = "Succeeded";
        }, "Menu");
        _fw.Tick(2);
        Assert.Equal("Failed", SceneManager.ActiveSceneName);
    }

    [Fact]
    public void An_easy_track_event_reports_its_event_at_start()
    {
        _fw.Host.Build(() =>
        {
            var easy = new GameObject("easy").AddComponent<EasyTrackEvent>();
            easy.actionAtStart = EasyTrackEvent.EventAction.TrackEvent;
            easy.eventName = "Menu-Open";
        }, "Menu");
        _fw.Tick();
        // The name is normalised on the way: "Menu-Open" arrives in lower case with an underscore
        // for the hyphen.
        Assert.Contains(_fw.Analytics.Events, e => e.Name == "menu_open");
    }

    [Fact]
    public void Notifications_initialise_on_first_use_and_can_be_cancelled()
    {
        var notifications = OrvaneApi.Notifications!;
        Assert.False(notifications.IsInitialized(), "notifications is not initialized");
        var shown = new List<string>();
        // Replaces the presenter before anything is scheduled, so shown titles land in the list.
        LocalNotifications.ForCurrentRuntime().Presenter = new RecordingPresenter(shown);

        int first = notifications.ScheduleNotification(2, "Come back", "The ruins await");
        int second = notifications.ScheduleNotification(3, "Second", "text");
        Assert.True(notifications.IsInitialized(), "notifications is initialized");
        Assert.NotEqual(first, second);
        notifications.CancelNotification(second);
        // Runs past both delays, 2 and 3, so the second title would have appeared had its
        // cancellation failed.
        _fw.RunSeconds(5);
        Assert.Equal(new[] { "Come back" }, shown);

        notifications.ScheduleNotification(1, "Third", "text");
        notifications.CancelAllNotifications();
        _fw.RunSeconds(2);
        Assert.Single(shown);
    }

    /// <summary>
    /// The third row has a matching launch intent and still gives false, because the platform is
    /// not Android.
    /// </summary>
    [Theory]
    [InlineData("com.other.game", "com.other.game", RuntimePlatform.Android, true)]
    [InlineData("com.missing.game", "com.other.game", RuntimePlatform.Android, false)]
    [InlineData("com.other.game", "com.other.game", RuntimePlatform.LinuxPlayer, false)]
    public void Installed_packages_are_known_on_android_only(string package, string installed, RuntimePlatform platform, bool expected)
    {
        using var host = new HeadlessHost(new RuntimeOptions { Platform = platform });
        AndroidPlatform.HasLaunchIntent = name => name == installed;
        Assert.Equal(expected, NativeUtils.IsPackageInstalled(package));
    }

    [Fact]
    public void A_failing_package_query_is_logged_and_counts_as_not_installed()
    {
        AndroidPlatform.HasLaunchIntent = _ => throw new InvalidOperationException("no package manager");
        Assert.False(NativeUtils.IsPackageInstalled("com.x"));
        // The log entry is the word "exception" joined directly to the exception's message, with
        // no space between. The exception itself does not reach the caller.
        Assert.Contains(_fw.Log.Errors, e => e.Message == "exceptionno package manager");
    }

    private sealed class RecordingPresenter(List<string> shown) : INotificationPresenter
    {
        public void Show(int id, NotificationContent content) => shown.Add(content.Title);
    }

    /// <summary>
    /// A provider whose sign-in ends only when the test says so. Posts are recorded with the id and
    /// score exactly as Play passes them, and then reported as successful.
    /// </summary>
    private sealed class ManualProvider : IPlayService
    {
        private bool _signedIn;
        public List<(string, long)> Posted { get; } = new();
        public event Action<bool>? OnSignIn;
        public event Action<bool>? OnPostScore;
        public event Action<bool>? OnUnlockAchievement;
        public void Initialize(Play play) { }
        public void SignIn() { }
        /// <summary>
        /// The state is set before the event is raised, so a handler that asks IsSignedIn already
        /// sees the result.
        /// </summary>
        public void CompleteSignIn(bool ok) { _signedIn = ok; OnSignIn?.Invoke(ok); }
        public bool IsSignedIn() => _signedIn;
        public void ShowLeaderboadUI(string leaderboard) { }
        public void ShowLeaderboadsUI() { }
        public void PostScore(string leaderboard, long score) { Posted.Add((leaderboard, score)); OnPostScore?.Invoke(true); }
        public void UnlockAchievement(string achievement) => OnUnlockAchievement?.Invoke(false);
        public void ShowAchievementsUI() { }
    }
}
