/*
 * Checks when the cross-promotion host serves a native ad and when it falls back to the feed. A
 * local test server plays the ad provider, so no test leaves the machine. The tests set up the
 * answer and profile through Start, ask for an entry with Load, and read the server's request log
 * to see whether the provider was contacted. The last test drives PubnativeRT directly, to see the
 * messages it passes to its failure callback.
 */
using Engine;
using Orvane.Internal;
using Orvane.Tests.TestSupport;
using Sdk.NativeAds;

namespace Orvane.Tests.Promo;

public class PubnativeRTTests : IDisposable
{
    /// <summary>
    /// The addresses take three forms on purpose. The absolute click link stays as it is,
    /// "img/banner.png" resolves beside the request path to /native/img/banner.png, and the beacons
    /// with a leading slash resolve from the server root.
    /// </summary>
    private const string ANSWER = """
        { "status": "ok", "ads": [ {
            "title": "Puzzle Pier", "click_url": "https://ads.test/click?id=7", "banner_url": "img/banner.png",
            "package": "com.kestrel.pier", "impression_beacons": ["/beacon/imp"], "click_beacons": ["/beacon/click"] } ] }
        """;

    private readonly PromoHost _promo = new();

    public void Dispose() => _promo.Dispose();

    /// <summary>
    /// The profile argument is a raw JSON fragment, joined on with a comma only when it isn't
    /// empty. A feed entry titled "Feed" is configured as well, so the title shows which source
    /// won.
    /// </summary>
    private void Start(int weight = 100, string profile = "", string answer = ANSWER, int status = 200)
    {
        _promo.Server.Text("/native/ad", answer, status);
        var fields = $"\"pubnativeID\": \"tok\", \"pubnativeWeight\": {weight}" + (profile.Length > 0 ? ", " + profile : "");
        _promo.Start(fields, ("orvane_ads_nativeserver", _promo.Server.Url("/native/ad")), ("orvane_promo_1", "Feed,f.png,com.feed"));
    }

    [Fact]
    public void A_native_ad_comes_before_the_feed_once_per_scene()
    {
        Start();

        var (entry, _) = _promo.Load();
        Assert.True(entry!.isRealtime, "entry is realtime");
        Assert.False(entry.allowVR);
        Assert.Equal(("Puzzle Pier", "sponsored", "pubnative", "com.kestrel.pier"), (entry.title, entry.hint, entry.customer, entry.appid));
        Assert.Equal(("https://ads.test/click?id=7", _promo.Server.Url("/native/img/banner.png")), (entry.linkURL, entry.tileURL));
        Assert.Equal(new[] { _promo.Server.Url("/beacon/imp") }, entry.impressionBeacons);
        Assert.Equal(new[] { _promo.Server.Url("/beacon/click") }, entry.clickBeacons);
        Assert.Equal(new[] { "/native/ad?apptoken=tok&bundleid=com.test.app" }, _promo.Requests());
        Assert.NotNull(GameObject.Find(PubnativeRT.OBJECT_NAME));

        // The scene has had its native ad, so the feed answers and the request count stays at one.
        Assert.Equal("Feed", _promo.Load().Entry!.title);
        Assert.Single(_promo.Requests());

        // Building another scene lifts the limit, which gives a second request.
        _promo.Host.Build(() => { }, "Menu");
        Assert.True(_promo.Load().Entry!.isRealtime);
        Assert.Equal(2, _promo.Requests().Count);
    }

    /// <summary>
    /// The draw wins when it is not above the weight: 30 passes at weight 30 and 31 fails. Weights
    /// of zero or less lose even to a draw of 1.
    /// </summary>
    [Theory]
    [InlineData(30, 30, true)]
    [InlineData(30, 31, false)]
    [InlineData(100, 100, true)]
    [InlineData(1, 1, true)]
    [InlineData(0, 1, false)]
    [InlineData(-5, 1, false)]
    public void The_native_ad_is_tried_in_weight_out_of_100_requests(int weight, int draw, bool native)
    {
        Start(weight);
        CrossPromoData.Random = new FixedRandom(draw);
        Assert.Equal(native, _promo.Load().Entry!.isRealtime);
    }

    [Theory]
    [InlineData("vr")]
    [InlineData("installed")]
    [InlineData("no token")]
    [InlineData("refused")]
    [InlineData("no fill")]
    public void Without_a_usable_native_ad_the_feed_entry_comes(string situation)
    {
        if (situation == "installed") _promo.Install("com.kestrel.pier");
        switch (situation)
        {
            // Start always writes a pubnativeID, so this case has to build its own profile without
            // one.
            case "no token": _promo.Server.Text("/native/ad", ANSWER); _promo.Start("\"pubnativeWeight\": 100", ("orvane_promo_1", "Feed,f.png,com.feed")); break;
            case "refused": Start(status: 503); break;
            case "no fill": Start(answer: """{ "status": "ok", "ads": [] }"""); break;
            // Shared by "vr" and "installed": both get a VR profile, but only "vr" switches it on
            // below.
            default: Start(profile: "\"vr\": \"SplitStereo\""); break;
        }
        if (situation == "vr")
        {
            OrvaneApi.VR!.EnableVR(true);
            Assert.True(_promo.Fw.RunUntil(() => OrvaneApi.VR.IsVREnabled(), 600), "not reached: OrvaneApi.VR.IsVREnabled()");
        }

        var (entry, _) = _promo.Load();
        Assert.Equal("Feed", entry!.title);
        Assert.False(entry.isRealtime, "entry is not realtime");
        // VR and a missing token rule the ad out before any request. The other three cases are
        // known only from the answer, since the package name comes with the ad.
        bool asked = situation is "installed" or "refused" or "no fill";
        Assert.Equal(asked, _promo.Requests().Count == 1);
    }

    [Fact]
    public void The_provider_reports_why_it_has_no_ad()
    {
        Start(answer: """{ "status": "error", "error_message": "Invalid app token" }""");
        var messages = new List<string>();
        var provider = new PubnativeRT();
        provider.LoadAd(_ => messages.Add("ad"), messages.Add);
        _promo.Fw.RunUntil(() => messages.Count == 1, 600);
        Assert.Single(messages);
        // No frame runs before the check, so this refusal arrives within the call. The first
        // attempt used up the scene's turn although it brought no ad.
        provider.LoadAd(_ => messages.Add("ad"), messages.Add);
        Assert.Equal(new[] { "Invalid app token", "Scene limit" }, messages);
        Assert.Equal("/native/ad?apptoken=tok&bundleid=com.test.app", Assert.Single(_promo.Requests()));
        Assert.Equal(NativeAdKitConfig.RequestAddress, _promo.Server.Url("/native/ad"));
    }
}
