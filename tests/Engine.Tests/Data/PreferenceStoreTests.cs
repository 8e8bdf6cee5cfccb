/*
 * Takes Prefs through simulated restarts: each HeadlessHost opened on the same user data folder
 * stands for one run, so what a second host reads must come from disk. Several tests set the
 * static hook AtomicFile.BeforeRename to stall or fail a save just before its rename. Damaged
 * files are written to PrefsPath before a host starts; the tests then look at the values, the
 * logged errors and the copy set aside.
 */
namespace Engine.Tests.Data;

public class PreferenceStoreTests : IDisposable
{
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("prefs-");
    private string PrefsPath => Path.Combine(_dir.FullName, PreferenceStore.FILE_NAME);

    public void Dispose()
    {
        // The hook is static, so one left set by a failed assertion would act on the saves of
        // later tests.
        AtomicFile.BeforeRename = null;
        _dir.Delete(recursive: true);
    }

    private HeadlessHost Host() => new(new RuntimeOptions { UserDataPath = _dir.FullName });

    [Fact]
    public void Values_survive_a_restart_by_kind_and_a_missing_file_is_an_empty_store()
    {
        using (var host = Host())
        {
            Assert.False(Prefs.HasKey("highScore"));
            Assert.Equal(5, Prefs.GetInt("highScore", 5));
            Prefs.SetInt("highScore", 120);
            Prefs.SetFloat("soundVolume", 0.25f);
            Prefs.SetString("[orvane].uid", "ab\"c\n");
            Assert.True(Prefs.Save());
            // A missing file is an ordinary first start, so not even a warning may be logged.
            Assert.Empty(host.Log.Entries);
        }
        using (Host())
        {
            Assert.Equal(120, Prefs.GetInt("highScore"));
            Assert.Equal(0.25f, Prefs.GetFloat("soundVolume"));
            Assert.Equal("ab\"c\n", Prefs.GetString("[orvane].uid"));
            Assert.Equal(7f, Prefs.GetFloat("highScore", 7f)); // stored as an int, so not a float
        }
    }

    [Fact]
    public void A_save_in_the_background_returns_before_the_disk_and_writes_what_the_store_held_when_asked()
    {
        // Two signals order the threads: the writer sets writing when it reaches the rename, then
        // waits on held until the test lets it go on.
        using var held = new ManualResetEventSlim();
        using var writing = new ManualResetEventSlim();
        using (var host = Host())
        {
            Prefs.SetInt("highScore", 120);
            int writer = 0;
            // The thread id is stored before the signal, so the test can read it once its wait
            // returns. The time limit keeps a failing test from hanging.
            AtomicFile.BeforeRename = _ => { writer = Environment.CurrentManagedThreadId; writing.Set(); held.Wait(TimeSpan.FromSeconds(30)); };
            Prefs.SaveInBackground();
            Assert.True(writing.Wait(TimeSpan.FromSeconds(30)), "the background save never started writing");
            Assert.NotEqual(Environment.CurrentManagedThreadId, writer);
            // The frame goes on while the disk is busy; what changes now is not in that save.
            Prefs.SetInt("highScore", 130);
            held.Set();
            // Clearing the hook or reading the log before the save has ended would race with the
            // writer.
            host.Runtime.Prefs.WaitForSaves();
            AtomicFile.BeforeRename = null;
            Assert.Empty(host.Log.Entries);
        }
        // The 130 was set before the rename and still stayed out: the save holds the values from
        // the moment it was asked for, and closing the host did not write the newer one.
        using (Host()) Assert.Equal(120, Prefs.GetInt("highScore"));
    }

    [Fact]
    public void A_save_in_the_background_never_puts_back_what_a_later_save_replaced()
    {
        // Which save gets to the disk first depends on scheduling, hence the repeats. Values
        // differ by round so that a stale one shows: round 3 must end with 31, not with 30 or the
        // 21 of the round before.
        for (int round = 0; round < 20; round++)
        {
            using (var host = Host())
            {
                Prefs.SetInt("coins", round * 10);
                Prefs.SaveInBackground();
                Prefs.SetInt("coins", round * 10 + 1);
                Assert.True(Prefs.Save());
                // A late background write has to be over before the next host reads, or the test
                // could miss it.
                host.Runtime.Prefs.WaitForSaves();
            }
            using (Host()) Assert.Equal(round * 10 + 1, Prefs.GetInt("coins"));
        }
    }

