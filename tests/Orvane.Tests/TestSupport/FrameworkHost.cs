using Engine;
using Orvane.Internal;

namespace Orvane.Tests.TestSupport;

/// <summary>
/// A headless host for framework tests: resets the framework's process-wide state, points the runtime at a
/// test data folder and a fresh user data folder, and puts a fake analytics service in place (unless given
/// another). <see cref="Start"/> builds a start-up scene with the framework object.
/// </summary>
public sealed class FrameworkHost : IDisposable
{
    public const string STARTUP_SCENE = "Startup";

    private readonly bool _ownsUserData;

    /// <param name="realAnalytics">Use the SQLite analytics service in the user data folder instead of the fake.</param>
    /// <param name="device">What the device reports itself as.</param>
    public FrameworkHost(TestData data, string? userDataPath = null, bool realAnalytics = false, DeviceKind device = DeviceKind.Handheld)
    {
        OrvaneReset.ResetForTests();
        Data = data;
        _ownsUserData = userDataPath is null;
        UserDataPath = userDataPath ?? Path.Combine(Path.GetTempPath(), "orvane-user-" + Guid.NewGuid().ToString("N"));
        Host = new HeadlessHost(new RuntimeOptions { DataPath = data.Folder, UserDataPath = UserDataPath, DeviceKind = device });
        Host.Runtime.Scenes.Register(STARTUP_SCENE, _ => { }); // build index 0, as in the game
        Analytics = new FakeAnalyticsService();
        if (!realAnalytics) PlatformServices.Analytics = Analytics;
    }

    public TestData Data { get; }
    public string UserDataPath { get; }
    public HeadlessHost Host { get; }
    public FakeAnalyticsService Analytics { get; }
    public LogRecorder Log => Host.Log;
    public OrvaneApi? Api { get; private set; }

    /// <summary>
    /// Builds scene "Startup" with the input-mapping manager (as the game's start-up scene has, unless
    /// <paramref name="inputManager"/> is false) and a framework object; <paramref name="configure"/> sets its fields before Awake.
    /// </summary>
    public OrvaneApi Start(Action<OrvaneApi>? configure = null, Action<GameObject>? addToScene = null, bool inputManager = true)
    {
        Host.Build(() =>
        {
            if (inputManager) Sdk.InputMapping.InputManager.Create();
            var go = new GameObject("[orvane]");
            Api = go.AddComponent<OrvaneApi>();
            Api.startScene = "";
            configure?.Invoke(Api);
            addToScene?.Invoke(go);
        }, STARTUP_SCENE);
        return Api!;
    }

    /// <summary>Steps frames, letting web transfers in flight finish before each one.</summary>
    public void Tick(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            WebRequest.WaitForPendingTransfers(TimeSpan.FromSeconds(10));
            Host.Tick();
        }
    }

    public void RunSeconds(double seconds) => Tick((int)Math.Ceiling(seconds / Host.Step - 1e-9));

    public bool RunUntil(Func<bool> condition, int maxFrames = 60 * 60)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Tick();
        }
        return condition();
    }

    /// <summary>Runs until the start-up routine has raised OnInitComplete (or fails the test).</summary>
    public void RunStartUp(int maxSeconds = 40)
    {
        bool complete = false;
        OrvaneApi.OnInitComplete += _ => complete = true;
        Assert.True(RunUntil(() => complete, maxSeconds * 60), "the start-up routine did not finish");
    }

    public int IndexOfLog(string message) => Log.Messages.ToList().FindIndex(m => m == message);

    public void Dispose()
    {
        Host.Dispose();
        OrvaneReset.ResetForTests();
        if (_ownsUserData)
        {
            try { Directory.Delete(UserDataPath, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
