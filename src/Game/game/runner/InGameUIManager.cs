using Engine;
using Orvane;

/// <summary>
/// The HUD of a game scene without a score: pause menu, sound, restart and main menu. Pausing also stops the
/// touch look-around of the camera rig <see cref="uv"/>, when it has one.
/// </summary>
public class InGameUIManager : GameMenuBase
{
    public GameObject? loadingScreenVR;
    /// <summary>The camera rig.</summary>
    public GameObject? uv;

    protected override void Start()
    {
        OrvaneApi.Ads?.CacheAd();
        LoadSoundState();
        if (!VrMode) pauseButton?.SetActive(true);
    }

    public override void OnSoundChanged(bool value)
    {
        Log.Info("Toggle clicked: " + (value ? "True" : "False"));
        base.OnSoundChanged(value);
    }

    protected override void OnPaused() => SetCameraRotation(false);
    protected override void OnResumed() => SetCameraRotation(true);

    private void SetCameraRotation(bool enabled)
    {
        if (uv?.GetComponent<CameraRotation>() is { } rotation) rotation.Enabled = enabled;
    }

    public void OnRestartClicked()
    {
        if (IsShowingAd) return;
        if (VrMode)
        {
            loadingScreenVR?.SetActive(true);
            ReloadScene();
        }
        else if (UniversalAds.CanShowInterstitial(true)) RestartWithAd();
        else
        {
            loadingScreen?.SetActive(true);
            ReloadScene();
        }
    }
}
