/*
 * Covers the update check of orvaneAppUpdates: version texts become comparable numbers, and a
 * settings file is reduced to one status for the installed version, platform and profile.
 * ParseVersionInfo returns nothing to the tests; they read its result from the static
 * latestUpdateStatus and its complaints from the log of a headless host. Because that status
 * outlives a test, it is reset before and after.
 */
using Engine;
using Orvane.AppUpdates.API;

namespace Orvane.Tests.content;

public sealed class VersionCheckTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    /// <summary>
    /// xUnit builds a new instance for each case, so this reset runs before every data row and no
    /// status from an earlier row can satisfy an assertion.
    /// </summary>
    public VersionCheckTests() => orvaneAppUpdates.Reset();

    public void Dispose()
    {
        orvaneAppUpdates.Reset();
        _host.Dispose();
    }

    /// <summary>
    /// Each further part multiplies the total so far by 1000 and adds itself: "1.4.2" is (1 * 1000
    /// + 4) * 1000 + 2 = 1004002. The number of parts therefore matters: "1.4" is 1004, far below
    /// "1.4.0" at 1004000. An empty text counts as 0 here, but the Try variant refuses it.
    /// </summary>
    [Theory]
    [InlineData("1.4.2", 1_004_002)]
    [InlineData("1.10", 1_010)]
    [InlineData("1.4", 1_004)]
    [InlineData("1.3.1", 1_003_001)]
    [InlineData("2.0.0-beta", 2_000_000)]
    [InlineData("", 0)]
    public void Versions_convert_part_by_part(string text, int expected)
        => Assert.Equal(expected, orvaneAppUpdates.ConvertToNumericVersion(text));

    [Theory]
    [InlineData("1.1000", false)]
    [InlineData("3.0.0.0", false)]
    [InlineData("abc", false)]
    [InlineData("", false)]
    [InlineData("2.147.483.647", true)]
    [InlineData("2.147.483.648", false)]
    [InlineData("1.0.007", true)]
    public void Versions_that_would_not_compare_correctly_are_malformed(string text, bool wellFormed)
        => Assert.Equal(wellFormed, orvaneAppUpdates.TryConvertToNumericVersion(text, out _));

    private static string File(params string[] entries) => "<settings><versions>" + string.Join("", entries) + "</versions></settings>";

    /// <summary>
    /// An installed version equal to min_version may still run (UpdateAvailable); one below it must
    /// update (UpdateRequired). "1.4.10" against "1.4.9" shows that numbers are compared, since
    /// text order would reverse them. An entry without version or store_url, with a malformed
    /// number, or for another platform or profile is passed over and leaves Unknown. Platform and
    /// profile ignore case.
    /// </summary>
    [Theory]
    [InlineData("1.4.2", "<version version=\"1.4.2\" store_url=\"s\"/>", UpdateStatus.LatestVersion)]
    [InlineData("1.4.10", "<version version=\"1.4.9\" store_url=\"s\"/>", UpdateStatus.LatestVersion)]
    [InlineData("1.3.0", "<version version=\"1.4.0\" min_version=\"1.3.0\" store_url=\"s\"/>", UpdateStatus.UpdateAvailable)]
    [InlineData("1.3.0", "<version version=\"1.4.0\" min_version=\"1.3.1\" store_url=\"s\"/>", UpdateStatus.UpdateRequired)]
    [InlineData("1.3.0", "<version version=\"1.4.0\" store_url=\"s\"/>", UpdateStatus.UpdateAvailable)]
    [InlineData("1.3.0", "<version version=\"1.4.0\"/>", UpdateStatus.Unknown)]
    [InlineData("1.3.0", "<version store_url=\"s\"/>", UpdateStatus.Unknown)]
    [InlineData("1.3.0", "<version/>", UpdateStatus.Unknown)]
    [InlineData("1.3.0", "<version version=\"1.4.0\" store_url=\"s\" platform=\"ios\"/>", UpdateStatus.Unknown)]
    [InlineData("1.3.0", "<version version=\"1.4.0\" store_url=\"s\" platform=\"Android\"/>", UpdateStatus.UpdateAvailable)]
    [InlineData("1.3.0", "<version version=\"1.4.0\" store_url=\"s\" profile=\"DESKTOP\"/>", UpdateStatus.UpdateAvailable)]
    [InlineData("1.3.0", "<version version=\"1.4.0\" store_url=\"s\" profile=\"other\"/>", UpdateStatus.Unknown)]
    [InlineData("1.3.0", "<version version=\"1.1000\" store_url=\"s\"/>", UpdateStatus.Unknown)]
    [InlineData("1.3.0", "<version version=\"1.4.0\" min_version=\"x\" store_url=\"s\"/>", UpdateStatus.Unknown)]
    public void Status_of_one_entry(string installed, string entry, UpdateStatus expected)
    {
        orvaneAppUpdates.ParseVersionInfo(File(entry), installed, "android", "Desktop");
        Assert.Equal(expected, orvaneAppUpdates.latestUpdateStatus);
    }

    [Fact]
    public void The_last_applicable_entry_decides_and_malformed_ones_are_skipped_with_a_warning()
    {
        // The first entry alone would give LatestVersion for 1.2.0. The second replaces that, as
        // 1.2.0 is below its minimum of 1.5.0. The third is malformed and the fourth is for
        // another profile, so neither changes the result.
        orvaneAppUpdates.ParseVersionInfo(File(
            "<version version=\"1.0.0\" store_url=\"s1\"/>",
            "<version version=\"2.0.0\" min_version=\"1.5.0\" store_url=\"s2\"/>",
            "<version version=\"9.9999\" store_url=\"s3\"/>",
            "<version version=\"3.0.0\" store_url=\"s4\" profile=\"other\"/>"), "1.2.0", "android", "desktop");

        Assert.Equal(UpdateStatus.UpdateRequired, orvaneAppUpdates.latestUpdateStatus);
        Assert.True(_host.Log.Contains("'9.9999'"));
    }

    /// <summary>
    /// A wrong root, unclosed elements, a DTD and a broken XML declaration all end in the same log
    /// message. Three cases also hold a well-formed entry, so a status other than Unknown would
    /// show that it had been used.
    /// </summary>
    [Theory]
    [InlineData("<other><versions/></other>")]
    [InlineData("<settings><versions>")]
    [InlineData("<!DOCTYPE settings [<!ENTITY x \"y\">]><settings><versions><version version=\"&x;\" store_url=\"s\"/></versions></settings>")]
    [InlineData("<?xml version=\"1.0=\" ?><settings><versions><version version=\"2.0\" store_url=\"s\"/></versions></settings>")]
    [InlineData("<settings>{deep}{/deep}<versions><version version=\"2.0\" store_url=\"s\"/></versions></settings>")]
    [InlineData("<settings>{many}<versions><version version=\"2.0\" store_url=\"s\"/></versions></settings>")]
    public void An_invalid_file_is_logged_and_leaves_the_status_unknown(string text)
    {
        orvaneAppUpdates.ParseVersionInfo(Testing.HostileXml.Expand(text), "1.0.0", "android", "desktop");
        Assert.Equal(UpdateStatus.Unknown, orvaneAppUpdates.latestUpdateStatus);
        Assert.True(_host.Log.Contains("[orvane] online settings file was invalid!"));
    }
}
