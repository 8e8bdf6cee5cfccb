using Engine;

/// <summary>
/// The cart's sounds: the rumble of the wheels, louder and higher the faster the cart runs (silent while it is
/// held), and a swish whenever the cart starts a lane change.
/// </summary>
public class CartSounds : Behaviour
{
    public TrackCart? cart;
    public CartController? lanes;
    public AudioSource? rumble;
    public AudioSource? swish;
    /// <summary>The speed at which the rumble is at its loudest and highest.</summary>
    public float fullSpeed = 60f;

    private int _lastLane;

    protected override void Start() => _lastLane = lanes?.lane ?? 0;

    protected override void Update()
    {
        if (cart.IsAlive() && rumble.IsAlive())
        {
            float k = Speedometer.Fraction(cart!.Velocity.Length(), fullSpeed);
            rumble!.Volume = 0.15f + 0.65f * k;
            rumble.Pitch = 0.7f + 0.6f * k;
            rumble.Mute = k <= 0f;
        }
        if (!lanes.IsAlive()) return;
        if (lanes!.lane != _lastLane) swish?.Play();
        _lastLane = lanes.lane;
    }
}
