/*
 * Drives one run from the held cart to the summary room. Start freezes the cart body and launches
 * the points routine, which ticks without scoring until OnLeverInteraction leads through StartRide
 * to rideStarted. From then on the ticks add score and call CheckDifficulty, which adjusts the
 * shared tuning values, such as the coin chance that CoinScript reads on its next roll. GameOver
 * sets isGameOver, which ends scoring and distance, and starts the fade and the delayed camera
 * move side by side, so their timings must stay matched.
 */
using System.Collections;
using System.Numerics;
using Engine;
using Orvane;

/// <summary>
/// The runner's game controller: holds the cart until the lever is pulled, then counts points every second
/// and for coins, levels the game up as the score grows (faster tracks, fewer coins, more obstacles), and on
/// a crash fades to black, moves the camera to the cube zone and fills in the summary.
/// </summary>
public class GameplayManager : Behaviour
{
    public const string LOW_END_FLAG = "LOW_END";
    public const string LEVER_LOG = "LEVER";
    public const string ANIMATE_TRIGGER = LeverAnimator.ANIMATE_TRIGGER;
    public const string FADE_COLOR_PROPERTY = "_Color";
    /// <summary>Five scene units count as one metre.</summary>
    public const float UNITS_PER_METRE = 5f;
    public const float OBSTACLE_CHANCE_STEP = 0.04f;
    /// <summary>
    /// A step that would pass a limit is dropped whole, not clamped: from 0.5, twelve steps of 0.04
    /// reach 0.98 and a thirteenth would be refused.
    /// </summary>
    public const float OBSTACLE_CHANCE_LIMIT = 1.0f;
    public const float DOUBLE_OBSTACLE_CHANCE_STEP = 0.03f;
    public const float DOUBLE_OBSTACLE_CHANCE_LIMIT = 0.6f;
    public const float LEVER_SECONDS = 1f;
    public const float CAMERA_SETTLE_RATE = 2f;
    /// <summary>
    /// Must equal the first half of DarkFadeEffect, which takes one second to reach black;
    /// otherwise the jump to the cube zone becomes visible.
    /// </summary>
    public const float CUBE_ZONE_DELAY = 1f;

    // Scene references.
    public LeverAnimator? leverAnimator;
    public GameObject? startCube;
    public GameObject? leverHint;
    public MeshRenderer? reticleRenderer;
    public GameplayModeUIManager? uiManager;
    public GameObject? camRoot;
    public GameObject? playerCam;
    public CartController? cartController;
    public GameObject? effectSphere;
    public GameObject? environment;
    public GameObject? cubeZone;
    public Transform? cubeZonePosition;
    public GameObject? adCube;
    public GameObject? TreesAndBushes;
    public Transform? tracksRoot;

    // Tuning, set in the scene.
    public float pointsPerSecond = 10f;
    public float coinPoints = 25f;
    public float superCoinMultiplier = 4f;
    public float pointsMultiplier = 1.2f;
    public float speedIncrease = 4f;
    public int scoreStep = 150;
    public float scoreStepMultiplier = 1.5f;
    public int maxLevel = 10;
    public float coinChance = 0.8f;
    public float coinChanceDecrease = 0.05f;
    public float coinChanceLimit = 0.4f;
    public float obstacleChance = 0.5f;
    public float doubleObstacleChance = 0.15f;

    // State.
    public bool rideStarted;
    public int currentLevel = 1;
    public int score;
    /// <summary>
    /// The score at the last level-up, not the threshold that was passed, so points beyond the
    /// threshold do not count towards the next level.
    /// </summary>
    public int previousLevelScore;
    public bool isGameOver;
    public List<TrackPiece> tracks = new();
    /// <summary>
    /// In scene units; GameOver converts it to metres for the summary.
    /// </summary>
    public float distanceTravelled;
    public Vector3 lastPosition;
    public Transform? cartRoot;

    private Rigidbody? _cartBody;

    protected override void Awake()
    {
        bool showCubes = !UniversalAds.IsAdsRemoved;
        adCube?.SetActive(showCubes);
        startCube?.SetActive(showCubes);
    }

