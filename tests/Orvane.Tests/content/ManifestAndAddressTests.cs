/*
 * Pins the plain string and number rules of orvaneAssetBundles: joining a bundle address to a
 * server, turning a setting into a cache version, cutting fields out of manifest text and naming a
 * platform. The tests hand literals to static methods and compare what comes back, so they need no
 * host, set no state and can run in any order.
 */
using Orvane.AssetBundles.API;

namespace Orvane.Tests.content;

public class ManifestAndAddressTests
{
    [Theory]
    [InlineData("http://cdn.test/a.bundle", "http://server/", "http://cdn.test/a.bundle")]
    [InlineData("https://cdn.test/a.bundle", "http://server/", "https://cdn.test/a.bundle")]
    [InlineData("bundles/a.bundle", "http://server/", "http://server/bundles/a.bundle")]
    [InlineData("bundles/a.bundle", "http://server", "http://serverbundles/a.bundle")]
    [InlineData("bundles/a.bundle", "", "bundles/a.bundle")]
    [InlineData("bundles/a.bundle", null, "bundles/a.bundle")]
    public void PatchURL_appends_relative_addresses_to_the_server_without_a_separator(string url, string? server, string expected)
        => Assert.Equal(expected, orvaneAssetBundles.PatchURL(url, server));

    /// <summary>
    /// The last case is 4294967301; dropping the upper half leaves 5, so large settings wrap
    /// instead of stopping at the maximum. -1 gives 0 and not 4294967295.
    /// </summary>
    [Theory]
    [InlineData(1L, 1u)]
    [InlineData(0L, 0u)]
    [InlineData(-1L, 0u)]
    [InlineData(long.MinValue, 0u)]
    [InlineData(0x1_0000_0005L, 5u)]
    public void The_cache_version_is_zero_for_negative_settings_and_else_the_low_32_bits(long setting, uint expected)
        => Assert.Equal(expected, orvaneAssetBundles.GetCacheVersion(setting));

    private const string MANIFEST =
        "ManifestFileVersion: 0\n" +
        "CRC: 3912305517\n" +
        "Hashes:\n" +
        "  AssetFileHash:\n" +
        "    serializedVersion: 2\n" +
        "    Hash: 1f3b6c0e9a8d7f6e5d4c3b2a19081726\r\n" +
        "HashAppended: 0\n";

    [Fact]
    public void Manifest_fields_keep_their_leading_space_and_stop_where_the_rule_says()
    {
        Assert.Equal(" 3912305517", orvaneAssetBundles.ParseCRC(MANIFEST));
        Assert.Equal(" 2", orvaneAssetBundles.ParseVersion(MANIFEST));
        // "AssetFileHash:" has no space before the word, so the first match is the indented " Hash:" line;
        // the carriage return before the line feed stays in the value.
        Assert.Equal(" 1f3b6c0e9a8d7f6e5d4c3b2a19081726\r", orvaneAssetBundles.ParseHash(MANIFEST));
    }

    /// <summary>
    /// The CRC runs over spaces and digits and stops at the first other character, so "CRC: 12ab"
    /// gives " 12". The hash may end with the text instead of a line feed.
    /// </summary>
    [Theory]
    [InlineData("Name: x\n", "", "", "")]
    [InlineData("CRC: 12ab\n", " 12", "", "")]
    [InlineData("CRC:  7  8x", "  7  8", "", "")]
    [InlineData("AssetFileHash: abc\nserializedVersion:3", "", "3", "")]
    [InlineData("    Hash: last", "", "", " last")]
    public void Missing_markers_give_empty_values(string text, string crc, string version, string hash)
    {
        Assert.Equal(crc, orvaneAssetBundles.ParseCRC(text));
        Assert.Equal(version, orvaneAssetBundles.ParseVersion(text));
        Assert.Equal(hash, orvaneAssetBundles.ParseHash(text));
    }

    /// <summary>
    /// Numbers outside the table give "unknown" instead of failing.
    /// </summary>
    [Theory]
    [InlineData(0, "macOS")]
    [InlineData(1, "macOS")]
    [InlineData(2, "StandaloneWindows")]
    [InlineData(3, "unknown")]
    [InlineData(6, "unknown")]
    [InlineData(7, "StandaloneWindows")]
    [InlineData(8, "iOS")]
    [InlineData(10, "unknown")]
    [InlineData(11, "Android")]
    [InlineData(42, "unknown")]
    public void Platform_names_follow_the_run_time_platform_number(int number, string name)
        => Assert.Equal(name, orvaneAssetBundles.CurrentPlatformString(number));
}
