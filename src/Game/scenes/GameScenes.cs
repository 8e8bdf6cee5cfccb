using Engine;

/// <summary>The scenes of the build, in build order: the start-up scene is index 0, then the scenes of the game flow.</summary>
public static class GameScenes
{
    public static void RegisterAll(SceneSystem scenes)
    {
        scenes.Register(StartupScene.NAME, StartupScene.Build);
        scenes.Register(FlowScenes.LOADING, FlowScenes.BuildLoading);
        scenes.Register(MenuScene.NAME, MenuScene.Build);
        scenes.Register(ApplicationModel.SWITCH_TO_VR_SCENE, FlowScenes.BuildSwitchToVR);
        scenes.Register(ApplicationModel.SWITCH_TO_NORMAL_SCENE, FlowScenes.BuildSwitchToNormal);
        scenes.Register(FlowScenes.EXIT, FlowScenes.BuildExitScreen);
        scenes.Register(AncientRideScene.NAME, AncientRideScene.BuildScene);
        scenes.Register(GameplayModeScene.NAME, GameplayModeScene.Build);
        scenes.Register(ExperienceAdScene.NAME, ExperienceAdScene.Build);
    }
}
