namespace Orvane.Internal;

/// <summary>
/// The few Android platform calls the framework makes. On the desktop the answers come from environment
/// variables (like the engine's GAME_DEVICE_MODEL), so a TV or an installed app can be simulated:
/// GAME_UI_MODE_TYPE (an Android UI mode type number) and GAME_INSTALLED_PACKAGES (comma-separated ids).
/// Tests replace the two functions.
/// </summary>
public static class AndroidPlatform
{
    /// <summary>Android's Configuration.UI_MODE_TYPE_NORMAL.</summary>
    public const int UI_MODE_TYPE_NORMAL = 1;
    /// <summary>Android's Configuration.UI_MODE_TYPE_TELEVISION.</summary>
    public const int UI_MODE_TYPE_TELEVISION = 4;

    private static Func<int>? _currentModeType;
    private static Func<string, bool>? _hasLaunchIntent;

    /// <summary>"getCurrentModeType" of the UI mode service of the current activity.</summary>
    public static Func<int> CurrentModeType
    {
        get => _currentModeType ?? ReadModeType;
        set => _currentModeType = value;
    }

    /// <summary>Whether the package manager has a launch intent for a package; may throw like the platform call.</summary>
    public static Func<string, bool> HasLaunchIntent
    {
        get => _hasLaunchIntent ?? ReadInstalledPackage;
        set => _hasLaunchIntent = value;
    }

    private static int ReadModeType()
        => int.TryParse(Environment.GetEnvironmentVariable("GAME_UI_MODE_TYPE"), out var mode) ? mode : UI_MODE_TYPE_NORMAL;

    private static bool ReadInstalledPackage(string packageName)
    {
        var list = Environment.GetEnvironmentVariable("GAME_INSTALLED_PACKAGES") ?? "";
        return list.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries).Contains(packageName, StringComparer.Ordinal);
    }

    internal static void ResetForTests()
    {
        _currentModeType = null;
        _hasLaunchIntent = null;
    }
}
