using System.IO.Compression;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Engine;

/// <summary>What a bundle file holds once read and checked: its name, its scenes and its asset files.</summary>
public sealed record BundleContents(string Name, IReadOnlyList<SceneDescription> Scenes, IReadOnlyDictionary<string, byte[]> Assets);

/// <summary>
/// The bundle file: a zip archive with a header "bundle.json" (format, bundle name, scene names), one scene
/// description per scene under "scenes/" and the asset files under "assets/". Reading refuses archives that
/// are not zips, entries whose names would leave the bundle's folder, entries over the size caps, and scene
/// descriptions that name component types that are not allowed. Reading is safe on any thread.
/// </summary>
public static class BundleArchive
{
    public const string HEADER_ENTRY = "bundle.json";
    public const string SCENE_FOLDER = "scenes/";
    public const int FORMAT = 1;
    public const long MAX_ENTRY_BYTES = 64L * 1024 * 1024;
    public const long MAX_TOTAL_BYTES = 256L * 1024 * 1024;
    /// <summary>A bundle holds a header, a few scenes and their assets: tens of entries, not thousands.</summary>
    public const int MAX_ENTRIES = 4096;

    // Only for checking entry names: never created or written to.
    private static readonly string _virtualRoot = Path.Combine(Path.GetTempPath(), "bundle-entry-check");

    public static string SceneEntry(string sceneName) => SCENE_FOLDER + EntrySegment(sceneName) + ".json";

    /// <summary>
    /// A name as one entry-name segment that the reader accepts and that no other name maps to: ASCII letters,
    /// digits, space, "-", "_" and "." (not in front) stay as they are, so plain names keep their entries; any
    /// other character becomes "%" and the hex of its UTF-8 bytes.
    /// </summary>
    public static string EntrySegment(string name)
    {
        if (name.Length == 0) return "%";
        var sb = new StringBuilder(name.Length);
        for (int i = 0; i < name.Length; i++)
        {
            char c = name[i];
            if (char.IsAsciiLetterOrDigit(c) || c is '-' or '_' || (c is ' ' or '.' && i > 0)) sb.Append(c);
            else
            {
                int length = char.IsSurrogatePair(name, i) ? 2 : 1;
                foreach (var b in Encoding.UTF8.GetBytes(name.Substring(i, length))) sb.Append('%').Append(b.ToString("X2", System.Globalization.CultureInfo.InvariantCulture));
                i += length - 1;
            }
        }
        return sb.ToString();
    }

    /// <summary>The zip bytes of a bundle.</summary>
    public static byte[] Write(string bundleName, IReadOnlyDictionary<string, string> sceneJsonByName, IReadOnlyDictionary<string, byte[]> assets)
    {
        using var stream = new MemoryStream();
        using (var zip = new ZipArchive(stream, ZipArchiveMode.Create, leaveOpen: true))
        {
            var header = new JsonObject
            {
                ["format"] = FORMAT,
                ["name"] = bundleName,
                ["scenes"] = new JsonArray(sceneJsonByName.Keys.Select(k => (JsonNode)JsonValue.Create(k)).ToArray()),
            };
            Add(zip, HEADER_ENTRY, Encoding.UTF8.GetBytes(header.ToJsonString()));
            foreach (var (name, json) in sceneJsonByName) Add(zip, SceneEntry(name), Encoding.UTF8.GetBytes(json));
            foreach (var (entry, bytes) in assets.OrderBy(a => a.Key, StringComparer.Ordinal)) Add(zip, entry, bytes);
        }
        return stream.ToArray();
    }

    private static void Add(ZipArchive zip, string name, byte[] bytes)
    {
        // A fixed time stamp keeps the bytes, and so the CRC, the same for the same content.
        var entry = zip.CreateEntry(name, CompressionLevel.Optimal);
        entry.LastWriteTime = new DateTimeOffset(2000, 1, 1, 0, 0, 0, TimeSpan.Zero);
        using var s = entry.Open();
        s.Write(bytes);
    }

