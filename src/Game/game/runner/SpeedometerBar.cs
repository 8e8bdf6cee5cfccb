using Engine;
using Engine.UI;

/// <summary>A bar gauge: its image fills with the cart's speed along the track, full at <see cref="maxSpeed"/> and above.</summary>
public class SpeedometerBar : Behaviour
{
    public TrackCart? cart;
    public float maxSpeed = 60f;

    private Image? _image;

    protected override void Awake() => _image = GetComponent<Image>();

    protected override void Update()
    {
        if (_image is null || !cart.IsAlive()) return;
        _image.FillAmount = Speedometer.Fraction(cart!.Velocity.Length(), maxSpeed);
    }
}

public static class Speedometer
{
    /// <summary>speed / max clamped to 0..1; a gauge without a sensible maximum reads empty.</summary>
    public static float Fraction(float speed, float maxSpeed)
    {
        float f = speed / maxSpeed;
        return float.IsNaN(f) ? 0f : Math.Clamp(f, 0f, 1f);
    }
}
