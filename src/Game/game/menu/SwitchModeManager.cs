using System.Collections;
using Engine;
using Orvane;

/// <summary>
/// The mode-switch scenes ("SwitchToVR", "SwitchToNormal"): the scene's VR viewer switches the presentation when
/// the scene starts; this waits for the runtime to settle, shows an interstitial when leaving VR, and goes on to
/// <see cref="ApplicationModel.nextScene"/>.
/// </summary>
public class SwitchModeManager : Behaviour
{
    public const float SETTLE_TIME = 1.5f;
    public const float AFTER_AD_TIME = 0.4f;
    public const string FALLBACK_SCENE = "MenuScene";

    public UniversalVRViewer? viewer;

    protected override void Start()
    {
        // Scaled waits follow; a runner left from its pause menu must not freeze them.
        Time.TimeScale = 1f;
        StartRoutine(SwitchMode());
    }

    private IEnumerator SwitchMode()
    {
        yield return new WaitForSeconds(SETTLE_TIME);
        var v = viewer.IsAlive() ? viewer : GameObject.FindObjectOfType<UniversalVRViewer>();
        if (v is not null && v.startMode == UniversalVRViewer.StartMode.Off) OrvaneApi.Ads?.ShowAd(false);
        yield return new WaitForSeconds(AFTER_AD_TIME);
        SceneManager.LoadScene(NextScene());
    }

    private static string NextScene()
    {
        var next = ApplicationModel.nextScene;
        if (!string.IsNullOrEmpty(next) && SceneManager.SceneExists(next)) return next;
        Log.Warning($"Mode switch has no known scene to go on to ('{next}'); going to {FALLBACK_SCENE}.");
        return FALLBACK_SCENE;
    }
}
