using System.Diagnostics;

namespace Engine;

public enum RuntimePlatform { Android = 0, IPhonePlayer = 1, LinuxPlayer = 2, WindowsPlayer = 3, OSXPlayer = 4, WebGLPlayer = 5 }

public enum DeviceKind { Unknown = 0, Handheld = 1, Console = 2, Desktop = 3 }

/// <summary>Opens URLs in the system browser; replaced in tests.</summary>
public interface IUrlOpener
{
    void Open(string url);
}

/// <summary>
/// Starts the desktop's opener with the URL as one argument, never through a shell. A missing opener throws; an
/// opener that starts but ends with an error (no browser behind it) is reported on the main thread once it exits.
/// </summary>
public sealed class SystemUrlOpener : IUrlOpener
{
    public void Open(string url)
    {
        var opener = OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        var info = new ProcessStartInfo(opener) { UseShellExecute = false };
        info.ArgumentList.Add(url);
        var process = Process.Start(info) ?? throw new InvalidOperationException($"'{opener}' did not start");
        var runtime = Runtime.CurrentOrNull;
        process.EnableRaisingEvents = true;
        process.Exited += (_, _) =>
        {
            int code = process.ExitCode;
            process.Dispose();
            // explorer answers 1 even when it opened the link.
            if (code != 0 && !OperatingSystem.IsWindows()) runtime?.Post(() => Application.ReportOpenFailure(url, $"'{opener}' ended with code {code}"));
        };
    }
}

/// <summary>The application: identity, folders, quitting, opening links.</summary>
public static class Application
{
    private static RuntimeOptions O => Runtime.Current.Options;

    public static string ProductName => O.ProductName;
    public static string CompanyName => O.CompanyName;
    public static string Version => O.Version;
    /// <summary>The package id, such as "com.studio.game".</summary>
    public static string Identifier => O.Identifier;
    public static RuntimePlatform Platform => O.Platform;
    public static bool IsMobilePlatform => O.Platform is RuntimePlatform.Android or RuntimePlatform.IPhonePlayer;
    public static bool IsEditor => false;
    public static string SystemLanguage => O.SystemLanguage;

    /// <summary>The read-only build data folder.</summary>
    public static string DataPath => Path.GetFullPath(O.DataPath);
    /// <summary>The per-user folder that is written to.</summary>
    public static string PersistentDataPath => Runtime.Current.UserDataPath;
    /// <summary>The per-user cache folder: downloads that can be fetched again. Deleting it loses no player data.</summary>
    public static string CachePath => Runtime.Current.CachePath;

    public static IUrlOpener UrlOpener { get; set; } = new SystemUrlOpener();

    public static bool IsQuitting => Runtime.Current.QuitRequested;
    public static void Quit() => Runtime.Current.Quit();

    /// <summary>Opens an http, https or mailto link in the system browser; anything else is refused and logged.</summary>
    public static bool OpenURL(string? url)
    {
        if (!IsOpenableUrl(url))
        {
            Log.Error($"Refused to open '{url}': only http, https and mailto links are opened.");
            return false;
        }
        try
        {
            UrlOpener.Open(url!);
            return true;
        }
        catch (Exception e)
        {
            ReportOpenFailure(url!, e.Message);
            return false;
        }
    }

    /// <summary>A link that could not be opened (no system opener, or it failed), raised on the main thread so that the game can say so on screen.</summary>
    public static event Action<string>? UrlOpenFailed;

    /// <summary>Logs the failure and tells <see cref="UrlOpenFailed"/>; openers that find out later call it too.</summary>
    public static void ReportOpenFailure(string url, string reason)
    {
        Log.Error($"Could not open '{url}': {reason}");
        UrlOpenFailed?.Invoke(url);
    }

    public static bool IsOpenableUrl(string? url)
    {
        if (string.IsNullOrWhiteSpace(url) || url.Any(char.IsControl)) return false;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) return false;
        return uri.Scheme is "http" or "https" ? !string.IsNullOrEmpty(uri.Host) : uri.Scheme == "mailto";
    }
}

/// <summary>What the device says about itself.</summary>
public static class SystemInfo
{
    private static string? _uniqueId;

    public static string DeviceModel => Environment.GetEnvironmentVariable("GAME_DEVICE_MODEL") ?? "Desktop Phone";
    public static string DeviceName => Environment.MachineName;
    public static DeviceKind DeviceKind => Runtime.Current.Options.DeviceKind;
    public static string OperatingSystem => System.Runtime.InteropServices.RuntimeInformation.OSDescription;
    public static bool SupportsGyroscope => Runtime.Current.Input.Current.GyroSupported;
    public static bool SupportsAccelerometer => true;
    public static int SystemMemorySize => (int)(GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024));

    /// <summary>A stable id for this install, kept in the user data folder.</summary>
    public static string DeviceUniqueIdentifier
    {
        get
        {
            if (_uniqueId is not null) return _uniqueId;
            var path = Path.Combine(Runtime.Current.UserDataPath, "device-id");
            try
            {
                if (File.Exists(path))
                {
                    var stored = File.ReadAllText(path).Trim();
                    if (stored.Length == 32 && stored.All(Uri.IsHexDigit)) return _uniqueId = stored;
                }
                var id = Guid.NewGuid().ToString("N");
                AtomicFile.WriteAllText(path, id);
                return _uniqueId = id;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"Device id could not be stored: {e.Message}");
                return _uniqueId = Guid.NewGuid().ToString("N");
            }
        }
    }

    internal static void Reset() => _uniqueId = null;
}
