using System.Numerics;
using Engine;

/// <summary>Turns a wheel of the cart as fast as the cart it belongs to rolls.</summary>
public class WheelSpin : Behaviour
{
    public float radius = 0.3f;

    private TrackCart? _cart;

    protected override void Start() => _cart = GetComponentInParent<TrackCart>();

    protected override void Update()
    {
        if (_cart is null || radius <= 0f) return;
        float degrees = _cart.Velocity.Length() / radius * MathEx.RAD2DEG * Time.DeltaTime;
        Transform.Rotate(new Vector3(0, degrees, 0), Space.Self);
    }
}