    /// <summary>The checked contents, or null with the reason in <paramref name="error"/>.</summary>
    public static BundleContents? Read(byte[] bytes, out string error)
    {
        var files = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        try
        {
            using var zip = new ZipArchive(new MemoryStream(bytes, writable: false), ZipArchiveMode.Read);
            if (zip.Entries.Count > MAX_ENTRIES) return Fail($"more than {MAX_ENTRIES} entries", out error);
            long total = 0;
            foreach (var entry in zip.Entries)
            {
                if (entry.FullName.EndsWith('/')) continue;
                if (!IsSafeEntryName(entry.FullName)) return Fail($"entry '{entry.FullName}' would leave the bundle's folder", out error);
                if (files.ContainsKey(entry.FullName)) return Fail($"entry '{entry.FullName}' is there twice", out error);
                var data = ReadCapped(entry, MAX_TOTAL_BYTES - total);
                if (data is null) return Fail($"entry '{entry.FullName}' is too large", out error);
                total += data.Length;
                files[entry.FullName] = data;
            }
        }
        catch (Exception e) when (e is InvalidDataException or IOException or NotSupportedException or ArgumentException or InvalidOperationException)
        {
            return Fail($"not a readable zip archive ({e.Message})", out error);
        }
        return ReadContents(files, out error);
    }

    private static BundleContents? ReadContents(Dictionary<string, byte[]> files, out string error)
    {
        if (!files.Remove(HEADER_ENTRY, out var headerBytes)) return Fail($"no {HEADER_ENTRY}", out error);
        JsonObject? header;
        try { header = StrictJson.Parse(headerBytes) as JsonObject; }
        catch (JsonException e) { return Fail($"{HEADER_ENTRY} is not valid JSON ({e.Message})", out error); }
        if (header?["format"] is not JsonValue f || !f.TryGetValue(out int format) || format != FORMAT) return Fail($"{HEADER_ENTRY} is not of format {FORMAT}", out error);
        if (header["name"] is not JsonValue n || !n.TryGetValue(out string? name) || string.IsNullOrEmpty(name)) return Fail($"{HEADER_ENTRY} has no bundle name", out error);
        if (header["scenes"] is not JsonArray sceneNames) return Fail($"{HEADER_ENTRY} has no scene list", out error);

        var scenes = new List<SceneDescription>();
        foreach (var node in sceneNames)
        {
            if (node is not JsonValue v || !v.TryGetValue(out string? sceneName) || string.IsNullOrEmpty(sceneName)) return Fail("a scene name in the header is not a text", out error);
            if (!files.Remove(SceneEntry(sceneName), out var sceneBytes)) return Fail($"scene '{sceneName}' has no description", out error);
            var scene = SceneDescription.Parse(sceneBytes, out var sceneError);
            if (scene is null) return Fail($"scene '{sceneName}': {sceneError}", out error);
            if (scene.Name != sceneName) return Fail($"scene '{sceneName}' describes '{scene.Name}'", out error);
            scenes.Add(scene);
        }
        error = "";
        return new BundleContents(name, scenes, files);
    }

    /// <summary>Relative, forward slashes only, no ".." step, and inside the folder once resolved.</summary>
    public static bool IsSafeEntryName(string name)
    {
        if (string.IsNullOrEmpty(name) || name.Contains('\\') || name.Contains(':') || name.StartsWith('/')) return false;
        if (name.Split('/').Any(part => part is ".." or "." or "")) return false;
        return SafePath.Resolve(_virtualRoot, name) is not null;
    }

    // The buffer is the size the archive declares (within the caps), so empty entries cost nothing; the
    // declared size is not trusted beyond that: an entry that inflates to more is refused.
    private static byte[]? ReadCapped(ZipArchiveEntry entry, long remaining)
    {
        long cap = Math.Min(MAX_ENTRY_BYTES, remaining);
        if (entry.Length > cap || entry.Length < 0) return null;
        var data = entry.Length == 0 ? [] : new byte[entry.Length];
        using var s = entry.Open();
        int filled = 0;
        while (filled < data.Length)
        {
            int read = s.Read(data, filled, data.Length - filled);
            if (read == 0) throw new InvalidDataException($"entry '{entry.FullName}' is shorter than it says");
            filled += read;
        }
        Span<byte> probe = stackalloc byte[1];
        return s.Read(probe) == 0 ? data : null;
    }

    private static BundleContents? Fail(string reason, out string error)
    {
        error = reason;
        return null;
    }
}
