/*
 * Checks how Orvane.Analytics turns game events, ad impressions, ad revenue and ratings into
 * service events. AnalyticsTests starts the framework for each test and reads what arrived from a
 * fake service; ratings also go to Prefs, which some tests set or reload. AnalyticsStoreTests uses
 * the real service instead, shuts it down and reads the stored rows back. Names and values are
 * converted on the way, so the expected names differ from those passed in.
 */
using Engine;
using Orvane.Tests.TestSupport;
using Sdk.Analytics;

namespace Orvane.Tests.Analytics;

public class AnalyticsTests : IDisposable
{
    private readonly TestData _data = TestData.Default();
    private readonly FrameworkHost _fw;
    private readonly Orvane.Analytics _analytics;

    public AnalyticsTests()
    {
        _fw = new FrameworkHost(_data);
        _fw.Start();
        _fw.RunStartUp();
        // Read only after start-up has run, when the framework has set it.
        _analytics = OrvaneApi.Analytics!;
    }

    public void Dispose()
    {
        _fw.Dispose();
        _data.Dispose();
    }

    private FakeAnalyticsService Service => _fw.Analytics;

    /// <summary>
    /// Spaces are dropped, while dots and hyphens become underscores. Capitals are lowered only
    /// when asked: "Ride Start" becomes "ridestart", but "Build-Profile" keeps its case as
    /// "Build_Profile".
    /// </summary>
    [Theory]
    [InlineData("Ride Start", true, "ridestart")]
    [InlineData("orvane.show-gmg", true, "orvane_show_gmg")]
    [InlineData("Build-Profile", false, "Build_Profile")]
    [InlineData("scene-number", true, "scene_number")]
    public void Names_are_converted_for_the_service(string name, bool toLower, string expected)
        => Assert.Equal(expected, Orvane.Analytics.ConvertFirebaseEvent(name, toLower));

    [Fact]
    public void Events_carry_typed_parameters_in_the_order_they_were_added()
    {
        _analytics.TrackEvent("Ride Start");
        // Covers each conversion of a value: int and long stay whole numbers, float and double
        // become floating point, and other types are sent as text. So true becomes "True", the
        // short 2 becomes "2", and an empty string becomes "-".
        _analytics.TrackEvent("vr-mode", new Dictionary<string, object>
        {
            ["count"] = 3, ["big"] = 5_000_000_000L, ["ratio"] = 0.5f, ["exact"] = 0.25, ["empty"] = "", ["vrEnabled"] = true, ["short"] = (short)2,
        });
        _analytics.TrackUserProperty("Build-Profile", "Desktop");
        // A bare float is no parameter set, and the call sends nothing: only two event names are
        // expected below.
        _analytics.TrackEvent("ignored", 1.5f);

        Assert.Equal(new[] { "ridestart", "vr_mode" }, Service.Events.Select(e => e.Name));
        Assert.Equal(new[]
        {
            EventParameter.Int("count", 3), EventParameter.Int("big", 5_000_000_000L), EventParameter.Float("ratio", 0.5), EventParameter.Float("exact", 0.25),
            EventParameter.Text("empty", "-"), EventParameter.Text("vrenabled", "True"), EventParameter.Text("short", "2"),
        }, Service.Last("vr_mode"));
        Assert.Equal("Desktop", Service.UserProperties["Build_Profile"]);
    }

    [Fact]
    public void Before_the_service_is_ready_events_are_dropped_but_ratings_are_stored()
    {
        // The flag is turned off after a full start, so the service exists and only the flag stops
        // the events. The rating is still counted, because its storage does not depend on the
        // service.
        OrvaneApi.firebaseReady = false;
        _analytics.TrackEvent("x");
        _analytics.TrackUserProperty("p", "v");
        _analytics.TrackRating(4, "");
        Assert.Empty(Service.Events);
        Assert.Equal(1, _analytics.GetRatingCount());
    }

    /// <summary>
    /// Each number selects an event name and a type name. Type 3 has its own event but shares the
    /// type "interstitial", and 9, which has no kind of its own, is reported like 0.
    /// </summary>
    [Theory]
    [InlineData(0, "orvane.show-ad", "interstitial")]
    [InlineData(1, "orvane.show-rwd-video", "rewardedVideo")]
    [InlineData(2, "orvane.show-vr-ad", "vrAd")]
    [InlineData(3, "orvane.show-experience", "interstitial")]
    [InlineData(4, "orvane.show-inscene", "insceneAdcube")]
    [InlineData(5, "orvane.show-tile", "nativeTile")]
    [InlineData(6, "orvane.show-corner-ad", "cornerAd")]
    [InlineData(7, "orvane.show-billboard", "billboard")]
    [InlineData(9, "orvane.show-ad", "interstitial")]
    public void Ad_impressions_report_the_kind_and_the_common_impression_event(int type, string kindEvent, string typeName)
    {
        // The customer is null here and has to arrive as "-" in both events, so the parameter is
        // never left out.
        _analytics.TrackAdImpression("max", type, true, null);

        var kindName = Orvane.Analytics.ConvertFirebaseEvent(kindEvent, true);
        Assert.Equal(new[] { kindName, "orvane_ad_impression" }, Service.Events.Select(e => e.Name));
        Assert.Equal(new[]
        {
            EventParameter.Text("provider", "max"), EventParameter.Text("customer", "-"),
            EventParameter.Text("scene", "Startup"), EventParameter.Int("scene_number", 0),
        }, Service.Last(kindName));
        Assert.Equal(new[]
        {
            EventParameter.Text("provider", "max"), EventParameter.Text("type", typeName), EventParameter.Text("paid", "True"),
            EventParameter.Text("vrenabled", "False"), EventParameter.Text("scene", "Startup"), EventParameter.Text("customer", "-"),
        }, Service.Last("orvane_ad_impression"));
    }

