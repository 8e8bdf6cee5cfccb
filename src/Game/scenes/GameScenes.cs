using Engine;

/// <summary>The scenes of the build, in build order: the start-up scene is index 0.</summary>
public static class GameScenes
{
    public static void RegisterAll(SceneSystem scenes)
    {
        scenes.Register(StartupScene.NAME, StartupScene.Build);
        scenes.Register(ExperienceAdScene.NAME, ExperienceAdScene.Build);
    }
}
