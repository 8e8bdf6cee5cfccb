using System.Collections;
using Engine;
using Engine.UI;
using Orvane;

/// <summary>
/// The controller of "MenuScene": picks the game (the ride or the runner) and the presentation (VR or normal),
/// fits the menu to narrow screens, keeps the sound switch, opens the options, privacy and contact entries and
/// leads to the exit screen on Back. Every reference is assigned by the scene.
/// </summary>
public class MainMenuManager : Behaviour
{
    public const string PREF_SOUND_VOLUME = "soundVolume";
    public const string RIDE_SCENE = "ancient-ride";
    public const string RUNNER_SCENE = "GameplayModeScene";
    public const string EXIT_SCENE = "ExitScreen";
    public const float REFERENCE_ASPECT = 1.77f;
    public const string MODE_NOT_AVAILABLE = "This game mode is not part of this build yet.";

    public Button? buttonVR;
    public GameObject? noVR;
    public GameObject? rootOptions;
    public GameObject? enabledImage;
    public GameObject? disabledImage;
    public Toggle? soundToggle;
    public GameObject? mainMenuButtons;
    public GameObject? modeSelectButtons;
    public GameObject? birds;
    public GameObject? bigClouds;
    public GameObject? smallClouds;
    public GameObject? loadingNormal;
    public GameObject? loadingVR;
    public GameObject? rateUsButton;
    public GameObject? moreButton;
    public RectTransform? backButton;
    public GameObject? adCube;
    public GameObject? adWarning;
    /// <summary>The shop window over the menu; Back closes it first.</summary>
    public GameObject? shopWindow;
    /// <summary>Tells the player that a game mode is missing from the build.</summary>
    public PopUpManager? popUps;

    /// <summary>True: the player chose the coaster ride; false: the runner game mode.</summary>
    public bool classicMode;
    /// <summary>Set once a mode was chosen; Back is then ignored.</summary>
    public bool blockInput;
    /// <summary>Set when the player starts a ride or game from the menu; gates the interstitial before the mode selection.</summary>
    public static bool startedExperience;

    private PrivacyConsentManager? _consent;
    private Routine? _showAd;

    /// <summary>The scale applied to the button groups by <see cref="ScaleMenu"/>.</summary>
    public float MenuFactor { get; private set; } = 1f;

    protected override void Start()
    {
        _consent = GameObject.FindObjectOfType<PrivacyConsentManager>(includeInactive: true);
        SetActive(rootOptions, false);
        GameObject.FindObjectOfType<AdTerminator>(includeInactive: true)?.Check();
        UniversalAds.PrepareExperienceAds(0);
        // A game quit from its pause menu may have left time and sound stopped.
        Time.TimeScale = 1f;
        AudioListener.Pause = false;
        ScaleMenu();
        LoadSoundStatus();
        UniversalAds.CacheInterstitialAd();
        SetActive(loadingNormal, false);
        SetActive(adCube, false);
    }

    // ---- layout and sound ----

    /// <summary>clamp(aspect / 1.77, 0.5, 1): narrower screens get smaller buttons and corner buttons further out.</summary>
    public static float MenuScaleFactor(float aspect) => Math.Clamp(aspect / REFERENCE_ASPECT, 0.5f, 1f);

    private void ScaleMenu()
    {
        var camera = Camera.Main;
        float aspect = camera?.Aspect ?? (Screen.Height > 0 ? Screen.Width / (float)Screen.Height : REFERENCE_ASPECT);
        MenuFactor = MenuScaleFactor(aspect);
        var scale = new System.Numerics.Vector3(MenuFactor);
        if (mainMenuButtons.IsAlive()) mainMenuButtons!.Transform.LocalScale = scale;
        if (modeSelectButtons.IsAlive()) modeSelectButtons!.Transform.LocalScale = scale;
        MoveAwayFromCentre(rateUsButton.IsAlive() ? rateUsButton!.GetComponent<RectTransform>() : null);
        MoveAwayFromCentre(soundToggle.IsAlive() ? soundToggle!.GetComponent<RectTransform>() : null);
        MoveAwayFromCentre(backButton);
        MoveAwayFromCentre(moreButton.IsAlive() ? moreButton!.GetComponent<RectTransform>() : null);
    }

    private void MoveAwayFromCentre(RectTransform? rect)
    {
        if (!rect.IsAlive()) return;
        var p = rect!.AnchoredPosition;
        rect.AnchoredPosition = new System.Numerics.Vector2(p.X, p.Y / MenuFactor);
    }

    private void LoadSoundStatus()
    {
        bool on = Prefs.GetInt(PREF_SOUND_VOLUME, 1) == 1;
        soundToggle?.SetIsOnWithoutNotify(on);
        AudioListener.Volume = on ? 1f : 0f;
        ShowSoundIcon(on);
    }

    public void OnSoundChanged(bool value)
    {
        Log.Info("Toggle clicked: " + value);
        AudioListener.Volume = value ? 1f : 0f;
        Prefs.SetInt(PREF_SOUND_VOLUME, value ? 1 : 0);
        Prefs.Save();
        ShowSoundIcon(value);
    }

    private void ShowSoundIcon(bool on)
    {
        SetActive(enabledImage, on);
        SetActive(disabledImage, !on);
    }

    // ---- mode selection ----

    public void OnClassicClicked()
    {
        classicMode = true;
        LoadModeSelect();
    }

    public void OnMultiTrackClicked()
    {
        classicMode = false;
        LoadModeSelect();
    }

    public void OnStartClicked() => LoadModeSelect();

