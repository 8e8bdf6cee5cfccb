/*
 * Exercises the native ad request end to end, against a loopback HTTP server or a file in the
 * build data. Each test prepares an answer, sets the static NativeAdKitConfig, and calls Request,
 * which builds a component, steps the headless host and returns the ad or error its callbacks
 * delivered. Because that configuration is static, SdkInfo.ResetForTests runs before and after
 * each test.
 */
using Engine;
using Sdk.NativeAds;

namespace Sdk.Tests.NativeAds;

public class NativeAdRequestTests : IDisposable
{
    /// <summary>
    /// xUnit constructs the class anew for each test case, theory rows included, so the GUID keeps
    /// one case from reading another's files.
    /// </summary>
    private readonly string _data = Path.Combine(Path.GetTempPath(), "sdk-native-data-" + Guid.NewGuid().ToString("N"));
    private readonly LocalHttpServer _server = new();
    private readonly HeadlessHost _host;

    public NativeAdRequestTests()
    {
        SdkInfo.ResetForTests();
        Directory.CreateDirectory(_data);
        _host = new HeadlessHost(new RuntimeOptions { DataPath = _data });
    }

    public void Dispose()
    {
        _host.Dispose();
        _server.Dispose();
        SdkInfo.ResetForTests();
        // The folder goes last, after the host that reads it. An IOException, such as one for a
        // file still open, is swallowed so that cleanup does not fail a test.
        try { Directory.Delete(_data, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Mixes a path-relative, two root-relative and several absolute addresses. The number 5 among
    /// the impression beacons is not a string; the tests expect it to be dropped without spoiling
    /// the ad.
    /// </summary>
    private const string ANSWER = """
        { "status": "ok", "ads": [ {
            "title": "Puzzle Pier", "click_url": "https://ads.test/click?id=7", "banner_url": "img/banner.png",
            "package": "com.kestrelbay.puzzlepier",
            "impression_beacons": ["/beacon/imp1", "https://ads.test/imp2", 5], "click_beacons": ["/beacon/click"] } ] }
        """;

    /// <summary>Requests an ad with the given parameters and steps frames until one of the callbacks came.</summary>
    private (NativeAd? Ad, string? Error) Request(string? appToken = "tok", string? bundleId = "com.test.app")
    {
        NativeAd? ad = null;
        string? error = null;
        bool done = false;
        var kit = new GameObject("[native]").AddComponent<NativeAdRequest>();
        // A null argument leaves the parameter unset, which differs from sending an empty one.
        if (appToken is not null) kit.SetParameter(NativeAdRequest.PARAM_APP_TOKEN, appToken);
        if (bundleId is not null) kit.SetParameter(NativeAdRequest.PARAM_BUNDLE_ID, bundleId);
        kit.RequestAd(a => { ad = a; done = true; }, e => { error = e; done = true; });
        // Each turn lets pending transfers finish, then ticks a frame so the component can act on
        // them. The 600-frame limit turns a lost callback into the "no callback" failure instead
        // of a hang.
        for (int i = 0; i < 600 && !done; i++)
        {
            WebRequest.WaitForPendingTransfers(TimeSpan.FromSeconds(10));
            _host.Tick();
        }
        Assert.True(done, "no callback");
        return (ad, error);
    }

    [Fact]
    public void An_ad_is_read_with_its_addresses_resolved_against_the_request_and_the_parameters_in_the_query()
    {
        // The server matches routes on the path alone, so the query in the configured address
        // plays no part in finding this answer.
        _server.Text("/native/ad", ANSWER);
        NativeAdKitConfig.RequestAddress = _server.Url("/native/ad?format=json");

        var (ad, error) = Request(appToken: "tok&x=1", bundleId: "com.test.app");

        Assert.Null(error);
        Assert.Equal("Puzzle Pier", ad!.Title);
        Assert.Equal("https://ads.test/click?id=7", ad.ClickUrl);
        // The base is /native/ad, so "img/banner.png" replaces its last segment and gives
        // /native/img/banner.png, while "/beacon/imp1" starts again at the root.
        Assert.Equal(_server.Url("/native/img/banner.png"), ad.BannerUrl);
        Assert.Equal("com.kestrelbay.puzzlepier", ad.PackageName);
        Assert.Equal(new[] { _server.Url("/beacon/imp1"), "https://ads.test/imp2" }, ad.ImpressionBeacons);
        Assert.Equal(new[] { _server.Url("/beacon/click") }, ad.ClickBeacons);
        // The address already has a query, so parameters are joined with "&". The token's own "&"
        // and "=" must arrive as %26 and %3D, or the server would see a separate parameter x.
        Assert.Equal("/native/ad?format=json&apptoken=tok%26x%3D1&bundleid=com.test.app", Assert.Single(_server.Requests));
    }

    [Theory]
    [InlineData("""{ "status": "error", "error_message": "Invalid app token" }""", 200, "Invalid app token")]
    [InlineData("""{ "status": "ok", "ads": [] }""", 200, "No fill")]
    [InlineData("""{ "status": "ok", "ads": [ { "title": "no link" } ] }""", 200, "Invalid answer")]
    [InlineData("""{ "status": "ok", "ads": { "title": 5 } }""", 200, "Invalid answer")]
    [InlineData("<html>not json</html>", 200, "Invalid answer")]
    [InlineData("[1, 2]", 200, "Invalid answer")]
    [InlineData("""{ "status": "ok", "ads": [ { "title": "\udc00", "click_url": "https://ads.test/c" } ] }""", 200, "Invalid answer")]
    [InlineData("busy", 503, "HTTP/1.1 503 Service Unavailable")]
    public void A_refusal_or_an_unusable_answer_fails_with_a_message(string body, int status, string expected)
    {
        _server.Text("/native", body, status);
        NativeAdKitConfig.RequestAddress = _server.Url("/native");
        var (ad, error) = Request();
        Assert.Null(ad);
        Assert.Equal(expected, error);
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("ftp://ads.test/banner.png")]
    [InlineData("javascript:alert(1)")]
    [InlineData("data:image/png;base64,AAAA")]
    public void An_answer_from_the_network_may_name_only_web_addresses(string address)
    {
        _server.Text("/native", $$"""
            { "status": "ok", "ads": [ { "title": "T", "click_url": "https://ads.test/c", "banner_url": "{{address}}",
              "impression_beacons": ["{{address}}", "/imp"], "click_beacons": ["{{address}}"] } ] }
            """);
        NativeAdKitConfig.RequestAddress = _server.Url("/native");
        var (ad, _) = Request();
        // A refused banner or beacon costs only itself: the ad still arrives, with an empty banner
        // and just the "/imp" beacon.
        Assert.Equal("", ad!.BannerUrl);
        Assert.Equal(new[] { _server.Url("/imp") }, ad.ImpressionBeacons);
        Assert.Empty(ad.ClickBeacons);

        // Registering the path again replaces its route. The click address is required, so
        // refusing it fails the whole answer.
        _server.Text("/native", $$"""{ "status": "ok", "ads": [ { "title": "T", "click_url": "{{address}}" } ] }""");
        Assert.Equal("Invalid answer", Request().Error);
    }

    [Fact]
    public void A_request_without_an_app_token_or_over_time_fails()
    {
        _server.Hold("/slow");
        NativeAdKitConfig.RequestAddress = _server.Url("/slow");
        Assert.Equal("Missing apptoken", Request(appToken: null).Error);
        // The empty request log shows that the missing token was caught before anything was sent.
        Assert.Empty(_server.Requests);

        NativeAdKitConfig.RequestTimeoutSeconds = 0.3f;
        Assert.Equal("Request timeout", Request().Error);
    }

    [Fact]
    public void Without_an_address_the_kit_reads_its_answer_from_the_build_data()
    {
        // With no address configured, the default one is taken relative to the host's DataPath.
        // Its folder must be created first, because WriteAllText does not create directories.
        var path = Path.Combine(_data, NativeAdKitConfig.DEFAULT_REQUEST_ADDRESS);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, ANSWER);

        var (ad, error) = Request();

        Assert.Null(error);
        // A file address is accepted here because the answer itself came from the build data.
        Assert.Equal(new Uri(Path.Combine(_data, "NativeAds", "img", "banner.png")).AbsoluteUri, ad!.BannerUrl);

        // Even the build's own answer may not name a file outside the data folder.
        File.WriteAllText(path, ANSWER.Replace("img/banner.png", "../../banner.png"));
        // From the NativeAds folder, "../../" climbs to the parent of the data folder, so the
        // banner is blanked while the ad is still delivered.
        Assert.Equal("", Request().Ad!.BannerUrl);

        // Here the request address itself leaves the data folder, so the whole request fails.
        NativeAdKitConfig.RequestAddress = "../outside.json";
        Assert.Equal("Invalid ad server address", Request().Error);
    }
}