    [Fact]
    public void Ad_revenue_goes_straight_to_the_service_under_its_own_names()
    {
        OrvaneApi.firebaseReady = false; // not checked for revenue
        _analytics.TrackAdValue(new AdUserLevelData { adPlatform = "Odeeo", adSource = "Odeeo", adFormat = "Audio", adUnitName = "AudioUnit", currency = "USD", amount = 0.002 });
        // Adds no event, as its adSource is empty. The two names expected below both come from the
        // first record, which is sent as ad_impression and again as ad_value; the value 0.002
        // checked at the end is its amount.
        _analytics.TrackAdValue(new AdUserLevelData { adFormat = "Audio", adSource = "", currency = "USD" });

        Assert.Equal(new[] { "ad_impression", "ad_value" }, Service.Events.Select(e => e.Name));
        Assert.Equal(new[] { "ad_platform", "ad_source", "ad_unit_name", "ad_format", "currency", "value" }, Service.Last("ad_impression").Select(p => p.Name));
        var value = Service.Last("ad_value");
        Assert.Equal(new[] { "ad_platform", "ad_source", "ad_unit_name", "ad_format", "ad_type", "currency", "value" }, value.Select(p => p.Name));
        // ad_type is the format in lower case, "audio" from "Audio", and stands next to the
        // unchanged ad_format.
        Assert.Equal("audio", value[4].TextValue);
        Assert.Equal(0.002, value[6].FloatValue);
    }

    [Fact]
    public void Ratings_keep_a_running_mean_and_report_an_event()
    {
        // With no rating stored the last rating reads as -1, so callers can tell "none yet" from a
        // real one.
        Assert.Equal(-1, _analytics.GetLastRating());
        _analytics.TrackRating(4, "");
        _analytics.TrackRating(2, "ride");
        _analytics.TrackRating(5, "ride");

        Assert.Equal(3, _analytics.GetRatingCount());
        Assert.Equal(5, _analytics.GetLastRating());
        // The mean is carried on from the stored count and mean: 4, then (4 + 2) / 2 = 3, then (3
        // * 2 + 5) / 3 = 3.667, which is 11 / 3.
        Assert.Equal(11f / 3f, _analytics.GetAverageRating(), 3);
        Assert.Equal(EventParameter.Text("topic", "default"), Service.Events.First(e => e.Name == "orvane_rating").Parameters[1]);
        // Reads the preferences from disk again, so a count held only in memory would be lost and
        // the next check would fail.
        _fw.Host.Runtime.Prefs.Reload();
        Assert.Equal(3, Prefs.GetInt(Orvane.Analytics.PREF_RATINGS_COUNT)); // flushed to disk
    }

    /// <summary>
    /// A negative count or a mean that is not finite would spoil each later mean. Such a pair is
    /// dropped as a whole, so a rating of 4 gives count 1 and mean 4, even where only one of the
    /// two was damaged.
    /// </summary>
    [Theory]
    [InlineData(-1, 3f)]
    [InlineData(int.MinValue, 3f)]
    [InlineData(2, float.NaN)]
    [InlineData(2, float.PositiveInfinity)]
    public void A_damaged_stored_count_or_mean_starts_the_mean_again_from_the_new_rating(int count, float mean)
    {
        Prefs.SetInt(Orvane.Analytics.PREF_RATINGS_COUNT, count);
        Prefs.SetFloat(Orvane.Analytics.PREF_AVERAGE_RATING, mean);
        _analytics.TrackRating(4, "");
        Assert.Equal(1, _analytics.GetRatingCount());
        Assert.Equal(4f, _analytics.GetAverageRating());
    }
}

public class AnalyticsStoreTests
{
    [Fact]
    public void With_the_real_service_events_are_stored_as_rows_in_the_user_data_folder()
    {
        using var data = TestData.Default("""{ "remoteConfigURL": "remote.json" }""");
        // Written before the framework starts, because start-up loads the remote settings from
        // this file.
        data.Write("remote.json", """{ "orvane_ads_cooldown": "15" }""");
        using var fw = new FrameworkHost(data, realAnalytics: true);
        fw.Start();
        fw.RunStartUp();
        OrvaneApi.Analytics!.TrackEvent("ride-start", new Dictionary<string, object> { ["lap"] = 2 });

        // The text "15" from the remote file has reached the build profile as a number, which
        // shows that the remote settings were applied.
        Assert.Equal(15f, OrvaneApi.Settings!.buildProfile.adCooldownTime);
        var userData = fw.UserDataPath;
        // The service is shut down before the test opens the same store, so what is read below
        // comes from the folder and not from a running service.
        Orvane.Internal.PlatformServices.Shutdown();
        using var store = EventStore.Open(userData);
        // Asks for the newest row only, as start-up may have stored events of its own before the
        // tracked one.
        var last = store.LastEvents(1).Single();
        Assert.Equal("ride_start", last.Name);
        Assert.Equal(new[] { EventParameter.Int("lap", 2) }, last.Parameters);
        // Set during start-up and not by this test, so user properties are stored along with the
        // events.
        Assert.Equal("test", store.LoadUserProperties()["orvane_buildprofile"]);
    }
}
