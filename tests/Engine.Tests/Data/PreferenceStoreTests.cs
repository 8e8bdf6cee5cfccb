namespace Engine.Tests.Data;

public class PreferenceStoreTests : IDisposable
{
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("prefs-");
    private string PrefsPath => Path.Combine(_dir.FullName, PreferenceStore.FILE_NAME);

    public void Dispose()
    {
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
    public void A_save_interrupted_before_the_rename_leaves_the_previous_values()
    {
        using (Host())
        {
            Prefs.SetInt("coins", 1);
            Prefs.Save();
            Prefs.SetInt("coins", 2);
            Prefs.SetString("new", "value");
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
        Assert.Equal(new[] { PreferenceStore.FILE_NAME }, _dir.GetFiles().Select(f => f.Name)); // no temporary file left behind
    }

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
        host.Runtime.Prefs.Reload();
        Assert.Equal(3, Prefs.GetInt("coins"));
    }
}
