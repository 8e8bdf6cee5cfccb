using System.Numerics;
using Engine;

/// <summary>Keeps its object only in the presentation it is meant for (a touch hint makes no sense in the headset).</summary>
public class ShowInMode : Behaviour
{
    public bool vr;

    protected override void Awake() => GameObject.SetActive(ApplicationModel.vrEnabled == vr);
}

/// <summary>Floats an object up and down: the hint pointing at the lever.</summary>
public class Bob : Behaviour
{
    public float height = 0.12f;
    public float period = 1.4f;
    private Vector3 _rest;

    protected override void Start() => _rest = Transform.LocalPosition;

    protected override void Update()
        => Transform.LocalPosition = _rest + new Vector3(0, height * MathF.Sin(Time.RealTime * MathF.Tau / period), 0);
}

/// <summary>A bubble rising to the water surface, then starting again from the bottom.</summary>
public class Bubble : Behaviour
{
    public float bottom;
    public float top = 10f;
    public float speed = 1.2f;

    protected override void Update()
    {
        var p = Transform.Position;
        p.Y += speed * Time.DeltaTime;
        // Sideways at up to 3 units a second (0.05 a frame at 60 frames a second), the same at any frame rate.
        p.X += 3f * MathF.Sin(Time.ScaledTime * 3f + p.Z) * Time.DeltaTime;
        if (p.Y > top) p.Y = bottom;
        Transform.Position = p;
    }
}
