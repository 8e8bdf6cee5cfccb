using Engine;
using Orvane.Internal;

namespace Orvane;

/// <summary>
/// Outside VR, a tap or click on the screen acts as a gaze trigger on 3D objects: the main camera's ray through
/// the pointer finds the <see cref="IGvrGazeResponder"/> under it. With <see cref="gazeSelectOnly"/> only the
/// press is cast and triggers; otherwise the pointer also enters and leaves responders as it moves. Runs in Update.
/// </summary>
public class TouchMouseAsGaze : Behaviour
{
    public float rayCastObjectDistance = 10f;
    public bool gazeSelectOnly = true;
    private IGvrGazeResponder? _currentGazeObject;

    protected override void Update()
    {
        if (rayCastObjectDistance <= 0f)
        {
            if (!gazeSelectOnly) _currentGazeObject?.OnGazeExit();
            _currentGazeObject = null;
            return;
        }
        if (gazeSelectOnly)
        {
            if (PrimaryPointer.WentDown && CastPointer() is { } hit) hit.OnGazeTrigger();
            return;
        }
        var responder = CastPointer(out bool anyHit);
        if (!anyHit)
        {
            _currentGazeObject?.OnGazeExit();
            _currentGazeObject = null;
            return;
        }
        if (!ReferenceEquals(responder, _currentGazeObject))
        {
            _currentGazeObject?.OnGazeExit();
            _currentGazeObject = responder;
            if (responder is null) return;
            responder.OnGazeEnter();
        }
        if (_currentGazeObject is not null && PrimaryPointer.WentDown) _currentGazeObject.OnGazeTrigger();
    }

    private IGvrGazeResponder? CastPointer() => CastPointer(out _);

    private IGvrGazeResponder? CastPointer(out bool anyHit)
    {
        anyHit = false;
        var camera = Camera.Main;
        if (camera is null) return null;
        if (!Physics.Raycast(camera.ScreenPointToRay(PrimaryPointer.Position), out var hit, rayCastObjectDistance)) return null;
        anyHit = true;
        return hit.GameObject.GetComponent<IGvrGazeResponder>();
    }
}
