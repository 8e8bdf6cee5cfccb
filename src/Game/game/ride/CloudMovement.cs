using System.Numerics;
using Engine;

/// <summary>
/// Drifts a cloud from where it is to <see cref="endPoint"/>, then starts again at <see cref="startPoint"/>. The
/// cloud moves itself in its Update, as a tween would (straight, at an even speed, from the frame after the leg
/// began): a tween per leg would leave garbage behind every few seconds for each cloud of the ride.
/// </summary>
public class CloudMovement : Behaviour
{
    /// <summary>Scene units per second.</summary>
    public float speed = 1f;
    public Transform? startPoint;
    public Transform? endPoint;

    // As the tweens and timed waits count a leg as over.
    private const double ARRIVAL_TOLERANCE = 1e-5;

    private bool _drifting;
    private int _legFrame;
    private double _elapsed, _duration;
    private Vector3 _from, _to;

    protected override void Start() => Drift();

    /// <summary>Called when the cloud arrives.</summary>
    public void MoveCloud()
    {
        if (startPoint.IsAlive()) Transform.Position = startPoint!.Position;
        Drift();
    }

    private void Drift()
    {
        if (!endPoint.IsAlive())
        {
            Log.Warning($"Cloud '{Name}' has no end point and stays where it is.");
            return;
        }
        if (!float.IsFinite(speed) || speed <= 0)
        {
            // The tween says why nothing moves.
            Tween.MoveTo(GameObject, endPoint!.Position, speed);
            return;
        }
        _from = Transform.Position;
        _to = endPoint!.Position;
        _duration = Vector3.Distance(_from, _to) / speed;
        _elapsed = 0;
        _legFrame = Time.FrameCount;
        _drifting = true;
    }

    protected override void Update()
    {
        if (!_drifting || Time.FrameCount == _legFrame) return;
        _elapsed += Time.DeltaTime;
        bool last = _elapsed >= _duration - ARRIVAL_TOLERANCE;
        Transform.Position = last ? _to : Vector3.Lerp(_from, _to, (float)(_elapsed / _duration));
        if (!last) return;
        _drifting = false;
        MoveCloud();
    }
}
