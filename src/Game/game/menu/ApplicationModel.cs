using Engine;

/// <summary>
/// What the player chose, kept for the whole run and untouched by scene changes: the presentation
/// (<see cref="vrEnabled"/>) and the scene a mode-switch scene goes on to. The links come from the build data.
/// </summary>
public static class ApplicationModel
{
    public const string SWITCH_TO_VR_SCENE = "SwitchToVR";
    public const string SWITCH_TO_NORMAL_SCENE = "SwitchToNormal";

    private static GameLinks? _links;

    /// <summary>True for VR, false for normal full screen.</summary>
    public static bool vrEnabled;
    public static string nextScene = "";

    public static GameLinks Links => _links ??= GameLinks.Load();
    public static string getMoreLink => Links.getMoreLink;
    public static string rateUsLink => Links.rateUsLink;
    public static string sablePromoLink => Links.sablePromoLink;

    public static void SwitchToVR(string nextScene)
    {
        ApplicationModel.nextScene = nextScene;
        SceneManager.LoadScene(SWITCH_TO_VR_SCENE);
    }

    public static void SwitchToNormal(string nextScene)
    {
        ApplicationModel.nextScene = nextScene;
        SceneManager.LoadScene(SWITCH_TO_NORMAL_SCENE);
    }

    internal static void ResetForTests()
    {
        vrEnabled = false;
        nextScene = "";
        _links = null;
    }
}
