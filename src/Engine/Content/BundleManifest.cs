using System.Security.Cryptography;
using System.Text;

namespace Engine;

/// <summary>
/// The ".manifest" text file written beside every bundle: one "key: value" per line, nested keys indented.
/// Loaders read the bundle's CRC-32 from the "CRC:" line (the check value for downloads), the format from
/// "serializedVersion:" and the content hash from the " Hash:" line.
/// </summary>
public static class BundleManifest
{
    public const string EXTENSION = ".manifest";
    public const int SERIALIZED_VERSION = 2;

    public static string Write(byte[] bundleBytes, BundleContents contents)
    {
        var sb = new StringBuilder();
        sb.Append("ManifestFileVersion: 0\n");
        sb.Append("CRC: ").Append(Crc32.Compute(bundleBytes)).Append('\n');
        sb.Append("Hashes:\n");
        sb.Append("  ContentHash:\n");
        sb.Append("    serializedVersion: ").Append(SERIALIZED_VERSION).Append('\n');
        sb.Append("    Hash: ").Append(Hash(bundleBytes)).Append('\n');
        sb.Append("Bundle: ").Append(contents.Name).Append('\n');
        sb.Append("Scenes:\n");
        foreach (var s in contents.Scenes) sb.Append("- ").Append(s.Name).Append('\n');
        sb.Append("Assets:\n");
        foreach (var a in contents.Assets.Keys.OrderBy(k => k, StringComparer.Ordinal)) sb.Append("- ").Append(a).Append('\n');
        sb.Append("Dependencies: []\n");
        return sb.ToString();
    }

    /// <summary>128 bits of the SHA-256 of the bundle bytes, in lower-case hex.</summary>
    public static string Hash(byte[] bundleBytes) => Convert.ToHexStringLower(SHA256.HashData(bundleBytes).AsSpan(0, 16));
}
