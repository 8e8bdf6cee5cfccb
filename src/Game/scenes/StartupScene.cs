using Engine;
using Orvane;

/// <summary>
/// The start-up scene (build index 0): the framework object with its start-up screen as a child. The start
/// scene that the framework hands over to comes from the build profile.
/// </summary>
public static class StartupScene
{
    public const string NAME = "Startup";
    public const string FRAMEWORK_OBJECT = "[orvane]";

    public static void Build(Scene scene)
    {
        var framework = new GameObject(FRAMEWORK_OBJECT);
        var api = framework.AddComponent<OrvaneApi>();
        api.startScene = CoreSettings.Load()?.currentBuildProfile?.startScene ?? "MenuScene";
        api.showLoadingUI = true;

        var screen = new GameObject("StartupUI");
        screen.Transform.SetParent(framework.Transform, worldPositionStays: false);
        var startup = screen.AddComponent<StartupUI>();
        startup.loadingRoot = Child(screen, "Loading");
        startup.msgRoot = Child(screen, "Message");
    }

    private static GameObject Child(GameObject parent, string name)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, worldPositionStays: false);
        return go;
    }
}
