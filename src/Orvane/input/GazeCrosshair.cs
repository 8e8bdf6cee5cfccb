using Engine;
using Engine.UI;

namespace Orvane;

/// <summary>A 3D object that answers the gaze: entered, left, and triggered (a tap or click while gazed at).</summary>
public interface IGvrGazeResponder
{
    void OnGazeEnter();
    void OnGazeExit();
    void OnGazeTrigger();
}

/// <summary>A gaze responder by another name, for scene objects that only mark themselves as gaze targets.</summary>
public interface IGazeObject : IGvrGazeResponder { }

/// <summary>
/// The gaze reticle. Its own object's position and facing are the gaze's origin and direction; its visual
/// (<see cref="crosshair"/>) is placed along that line at the depth of what is looked at and scaled with the
/// distance, so it always covers the same angle of view. The gaze input module reports UI hits to it
/// (<see cref="OnUpdateOverUI"/>); in Update it casts the gaze into the 3D scene and tells the
/// <see cref="IGvrGazeResponder"/> under it. The VR system shows and hides it with <see cref="EnableCrosshair"/>.
/// </summary>
public class GazeCrosshair : Behaviour
{
    public bool onlyWhenOverUI;
    public bool depthAlign = true;
    public bool depthAlign3D = true;
    public float defaultDistance = 4f;
    public float defaultScale = 0.01f;
    public float rayCastObjectDistance = 10f;
    public Transform? crosshair;

    private bool _enabled = true;
    private float _hitDistanceScenery;
    private IGvrGazeResponder? _currentGazeObject;

    /// <summary>Distance of the last 3D hit, 0 when nothing was hit.</summary>
    public float HitDistanceScenery => _hitDistanceScenery;
    public IGvrGazeResponder? CurrentGazeObject => _currentGazeObject;

    protected override void Start()
    {
        if (onlyWhenOverUI) ShowCrosshair(false);
        SetCrosshairDistance(defaultDistance);
    }

    public void ShowCrosshair(bool visible)
    {
        if (crosshair.IsAlive()) crosshair!.GameObject.SetActive(visible && _enabled);
    }

    public bool IsVisible() => crosshair.IsAlive() && crosshair!.GameObject.ActiveSelf && _enabled;

    public bool IsEnabled() => _enabled;

    public void EnableCrosshair(bool turnOn)
    {
        _enabled = turnOn;
        ShowCrosshair(turnOn);
    }

    /// <summary>World position of the visual (the reticle's own position without one).</summary>
    public System.Numerics.Vector3 GetCrosshairPosition() => crosshair.IsAlive() ? crosshair!.Position : Transform.Position;

    public void SetCrosshairDistance(float distance)
    {
        if (!crosshair.IsAlive()) return;
        var visual = crosshair!;
        float s = defaultScale * distance;
        visual.LocalScale = new System.Numerics.Vector3(s, s, s);
        visual.SetPositionAndRotation(Transform.Position, Transform.Rotation);
        visual.Position += visual.Forward * distance;
    }

    /// <summary>Called by the gaze input module every frame with the first UI element under the gaze.</summary>
    public virtual void OnUpdateOverUI(RaycastResult result)
    {
        if (!_enabled)
        {
            ShowCrosshair(false);
            return;
        }
        if (onlyWhenOverUI) ShowCrosshair(result.IsValid);
        if (depthAlign && result.IsValid)
        {
            SetCrosshairDistance(result.Distance);
            return;
        }
        if (depthAlign3D && _hitDistanceScenery > 0f && _hitDistanceScenery < defaultDistance)
        {
            SetCrosshairDistance(_hitDistanceScenery);
            return;
        }
        SetCrosshairDistance(defaultDistance);
    }

    public virtual void OnGazeEnter(GameObject target) { }
    public virtual void OnGazeExit(GameObject target) { }
    public virtual void OnGazeSelect(GameObject target) { }
    public virtual void OnGazeUpdate(GameObject target, float progress) { }

    protected override void Update()
    {
        if (!_enabled || rayCastObjectDistance <= 0f)
        {
            SetGazeObject(null);
            return;
        }
        var camera = OrvaneApi.VR?.GetVRCamera() ?? Camera.Main;
        if (!camera.IsAlive()) return;
        var screen = camera!.WorldToScreenPoint(GetCrosshairPosition());
        var ray = camera.ScreenPointToRay(new System.Numerics.Vector2(screen.X, screen.Y));
        if (Physics.Raycast(ray, out var hit, rayCastObjectDistance))
        {
            _hitDistanceScenery = hit.Distance;
            SetGazeObject(hit.GameObject.GetComponent<IGvrGazeResponder>());
        }
        else
        {
            _hitDistanceScenery = 0f;
            SetGazeObject(null);
        }
    }

    private void SetGazeObject(IGvrGazeResponder? responder)
    {
        if (ReferenceEquals(responder, _currentGazeObject)) return;
        _currentGazeObject?.OnGazeExit();
        _currentGazeObject = responder;
        _currentGazeObject?.OnGazeEnter();
    }
}
