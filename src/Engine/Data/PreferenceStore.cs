using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Engine;

/// <summary>
/// The persistent preference store: ints, floats and strings by key. Changes live in memory until
/// <see cref="Save"/> writes them atomically. A missing file is an empty store; an unreadable one is set
/// aside as "&lt;name&gt;.corrupt-&lt;time&gt;", logged, and the store starts empty. Nothing throws to callers.
/// </summary>
public sealed class PreferenceStore
{
    public const string FILE_NAME = "prefs.json";

    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);
    private bool _loaded;

    public PreferenceStore(string path) => FilePath = path;

    public string FilePath { get; }
    public bool IsDirty { get; private set; }

    public int GetInt(string key, int defaultValue = 0)
    {
        EnsureLoaded();
        return _values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        EnsureLoaded();
        return _values.TryGetValue(key, out var v) && v is float f ? f : defaultValue;
    }

    public string GetString(string key, string defaultValue = "")
    {
        EnsureLoaded();
        return _values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;
    }

    public void SetInt(string key, int value) => Set(key, value);
    public void SetFloat(string key, float value) => Set(key, value);
    public void SetString(string key, string value) => Set(key, value ?? "");

    public bool HasKey(string key)
    {
        EnsureLoaded();
        return _values.ContainsKey(key);
    }

    public void DeleteKey(string key)
    {
        EnsureLoaded();
        if (_values.Remove(key)) IsDirty = true;
    }

    public void DeleteAll()
    {
        EnsureLoaded();
        _values.Clear();
        IsDirty = true;
    }

    public IReadOnlyCollection<string> Keys { get { EnsureLoaded(); return _values.Keys; } }

    private void Set(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        EnsureLoaded();
        _values[key] = value;
        IsDirty = true;
    }

    /// <summary>Writes the store to its file; false (and a logged error) when that fails.</summary>
    public bool Save()
    {
        EnsureLoaded();
        try
        {
            var root = new JsonObject();
            foreach (var (key, value) in _values.OrderBy(kv => kv.Key, StringComparer.Ordinal))
            {
                root[key] = value switch
                {
                    int i => new JsonObject { ["int"] = i },
                    float f => new JsonObject { ["float"] = f },
                    string s => new JsonObject { ["string"] = s },
                    _ => null,
                };
            }
            AtomicFile.WriteAllText(FilePath, root.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
            IsDirty = false;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Preferences could not be saved to '{FilePath}': {e.Message}");
            return false;
        }
    }

    /// <summary>Forgets unsaved changes and reads the file again.</summary>
    public void Reload()
    {
        _loaded = false;
        EnsureLoaded();
    }

    private void EnsureLoaded()
    {
        if (_loaded) return;
        _loaded = true;
        _values.Clear();
        IsDirty = false;
        if (!File.Exists(FilePath)) return;
        try
        {
            var root = JsonNode.Parse(File.ReadAllText(FilePath)) as JsonObject
                ?? throw new JsonException("the top level is not an object");
            foreach (var (key, node) in root)
            {
                if (node is not JsonObject entry || entry.Count != 1) throw new JsonException($"bad entry '{key}'");
                var (kind, v) = entry.First();
                _values[key] = kind switch
                {
                    "int" => v!.GetValue<int>(),
                    "float" => v!.GetValue<float>(),
                    "string" => v!.GetValue<string>(),
                    _ => throw new JsonException($"unknown type '{kind}' of '{key}'"),
                };
            }
        }
        catch (Exception e) when (e is JsonException or IOException or InvalidOperationException or FormatException or UnauthorizedAccessException)
        {
            _values.Clear();
            var aside = FilePath + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
            try { File.Move(FilePath, aside, overwrite: true); }
            catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException) { aside = "(could not be moved)"; }
            Log.Error($"Preferences file '{FilePath}' is unreadable ({e.Message}); set aside as '{aside}', starting empty.");
        }
    }
}

/// <summary>The current runtime's preference store, for game code.</summary>
public static class Prefs
{
    private static PreferenceStore S => Runtime.Current.Prefs;

    public static int GetInt(string key, int defaultValue = 0) => S.GetInt(key, defaultValue);
    public static float GetFloat(string key, float defaultValue = 0f) => S.GetFloat(key, defaultValue);
    public static string GetString(string key, string defaultValue = "") => S.GetString(key, defaultValue);
    public static void SetInt(string key, int value) => S.SetInt(key, value);
    public static void SetFloat(string key, float value) => S.SetFloat(key, value);
    public static void SetString(string key, string value) => S.SetString(key, value);
    public static bool HasKey(string key) => S.HasKey(key);
    public static void DeleteKey(string key) => S.DeleteKey(key);
    public static void DeleteAll() => S.DeleteAll();
    public static bool Save() => S.Save();
}
