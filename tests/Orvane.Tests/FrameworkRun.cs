using Engine;
using Orvane.Tests.TestSupport;

namespace Orvane.Tests;

/// <summary>
/// The framework started at once for the VR and input tests: the default build-data folder with the given
/// profile, the start-up scene (with the input-mapping manager unless asked otherwise), the whole initialisation
/// run through an accessor and one frame stepped, so the services have had their first frame.
/// </summary>
internal sealed class FrameworkRun : IDisposable
{
    private readonly TestData _data;
    private readonly FrameworkHost _framework;

    public FrameworkRun(string profileJson = "{}", DeviceKind device = DeviceKind.Handheld, bool inputManager = true, bool gyro = true, Action? startup = null)
    {
        _data = TestData.Default(profileJson);
        _framework = new FrameworkHost(_data, device: device);
        Host.Input.GyroSupported(gyro);
        _framework.Start(api => api.actionReady = OrvaneApi.ActionReady.Nothing, _ => startup?.Invoke(), inputManager);
        _ = OrvaneApi.Settings;
        Host.Tick();
    }

    public HeadlessHost Host => _framework.Host;
    public VRSystem VR => OrvaneApi.VR!;
    public ControlInput Input => OrvaneApi.Input!;

    /// <summary>Builds a game scene in place of the current one; its Awake/OnEnable have run when this returns.</summary>
    public void Scene(Action build, string name = "Game") => Host.Build(build, name);

    public void Dispose()
    {
        _framework.Dispose();
        _data.Dispose();
    }
}
