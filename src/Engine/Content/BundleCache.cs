using System.Security.Cryptography;
using System.Text;

namespace Engine;

/// <summary>
/// Downloaded bundles kept in the user's cache folder, keyed by address and cache version. File names are a hash
/// of the address plus the version, so no address can name a file outside the cache folder. Storing a version
/// drops the other versions of the same address. Main thread only.
/// </summary>
public static class BundleCache
{
    public const string FOLDER_NAME = "content-cache";
    private const string EXTENSION = ".bundle";

    public static string Folder => Path.Combine(Application.CachePath, FOLDER_NAME);

    public static bool IsCached(string url, uint version) => File.Exists(PathOf(url, version));

    /// <summary>The cached bytes, or null when the key is not cached or the file cannot be read.</summary>
    public static byte[]? Read(string url, uint version)
    {
        var path = PathOf(url, version);
        try { return File.Exists(path) ? File.ReadAllBytes(path) : null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Cached bundle for '{url}' could not be read: {e.Message}");
            return null;
        }
    }

    public static void Store(string url, uint version, byte[] bytes)
    {
        try
        {
            AtomicFile.WriteAllBytes(PathOf(url, version), bytes);
            foreach (var old in Directory.GetFiles(Folder, KeyOf(url) + ".*" + EXTENSION))
                if (old != PathOf(url, version)) File.Delete(old);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Bundle '{url}' could not be cached: {e.Message}");
        }
    }

    public static void Remove(string url, uint version)
    {
        try { File.Delete(PathOf(url, version)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning($"Cached bundle for '{url}' could not be removed: {e.Message}"); }
    }

    /// <summary>Deletes every cached bundle; false when some could not be deleted.</summary>
    public static bool Clear()
    {
        if (!Directory.Exists(Folder)) return true;
        bool all = true;
        foreach (var file in Directory.GetFiles(Folder))
        {
            try { File.Delete(file); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"Cached bundle '{Path.GetFileName(file)}' could not be deleted: {e.Message}");
                all = false;
            }
        }
        return all;
    }

    private static string KeyOf(string url) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(url)));

    private static string PathOf(string url, uint version) => Path.Combine(Folder, $"{KeyOf(url)}.{version}{EXTENSION}");
}
