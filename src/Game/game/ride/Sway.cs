using System.Numerics;
using Engine;

/// <summary>Rocks an object gently about its base: water plants in the current, treetops in the wind.</summary>
public class Sway : Behaviour
{
    public float degrees = 8f;
    public float period = 4f;

    private Quaternion _rest;
    private float _phase;

    protected override void Start()
    {
        _rest = Transform.LocalRotation;
        _phase = (Transform.Position.X + Transform.Position.Z) * 0.37f;
    }

    protected override void Update()
    {
        float a = degrees * MathF.Sin(Time.ScaledTime * MathF.Tau / period + _phase);
        Transform.LocalRotation = _rest * MathEx.Euler(a, 0f, a * 0.6f);
    }
}
