/*
 * Runs the update check against a local HTTP server, both through the static orvaneAppUpdates
 * calls and through the AppUpdateChecker component. A test first calls Online or Host, which
 * creates _fw, and then usually Scene, which needs _fw and wires a checker's events into the
 * shared _events list. Frames are then stepped until an expected event or callback shows up. The
 * recorded event order, the server's request list and the captured store addresses are what the
 * tests compare.
 */
using Engine;
using Orvane.AppUpdates.API;
using Orvane.AppUpdates.Behaviours;
using Orvane.Tests.TestSupport;

namespace Orvane.Tests.content;

public sealed class AppUpdateCheckerTests : IDisposable
{
    /// <summary>
    /// Stands in for the opener behind Application.UrlOpener, so that OpenStorePage leaves an
    /// address in a list the test can read.
    /// </summary>
    private sealed class RecordingOpener : IUrlOpener
    {
        public readonly List<string> Opened = new();
        public void Open(string url) => Opened.Add(url);
    }

    private readonly LocalHttpServer _server = new();
    private readonly RecordingOpener _opener = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the opener that was set
    /// before the constructor swaps in the recording one.
    /// </summary>
    private readonly IUrlOpener _previousOpener = Application.UrlOpener;
    private TestData? _data;
    private FrameworkHost? _fw;
    private readonly List<string> _events = new();

    /// <summary>
    /// The host runs as version 1.2.0, so 1.5.0 counts as an available update. The higher 9.0.0
    /// belongs to another profile and must be passed over, which the first test proves by expecting
    /// the /app address.
    /// </summary>
    private const string AVAILABLE = """
        <settings><versions>
          <version version="1.5.0" store_url="https://store.test/app" profile="Test"/>
          <version version="9.0.0" store_url="https://store.test/other" profile="another"/>
        </versions></settings>
        """;

    public AppUpdateCheckerTests()
    {
        Application.UrlOpener = _opener;
        _server.Text("/settings.xml", AVAILABLE);
    }

    /// <summary>
    /// Application.UrlOpener is static and would outlive this instance, so it is put back. The host
    /// goes before the data it was built on.
    /// </summary>
    public void Dispose()
    {
        Application.UrlOpener = _previousOpener;
        _fw?.Dispose();
        _data?.Dispose();
        _server.Dispose();
    }

    /// <summary>
    /// Takes the build profile as JSON. Call it once per test: a second call would overwrite both
    /// fields and leave the first host and data undisposed.
    /// </summary>
    private FrameworkHost Host(string profile)
    {
        _data = TestData.Default(profile, version: "1.2.0");
        return _fw = new FrameworkHost(_data);
    }

    private FrameworkHost Online() => Host($$"""{ "onlineSettings": true, "onlineSettingsURL": "{{_server.Base}}settings.xml?r=@@rnd@@" }""");

    /// <summary>
    /// Needs Host or Online to have run. The listeners are attached after Build returns and still
    /// catch OnCheck, so the tests rely on the start check beginning on a later frame.
    /// </summary>
    private AppUpdateChecker Scene(string name, bool checkOnStart = true)
    {
        AppUpdateChecker checker = null!;
        _fw!.Host.Build(() =>
        {
            checker = new GameObject("checker").AddComponent<AppUpdateChecker>();
            checker.checkOnStart = checkOnStart;
        }, name);
        checker.OnCheck.AddListener(() => _events.Add("OnCheck"));
        checker.OnCompleted.AddListener(() => _events.Add("OnCompleted"));
        checker.OnUpToDate.AddListener(() => _events.Add("OnUpToDate"));
        checker.OnUpdateAvailable.AddListener(() => _events.Add("OnUpdateAvailable"));
        checker.OnUpdateRequired.AddListener(() => _events.Add("OnUpdateRequired"));
        checker.OnFailed.AddListener(() => _events.Add("OnFailed"));
        return checker;
    }

    [Fact]
    public void A_check_downloads_the_file_with_a_fresh_random_part_and_raises_the_status_events()
    {
        Online();
        var checker = Scene("one");
        _fw!.RunUntil(() => _events.Contains("OnCompleted"), 600);
        Assert.Contains("OnCompleted", _events);

        // The wait ended on OnCompleted, so the status event has to follow it without further
        // waiting, and in this order.
        Assert.Equal(["OnCheck", "OnCompleted", "OnUpdateAvailable"], _events);
        Assert.Equal(UpdateStatus.UpdateAvailable, orvaneAppUpdates.latestUpdateStatus);
        // Assert.Single fails unless exactly one request was made, then hands it to the pattern.
        Assert.Matches(@"^/settings\.xml\?r=\d+$", Assert.Single(_server.Requests));
        checker.OpenStorePage();
        Assert.Equal(["https://store.test/app"], _opener.Opened);
    }

