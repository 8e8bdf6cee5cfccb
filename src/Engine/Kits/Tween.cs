using System.Numerics;

namespace Engine;

public enum Ease
{
    Linear = 0,
    InQuad = 1,
    OutQuad = 2,
    InOutQuad = 3,
    InCubic = 4,
    OutCubic = 5,
    InOutCubic = 6,
    /// <summary>Overshoots the target a little and settles back.</summary>
    OutBack = 7,
}

public static class Easing
{
    private const float BACK = 1.70158f;

    /// <summary>Eased progress for linear progress <paramref name="t"/> in 0..1 (0 maps to 0 and 1 to 1).</summary>
    public static float Evaluate(Ease ease, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return ease switch
        {
            Ease.InQuad => t * t,
            Ease.OutQuad => t * (2f - t),
            Ease.InOutQuad => t < 0.5f ? 2f * t * t : 1f - 2f * (1f - t) * (1f - t),
            Ease.InCubic => t * t * t,
            Ease.OutCubic => 1f - (1f - t) * (1f - t) * (1f - t),
            Ease.InOutCubic => t < 0.5f ? 4f * t * t * t : 1f - 4f * (1f - t) * (1f - t) * (1f - t),
            Ease.OutBack => 1f + (BACK + 1f) * MathF.Pow(t - 1f, 3) + BACK * MathF.Pow(t - 1f, 2),
            _ => t,
        };
    }
}

/// <summary>
/// The tweening kit: a value driven from its start to a target over a duration. Tweens advance in phase 1
/// of every frame (before <c>Update</c>), by the frame's scaled time, or by real time when
/// <see cref="UnscaledTime"/> is set; a tween made during a frame first moves in the next one. On the last step
/// the exact target is written, then the completion runs. A tween tied to an object ends silently when that
/// object is destroyed, and <see cref="Cancel(GameObject)"/> stops every tween of an object without completing them.
/// </summary>
public sealed class Tween
{
    private readonly Action<float> _apply;
    private double _elapsed;

    private Tween(GameObject? owner, float duration, Ease ease, Action<float> apply)
    {
        Owner = owner;
        Duration = float.IsFinite(duration) && duration > 0 ? duration : 0f;
        Ease = ease;
        _apply = apply;
    }

    /// <summary>The object the tween belongs to, if any.</summary>
    public GameObject? Owner { get; }
    public float Duration { get; }
    public Ease Ease { get; }
    public bool UnscaledTime { get; set; }
    /// <summary>Runs once, after the target value has been written.</summary>
    public Action? OnComplete { get; set; }
    public bool IsDone { get; private set; }

    /// <summary>
    /// Moves the object in a straight line to a world position at <paramref name="speed"/> units per second
    /// (linear easing), then sends it the named message <paramref name="onArrive"/> (if given) without an argument.
    /// </summary>
    public static Tween MoveTo(GameObject target, Vector3 position, float speed, string? onArrive = null)
    {
        var transform = target.Transform;
        var from = transform.Position;
        float distance = Vector3.Distance(from, position);
        if (!float.IsFinite(speed) || speed <= 0)
        {
            Log.Error($"Tween.MoveTo of '{target.Name}' needs a speed above 0 (got {speed}).");
            return Finished(target);
        }
        var tween = new Tween(target, distance / speed, Ease.Linear, t => transform.Position = Vector3.Lerp(from, position, t));
        if (!string.IsNullOrEmpty(onArrive))
            tween.OnComplete = () => { if (target.IsAlive()) target.SendMessage(onArrive); };
        return Start(tween);
    }

    /// <summary>Tweens the transform's local vertical scale to <paramref name="to"/> over <paramref name="duration"/> seconds.</summary>
    public static Tween ScaleY(Transform target, float to, float duration, Ease ease = Ease.Linear)
    {
        float from = target.LocalScale.Y;
        return Start(new Tween(target.GameObject, duration, ease, t =>
        {
            var s = target.LocalScale;
            target.LocalScale = new Vector3(s.X, from + (to - from) * t, s.Z);
        }));
    }

    /// <summary>
    /// Tweens a float read through <paramref name="getter"/> (once, now) and written through <paramref name="setter"/>
    /// to <paramref name="to"/>. With an <paramref name="owner"/> the tween ends with it and is cancelled with it.
    /// </summary>
    public static Tween Float(Func<float> getter, Action<float> setter, float to, float duration, Ease ease = Ease.Linear,
        bool unscaledTime = false, Action? onComplete = null, EngineObject? owner = null)
    {
        float from = getter();
        var ownerObject = owner switch { GameObject g => g, Component c => c.GameObject, _ => null };
        var tween = new Tween(ownerObject, duration, ease, t => setter(from + (to - from) * t))
        {
            UnscaledTime = unscaledTime,
            OnComplete = onComplete,
        };
        return Start(tween);
    }

    /// <summary>Stops every running tween of the object (none of them completes); returns how many.</summary>
    public static int Cancel(GameObject target) => TweenSystem.For(Runtime.Current).CancelAll(target);

    /// <summary>Stops this tween without completing it.</summary>
    public void Cancel() => IsDone = true;

    private static Tween Start(Tween tween)
    {
        TweenSystem.For(Runtime.Current).Add(tween);
        return tween;
    }

    private static Tween Finished(GameObject owner) => new(owner, 0, Ease.Linear, static _ => { }) { IsDone = true };

    /// <summary>One frame; false once the tween is over.</summary>
    internal bool Advance(double scaledDelta, double realDelta)
    {
        if (IsDone) return false;
        if (Owner is not null && Owner.IsDestroyed) { IsDone = true; return false; }
        _elapsed += UnscaledTime ? realDelta : scaledDelta;
        bool last = _elapsed >= Duration - WaitForSeconds.TOLERANCE;
        try
        {
            _apply(last ? 1f : Easing.Evaluate(Ease, (float)(_elapsed / Duration)));
        }
        catch (Exception e)
        {
            Log.Exception(e, "Tween step");
            IsDone = true;
            return false;
        }
        if (!last) return true;
        IsDone = true;
        try { OnComplete?.Invoke(); }
        catch (Exception e) { Log.Exception(e, "Tween completion"); }
        return false;
    }
}

/// <summary>Runs the tweens of one runtime; joins the runtime when the first tween starts.</summary>
internal sealed class TweenSystem : IFrameSystem
{
    private readonly List<Tween> _tweens = new();
    private readonly GameClock _clock;

    private TweenSystem(GameClock clock) => _clock = clock;

    public static TweenSystem For(Runtime runtime)
    {
        var system = runtime.GetSystem<TweenSystem>();
        if (system is null)
        {
            system = new TweenSystem(runtime.Clock);
            runtime.AddSystem(system);
        }
        return system;
    }

    public int Count => _tweens.Count;

    public void Add(Tween tween) => _tweens.Add(tween);

    public int CancelAll(GameObject target)
    {
        int n = 0;
        foreach (var t in _tweens)
        {
            if (t.IsDone || t.Owner != target) continue;
            t.Cancel();
            n++;
        }
        return n;
    }

    void IFrameSystem.OnFrameStart()
    {
        if (_tweens.Count == 0) return;
        double scaled = _clock.DeltaTime, real = _clock.UnscaledDeltaTime;
        // Tweens started by a completion wait for the next frame.
        int count = _tweens.Count;
        for (int i = 0; i < count; i++) _tweens[i].Advance(scaled, real);
        _tweens.RemoveAll(static t => t.IsDone);
    }
}
