using System.Numerics;
using Engine;

/// <summary>Bobs an object up and down about where it started: hints and markers that want to be noticed.</summary>
public class HoverBob : Behaviour
{
    public float height = 0.15f;
    public float period = 1.4f;

    private Vector3 _rest;

    protected override void Start() => _rest = Transform.LocalPosition;

    protected override void Update()
        => Transform.LocalPosition = _rest + MathEx.Up * (height * MathF.Sin(Time.ScaledTime * MathF.Tau / period));
}
