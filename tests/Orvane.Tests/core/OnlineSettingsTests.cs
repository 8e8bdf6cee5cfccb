/*
 * Covers the online settings file from download to stored values. Some tests pass XML straight to
 * OrvaneApi.ApplyOnlineSettings and read the static Settings.onlineSettings; others run a full
 * start-up against a local HTTP server and look at requests, log and timing. The profile written
 * in the constructor points at that server, and a test that needs another address rewrites the
 * profile before it starts the framework.
 */
using Engine;
using Orvane.Internal;
using Orvane.Tests.TestSupport;

namespace Orvane.Tests.Core;

public class OnlineSettingsTests : IDisposable
{
    /// <summary>
    /// Created by a field initializer, so the server already has its address when the constructor
    /// body puts it into the profile.
    /// </summary>
    private readonly LocalHttpServer _server = new();
    private readonly TestData _data;

    public OnlineSettingsTests() => _data = TestData.Default(
        $$"""{ "onlineSettings": true, "onlineSettingsURL": "{{_server.Url("/settings.xml?r=@@rnd@@")}}" }""");

    public void Dispose()
    {
        _server.Dispose();
        _data.Dispose();
    }

    /// <summary>
    /// Only the profile name is filled in, since entries are matched against it.
    /// </summary>
    private static CoreSettings Core(string profileName)
        => new() { currentBuildProfile = new BuildProfile { name = profileName } };

    private static string File(string props) => $"<settings><properties>{props}</properties></settings>";

    /// <summary>
    /// Order in the file decides, not how specific an entry is: a general 10 ahead of an android 20
    /// gives 10. An entry is passed over if its platform or profile does not match (case is
    /// ignored) or if it lacks a name or value. An empty value does count and gives "", and
    /// elements other than prop are not read, which leaves null.
    /// </summary>
    [Theory]
    [InlineData("""<prop name="orvane_ads_cooldown" value="10"/><prop name="orvane_ads_cooldown" value="20" platform="android"/>""", "10")]
    [InlineData("""<prop name="orvane_ads_cooldown" value="20" platform="ANDROID"/><prop name="orvane_ads_cooldown" value="10"/>""", "20")]
    [InlineData("""<prop name="orvane_ads_cooldown" value="30" platform="ANDROIDTV"/><prop name="orvane_ads_cooldown" value="10"/>""", "10")]
    [InlineData("""<prop name="orvane_ads_cooldown" value="40" profile="GooglePlay"/>""", "40")]
    [InlineData("""<prop name="orvane_ads_cooldown" value="50" profile="amazon"/><prop name="orvane_ads_cooldown" value="10"/>""", "10")]
    [InlineData("""<prop name="orvane_ads_cooldown"/><prop name="orvane_ads_cooldown" value="10"/>""", "10")]
    [InlineData("""<prop value="99"/><prop name="orvane_ads_cooldown" value=""/>""", "")]
    [InlineData("""<other name="orvane_ads_cooldown" value="60"/>""", null)]
    public void The_first_applicable_entry_for_a_name_wins(string props, string? expected)
    {
        using var fw = new FrameworkHost(_data);
        OrvaneApi.ApplyOnlineSettings(File(props), Core("googleplay"));
        Assert.Equal(expected, Settings.onlineSettings.GetValueOrDefault("orvane_ads_cooldown"));
    }

    [Fact]
    public void A_tv_takes_the_entry_for_androidtv_written_in_capitals()
    {
        using var fw = new FrameworkHost(_data);
        // The device mode is read through this replaceable function, so the test can pose as a
        // television. Without it the ANDROIDTV entry is skipped, as the table above shows.
        AndroidPlatform.CurrentModeType = () => AndroidPlatform.UI_MODE_TYPE_TELEVISION;
        OrvaneApi.ApplyOnlineSettings(File("""<prop name="c" value="tv" platform="ANDROIDTV"/><prop name="c" value="phone"/>"""), Core("x"));
        Assert.Equal("tv", Settings.onlineSettings["c"]);
    }

