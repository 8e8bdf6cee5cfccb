using Engine;

/// <summary>
/// A coin spawn point on the track, with a trigger across all lanes. It holds one coin (or none) in a random
/// lane, <see cref="laneOffset"/> × (lane − 2) to the side; a super coin comes one time in five. The coin is
/// collected when the cart is inside the trigger and in the coin's lane, also after a lane change into it.
/// Two seconds after the cart has left, the spawn point rolls again.
/// </summary>
public class CoinScript : Behaviour
{
    public const string CART_TAG = "Cart";
    public const float RESPAWN_SECONDS = 2f;
    public const float SUPER_COIN_CHANCE = 0.2f;
    public const float TURN_DEGREES_PER_SECOND = 100f;
    public const int NORMAL_COIN = 0;
    public const int SUPER_COIN = 1;

    public CartController? cartController;
    public GameplayManager? gameplayManager;
    /// <summary>[0] the normal coin, [1] the super coin.</summary>
    public ObjectTemplate[] coinPrefabs = [];
    public float laneOffset = 6.5f;

    public GameObject? coinObject;
    public int coinLane;
    public int coinIndex;
    public bool coinCollected;
    public bool cartEntered;

    protected override void Start() => SpawnCoin();

    public void SpawnCoin()
    {
        if (coinObject.IsAlive()) PutAway(coinObject!);
        coinObject = null;
        coinCollected = false;
        float chance = gameplayManager.IsAlive() ? gameplayManager!.coinChance : 0f;
        if (RunnerRandom.Value() > chance)
        {
            coinLane = 0;
            return;
        }
        if (coinPrefabs.Length < 2)
        {
            Log.Error($"Coin spawn point '{Name}' needs a normal and a super coin template.");
            coinLane = 0;
            return;
        }
        coinIndex = RunnerRandom.Value() < SUPER_COIN_CHANCE ? SUPER_COIN : NORMAL_COIN;
        coinObject = _made = coinPrefabs[coinIndex].Instantiate(Transform);
        coinLane = RunnerRandom.Range(1, 4);
        var p = coinObject.Transform.LocalPosition;
        coinObject.Transform.LocalPosition = p with { X = (coinLane - 2) * laneOffset };
        coinObject.SetActive(true);
    }

    // A coin this point made goes back to its template for a later roll; any other is destroyed.
    private void PutAway(GameObject coin)
    {
        if (coin == _made && coinIndex >= 0 && coinIndex < coinPrefabs.Length) coinPrefabs[coinIndex].Release(coin);
        else Destroy(coin);
    }

    private GameObject? _made;
    // The roll two seconds after the cart left, on scaled time, as a timed wait would make it (the wait is
    // restarted at every exit and ends with the spawn point's object).
    private bool _respawnPending;
    private double _leftAt;

    protected override void Update()
    {
        UpdateCoin();
        if (_respawnPending && Time.ScaledTimeExact - _leftAt >= RESPAWN_SECONDS - 1e-5)
        {
            _respawnPending = false;
            SpawnCoin();
        }
    }

    protected override void OnDisable() => _respawnPending = false;

    private void UpdateCoin()
    {
        if (!coinObject.IsAlive()) return;
        coinObject!.Transform.Rotate(MathEx.Up, TURN_DEGREES_PER_SECOND * Time.DeltaTime, Space.Self);
        if (!cartEntered || coinCollected || !cartController.IsAlive() || cartController!.GetCurrentLane() != coinLane) return;
        coinCollected = true;
        coinObject.GetComponent<AudioSource>()?.Play();
        coinObject.Transform.LocalScale = System.Numerics.Vector3.Zero;
        gameplayManager?.OnCoinCollected(coinIndex == SUPER_COIN);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag(CART_TAG)) cartEntered = true;
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!other.CompareTag(CART_TAG)) return;
        cartEntered = false;
        _respawnPending = true;
        _leftAt = Time.ScaledTimeExact;
    }
}
