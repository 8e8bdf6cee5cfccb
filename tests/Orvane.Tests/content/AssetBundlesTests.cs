/*
 * Tests the callback-based orvaneAssetBundles calls for remote, cached and local bundles and for
 * bundle manifests. Host writes a build profile and starts the framework on it; Load and Info then
 * start a call and step frames until one of its callbacks has run. The server's request counts
 * show whether a bundle came over the network or from the cache. A loaded bundle stays loaded
 * until it is unloaded, which matters wherever a test loads the same one twice.
 */
using Engine;
using Orvane.AssetBundles.API;
using Orvane.Tests.TestSupport;

namespace Orvane.Tests.content;

public sealed class AssetBundlesTests : IDisposable
{
    private readonly LocalHttpServer _server = new();
    private TestData? _data;
    private FrameworkHost? _fw;
    /// <summary>
    /// The same bytes are served over HTTP and written to disk. The bundle's own name is "remote",
    /// whatever file or address carries it.
    /// </summary>
    private readonly byte[] _bundle = ContentTestBundles.Scene("remote", "remote-scene");

    public AssetBundlesTests() => _server.Bytes("/b/remote.bundle", _bundle);

    public void Dispose()
    {
        _fw?.Dispose();
        _data?.Dispose();
        _server.Dispose();
    }

    /// <summary>
    /// Without a server the assetBundleServerURL property is left out of the profile altogether. If
    /// _data already exists it is kept, and then server and cacheWithVersion have no effect.
    /// </summary>
    private FrameworkHost Host(string? server = null, long cacheWithVersion = 1, string? userData = null)
    {
        var serverJson = server is null ? "" : $"\"assetBundleServerURL\": \"{server}\",";
        _data ??= TestData.Default($$"""{ {{serverJson}} "cacheWithVersion": {{cacheWithVersion}} }""");
        return _fw = new FrameworkHost(_data, userData);
    }

    /// <summary>Runs a facade call to its callback; returns (bundle, error).</summary>
    private (ContentBundle? Bundle, string? Error) Load(Func<Action<ContentBundle>, Action<string>, Progress> start)
    {
        ContentBundle? bundle = null;
        string? error = null;
        bool done = false;
        // A separate flag ends the wait, so a callback is noticed even if it delivers null. The
        // side that did not run leaves its half of the result null.
        start(b => { bundle = b; done = true; }, e => { error = e; done = true; });
        Assert.True(_fw!.RunUntil(() => done, 600), "no callback");
        return (bundle, error);
    }

    [Fact]
    public void A_relative_address_is_completed_with_the_server_and_sent_with_no_cache_headers()
    {
        Host(_server.Base + "b/");
        var (bundle, error) = Load((ok, fail) => orvaneAssetBundles.LoadRemoteBundle("remote.bundle", ok, fail));

        Assert.Null(error);
        Assert.Equal("remote", bundle!.Name);
        var sent = Assert.Single(_server.Received);
        Assert.Equal(("no-cache, no-store, must-revalidate", "no-cache", "0"), (sent.Header("Cache-Control"), sent.Header("Pragma"), sent.Header("Expires")));
        // PatchURL must give the same full address that the load used: the server address followed
        // by the relative name.
        Assert.Equal(_server.Base + "b/remote.bundle", orvaneAssetBundles.PatchURL("remote.bundle"));
    }

    [Fact]
    public void With_a_cache_version_the_second_load_comes_from_the_cache()
    {
        Host(_server.Base + "b/", cacheWithVersion: 7);
        Assert.False(orvaneAssetBundles.IsBundleCached("remote.bundle"), "the bundle is not cached");
        // Unloading is required before the second load, because a bundle that clashes with a
        // loaded one is refused.
        Load((ok, fail) => orvaneAssetBundles.LoadRemoteBundle("remote.bundle", ok, fail)).Bundle!.Unload(true);
        Assert.True(orvaneAssetBundles.IsBundleCached("remote.bundle"), "the bundle is cached");

        Assert.NotNull(Load((ok, fail) => orvaneAssetBundles.LoadRemoteBundle("remote.bundle", ok, fail)).Bundle);
        // The count is still one after two loads, so the second never reached the server.
        Assert.Equal(1, _server.Count("/b/remote.bundle"));

        orvaneAssetBundles.ClearCache();
        Assert.False(orvaneAssetBundles.IsBundleCached("remote.bundle"), "the bundle is not cached");
    }

