using System.Text.Json.Nodes;
using Engine;
using Orvane.Internal;
using Sdk.InputMapping;

namespace Orvane.Tests;

/// <summary>
/// A headless run of the real framework on a temporary build-data folder: core settings, one build profile
/// (the given JSON fields over quiet defaults) and the shipped input action map. The framework is initialised
/// at once through an accessor and one frame is stepped, so the services have had their first frame.
/// Resets the framework's process-wide state before and after.
/// </summary>
internal sealed class FrameworkRun : IDisposable
{
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "orvane-test-" + Guid.NewGuid().ToString("N"));

    public FrameworkRun(string profileJson = "{}", DeviceKind device = DeviceKind.Handheld, bool inputManager = true, bool gyro = true)
    {
        OrvaneReset.ResetForTests();
        WriteData(profileJson);
        Host = new HeadlessHost(new RuntimeOptions { DataPath = _dataDir, DeviceKind = device });
        Host.Input.GyroSupported(gyro);
        Host.Build(() =>
        {
            if (inputManager) InputManager.Create();
            Framework = new GameObject("[orvane]").AddComponent<OrvaneApi>();
            Framework.actionReady = OrvaneApi.ActionReady.Nothing;
        }, "Startup");
        _ = OrvaneApi.Settings;
        Host.Tick();
    }

    public HeadlessHost Host { get; }
    public OrvaneApi Framework { get; private set; } = null!;
    public VRSystem VR => OrvaneApi.VR!;
    public ControlInput Input => OrvaneApi.Input!;
    public BuildProfile Profile => OrvaneApi.Settings!.buildProfile;

    /// <summary>Builds a game scene in place of the current one; its Awake/OnEnable have run when this returns.</summary>
    public void Scene(Action build, string name = "Game") => Host.Build(build, name);

    public static string RepoFile(string relative)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, relative);
            if (File.Exists(candidate)) return candidate;
        }
        throw new FileNotFoundException(relative);
    }

    private void WriteData(string profileJson)
    {
        var settings = Path.Combine(_dataDir, "Settings");
        Directory.CreateDirectory(Path.Combine(settings, "Profiles"));
        File.WriteAllText(Path.Combine(settings, "CoreSettings.json"), """{ "currentBuildProfile": "Test", "appVersion": "1.0.0", "appID": "test.app" }""");
        var profile = new JsonObject { ["onlineSettings"] = false, ["gameAnalytics"] = false, ["cacheWithVersion"] = 1 };
        foreach (var (key, value) in JsonNode.Parse(profileJson)!.AsObject()) profile[key] = value?.DeepClone();
        File.WriteAllText(Path.Combine(settings, "Profiles", "Test.json"), profile.ToJsonString());
        Directory.CreateDirectory(Path.Combine(_dataDir, "Input"));
        File.Copy(RepoFile("src/Game/data/Input/ActionMap.json"), Path.Combine(_dataDir, "Input", "ActionMap.json"));
    }

    public void Dispose()
    {
        Host.Dispose();
        OrvaneReset.ResetForTests();
        try { Directory.Delete(_dataDir, recursive: true); } catch (IOException) { }
    }
}
