/*
 * Scales the light's intensity and the flame's height each frame from fixed resting values, so
 * changes never build up.
 */
using System.Numerics;
using Engine;

/// <summary>Makes a torch flame and its light waver.</summary>
public class Flicker : Behaviour
{
    public Transform? flame;
    public Light? light;
    /// <summary>
    /// Negative means Start takes the light's own intensity.
    /// </summary>
    public float baseIntensity = -1f;

    private float _seed;
    private Vector3 _flameScale;

    protected override void Start()
    {
        // Phase from position, so torches in different places can waver out of step.
        _seed = (Transform.Position.X * 12.9898f + Transform.Position.Z * 78.233f) % 100f;
        if (light.IsAlive() && baseIntensity < 0) baseIntensity = light!.Intensity;
        if (flame.IsAlive()) _flameScale = flame!.LocalScale;
    }

    protected override void Update()
    {
        float t = Time.ScaledTime + _seed;
        // Stays within 0.64 to 1, so flame height runs from 0.978 to 1.05 of rest.
        float wave = 0.82f + 0.1f * MathF.Sin(t * 13f) + 0.08f * MathF.Sin(t * 29f + 1.3f);
        if (light.IsAlive()) light!.Intensity = baseIntensity * wave;
        if (flame.IsAlive()) flame!.LocalScale = new Vector3(_flameScale.X, _flameScale.Y * (0.85f + 0.2f * wave), _flameScale.Z);
    }
}
