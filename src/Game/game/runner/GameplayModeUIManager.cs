using System.Globalization;
using Engine;
using Engine.UI;
using Orvane;

/// <summary>
/// The runner's HUD and menus: the running score on the canvas of the presentation in use (in VR a canvas in
/// the world, with no pause button), the pause menu, the game-over summary with the stored high score, and
/// the buttons that restart, go to the main menu or switch to the ride.
/// </summary>
public class GameplayModeUIManager : GameMenuBase
{
    public const string RUNNER_SCENE = "GameplayModeScene";
    public const string RIDE_SCENE = "ancient-ride";
    public const string PREF_HIGH_SCORE = "highScore";

    public GameObject? normalCanvas;
    public GameObject? vrCanvas;
    public Text? normalScore;
    public Text? vrScore;
    public Text? summaryScore;
    public Text? summaryHighScore;
    public Text? summaryDistance;
    /// <summary>The summary's main-menu button, shown in normal mode.</summary>
    public GameObject? vrSummaryMainMenuButton;
    /// <summary>The summary's button to the ride, shown in VR mode.</summary>
    public GameObject? vrSummaryExperienceButton;

    protected override void Start()
    {
        OrvaneApi.Ads?.CacheAd();
        AudioListener.Pause = false;
        LoadSoundState();
        if (VrMode)
        {
            vrCanvas?.SetActive(true);
            vrSummaryExperienceButton?.SetActive(true);
        }
        else
        {
            normalCanvas?.SetActive(true);
            pauseButton?.SetActive(true);
            vrSummaryMainMenuButton?.SetActive(true);
        }
    }

    public void ChangeScore(int score)
    {
        var label = VrMode ? vrScore : normalScore;
        // Once a second and per coin: one string, not two.
        if (label is not null) label.Value = string.Create(CultureInfo.InvariantCulture, $"Score: {score}");
    }

    public void OnGameOver() => (VrMode ? vrCanvas : normalCanvas)?.SetActive(false);

    /// <summary>Fills the summary; a new best score is stored under "highScore".</summary>
    public void SetGameSummaryScore(int score, float distance)
    {
        int high = Prefs.GetInt(PREF_HIGH_SCORE, 0);
        if (high < score)
        {
            Prefs.SetInt(PREF_HIGH_SCORE, score);
            // In the frame of the crash: the disk is waited for on a worker, not here.
            Prefs.SaveInBackground();
            high = score;
        }
        if (summaryScore is not null) summaryScore.Value = "Score: " + score.ToString(CultureInfo.InvariantCulture);
        if (summaryHighScore is not null) summaryHighScore.Value = "High Score: " + high.ToString(CultureInfo.InvariantCulture);
        if (summaryDistance is not null) summaryDistance.Value = "Distance: " + FormatMetres(distance) + " m";
    }

    /// <summary>Whole metres, a half going to the even neighbour.</summary>
    public static string FormatMetres(float distance)
        => Math.Round((double)distance, MidpointRounding.ToEven).ToString("0", CultureInfo.InvariantCulture);

    public void OnExperienceClicked() => SceneManager.LoadScene(RIDE_SCENE);

    /// <summary>An expanded ad cube counts as an ad shown.</summary>
    public void OnCubeExpand() => OrvaneApi.Ads?.IssueAdCooldown();

    public void OnRestartClicked()
    {
        if (IsShowingAd) return;
        if (VrMode) UniversalAds.LoadExperienceAd(RUNNER_SCENE, true);
        else if (UniversalAds.CanShowInterstitial(true)) RestartWithAd();
        else
        {
            loadingScreen?.SetActive(true);
            UniversalAds.LoadExperienceAd(RUNNER_SCENE, true);
        }
    }
}
