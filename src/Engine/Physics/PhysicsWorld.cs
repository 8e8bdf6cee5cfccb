using System.Numerics;

namespace Engine;

/// <summary>
/// The physics of one runtime, run in phase 2 of every frame. The frame's scaled time is cut into steps
/// of at most <see cref="MaxStep"/> (so that a fast-forwarded game does not jump over triggers); each step
/// runs the track drivers, moves the bodies, and then finds trigger overlaps: an overlap that begins calls
/// <see cref="Behaviour.OnTriggerEnter"/>, one that ends (also because a collider was disabled, deactivated
/// or destroyed) calls <see cref="Behaviour.OnTriggerExit"/>. A step runs even when the time scale is 0, so
/// triggers still notice colliders that were moved, disabled or removed by code.
/// </summary>
public sealed class PhysicsWorld : IFrameSystem
{
    /// <summary>More steps than this in one frame are not worth their cost: the steps then grow longer.</summary>
    public const int MAX_STEPS_PER_FRAME = 64;

    private readonly List<Collider> _colliders = new();
    private readonly List<Rigidbody> _bodies = new();
    private readonly List<IPhysicsDriver?> _drivers = new();
    private bool _driversRemoved;

    // Per-step scratch, kept to avoid garbage.
    private readonly List<Collider> _active = new();
    private readonly List<(Collider Collider, Rigidbody Body)> _moving = new();
    private HashSet<ColliderPair> _touching = new();
    private HashSet<ColliderPair> _touchingNext = new();

    public Vector3 Gravity { get; set; } = new(0, -9.81f, 0);
    /// <summary>Whether ray casts hit trigger colliders when the query does not say.</summary>
    public bool QueriesHitTriggers { get; set; } = true;
    /// <summary>Longest physics step in seconds of scaled time.</summary>
    public float MaxStep { get; set; } = 1f / 60f;

    public IReadOnlyList<Collider> Colliders => _colliders;

    internal void Add(Collider c) => _colliders.Add(c);
    internal void Remove(Collider c) => _colliders.Remove(c);
    internal void Add(Rigidbody b) => _bodies.Add(b);
    internal void Remove(Rigidbody b) => _bodies.Remove(b);

    internal void AddDriver(IPhysicsDriver d)
    {
        if (!_drivers.Contains(d)) _drivers.Add(d);
    }

    /// <summary>Removal leaves a hole that is closed before the next step, so a step can walk the list safely.</summary>
    internal void RemoveDriver(IPhysicsDriver d)
    {
        int i = _drivers.IndexOf(d);
        if (i < 0) return;
        _drivers[i] = null;
        _driversRemoved = true;
    }

    void IFrameSystem.OnPhysics(float deltaTime)
    {
        if (_driversRemoved)
        {
            _drivers.RemoveAll(static d => d is null);
            _driversRemoved = false;
        }
        float maxStep = MaxStep > 1e-4f ? MaxStep : 1f / 60f;
        int steps = deltaTime > 0 ? Math.Clamp((int)MathF.Ceiling(deltaTime / maxStep - 1e-4f), 1, MAX_STEPS_PER_FRAME) : 1;
        float dt = deltaTime > 0 ? deltaTime / steps : 0f;
        for (int i = 0; i < steps; i++) Step(dt, i == 0 ? deltaTime : 0f);
    }

    private void Step(float dt, float frameDt)
    {
        int driverCount = _drivers.Count;
        for (int i = 0; i < driverCount; i++)
        {
            var d = _drivers[i];
            if (d is null) continue;
            try { d.StepPhysics(dt); }
            catch (Exception e) { Log.Exception(e, $"Physics step of {d}"); }
        }

        foreach (var body in _bodies)
            if (!body.IsDestroyed && body.GameObject.ActiveInHierarchy) body.Integrate(dt, frameDt, Gravity);

        FindTriggerContacts();
    }

    private void FindTriggerContacts()
    {
        _active.Clear();
        _moving.Clear();
        foreach (var c in _colliders)
        {
            if (!c.IsActive) continue;
            _active.Add(c);
            if (c.AttachedRigidbody is { } body) _moving.Add((c, body));
        }

        _touchingNext.Clear();
        foreach (var (mover, body) in _moving)
        {
            foreach (var other in _active)
            {
                if (other == mover || !(mover.IsTrigger || other.IsTrigger)) continue;
                var pair = new ColliderPair(mover, other);
                if (_touchingNext.Contains(pair)) continue; // two moving bodies meet once
                if (other.AttachedRigidbody == body) continue; // parts of one body never touch each other
                if (Overlap(mover, other)) _touchingNext.Add(pair);
            }
        }

        (_touching, _touchingNext) = (_touchingNext, _touching);
        // _touching now holds this step's contacts, _touchingNext the previous step's.
        foreach (var pair in _touchingNext)
            if (!_touching.Contains(pair)) Notify(pair, enter: false);
        foreach (var pair in _touching)
            if (!_touchingNext.Contains(pair)) Notify(pair, enter: true);
    }

