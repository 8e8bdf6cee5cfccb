using Engine;
using Engine.UI;
using Orvane;
using Orvane.Internal;

namespace Game.Tests.game.bonus;

/// <summary>
/// Runs the game's own start-up scene against a build data folder and a user data folder, with a stand-in
/// "MenuScene" that holds the bonus-ride entry and the update notice as the main menu does. Between frames
/// it waits for transfers in flight, as the headless game does.
/// </summary>
public sealed class ContentGameHost : IDisposable
{
    public ContentGameHost(string dataPath, string userDataPath, string? profile = null)
    {
        GameReset.ResetForTests();
        CoreSettings.ProfileOverride = profile;
        Host = new HeadlessHost(new RuntimeOptions { DataPath = dataPath, UserDataPath = userDataPath, Version = "1.0.0" });
        Host.Runtime.Scenes.Register(StartupScene.NAME, StartupScene.Build);
        // The build profile starts the game on the loading screen, which goes on to the menu.
        Host.Runtime.Scenes.Register(FlowScenes.LOADING, FlowScenes.BuildLoading);
        Host.Runtime.Scenes.Register("MenuScene", _ => BuildMenu());
        Host.LoadScene(StartupScene.NAME);
    }

    public HeadlessHost Host { get; }
    public BonusRideEntry Entry { get; private set; } = null!;
    public UpdateNotice Notice { get; private set; } = null!;

    private void BuildMenu()
    {
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>();
        Entry = BonusRideEntry.Create(canvas.Transform, new System.Numerics.Vector2(0.5f, 0.3f));
        Notice = UpdateNotice.Create();
    }

    public void Tick(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Engine.WebRequest.WaitForPendingTransfers(TimeSpan.FromSeconds(10));
            Host.Tick();
        }
    }

    public bool RunUntil(Func<bool> condition, int maxFrames = 60 * 120)
    {
        for (int i = 0; i < maxFrames && !condition(); i++) Tick();
        return condition();
    }

    public void RunToMenu() => Assert.True(RunUntil(() => SceneManager.ActiveSceneName == "MenuScene"), "the start-up did not reach the menu");

    public void Dispose()
    {
        Host.Dispose();
        GameReset.ResetForTests();
    }

    public static string GameData => Path.Combine(AppContext.BaseDirectory, "data");

    public static string TempFolder(string prefix)
    {
        var path = Path.Combine(Path.GetTempPath(), prefix + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(path);
        return path;
    }

    public static void DeleteFolder(string path)
    {
        try { Directory.Delete(path, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>A copy of the game's build data without the content folder, plus a profile "Server" for <paramref name="profileJson"/>.</summary>
    public static string DataWithProfile(string profileJson)
    {
        var folder = TempFolder("game-data-");
        foreach (var file in Directory.GetFiles(GameData, "*", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(GameData, file);
            if (relative.StartsWith("Content", StringComparison.Ordinal)) continue;
            var target = Path.Combine(folder, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        File.WriteAllText(Path.Combine(folder, "Settings", "Profiles", "Server.json"), profileJson);
        return folder;
    }
}
