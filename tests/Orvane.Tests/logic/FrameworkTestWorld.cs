using Engine;
using Orvane.Internal;

namespace Orvane.Tests.logic;

/// <summary>
/// A headless run whose data folder holds core settings and one build profile, with the framework object in
/// the scene (not yet initialised). The framework's process-wide state is reset before and after.
/// </summary>
internal sealed class FrameworkTestWorld : IDisposable
{
    private readonly string _dataDir;
    private readonly bool _ownsUserDir;

    public FrameworkTestWorld(string profileJson = "{}", string? userDir = null)
    {
        OrvaneReset.ResetForTests();
        _dataDir = Path.Combine(Path.GetTempPath(), "orvane-data-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(_dataDir, "Settings", "Profiles"));
        File.WriteAllText(Path.Combine(_dataDir, "Settings", "CoreSettings.json"), "{\"currentBuildProfile\":\"Test\",\"appVersion\":\"1.0.0\",\"appID\":\"com.test.checks\"}");
        File.WriteAllText(Path.Combine(_dataDir, "Settings", "Profiles", "Test.json"), profileJson);
        _ownsUserDir = userDir is null;
        UserDir = userDir ?? Path.Combine(Path.GetTempPath(), "orvane-user-" + Guid.NewGuid().ToString("N"));
        Host = new HeadlessHost(new RuntimeOptions { DataPath = _dataDir, UserDataPath = UserDir });
    }

    public HeadlessHost Host { get; }
    public string UserDir { get; }
    public OrvaneApi Framework { get; private set; } = null!;

    /// <summary>Puts the framework object into a new scene, with the given checks beside it.</summary>
    public void Build(Action? more = null)
    {
        Host.Build(() =>
        {
            Framework = new GameObject("[orvane]").AddComponent<OrvaneApi>();
            Framework.actionReady = OrvaneApi.ActionReady.Nothing;
            Framework.cacheAd = false;
            more?.Invoke();
        });
    }

    /// <summary>Runs the whole initialisation at once, as a service accessor does.</summary>
    public void InitNow() => _ = OrvaneApi.Settings;

    public void Dispose()
    {
        Host.Dispose();
        OrvaneReset.ResetForTests();
        Delete(_dataDir);
        if (_ownsUserDir) Delete(UserDir);
    }

    public static void Delete(string dir)
    {
        try { if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