    [Fact]
    public void Cache_version_minus_one_fetches_fresh_every_time()
    {
        Host(_server.Base + "b/", cacheWithVersion: -1);
        // The signed -1 of the profile is reported as version 0 through the unsigned result.
        Assert.Equal(0u, orvaneAssetBundles.GetCacheVersion());
        Load((ok, fail) => orvaneAssetBundles.LoadRemoteBundle("remote.bundle", ok, fail)).Bundle!.Unload(true);
        Load((ok, fail) => orvaneAssetBundles.LoadRemoteBundle("remote.bundle", ok, fail)).Bundle!.Unload(true);

        Assert.Equal(2, _server.Count("/b/remote.bundle"));
        Assert.False(orvaneAssetBundles.IsBundleCached("remote.bundle"), "the bundle is not cached");
    }

    [Fact]
    public void The_crc_test_passes_a_matching_bundle_and_refuses_any_other()
    {
        Host(_server.Base + "b/");
        var crc = Crc32.Compute(_bundle);
        // Adding one gives a checksum that cannot match, so the download arrives intact and is
        // still refused.
        var wrong = Load((ok, fail) => orvaneAssetBundles.LoadRemoteBundle("remote.bundle", crc + 1, ok, fail));
        Assert.Equal(orvaneAssetBundles.MSG_NO_BUNDLE, wrong.Error);
        // Caching is on here with the default version 1, so this shows that a refused bundle is
        // not stored.
        Assert.False(orvaneAssetBundles.IsBundleCached("remote.bundle"), "the bundle is not cached");

        Assert.NotNull(Load((ok, fail) => orvaneAssetBundles.LoadRemoteBundle("remote.bundle", crc, ok, fail)).Bundle);
    }

    /// <summary>
    /// The first string labels the case in a failure message; the second picks one of the routes
    /// the test sets up.
    /// </summary>
    public static TheoryData<string, string> BadServers => new()
    {
        { "status 500", "/b/broken.bundle" },
        { "truncated bundle", "/b/truncated.bundle" },
        { "not a zip", "/b/text.bundle" },
    };

    [Theory]
    [MemberData(nameof(BadServers))]
    public void Answers_without_a_bundle_report_the_no_bundle_message(string what, string path)
    {
        _server.Text("/b/broken.bundle", "oops", status: 500);
        // The range keeps the first half of the bytes, rounded down, so the archive lacks its end.
        _server.Bytes("/b/truncated.bundle", _bundle[..(_bundle.Length / 2)]);
        _server.Text("/b/text.bundle", "hello");
        Host(_server.Base);

        // The server address has no "b/" and ends in a slash, so "/b/text.bundle" is trimmed to
        // "b/text.bundle" to avoid a double slash.
        var result = Load((ok, fail) => orvaneAssetBundles.LoadRemoteBundle(path.TrimStart('/'), ok, fail));
        Assert.True(result.Error == orvaneAssetBundles.MSG_NO_BUNDLE, what);
    }

    [Fact]
    public void A_slow_server_ends_in_the_transfer_error()
    {
        _server.Hold("/b/slow.bundle");
        Host(_server.Base);
        orvaneAssetBundles.TransferTimeoutSeconds = 0.3f;

        var result = Load((ok, fail) => orvaneAssetBundles.LoadRemoteBundle("b/slow.bundle", ok, fail));
        // A timeout passes on the transfer's own message, unlike the answers above, which end in
        // MSG_NO_BUNDLE.
        Assert.Equal("Request timeout", result.Error);
    }

    [Fact]
    public void A_bundle_that_clashes_with_a_loaded_one_reports_the_no_bundle_message()
    {
        Host(_server.Base + "b/");
        // This bundle is deliberately not unloaded, so the next load meets one of the same name.
        Assert.NotNull(Load((ok, fail) => orvaneAssetBundles.LoadRemoteBundle("remote.bundle", ok, fail)).Bundle);
        Assert.Equal(orvaneAssetBundles.MSG_NO_BUNDLE, Load((ok, fail) => orvaneAssetBundles.LoadRemoteBundle("remote.bundle", ok, fail)).Error);
    }

