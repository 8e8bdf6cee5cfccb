/*
 * Checks that the A/B group is chosen once, in the first run, and then read back from the saved
 * preferences. Run plays a whole session over one user data folder, so calling it twice in a test
 * acts as two launches of the same installation.
 */
using Engine;
using Orvane.Tests.TestSupport;

namespace Orvane.Tests.Core;

public class ABHelperTests : IDisposable
{
    private readonly TestData _data = TestData.Default();
    private readonly string _userData = Path.Combine(Path.GetTempPath(), "orvane-ab-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        _data.Dispose();
        // Background writers (the advertising id, the analytics store) may still be closing files.
        try { if (Directory.Exists(_userData)) Directory.Delete(_userData, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Null leaves the remote variable unset, while an empty text sets it to empty.
    /// </summary>
    private string Run(string? abVariable)
    {
        using var fw = new FrameworkHost(_data, _userData);
        if (abVariable is not null) fw.Analytics.Remote["orvane_ab"] = abVariable;
        fw.Start();
        fw.RunStartUp();
        fw.Tick(3);
        // Reloading drops values held only in memory, so the comparison below proves that the
        // group reached the disk.
        fw.Host.Runtime.Prefs.Reload();
        Assert.Equal(ABHelper.GetABId(), Prefs.GetString(ABHelper.PREF_KEY));
        return ABHelper.GetABId();
    }

    [Fact]
    public void A_group_is_drawn_in_the_first_run_and_kept_whatever_the_variable_says_later()
    {
        var first = Run("red;blue");
        Assert.Contains(first, new[] { "red", "blue" });
        Assert.Equal(first, Run("green;yellow"));
        Assert.Equal(first, Run(null));
    }

    [Theory]
    [InlineData("single")]
    [InlineData("")]
    public void A_variable_with_fewer_than_two_groups_assigns_none(string variable)
    {
        Assert.Equal("", Run(variable));
        Assert.Equal("", Run("red;blue")); // not the first run any more: no group for good
    }

    [Fact]
    public void Empty_pieces_count_as_groups()
    {
        // A fixed seed makes the draw repeatable; either piece of ";x" is a valid result, the
        // empty one included.
        ABHelper.Random = new Random(1);
        var drawn = Run(";x");
        Assert.Contains(drawn, new[] { "", "x" });
    }
}
