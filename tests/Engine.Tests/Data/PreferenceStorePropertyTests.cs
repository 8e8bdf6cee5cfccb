/*
 * Writes generated entries through one PreferenceStore and compares a second store, opened on the
 * same path, with a dictionary kept alongside. Fill applies the entries to store and dictionary in
 * the same order; AssertHolds then compares the key sets and each value by its kind. The damage
 * test edits the saved JSON between those two steps. Each iteration takes a new path, so no run
 * sees the files of another.
 */
using CsCheck;

namespace Engine.Tests.Data;

/// <summary>Random stores: what a save writes, a fresh store reads back; damage to one entry costs only that entry.</summary>
public class PreferenceStorePropertyTests : IDisposable
{
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("prefs-prop-");

    public void Dispose() => _dir.Delete(recursive: true);

    // Lone surrogates are no text a file can hold; the store's own test shows what becomes of them.
    private static readonly Gen<string> Text = Gen.Char.Where(c => !char.IsSurrogate(c)).Array[0, 16].Select(a => new string(a));
    /// <summary>
    /// The third generator favours NaN and infinity, for which JSON has no number: only one of its
    /// three cases passes the ordinary float through.
    /// </summary>
    private static readonly Gen<object> Value = Gen.OneOf(
        Gen.Int.Select(i => (object)i),
        Gen.Float.Select(f => (object)f),
        Gen.Select(Gen.Int[0, 2], Gen.Float).Select(p => (object)(p.Item1 switch { 0 => float.NaN, 1 => float.PositiveInfinity, _ => p.Item2 })),
        Text.Select(s => (object)s));
    private static readonly Gen<(string Key, object Value)[]> Entries = Gen.Select(Text, Value).Array[0, 12];

    /// <summary>
    /// The folder named by the GUID is not created here, so a save has to create it.
    /// </summary>
    private string NewPath() => Path.Combine(_dir.FullName, Guid.NewGuid().ToString("N"), PreferenceStore.FILE_NAME);

    private static Dictionary<string, object> Fill(PreferenceStore store, (string Key, object Value)[] entries)
    {
        var expected = new Dictionary<string, object>(StringComparer.Ordinal);
        foreach (var (key, value) in entries)
        {
            switch (value)
            {
                case int i: store.SetInt(key, i); break;
                case float f: store.SetFloat(key, f); break;
                case string s: store.SetString(key, s); break;
            }
            // The same key can be drawn twice, perhaps with another kind of value. The last one
            // wins here, and the store has to agree.
            expected[key] = value;
        }
        return expected;
    }

    private static void AssertHolds(Dictionary<string, object> expected, PreferenceStore store)
    {
        Assert.Equal(expected.Keys.Order(StringComparer.Ordinal), store.Keys.Order(StringComparer.Ordinal));
        foreach (var (key, value) in expected)
        {
            switch (value)
            {
                // The fallbacks ~i and s + "?" always differ from the expected value, so a missing
                // entry can't pass by way of its default.
                case int i: Assert.Equal(i, store.GetInt(key, ~i)); break;
                // Comparing bits tells -0 from 0 and makes a NaN come back with the same pattern.
                case float f: Assert.Equal(BitConverter.SingleToInt32Bits(f), BitConverter.SingleToInt32Bits(store.GetFloat(key, 1f))); break;
                case string s: Assert.Equal(s, store.GetString(key, s + "?")); break;
            }
        }
    }

    [Fact]
    public void Whatever_a_save_writes_a_fresh_store_reads_back_the_same()
    {
        Entries.Sample(entries =>
        {
            var path = NewPath();
            var store = new PreferenceStore(path);
            var expected = Fill(store, entries);
            Assert.True(store.Save());
            AssertHolds(expected, new PreferenceStore(path));
        }, iter: 100, threads: 1);
    }

    [Fact]
    public void A_damaged_entry_anywhere_in_the_file_costs_only_that_entry()
    {
        // In order: a wrong type for the kind, a float above the largest finite one (about
        // 3.4e38), an entry that is no object, an unknown kind, and the same kind twice.
        var damage = Gen.OneOf(Gen.Const("{\"int\":\"x\"}"), Gen.Const("{\"float\":1e39}"), Gen.Const("[]"), Gen.Const("{\"colour\":1}"), Gen.Const("{\"int\":1,\"int\":2}"));
        Gen.Select(Entries, damage, Gen.Int[0, 100]).Sample((entries, bad, where) =>
        {
            var path = NewPath();
            var store = new PreferenceStore(path);
            // A generated key of the same name would clash with the entry inserted below.
            var expected = Fill(store, entries.Where(e => e.Key != "damaged").ToArray());
            Assert.True(store.Save());
            // With the last-good copy gone, the reread depends on the edited file alone.
            File.Delete(store.LastGoodPath);

            // The damaged entry goes in between two entries of the saved file, or first or last.
            using (var saved = System.Text.Json.JsonDocument.Parse(File.ReadAllBytes(path)))
            {
                // Parsing unescapes the names, so they are serialized again; the values keep their
                // raw text.
                var raw = saved.RootElement.EnumerateObject().Select(p => $"{System.Text.Json.JsonSerializer.Serialize(p.Name)}: {p.Value.GetRawText()}").ToList();
                // The modulus gives each slot including the end: with 3 entries, 7 % 4 = 3
                // appends, and an empty store always gives 0.
                raw.Insert(where % (raw.Count + 1), "\"damaged\": " + bad);
                File.WriteAllText(path, "{" + string.Join(",\n", raw) + "}");
            }

            using var log = new LogRecorder();
            var reread = new PreferenceStore(path);
            AssertHolds(expected, reread);
            Assert.Contains(log.Errors, e => e.Message.Contains("'damaged'", StringComparison.Ordinal));
        }, iter: 100, threads: 1);
    }
}
