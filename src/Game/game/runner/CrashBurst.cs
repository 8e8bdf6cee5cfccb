using System.Numerics;
using Engine;

/// <summary>
/// The crash effect: shown at the crash, the obstacle the cart ran into breaks up (it disappears from the holder's
/// <see cref="obstacles"/>), and the burst rides in front of the cart (which rolls on for a moment), throwing its
/// shards up and out to both sides, where they tumble and fall, while its dust puffs swell and fade. Runs on game
/// time, so a paused game holds it.
/// </summary>
public class CrashBurst : Behaviour
{
    public const float GRAVITY = 18f;

    /// <summary>The cart: the burst happens in front of it.</summary>
    public Transform? follow;
    public float forwardOffset = 3f;
    /// <summary>The holder's obstacles; the one nearest the cart is the one that breaks.</summary>
    public Transform? obstacles;
    public List<Transform> shards = new();
    public List<MeshRenderer> puffs = new();
    public float puffSeconds = 1.4f;

    private readonly List<(Vector3 Velocity, Vector3 Spin)> _motion = new();
    private float _age;

    protected override void OnEnable()
    {
        _age = 0f;
        BreakNearestObstacle();
        Follow();
        _motion.Clear();
        for (int i = 0; i < shards.Count; i++)
        {
            float side = i % 2 == 0 ? -1f : 1f;
            // Spread evenly by the golden angle, so no two shards take the same path.
            float a = i * 2.399963f;
            var velocity = new Vector3(side * (2.5f + 2f * MathF.Abs(MathF.Cos(a))), 5f + 2.5f * (i % 4), 1.5f + 1.5f * MathF.Sin(a));
            _motion.Add((velocity, new Vector3(200f + 40f * i, 90f * (i % 5), 150f)));
            shards[i].LocalPosition = new Vector3(0f, 0.2f * (i % 3), 0f);
            shards[i].GameObject.SetActive(true);
        }
        foreach (var puff in puffs) puff.Transform.LocalScale = Vector3.One * 0.5f;
    }

    private void BreakNearestObstacle()
    {
        if (obstacles is null || !follow.IsAlive()) return;
        var hit = obstacles.Children.Where(c => c.GameObject.ActiveSelf).MinBy(c => Vector3.DistanceSquared(c.Position, follow!.Position));
        hit?.GameObject.SetActive(false);
    }

    private void Follow()
    {
        if (follow.IsAlive() && follow!.GameObject.ActiveInHierarchy)
            Transform.SetPositionAndRotation(follow.Position + follow.Forward * forwardOffset + MathEx.Up * 0.8f, follow.Rotation);
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        _age += dt;
        Follow();
        for (int i = 0; i < shards.Count && i < _motion.Count; i++)
        {
            var (v, spin) = _motion[i];
            v.Y -= GRAVITY * dt;
            _motion[i] = (v, spin);
            var s = shards[i];
            s.LocalPosition += v * dt;
            s.Rotate(spin * dt, Space.Self);
            if (_age > 2.5f) s.GameObject.SetActive(false);
        }
        float k = Math.Clamp(_age / puffSeconds, 0f, 1f);
        for (int i = 0; i < puffs.Count; i++)
        {
            var puff = puffs[i];
            puff.Transform.LocalScale = Vector3.One * (0.8f + 4.5f * k * (1f + 0.2f * i));
            var c = puff.Material.Color;
            puff.Material.Color = c with { A = 0.55f * (1f - k) };
        }
    }
}
