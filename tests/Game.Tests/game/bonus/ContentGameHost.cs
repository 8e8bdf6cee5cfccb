using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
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
        // The order matters: static state is reset first so that the reset cannot undo the profile
        // set next, and the first scene loads last, once the builders it leads to are registered.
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

    /// <summary>
    /// Waiting up to ten seconds of wall time for transfers before each frame keeps frame limits in
    /// the tests independent of how fast a download happens to be.
    /// </summary>
    public void Tick(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Engine.WebRequest.WaitForPendingTransfers(TimeSpan.FromSeconds(10));
            Host.Tick();
        }
    }

    /// <summary>
    /// The condition is checked before each frame, so one that already holds costs no frame, and
    /// once more at the end, so one that turns true on the last frame still counts. It is called
    /// repeatedly and should have no side effects. The default limit is 7200 frames.
    /// </summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 60 * 120)
    {
        for (int i = 0; i < maxFrames && !condition(); i++) Tick();
        return condition();
    }

    public void RunToMenu() => Assert.True(RunUntil(() => SceneManager.ActiveSceneName == "MenuScene"), "the start-up did not reach the menu");

    public void Dispose()
    {
        Host.Dispose();
        // Resets again after the runtime is gone, so the profile override and other static state
        // do not leak into a following test.
        GameReset.ResetForTests();
    }

    public static string GameData => Path.Combine(AppContext.BaseDirectory, "data");

    /// <summary>
    /// The GUID keeps parallel and repeated runs apart. The caller owns the folder and has to
    /// delete it.
    /// </summary>
    public static string TempFolder(string prefix)
    {
        var path = Path.Combine(Path.GetTempPath(), prefix + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(path);
        return path;
    }

    public static void DeleteFolder(string path)
    {
        // Clean-up is best effort: a folder that is missing or still has a file in use must not
        // turn a passed test into a failed one.
        try { Directory.Delete(path, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>A copy of the game's build data without the content folder, plus a profile "Server" for <paramref name="profileJson"/>.</summary>
    public static string DataWithProfile(string profileJson)
    {
        var folder = TempFolder("game-data-");
        foreach (var file in Directory.GetFiles(GameData, "*", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(GameData, file);
            // Leaving out the local content means a bundle has to come from the server or the
            // cache, not from the copied build.
            if (relative.StartsWith("Content", StringComparison.Ordinal)) continue;
            var target = Path.Combine(folder, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        // WriteAllText creates no folders, so this relies on the copied build data having
        // Settings/Profiles.
        File.WriteAllText(Path.Combine(folder, "Settings", "Profiles", "Server.json"), profileJson);
        return folder;
    }
}

/// <summary>A content server on 127.0.0.1 with an ephemeral port: bodies by path, everything else 404.</summary>
public sealed class GameContentServer : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly ConcurrentDictionary<string, (int Status, byte[] Body)> _routes = new();

    public GameContentServer()
    {
        // An HttpListener prefix needs a concrete port, so a socket bound to port 0 lets the
        // system pick a free one, which is read before the socket is closed.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        Port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        _listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
        _listener.Start();
        _ = Task.Run(Serve);
    }

    public int Port { get; }
    public string Base => $"http://127.0.0.1:{Port}/";
    public ConcurrentQueue<string> Requests { get; } = new();

    /// <summary>
    /// Paths need their leading slash, as they are compared with the request's absolute path.
    /// Adding a path again replaces its answer.
    /// </summary>
    public void Add(string path, byte[] body, int status = 200) => _routes[path] = (status, body);
    public void Add(string path, string text, int status = 200) => Add(path, System.Text.Encoding.UTF8.GetBytes(text), status);

    /// <summary>
    /// Requests are answered one after another. Stopping the listener makes the pending
    /// GetContextAsync throw, which ends the loop.
    /// </summary>
    private async Task Serve()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext ctx;
            try { ctx = await _listener.GetContextAsync(); }
            catch (Exception) { return; }
            // Recorded before the answer is sent, so a client that has its response is already
            // counted; unknown paths are recorded too.
            Requests.Enqueue(ctx.Request.Url!.AbsolutePath);
            var (status, body) = _routes.TryGetValue(ctx.Request.Url.AbsolutePath, out var r) ? r : (404, "not found"u8.ToArray());
            // A client that hangs up mid-answer makes the write throw; swallowing that keeps the
            // loop serving later requests.
            try
            {
                ctx.Response.StatusCode = status;
                ctx.Response.ContentLength64 = body.Length;
                await ctx.Response.OutputStream.WriteAsync(body);
                ctx.Response.Close();
            }
            catch (Exception) { }
        }
    }

    public void Dispose()
    {
        // A test may stop the server early and dispose it again in its clean-up; the second Stop
        // throws ObjectDisposedException, which is ignored here.
        try { _listener.Stop(); _listener.Close(); } catch (ObjectDisposedException) { }
    }
}
