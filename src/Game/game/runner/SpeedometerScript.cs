using Engine;

/// <summary>A needle gauge: its rectangle turns about the view axis from <see cref="startAngle"/> (standing) to <see cref="endAngle"/> (at <see cref="maxSpeed"/>).</summary>
public class SpeedometerScript : Behaviour
{
    public TrackCart? cart;
    public float startAngle = 120f;
    public float endAngle = -120f;
    public float maxSpeed = 60f;

    protected override void Update()
    {
        if (!cart.IsAlive()) return;
        float angle = startAngle + (endAngle - startAngle) * Speedometer.Fraction(cart!.Velocity.Length(), maxSpeed);
        Transform.LocalEulerAngles = new System.Numerics.Vector3(0f, 0f, angle);
    }
}
