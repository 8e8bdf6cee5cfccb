using System.Numerics;
using Engine;

/// <summary>A bird circling over the ruins: it glides round a centre, rising and falling a little, and flaps its wings.</summary>
public class BirdFlight : Behaviour
{
    public Vector3 centre;
    public float radius = 30f;
    /// <summary>Degrees per second round the centre; negative flies the other way.</summary>
    public float speed = 12f;
    public float angle;
    public Transform? leftWing;
    public Transform? rightWing;

    protected override void Update()
    {
        angle += speed * Time.DeltaTime;
        float a = angle * MathEx.DEG2RAD;
        var p = centre + new Vector3(MathF.Cos(a) * radius, MathF.Sin(a * 2.3f) * 1.5f, MathF.Sin(a) * radius);
        var heading = new Vector3(-MathF.Sin(a), 0f, MathF.Cos(a)) * MathF.Sign(speed);
        Transform.Position = p;
        Transform.Rotation = MathEx.LookRotation(heading) * MathEx.Euler(0, 0, -10f * MathF.Sign(speed));
        float flap = 30f * MathF.Sin(Time.ScaledTime * 7f + radius);
        if (leftWing.IsAlive()) leftWing!.LocalEulerAngles = new Vector3(0, 0, flap);
        if (rightWing.IsAlive()) rightWing!.LocalEulerAngles = new Vector3(0, 0, -flap);
    }
}
