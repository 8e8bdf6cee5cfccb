using System.Numerics;
using Engine;

/// <summary>
/// The three-lane coaster track of the runner on its closed course: the pieces of track (one chain that loops,
/// so the cart runs for as long as the player survives), the rails, sleepers and ballast of the three lanes, and
/// the obstacle holders and coin spawn points along it. Holders come every <see cref="HOLDER_SPACING"/> units
/// with two coin points between them: at the highest speed that still leaves well over a second between two
/// holders, time enough to cross two lanes by tilting.
/// </summary>
public static class RunnerCourse
{
    /// <summary>The lane offsets of the track itself; the cart steps by the same amount.</summary>
    public const float LANE_SPACING = 6f;
    public const float START_SPEED = 24f;
    public const float ACCELERATION = 8f;
    public const float HOLDER_SPACING = 90f;
    /// <summary>No obstacle stands in the first stretch after the start.</summary>
    public const float FIRST_HOLDER = 210f;
    public const float RAIL_GAUGE = 1.8f;
    public const float SLEEPER_SPACING = 2.4f;
    public const float BALLAST_TOP = -0.28f;

    /// <summary>
    /// The pieces of track (direct children of the returned root, looping) with their rails, whose meshes are made
    /// elsewhere (<see cref="RailsInBackground"/>): their objects are made here, in their place among the others, and
    /// Attach gives them their meshes once the rest of the scene is built.
    /// </summary>
    public static (Transform Root, List<TrackPiece> Pieces, Action Attach) BuildTrack(RunnerTrackLayout layout, Transform parent, RunnerPieces pieces, Task<(Mesh Rails, Mesh Ballast, Mesh Sleepers)> rails)
    {
        var tracksRoot = Props.Group("Tracks", parent).Transform;
        var trackPieces = BuildPieces(layout, tracksRoot);
        var renderers = new[]
        {
            Props.Mesh(null, tracksRoot, "Rails", Vector3.Zero, Vector3.One, pieces.Steel).GetComponent<MeshRenderer>()!,
            Props.Mesh(null, tracksRoot, "Ballast", Vector3.Zero, Vector3.One, pieces.Ballast).GetComponent<MeshRenderer>()!,
            Props.Mesh(null, tracksRoot, "Sleepers", Vector3.Zero, Vector3.One, pieces.Sleepers).GetComponent<MeshRenderer>()!,
        };
        return (tracksRoot, trackPieces, () =>
        {
            var (r, b, s) = rails.GetAwaiter().GetResult();
            renderers[0].Mesh = r;
            renderers[1].Mesh = b;
            renderers[2].Mesh = s;
        });
    }

    /// <summary>
    /// <see cref="RailMeshes"/> on a worker, while the main thread builds the rest of the scene: pure geometry read
    /// from the layout, which nothing changes once it is built, and a third of the runner's build.
    /// </summary>
    public static Task<(Mesh Rails, Mesh Ballast, Mesh Sleepers)> RailsInBackground(RunnerTrackLayout layout) => Task.Run(() => RailMeshes(layout));

    /// <summary>The obstacle holders and coin spawn points along the course.</summary>
    public static (List<ObstacleScript> Holders, List<CoinScript> Coins) BuildSpawnPoints(RunnerTrackLayout layout, Transform parent, RunnerPieces pieces, GameplayManager manager, CartController cart)
    {
        var spawnRoot = Props.Group("SpawnPoints", parent).Transform;
        var coins = new List<CoinScript>();
        var holders = new List<ObstacleScript>();
        // Coins on the way to the first obstacle, so the first seconds already pay.
        for (float s = 80f; s < FIRST_HOLDER - 20f; s += HOLDER_SPACING / 3f)
            coins.Add(CoinPoint(layout, spawnRoot, s, coins.Count, pieces, manager, cart));
        for (float s = FIRST_HOLDER; s < layout.Length - HOLDER_SPACING * 0.5f; s += HOLDER_SPACING)
        {
            holders.Add(Holder(layout, spawnRoot, s, holders.Count, pieces, manager, cart));
            coins.Add(CoinPoint(layout, spawnRoot, s + HOLDER_SPACING / 3f, coins.Count, pieces, manager, cart));
            coins.Add(CoinPoint(layout, spawnRoot, s + HOLDER_SPACING * 2f / 3f, coins.Count, pieces, manager, cart));
        }
        return (holders, coins);
    }

