using System.Numerics;
using Engine;

/// <summary>
/// An obstacle holder on the track. Its first child is the parent of the spawned obstacles, its second the
/// crash effect; it has a box trigger and a crash sound. Each roll may place one obstacle (of a random kind,
/// in a random lane, <see cref="laneOffset"/> × (lane − 2) to the side) and sometimes a second of the same kind
/// in another lane. The trigger grows with the kind's index, so longer obstacles come later in the template list.
/// While the cart is beside the obstacles their lanes are blocked; a cart in one of them crashes.
/// </summary>
public class ObstacleScript : Behaviour
{
    public const string CART_TAG = "Cart";
    public const float RESPAWN_SECONDS = 2f;

    public CartController? cartController;
    public GameplayManager? gameplayManager;
    /// <summary>The obstacle kinds, shortest first.</summary>
    public ObjectTemplate[] obstaclePrefabs = [];
    public float laneOffset = 7.0f;

    public GameObject? obstacleObject;
    public GameObject? collisionObject;
    public GameObject? obstacle;
    public GameObject? obstacle2;
    /// <summary>Lanes of the first and the second obstacle; 0 for none.</summary>
    public int[] obstacleLanes = new int[2];

    protected override void Start()
    {
        var children = Transform.Children;
        obstacleObject = children.Count > 0 ? children[0].GameObject : null;
        collisionObject = children.Count > 1 ? children[1].GameObject : null;
        SpawnObstacle();
    }

    public void SpawnObstacle()
    {
        if (obstacle.IsAlive()) PutAway(obstacle!);
        if (obstacle2.IsAlive()) PutAway(obstacle2!);
        obstacle = obstacle2 = _placed[0] = _placed[1] = null;
        if (obstacleLanes.Length == 2) Array.Clear(obstacleLanes);
        else obstacleLanes = new int[2];
        float chance = gameplayManager.IsAlive() ? gameplayManager!.obstacleChance : 0f;
        if (RunnerRandom.Value() > chance) return;
        if (obstaclePrefabs.Length == 0 || !obstacleObject.IsAlive())
        {
            Log.Error($"Obstacle holder '{Name}' needs obstacle templates and a child to hold them.");
            return;
        }
        int a = RunnerRandom.Range(0, obstaclePrefabs.Length);
        _kind = a;
        obstacleLanes[0] = RunnerRandom.Range(1, 4);
        if (GetComponent<BoxCollider>() is { } box)
        {
            box.Size = new Vector3(2f, 2f, a + 3f);
            box.Center = new Vector3(0f, 0f, (a + 2) * 0.5f);
        }
        obstacle = _placed[0] = Place(obstaclePrefabs[a], obstacleLanes[0]);
        if (RunnerRandom.Value() <= (gameplayManager?.doubleObstacleChance ?? 0f))
        {
            int second;
            do second = RunnerRandom.Range(1, 4);
            while (second == obstacleLanes[0]);
            obstacleLanes[1] = second;
            obstacle2 = _placed[1] = Place(obstaclePrefabs[a], second);
        }
    }

    // Obstacles this holder placed go back to their template for a later roll; any other is destroyed.
    private void PutAway(GameObject go)
    {
        if ((go == _placed[0] || go == _placed[1]) && _kind >= 0 && _kind < obstaclePrefabs.Length) obstaclePrefabs[_kind].Release(go);
        else Destroy(go);
    }

    private readonly GameObject?[] _placed = new GameObject?[2];
    private int _kind = -1;
    // The roll two seconds after the cart left, on scaled time, as a timed wait would make it (the wait is
    // restarted at every exit and ends with the holder's object).
    private bool _respawnPending;
    private double _leftAt;

    protected override void Update()
    {
        if (!_respawnPending || Time.ScaledTimeExact - _leftAt < RESPAWN_SECONDS - 1e-5) return;
        _respawnPending = false;
        SpawnObstacle();
    }

    protected override void OnDisable() => _respawnPending = false;

    private GameObject Place(ObjectTemplate template, int lane)
    {
        var go = template.Instantiate(obstacleObject!.Transform);
        go.Transform.LocalPosition = new Vector3((lane - 2) * laneOffset, 0f, 0f);
        return go;
    }

    /// <summary>True when a cart in <paramref name="lane"/> would hit an obstacle of this holder.</summary>
    public bool Blocks(int lane) => lane != 0 && (obstacleLanes[0] == lane || obstacleLanes[1] == lane);

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag(CART_TAG) || !cartController.IsAlive()) return;
        CopyLanes(obstacleLanes, cartController!);
        // After the crash the cart rolls on for a moment; it cannot crash twice.
        if (gameplayManager is { isGameOver: true }) return;
        if (!Blocks(cartController!.GetCurrentLane())) return;
        GetComponent<AudioSource>()?.Play();
        collisionObject?.SetActive(true);
        gameplayManager?.GameOver();
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!other.CompareTag(CART_TAG)) return;
        if (cartController.IsAlive()) CopyLanes(null, cartController!);
        _respawnPending = true;
        _leftAt = Time.ScaledTimeExact;
    }

    // Into the cart's own pair of lanes (none when null): it reads them, nobody keeps them.
    private static void CopyLanes(int[]? lanes, CartController cart)
    {
        if (cart.blockedLanes.Length != 2 || (lanes is not null && lanes.Length != 2))
        {
            cart.blockedLanes = lanes is null ? new int[2] : (int[])lanes.Clone();
            return;
        }
        if (lanes is null) Array.Clear(cart.blockedLanes);
        else Array.Copy(lanes, cart.blockedLanes, 2);
    }
}