    /// <summary>
    /// The root name is case-sensitive, so "Settings" is refused. In several cases a good prop
    /// stands before the fault; the empty dictionary shows that nothing read up to that point is
    /// kept. Declaring a DTD is enough for refusal, whether the entity is internal or names a local
    /// file.
    /// </summary>
    [Theory]
    [InlineData("not xml at all")]
    [InlineData("<Settings><properties><prop name=\"a\" value=\"1\"/></properties></Settings>")]
    [InlineData("<settings><properties><prop name=\"a\" value=\"1\"/></properties>")]
    [InlineData("<!DOCTYPE settings [<!ENTITY v \"1\">]><settings><properties><prop name=\"a\" value=\"&v;\"/></properties></settings>")]
    [InlineData("<!DOCTYPE settings [<!ENTITY v SYSTEM \"file:///etc/hostname\">]><settings><properties><prop name=\"a\" value=\"&v;\"/></properties></settings>")]
    [InlineData("<?xml version=\"1.0=\" ?><settings><properties><prop name=\"a\" value=\"1\"/></properties></settings>")]
    [InlineData("<settings><properties><prop name=\"a\" value=\"1\"/>{deep}{/deep}</properties></settings>")]
    [InlineData("<settings><properties><prop name=\"a\" value=\"1\"/>{many}</properties></settings>")]
    public void Invalid_files_and_any_dtd_are_refused_without_taking_a_value(string text)
    {
        using var fw = new FrameworkHost(_data);
        OrvaneApi.ApplyOnlineSettings(Testing.HostileXml.Expand(text), Core("x"));
        Assert.Empty(Settings.onlineSettings);
        Assert.Contains("[orvane] online settings file was invalid!", fw.Log.Messages);
    }

    /// <summary>
    /// A missing properties element is not an error: the log must stay empty at all levels, unlike
    /// for an invalid file.
    /// </summary>
    [Fact]
    public void A_file_without_properties_yields_nothing_and_says_nothing()
    {
        using var fw = new FrameworkHost(_data);
        OrvaneApi.ApplyOnlineSettings("<settings><versions/></settings>", Core("x"));
        Assert.Empty(Settings.onlineSettings);
        Assert.Empty(fw.Log.Entries);
    }

    /// <summary>
    /// Follows one value the whole way: the served 12 must end up in adStartCooldownTime of the
    /// build profile. The handler is attached before Start so that it cannot miss the event, which
    /// carries the raw file text.
    /// </summary>
    [Fact]
    public void The_file_is_downloaded_with_a_fresh_random_number_before_the_settings_load()
    {
        _server.Text("/settings.xml", File("""<prop name="orvane_ads_startcooldown" value="12"/><prop name="orvane_msg_text" value="hi"/>"""));
        using var fw = new FrameworkHost(_data);
        string? raised = null;
        OrvaneApi.OnSettingsFileLoaded += text => raised = text;
        fw.Start();
        fw.RunStartUp();

        var query = Assert.Single(_server.Requests);
        Assert.Matches(@"^/settings\.xml\?r=\d+$", query);
        Assert.DoesNotContain("@@rnd@@", query);
        Assert.Contains("orvane_ads_startcooldown", raised);
        Assert.Equal(12f, OrvaneApi.Settings!.buildProfile.adStartCooldownTime);
        Assert.True(fw.IndexOfLog("========================== Load settings...") > 0);
    }

    [Fact]
    public void A_request_that_has_not_finished_after_six_one_second_waits_is_given_up()
    {
        _server.Hold("/settings.xml");
        using var fw = new FrameworkHost(_data);
        double initAt = -1;
        OrvaneApi.OnOverrideOnlineSettings += _ => initAt = Time.ScaledTime;
        fw.Start();
        // Plain frames: the held request stays in flight however fast they run.
        Assert.True(fw.Host.RunUntil(() => initAt >= 0, 60 * 60));

        // Six waits of one second give 6.0; the extra 0.2 allows for the frames around them.
        Assert.InRange(initAt, 6.0, 6.2);
        // Exactly these two warnings, in this order: first the timeout itself, then the general
        // message that a failed download also gives.
        var warnings = fw.Log.Entries.Where(e => e.Level == LogLevel.Warning).Select(e => e.Message).ToList();
        Assert.Equal(new[] { "[orvane] timeout on online settings!", "[orvane] online settings not available or time-out on request!" }, warnings);
        Assert.Empty(Settings.onlineSettings);
    }

