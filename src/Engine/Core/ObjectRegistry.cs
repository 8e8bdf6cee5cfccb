using System.Runtime.InteropServices;

namespace Engine;

/// <summary>
/// Keeps every live scene object and behaviour, calls the lifecycle methods, and removes destroyed
/// objects at the end of the frame. Owned by the <see cref="Runtime"/>.
/// </summary>
internal sealed class ObjectRegistry
{
    private readonly List<GameObject> _objects = new();
    // Behaviours that override Update / LateUpdate. Entries are only removed between frames, so a frame
    // can walk them by index over the count it started with: additions during the frame wait for the next.
    private readonly List<Behaviour> _updaters = new();
    private readonly List<Behaviour> _lateUpdaters = new();
    private List<Behaviour> _pendingStart = new();
    private List<Behaviour> _startingNow = new();
    private readonly List<EngineObject> _destroyQueue = new();
    private readonly List<Behaviour> _deferredAwake = new();
    private int _deferDepth;
    private bool _needsCompaction;

    public int ObjectCount => _objects.Count;

    public void Register(GameObject go) => _objects.Add(go);

    /// <summary>Within a batch, Awake/OnEnable of added components waits until the outermost batch ends.</summary>
    public void BeginBatch() => _deferDepth++;

    public void EndBatch()
    {
        if (--_deferDepth > 0) return;
        // Awake may build further objects; those are handled in this same loop.
        for (int i = 0; i < _deferredAwake.Count; i++)
        {
            var b = _deferredAwake[i];
            if (!b.IsDestroyed && b.GameObject.ActiveInHierarchy) Awaken(b);
        }
        _deferredAwake.Clear();
    }

    public void ComponentAdded(Component c)
    {
        if (c is not Behaviour b) { (c as IDestroyable)?.OnAdded(); return; }
        if (b._hooks.Update) _updaters.Add(b);
        if (b._hooks.LateUpdate) _lateUpdaters.Add(b);
        if (!b.GameObject.ActiveInHierarchy) return;
        if (_deferDepth > 0) _deferredAwake.Add(b);
        else Awaken(b);
    }

    private void Awaken(Behaviour b)
    {
        if (!b._awoken)
        {
            b._awoken = true;
            Safe(b, "Awake", static x => x.Awake());
        }
        if (b.Enabled && !b.IsDestroyed && b.GameObject.ActiveInHierarchy) CallEnable(b);
    }

    public void CallEnable(Behaviour b)
    {
        if (b._enabledCalled) return;
        b._enabledCalled = true;
        b.RefreshRuns();
        Safe(b, "OnEnable", static x => x.OnEnable());
        if (!b._started && !b._startQueued)
        {
            b._startQueued = true;
            _pendingStart.Add(b);
        }
    }

    public void CallDisable(Behaviour b)
    {
        if (!b._enabledCalled) return;
        b._enabledCalled = false;
        b.RefreshRuns();
        Safe(b, "OnDisable", static x => x.OnDisable());
    }

    public void HierarchyActiveChanged(GameObject go, bool active)
    {
        // Snapshots, as the callbacks may add or remove components and children; rented, as objects are shown and
        // hidden during play.
        var components = Snapshot(go.Components, out int count);
        try
        {
            for (int i = 0; i < count; i++)
            {
                if (components[i] is not Behaviour b || b.IsDestroyed) continue;
                if (active)
                {
                    if (_deferDepth > 0 && !b._awoken) _deferredAwake.Add(b);
                    else Awaken(b);
                }
                else
                {
                    b.StopAllRoutines();
                    CallDisable(b);
                }
            }
        }
        finally { Return(components, count); }
        var children = Snapshot(go.Transform.Children, out count);
        try
        {
            for (int i = 0; i < count; i++)
                if (children[i].GameObject.ActiveSelf && !children[i].IsDestroyed) HierarchyActiveChanged(children[i].GameObject, active);
        }
        finally { Return(children, count); }
    }

