/*
 * Checks where UserFolders.For puts data, caches and logs on each desktop system, and how
 * MoveOldData carries an earlier folder over to such places. For is given the system, the
 * environment lookup and the home folder as arguments, so the rows for all systems run on any
 * machine. The move test works on real files below a temporary root.
 */
namespace Engine.Tests.Data;

public class UserFoldersTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "folders-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The folder table test never creates the root. Deleting it then throws
        // DirectoryNotFoundException, which is an IOException.
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// The macOS row sets an XDG variable to show that it has no effect there.
    /// </summary>
    [Theory]
    [InlineData(DesktopOS.Linux, "", "/home/p/.local/share/Co/Game", "/home/p/.cache/Co/Game", "/home/p/.local/state/Co/Game/logs")]
    [InlineData(DesktopOS.Linux, "XDG_DATA_HOME=/x/data XDG_CACHE_HOME=/x/cache XDG_STATE_HOME=/x/state", "/x/data/Co/Game", "/x/cache/Co/Game", "/x/state/Co/Game/logs")]
    // A relative XDG path is not valid and is ignored.
    [InlineData(DesktopOS.Linux, "XDG_DATA_HOME=data XDG_CACHE_HOME=cache", "/home/p/.local/share/Co/Game", "/home/p/.cache/Co/Game", "/home/p/.local/state/Co/Game/logs")]
    [InlineData(DesktopOS.Windows, "LOCALAPPDATA=/users/p/AppData/Local", "/users/p/AppData/Local/Co/Game", "/users/p/AppData/Local/Co/Game/Cache", "/users/p/AppData/Local/Co/Game/Logs")]
    [InlineData(DesktopOS.MacOS, "XDG_DATA_HOME=/x/data", "/home/p/Library/Application Support/Co/Game", "/home/p/Library/Caches/Co/Game", "/home/p/Library/Logs/Co/Game")]
    public void Each_platform_keeps_data_caches_and_logs_in_its_own_places(DesktopOS os, string environment, string data, string cache, string logs)
    {
        // The string is cut at spaces and then at "=", so a value in a row can contain neither. An
        // empty string gives no variables, and a lookup then returns null, as for an unset one.
        var env = environment.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(a => a.Split('=')).ToDictionary(a => a[0], a => a[1]);
        Assert.Equal(new UserFolders(data, cache, logs), UserFolders.For(os, "Co", "Game", name => env.GetValueOrDefault(name), "/home/p"));
    }

    [Fact]
    public void Data_from_the_old_place_is_moved_once_and_caches_leave_the_data_folder()
    {
        var old = Path.Combine(_root, "old", "Co", "Game");
        Directory.CreateDirectory(Path.Combine(old, "content-cache"));
        File.WriteAllText(Path.Combine(old, "prefs.json"), "{}");
        File.WriteAllText(Path.Combine(old, "content-cache", "a.bundle"), "a");
        File.WriteAllText(Path.Combine(old, "inventory.json"), "i");
        var folders = new UserFolders(Path.Combine(_root, "new", "data"), Path.Combine(_root, "new", "cache"), Path.Combine(_root, "new", "logs"));

        // The names passed in go to the cache folder; what is not named, here prefs.json, goes to
        // the data folder.
        var moved = folders.MoveOldData(old, ["content-cache", "inventory.json"]);

        Assert.Equal(3, moved.Count);
        // The emptied folder has to go too, not just its contents.
        Assert.False(Directory.Exists(old));
        Assert.Equal("{}", File.ReadAllText(Path.Combine(folders.Data, "prefs.json")));
        Assert.Equal("a", File.ReadAllText(Path.Combine(folders.Cache, "content-cache", "a.bundle")));
        Assert.Equal("i", File.ReadAllText(Path.Combine(folders.Cache, "inventory.json")));

        // Something in the old place again later (an old version run once more) does not replace the player's data.
        Directory.CreateDirectory(old);
        File.WriteAllText(Path.Combine(old, "prefs.json"), "{\"stale\":1}");
        // The empty result shows that nothing was moved, and the next line that the stale file did
        // not overwrite the one in use.
        Assert.Empty(folders.MoveOldData(old, ["content-cache", "inventory.json"]));
        Assert.Equal("{}", File.ReadAllText(Path.Combine(folders.Data, "prefs.json")));
    }
}
