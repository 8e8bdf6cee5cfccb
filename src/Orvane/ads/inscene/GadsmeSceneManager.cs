using System.Collections;
using Engine;
using Engine.UI;

namespace Orvane;

/// <summary>
/// Binds the in-play ad SDK to its game scene: when the scene starts it waits (frame by frame) until the in-play SDK
/// has been started, switches interactions on when the scene asks for them and VR is off, gives the SDK the camera of
/// the scene's VR viewer (else the main camera), and raises <see cref="onReady"/>. Without a
/// <see cref="GadsmeManager"/> it ends at once.
/// </summary>
public sealed class GadsmeSceneManager : Behaviour
{
    public bool startWithInteractions;
    public readonly UIEvent onReady = new();
    private GadsmeManager? _manager;

    protected override void Start() => StartRoutine(BindScene());

    private IEnumerator BindScene()
    {
        _manager = GadsmeManager._manager.IsAlive() ? GadsmeManager._manager : GameObject.FindObjectOfType<GadsmeManager>();
        if (_manager is null) yield break;
        while (!_manager.IsReady())
        {
            yield return null;
            if (!_manager.IsAlive()) yield break;
        }
        bool vr = OrvaneApi.VR?.IsVREnabled() ?? false;
        _manager.EnableInteractions(startWithInteractions && !vr);
        _manager.UpdateActiveCamera(SceneCamera());
        onReady.Invoke();
    }

    private Camera? SceneCamera()
    {
        var viewer = GameObject.FindObjectsOfType<UniversalVRViewer>().FirstOrDefault(v => v.GameObject.Scene == GameObject.Scene);
        return viewer?.GetComponent<Camera>() ?? viewer?.GetComponentInChildren<Camera>() ?? Camera.Main;
    }
}
