using System.Collections;
using System.Numerics;
using Engine;

/// <summary>
/// The bonus ride's track: a spline through <see cref="points"/> that carries <see cref="cart"/> (with the rider's
/// camera on it) from its Start, and goes back to <see cref="finishScene"/> a moment after the cart has reached
/// the end. The track's shape is data on this component, so a content bundle can bring a new one; the rails'
/// mesh is made from the same points when the scene is built (<see cref="BuildRailMesh"/>).
/// </summary>
public sealed class SkyTrack : Behaviour
{
    public Vector3[] points = [];
    public float speed = 7f;
    public float acceleration = 1.5f;
    public TrackCart? cart;
    public string finishScene = "MenuScene";
    /// <summary>Seconds of real time between the end of the track and the scene change.</summary>
    public float finishDelay = 2f;

    private bool _finishing;

    public TrackPiece Piece { get; private set; } = null!;

    protected override void Awake()
    {
        Piece = GameObject.GetComponent<TrackPiece>() ?? GameObject.AddComponent<TrackPiece>();
        Piece.SetPoints(points);
        Piece.TargetSpeed = speed;
        Piece.Acceleration = acceleration;
        if (cart.IsAlive())
        {
            cart!.Piece = Piece;
            cart.Distance = 0;
            cart.Speed = speed;
        }
    }

    protected override void Update()
    {
        // The back key leaves at once, as in the other rides.
        if (!_finishing && BackKey.Pressed())
        {
            _finishing = true;
            MenuExit.Leave();
            return;
        }
        if (_finishing || !cart.IsAlive() || !cart!.ReachedEnd) return;
        _finishing = true;
        StartRoutine(Finish());
    }

    private IEnumerator Finish()
    {
        yield return new WaitForSecondsRealtime(finishDelay);
        if (SceneManager.SceneExists(finishScene)) SceneManager.LoadScene(finishScene);
        else Log.Warning($"Bonus ride: the finish scene '{finishScene}' is not in the build.");
    }

    /// <summary>Two rails <paramref name="gauge"/> apart with a sleeper every <paramref name="sleeperEvery"/> units, along the track of <paramref name="piece"/> (in its local space).</summary>
    public static Mesh BuildRailMesh(TrackPiece piece, float gauge = 1.4f, float sleeperEvery = 1.5f)
    {
        var vertices = new List<Vector3>();
        var triangles = new List<int>();
        var inverse = piece.Transform.WorldToLocalMatrix;
        float length = piece.Length;
        for (float d = 0; d <= length; d += sleeperEvery)
        {
            var rotation = piece.GetRotation(d);
            var right = Vector3.Transform(Vector3.UnitX, rotation);
            var up = Vector3.Transform(Vector3.UnitY, rotation);
            var forward = Vector3.Transform(Vector3.UnitZ, rotation);
            var centre = piece.GetPosition(d);
            Box(vertices, triangles, inverse, centre - up * 0.15f, right * (gauge * 0.65f), up * 0.06f, forward * 0.18f);
            foreach (var side in new[] { -1f, 1f })
                Box(vertices, triangles, inverse, centre + right * (side * gauge * 0.5f), right * 0.06f, up * 0.08f, forward * (sleeperEvery * 0.5f + 0.02f));
        }
        return Mesh.Create("rails", vertices.ToArray(), triangles.ToArray());
    }

    /// <summary>A box around <paramref name="c"/> with half-axes a, b, e (world space), stored in the piece's local space.</summary>
    private static void Box(List<Vector3> v, List<int> t, Matrix4x4 toLocal, Vector3 c, Vector3 a, Vector3 b, Vector3 e)
    {
        foreach (var (n, u, w) in new[] { (a, b, e), (-a, e, b), (b, e, a), (-b, a, e), (e, a, b), (-e, b, a) })
        {
            int start = v.Count;
            var centre = c + n;
            foreach (var (su, sw) in new[] { (-1f, -1f), (-1f, 1f), (1f, 1f), (1f, -1f) })
                v.Add(Vector3.Transform(centre + u * su + w * sw, toLocal));
            // Front faces wind clockwise seen from outside: flip the quad when its winding faces inwards.
            var outward = Vector3.TransformNormal(n, toLocal);
            bool flip = Vector3.Dot(Vector3.Cross(v[start + 1] - v[start], v[start + 2] - v[start]), outward) < 0;
            int[] quad = flip ? [0, 2, 1, 0, 3, 2] : [0, 1, 2, 0, 2, 3];
            foreach (var q in quad) t.Add(start + q);
        }
    }
}
