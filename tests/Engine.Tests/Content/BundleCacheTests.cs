/*
 * Tests the on-disk bundle cache directly, without any download. A fresh headless host per test
 * supplies the runtime whose folder the static cache works in, and disposing it ends the test. One
 * test follows an address through its versions, the other stores under hostile addresses and then
 * looks where the files landed.
 */
using Engine;

namespace Engine.Tests.Content;

public sealed class BundleCacheTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Bundles_are_kept_per_address_and_version_and_a_new_version_replaces_the_old()
    {
        const string url = "http://127.0.0.1:1/content/night.bundle";
        BundleCache.Store(url, 1, [1, 2, 3]);
        Assert.True(BundleCache.IsCached(url, 1), "the bundle is cached");
        Assert.False(BundleCache.IsCached(url, 2), "the bundle is not cached");
        Assert.False(BundleCache.IsCached(url + "?x", 1), "the bundle is not cached");

        BundleCache.Store(url, 2, [4]);
        Assert.False(BundleCache.IsCached(url, 1), "the bundle is not cached");
        Assert.Equal([4], BundleCache.Read(url, 2));

        Assert.True(BundleCache.Clear());
        Assert.False(BundleCache.IsCached(url, 2), "the bundle is not cached");
    }

    [Theory]
    [InlineData("../../outside")]
    [InlineData("/etc/passwd")]
    [InlineData("a/../../b\\c:d")]
    public void Any_address_stays_inside_the_cache_folder(string url)
    {
        BundleCache.Store(url, 1, [9]);
        // The search starts one level above the cache folder, so a file that slipped out beside it
        // is found too; prefs.json is left out of the check.
        var files = Directory.GetFiles(Path.GetDirectoryName(BundleCache.Folder)!, "*", SearchOption.AllDirectories);
        Assert.All(files.Where(f => !f.EndsWith("prefs.json", StringComparison.Ordinal)),
            f => Assert.StartsWith(BundleCache.Folder + Path.DirectorySeparatorChar, f));
        Assert.Equal([9], BundleCache.Read(url, 1));
    }
}
