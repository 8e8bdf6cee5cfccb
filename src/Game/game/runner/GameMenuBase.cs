using System.Collections;
using Engine;
using Engine.UI;
using Orvane;

/// <summary>
/// What the runner's HUD and a plain game scene's HUD share: the pause menu (time scale 0 and audio paused,
/// the time scale of before restored on resume), the sound toggle, the Back key (in VR it leaves to the
/// menu, in normal mode it toggles the pause menu), the way to the main menu, and the warning before an
/// interstitial that precedes a restart.
/// </summary>
public abstract class GameMenuBase : Behaviour
{
    public const string MENU_SCENE = "MenuScene";
    public const string PREF_SOUND_VOLUME = "soundVolume";
    public const string BACK_BUTTON = "Back";
    public const float AD_WARNING_SECONDS = 3f;
    /// <summary>Real seconds the restart waits for an asked-for interstitial to come on screen.</summary>
    public const float AD_START_WAIT_SECONDS = 2f;

    public GameObject? pauseMenu;
    public GameObject? pauseButton;
    public GameObject? loadingScreen;
    public GameObject? soundOnImage;
    public GameObject? soundOffImage;
    public Toggle? soundToggle;
    public GameObject? adWarning;
    /// <summary>The time scale saved when pausing.</summary>
    public float currentTimeScale = 1f;

    private Routine? _adRoutine;

    protected static bool VrMode => ApplicationModel.vrEnabled;
    protected bool IsPaused => pauseMenu is not null && pauseMenu.ActiveSelf;
    /// <summary>The warning and the interstitial before a restart are under way.</summary>
    public bool IsShowingAd => _adRoutine is { IsDone: false };

    protected override void Update()
    {
        if (!BackKey.Pressed()) return;
        if (VrMode) OnMainMenuClicked();
        else if (IsPaused) OnResumeClicked();
        else OnPauseClicked();
    }

    /// <summary>The toggle and the icons follow the master volume that the menu set from the stored choice.</summary>
    protected void LoadSoundState()
    {
        bool on = AudioListener.Volume != 0f;
        soundToggle?.SetIsOnWithoutNotify(on);
        ShowSoundIcon(on);
    }

    public virtual void OnSoundChanged(bool value)
    {
        AudioListener.Volume = value ? 1f : 0f;
        Prefs.SetInt(PREF_SOUND_VOLUME, value ? 1 : 0);
        ShowSoundIcon(value);
    }

    private void ShowSoundIcon(bool on)
    {
        soundOnImage?.SetActive(on);
        soundOffImage?.SetActive(!on);
    }

    public void OnPauseClicked()
    {
        // A second pause would save the paused time scale and the game could never run again.
        if (IsPaused) return;
        AudioListener.Pause = true;
        currentTimeScale = Time.TimeScale;
        Time.TimeScale = 0f;
        pauseMenu?.SetActive(true);
        OnPaused();
    }

    public void OnResumeClicked()
    {
        AudioListener.Pause = false;
        pauseMenu?.SetActive(false);
        Time.TimeScale = currentTimeScale;
        OnResumed();
    }

    protected virtual void OnPaused() { }
    protected virtual void OnResumed() { }

    /// <summary>Without VR the menu loads at once; in VR the way back leaves VR through the switch scene, with no more clicks on the way.</summary>
    public void OnMainMenuClicked() => MenuExit.Leave();

    /// <summary>Normal mode with an interstitial to show: the game runs again (un-paused) while the warning stands.</summary>
    protected void RestartWithAd()
    {
        if (IsPaused) OnResumeClicked();
        else
        {
            AudioListener.Pause = false;
            Time.TimeScale = 1f;
        }
        _adRoutine = StartRoutine(ShowAd(adWarning, true));
    }

    protected IEnumerator ShowAd(object? message, bool restart)
    {
        SetShown(message, true);
        OrvaneApi.Ads?.CacheAd();
        yield return new WaitForSeconds(AD_WARNING_SECONDS);
        bool asked = OrvaneApi.Ads?.CanShowAd() ?? false;
        OrvaneApi.Ads?.ShowAd(true);
        // The ad SDK reports the ad on screen a frame or more after it was asked for: until then the flag still
        // reads false, and the new run would start under the ad. An ad that never comes up is not waited for long.
        for (float waited = 0f; asked && !Ads.isAdInterstitialActive && waited < AD_START_WAIT_SECONDS; waited += Time.UnscaledDeltaTime)
            yield return WaitForEndOfFrame.Instance;
        while (Ads.isAdInterstitialActive) yield return WaitForEndOfFrame.Instance;
        if (restart)
        {
            loadingScreen?.SetActive(true);
            ReloadScene();
        }
        else SceneManager.LoadScene(MENU_SCENE);
    }

    protected static void ReloadScene() => SceneManager.LoadSceneAsync(SceneManager.ActiveSceneName);

    private static void SetShown(object? target, bool shown)
    {
        switch (target)
        {
            case GameObject go when go.IsAlive(): go.SetActive(shown); break;
            case Component c when c.IsAlive(): c.GameObject.SetActive(shown); break;
        }
    }
}