    /// <summary>
    /// Does for LoadRemoteBundleInfo what Load does for bundles: steps frames until a callback has
    /// run and returns whichever result arrived.
    /// </summary>
    private (RemoteBundleInfo? Info, string? Error) Info(string bundleUrl)
    {
        RemoteBundleInfo? info = null;
        string? error = null;
        bool done = false;
        orvaneAssetBundles.LoadRemoteBundleInfo(bundleUrl, i => { info = i; done = true; }, e => { error = e; done = true; });
        Assert.True(_fw!.RunUntil(() => done, 600), "no callback");
        return (info, error);
    }

    [Fact]
    public void Bundle_info_reads_the_crc_from_the_manifest_beside_the_bundle()
    {
        // The manifest address is the bundle's address plus ".manifest". This CRC is above
        // 2147483647, so it parses as an unsigned number and not as a signed one.
        _server.Text("/b/remote.bundle.manifest", "ManifestFileVersion: 0\nCRC: 4023233417\nHashes:\n");
        Host(_server.Base + "b/");

        var (info, error) = Info("remote.bundle");
        Assert.Null(error);
        Assert.Equal(new RemoteBundleInfo(orvaneAssetBundles.PatchURL("remote.bundle"), 4023233417u), info);
    }

    /// <summary>
    /// The cases are no CRC line, a value too large, and a blank value. 4294967296 is one more than
    /// the largest unsigned 32-bit number; the blank is trimmed, so the message quotes nothing.
    /// </summary>
    [Theory]
    [InlineData("ManifestFileVersion: 0\nHashes:\n", "Failed to parse CRC")]
    [InlineData("CRC: 4294967296\n", "Failed to parse CRC: '4294967296' is not a 32-bit number")]
    [InlineData("CRC:    \n", "Failed to parse CRC: '' is not a 32-bit number")]
    public void Manifests_without_a_usable_crc_report_an_error(string manifest, string message)
    {
        _server.Text("/b/remote.bundle.manifest", manifest);
        Host(_server.Base + "b/");
        Assert.Equal(message, Info("remote.bundle").Error);
    }

    [Fact]
    public void A_missing_manifest_reports_the_download_error()
    {
        Host(_server.Base + "b/");
        // No route exists for this manifest, and the server's status code has to appear in the
        // error.
        Assert.Contains("404", Info("absent.bundle").Error);
    }

    [Fact]
    public void Local_bundles_load_from_the_data_folder_and_names_leaving_it_are_refused()
    {
        Host();
        Directory.CreateDirectory(Path.Combine(_data!.Folder, "Content"));
        File.WriteAllBytes(Path.Combine(_data.Folder, "Content", "local.bundle"), _bundle);
        // This is a real, loadable bundle, so its absolute path can fail only because of where it
        // lies. The random name avoids collisions in the shared temp folder.
        var outside = Path.Combine(Path.GetTempPath(), "outside-" + Guid.NewGuid().ToString("N") + ".bundle");
        File.WriteAllBytes(outside, ContentTestBundles.Scene("outside", "outside-scene"));
        try
        {
            Assert.Equal("remote", Load((ok, fail) => orvaneAssetBundles.LoadLocalBundle("Content/local.bundle", ok, fail)).Bundle!.Name);
            // The names cover a missing file, a step to the parent, an absolute path, and a path
            // that enters Content and then climbs out: Content/../../x.bundle resolves to
            // ../x.bundle.
            foreach (var name in new[] { "Content/absent.bundle", "../" + Path.GetFileName(outside), outside, "Content/../../x.bundle" })
                Assert.Equal(orvaneAssetBundles.MSG_NO_LOCAL_BUNDLE, Load((ok, fail) => orvaneAssetBundles.LoadLocalBundle(name, ok, fail)).Error);
            // Missing and refused names give the caller the same error, so the log is what shows
            // that a refusal took place.
            Assert.Contains(_fw!.Log.Messages, m => m.Contains("must stay inside the data folder", StringComparison.Ordinal));
        }
        finally { File.Delete(outside); }
    }

    [Fact]
    public void A_relative_server_address_names_the_content_folder_of_the_data()
    {
        // This address has no scheme or host, so "local.bundle" resolves to Content/local.bundle
        // inside the data folder.
        Host("Content/");
        Directory.CreateDirectory(Path.Combine(_data!.Folder, "Content"));
        File.WriteAllBytes(Path.Combine(_data.Folder, "Content", "local.bundle"), _bundle);

        Assert.Equal("remote", Load((ok, fail) => orvaneAssetBundles.LoadRemoteBundle("local.bundle", ok, fail)).Bundle!.Name);
    }
}
