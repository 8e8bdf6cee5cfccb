using System.Collections;
using Engine;
using Orvane.Internal;

namespace Orvane.AssetBundles.API;

/// <summary>How far a bundle load has come, from 0 to 1.</summary>
public abstract class Progress
{
    public abstract float GetProgress();
}

/// <summary>The progress of a remote bundle: its download.</summary>
public sealed class DownloadProgress : Progress
{
    internal readonly BundleWebRequest _wr;

    internal DownloadProgress(BundleWebRequest wr) => _wr = wr;

    public override float GetProgress() => _wr.DownloadProgress;
}

/// <summary>The progress of a local bundle: its file load.</summary>
public sealed class LoadFileProgress : Progress
{
    internal readonly BundleLoadRequest _r;

    internal LoadFileProgress(BundleLoadRequest r) => _r = r;

    public override float GetProgress() => _r.Progress;
}

/// <summary>Where a remote bundle is and the CRC that its manifest states.</summary>
public readonly record struct RemoteBundleInfo(string url, uint crc);

/// <summary>
/// The framework's access to content bundles: remote bundles from the content server (kept in the platform's
/// bundle cache by address and cache version, and tested against a CRC), their manifests, and local bundles from
/// the app's read-only data folder. Every load returns at once with a progress object and later calls exactly one
/// of its two callbacks; the routines run on the framework's routine host, so they survive scene changes.
/// Nothing is logged here and nothing is retried: the caller decides.
/// </summary>
public static class orvaneAssetBundles
{
    private const string CRC_MARKER = "CRC:";
    private const string VERSION_MARKER = "serializedVersion:";
    // The leading space keeps keys that merely end in the word (written without a space before it) from matching.
    private const string HASH_MARKER = " Hash:";

    public const string MSG_NO_BUNDLE = "Error loading bundle, probably another bundle with same files is already loaded.";
    public const string MSG_NO_CRC = "Failed to parse CRC";
    public const string MSG_NO_LOCAL_BUNDLE = "Failed to load local asset bundle";
    public const string MANIFEST_EXTENSION = ".manifest";
    /// <summary>Manifests are a few lines; anything far larger is not one.</summary>
    public const int MAX_MANIFEST_BYTES = 64 * 1024;

    /// <summary>How long a bundle or manifest transfer may take (wall-clock seconds, since it guards the network).</summary>
    internal static float TransferTimeoutSeconds { get; set; } = BundleWebRequest.DEFAULT_TIMEOUT_SECONDS;

    public static Progress LoadRemoteBundle(string url, Action<ContentBundle>? ready, Action<string>? error) => LoadRemoteBundle(url, 0, ready, error);

    /// <summary>Downloads (or takes from the cache) the bundle at <paramref name="url"/>; a non-zero <paramref name="crc"/> must match.</summary>
    public static Progress LoadRemoteBundle(string url, uint crc, Action<ContentBundle>? ready, Action<string>? error)
    {
        url = PatchURL(url);
        var wr = BundleWebRequest.Get(RequestAddress(url), GetCacheVersion(), crc);
        wr.TimeoutSeconds = TransferTimeoutSeconds;
        // No cache between us and the content server may answer: the bundle cache decides what is fresh.
        wr.SetRequestHeader("Cache-Control", "no-cache, no-store, must-revalidate");
        wr.SetRequestHeader("Pragma", "no-cache");
        wr.SetRequestHeader("Expires", "0");
        InternalUtil.GetRuntimeBehaviour().StartRoutine(DownloadBundle(wr, ready, error));
        return new DownloadProgress(wr);
    }

    public static bool IsBundleCached(string url) => BundleCache.IsCached(RequestAddress(PatchURL(url)), GetCacheVersion());

    public static void ClearCache() => BundleCache.Clear();

