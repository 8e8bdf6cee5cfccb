using System.IO.Compression;
using System.Text;
using System.Text.Json;
using Engine;
using Orvane;
using Orvane.AppUpdates.API;
using Orvane.AssetBundles.API;
using Orvane.Internal;
using Sdk.Analytics;
using Sdk.Consent;
using Sdk.InputMapping;
using Sdk.NativeAds;

namespace Fuzz;

/// <summary>Raised by a target when a reader broke its contract without throwing (for example a store that saved what it cannot read back).</summary>
public sealed class ContractViolation(string message) : Exception(message);

/// <summary>
/// One reader of outside data under test. <see cref="Run"/> feeds it the bytes the way the game does (as UTF-8
/// text where the game reads text) and returns a short label of the path the reader took; the reader's own ways
/// of refusing (its documented exception, a null, a false, a failure result) are answers. Anything that escapes
/// <see cref="Run"/> is a crash.
/// </summary>
public sealed record Target(string Name, string Format, Func<byte[], string> Read)
{
    /// <summary>
    /// Reads one input. The engine's safety nets (a scene build, a message, a UI event) log an exception and go on;
    /// one logged while the reader ran is a crash all the same, so it is raised here.
    /// </summary>
    public string Run(byte[] input)
    {
        Targets.LoggedException = null;
        var outcome = Read(input);
        if (Targets.LoggedException is { } logged) throw new ContractViolation("exception logged by a safety net: " + logged);
        return outcome;
    }
}

public static class Targets
{
    private static readonly Uri _adRequest = new("http://127.0.0.1:8080/ads/native?zone=1");
    private static readonly CoreSettings _core = new() { currentBuildProfile = new BuildProfile { name = "Desktop" } };
    private static string? _prefsFolder;

    /// <summary>The first exception with a stack written to the log since the input began.</summary>
    internal static string? LoggedException { get; set; }

    public static readonly IReadOnlyList<Target> All =
    [
        new("online-settings", "xml", OnlineSettings),
        new("promo-feed", "xml", PromoFeed),
        new("update-check", "xml", UpdateCheck),
        new("inventory-config", "json", InventoryConfig),
        new("bundle-archive", "zip", BundleArchiveBytes),
        new("bundle-contents", "json", BundleContentsText),
        new("scene-description", "json", SceneDescriptionText),
        new("bundle-manifest", "manifest", Manifest),
        new("consent-string", "consent", ConsentString),
        new("prefs-file", "json", PrefsFile),
        new("input-map", "json", InputMap),
        new("remote-config", "json", RemoteConfig),
        new("native-ad", "json", NativeAdAnswerText),
    ];

    public static Target? Find(string name) => All.FirstOrDefault(t => t.Name == name);

    /// <summary>The runtime the readers expect (log, platform, user data folder), made once per process.</summary>
    public static void Init(string dataPath, string userDataPath)
    {
        Log.ToConsole = false;
        Log.AddSink(e =>
        {
            if (e.Level == LogLevel.Error && e.Message.Contains("\n   at ", StringComparison.Ordinal)) LoggedException ??= e.Message;
        });
        Directory.CreateDirectory(userDataPath);
        _ = new Runtime(new RuntimeOptions { DataPath = dataPath, UserDataPath = userDataPath });
        _prefsFolder = Path.Combine(userDataPath, "prefs");
        // As the game does before it loads a bundle: only the content scenes' own component types.
        ContentScenes.AllowTypes();
    }

    private static string Text(byte[] data) => Encoding.UTF8.GetString(data);

    private static string OnlineSettings(byte[] data)
    {
        Settings.onlineSettings.Clear();
        OrvaneApi.ApplyOnlineSettings(Text(data), _core);
        return "props:" + Math.Min(Settings.onlineSettings.Count, 4);
    }

    private static string PromoFeed(byte[] data)
    {
        CrossPromoData.entries.Clear();
        int added = CrossPromoData.AddTarvoEntries(Text(data));
        CrossPromoData.entries.Clear();
        return "entries:" + Math.Min(added, 4);
    }

    private static string UpdateCheck(byte[] data)
    {
        orvaneAppUpdates.Reset();
        orvaneAppUpdates.ParseVersionInfo(Text(data), "1.4.2", "android", "Desktop");
        return orvaneAppUpdates.latestUpdateStatus.ToString();
    }

    private static string InventoryConfig(byte[] data)
    {
        var text = Text(data);
        var config = InventoryJson.ReadConfiguration(text, "fuzz");
        var levels = InventoryJson.ReadUpgradeLevels(text, "fuzz");
        var owned = InventoryJson.ReadOwnedItems(text, "fuzz");
        return config is null ? (levels ?? (object?)owned) is null ? "refused" : "list" : $"config:{Math.Min(config.ItemsInfo.Count, 3)}";
    }

    private static string BundleArchiveBytes(byte[] data) => LoadBundle(data);