    private void LoadModeSelect()
    {
        if (OrvaneApi.Settings?.HasBuildFlag("noVR") ?? false)
        {
            if (buttonVR.IsAlive()) buttonVR!.Interactable = false;
            SetActive(noVR, true);
        }
        SetActive(mainMenuButtons, false);
        ShowDecoration(false);
        StopRoutine(_showAd);
        _showAd = StartRoutine(ShowAd(adWarning, true));
    }

    private IEnumerator ShowAd(GameObject? message, bool showModeSelect)
    {
        if (!startedExperience)
        {
            // No ad before the first ride of the run.
            SetActive(message, false);
            if (showModeSelect) SetActive(modeSelectButtons, true);
            yield break;
        }
        if (UniversalAds.CanShowInterstitial(true))
        {
            SetActive(message, true);
            yield return new WaitForSeconds(1f);
            OrvaneApi.Ads?.ShowAd(true);
            float budget = 0.8f;
            while (Ads.isAdInterstitialActive && budget > 0f)
            {
                yield return WaitForEndOfFrame.Instance;
                budget -= Time.DeltaTime;
            }
            SetActive(message, false);
        }
        if (showModeSelect) SetActive(modeSelectButtons, true);
    }

    public void OnBackClicked()
    {
        // A warning still counting down must not bring the mode selection back after the player left it.
        StopRoutine(_showAd);
        _showAd = null;
        SetActive(adWarning, false);
        SetActive(modeSelectButtons, false);
        SetActive(mainMenuButtons, true);
        ShowDecoration(true);
    }

    private string TargetScene => classicMode ? RIDE_SCENE : RUNNER_SCENE;

    public void OnVrClicked()
    {
        if (blockInput || !CanStart()) return;
        StartRoutine(VrClicked());
    }

    private IEnumerator VrClicked()
    {
        blockInput = true;
        DestroyAdCube();
        SetActive(loadingVR, true);
        if (!(OrvaneApi.Settings?.HasBuildFlag("PREMIUM") ?? false)) OrvaneApi.Analytics?.TrackEvent("vr-mode");
        ApplicationModel.vrEnabled = true;
        yield return new WaitForSeconds(3f);
        startedExperience = true;
        ApplicationModel.SwitchToVR(TargetScene);
    }

    public void OnNormalClicked()
    {
        if (blockInput || !CanStart()) return;
        blockInput = true;
        DestroyAdCube();
        SetActive(loadingNormal, true);
        OrvaneApi.Analytics?.TrackEvent("non-vr-mode");
        ApplicationModel.vrEnabled = false;
        startedExperience = true;
        SceneManager.LoadSceneAsync(TargetScene);
    }

    /// <summary>A build without the chosen game mode tells the player so instead of waiting on a scene that never comes.</summary>
    private bool CanStart()
    {
        if (SceneManager.SceneExists(TargetScene)) return true;
        Log.Warning($"Scene '{TargetScene}' is not in this build; the mode selection stays open.");
        popUps?.ShowMessage(MODE_NOT_AVAILABLE);
        return false;
    }

    // ---- back key ----

    protected override void Update()
    {
        if (_consent.IsAlive() && _consent!.IsShowingUI()) return;
        // An interstitial closed by this press keeps it: the screen under the ad stays as it is.
        if (!BackKey.Pressed() || blockInput) return;
        // Back closes what lies on top first: the shop window, then the options.
        if (shopWindow.IsAlive() && shopWindow!.ActiveSelf)
        {
            shopWindow.SetActive(false);
            return;
        }
        if (rootOptions.IsAlive() && rootOptions!.ActiveSelf)
        {
            ClickCloseOptions();
            return;
        }
        if (modeSelectButtons.IsAlive() && modeSelectButtons!.ActiveSelf)
        {
            OnBackClicked();
            return;
        }
        if (OrvaneApi.Settings?.GetVariable("show_exit_ad", "false") == "true") OrvaneApi.Ads?.ShowAd(false);
        SceneManager.LoadScene(EXIT_SCENE);
    }

    // ---- other entries ----

    public void OnGetMoreClicked() => OrvaneApi.Ads?.ShowGetMoreGames();
    public void OnMoreButtonClicked() => Application.OpenURL(ApplicationModel.getMoreLink);
    public void OnRateUsClicked() => Application.OpenURL(ApplicationModel.rateUsLink);
    public void OnSablePromoClicked() => Application.OpenURL(ApplicationModel.sablePromoLink);
    public void ClickOptions() => SetActive(rootOptions, true);
    public void ClickCloseOptions() => SetActive(rootOptions, false);

    public void ClickPrivacy()
    {
        if (_consent.IsAlive()) _consent!.ShowUI(true);
    }

    public void ClickContactUs() => Application.OpenURL(ApplicationModel.Links.SupportMailUrl());

    // ---- the menu's ad cube ----

    public void OnCubeExpand()
    {
        OrvaneApi.Ads?.IssueAdCooldown();
        SetActive(mainMenuButtons, false);
        ShowClouds(false);
        SetActive(birds, false);
    }

    public void OnCubeClose()
    {
        SetActive(mainMenuButtons, true);
        ShowClouds(true);
        SetActive(birds, true);
    }

    private void DestroyAdCube()
    {
        if (adCube.IsAlive()) Destroy(adCube);
    }

    protected override void OnDestroy() => DestroyAdCube();

    private void ShowDecoration(bool visible)
    {
        SetActive(birds, visible);
        ShowClouds(visible);
    }

    private void ShowClouds(bool visible)
    {
        SetActive(bigClouds, visible);
        SetActive(smallClouds, visible);
    }

    private static void SetActive(GameObject? go, bool active)
    {
        if (go.IsAlive()) go!.SetActive(active);
    }

    internal static void ResetForTests() => startedExperience = false;
}