    [Fact]
    public void A_save_interrupted_before_the_rename_leaves_the_previous_values()
    {
        using (Host())
        {
            Prefs.SetInt("coins", 1);
            Prefs.Save();
            Prefs.SetInt("coins", 2);
            Prefs.SetString("new", "value");
            // The hook fails the second save at its last step, when the new content has not yet
            // replaced the old file.
            AtomicFile.BeforeRename = _ => throw new IOException("power lost");
            using var log = new LogRecorder();
            Assert.False(Prefs.Save());
            Assert.Contains(log.Errors, e => e.Message.Contains("power lost"));
            AtomicFile.BeforeRename = null;
        }
        using (Host())
        {
            Assert.Equal(1, Prefs.GetInt("coins"));
            Assert.False(Prefs.HasKey("new"));
        }
        // No temporary file left behind; the last-good copy is what the first save wrote.
        Assert.Equal(new[] { PreferenceStore.FILE_NAME, PreferenceStore.FILE_NAME + PreferenceStore.LAST_GOOD_SUFFIX },
            _dir.GetFiles().Select(f => f.Name).Order(StringComparer.Ordinal));
    }

    /// <summary>
    /// In each row nothing is left to keep: the text is no JSON, its root is no object, or its sole
    /// entry is damaged. There is no last-good copy either, so the store starts empty.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2]")]
    [InlineData("{\"coins\": {\"int\": \"many\"}}")]
    [InlineData("{\"coins\": {\"colour\": 1}}")]
    public void A_corrupt_file_is_set_aside_logged_and_the_store_starts_empty(string content)
    {
        File.WriteAllText(PrefsPath, content);
        using var host = Host();

        Assert.Equal(-1, Prefs.GetInt("coins", -1));
        Assert.Contains(host.Log.Errors, e => e.Message.Contains("unreadable"));
        var aside = Assert.Single(_dir.GetFiles("prefs.json.corrupt-*"));
        Assert.Equal(content, File.ReadAllText(aside.FullName));

        Prefs.SetInt("coins", 3);
        Assert.True(Prefs.Save());
        // Reading from disk again shows that the 3 was really written, not just held in memory.
        host.Runtime.Prefs.Reload();
        Assert.Equal(3, Prefs.GetInt("coins"));
    }

