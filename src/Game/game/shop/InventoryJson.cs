/*
 * Converts between JSON text and the inventory's records. A read passes through Parse, checks the
 * kind of the top level, then wraps each array element in an Entry, whose typed getters return a
 * usable value whatever they find and note the first fault. The record is built in full before its
 * Fault is looked at, and that alone decides whether it joins the result. Configuration sections
 * share ReadList, with one reader per record type, and the writers run inside Write. Key names are
 * literals in both readers and writers, so a renamed key must change on both sides.
 */
using System.Text;
using System.Text.Json;
using Engine;

/// <summary>
/// Reads and writes the inventory's JSON: configurations (downloaded, cached or built in), the saved upgrade
/// levels and the owned-item list. These texts come from outside or from storage, so none is trusted: a text
/// that is not JSON, or whose top level has the wrong shape, is refused whole (null); a single entry with a
/// field of the wrong kind, or a negative or non-finite number, is refused alone. Every refusal is logged.
/// Only the known keys are read; a missing key keeps the record's default.
/// </summary>
internal static class InventoryJson
{
    /// <summary>
    /// Text nested deeper than 32 levels raises a JsonException, which Parse turns into a refusal.
    /// The configuration itself needs four: root object, section list, entry object, and a list or
    /// map inside the entry.
    /// </summary>
    private static readonly JsonDocumentOptions _documentOptions = new() { MaxDepth = 32 };

    /// <summary>
    /// Null means the text was refused, which makes InventoryManager.LoadInfo try its next source.
    /// An empty object "{}" is not refused: it gives a configuration with nothing added to its
    /// lists, and that stops the search.
    /// </summary>
    public static InventoryConfiguration? ReadConfiguration(string text, string source)
    {
        // The elements read below are views into this document, so it must stay open until the
        // records are built.
        using var doc = Parse(text, source);
        if (doc is null) return null;
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
        {
            Refuse(source, "the top level is not an object");
            return null;
        }
        var config = new InventoryConfiguration();
        // The && stops at the first section of the wrong shape, so only that one is logged.
        // Entries already added to config are dropped with it.
        bool shapeOk = ReadList(root, "UpgradesInfo", source, ReadUpgrade, config.UpgradesInfo)
            && ReadList(root, "ItemsInfo", source, ReadItem, config.ItemsInfo)
            && ReadList(root, "BundlesInfo", source, ReadBundle, config.BundlesInfo);
        return shapeOk ? config : null;
    }

    /// <summary>
    /// Checks form only: repeated ids and ids outside the catalogue stay in the list, in text
    /// order, and LoadUpgradesSavedData sorts them out. A missing level reads as 1, while a stored
    /// 0 is accepted as it is.
    /// </summary>
    public static List<PlayerUpgradeData>? ReadUpgradeLevels(string text, string source)
    {
        using var doc = Parse(text, source);
        if (doc is null) return null;
        if (doc.RootElement.ValueKind != JsonValueKind.Array)
        {
            Refuse(source, "the top level is not a list");
            return null;
        }
        var levels = new List<PlayerUpgradeData>();
        int index = 0;
        foreach (var element in doc.RootElement.EnumerateArray())
        {
            var entry = new Entry(element);
            var data = new PlayerUpgradeData
            {
                upgradeId = entry.String("upgradeId", ""),
                currentUpgradeLevel = entry.Int("currentUpgradeLevel", 1),
            };
            if (entry.Fault is null) levels.Add(data);
            else RefuseEntry(source, index, entry.Fault);
            // Refused entries count too, so the logged number is the zero-based position in the
            // stored text.
            index++;
        }
        return levels;
    }

    /// <summary>
    /// Keeps ids in order of first appearance and drops repeats without logging them: ["a", 3, "a",
    /// "b"] gives a and b, with entry 1 refused.
    /// </summary>
    public static List<string>? ReadOwnedItems(string text, string source)
    {
        using var doc = Parse(text, source);
        if (doc is null) return null;
        if (doc.RootElement.ValueKind != JsonValueKind.Array)
        {
            Refuse(source, "the top level is not a list");
            return null;
        }
        var owned = new List<string>();
        int index = 0;
        foreach (var element in doc.RootElement.EnumerateArray())
        {
            // The kind is tested first because GetString throws on a number, object or list.
            if (element.ValueKind != JsonValueKind.String) RefuseEntry(source, index, "it is not a text");
            else if (!owned.Contains(element.GetString()!)) owned.Add(element.GetString()!);
            index++;
        }
        return owned;
    }

