using Engine;

namespace Orvane.Internal;

/// <summary>
/// The experience ad: a detour through the scene "experience-ad" between two game scenes. This is the least the ad
/// manager needs: the detour goes straight to the scene asked for. The in-scene ads replace this file.
/// </summary>
public sealed class ExperienceAdSceneManager : Behaviour
{
    public const string SCENE_NAME = "experience-ad";

    /// <summary>The scene to load after the ad.</summary>
    public static string sceneAfterAd = "";

    public static void LoadAd(string theSceneAfterAd, bool loadAsync)
    {
        sceneAfterAd = theSceneAfterAd;
        if (loadAsync) SceneManager.LoadSceneAsync(theSceneAfterAd);
        else SceneManager.LoadScene(theSceneAfterAd);
    }

    public static void PrepareAd(PrepareExperienceAdMode prepareFor) { }

    internal static void ResetForTests() => sceneAfterAd = "";
}
