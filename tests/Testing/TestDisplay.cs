using Xunit;

namespace Testing;

/// <summary>
/// Whether a window test can run here. Without a display the test is reported as skipped, never as passed; where a
/// display was expected (in CI, or under the virtual display that test.sh starts) its absence is a failure instead,
/// so a broken display cannot turn the window tests into a row of quiet skips.
/// </summary>
public static class TestDisplay
{
    /// <summary>Set to 1 to skip every window test on purpose, on a machine without a display.</summary>
    public const string SKIP_VARIABLE = "SKIP_WINDOW_TESTS";

    /// <summary>Set to 1 (test.sh does) when a display is promised, so that a missing one fails the window tests.</summary>
    public const string REQUIRE_VARIABLE = "REQUIRE_WINDOW_TESTS";

    /// <summary>Returns when a window can be opened; otherwise skips the calling test, or fails it where a display was expected.</summary>
    public static void Require()
    {
        if (IsSet(SKIP_VARIABLE)) Assert.Skip($"Window test skipped on request ({SKIP_VARIABLE}=1).");
        if (MissingReason() is { } reason) Unavailable(reason);
    }

    /// <summary>Ends the calling test because no window can be had: a skip, or a failure where a display was expected.</summary>
    public static void Unavailable(string reason)
    {
        if (Expected) Assert.Fail($"{reason} A display was expected here ({REQUIRE_VARIABLE}=1 or CI), so the window test fails instead of skipping.");
        Assert.Skip(reason);
    }

    /// <summary>True when a missing display is a fault of the run rather than of the machine.</summary>
    public static bool Expected => !IsSet(SKIP_VARIABLE) && (IsSet(REQUIRE_VARIABLE) || IsSet("CI"));

    /// <summary>Why no window can be opened, or null when one can (the same test the window host makes).</summary>
    public static string? MissingReason()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))) return null;
        return "No display to open a window on (DISPLAY and WAYLAND_DISPLAY are not set); run ./test.sh, or the tests under xvfb-run.";
    }

    private static bool IsSet(string name)
        => Environment.GetEnvironmentVariable(name) is { Length: > 0 } value
           && !value.Equals("0", StringComparison.Ordinal) && !value.Equals("false", StringComparison.OrdinalIgnoreCase);
}