    [Fact]
    public void The_download_is_looked_at_once_per_second_of_game_time()
    {
        Online();
        UpdateStatus? status = null;
        orvaneAppUpdates.CheckForUpdates(s => status = s, null);
        // At 0.9 s the first look is not yet due; the next step brings the total to 1.1 s, just
        // past it.
        _fw!.RunSeconds(0.9);
        Assert.Null(status);
        _fw.RunSeconds(0.2);
        Assert.Equal(UpdateStatus.UpdateAvailable, status);
    }

    [Fact]
    public void Within_the_interval_every_checker_answers_from_memory_and_after_it_checks_again()
    {
        Online();
        Scene("one");
        _fw!.RunUntil(() => _events.Contains("OnCompleted"), 600);
        Assert.Contains("OnCompleted", _events);
        _events.Clear();

        var second = Scene("two");
        // Two frames are far short of the one-second download look, so the events must come from
        // the remembered result. The request count staying at one confirms it.
        _fw.Tick(2);
        Assert.Equal(["OnCheck", "OnCompleted", "OnUpdateAvailable"], _events);
        Assert.Single(_server.Requests);

        second.CheckForUpdates(ignoreInterval: true);
        // Two completions since the list was cleared: one answered from memory at start, one from
        // this forced check.
        Assert.True(_fw.RunUntil(() => _server.Requests.Count == 2 && _events.Count(e => e == "OnCompleted") == 2, 600), "not reached: _server.Requests.Count == 2 && _events.Count(e => e == \"OnCompleted\") == 2");

        // After 721 seconds the interval has run out, so a check that respects it sends the third
        // request.
        _fw.RunSeconds(721);
        second.CheckForUpdates(false);
        _fw.RunUntil(() => _server.Requests.Count == 3, 600);
        Assert.Equal(3, _server.Requests.Count);
    }

    [Fact]
    public void A_failed_check_raises_OnFailed_and_leaves_the_interval_open()
    {
        Online();
        _server.Text("/settings.xml", "down", status: 500);
        Scene("one");
        string? message = null;
        // The start check and this direct call both fail with their own request. Scene "two" adds
        // the third one counted at the end.
        orvaneAppUpdates.CheckForUpdates(null, m => message = m);
        Assert.True(_fw!.RunUntil(() => _events.Contains("OnFailed") && message is not null, 600), "not reached: _events.Contains(\"OnFailed\") && message is not null");
        Assert.Equal("Failed to load online version info", message);
        Assert.Equal(UpdateStatus.Unknown, orvaneAppUpdates.latestUpdateStatus);

        _server.Text("/settings.xml", AVAILABLE);
        // No time is skipped here. Had the failure closed the interval, this checker would answer
        // from memory and the count would stay at two.
        Scene("two");
        _fw.RunUntil(() => _events.Contains("OnUpdateAvailable"), 600);
        Assert.Contains("OnUpdateAvailable", _events);
        Assert.Equal(3, _server.Requests.Count);
    }

    [Fact]
    public void A_server_that_never_answers_ends_in_a_failed_check()
    {
        Online();
        _server.Hold("/settings.xml");
        // A short timeout lets the unanswered request fail quickly.
        orvaneAppUpdates.TransferTimeoutSeconds = 0.3f;
        Scene("one");
        _fw!.RunUntil(() => _events.Contains("OnFailed"), 600);
        Assert.Contains("OnFailed", _events);
    }

    /// <summary>
    /// The first profile has an address but the switch off, so the switch alone is enough to fail
    /// the check.
    /// </summary>
    [Theory]
    [InlineData("""{ "onlineSettings": false, "onlineSettingsURL": "http://127.0.0.1:1/x" }""")]
    [InlineData("""{ "onlineSettings": true, "onlineSettingsURL": "" }""")]
    public void Without_online_settings_the_check_fails_with_its_message(string profile)
    {
        Host(profile);
        Scene("one");
        string? message = null;
        orvaneAppUpdates.CheckForUpdates(null, m => message = m);
        Assert.True(_fw!.RunUntil(() => message is not null && _events.Contains("OnFailed"), 60), "not reached: message is not null && _events.Contains(\"OnFailed\")");
        Assert.Equal("Version checking requires valid online settings configured in the BuildProfile", message);
    }

    [Fact]
    public void An_invalid_file_completes_with_unknown_and_opens_no_store_page()
    {
        Online();
        // The XML is cut off before its closing tags. The download itself succeeded, so the check
        // completes without OnFailed, but no status event follows and no store address is known.
        _server.Text("/settings.xml", "<settings><versions>");
        var checker = Scene("one");
        _fw!.RunUntil(() => _events.Contains("OnCompleted"), 600);
        Assert.Contains("OnCompleted", _events);
        Assert.Equal(["OnCheck", "OnCompleted"], _events);
        Assert.Contains(_fw.Log.Messages, m => m.Contains("[orvane] online settings file was invalid!", StringComparison.Ordinal));
        checker.OpenStorePage();
        Assert.Empty(_opener.Opened);
    }
}
