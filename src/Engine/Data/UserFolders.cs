namespace Engine;

public enum DesktopOS { Linux = 0, Windows = 1, MacOS = 2 }

/// <summary>
/// Where a game keeps what it writes, in each platform's own places: the player's data (preferences, scores,
/// analytics, crash files), caches that can be deleted at any time without losing anything (downloaded
/// bundles and configurations), and its state (the logs of the last runs).
/// Linux follows the XDG base directories; Windows keeps all three under %LOCALAPPDATA%; macOS uses
/// Application Support, Caches and Logs under ~/Library. The game's entry point resolves them once at start.
/// </summary>
public sealed record UserFolders(string Data, string Cache, string Logs)
{
    /// <summary>The folders of this machine for <paramref name="company"/>/<paramref name="product"/>.</summary>
    public static UserFolders ForThisMachine(string company, string product)
        => For(Current, company, product, Environment.GetEnvironmentVariable,
            Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify),
            Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify));

    public static DesktopOS Current => OperatingSystem.IsWindows() ? DesktopOS.Windows : OperatingSystem.IsMacOS() ? DesktopOS.MacOS : DesktopOS.Linux;

    /// <summary>The folders for a platform, its environment, the user's home and its local application data folder.</summary>
    public static UserFolders For(DesktopOS os, string company, string product, Func<string, string?> env, string home, string? localAppData = null)
    {
        string Under(string root) => Path.Combine(root, company, product);
        switch (os)
        {
            case DesktopOS.Windows:
            {
                var root = Under(NonEmpty(env("LOCALAPPDATA")) ?? NonEmpty(localAppData) ?? Path.Combine(home, "AppData", "Local"));
                return new UserFolders(root, Path.Combine(root, "Cache"), Path.Combine(root, "Logs"));
            }
            case DesktopOS.MacOS:
            {
                var library = Path.Combine(home, "Library");
                return new UserFolders(Under(Path.Combine(library, "Application Support")), Under(Path.Combine(library, "Caches")), Under(Path.Combine(library, "Logs")));
            }
            default:
            {
                // A relative XDG path is not valid for these variables and is ignored.
                string Xdg(string name, params string[] fallback) => Absolute(env(name)) ?? Path.Combine([home, .. fallback]);
                return new UserFolders(
                    Under(Xdg("XDG_DATA_HOME", ".local", "share")),
                    Under(Xdg("XDG_CACHE_HOME", ".cache")),
                    Path.Combine(Under(Xdg("XDG_STATE_HOME", ".local", "state")), "logs"));
            }
        }
    }

    /// <summary>Everything in one folder the player chose (--data-dir): caches and logs in folders of their own inside it.</summary>
    public static UserFolders InOne(string root)
    {
        var full = Path.GetFullPath(root);
        return new UserFolders(full, Path.Combine(full, "cache"), Path.Combine(full, "logs"));
    }

    /// <summary>
    /// Where earlier versions kept the player's data on every platform: the XDG data folder, or ~/.local/share
    /// without it. On Linux that is where the data stays; elsewhere it is moved to the platform's place.
    /// </summary>
    public static string OldDataFolder(string company, string product, Func<string, string?> env, string home)
        => Path.Combine(Absolute(env("XDG_DATA_HOME")) ?? Path.Combine(home, ".local", "share"), company, product);

    /// <summary>
    /// Moves what earlier versions wrote to where it belongs now, once: the whole data folder from
    /// <paramref name="oldData"/> when the new one does not exist yet, then the named caches out of the data
    /// folder into the cache folder. Anything that cannot be moved stays where it is (and is still found there
    /// by nobody, which costs a download, not data). Returns what was moved, for the log.
    /// </summary>
    public IReadOnlyList<string> MoveOldData(string? oldData, IEnumerable<string> cacheNames)
    {
        var moved = new List<string>();
        try
        {
            if (oldData is not null && !SamePath(oldData, Data) && Directory.Exists(oldData) && !Directory.Exists(Data))
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Data)!);
                MoveDirectory(oldData, Data);
                moved.Add($"{oldData} -> {Data}");
            }
            foreach (var name in cacheNames)
            {
                var from = Path.Combine(Data, name);
                var to = Path.Combine(Cache, name);
                if (SamePath(from, to)) continue;
                if (Directory.Exists(from) && !Directory.Exists(to))
                {
                    Directory.CreateDirectory(Cache);
                    MoveDirectory(from, to);
                    moved.Add($"{from} -> {to}");
                }
                else if (File.Exists(from) && !File.Exists(to))
                {
                    Directory.CreateDirectory(Cache);
                    File.Move(from, to);
                    moved.Add($"{from} -> {to}");
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Earlier data could not all be moved to its new folder: {e.Message}");
        }
        return moved;
    }

    // Across volumes a rename fails; then the tree is copied and the original removed only once the copy is whole.
    private static void MoveDirectory(string from, string to)
    {
        try
        {
            Directory.Move(from, to);
        }
        catch (IOException)
        {
            CopyDirectory(from, to);
            Directory.Delete(from, recursive: true);
        }
    }

    private static void CopyDirectory(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from)) File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        foreach (var dir in Directory.GetDirectories(from)) CopyDirectory(dir, Path.Combine(to, Path.GetFileName(dir)));
    }

    private static bool SamePath(string a, string b)
        => string.Equals(Path.GetFullPath(a).TrimEnd(Path.DirectorySeparatorChar), Path.GetFullPath(b).TrimEnd(Path.DirectorySeparatorChar),
            OperatingSystem.IsLinux() ? StringComparison.Ordinal : StringComparison.OrdinalIgnoreCase);

    private static string? NonEmpty(string? s) => string.IsNullOrEmpty(s) ? null : s;
    private static string? Absolute(string? s) => !string.IsNullOrEmpty(s) && Path.IsPathRooted(s) ? s : null;
}