    private static void Notify(ColliderPair pair, bool enter)
    {
        // The trigger's side hears first.
        var (first, second) = pair.A.IsTrigger || !pair.B.IsTrigger ? (pair.A, pair.B) : (pair.B, pair.A);
        Tell(first, second, enter);
        Tell(second, first, enter);
    }

    /// <summary>Calls the behaviours of the collider's object and, when different, of its body's object.</summary>
    private static void Tell(Collider self, Collider other, bool enter)
    {
        var go = self.GameObject;
        Deliver(go, other, enter);
        var bodyObject = go.IsDestroyed ? null : self.AttachedRigidbody?.GameObject;
        if (bodyObject is not null && bodyObject != go) Deliver(bodyObject, other, enter);
    }

    private static void Deliver(GameObject go, Collider other, bool enter)
    {
        var components = go.Components;
        int count = components.Count;
        for (int i = 0; i < count && i < components.Count; i++)
        {
            if (components[i] is not Behaviour b || !b._awoken || !b.IsActiveAndEnabled) continue;
            try
            {
                if (enter) b.OnTriggerEnter(other);
                else b.OnTriggerExit(other);
            }
            catch (Exception e) { Log.Exception(e, $"{(enter ? "OnTriggerEnter" : "OnTriggerExit")} of '{b.Name}' ({b.GetType().Name})"); }
        }
    }

    internal static bool Overlap(Collider a, Collider b) => (a, b) switch
    {
        (SphereCollider s, SphereCollider t) => SpheresOverlap(s, t),
        (SphereCollider s, BoxCollider box) => SphereBoxOverlap(s, box),
        (BoxCollider box, SphereCollider s) => SphereBoxOverlap(s, box),
        (BoxCollider x, BoxCollider y) => x.WorldBox.Overlaps(y.WorldBox),
        _ => false,
    };

    private static bool SpheresOverlap(SphereCollider s, SphereCollider t)
    {
        float r = s.WorldRadius + t.WorldRadius;
        return Vector3.DistanceSquared(s.WorldCenter, t.WorldCenter) <= r * r;
    }

    private static bool SphereBoxOverlap(SphereCollider s, BoxCollider box)
    {
        var c = s.WorldCenter;
        float r = s.WorldRadius;
        return Vector3.DistanceSquared(box.WorldBox.ClosestPoint(c), c) <= r * r;
    }

    /// <summary>Every hit along the ray, nearest first, into <paramref name="hits"/>.</summary>
    internal void Cast(in Ray ray, float maxDistance, int layerMask, QueryTriggerInteraction triggers, List<RaycastHit> hits)
    {
        bool hitTriggers = triggers switch
        {
            QueryTriggerInteraction.Collide => true,
            QueryTriggerInteraction.Ignore => false,
            _ => QueriesHitTriggers,
        };
        foreach (var c in _colliders)
        {
            if (!c.IsActive || (c.IsTrigger && !hitTriggers) || (layerMask & (1 << c.GameObject.Layer)) == 0) continue;
            if (c.RaycastShape(ray, maxDistance, out float distance, out var normal))
                hits.Add(new RaycastHit(c, ray.GetPoint(distance), normal, distance));
        }
        if (hits.Count > 1) hits.Sort(static (x, y) => x.Distance.CompareTo(y.Distance));
    }

    /// <summary>The nearest hit along the ray, without building a list.</summary>
    internal bool CastNearest(in Ray ray, float maxDistance, int layerMask, QueryTriggerInteraction triggers, out RaycastHit hit)
    {
        bool hitTriggers = triggers switch
        {
            QueryTriggerInteraction.Collide => true,
            QueryTriggerInteraction.Ignore => false,
            _ => QueriesHitTriggers,
        };
        hit = default;
        float best = maxDistance;
        bool found = false;
        foreach (var c in _colliders)
        {
            if (!c.IsActive || (c.IsTrigger && !hitTriggers) || (layerMask & (1 << c.GameObject.Layer)) == 0) continue;
            if (c.RaycastShape(ray, best, out float distance, out var normal) && (!found || distance < best))
            {
                best = distance;
                hit = new RaycastHit(c, ray.GetPoint(distance), normal, distance);
                found = true;
            }
        }
        return found;
    }

    private readonly record struct ColliderPair
    {
        public ColliderPair(Collider x, Collider y)
        {
            (A, B) = x.InstanceId < y.InstanceId ? (x, y) : (y, x);
        }

        public Collider A { get; }
        public Collider B { get; }
    }
}

/// <summary>Something that moves bodies at the start of every physics step (the coaster-track carts).</summary>
internal interface IPhysicsDriver
{
    void StepPhysics(float deltaTime);
}