    private static string LoadBundle(byte[] zip)
    {
        var bundle = ContentBundle.LoadFromMemory(zip, "fuzz");
        if (bundle is null) return "refused";
        var label = "loaded:" + Math.Min(bundle.SceneNames.Count, 3);
        // Field values are checked when a scene is built, so each scene is built and one frame stepped.
        var runtime = Runtime.Current;
        foreach (var scene in bundle.SceneNames)
        {
            runtime.Scenes.LoadScene(scene);
            runtime.Step(1.0 / 60); // the load is applied at the end of this frame
            runtime.Step(1.0 / 60);
        }
        bundle.Unload(true);
        runtime.Step(1.0 / 60);
        return label;
    }

    /// <summary>
    /// The entries of a bundle as text, zipped here with valid checksums so that mutations reach the header and
    /// scene readers rather than dying in the zip layer: "@@ name" starts an entry, the lines after it are its content.
    /// </summary>
    private static string BundleContentsText(byte[] data)
    {
        using var stream = new MemoryStream();
        using (var zip = new ZipArchive(stream, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (name, content) in SplitEntries(data))
            {
                using var s = zip.CreateEntry(name, CompressionLevel.NoCompression).Open();
                s.Write(content);
            }
        }
        return LoadBundle(stream.ToArray());
    }

    internal static IEnumerable<(string Name, byte[] Content)> SplitEntries(byte[] data)
    {
        var marker = "@@ "u8.ToArray();
        int at = IndexOf(data, marker, 0);
        while (at >= 0)
        {
            int nameEnd = Array.IndexOf(data, (byte)'\n', at);
            if (nameEnd < 0) yield break;
            var name = Encoding.UTF8.GetString(data, at + marker.Length, nameEnd - at - marker.Length);
            int next = IndexOf(data, marker, nameEnd + 1);
            int end = next < 0 ? data.Length : next;
            if (name.Length > 0) yield return (name, data[(nameEnd + 1)..end]);
            at = next;
        }
    }

    private static int IndexOf(byte[] data, byte[] marker, int from)
    {
        int i = data.AsSpan(Math.Min(from, data.Length)).IndexOf(marker);
        return i < 0 ? -1 : i + from;
    }

    private static string SceneDescriptionText(byte[] data)
    {
        var scene = SceneDescription.Parse(Text(data), out var error);
        return scene is null ? "refused:" + Label(error) : "scene:" + Math.Min(scene.Objects.Count, 4);
    }

    private static string Manifest(byte[] data)
    {
        var text = Text(data);
        _ = orvaneAssetBundles.ParseHash(text);
        return orvaneAssetBundles.TryReadManifestCRC(text, out _, out var error) ? "crc" : "refused:" + Label(error);
    }

    private static string ConsentString(byte[] data)
        => ConsentRecord.TryParse(Text(data), out var record) ? "answers:" + Math.Min(record.Answers.Count, 3) : "refused";

    /// <summary>
    /// The preference file as the game meets it at start-up: read, every value asked for, one value set and saved.
    /// What was saved must read back as it was written.
    /// </summary>
    private static string PrefsFile(byte[] data)
    {
        var folder = _prefsFolder ?? throw new InvalidOperationException("Targets.Init was not called");
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, PreferenceStore.FILE_NAME);
        File.WriteAllBytes(path, data);

        var store = new PreferenceStore(path);
        var keys = store.Keys.ToList();
        foreach (var key in keys)
        {
            _ = store.GetInt(key);
            _ = store.GetFloat(key);
            _ = store.GetString(key);
        }
        // The game derives floats from stored values (an average rating from a count): whatever came in goes back.
        if (keys.Count > 0) store.SetFloat("derived", store.GetFloat(keys[0]) / store.GetInt(keys[^1]));
        if (!store.Save()) return "not saved";
        var saved = store.Keys.Count;
        var again = new PreferenceStore(path);
        if (again.Keys.Count != saved)
            throw new ContractViolation($"saved {saved} entries but {again.Keys.Count} read back");
        return "entries:" + Math.Min(keys.Count, 4);
    }

    private static string InputMap(byte[] data)
        => ActionMap.Parse(Text(data), "fuzz") is { } map ? "map:" + Math.Min(map.Actions.Count, 3) : "refused";

    private static string RemoteConfig(byte[] data)
    {
        try { return "values:" + Math.Min(RemoteConfigSource.Parse(Text(data)).Count, 4); }
        catch (JsonException) { return "refused"; }
    }

    private static string NativeAdAnswerText(byte[] data)
    {
        var answer = NativeAdAnswer.Parse(Text(data), _adRequest);
        // The error text of a failed answer comes from the answer itself; only the reader's own two messages tell paths apart.
        return answer.Ad is not null ? "ad" : answer.Error is NativeAdAnswer.NO_FILL or NativeAdAnswer.INVALID ? "failed:" + answer.Error : "failed:server";
    }

    /// <summary>An error message without the parts that change per input (quoted text, numbers), to tell paths apart.</summary>
    private static string Label(string message)
    {
        var sb = new StringBuilder();
        bool quoted = false;
        foreach (var c in message)
        {
            if (c == '\'') { quoted = !quoted; continue; }
            if (quoted || char.IsDigit(c)) continue;
            sb.Append(c);
            if (sb.Length >= 48) break;
        }
        return sb.ToString();
    }
}