    private static T[] Snapshot<T>(IReadOnlyList<T> list, out int count)
    {
        count = list.Count;
        var copy = System.Buffers.ArrayPool<T>.Shared.Rent(count);
        for (int i = 0; i < count; i++) copy[i] = list[i];
        return copy;
    }

    private static void Return<T>(T[] copy, int count)
    {
        Array.Clear(copy, 0, count);
        System.Buffers.ArrayPool<T>.Shared.Return(copy);
    }

    /// <summary>Phase 3a: Start for every behaviour enabled before this frame began.</summary>
    public void RunStarts()
    {
        (_startingNow, _pendingStart) = (_pendingStart, _startingNow);
        foreach (var b in _startingNow)
        {
            b._startQueued = false;
            if (b._started || b.IsDestroyed) continue;
            if (!b.IsActiveAndEnabled) continue; // queued again on its next OnEnable
            b._started = true;
            b.RefreshRuns();
            Safe(b, "Start", static x => x.Start());
        }
        _startingNow.Clear();
    }

    // One flag on the behaviour itself instead of IsActiveAndEnabled, which chases its object and the parent chain.
    private static bool Runs(Behaviour b) => b._runs;

    public void RunUpdates() => RunPhase(_updaters, late: false);

    public void RunLateUpdates() => RunPhase(_lateUpdaters, late: true);

    // The walk itself carries no exception region (that keeps the per-frame loop tight); an exception
    // leaves it, is logged against the behaviour at the cursor, and the walk goes on after it.
    private int _cursor;

    private void RunPhase(List<Behaviour> list, bool late)
    {
        int count = list.Count;
        _cursor = 0;
        while (_cursor < count)
        {
            try
            {
                if (late) LateUpdateFrom(list, count);
                else UpdateFrom(list, count);
            }
            catch (Exception e)
            {
                LogPhaseFailure(e, late ? "LateUpdate" : "Update", list[_cursor]);
                _cursor++;
            }
        }
    }

    private void UpdateFrom(List<Behaviour> list, int count)
    {
        // A span of the frame's first entries stays valid while behaviours are added (removal waits for the end of the frame).
        var span = CollectionsMarshal.AsSpan(list)[..count];
        for (int i = _cursor; i < span.Length; i++)
        {
            var b = span[i];
            if (!Runs(b)) continue;
            _cursor = i;
            b.Update();
        }
        _cursor = count;
    }

    private void LateUpdateFrom(List<Behaviour> list, int count)
    {
        // A span of the frame's first entries stays valid while behaviours are added (removal waits for the end of the frame).
        var span = CollectionsMarshal.AsSpan(list)[..count];
        for (int i = _cursor; i < span.Length; i++)
        {
            var b = span[i];
            if (!Runs(b)) continue;
            _cursor = i;
            b.LateUpdate();
        }
        _cursor = count;
    }

    private static void LogPhaseFailure(Exception e, string phase, Behaviour b)
        => Log.Exception(e, $"{phase} of '{b.Name}' ({b.GetType().Name})");

    public void MarkDestroyed(GameObject go)
    {
        if (go.IsDestroyed) return;
        _destroyQueue.Add(go);
        MarkTree(go);
    }

    private static void MarkTree(GameObject go)
    {
        go.IsDestroyed = true;
        foreach (var c in go.Components) MarkComponent(c);
        foreach (var child in go.Transform.Children) MarkTree(child.GameObject);
    }

    public void MarkDestroyed(Component c)
    {
        if (c.IsDestroyed) return;
        MarkComponent(c);
        _destroyQueue.Add(c);
    }

    /// <summary>Phase 8: OnDisable/OnDestroy and removal of everything destroyed this frame.</summary>
    public void FlushDestroyed()
    {
        // OnDestroy may destroy more; keep going until the queue is empty.
        for (int i = 0; i < _destroyQueue.Count; i++)
        {
            switch (_destroyQueue[i])
            {
                case GameObject go: DestroyTree(go, detach: true); break;
                case Component c: DestroyComponent(c); break;
            }
        }
        _destroyQueue.Clear();
        if (_needsCompaction) Compact();
    }

