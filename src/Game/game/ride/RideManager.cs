using System.Collections;
using System.Numerics;
using Engine;
using Orvane;

/// <summary>
/// The controller of "ancient-ride": scenery quality and fog from the scene's switches and the build flags, the
/// cameras, the ads of the ride, and the start lever that releases the cart onto the track.
/// </summary>
public class RideManager : Behaviour
{
    public const float LOW_END_FOG = 25f;
    public static readonly Vector3 DEFAULT_VR_CUBE_POSITION = new(-568.78f, 152.45f, -298.19f);

    public GameObject? Cart;
    public float fogLevel;
    public Color fogColor = new(0.5f, 0.5f, 0.5f);
    public bool highEndTrees = true;
    public bool torches = true;
    public bool misticFog = true;
    public bool bushes = true;
    public bool highEndSand = true;
    public bool waterPlants = true;
    public Transform? rootTreesLow;
    public Transform? rootTreesHigh;
    public Transform? rootBushes;
    public Transform? rootTorches;
    public Transform? rootFog;
    public Transform? rootSandHigh;
    public Transform? rootSandLow;
    public Transform? rootWaterPlants;
    public GameObject? adDarkness;
    public GameObject? startAdCube;
    public TriggerAnimator? leverAnimator;
    public GameObject? leverHint;
    /// <summary>Where the start ad cube is placed in VR mode.</summary>
    public Vector3 vrCubePosition = DEFAULT_VR_CUBE_POSITION;

    private float _clipDist = 1000f;
    private bool _rideStarted;

    public bool RideStarted => _rideStarted;
    public float ClipDistance => _clipDist;

    protected override void Awake()
    {
        if (ApplicationModel.vrEnabled && startAdCube.IsAlive()) startAdCube!.Transform.Position = vrCubePosition;
        if (startAdCube.IsAlive()) startAdCube!.SetActive(false);
        UniversalAds.CacheInterstitialAd();
    }

    protected override void Start() => StartRoutine(SetUp());

    private IEnumerator SetUp()
    {
        if (ApplicationModel.vrEnabled) OrvaneApi.VR?.EnableReticle(true);
        Time.TimeScale = 1f;
        if (!HasFlag("PREMIUM"))
        {
            UniversalAds.PrepareExperienceAds(1);
            OrvaneApi.Analytics?.TrackEvent("ride-start");
        }

        var viewer = GameObject.FindObjectOfType<UniversalVRViewer>();
        var viewerCamera = viewer?.GetComponent<Camera>() ?? Camera.Main;
        if (viewerCamera is not null) _clipDist = viewerCamera.FarClipPlane;
        if (!ApplicationModel.vrEnabled && viewer is not null && viewer.GetComponent<CameraRotation>() is null) viewer.GameObject.AddComponent<CameraRotation>();

        if (HasFlag("LOW_END")) ApplyLowEndProfile();
        SetFog(fogLevel);

        if (adDarkness.IsAlive()) adDarkness!.SetActive(false);
        AudioListener.Pause = false;

        ShowScenery();
        GadsmeManager.OnRideStart(OrvaneApi.VR?.IsVREnabled() ?? false);

        yield return WaitForEndOfFrame.Instance;
        Hold(Cart, true);
    }

    /// <summary>
    /// Shows or hides each scenery root by its switch. Set up calls it; so does the scene for the roots of a module it
    /// builds after the load, which may come after set up.
    /// </summary>
    public void ShowScenery()
    {
        Show(rootBushes, bushes);
        Show(rootFog, misticFog);
        Show(rootTorches, torches);
        Show(rootTreesHigh, highEndTrees);
        Show(rootTreesLow, !highEndTrees);
        Show(rootSandHigh, highEndSand);
        Show(rootSandLow, !highEndSand);
        Show(rootWaterPlants, waterPlants);
    }

    /// <summary>What a low-end build rides with, whatever the scene's switches say.</summary>
    private void ApplyLowEndProfile()
    {
        highEndSand = false;
        waterPlants = false;
        highEndTrees = false;
        torches = false;
        misticFog = false;
        bushes = false;
        fogLevel = LOW_END_FOG;
    }

    /// <summary>Fog up to <paramref name="distance"/> (nothing drawn beyond it), or no fog and the cameras' own reach for 0 or less.</summary>
    public void SetFog(float distance)
    {
        if (distance <= 0f)
        {
            RenderSettings.Fog = false;
            foreach (var cam in Camera.AllCameras)
            {
                cam.FarClipPlane = _clipDist;
                cam.ClearFlags = CameraClearFlags.Skybox;
            }
            return;
        }
        RenderSettings.Fog = true;
        RenderSettings.FogColor = fogColor;
        RenderSettings.FogEndDistance = distance;
        if (RenderSettings.FogStartDistance >= distance) RenderSettings.FogStartDistance = distance * 0.5f;
        foreach (var cam in Camera.AllCameras)
        {
            cam.FarClipPlane = distance;
            cam.BackgroundColor = fogColor;
            cam.ClearFlags = CameraClearFlags.SolidColor;
        }
    }

    /// <summary>Bound to the lever: hides the control and starts the ride.</summary>
    public void OnLeverButtonClicked(object? button)
    {
        if (button is GameObject go && go.IsAlive()) go.SetActive(false);
        else if (button is Component c && c.IsAlive()) c.GameObject.SetActive(false);
        StartRiding();
    }

    public void StartRiding()
    {
        if (_rideStarted) return;
        // Set at once, not when the routine first runs: a second pull in the same frame must not start a second ride.
        _rideStarted = true;
        StartRoutine(_StartRide(startAdCube));
    }

    private IEnumerator _StartRide(GameObject? adCube)
    {
        _rideStarted = true;
        if (leverHint.IsAlive()) leverHint!.SetActive(false);
        leverAnimator?.SetTrigger("Animate");
        yield return new WaitForSeconds(1f);
        OrvaneApi.VR?.EnableReticle(false);
        if (adCube.IsAlive()) adCube!.SetActive(false);
        if (leverHint.IsAlive()) leverHint!.SetActive(false);
        Hold(Cart, false);
        yield return new WaitForSeconds(0.2f);
        GadsmeManager.OnRideIntenseMovementStart();
    }

    public void OnCubeExpand() => OrvaneApi.Ads?.IssueAdCooldown();

    protected override void OnDestroy()
    {
        if (startAdCube.IsAlive()) Destroy(startAdCube);
    }

    /// <summary>Freezes (or frees) the position of the cart's body: the track kit moves it only while free.</summary>
    internal static void Hold(GameObject? cart, bool held)
    {
        var body = cart.IsAlive() ? cart!.GetComponent<Rigidbody>() : null;
        if (body is null)
        {
            Log.Warning("The ride has no cart body to hold or release.");
            return;
        }
        body.Constraints = held ? RigidbodyConstraints.FreezePosition : RigidbodyConstraints.None;
    }

    private static void Show(Transform? root, bool visible)
    {
        if (root.IsAlive()) root!.GameObject.SetActive(visible);
    }

    private static bool HasFlag(string flag) => OrvaneApi.Settings?.HasBuildFlag(flag) ?? false;
}