    /// <summary>
    /// The sequence is enumerated once, while the text is being written; SaveUpgradesData passes a
    /// lazy query, so the levels are read at that moment. One upgrade at level 3 gives
    /// [{"upgradeId":"a","currentUpgradeLevel":3}].
    /// </summary>
    public static string WriteUpgradeLevels(IEnumerable<PlayerUpgradeData> levels) => Write(w =>
    {
        w.WriteStartArray();
        foreach (var level in levels)
        {
            w.WriteStartObject();
            w.WriteString("upgradeId", level.upgradeId);
            w.WriteNumber("currentUpgradeLevel", level.currentUpgradeLevel);
            w.WriteEndObject();
        }
        w.WriteEndArray();
    });

    /// <summary>
    /// Writes the ids in the order given, and "[]" for none, which is also the default
    /// LoadInventoryItemsData uses when nothing is stored.
    /// </summary>
    public static string WriteOwnedItems(IEnumerable<string> itemIds) => Write(w =>
    {
        w.WriteStartArray();
        foreach (var id in itemIds) w.WriteStringValue(id);
        w.WriteEndArray();
    });

    /// <summary>Writes a whole configuration in the file format (tools and tests make configurations with it).</summary>
    public static string WriteConfiguration(InventoryConfiguration config) => Write(w =>
    {
        w.WriteStartObject();
        w.WriteStartArray("UpgradesInfo");
        foreach (var u in config.UpgradesInfo)
        {
            w.WriteStartObject();
            w.WriteString("upgradeId", u.upgradeId);
            w.WriteString("upgradeTitle", u.upgradeTitle);
            w.WriteString("upgradeDescription", u.upgradeDescription);
            w.WriteNumber("maxUpgradeLevel", u.maxUpgradeLevel);
            // Utf8JsonWriter throws on NaN and infinity, so the float fields here must be finite.
            w.WriteNumber("upgradeBasePrice", u.upgradeBasePrice);
            w.WriteNumber("upgradePriceMultiplier", u.upgradePriceMultiplier);
            w.WriteString("upgradeSymbol", u.upgradeSymbol);
            w.WriteStartArray("upgradeLevelPrices");
            foreach (var p in u.upgradeLevelPrices) w.WriteNumberValue(p);
            w.WriteEndArray();
            w.WriteStartArray("upgradeLevelValues");
            foreach (var v in u.upgradeLevelValues) w.WriteNumberValue(v);
            w.WriteEndArray();
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteStartArray("ItemsInfo");
        foreach (var i in config.ItemsInfo)
        {
            w.WriteStartObject();
            w.WriteString("itemId", i.itemId);
            w.WriteString("itemName", i.itemName);
            // Enums go out as numbers because Entry.Enum accepts nothing else. Renumbering the
            // members would change the meaning of configurations already written.
            w.WriteNumber("itemCurrencyType", (int)i.itemCurrencyType);
            w.WriteNumber("itemPrice", i.itemPrice);
            w.WriteNumber("itemType", (int)i.itemType);
            WriteMap(w, "itemParameters", i.itemParameters);
            WriteMap(w, "itemParametersMax", i.itemParametersMax);
            w.WriteBoolean("ownedByDefault", i.ownedByDefault);
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteStartArray("BundlesInfo");
        foreach (var b in config.BundlesInfo)
        {
            w.WriteStartObject();
            w.WriteString("bundleId", b.bundleId);
            w.WriteNumber("bundleValue", b.bundleValue);
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteEndObject();
    });

    /// <summary>
    /// Each dictionary key becomes a property name, the shape FloatMap reads back.
    /// </summary>
    private static void WriteMap(Utf8JsonWriter w, string name, Dictionary<string, float> map)
    {
        w.WriteStartObject(name);
        foreach (var (key, value) in map) w.WriteNumber(key, value);
        w.WriteEndObject();
    }

    private static PlayerUpgradeInfo ReadUpgrade(Entry e) => new()
    {
        upgradeId = e.String("upgradeId", ""),
        upgradeTitle = e.String("upgradeTitle", ""),
        upgradeDescription = e.String("upgradeDescription", ""),
        maxUpgradeLevel = e.Int("maxUpgradeLevel", 0),
        upgradeBasePrice = e.Float("upgradeBasePrice", 0f),
        upgradePriceMultiplier = e.Float("upgradePriceMultiplier", 0f),
        upgradeSymbol = e.String("upgradeSymbol", ""),
        upgradeLevelPrices = e.FloatList("upgradeLevelPrices"),
        upgradeLevelValues = e.IntList("upgradeLevelValues"),
    };

    /// <summary>
    /// The fallbacks for the two enums apply only to a missing or null key. A number outside the
    /// enum faults the entry, so the item is left out instead of turning into a Consumable.
    /// </summary>
    private static InventoryItemInfo ReadItem(Entry e) => new()
    {
        itemId = e.String("itemId", ""),
        itemName = e.String("itemName", ""),
        itemCurrencyType = e.Enum("itemCurrencyType", ItemPriceType.InGameCurrency),
        itemPrice = e.Float("itemPrice", 0f),
        itemType = e.Enum("itemType", ItemType.Consumable),
        itemParameters = e.FloatMap("itemParameters"),
        itemParametersMax = e.FloatMap("itemParametersMax"),
        ownedByDefault = e.Bool("ownedByDefault", false),
    };

    private static BundleInfo ReadBundle(Entry e) => new()
    {
        bundleId = e.String("bundleId", ""),
        bundleValue = e.Float("bundleValue", 0f),
    };

    /// <summary>Reads one optional list of entries; false when the key holds something other than a list.</summary>
    private static bool ReadList<T>(JsonElement root, string key, string source, Func<Entry, T> read, List<T> into)
    {
        // The root must be an object, as ReadConfiguration has checked, or TryGetProperty would
        // throw. A null section counts as a missing one.
        if (!root.TryGetProperty(key, out var list) || list.ValueKind == JsonValueKind.Null) return true;
        if (list.ValueKind != JsonValueKind.Array)
        {
            Refuse(source, $"\"{key}\" is not a list");
            return false;
        }
        int index = 0;
        foreach (var element in list.EnumerateArray())
        {
            var entry = new Entry(element);
            // Must run before Fault is tested, since reading is what sets it. For
            // {"itemId":"a","itemPrice":-5} the record is built with price 0, the fault names
            // itemPrice, and only this entry is lost.
            var record = read(entry);
            if (entry.Fault is null) into.Add(record);
            else RefuseEntry(source, index, $"\"{key}\": {entry.Fault}");
            index++;
        }
        return true;
    }

    /// <summary>
    /// The caller owns the returned document and must dispose it. Empty text is not valid JSON, so
    /// it ends in a refusal too.
    /// </summary>
    private static JsonDocument? Parse(string text, string source)
    {
        try
        {
            var document = JsonDocument.Parse(text, _documentOptions);
            // A failed check disposes the document here, as no caller will receive it; the rethrow
            // then lands in the outer catch and is logged like a syntax error.
            try { StrictJson.CheckText(document.RootElement); }
            catch (JsonException) { document.Dispose(); throw; }
            return document;
        }
        catch (JsonException e)
        {
            Refuse(source, "it is not valid JSON (" + e.Message + ")");
            return null;
        }
    }

    private static string Write(Action<Utf8JsonWriter> body)
    {
        using var stream = new MemoryStream();
        // The writer is disposed before the stream is read because disposal flushes its buffer;
        // otherwise the end of the text, or all of it, would be missing.
        using (var writer = new Utf8JsonWriter(stream)) body(writer);
        return Encoding.UTF8.GetString(stream.ToArray());
    }

    private static void Refuse(string source, string why) => Log.Warning($"Inventory: {source} ignored: {why}.");

    private static void RefuseEntry(string source, int index, string why) => Log.Warning($"Inventory: {source}, entry {index} ignored: {why}.");

    /// <summary>Reads the fields of one entry, remembering the first fault instead of throwing.</summary>
    private sealed class Entry(JsonElement element)
    {
        /// <summary>
        /// Null for as long as nothing wrong has been found. An element that is not an object
        /// starts out faulted, and its getters then return their fallbacks without throwing.
        /// </summary>
        public string? Fault { get; private set; } = element.ValueKind == JsonValueKind.Object ? null : "it is not an object";

        public string String(string key, string fallback)
        {
            if (!TryGet(key, out var v)) return fallback;
            if (v.ValueKind == JsonValueKind.String) return v.GetString()!;
            return Fail(key, "is not a text", fallback);
        }

        public bool Bool(string key, bool fallback)
        {
            if (!TryGet(key, out var v)) return fallback;
            if (v.ValueKind is JsonValueKind.True or JsonValueKind.False) return v.GetBoolean();
            return Fail(key, "is not true or false", fallback);
        }

        public int Int(string key, int fallback)
        {
            if (!TryGet(key, out var v)) return fallback;
            return ToInt(v, out int i) ? i : Fail(key, "is not a whole number of 0 or more", fallback);
        }

        public float Float(string key, float fallback)
        {
            if (!TryGet(key, out var v)) return fallback;
            return ToFloat(v, out float f) ? f : Fail(key, "is not a finite number of 0 or more", fallback);
        }

        public TEnum Enum<TEnum>(string key, TEnum fallback) where TEnum : struct, System.Enum
        {
            if (!TryGet(key, out var v)) return fallback;
            // IsDefined and the unboxing cast both need an enum whose underlying type is int;
            // another underlying type would throw here.
            if (ToInt(v, out int i) && System.Enum.IsDefined(typeof(TEnum), i)) return (TEnum)(object)i;
            return Fail(key, "is not one of the known numbers", fallback);
        }

        /// <summary>
        /// One bad value, null included, faults the whole entry. The list returned then holds just
        /// the values before it and goes no further, because ReadList drops the entry.
        /// </summary>
        public List<float> FloatList(string key)
        {
            var list = new List<float>();
            if (!TryGet(key, out var v)) return list;
            if (v.ValueKind != JsonValueKind.Array) return Fail(key, "is not a list", list);
            foreach (var e in v.EnumerateArray())
            {
                if (!ToFloat(e, out float f)) return Fail(key, "holds a value that is not a finite number of 0 or more", list);
                list.Add(f);
            }
            return list;
        }

        public List<int> IntList(string key)
        {
            var list = new List<int>();
            if (!TryGet(key, out var v)) return list;
            if (v.ValueKind != JsonValueKind.Array) return Fail(key, "is not a list", list);
            foreach (var e in v.EnumerateArray())
            {
                if (!ToInt(e, out int i)) return Fail(key, "holds a value that is not a whole number of 0 or more", list);
                list.Add(i);
            }
            return list;
        }

        public Dictionary<string, float> FloatMap(string key)
        {
            var map = new Dictionary<string, float>(StringComparer.Ordinal);
            if (!TryGet(key, out var v)) return map;
            if (v.ValueKind != JsonValueKind.Object) return Fail(key, "is not an object", map);
            foreach (var p in v.EnumerateObject())
            {
                if (!ToFloat(p.Value, out float f)) return Fail(key, $"\"{p.Name}\" is not a finite number of 0 or more", map);
                // TryAdd keeps the first value of a repeated name, where Add would throw.
                map.TryAdd(p.Name, f);
            }
            return map;
        }

        /// <summary>
        /// Treats null like a missing key, so both lead to the fallback without a fault. The object
        /// test comes first because TryGetProperty throws on other kinds.
        /// </summary>
        private bool TryGet(string key, out JsonElement value)
        {
            value = default;
            return element.ValueKind == JsonValueKind.Object && element.TryGetProperty(key, out value) && value.ValueKind != JsonValueKind.Null;
        }

        /// <summary>
        /// Records the fault only if none is set, so the log names the first bad field, and returns
        /// the fallback so that the remaining fields can still be read.
        /// </summary>
        private T Fail<T>(string key, string why, T fallback)
        {
            Fault ??= $"\"{key}\" {why}";
            return fallback;
        }

        /// <summary>
        /// Accepts 0 to 2147483647 written as a plain integer: -1, 2.5 and 2147483648 fail, and so
        /// does the text "3".
        /// </summary>
        private static bool ToInt(JsonElement v, out int i)
        {
            i = 0;
            return v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out i) && i >= 0;
        }

        private static bool ToFloat(JsonElement v, out float f)
        {
            f = 0f;
            if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out double d)) return false;
            f = (float)d;
            // Tested after narrowing, since a finite double can overflow a float: 1e39 becomes
            // infinity and is refused.
            return float.IsFinite(f) && f >= 0f;
        }
    }
}
