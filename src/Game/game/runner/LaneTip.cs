using Engine;

/// <summary>The swipe tip of normal mode: it goes once the player has changed lanes, or after a while on the move.</summary>
public class LaneTip : Behaviour
{
    public CartController? cart;
    public GameplayManager? game;
    public float secondsShownWhileRiding = 12f;

    private int _startLane;
    private float _riding;

    protected override void Start() => _startLane = cart?.lane ?? 0;

    protected override void Update()
    {
        if (game is { rideStarted: true }) _riding += Time.DeltaTime;
        if ((cart.IsAlive() && cart!.lane != _startLane) || _riding > secondsShownWhileRiding) GameObject.SetActive(false);
    }
}