    protected override void Start()
    {
        // The time scale is global and the pause menu sets it to 0, so a run must not depend on
        // the value it inherits.
        Time.TimeScale = 1f;
        if (OrvaneApi.Settings?.HasBuildFlag(LOW_END_FLAG) == true) TreesAndBushes?.SetActive(false);
        UniversalAds.PrepareExperienceAds(1);
        UniversalAds.CacheInterstitialAd();
        if (!ApplicationModel.vrEnabled) SetCameraRotation(true);
        // Disabling the controller holds the steering in both modes: its own Update does not poll
        // the tilt, and its swipe handler checks Enabled itself.
        if (cartController.IsAlive()) cartController!.Enabled = false;
        GadsmeManager.OnRideStart(OrvaneApi.VR?.IsVREnabled() ?? false);

        cartRoot = cartController?.Transform.Parent;
        if (cartRoot is not null)
        {
            lastPosition = cartRoot.Position;
            _cartBody = cartRoot.GameObject.GetComponent<Rigidbody>();
            // Frozen constraints hold the cart in place until StartRide clears them.
            if (_cartBody is not null) _cartBody.Constraints = RigidbodyConstraints.FreezeAll;
        }
        else Log.Error("The runner's cart controller needs the cart body as its parent.");

        tracks.Clear();
        if (tracksRoot is not null)
            foreach (var child in tracksRoot.Children)
                if (child.GameObject.GetComponent<TrackPiece>() is { } piece) tracks.Add(piece);

        StartRoutine(IncreasePointsPerSecond());
    }

    protected override void Update()
    {
        if (isGameOver || cartRoot is null) return;
        var position = cartRoot.Position;
        // Sums the path frame by frame, so curves count at their length and movement backwards
        // adds to the total too.
        distanceTravelled += Vector3.Distance(position, lastPosition);
        lastPosition = position;
    }

    protected override void OnDestroy()
    {
        if (startCube.IsAlive()) Destroy(startCube);
        if (adCube.IsAlive()) Destroy(adCube);
    }

    /// <summary>The lever control was worked: it disappears and the ride starts.</summary>
    public void OnLeverInteraction(object button)
    {
        Log.Info(LEVER_LOG);
        switch (button)
        {
            case GameObject go when go.IsAlive(): go.SetActive(false); break;
            case Component c when c.IsAlive(): c.GameObject.SetActive(false); break;
        }
        StartRoutine(StartRide());
    }

    /// <summary>
    /// Steering comes on at once, but the body is released and scoring allowed only after the
    /// lever's second. In VR the routine ends there; otherwise it goes on to straighten the view.
    /// </summary>
    private IEnumerator StartRide()
    {
        if (reticleRenderer.IsAlive()) reticleRenderer!.Enabled = false;
        if (cartController.IsAlive()) cartController!.Enabled = true;
        leverHint?.SetActive(false);
        leverAnimator?.SetTrigger(ANIMATE_TRIGGER);

        yield return new WaitForSeconds(LEVER_SECONDS);

        startCube?.SetActive(false);
        leverHint?.SetActive(false);
        if (_cartBody.IsAlive()) _cartBody!.Constraints = RigidbodyConstraints.None;
        rideStarted = true;

        if (ApplicationModel.vrEnabled)
        {
            GadsmeManager.OnRideIntenseMovementStart();
            yield break;
        }

        // The player may have looked around while waiting; the view turns back to straight ahead in half a second.
        SetCameraRotation(false);
        if (camRoot is null) yield break;
        var look = camRoot.Transform;
        var e = look.LocalEulerAngles;
        // Wrapping makes the blend take the short way: a yaw of 350 becomes −10, so the view turns
        // 10 degrees instead of nearly a full circle.
        var from = new Vector3(WrapAngle(e.X), WrapAngle(e.Y), WrapAngle(e.Z));
        float t = 0f;
        while (true)
        {
            t += CAMERA_SETTLE_RATE * Time.DeltaTime;
            if (t >= 1f) break;
            look.LocalEulerAngles = Vector3.Lerp(from, Vector3.Zero, t);
            yield return null;
        }
        // The loop breaks before drawing t = 1, so the exact end pose is set here.
        look.LocalEulerAngles = Vector3.Zero;
        GadsmeManager.OnRideIntenseMovementStart();
    }

    /// <summary>An angle in degrees brought into (−180, 180].</summary>
    public static float WrapAngle(float angle)
    {
        float r = angle % 360f;
        return r > 180f ? r - 360f : r;
    }

    private IEnumerator IncreasePointsPerSecond()
    {
        var second = new WaitForSeconds(1f);
        while (!isGameOver)
        {
            yield return second;
            // The crash can fall within the wait, and the summary score is already written by
            // then, so the flag is tested again before adding points.
            if (isGameOver) yield break;
            if (!rideStarted) continue;
            // The cast drops the fraction from the score only; pointsPerSecond keeps it. The rate
            // goes 10, 12, 14.4, and the third level adds 14 a tick.
            score += (int)pointsPerSecond;
            uiManager?.ChangeScore(score);
            CheckDifficulty();
        }
    }