    /// <summary>Places an object on the course at a distance, facing along it.</summary>
    public static void PlaceAlong(Transform t, RunnerTrackLayout layout, float distance, float lateral = 0f, float height = 0f)
    {
        var p = layout.PointAt(distance, out var forward);
        var flat = Vector3.Normalize(forward with { Y = 0 });
        var right = Vector3.Normalize(Vector3.Cross(MathEx.Up, flat));
        t.Position = p + right * lateral + MathEx.Up * height;
        t.Rotation = MathEx.LookRotation(forward, MathEx.Up);
    }

    private static List<TrackPiece> BuildPieces(RunnerTrackLayout layout, Transform root)
    {
        var result = new List<TrackPiece>();
        var points = layout.Points;
        var cuts = layout.Cuts;
        for (int k = 0; k < cuts.Count; k++)
        {
            int from = cuts[k];
            int to = k + 1 < cuts.Count ? cuts[k + 1] : points.Count;
            var piecePoints = new List<Vector3>();
            for (int i = from; i <= to; i++) piecePoints.Add(points[i % points.Count]);
            var go = new GameObject($"Track Piece {k + 1}");
            go.Transform.SetParent(root, worldPositionStays: false);
            var piece = go.AddComponent<TrackPiece>();
            piece.SetPoints(piecePoints.ToArray());
            piece.TargetSpeed = START_SPEED;
            piece.Acceleration = ACCELERATION;
            result.Add(piece);
        }
        TrackPiece.Chain(result);
        result[^1].Next = result[0];
        return result;
    }

    /// <summary>The rails, ballast and sleepers of the three lanes along the whole course, in world space.</summary>
    public static (Mesh Rails, Mesh Ballast, Mesh Sleepers) RailMeshes(RunnerTrackLayout layout)
    {
        var rails = new MeshBuilder("rails");
        var ballast = new MeshBuilder("ballast");
        var sleepers = new MeshBuilder("sleepers");
        var points = layout.Points;
        int count = points.Count;
        var steel = new Color(0.62f, 0.6f, 0.58f);
        var railSide = new Color(0.36f, 0.3f, 0.26f);
        for (int i = 0; i < count; i++)
        {
            var a = points[i];
            var b = points[(i + 1) % count];
            var (ra, rb) = (RightAt(layout, i), RightAt(layout, i + 1));
            for (int lane = -1; lane <= 1; lane++)
            {
                float centre = lane * LANE_SPACING;
                // The ballast bed: a flat top with sloping shoulders.
                Strip(ballast, a, b, ra, rb, centre - 2.1f, centre + 2.1f, BALLAST_TOP, BALLAST_TOP, Ballast(i, lane));
                Strip(ballast, a, b, ra, rb, centre - 2.9f, centre - 2.1f, -0.5f, BALLAST_TOP, Ballast(i + 7, lane));
                Strip(ballast, a, b, ra, rb, centre + 2.1f, centre + 2.9f, BALLAST_TOP, -0.5f, Ballast(i + 3, lane));
                foreach (float side in new[] { -1f, 1f })
                {
                    float x = centre + side * RAIL_GAUGE / 2f;
                    Strip(rails, a, b, ra, rb, x - 0.09f, x + 0.09f, 0.08f, 0.08f, steel);
                    Wall(rails, a, b, ra, rb, x - 0.09f, -0.16f, 0.08f, railSide, -1f);
                    Wall(rails, a, b, ra, rb, x + 0.09f, -0.16f, 0.08f, railSide, 1f);
                }
            }
        }
        for (float s = 0f; s < layout.Length; s += SLEEPER_SPACING)
        {
            var p = layout.PointAt(s, out var forward);
            var right = Vector3.Normalize(Vector3.Cross(MathEx.Up, forward));
            var up = Vector3.Normalize(Vector3.Cross(forward, right));
            for (int lane = -1; lane <= 1; lane++)
            {
                float shade = 0.85f + 0.15f * Hash(s * 3.1f + lane);
                // Sleepers lie just over the ballast: their undersides are never seen.
                sleepers.Box(p + right * (lane * LANE_SPACING) + up * -0.19f, right, up, forward, new Vector3(1.6f, 0.1f, 0.28f), new Color(shade, shade * 0.95f, shade * 0.9f), bottom: !RunnerMeshes.Simplified);
            }
        }
        return (rails.Build(), ballast.Build(), sleepers.Build());
    }

