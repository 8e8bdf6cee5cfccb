using System.Collections;
using System.Reflection;

namespace Engine;

/// <summary>
/// A component with a per-frame life. Who calls what, and when:
/// <list type="bullet">
/// <item><see cref="Awake"/> and <see cref="OnEnable"/>: when the component is added to an active object, or when its object first
/// becomes active (inside a scene build they run once the whole scene is built).</item>
/// <item><see cref="Start"/>: once, in the update phase of the first frame after it was enabled, before any <see cref="Update"/> of that frame.
/// A component added during a frame gets neither Start nor Update in that frame.</item>
/// <item><see cref="Update"/>: phase 3 of every frame; <see cref="LateUpdate"/>: phase 5.</item>
/// <item><see cref="OnDisable"/>: when disabled or its object deactivated, and before <see cref="OnDestroy"/>.</item>
/// <item><see cref="OnDestroy"/>: at the end of the frame in which it (or its object) was destroyed, or when its scene unloads.</item>
/// <item><see cref="OnTriggerEnter"/>/<see cref="OnTriggerExit"/>: phase 2, physics. <see cref="OnApplicationPause"/>: when the host pauses or resumes.</item>
/// </list>
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;
    internal bool _awoken;
    internal bool _started;
    internal bool _startQueued;
    internal bool _enabledCalled;
    /// <summary>
    /// Started, enabled with its object active (OnEnable delivered, OnDisable not yet) and not destroyed:
    /// what the Update walk asks, kept in one field so that walk reads one flag per behaviour.
    /// The registry refreshes it wherever one of the three changes.
    /// </summary>
    internal bool _runs;
    internal List<Routine>? _routines;
    internal readonly BehaviourHooks _hooks;

    protected Behaviour() => _hooks = BehaviourHooks.For(GetType());

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (IsDestroyed || !GameObject.ActiveInHierarchy || !_awoken) return;
            if (value) Runtime.Current.Objects.CallEnable(this);
            else Runtime.Current.Objects.CallDisable(this);
        }
    }

    /// <summary>Enabled, attached to an object that is active in the hierarchy, and not destroyed.</summary>
    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && GameObject.ActiveInHierarchy;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }
    protected internal virtual void OnApplicationPause(bool paused) { }
    protected internal virtual void OnApplicationQuit() { }

    /// <summary>
    /// Starts a frame-stepped routine owned by this component. The body first runs at the next resumption
    /// point (phase 4 of this frame when started from Update, else of the next frame). It ends when finished,
    /// when stopped, or when this component or its object is destroyed or deactivated.
    /// </summary>
    public Routine StartRoutine(IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        var routine = new Routine(this, body);
        if (IsDestroyed || !GameObject.ActiveInHierarchy)
        {
            Log.Warning($"Routine not started: '{Name}' ({GetType().Name}) is inactive or destroyed.");
            routine.Finish();
            return routine;
        }
        (_routines ??= new List<Routine>()).Add(routine);
        Runtime.Current.Routines.Add(routine);
        return routine;
    }

    public void StopRoutine(Routine? routine)
    {
        if (routine is null || routine.Owner != this) return;
        routine.Finish();
    }

    public void StopAllRoutines()
    {
        if (_routines is null) return;
        foreach (var r in _routines) r.Finish();
        _routines.Clear();
    }

    internal void ForgetRoutine(Routine routine) => _routines?.Remove(routine);

    internal void RefreshRuns() => _runs = _started && _enabledCalled && !IsDestroyed;
}

/// <summary>Which lifecycle methods a behaviour type overrides, found once per type.</summary>
internal sealed class BehaviourHooks
{
    private static readonly Dictionary<Type, BehaviourHooks> _cache = new();

    public bool Update { get; private init; }
    public bool LateUpdate { get; private init; }

    public static BehaviourHooks For(Type type)
    {
        lock (_cache)
        {
            if (_cache.TryGetValue(type, out var hooks)) return hooks;
            hooks = new BehaviourHooks { Update = Overrides(type, nameof(Behaviour.Update)), LateUpdate = Overrides(type, nameof(Behaviour.LateUpdate)) };
            _cache[type] = hooks;
            return hooks;
        }
    }

    private static bool Overrides(Type type, string name)
    {
        var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        return m is not null && m.DeclaringType != typeof(Behaviour);
    }
}
