using System.Collections;
using System.Numerics;
using Engine;
using Engine.UI;

namespace Orvane.Internal;

/// <summary>
/// The experience ad: a short detour through the scene "experience-ad" between two game scenes. <see cref="LoadAd"/>
/// stores the scene to go to and loads the detour; the detour's manager decides when it starts: in VR, or without a
/// loaded interstitial, it goes on at once; otherwise it reports the impression, shows the interstitial and goes on
/// once the ad has closed (checked at the end of each frame, without a time limit). The scene triggers the fades and
/// the 360° background by name. <see cref="PrepareAd"/> gets an ad ready before the detour.
/// </summary>
public sealed class ExperienceAdSceneManager : Behaviour
{
    public const string SCENE_NAME = "experience-ad";
    public const string STARS_BACKGROUND = "stars-background";
    public const int STARS_TILING = 9;
    public const float FADE_IN_PER_SECOND = 0.4f;
    public const float FADE_OUT_PER_SECOND = 0.6f;

    /// <summary>A scene object carrying a textured sphere (the 360° background).</summary>
    public GameObject? backgroundSphere;
    /// <summary>A full-screen image used for the fades.</summary>
    public Image? fadeImage;

    /// <summary>The scene to load after the ad.</summary>
    public static string sceneAfterAd = "";
    private static bool _preparingVR;

    /// <summary>A VR ad is being prepared (one preparation at a time).</summary>
    internal static bool IsPreparingVR => _preparingVR;

    private static Ads? AdManager => OrvaneApi.Ads;
    private static bool IsVROn => OrvaneApi.VR?.IsVREnabled() ?? false;

    // ---- called by the ad manager ----

    public static void LoadAd(string theSceneAfterAd, bool loadAsync)
    {
        sceneAfterAd = theSceneAfterAd;
        var scene = SceneManager.SceneExists(SCENE_NAME) ? SCENE_NAME : null;
        if (scene is null)
        {
            // Without the detour scene in the build the player still gets where they were going.
            Log.Warning($"[orvane] the scene '{SCENE_NAME}' is not in the build; going to '{theSceneAfterAd}' without an experience ad.");
            scene = theSceneAfterAd;
        }
        if (loadAsync) SceneManager.LoadSceneAsync(scene);
        else SceneManager.LoadScene(scene);
    }

    public static void PrepareAd(PrepareExperienceAdMode prepareFor)
    {
        if (prepareFor == PrepareExperienceAdMode.Normal || (prepareFor == PrepareExperienceAdMode.Current && !IsVROn))
        {
            AdManager?.CacheAd();
            return;
        }
        if (_preparingVR) return;
        var framework = OrvaneApi.FindFrameworkObject();
        if (framework is null) return;
        // Set before the routine first runs, so that a second call in the same frame starts nothing.
        _preparingVR = true;
        framework.StartRoutine(PrepareVRAd());
    }

    private static IEnumerator PrepareVRAd()
    {
        var ads = AdManager;
        if (ads is not null && !ads.HasVRAd())
        {
            ads.CacheVRAd();
            yield return WaitForEndOfFrame.Instance;
        }
        _preparingVR = false;
    }

    /// <summary>Interstitials serve only the normal mode, and with <paramref name="checkForCacheReady"/> only when one is loaded.</summary>
    public static bool CheckInterstitialSupport(PrepareExperienceAdMode prepareFor, bool checkForCacheReady)
        => prepareFor == PrepareExperienceAdMode.Normal && (!checkForCacheReady || (AdManager?.HasAd() ?? false));

    public static bool CheckVRAdSupport(PrepareExperienceAdMode prepareFor, bool checkForCacheReady) => false;

    // ---- the experience-ad scene ----

    protected override void Start()
    {
        if (fadeImage.IsAlive()) fadeImage!.Color = OrvaneApi.Settings?.buildProfile.fadeColor ?? Color.Black;
        Time.TimeScale = 1f;
        Decide();
    }

    private void Decide()
    {
        var mode = IsVROn ? PrepareExperienceAdMode.VR : PrepareExperienceAdMode.Normal;
        if (!CheckInterstitialSupport(mode, true))
        {
            LoadSceneAfterAd();
            return;
        }
        OrvaneApi.Analytics?.TrackAdImpression("interstitial", 3, true, null);
        StartRoutine(ShowInterstitial());
    }

    private IEnumerator ShowInterstitial()
    {
        if (backgroundSphere.IsAlive()) Destroy(backgroundSphere);
        yield return WaitForEndOfFrame.Instance;
        AdManager?.ShowAd(false);
        yield return WaitForEndOfFrame.Instance;
        while (Ads.isAdInterstitialActive) yield return WaitForEndOfFrame.Instance;
        LoadSceneAfterAd();
    }

    private static void LoadSceneAfterAd() => SceneManager.LoadScene(sceneAfterAd);

    /// <summary>From the image's alpha down to 0 at 0.4 per second of game time (2.5 s from opaque).</summary>
    public void FadeIn() => StartRoutine(FadeTo(0f, FADE_IN_PER_SECOND, loadNextScene: false));

    public void FadeOutAndExit() => FadeOut(true);

    /// <summary>Up to opaque at 0.6 per second of game time (about 1.67 s); then, when asked, the next scene.</summary>
    public void FadeOut(bool loadNextScene) => StartRoutine(FadeTo(1f, FADE_OUT_PER_SECOND, loadNextScene));

    private IEnumerator FadeTo(float target, float perSecond, bool loadNextScene)
    {
        yield return WaitForEndOfFrame.Instance;
        if (loadNextScene && OrvaneApi.VR is { } vr && vr.IsVRSystem(VRSystem.VR_DAYDREAM)) vr.EnableReticle(false);
        while (fadeImage.IsAlive() && fadeImage!.Color.A != target)
        {
            var c = fadeImage.Color;
            float a = target < c.A ? MathF.Max(target, c.A - perSecond * Time.DeltaTime) : MathF.Min(target, c.A + perSecond * Time.DeltaTime);
            fadeImage.Color = c.WithAlpha(a);
            if (a == target) break;
            yield return null;
        }
        if (loadNextScene) LoadSceneAfterAd();
    }

    /// <summary>The profile's custom background (tiled by its own count), or "stars-background" tiled 9 × 9; then shown.</summary>
    public void Activate360Background()
    {
        if (!backgroundSphere.IsAlive()) return;
        var profile = OrvaneApi.Settings?.buildProfile;
        var custom = profile?.custom360Background;
        var (name, tiling) = string.IsNullOrEmpty(custom) ? (STARS_BACKGROUND, STARS_TILING) : (custom, profile!.backgroundTiling);
        var renderer = backgroundSphere!.GetComponent<MeshRenderer>() ?? backgroundSphere.GetComponentInChildren<MeshRenderer>(includeInactive: true);
        var texture = Resources.LoadTexture(name);
        if (texture is null) Log.Warning($"[orvane] 360° background '{name}' cannot be loaded.");
        if (renderer is not null)
        {
            renderer.Material.MainTexture = texture;
            renderer.Material.MainTextureScale = new Vector2(tiling, tiling);
        }
        backgroundSphere.SetActive(true);
    }

    /// <summary>Runs the start decision again.</summary>
    public void FallbackNoGoogle() => Decide();

    internal static void ResetForTests()
    {
        sceneAfterAd = "";
        _preparingVR = false;
    }
}