    [Fact]
    public void The_remote_configuration_is_fetched_beside_a_slow_online_settings_file_not_after_it()
    {
        _server.Hold("/settings.xml");
        using var fw = new FrameworkHost(_data);
        // Keeps the fetch open until EndFetch is called, so the test can see when it began
        // separately from when it finished.
        fw.Analytics.FetchLater = true;
        fw.Analytics.Remote["orvane_remote_only"] = "33";
        fw.Start();
        Assert.True(fw.Host.RunUntil(() => fw.Analytics.FetchedAddress is not null, 60 * 60));
        // Asked for while the settings file is still in flight (it is given up only after six seconds).
        Assert.InRange(Time.RealTime, 0.0, 1.0);

        // The fetch has to be ended before start-up is run to its end, because the value 33 is
        // expected in the finished settings. The settings file stays held, so start-up completes
        // without it.
        fw.Analytics.EndFetch();
        fw.RunStartUp();
        Assert.Contains("========================== Firebase Remote Done", fw.Log.Messages);
        Assert.Equal("33", OrvaneApi.Settings!.GetVariable("orvane_remote_only"));
    }

    /// <summary>
    /// The 404 answer carries a readable body, which shows that the status alone refuses it; the
    /// 200 answer is refused for being empty. In neither case is the loaded event raised, and
    /// start-up still finishes.
    /// </summary>
    [Theory]
    [InlineData(200, false)]
    [InlineData(404, true)]
    public void An_empty_or_failed_answer_is_not_available(int status, bool failed)
    {
        _server.Text("/settings.xml", failed ? "<settings/>" : "", status);
        using var fw = new FrameworkHost(_data);
        bool raised = false;
        OrvaneApi.OnSettingsFileLoaded += _ => raised = true;
        fw.Start();
        fw.RunStartUp();

        Assert.Contains("[orvane] online settings not available or time-out on request!", fw.Log.Messages);
        Assert.False(raised);
        Assert.Contains("[orvane] init done", fw.Log.Messages);
    }

    [Fact]
    public void A_file_over_the_size_cap_is_refused()
    {
        // One byte over the limit, the smallest size that must be refused.
        _server.Bytes("/settings.xml", OrvaneApi.MAX_ONLINE_SETTINGS_BYTES + 1);
        using var fw = new FrameworkHost(_data);
        fw.Start();
        fw.RunStartUp();
        Assert.Contains("[orvane] online settings not available or time-out on request!", fw.Log.Messages);
        Assert.Empty(Settings.onlineSettings);
    }

    /// <summary>
    /// Either the switch is off or the address is empty. Messages at info level are allowed;
    /// anything higher that mentions online settings fails the test.
    /// </summary>
    [Theory]
    [InlineData("""{ "onlineSettings": false, "onlineSettingsURL": "http://127.0.0.1:1/x" }""")]
    [InlineData("""{ "onlineSettings": true, "onlineSettingsURL": "" }""")]
    public void Without_an_address_the_file_is_skipped_silently(string profile)
    {
        _data.WriteProfile(TestData.PROFILE, profile);
        using var fw = new FrameworkHost(_data);
        fw.Start();
        fw.RunStartUp();
        Assert.DoesNotContain(fw.Log.Entries, e => e.Level != LogLevel.Info && e.Message.Contains("online settings", StringComparison.Ordinal));
    }

    /// <summary>
    /// An address without a scheme is resolved against the data folder, so no request to the server
    /// is needed.
    /// </summary>
    [Fact]
    public void A_relative_address_reads_a_file_shipped_in_the_data_folder()
    {
        _data.WriteProfile(TestData.PROFILE, """{ "onlineSettings": true, "onlineSettingsURL": "Online/settings.xml" }""");
        _data.Write("Online/settings.xml", File("""<prop name="shipped" value="yes"/>"""));
        using var fw = new FrameworkHost(_data);
        fw.Start();
        fw.RunStartUp();
        Assert.Equal("yes", OrvaneApi.Settings!.GetVariable("shipped"));
    }
}
