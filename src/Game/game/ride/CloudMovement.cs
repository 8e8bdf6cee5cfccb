using Engine;

/// <summary>Drifts a cloud from where it is to <see cref="endPoint"/>, then starts again at <see cref="startPoint"/>.</summary>
public class CloudMovement : Behaviour
{
    /// <summary>Scene units per second.</summary>
    public float speed = 1f;
    public Transform? startPoint;
    public Transform? endPoint;

    protected override void Start() => Drift();

    /// <summary>Called by the tween when the cloud arrives.</summary>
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
        Tween.MoveTo(GameObject, endPoint!.Position, speed, nameof(MoveCloud));
    }
}