    /// <summary>
    /// Each row has a sound highScore next to one damaged entry. A key that occurs twice keeps its
    /// last value, so coins reads 2, but it still counts as damage and is logged; a kind that
    /// occurs twice inside one entry drops the entry.
    /// </summary>
    [Theory]
    [InlineData("{\"highScore\":{\"int\":5000},\"volume\":{\"float\":1e39}}", "volume", null)]
    [InlineData("{\"highScore\":{\"int\":5000},\"coins\":{\"int\":1},\"coins\":{\"int\":2}}", "coins", 2)]
    [InlineData("{\"highScore\":{\"int\":5000},\"coins\":{\"int\":\"many\"}}", "coins", null)]
    [InlineData("{\"coins\":{\"int\":1,\"int\":2},\"highScore\":{\"int\":5000}}", "coins", null)]
    [InlineData("{\"highScore\":{\"int\":5000},\"name\":{\"string\":\"\\ud800\"}}", "name", null)]
    [InlineData("{\"highScore\":{\"int\":5000},\"coins\":[1]}", "coins", null)]
    public void One_damaged_entry_costs_only_itself_and_the_original_is_set_aside(string content, string damagedKey, int? keptValue)
    {
        File.WriteAllText(PrefsPath, content);
        using (var host = Host())
        {
            Assert.Equal(5000, Prefs.GetInt("highScore"));
            // A null in the row means the entry is gone, so the fallback of -1 must come back.
            Assert.Equal(keptValue ?? -1, Prefs.GetInt(damagedKey, -1));
            var error = Assert.Single(host.Log.Errors);
            Assert.Contains($"'{damagedKey}'", error.Message);
            var aside = Assert.Single(_dir.GetFiles("prefs.json.corrupt-*"));
            Assert.Equal(content, File.ReadAllText(aside.FullName));
        }
        // The repaired file was written at once: the next start reads it without a word.
        using (var host = Host())
        {
            Assert.Equal(5000, Prefs.GetInt("highScore"));
            Assert.Empty(host.Log.Errors);
        }
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    public void Floats_without_a_json_number_and_broken_text_are_saved_and_read_back(float value)
    {
        using (var host = Host())
        {
            Prefs.SetInt("highScore", 5000);
            Prefs.SetFloat("rating", value);
            Prefs.SetString("name\ud800", "a\udc00b");
            Assert.True(Prefs.Save());
            Assert.Empty(host.Log.Errors);
        }
        using (var host = Host())
        {
            // Assert.Equal takes two NaNs as equal, which the == operator would not.
            Assert.Equal(value, Prefs.GetFloat("rating"));
            Assert.Equal(5000, Prefs.GetInt("highScore"));
            // A surrogate without its partner has no UTF-8 form. It comes back as U+FFFD in keys
            // as well as in values, so the entry is found under the changed name.
            Assert.Equal("a\uFFFDb", Prefs.GetString("name\uFFFD"));
            Assert.Empty(host.Log.Errors);
        }
    }

    [Fact]
    public void A_save_that_cannot_write_returns_false_and_never_throws()
    {
        using var host = Host();
        Prefs.SetInt("coins", 1);
        // This is not an I/O exception, yet Save must still turn it into a false result and a
        // logged error.
        AtomicFile.BeforeRename = _ => throw new InvalidOperationException("the disk went away");
        Assert.False(Prefs.Save());
        Assert.Contains(host.Log.Errors, e => e.Message.Contains("the disk went away"));
    }

    [Fact]
    public void A_file_unreadable_as_a_whole_falls_back_to_the_last_good_copy()
    {
        using (Host())
        {
            Prefs.SetInt("highScore", 5000);
            Prefs.SetInt("coins", 7);
            Assert.True(Prefs.Save());
        }
        // The text breaks off inside the second key. The first entry looks whole, but the file no
        // longer parses, so the values come from the copy made by the first save.
        File.WriteAllText(PrefsPath, "{\"highScore\":{\"int\":5000},\"coi");
        using (var host = Host())
        {
            Assert.Equal(5000, Prefs.GetInt("highScore"));
            Assert.Equal(7, Prefs.GetInt("coins"));
            Assert.Contains(host.Log.Errors, e => e.Message.Contains("last-good"));
            Assert.Single(_dir.GetFiles("prefs.json.corrupt-*"));
        }
        using (var host = Host())
        {
            // Nothing here called Save after the damage, so a quiet start shows that the fallback
            // itself left a readable file behind.
            Assert.Equal(7, Prefs.GetInt("coins"));
            Assert.Empty(host.Log.Errors);
        }
    }

    [Fact]
    public void A_dropped_entry_is_taken_from_the_last_good_copy_when_it_has_one()
    {
        using (Host())
        {
            Prefs.SetInt("highScore", 5000);
            Prefs.SetInt("coins", 7);
            Assert.True(Prefs.Save());
        }
        // The newer 6000 tells the sources apart: the sound entry stays as this file has it, and
        // only coins, too large for an int, goes back to the 7 of the last-good copy.
        File.WriteAllText(PrefsPath, "{\"highScore\":{\"int\":6000},\"coins\":{\"int\":1e99}}");
        using var host = Host();
        Assert.Equal(6000, Prefs.GetInt("highScore"));
        Assert.Equal(7, Prefs.GetInt("coins"));
        Assert.Contains(host.Log.Errors, e => e.Message.Contains("'coins'") && e.Message.Contains("last-good"));
    }
}
