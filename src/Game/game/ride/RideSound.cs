using Engine;

/// <summary>The cart's own sounds: the rush of air and wheels with the speed, and the clack of the chain on the lift.</summary>
public class RideSound : Behaviour
{
    public TrackCart? cart;
    public AudioSource? rush;
    public AudioSource? chain;
    public TrackPiece? chainLift;
    public float fullSpeed = 16f;

    protected override void Update()
    {
        if (!cart.IsAlive()) return;
        float speed = cart!.IsHeld || cart.ReachedEnd ? 0f : cart.Speed;
        float k = Math.Clamp(speed / fullSpeed, 0f, 1f);
        if (rush.IsAlive())
        {
            rush!.Volume = 0.1f + 0.75f * k * k;
            rush.Pitch = 0.7f + 0.6f * k;
        }
        if (!chain.IsAlive()) return;
        bool onLift = chainLift is not null && cart.Piece == chainLift && speed > 0.1f;
        if (onLift && !chain!.IsPlaying) chain.Play();
        else if (!onLift && chain!.IsPlaying) chain.Stop();
    }
}
