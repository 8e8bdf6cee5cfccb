using System.Numerics;
using Engine;

namespace Orvane;

/// <summary>
/// A gentle pulse of a button's scale, played while the button is selected (the start-up screen switches it
/// on and off). Switched off, or stopped, the button returns to its own scale.
/// </summary>
public sealed class ButtonAnimation : Behaviour
{
    public float amplitude = 0.06f;
    public float period = 1.2f;

    private Vector3 _baseScale = Vector3.One;
    private float _time;

    public bool IsPlaying { get; private set; }

    protected override void Awake() => _baseScale = Transform.LocalScale;

    public void Play()
    {
        if (IsPlaying) return;
        IsPlaying = true;
        _time = 0;
    }

    public void Stop()
    {
        IsPlaying = false;
        Transform.LocalScale = _baseScale;
    }

    protected override void OnDisable() => Stop();

    protected override void Update()
    {
        if (!IsPlaying) return;
        _time += Time.UnscaledDeltaTime;
        float pulse = 1f + amplitude * MathF.Sin(_time / period * MathF.Tau);
        Transform.LocalScale = _baseScale * pulse;
    }
}
