using Engine;

namespace Orvane.Internal;

/// <summary>
/// The few Android platform calls the framework makes. On the desktop the answers come from environment
/// variables (like the engine's GAME_DEVICE_MODEL), so a TV or an installed app can be simulated:
/// GAME_UI_MODE_TYPE (an Android UI mode type number) and GAME_INSTALLED_PACKAGES (comma-separated ids). Apps
/// "installed" on the desktop phone are also listed, one package id a line, in the file
/// <see cref="INSTALLED_PACKAGES_FILE"/> of the user data folder (none when it is missing).
/// Tests replace the two functions.
/// </summary>
public static class AndroidPlatform
{
    /// <summary>Android's Configuration.UI_MODE_TYPE_NORMAL.</summary>
    public const int UI_MODE_TYPE_NORMAL = 1;
    /// <summary>Android's Configuration.UI_MODE_TYPE_TELEVISION.</summary>
    public const int UI_MODE_TYPE_TELEVISION = 4;
    public const string INSTALLED_PACKAGES_FILE = "installed-packages.txt";
    /// <summary>A list of package ids is a few kilobytes; a larger file is not read.</summary>
    private const long MAX_INSTALLED_PACKAGES_BYTES = 256 * 1024;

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
        return list.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries).Contains(packageName, StringComparer.Ordinal)
               || ReadInstalledPackagesFile().Contains(packageName, StringComparer.Ordinal);
    }

    private static IEnumerable<string> ReadInstalledPackagesFile()
    {
        if (Runtime.CurrentOrNull is null) return [];
        var path = Path.Combine(Application.PersistentDataPath, INSTALLED_PACKAGES_FILE);
        var file = new FileInfo(path);
        if (!file.Exists) return [];
        if (file.Length > MAX_INSTALLED_PACKAGES_BYTES)
        {
            Log.Warning($"[orvane] {INSTALLED_PACKAGES_FILE} is over {MAX_INSTALLED_PACKAGES_BYTES} bytes and is not read.");
            return [];
        }
        return File.ReadAllLines(path).Select(line => line.Trim()).Where(line => line.Length > 0 && !line.StartsWith('#'));
    }

    internal static void ResetForTests()
    {
        _currentModeType = null;
        _hasLaunchIntent = null;
    }
}
