using System.Numerics;

namespace Engine;

/// <summary>
/// A cart on the coaster track: put it on the object whose <see cref="Rigidbody"/> is the cart body (it adds
/// one if missing, and makes it kinematic: the track, not gravity, carries it). In every physics step
/// (phase 2, before triggers are looked for) a released cart's speed approaches its piece's target speed at
/// the piece's acceleration and the cart moves that far along the chain of pieces, facing along the track.
/// While all three position axes of its body are frozen (<see cref="RigidbodyConstraints.FreezePosition"/>)
/// the cart is held: it stays where it is and keeps its speed for when it is released. The cart first moves
/// in the frame after its <c>Start</c>, where it is placed on the track. At the end of the last piece it stops.
/// Lanes: the cart faces along the track with the piece's up, so a child object's local x is its sideways
/// offset from the rail (positive to the right).
/// </summary>
public sealed class TrackCart : Behaviour, IPhysicsDriver
{
    private const int MAX_PIECES_PER_STEP = 1000;

    private Rigidbody? _body;
    private float _speed;

    /// <summary>The piece the cart is on.</summary>
    public TrackPiece? Piece { get; set; }
    /// <summary>World units from the start of <see cref="Piece"/>.</summary>
    public float Distance { get; set; }

    /// <summary>Units per second along the track (never below 0); kept while the cart is held.</summary>
    public float Speed
    {
        get => _speed;
        set => _speed = float.IsFinite(value) && value > 0 ? value : 0f;
    }

    /// <summary>The cart's velocity along the track in world units per second; zero while held or stopped.</summary>
    public Vector3 Velocity { get; private set; }
    public bool ReachedEnd { get; private set; }
    public Rigidbody Body => _body ??= GetComponent<Rigidbody>() ?? GameObject.AddComponent<Rigidbody>();
    public bool IsHeld => Body.IsPositionFrozen;

    protected internal override void Awake()
    {
        Body.IsKinematic = true;
        Body.UseGravity = false;
    }

    protected internal override void OnEnable() => Runtime.Current.Physics.AddDriver(this);
    protected internal override void OnDisable() => Runtime.CurrentOrNull?.Physics.RemoveDriver(this);
    protected internal override void Start() => Place(Piece, Distance);

    /// <summary>Puts the cart at a distance along a piece at once (also while held).</summary>
    public void Place(TrackPiece? piece, float distance)
    {
        Piece = piece;
        Distance = piece is null ? 0f : Math.Clamp(distance, 0f, piece.Length);
        ReachedEnd = false;
        if (piece is null) return;
        Transform.SetPositionAndRotation(piece.GetPosition(Distance), piece.GetRotation(Distance));
    }

    void IPhysicsDriver.StepPhysics(float deltaTime)
    {
        if (!_started || !IsActiveAndEnabled || Piece is null) return;
        if (IsHeld || ReachedEnd)
        {
            Velocity = Vector3.Zero;
            return;
        }
        var piece = Piece;
        if (piece.Acceleration > 0) Speed = MathEx.MoveTowards(Speed, piece.TargetSpeed, piece.Acceleration * deltaTime);
        float distance = Distance + Speed * deltaTime;
        for (int hops = 0; distance > piece.Length && hops < MAX_PIECES_PER_STEP; hops++)
        {
            if (piece.Next is null)
            {
                distance = piece.Length;
                ReachedEnd = true;
                Speed = 0;
                break;
            }
            distance -= piece.Length;
            piece = piece.Next;
        }
        Piece = piece;
        Distance = Math.Min(distance, piece.Length);
        Body.MovePosition(piece.GetPosition(Distance));
        Transform.Rotation = piece.GetRotation(Distance);
        Velocity = ReachedEnd ? Vector3.Zero : piece.GetDirection(Distance) * Speed;
    }

    public override string ToString() => $"track cart '{Name}'";
}