    /// <summary>Downloads the bundle's manifest and reports the bundle's address and CRC.</summary>
    public static void LoadRemoteBundleInfo(string bundleURL, Action<RemoteBundleInfo>? ready, Action<string>? error)
    {
        var manifestUrl = PatchURL(bundleURL) + MANIFEST_EXTENSION;
        InternalUtil.GetRuntimeBehaviour().StartRoutine(DownloadManifest(manifestUrl, ready, error));
    }

    /// <summary>Loads the bundle file <paramref name="name"/> of the app's read-only data folder.</summary>
    public static Progress LoadLocalBundle(string name, Action<ContentBundle>? ready, Action<string>? error)
    {
        var request = ContentBundle.LoadFromDataFolderAsync(name);
        InternalUtil.GetRuntimeBehaviour().StartRoutine(LoadLocal(request, ready, error));
        return new LoadFileProgress(request);
    }

    internal static string PatchURL(string url) => PatchURL(url, ProfileAccess.CurrentProfile()?.assetBundleServerURL);

    internal static uint GetCacheVersion() => GetCacheVersion(ProfileAccess.CurrentProfile()?.cacheWithVersion ?? 1);

    /// <summary>A completed address that is a path names a file of the data folder (the embedded content server).</summary>
    private static string RequestAddress(string url) => DataAddress.ToAbsolute(url) ?? url;

    private static IEnumerator DownloadBundle(BundleWebRequest wr, Action<ContentBundle>? ready, Action<string>? error)
    {
        var op = wr.Send();
        yield return op;
        if (op.IsNetworkError) error?.Invoke(op.Error ?? "");
        else if (op.Bundle is null) error?.Invoke(MSG_NO_BUNDLE);
        else ready?.Invoke(op.Bundle);
    }

    private static IEnumerator DownloadManifest(string manifestUrl, Action<RemoteBundleInfo>? ready, Action<string>? error)
    {
        var request = WebRequest.Get(RequestAddress(manifestUrl));
        request.MaxBodyBytes = MAX_MANIFEST_BYTES;
        request.TimeoutSeconds = TransferTimeoutSeconds;
        var op = request.Send();
        yield return op;
        if (!op.IsSuccess) error?.Invoke(op.Error ?? "");
        else
        {
            if (TryReadManifestCRC(op.Text, out uint crc, out var reason)) ready?.Invoke(new RemoteBundleInfo(manifestUrl[..^MANIFEST_EXTENSION.Length], crc));
            else error?.Invoke(reason);
        }
        yield return null;
        request.Dispose();
    }

    private static IEnumerator LoadLocal(BundleLoadRequest request, Action<ContentBundle>? ready, Action<string>? error)
    {
        yield return request;
        if (request.Bundle is null) error?.Invoke(MSG_NO_LOCAL_BUNDLE);
        else ready?.Invoke(request.Bundle);
    }

    /// <summary>An address that starts with "http" as it is; anything else appended to the content server's base address.</summary>
    internal static string PatchURL(string url, string? serverUrl)
        => url.StartsWith("http", StringComparison.Ordinal) ? url : (serverUrl ?? "") + url;

    /// <summary>0 (no caching) for a negative setting, else its low 32 bits.</summary>
    internal static uint GetCacheVersion(long cacheWithVersion) => cacheWithVersion < 0 ? 0u : unchecked((uint)cacheWithVersion);

    /// <summary>The bundle's CRC-32 from a downloaded manifest; false with the message for the caller otherwise.</summary>
    internal static bool TryReadManifestCRC(string manifest, out uint crc, out string error)
    {
        crc = 0;
        var crcText = ParseCRC(manifest);
        _ = ParseVersion(manifest);
        error = "";
        if (crcText.Length == 0) error = MSG_NO_CRC;
        // Digits beyond 32 bits (or spaces only) would otherwise reach neither callback.
        else if (!uint.TryParse(crcText.Trim(), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out crc))
            error = $"{MSG_NO_CRC}: '{crcText.Trim()}' is not a 32-bit number";
        return error.Length == 0;
    }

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

    internal static void ResetStatics() => TransferTimeoutSeconds = BundleWebRequest.DEFAULT_TIMEOUT_SECONDS;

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
