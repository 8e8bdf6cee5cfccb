using System.Numerics;
using Engine;

/// <summary>
/// A small animator: a named trigger plays a turn of <see cref="target"/> from its rest pose by
/// <see cref="swing"/> degrees over <see cref="duration"/> seconds, with a sound. The lever's "Animate" pulls it.
/// </summary>
public class TriggerAnimator : Behaviour
{
    public const string ANIMATE = "Animate";

    public Transform? target;
    public Vector3 swing = new(70f, 0f, 0f);
    public float duration = 0.6f;
    public AudioSource? sound;

    private Quaternion _rest;
    private float _time = -1f;

    public bool IsPlaying => _time >= 0f;

    protected override void Awake()
    {
        if (target.IsAlive()) _rest = target!.LocalRotation;
    }

    public void SetTrigger(string name)
    {
        if (name != ANIMATE)
        {
            Log.Warning($"Animator '{Name}' has no trigger '{name}'.");
            return;
        }
        _time = 0f;
        if (sound.IsAlive()) sound!.Play();
    }

    protected override void Update()
    {
        if (_time < 0f || !target.IsAlive()) return;
        _time += Time.DeltaTime;
        float t = Math.Clamp(_time / duration, 0f, 1f);
        target!.LocalRotation = _rest * MathEx.Euler(swing * Easing.Evaluate(Ease.OutBack, t));
        if (t >= 1f) _time = -1f;
    }
}
