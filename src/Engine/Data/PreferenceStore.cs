using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Engine;

/// <summary>
/// The persistent preference store: ints, floats and strings by key. Changes live in memory until
/// <see cref="Save"/> writes them atomically, together with a last-good copy beside the file. Loading keeps
/// every entry that reads correctly: when some do not, the original file is set aside as
/// "&lt;name&gt;.corrupt-&lt;time&gt;", the dropped keys are logged (and taken from the last-good copy where it
/// has them), and the repaired file is written at once. A file unreadable as a whole falls back to the last-good
/// copy. Nothing throws to callers. Main thread only.
/// </summary>
public sealed class PreferenceStore
{
    public const string FILE_NAME = "prefs.json";
    /// <summary>Beside the file: what the last successful save wrote.</summary>
    public const string LAST_GOOD_SUFFIX = ".last-good";
    public const string CORRUPT_SUFFIX = ".corrupt-";

    // Non-finite floats have no JSON number; they are written as these strings and read back from them.
    private const string NAN = "NaN", POSITIVE_INFINITY = "Infinity", NEGATIVE_INFINITY = "-Infinity";

    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);
    private bool _loaded;

    public PreferenceStore(string path) => FilePath = path;

    public string FilePath { get; }
    public string LastGoodPath => FilePath + LAST_GOOD_SUFFIX;
    public bool IsDirty { get; private set; }

    public int GetInt(string key, int defaultValue = 0)
    {
        EnsureLoaded();
        return _values.TryGetValue(Clean(key), out var v) && v is int i ? i : defaultValue;
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        EnsureLoaded();
        return _values.TryGetValue(Clean(key), out var v) && v is float f ? f : defaultValue;
    }

    public string GetString(string key, string defaultValue = "")
    {
        EnsureLoaded();
        return _values.TryGetValue(Clean(key), out var v) && v is string s ? s : defaultValue;
    }

    public void SetInt(string key, int value) => Set(key, value);
    public void SetFloat(string key, float value) => Set(key, value);
    public void SetString(string key, string value) => Set(key, Clean(value ?? ""));

    public bool HasKey(string key)
    {
        EnsureLoaded();
        return _values.ContainsKey(Clean(key));
    }

    public void DeleteKey(string key)
    {
        EnsureLoaded();
        if (_values.Remove(Clean(key))) IsDirty = true;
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
        _values[Clean(key)] = value;
        IsDirty = true;
    }

    /// <summary>
    /// Text that a UTF-8 file can hold: a lone surrogate (which no encoder can write) becomes U+FFFD. Keys and
    /// values go through it on the way in, so what a caller reads back is what the file will hold.
    /// </summary>
    private static string Clean(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        int i = 0;
        for (; i < text.Length; i++)
        {
            if (!char.IsSurrogate(text[i])) continue;
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) { i++; continue; }
            break;
        }
        if (i >= text.Length) return text;
        var sb = new StringBuilder(text.Length);
        for (int j = 0; j < text.Length; j++)
        {
            char c = text[j];
            if (char.IsHighSurrogate(c) && j + 1 < text.Length && char.IsLowSurrogate(text[j + 1])) { sb.Append(c).Append(text[++j]); }
            else sb.Append(char.IsSurrogate(c) ? '\uFFFD' : c);
        }
        return sb.ToString();
    }

    // Saves are numbered as they are asked for; a write older than the last one done is dropped, so a save made in
    // the background never puts back what a later save replaced. Writes take turns under the lock.
    private readonly object _writing = new();
    private long _asked, _written;
    private Task _pending = Task.CompletedTask;

    // The store's content as it goes to the file; false (and a logged error) when it cannot be read or written out.
    private bool TryEncode(out byte[] bytes)
    {
        try
        {
            EnsureLoaded();
            bytes = Encode(_values);
            return true;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Error($"Preferences could not be saved to '{FilePath}': {e.Message}");
            bytes = [];
            return false;
        }
    }

    /// <summary>Writes the store to its file and its last-good copy; false (and a logged error) when that fails. Never throws.</summary>
    public bool Save()
    {
        if (!TryEncode(out var bytes)) return false;
        bool ok = Write(bytes, ++_asked);
        if (ok) IsDirty = false;
        return ok;
    }

    /// <summary>
    /// As <see cref="Save"/>, with the writing (which waits for the disk twice) on a worker, for a save in the middle
    /// of play: the store's content is taken now. A failure is logged. The run's last save (at quit) waits for it.
    /// </summary>
    public void SaveInBackground()
    {
        if (!TryEncode(out var bytes)) return;
        long number = ++_asked;
        IsDirty = false;
        _pending = Task.Run(() => Write(bytes, number));
    }

    /// <summary>Waits for a save in the background to be written.</summary>
    public void WaitForSaves() => _pending.GetAwaiter().GetResult();

    private bool Write(byte[] bytes, long number)
    {
        lock (_writing)
        {
            if (number <= _written) return true;
            try
            {
                AtomicFile.WriteAllBytes(FilePath, bytes);
                _written = number;
                try { AtomicFile.WriteAllBytes(LastGoodPath, bytes); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Log.Warning($"Preferences: the last-good copy '{LastGoodPath}' could not be written: {e.Message}");
                }
                return true;
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                Log.Error($"Preferences could not be saved to '{FilePath}': {e.Message}");
                return false;
            }
        }
    }

    /// <summary>Forgets unsaved changes and reads the file again.</summary>
    public void Reload()
    {
        _loaded = false;
        EnsureLoaded();
    }

    internal static byte[] Encode(IReadOnlyDictionary<string, object> values)
    {
        var buffer = new ArrayBufferWriter<byte>();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            foreach (var (key, value) in values.OrderBy(kv => kv.Key, StringComparer.Ordinal))
            {
                w.WriteStartObject(key);
                switch (value)
                {
                    case int i: w.WriteNumber("int", i); break;
                    case float f when float.IsFinite(f): w.WriteNumber("float", f); break;
                    case float f: w.WriteString("float", float.IsNaN(f) ? NAN : f > 0 ? POSITIVE_INFINITY : NEGATIVE_INFINITY); break;
                    case string s: w.WriteString("string", s); break;
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
        }
        return buffer.WrittenSpan.ToArray();
    }

    /// <summary>What a file holds: its readable entries and why each other one was dropped; null when it is unreadable as a whole.</summary>
    internal sealed record Decoded(Dictionary<string, object> Values, List<string> Dropped, HashSet<string> DroppedKeys);

    internal static Decoded? Decode(byte[] bytes, out string reason)
    {
        reason = "";
        JsonDocument document;
        try { document = JsonDocument.Parse(bytes, new JsonDocumentOptions { MaxDepth = 8 }); }
        catch (JsonException e)
        {
            reason = e.Message;
            return null;
        }
        using (document)
        {
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                reason = "the top level is not an object";
                return null;
            }
            var result = new Decoded(new Dictionary<string, object>(StringComparer.Ordinal), new List<string>(), new HashSet<string>(StringComparer.Ordinal));
            foreach (var property in document.RootElement.EnumerateObject())
            {
                string key;
                try { key = property.Name; }
                catch (InvalidOperationException)
                {
                    result.Dropped.Add("(a key that is not text)");
                    continue;
                }
                var value = DecodeEntry(property.Value, out var why);
                if (value is null)
                {
                    result.Dropped.Add($"'{key}' ({why})");
                    result.DroppedKeys.Add(key);
                }
                else if (!result.Values.TryAdd(key, value))
                {
                    // The later copy wins, as in any JSON reader; the earlier one is reported as dropped.
                    result.Values[key] = value;
                    result.Dropped.Add($"'{key}' (repeated; the last one kept)");
                }
            }
            return result;
        }
    }

    private static object? DecodeEntry(JsonElement entry, out string why)
    {
        why = "";
        if (entry.ValueKind != JsonValueKind.Object) { why = "not an object"; return null; }
        int count = 0;
        JsonProperty only = default;
        foreach (var p in entry.EnumerateObject()) { only = p; count++; }
        if (count != 1) { why = "not exactly one typed value"; return null; }
        var v = only.Value;
        try
        {
            switch (only.Name)
            {
                case "int":
                    if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i)) return i;
                    why = "not an int";
                    return null;
                case "float":
                    if (v.ValueKind == JsonValueKind.Number)
                    {
                        if (v.TryGetSingle(out float f) && float.IsFinite(f)) return f;
                        why = "outside the float range";
                        return null;
                    }
                    if (v.ValueKind == JsonValueKind.String)
                    {
                        switch (v.GetString())
                        {
                            case NAN: return float.NaN;
                            case POSITIVE_INFINITY: return float.PositiveInfinity;
                            case NEGATIVE_INFINITY: return float.NegativeInfinity;
                        }
                    }
                    why = "not a float";
                    return null;
                case "string":
                    if (v.ValueKind == JsonValueKind.String) return v.GetString()!;
                    why = "not a string";
                    return null;
                default:
                    why = "unknown type";
                    return null;
            }
        }
        catch (InvalidOperationException)
        {
            // A string escape that is no text (a lone surrogate).
            why = "not valid text";
            return null;
        }
    }

    private void EnsureLoaded()
    {
        if (_loaded) return;
        _loaded = true;
        _values.Clear();
        IsDirty = false;
        if (!File.Exists(FilePath)) return;

        byte[] bytes;
        try { bytes = File.ReadAllBytes(FilePath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Nothing is set aside or written: the file may be fine and merely locked for now.
            Log.Error($"Preferences file '{FilePath}' could not be read ({e.Message}); starting empty for this run.");
            return;
        }

        var decoded = Decode(bytes, out var reason);
        if (decoded is not null && decoded.Dropped.Count == 0)
        {
            foreach (var (k, v) in decoded.Values) _values[k] = v;
            return;
        }

        var lastGood = ReadLastGood();
        var aside = SetAside(copy: decoded is not null);
        if (decoded is null)
        {
            if (lastGood is not null)
            {
                foreach (var (k, v) in lastGood) _values[k] = v;
                Log.Error($"Preferences file '{FilePath}' is unreadable ({reason}); set aside as '{aside}', restored {_values.Count} entries from the last-good copy.");
            }
            else Log.Error($"Preferences file '{FilePath}' is unreadable ({reason}); set aside as '{aside}', starting empty.");
        }
        else
        {
            foreach (var (k, v) in decoded.Values) _values[k] = v;
            int restored = 0;
            if (lastGood is not null)
                foreach (var (k, v) in lastGood)
                    if (!_values.ContainsKey(k) && decoded.DroppedKeys.Contains(k))
                    {
                        _values[k] = v;
                        restored++;
                    }
            var from = restored > 0 ? $", {restored} of them taken from the last-good copy" : "";
            Log.Error($"Preferences file '{FilePath}' has unreadable entries, dropped: {string.Join(", ", decoded.Dropped)}{from}; "
                      + $"kept {decoded.Values.Count} {(decoded.Values.Count == 1 ? "entry" : "entries")}; the original is set aside as '{aside}'.");
        }
        // The repaired store goes back to disk at once, so a crash before the next save loses nothing more.
        if (decoded is not null || _values.Count > 0) Save();
    }

    private Dictionary<string, object>? ReadLastGood()
    {
        try
        {
            if (!File.Exists(LastGoodPath)) return null;
            return Decode(File.ReadAllBytes(LastGoodPath), out _)?.Values;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    private string SetAside(bool copy)
    {
        var aside = FilePath + CORRUPT_SUFFIX + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
        try
        {
            if (copy) File.Copy(FilePath, aside, overwrite: true);
            else File.Move(FilePath, aside, overwrite: true);
            return aside;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return "(could not be set aside)"; }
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
    /// <summary>See <see cref="PreferenceStore.SaveInBackground"/>.</summary>
    public static void SaveInBackground() => S.SaveInBackground();
}