    private static Color Ballast(int i, int lane)
    {
        float k = 0.85f + 0.15f * Hash(i * 0.37f + lane * 5.1f);
        return new Color(k, k * 0.97f, k * 0.93f);
    }

    /// <summary>The horizontal right of the course at sample <paramref name="i"/>, from its neighbours.</summary>
    public static Vector3 RightAt(RunnerTrackLayout layout, int i)
    {
        var points = layout.Points;
        int n = points.Count;
        var f = points[((i + 1) % n + n) % n] - points[((i - 1) % n + n) % n];
        f.Y = 0;
        return Vector3.Normalize(Vector3.Cross(MathEx.Up, Vector3.Normalize(f)));
    }

    /// <summary>A flat band from lateral <paramref name="x0"/> to <paramref name="x1"/> between two samples, facing up.</summary>
    public static void Strip(MeshBuilder m, Vector3 a, Vector3 b, Vector3 ra, Vector3 rb, float x0, float x1, float y0, float y1, Color c, float uvScale = 0.125f)
    {
        var p0 = a + ra * x0 + MathEx.Up * y0;
        var p1 = a + ra * x1 + MathEx.Up * y1;
        var p2 = b + rb * x1 + MathEx.Up * y1;
        var p3 = b + rb * x0 + MathEx.Up * y0;
        m.FlatQuad(p0, p1, p2, p3, MathEx.Up, c, new Vector2(p0.X, p0.Z) * uvScale, new Vector2(p2.X, p2.Z) * uvScale);
    }

    /// <summary>A vertical band at lateral <paramref name="x"/> between two samples, facing sideways (<paramref name="side"/> −1 left, +1 right).</summary>
    private static void Wall(MeshBuilder m, Vector3 a, Vector3 b, Vector3 ra, Vector3 rb, float x, float y0, float y1, Color c, float side)
    {
        var p0 = a + ra * x + MathEx.Up * y0;
        var p1 = b + rb * x + MathEx.Up * y0;
        var p2 = b + rb * x + MathEx.Up * y1;
        var p3 = a + ra * x + MathEx.Up * y1;
        m.FlatQuad(p0, p1, p2, p3, ra * side, c, Vector2.Zero, Vector2.One);
    }

    /// <summary>A repeatable pseudo-random number in [0, 1) for a position.</summary>
    public static float Hash(float x)
    {
        float s = MathF.Sin(x * 12.9898f) * 43758.5453f;
        return s - MathF.Floor(s);
    }

    private static ObstacleScript Holder(RunnerTrackLayout layout, Transform parent, float distance, int index, RunnerPieces pieces, GameplayManager manager, CartController cart)
    {
        var go = new GameObject($"Obstacle Holder {index + 1}") { Layer = Physics.IGNORE_RAYCAST_LAYER };
        go.Transform.SetParent(parent, worldPositionStays: false);
        PlaceAlong(go.Transform, layout, distance);
        var box = go.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(2f, 2f, 3f);
        box.Center = new Vector3(0f, 0f, 1f);
        var crash = go.AddComponent<AudioSource>();
        crash.Clip = GameSounds.Crash;
        crash.PlayOnAwake = false;
        Props.Group("Obstacles", go.Transform);
        var effect = RunnerPieces.CrashEffect(go.Transform, cart.Transform);
        effect.SetActive(false);
        var holder = go.AddComponent<ObstacleScript>();
        holder.cartController = cart;
        holder.gameplayManager = manager;
        holder.obstaclePrefabs = pieces.Obstacles;
        return holder;
    }

    private static CoinScript CoinPoint(RunnerTrackLayout layout, Transform parent, float distance, int index, RunnerPieces pieces, GameplayManager manager, CartController cart)
    {
        var go = new GameObject($"Coin Spawn {index + 1}") { Layer = Physics.IGNORE_RAYCAST_LAYER };
        go.Transform.SetParent(parent, worldPositionStays: false);
        PlaceAlong(go.Transform, layout, distance);
        var box = go.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(2f, 3f, 4f);
        box.Center = new Vector3(0f, 1f, 0f);
        var coin = go.AddComponent<CoinScript>();
        coin.cartController = cart;
        coin.gameplayManager = manager;
        coin.coinPrefabs = pieces.Coins;
        return coin;
    }
}
