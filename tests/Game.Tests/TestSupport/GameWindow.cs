using Engine;
using Engine.Raylib;
using Game.Tests.game.runner;

namespace Game.Tests;

/// <summary>
/// The game in the real window host on a fresh copy of its folders, with the build profile starting the given
/// scene and the presentation chosen as on the menu. Steps on a fixed step of 1/30 s; the window tests build on it.
/// </summary>
internal class GameWindow : IDisposable
{
    public const int W = 1280, H = 720;

    private readonly string _root;

    public GameWindow(string name, string startScene, bool vr)
    {
        _root = Path.Combine(Path.GetTempPath(), name + "-" + Guid.NewGuid().ToString("N"));
        RunnerRun.ResetStatics();
        ApplicationModel.vrEnabled = vr;
        var (data, user) = RunnerRun.PrepareFolders(_root, null, null, profile: new() { ["startScene"] = startScene });
        Runtime = new Runtime(new RuntimeOptions { DataPath = data, UserDataPath = user });
        GameScenes.RegisterAll(Runtime.Scenes);
        Host = RaylibHost.Open(Runtime, new HostOptions { Width = W, Height = H, FixedStep = 1.0 / 30.0, Audio = false })
            ?? throw new InvalidOperationException("The window host did not open.");
    }

    public RaylibHost Host { get; }
    protected Runtime Runtime { get; }

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) Host.Frame();
    }

    public void Until(Func<bool> condition, string what, int maxFrames = 30 * 30)
    {
        for (int i = 0; i < maxFrames && !condition(); i++) Host.Frame();
        Assert.True(condition(), "waited in vain for " + what);
    }

    public Screenshot Shoot(string name)
    {
        var path = Screenshot.NewPath(name);
        Host.RequestScreenshot(path);
        Host.Frame();
        return Screenshot.Load(path);
    }

    public void Dispose()
    {
        Host.Close();
        Runtime.Dispose();
        RunnerRun.ResetStatics();
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
