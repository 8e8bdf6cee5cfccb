/*
 * Tests bundle requests from download through checking to caching, against a local server and a
 * real cache folder. The constructor packs one sample bundle and serves it; Fetch sends a request
 * and runs the host until the operation is done, so the tests read finished results only. The user
 * data folder outlives the host, which lets Restart stand for a second launch of the program that
 * finds the earlier cache.
 */
using Engine;

namespace Engine.Tests.Content;

public sealed class BundleWebRequestTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "bundle-web-" + Guid.NewGuid().ToString("N"));
    private readonly string _userData = Path.Combine(Path.GetTempPath(), "bundle-user-" + Guid.NewGuid().ToString("N"));
    private readonly BundleServer _server = new();
    /// <summary>
    /// Not readonly, because Restart puts a new host in its place.
    /// </summary>
    private HeadlessHost _host;
    private readonly byte[] _bundle;

    public BundleWebRequestTests()
    {
        Directory.CreateDirectory(_dir);
        _host = new HeadlessHost(new RuntimeOptions { UserDataPath = _userData });
        _bundle = File.ReadAllBytes(ContentFixtures.PackSample(_dir));
        _server.Add("/sample.bundle", _bundle);
    }

    public void Dispose()
    {
        _host.Dispose();
        _server.Dispose();
        // A folder that was never created raises DirectoryNotFoundException, which is an
        // IOException and so is ignored as well.
        foreach (var d in new[] { _dir, _userData })
            try { Directory.Delete(d, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// A crc of 0 asks for no check.
    /// </summary>
    private BundleRequestOperation Fetch(string url, uint version, uint crc = 0)
    {
        var op = BundleWebRequest.Get(url, version, crc).Send();
        ContentFixtures.RunUntilDone(_host, op, "bundle request");
        return op;
    }

    /// <summary>
    /// Drops every loaded bundle with the old host but keeps the files under the same user data
    /// path.
    /// </summary>
    private void Restart()
    {
        _host.Dispose();
        _host = new HeadlessHost(new RuntimeOptions { UserDataPath = _userData });
    }

    [Fact]
    public void A_versioned_bundle_is_downloaded_once_and_then_served_from_the_cache()
    {
        var url = _server.Url("/sample.bundle");
        var first = Fetch(url, 3, Crc32.Compute(_bundle));
        Assert.NotNull(first.Bundle);
        Assert.False(first.ServedFromCache);
        Assert.True(BundleCache.IsCached(url, 3));

        Restart();
        // With the server gone only the cache can answer. Its request log stays readable and must
        // still hold just the first download.
        _server.Dispose();
        var second = Fetch(url, 3, Crc32.Compute(_bundle));
        Assert.NotNull(second.Bundle);
        Assert.True(second.ServedFromCache);
        Assert.Equal(1f, second.Request.DownloadProgress);
        Assert.Single(_server.Requests);
    }

    [Fact]
    public void Cache_version_zero_downloads_every_time_and_keeps_nothing()
    {
        var url = _server.Url("/sample.bundle");
        // Unloaded before the second fetch, because a bundle whose scene is already held by a
        // loaded one is refused.
        Fetch(url, 0).Bundle!.Unload(true);
        Assert.NotNull(Fetch(url, 0).Bundle);
        Assert.Equal(2, _server.Requests.Count);
        // Passes both when the cache folder was never made and when it exists but is empty.
        Assert.False(Directory.Exists(BundleCache.Folder) && Directory.EnumerateFiles(BundleCache.Folder).Any());
    }

    [Fact]
    public void A_crc_that_does_not_match_leaves_no_bundle_and_nothing_cached()
    {
        var url = _server.Url("/sample.bundle");
        // Flipping the lowest bit guarantees a value other than the true checksum.
        var op = Fetch(url, 1, Crc32.Compute(_bundle) ^ 1);
        Assert.Null(op.Bundle);
        // The bytes did arrive, so a failed check does not count as a network error.
        Assert.False(op.IsNetworkError);
        Assert.StartsWith("CRC mismatch", op.Error);
        Assert.False(BundleCache.IsCached(url, 1));
        Assert.True(_host.Log.Contains("does not match the expected"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_damaged_cached_copy_is_dropped_and_fetched_again_with_or_without_a_crc(bool withCrc)
    {
        var url = _server.Url("/sample.bundle");
        // Plants three bytes that are no bundle under the very address and version requested next,
        // so the request meets them first.
        BundleCache.Store(url, 1, [1, 2, 3]);
        var op = Fetch(url, 1, withCrc ? Crc32.Compute(_bundle) : 0);
        Assert.NotNull(op.Bundle);
        Assert.False(op.ServedFromCache);
        // The new download must also have replaced the damaged copy.
        Assert.Equal(_bundle, BundleCache.Read(url, 1));
    }

    [Fact]
    public void Server_errors_and_unreachable_servers_are_told_apart()
    {
        _server.Add("/broken", "oops"u8.ToArray(), status: 500);
        var http = Fetch(_server.Url("/broken"), 1);
        Assert.Null(http.Bundle);
        Assert.False(http.IsNetworkError);
        Assert.Equal(500, http.ResponseCode);

        // A port that was just bound and released has no listener, so connecting to it fails
        // without any HTTP answer.
        var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        probe.Start();
        int closed = ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        var unreachable = Fetch($"http://127.0.0.1:{closed}/x.bundle", 1);
        Assert.True(unreachable.IsNetworkError);
        Assert.False(string.IsNullOrEmpty(unreachable.Error));
    }

    [Fact]
    public void Bytes_that_are_no_bundle_are_not_cached()
    {
        // Served with status 200, so only the content can be the reason for the failure.
        _server.Add("/junk.bundle", "not a zip at all"u8.ToArray());
        var op = Fetch(_server.Url("/junk.bundle"), 1);
        Assert.Null(op.Bundle);
        Assert.False(BundleCache.IsCached(_server.Url("/junk.bundle"), 1));
    }

    [Fact]
    public void Headers_set_on_the_request_are_sent()
    {
        // Version 0 bypasses the cache, so the request surely reaches the server.
        var request = BundleWebRequest.Get(_server.Url("/sample.bundle"), 0, 0);
        request.SetRequestHeader("Cache-Control", "no-cache, no-store, must-revalidate");
        request.SetRequestHeader("Pragma", "no-cache");
        request.SetRequestHeader("Expires", "0");
        var op = request.Send();
        ContentFixtures.RunUntilDone(_host, op, "bundle request");
        var sent = Assert.Single(_server.Requests);
        Assert.Equal(("no-cache, no-store, must-revalidate", "no-cache", "0"), (sent.CacheControl, sent.Pragma, sent.Expires));
    }
}
