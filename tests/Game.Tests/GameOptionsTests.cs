/*
 * Checks how GameOptions.Parse turns an argument array into options, and two GameRunner steps that
 * use such values: HostOptionsFor and OpenLog. Parse answers either with options and a null error,
 * or with null and a reason in the out parameter. Tests of accepted command lines check the error
 * first, so that a refusal shows its reason instead of a null reference.
 */
namespace Game.Tests;

public class GameOptionsTests
{
    [Fact]
    public void Every_option_is_read()
    {
        var o = GameOptions.Parse(new[] { "--profile", "LocalTest", "--data-dir", "/tmp/d", "--headless", "--frames", "10", "--seconds", "2.5", "--log", "run.log", "--analytics-report" }, out var error);
        Assert.Null(error);
        Assert.Equal("LocalTest", o!.Profile);
        Assert.Equal("/tmp/d", o.DataDir);
        Assert.True(o.Headless);
        Assert.Equal(10, o.Frames);
        Assert.Equal(2.5, o.Seconds);
        Assert.Equal("run.log", o.LogFile);
        Assert.True(o.AnalyticsReport);
    }

    [Fact]
    public void The_player_and_screenshot_options_are_read()
    {
        var o = GameOptions.Parse(new[] { "--autoplay", "ride", "--vr", "--screenshot", "shot.png", "--at", "12.5" }, out var error);
        Assert.Null(error);
        Assert.Equal("ride", o!.Autoplay);
        Assert.True(o.VR);
        Assert.Equal("shot.png", o.ScreenshotFile);
        Assert.Equal(12.5, o.ScreenshotAt);
    }

    [Fact]
    public void The_measuring_options_set_an_uncapped_window_of_the_given_size()
    {
        var o = GameOptions.Parse(new[] { "--uncapped", "--size", "1920x1080", "--stats-sync" }, out var error);
        Assert.Null(error);
        // Only --stats-sync is passed, so Stats being true shows that one option sets both flags.
        Assert.True(o!.Stats && o.StatsSync, "--stats-sync turns the stats on, waiting for the GPU");
        Assert.True(o!.Uncapped, "--uncapped read");
        Assert.Equal((1920, 1080), o.Size);
        // Without --size the value stays null, which tells "not given" apart from any real size.
        Assert.Null(GameOptions.Parse([], out _)!.Size);
    }

    [Fact]
    public void The_desktop_options_are_read()
    {
        var o = GameOptions.Parse(new[] { "--verbose", "--fullscreen", "--version" }, out var error);
        Assert.Null(error);
        Assert.Equal((true, true, true), (o!.Verbose, o.FullScreen, o.Version));
        // Follows the flag one step past parsing, into the options the window host receives.
        Assert.True(GameRunner.HostOptionsFor(o, new Engine.RuntimeOptions()).FullScreen);
    }

    /// <summary>
    /// The sizes fail for different reasons: "1280" and "1280x" lack a height, "-1280x720" has a
    /// negative width, while "100x100" and "99999x720" are well formed and fail on their range. In
    /// the last case each value is valid alone, but a screenshot at 30 seconds would come after the
    /// run ends at 20.
    /// </summary>
    [Theory]
    [InlineData("--autoplay", "chess")]
    [InlineData("--size", "1280")]
    [InlineData("--size", "1280x")]
    [InlineData("--size", "-1280x720")]
    [InlineData("--size", "100x100")]
    [InlineData("--size", "99999x720")]
    [InlineData("--size")]
    [InlineData("--at", "later")]
    [InlineData("--frames")]
    [InlineData("--frames", "-1")]
    [InlineData("--seconds", "soon")]
    [InlineData("--profile")]
    [InlineData("--bogus")]
    [InlineData("--screenshot", "shot.png", "--at", "30", "--seconds", "20")]
    public void A_wrong_command_line_is_refused_with_a_reason(params string[] args)
    {
        Assert.Null(GameOptions.Parse(args, out var error));
        Assert.False(string.IsNullOrEmpty(error));
    }

    [Theory]
    [InlineData("folder")]
    [InlineData("under a file")]
    public void A_log_file_that_cannot_be_written_is_told_in_one_line(string kind)
    {
        var dir = Directory.CreateTempSubdirectory("game-log-");
        try
        {
            var file = Path.Combine(dir.FullName, "plain");
            File.WriteAllText(file, "");
            // The first path is an existing directory; the second lies beneath "plain", which is a
            // regular file, so no folder can be made there.
            var path = kind == "folder" ? dir.FullName : Path.Combine(file, "run.log");
            var error = new StringWriter();
            Assert.False(GameRunner.OpenLog(path, error));
            // Empty pieces are dropped, so the line's own ending does not count as a second line.
            var line = Assert.Single(error.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.StartsWith($"Cannot write the log to '{path}'", line);
        }
        finally
        {
            // If OpenLog had succeeded against expectation, the open file could block the folder's
            // deletion on Windows.
            Engine.Log.CloseFile();
            dir.Delete(recursive: true);
        }
    }
}
