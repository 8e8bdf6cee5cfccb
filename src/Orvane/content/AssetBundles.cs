using Engine;

namespace Orvane.AssetBundles.API;

/// <summary>
/// The framework's access to content bundles: remote bundles from the content server (kept in the platform's
/// bundle cache by address and cache version, and tested against a CRC), their manifests, and local bundles from
/// the app's read-only data folder. Every load returns at once with a progress object and later calls exactly one
/// of its two callbacks; the routines run on the framework's routine host, so they survive scene changes.
/// </summary>
public static class orvaneAssetBundles
{
    private const string CRC_MARKER = "CRC:";
    private const string VERSION_MARKER = "serializedVersion:";
    // The leading space keeps keys that merely end in the word (written without a space before it) from matching.
    private const string HASH_MARKER = " Hash:";

    /// <summary>An address that starts with "http" as it is; anything else appended to the content server's base address.</summary>
    internal static string PatchURL(string url, string? serverUrl)
        => url.StartsWith("http", StringComparison.Ordinal) ? url : (serverUrl ?? "") + url;

    /// <summary>0 (no caching) for a negative setting, else its low 32 bits.</summary>
    internal static uint GetCacheVersion(long cacheWithVersion) => cacheWithVersion < 0 ? 0u : unchecked((uint)cacheWithVersion);

    internal static string ParseCRC(string manifest) => DigitsAfter(manifest, CRC_MARKER);

    internal static string ParseVersion(string manifest) => DigitsAfter(manifest, VERSION_MARKER);

    internal static string ParseHash(string manifest)
    {
        int at = manifest.IndexOf(HASH_MARKER, StringComparison.Ordinal);
        if (at < 0) return "";
        int start = at + HASH_MARKER.Length;
        int end = manifest.IndexOf('\n', start);
        return end < 0 ? manifest[start..] : manifest[start..end];
    }

    private static string DigitsAfter(string text, string marker)
    {
        int at = text.IndexOf(marker, StringComparison.Ordinal);
        if (at < 0) return "";
        int start = at + marker.Length, end = start;
        while (end < text.Length && (text[end] == ' ' || IsNumeric(text[end]))) end++;
        return text[start..end];
    }

    internal static bool IsNumeric(char c) => c is >= '0' and <= '9';

    /// <summary>The folder name under which the content tools publish bundles for this platform.</summary>
    internal static string CurrentPlatformString() => CurrentPlatformString(PlatformNumber(Application.Platform));

    internal static string CurrentPlatformString(int platformNumber) => platformNumber switch
    {
        0 or 1 => "macOS",
        2 or 7 => "StandaloneWindows",
        8 => "iOS",
        11 => "Android",
        _ => "unknown",
    };

    /// <summary>The run-time platform numbers that the content tools use, for the engine's platforms.</summary>
    internal static int PlatformNumber(RuntimePlatform platform) => platform switch
    {
        RuntimePlatform.OSXPlayer => 1,
        RuntimePlatform.WindowsPlayer => 2,
        RuntimePlatform.IPhonePlayer => 8,
        RuntimePlatform.Android => 11,
        RuntimePlatform.LinuxPlayer => 13,
        RuntimePlatform.WebGLPlayer => 17,
        _ => -1,
    };
}
