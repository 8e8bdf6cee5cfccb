using System.Numerics;
using System.Text.Json.Nodes;
using Engine;
using Orvane;
using Orvane.Internal;

namespace Game.Tests.game.runner;

/// <summary>
/// A headless run of the game on a copy of its build data (build flags can be set) with a fresh user folder in
/// which consent is already answered: the framework starts from the start-up scene, then the runner scene is
/// loaded in the chosen presentation. Spawns are drawn from a seeded random source. Resets the game's
/// process-wide state before and after.
/// </summary>
internal sealed class RunnerRun : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "runner-test-" + Guid.NewGuid().ToString("N"));

    public RunnerRun(string[]? flags = null, IEnumerable<(string Key, JsonNode Value)>? prefs = null, string? userDir = null, Dictionary<string, JsonNode>? profile = null)
    {
        ResetStatics();
        (Data, UserDir) = PrepareFolders(_root, flags, prefs, userDir, profile);
        Host = new HeadlessHost(new RuntimeOptions { DataPath = Data, UserDataPath = UserDir });
        GameScenes.RegisterAll(Host.Runtime.Scenes);
    }

    /// <summary>A copy of the shipped build data (with <paramref name="flags"/> in every profile) and a user folder whose consent is answered.</summary>
    public static (string Data, string User) PrepareFolders(string root, string[]? flags, IEnumerable<(string Key, JsonNode Value)>? prefs,
        string? userDir = null, Dictionary<string, JsonNode>? profile = null)
    {
        var data = Path.Combine(root, "data");
        CopyDirectory(Path.Combine(AppContext.BaseDirectory, "data"), data);
        var settings = new Dictionary<string, JsonNode>(profile ?? new());
        if (flags is not null) settings["flags"] = new JsonArray(flags.Select(f => (JsonNode)f).ToArray());
        if (settings.Count > 0) SetProfile(data, settings);
        var user = userDir ?? Path.Combine(root, "user");
        Directory.CreateDirectory(user);
        var prefsFile = Path.Combine(user, PreferenceStore.FILE_NAME);
        var store = File.Exists(prefsFile) ? JsonNode.Parse(File.ReadAllText(prefsFile))!.AsObject() : new JsonObject();
        store["orvane.consent.basic"] = new JsonObject { ["int"] = 1 };
        store["orvane.consent.personalads"] = new JsonObject { ["int"] = 1 };
        foreach (var (key, value) in prefs ?? []) store[key] = value;
        File.WriteAllText(prefsFile, store.ToJsonString());
        return (data, user);
    }

    public HeadlessHost Host { get; }
    public string Data { get; }
    public string UserDir { get; }
    public GameplayManager Manager => GameObject.FindObjectOfType<GameplayManager>()!;
    public GameplayModeUIManager Ui => GameObject.FindObjectOfType<GameplayModeUIManager>()!;
    public CartController Cart => GameObject.FindObjectOfType<CartController>()!;
    public TrackCart TrackCart => GameObject.FindObjectOfType<TrackCart>()!;

    public static void ResetStatics()
    {
        GameReset.ResetForTests();
        RunnerRandom.Seed(7);
    }

    /// <summary>Starts the framework, then loads the runner in normal mode or in VR.</summary>
    public void EnterRunner(bool vr = false)
    {
        Host.Runtime.Scenes.LoadScene(0);
        RunUntil(() => OrvaneApi.IsInitDone() && SceneManager.ActiveSceneName == MenuScene.NAME, "the framework start-up and the menu");
        ApplicationModel.vrEnabled = vr;
        // VR is entered as the menu does it, through the switch scene.
        if (vr) ApplicationModel.SwitchToVR(GameplayModeScene.NAME);
        else SceneManager.LoadScene(GameplayModeScene.NAME);
        RunUntil(() => SceneManager.ActiveSceneName == GameplayModeScene.NAME && GameObject.FindObjectOfType<GameplayManager>() is not null, "the runner scene");
        if (vr) RunUntil(() => OrvaneApi.VR!.IsVREnabled(), "VR on");
        Host.Tick(2);
    }

    /// <summary>Pulls the lever and runs until the cart is released.</summary>
    public void PullLever()
    {
        var lever = GameObject.Find("LeverButton")!;
        Manager.OnLeverInteraction(lever);
        RunUntil(() => Manager.rideStarted, "the ride starts");
    }

    public void RunUntil(Func<bool> condition, string what, int maxFrames = 60 * 120) => Host.RunUntilOrThrow(condition, what, maxFrames);

    /// <summary>A swipe of the first finger from the middle of the screen, <paramref name="dx"/>, <paramref name="dy"/> pixels, over three frames.</summary>
    public void Swipe(float dx, float dy = 0f)
    {
        var start = new Vector2(640, 360);
        Host.Input.TouchDown(0, start);
        Host.Tick();
        Host.Input.TouchMove(0, start + new Vector2(dx, dy) * 0.5f);
        Host.Tick();
        Host.Input.TouchMove(0, start + new Vector2(dx, dy));
        Host.Tick();
        Host.Input.TouchUp(0);
        Host.Tick();
    }

    public void Dispose()
    {
        Host.Dispose();
        GameReset.ResetForTests();
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private static void SetProfile(string data, Dictionary<string, JsonNode> settings)
    {
        foreach (var file in Directory.GetFiles(Path.Combine(data, "Settings", "Profiles"), "*.json"))
        {
            var profile = JsonNode.Parse(File.ReadAllText(file))!.AsObject();
            foreach (var (key, value) in settings) profile[key] = value.DeepClone();
            File.WriteAllText(file, profile.ToJsonString());
        }
    }

    private static void CopyDirectory(string from, string to)
    {
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }
}
