using System.Numerics;
using Engine;

/// <summary>
/// The crash effect: when it is shown, it jumps to the cart and throws its shards outwards and upwards, where
/// they tumble and fall, while its dust puffs swell and fade. Runs on game time, so a paused game holds it.
/// </summary>
public class CrashBurst : Behaviour
{
    public const float GRAVITY = 18f;

    /// <summary>The cart: the burst happens where it is.</summary>
    public Transform? follow;
    public float forwardOffset = 2.5f;
    public List<Transform> shards = new();
    public List<MeshRenderer> puffs = new();
    public float puffSeconds = 1.4f;

    private readonly List<(Vector3 Velocity, Vector3 Spin)> _motion = new();
    private float _age;

    protected override void OnEnable()
    {
        _age = 0f;
        if (follow.IsAlive()) Transform.Position = follow!.Position + follow.Forward * forwardOffset + MathEx.Up * 0.8f;
        _motion.Clear();
        for (int i = 0; i < shards.Count; i++)
        {
            float a = i * 2.399963f; // golden angle: shards spread evenly all round
            var velocity = new Vector3(MathF.Cos(a) * (4f + i % 3), 6f + 2.5f * (i % 4), MathF.Sin(a) * (3f + i % 2) + 4f);
            _motion.Add((velocity, new Vector3(200f + 40f * i, 90f * (i % 5), 150f)));
            shards[i].LocalPosition = Vector3.Zero;
            shards[i].GameObject.SetActive(true);
        }
        foreach (var puff in puffs) puff.Transform.LocalScale = Vector3.One * 0.5f;
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        _age += dt;
        for (int i = 0; i < shards.Count && i < _motion.Count; i++)
        {
            var (v, spin) = _motion[i];
            v.Y -= GRAVITY * dt;
            _motion[i] = (v, spin);
            var s = shards[i];
            s.Position += v * dt;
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
