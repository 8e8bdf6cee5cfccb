using System.Text.Json.Nodes;
using Engine;
using Orvane;
using Orvane.Internal;
using Sdk.Analytics;

namespace Game.Tests;

/// <summary>
/// A headless run of the whole game on a copy of its build data (the build profile's flags can be set), with a
/// fresh user folder, consent already answered unless asked otherwise, and an analytics service that only
/// records. <see cref="StartGame"/> goes through the start-up scene to the menu; <see cref="EnterRide"/> goes
/// straight to the ride once the framework is up. Resets the game's process-wide state before and after.
/// </summary>
internal sealed class GameRun : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "game-test-" + Guid.NewGuid().ToString("N"));
    private readonly List<string> _scenes = new();

    public GameRun(string[]? flags = null, bool consentGiven = true, IEnumerable<(string Key, int Value)>? prefs = null, Action<JsonObject>? editProfile = null)
    {
        GameReset.ResetForTests();
        var data = Path.Combine(_root, "data");
        CopyDirectory(Path.Combine(AppContext.BaseDirectory, "data"), data);
        if (flags is not null) EditProfile(data, p => p["flags"] = new JsonArray(flags.Select(f => (JsonNode)JsonValue.Create(f)!).ToArray()));
        if (editProfile is not null) EditProfile(data, editProfile);
        var user = Path.Combine(_root, "user");
        Directory.CreateDirectory(user);
        var store = new JsonObject();
        if (consentGiven)
        {
            store["orvane.consent.basic"] = new JsonObject { ["int"] = 1 };
            store["orvane.consent.personalads"] = new JsonObject { ["int"] = 1 };
        }
        foreach (var (key, value) in prefs ?? []) store[key] = new JsonObject { ["int"] = value };
        File.WriteAllText(Path.Combine(user, PreferenceStore.FILE_NAME), store.ToJsonString());

        Host = new HeadlessHost(new RuntimeOptions { DataPath = data, UserDataPath = user });
        // The build's interstitial fills nine loads in ten, drawn at random: a seeded draw (whose first loads fill)
        // makes a test that waits for an ad the same run every time.
        Sdk.Mediation.MediationSdk.Random = new Random(1);
        PlatformServices.Analytics = Analytics;
        Orvane.Analytics.OnEventTracked += Events.Add;
        GameScenes.RegisterAll(Host.Runtime.Scenes);
        Host.Runtime.Scenes.SceneLoaded += (scene, _) => _scenes.Add(scene.Name);
    }

    public HeadlessHost Host { get; }
    public RecordingAnalytics Analytics { get; } = new();
    /// <summary>Analytics events as the game tracked them.</summary>
    public List<string> Events { get; } = new();
    public IReadOnlyList<string> Scenes => _scenes;
    public string ActiveScene => SceneManager.ActiveSceneName;

    public void StartGame()
    {
        Host.Runtime.Scenes.LoadScene(0);
        RunUntil(() => ActiveScene == MenuScene.NAME && Find<MainMenuManager>() is not null, "the menu");
        Host.Tick(2);
    }

    /// <summary>The framework is started from the start-up scene, then the ride is loaded at once in the given presentation.</summary>
    public RideManager EnterRide(bool vr)
    {
        StartGame();
        ApplicationModel.vrEnabled = vr;
        if (vr)
        {
            OrvaneApi.VR!.EnableVR(true);
            RunUntil(() => OrvaneApi.VR!.IsVREnabled(), "VR on");
        }
        SceneManager.LoadScene(AncientRideScene.NAME);
        RunUntil(() => ActiveScene == AncientRideScene.NAME && Find<RideManager>() is not null, "the ride");
        Host.Tick(3);
        return Find<RideManager>()!;
    }

    /// <summary>
    /// Steps until the condition holds. Like the game's own headless run, each frame first lets the transfers in
    /// flight (file and local downloads) finish, so that a loaded machine cannot outrun them.
    /// </summary>
    public void RunUntil(Func<bool> condition, string what, double seconds = 60)
        => Host.RunUntilOrThrow(() =>
        {
            if (condition()) return true;
            WebRequest.WaitForPendingTransfers(TimeSpan.FromSeconds(10));
            return false;
        }, what, (int)(seconds * 60));

    public static T? Find<T>(string? name = null) where T : class
        => GameObject.FindObjectsOfType<T>(includeInactive: true).FirstOrDefault(c => name is null || (c as Component)?.Name == name);

    /// <summary>Presses the button as the event system would on a click.</summary>
    public void Press(string buttonName)
    {
        var button = Find<Engine.UI.Button>(buttonName) ?? throw new InvalidOperationException($"no button '{buttonName}'");
        button.OnClick.Invoke();
        Host.Tick();
    }

    /// <summary>A left click at the middle of the named element, through the host's mouse, as a player makes it.</summary>
    public void Click(string name)
    {
        var all = GameObject.FindObjectsOfType<Engine.UI.RectTransform>(includeInactive: true).Where(r => r.Name == name).ToList();
        Click(all.FirstOrDefault(r => r.GameObject.ActiveInHierarchy) ?? all.FirstOrDefault() ?? throw new InvalidOperationException($"no element '{name}'"));
    }

    public void Click(Component element)
    {
        var rect = element.GetComponent<Engine.UI.RectTransform>()!;
        string name = element.Name;
        Assert.True(rect.GameObject.ActiveInHierarchy, $"'{name}' is not on screen");
        Host.Input.MouseMove(rect.ScreenRect.Center);
        Host.Tick();
        Host.Input.MouseButton(0, true);
        Host.Tick();
        Host.Input.MouseButton(0, false);
        Host.Tick(2);
    }

    public void PressKey(KeyCode key)
    {
        Host.Input.PressKey(key);
        Host.Tick(2);
    }

    private static void EditProfile(string data, Action<JsonObject> edit)
    {
        var core = JsonNode.Parse(File.ReadAllText(Path.Combine(data, "Settings", "CoreSettings.json")))!;
        var name = core["currentBuildProfile"]!.GetValue<string>();
        var path = Path.Combine(data, "Settings", "Profiles", name + ".json");
        var profile = JsonNode.Parse(File.ReadAllText(path))!.AsObject();
        edit(profile);
        File.WriteAllText(path, profile.ToJsonString());
    }

    private static void CopyDirectory(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from)) File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        foreach (var dir in Directory.GetDirectories(from)) CopyDirectory(dir, Path.Combine(to, Path.GetFileName(dir)));
    }

    public void Dispose()
    {
        Orvane.Analytics.OnEventTracked -= Events.Add;
        Host.Dispose();
        GameReset.ResetForTests();
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>An analytics service that is always available and keeps the events it is given in memory.</summary>
internal sealed class RecordingAnalytics : IAnalyticsService
{
    public List<string> Logged { get; } = new();
    public AnalyticsApp DefaultApp { get; } = new("[DEFAULT]", "test-session");
    public Task<DependencyStatus> CheckDependenciesAsync() => Task.FromResult(DependencyStatus.Available);
    public void LogEvent(string name) => Logged.Add(name);
    public void LogEvent(string name, IReadOnlyList<EventParameter> parameters) => Logged.Add(name);
    public void SetUserProperty(string name, string value) { }
    public Task FetchAndActivateAsync(string? address) => Task.CompletedTask;
    public IReadOnlyCollection<string> GetKeys() => [];
    public string GetValue(string key) => "";
}