    /// <summary>A level-up once the score has grown by more than <see cref="scoreStep"/> since the last one.</summary>
    public void CheckDifficulty()
    {
        // Checked from the one-second tick, so coin points can trigger a level-up only at the next
        // tick, and one call raises at most one level.
        if (currentLevel == maxLevel) return;
        // Strictly greater: with a step of 150, a gain of exactly 150 is not enough, while 160 is.
        if (!(score - previousLevelScore > scoreStep)) return;
        previousLevelScore = score;
        pointsPerSecond *= pointsMultiplier;
        coinPoints *= pointsMultiplier;
        // The steps run 150, 225, 338 (337.5 rounded to the even number), 507.
        scoreStep = (int)MathF.Round(scoreStepMultiplier * scoreStep, MidpointRounding.ToEven);
        currentLevel++;
        SetTracksSpeed();

        float c = coinChance - coinChanceDecrease;
        if (c >= coinChanceLimit) coinChance = c;
        float o = obstacleChance + OBSTACLE_CHANCE_STEP;
        if (o <= OBSTACLE_CHANCE_LIMIT) obstacleChance = o;
        float d = doubleObstacleChance + DOUBLE_OBSTACLE_CHANCE_STEP;
        if (d <= DOUBLE_OBSTACLE_CHANCE_LIMIT) doubleObstacleChance = d;
    }

    public void SetTracksSpeed()
    {
        // Raises the speed by a fixed amount on the pieces gathered in Start; a piece added to the
        // scene later is not in the list.
        foreach (var piece in tracks)
            if (piece.IsAlive()) piece.TargetSpeed += speedIncrease;
    }

    public void OnCoinCollected(bool isSuperCoin)
    {
        // The summary is written at the crash; a coin the rolling cart picks up afterwards does not count.
        if (isGameOver) return;
        // At the first level a super coin gives 25 × 4 = 100 points; after one level-up coinPoints
        // is 30 and it gives 120.
        score += (int)(coinPoints * (isSuperCoin ? superCoinMultiplier : 1f));
        uiManager?.ChangeScore(score);
    }

    public void GameOver()
    {
        // A second crash report must not restart the fade or rewrite the summary.
        if (isGameOver) return;
        StartRoutine(DarkFadeEffect());
        cartController?.OnGameOver();
        isGameOver = true;
        uiManager?.OnGameOver();
        uiManager?.SetGameSummaryScore(score, distanceTravelled / UNITS_PER_METRE);
        // Started in the same call as the fade so that both count from the same moment. The method
        // is found by name, so nameof keeps the message in step with a rename.
        StartRoutine(RunnerTiming.SendAfter(this, CUBE_ZONE_DELAY, nameof(MoveCameraToCubeZone)));
    }

    private IEnumerator DarkFadeEffect()
    {
        var material = effectSphere?.GetComponent<MeshRenderer>()?.Material;
        effectSphere?.SetActive(true);
        var clear = new Color(0f, 0f, 0f, 0f);
        var black = new Color(0f, 0f, 0f, 1f);
        // This loop stops short of t = 1; full black is drawn by the first pass of the next loop,
        // at t = 0.
        for (float t = 0f; t < 1f; t += Time.DeltaTime)
        {
            material?.SetColor(FADE_COLOR_PROPERTY, Color.Lerp(clear, black, t));
            yield return null;
        }
        for (float t = 0f; t < 1f; t += Time.DeltaTime)
        {
            material?.SetColor(FADE_COLOR_PROPERTY, Color.Lerp(black, clear, t));
            yield return null;
        }
        effectSphere?.SetActive(false);
    }

    /// <summary>Runs at the darkest moment of the fade: the camera leaves the track for the summary room.</summary>
    public void MoveCameraToCubeZone()
    {
        RenderSettings.Fog = false;
        if (camRoot is not null && cubeZonePosition is not null)
        {
            camRoot.Transform.SetParent(cubeZonePosition, worldPositionStays: false);
            // Keeping the local pose would leave the camera root offset from its new parent, so
            // its position is set onto the parent's; its local rotation is kept.
            camRoot.Transform.Position = cubeZonePosition.Position;
        }
        // Comes after the camera has been reparented, so a camera root that hung under the cart is
        // not switched off with it.
        cartRoot?.GameObject.SetActive(false);
        if (ApplicationModel.vrEnabled)
        {
            if (OrvaneApi.Settings?.HasBuildFlag(LOW_END_FLAG) == true) ResetCameraRotation();
            else RecenterHeadTracking();
            if (reticleRenderer.IsAlive()) reticleRenderer!.Enabled = true;
        }
        else ResetCameraRotation();
        environment?.SetActive(false);
        cubeZone?.SetActive(true);
    }

    private void ResetCameraRotation()
    {
        if (playerCam is not null) playerCam.Transform.Rotation = Quaternion.Identity;
    }

    private void RecenterHeadTracking()
    {
        var tracker = playerCam?.GetComponent<GyroCamera>();
        // Calibration needs a running tracker; with none, or a disabled one, the camera is simply
        // turned to the identity rotation.
        if (tracker is not null && tracker.Enabled) tracker.CalibrateYAngle();
        else ResetCameraRotation();
    }

    private void SetCameraRotation(bool enabled)
    {
        if (camRoot?.GetComponent<CameraRotation>() is { } rotation) rotation.Enabled = enabled;
    }
}