    /// <summary>Destroys at once (scene unloads).</summary>
    public void DestroyNow(GameObject go)
    {
        MarkTree(go);
        DestroyTree(go, detach: true);
    }

    private void DestroyTree(GameObject go, bool detach)
    {
        if (go.Transform._removed) return;
        foreach (var child in go.Transform.Children.ToArray()) DestroyTree(child.GameObject, detach: false);
        foreach (var c in go.Components.ToArray()) TearDown(c);
        if (detach) go.Transform.DetachForDestroy();
        _objects.Remove(go);
        _needsCompaction = true;
    }

    private void DestroyComponent(Component c)
    {
        if (c._removed) return;
        TearDown(c);
        c.GameObject.RemoveComponentEntry(c);
        _needsCompaction = true;
    }

    // A destroyed behaviour's routines end at once, as deactivation ends them: so a routine never needs
    // to look at its owner before it runs.
    private static void MarkComponent(Component c)
    {
        c.IsDestroyed = true;
        if (c is not Behaviour b) return;
        b.RefreshRuns();
        b.StopAllRoutines();
    }

    private static void TearDown(Component c)
    {
        MarkComponent(c);
        c._removed = true;
        if (c is not Behaviour b) { (c as IDestroyable)?.OnRemoved(); return; }
        b.StopAllRoutines();
        if (b._enabledCalled)
        {
            b._enabledCalled = false;
            Safe(b, "OnDisable", static x => x.OnDisable());
        }
        if (b._awoken) Safe(b, "OnDestroy", static x => x.OnDestroy());
    }

    private static readonly Predicate<Behaviour> _isDestroyed = static b => b.IsDestroyed;

    private void Compact()
    {
        _updaters.RemoveAll(_isDestroyed);
        _lateUpdaters.RemoveAll(_isDestroyed);
        _needsCompaction = false;
    }

    public void CallPause(bool paused)
    {
        foreach (var b in AllOfType<Behaviour>(includeInactive: false))
            Safe(b, "OnApplicationPause", x => x.OnApplicationPause(paused));
    }

    public void CallQuit()
    {
        foreach (var b in AllOfType<Behaviour>(includeInactive: true))
            Safe(b, "OnApplicationQuit", static x => x.OnApplicationQuit());
    }

    public GameObject? FindByName(string name)
    {
        foreach (var go in _objects)
            if (!go.IsDestroyed && go.Name == name && go.ActiveInHierarchy) return go;
        return null;
    }

    public GameObject? FindByTag(string tag)
    {
        foreach (var go in _objects)
            if (!go.IsDestroyed && go.Tag == tag && go.ActiveInHierarchy) return go;
        return null;
    }

    public GameObject[] AllByTag(string tag) => _objects.Where(go => !go.IsDestroyed && go.Tag == tag && go.ActiveInHierarchy).ToArray();

    public T? FindOfType<T>(bool includeInactive) where T : class
    {
        foreach (var go in _objects)
        {
            if (go.IsDestroyed || (!includeInactive && !go.ActiveInHierarchy)) continue;
            var c = go.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    public T[] AllOfType<T>(bool includeInactive) where T : class
    {
        var list = new List<T>();
        foreach (var go in _objects.ToArray())
        {
            if (go.IsDestroyed || (!includeInactive && !go.ActiveInHierarchy)) continue;
            foreach (var c in go.Components)
                if (c is T t && !c.IsDestroyed) list.Add(t);
        }
        return list.ToArray();
    }

    /// <summary>Every live object, for the host's drawing walk. Do not keep the list.</summary>
    public IReadOnlyList<GameObject> All => _objects;

    private static void Safe(Behaviour b, string what, Action<Behaviour> call)
    {
        try { call(b); }
        catch (Exception e) { Log.Exception(e, $"{what} of '{(b.IsDestroyed ? "(destroyed)" : b.Name)}' ({b.GetType().Name})"); }
    }
}

/// <summary>Non-behaviour components that belong to a per-runtime system (colliders and bodies in the physics world): told when added and when removed.</summary>
internal interface IDestroyable
{
    void OnAdded() { }
    void OnRemoved();
}
