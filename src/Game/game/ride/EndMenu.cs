using System.Collections;
using Engine;
using Engine.UI;
using Orvane;

/// <summary>
/// The stop before the end of the ride: the cart is held and the panel offers to ride on, to go on to the runner
/// (VR) or the menu (normal), or to watch an ad and ride on.
/// </summary>
public class EndMenu : Behaviour
{
    public const string VR_BUTTON1 = "MULTI TRACK GAME";
    public const string NORMAL_BUTTON1 = "MAIN MENU";

    public GameObject? normalCanvas;
    public GameObject? vrCanvas;
    public Text? button1Text;
    public GameObject? cart;
    public GameObject? cubeAd;
    /// <summary>The first button; it cannot be pressed when its scene is not in this build.</summary>
    public Button? button1;

    protected override void Start()
    {
        if (button1Text.IsAlive()) button1Text!.Value = ApplicationModel.vrEnabled ? VR_BUTTON1 : NORMAL_BUTTON1;
        if (button1.IsAlive()) button1!.Interactable = SceneManager.SceneExists(Button1Scene);
    }

    private static string Button1Scene => ApplicationModel.vrEnabled ? MainMenuManager.RUNNER_SCENE : LoadingManager.MENU_SCENE;

    protected override void OnTriggerEnter(Collider other)
    {
        SetGazeInput(ApplicationModel.vrEnabled);
        FaceTheLook();
        Show(vrCanvas, true);
        Show(normalCanvas, false);
        RideManager.Hold(cart, true);
    }

    public void OnResumeClicked()
    {
        SetGazeInput(false);
        Show(vrCanvas, false);
        Show(normalCanvas, true);
        RideManager.Hold(cart, false);
    }

    public void ResumeRide()
    {
        SetGazeInput(false);
        if (cubeAd.IsAlive()) Destroy(cubeAd);
        cubeAd = null;
        RideManager.Hold(cart, false);
        Show(vrCanvas, false);
        Show(normalCanvas, true);
    }

    public void OnButton1Clicked()
    {
        if (ApplicationModel.vrEnabled) OrvaneApi.Ads?.LoadExperienceAd(MainMenuManager.RUNNER_SCENE, true);
        else SceneManager.LoadScene(LoadingManager.MENU_SCENE);
    }

    public void OnViewAdClicked() => StartRoutine(ShowAd());

    private IEnumerator ShowAd()
    {
        if (ApplicationModel.vrEnabled) OrvaneApi.Ads?.ShowVRAd(true);
        else OrvaneApi.Ads?.ShowVRAdMonoscopic(true);
        while (Ads.isAdInterstitialActive) yield return null;
        OrvaneApi.Ads?.CacheVRAd();
        SetGazeInput(false);
        RideManager.Hold(cart, false);
        Show(vrCanvas, false);
        Show(normalCanvas, true);
    }

    /// <summary>
    /// Turns the panel about the player to where the player looks, at its own distance and height: a view dragged
    /// or a head turned away from the track would otherwise find it half off screen.
    /// </summary>
    private void FaceTheLook()
    {
        if (!vrCanvas.IsAlive() || Camera.Main is not { } camera) return;
        var eye = camera.Transform.Position;
        var look = camera.Transform.Forward with { Y = 0f };
        if (look.LengthSquared() < 1e-4f) return;
        look = System.Numerics.Vector3.Normalize(look);
        var panel = vrCanvas!.Transform;
        var offset = panel.Position - eye;
        float distance = new System.Numerics.Vector2(offset.X, offset.Z).Length();
        panel.Position = eye + look * distance + System.Numerics.Vector3.UnitY * offset.Y;
        panel.Rotation = MathEx.LookRotation(look);
    }

    private static void SetGazeInput(bool enable) => OrvaneApi.VR?.EnableReticle(enable);

    private static void Show(GameObject? go, bool visible)
    {
        if (go.IsAlive()) go!.SetActive(visible);
    }
}
