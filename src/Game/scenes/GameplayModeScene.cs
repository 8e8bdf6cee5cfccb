using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>
/// "GameplayModeScene", the cart runner: a closed three-lane coaster course through a sandstone canyon full of
/// ruins, the cart with its lever and camera rig, coins and obstacles along the track, the HUD of each
/// presentation, the pause menu, and the cube zone where the summary stands after a crash. An in-scene ad cube
/// stands beside the start and another beside the summary (on the anchors <see cref="START_AD_CUBE_ANCHOR"/> and
/// <see cref="SUMMARY_AD_CUBE_ANCHOR"/>); in-play ad boards line the first stretch of the course.
/// </summary>
public static class GameplayModeScene
{
    public const string NAME = "GameplayModeScene";
    public const string START_AD_CUBE_ANCHOR = "[ad-cube] start";
    public const string SUMMARY_AD_CUBE_ANCHOR = "[ad-cube] summary";
    /// <summary>Where the cart waits for the lever, in units along the first piece.</summary>
    public const float START_DISTANCE = 8f;

    public static void Build(Scene scene)
    {
        SetUpLight();
        UIFactory.CreateEventSystem();
        var m = new RunnerPieces();
        var layout = RunnerTrackLayout.Build();
        var rails = RunnerCourse.RailsInBackground(layout);

        var manager = new GameObject("GameplayManager").AddComponent<GameplayManager>();
        Tune(manager);
        var ui = new GameObject("GameplayModeUI").AddComponent<GameplayModeUIManager>();
        manager.uiManager = ui;

        var environment = Props.Group("Environment");
        var (tracksRoot, pieces, attachRails) = RunnerCourse.BuildTrack(layout, environment.Transform, m, rails);
        var rig = RunnerRig.Build(pieces[0], START_DISTANCE, m);
        RunnerCourse.BuildSpawnPoints(layout, environment.Transform, m, manager, rig.Cart);
        var canyon = CanyonScenery.Build(layout, environment.Transform, m);
        // The walls hide the course's other stretches from every view along this one.
        if (RunnerMeshes.Simplified) RenderSettings.Occlusion = new CanyonOcclusion(layout);
        var startCube = Props.Group(START_AD_CUBE_ANCHOR, environment.Transform);
        RunnerCourse.PlaceAlong(startCube.Transform, layout, START_DISTANCE + 16f, 13f, 4.5f);

        var wind = environment.AddComponent<AudioSource>();
        wind.Clip = GameSounds.CanyonWind;
        wind.Loop = true;
        wind.Volume = 0.45f;
        wind.Group = SoundGroup.Music;

        rig.LeverButton.OnClick.AddListener(() => manager.OnLeverInteraction(rig.LeverButton.GameObject));
        RunnerHud.Build(ui, rig.TrackCart, rig.Cart, manager);
        ui.vrCanvas = rig.VrCanvas.GameObject;
        ui.vrScore = rig.VrScore;
        var zone = CubeZone.Build(ui, m, SUMMARY_AD_CUBE_ANCHOR);
        foreach (var anchor in new[] { startCube, zone.AdCube })
            InSceneAdPrefabs.AdCube(anchor.Transform).OnExpand.AddListener(ui.OnCubeExpand);
        BuildInPlayBoards(layout, environment.Transform);

        manager.leverAnimator = rig.Lever;
        manager.startCube = startCube;
        manager.leverHint = rig.LeverHint;
        manager.reticleRenderer = rig.ReticleRenderer;
        manager.camRoot = rig.CamRoot;
        manager.playerCam = rig.Camera.GameObject;
        manager.cartController = rig.Cart;
        manager.effectSphere = rig.EffectSphere;
        manager.environment = environment;
        manager.cubeZone = zone.Zone;
        manager.cubeZonePosition = zone.CameraPosition;
        manager.adCube = zone.AdCube;
        manager.TreesAndBushes = canyon.TreesAndBushes;
        manager.tracksRoot = tracksRoot;
        attachRails();
    }

    /// <summary>In-play ad boards facing the track where the cart waits and on the first stretch.</summary>
    private static void BuildInPlayBoards(RunnerTrackLayout layout, Transform parent)
    {
        InSceneAdPrefabs.InPlaySceneBinding(startWithInteractions: true);
        // The start board stands right of the track: on the left it sat behind the lever's PULL! plate.
        (float Distance, float Side, string Placement)[] boards = [(START_DISTANCE + 24f, 1f, "runner-start"), (150f, -1f, "runner-canyon")];
        foreach (var (distance, side, placement) in boards)
        {
            var spot = Props.Group("InPlaySpot " + placement, parent);
            RunnerCourse.PlaceAlong(spot.Transform, layout, distance, side * 12.5f, CanyonScenery.FLOOR_HEIGHT);
            spot.Transform.EulerAngles = new Vector3(0, spot.Transform.EulerAngles.Y + side * 55f, 0);
            InSceneAdPrefabs.InPlayBoard(spot.Transform, Vector3.Zero, 0f, new Vector2(7.2f, 4f), placement, 4.2f);
        }
    }

    /// <summary>The game's tuning: points, coins and the steps of difficulty.</summary>
    private static void Tune(GameplayManager manager)
    {
        manager.pointsPerSecond = 10f;
        manager.coinPoints = 30f;
        manager.superCoinMultiplier = 4f;
        manager.pointsMultiplier = 1.2f;
        manager.speedIncrease = 4f;
        manager.scoreStep = 250;
        manager.scoreStepMultiplier = 1.35f;
        manager.maxLevel = 10;
        manager.coinChance = 0.85f;
        manager.coinChanceDecrease = 0.04f;
        manager.coinChanceLimit = 0.45f;
        manager.obstacleChance = 0.45f;
        manager.doubleObstacleChance = 0.12f;
    }

    private static void SetUpLight()
    {
        RenderSettings.SkyTopColor = new Color(0.2f, 0.42f, 0.8f);
        RenderSettings.SkyHorizonColor = new Color(1f, 0.8f, 0.58f);
        RenderSettings.SkyGroundColor = new Color(0.7f, 0.55f, 0.4f);
        RenderSettings.AmbientLight = new Color(0.46f, 0.4f, 0.38f);
        RenderSettings.Fog = true;
        RenderSettings.FogColor = new Color(0.98f, 0.8f, 0.62f);
        RenderSettings.FogStartDistance = 90f;
        RenderSettings.FogEndDistance = 460f;
        // The canyon's walls close every view, so the ruins past the fog's end would only be fog over fog.
        RenderSettings.FogHidesFar = RunnerMeshes.Simplified;
        var sun = new GameObject("Sun");
        sun.Transform.EulerAngles = new Vector3(42f, -40f, 0f);
        var light = sun.AddComponent<Light>();
        light.Color = new Color(1f, 0.88f, 0.72f);
        light.Intensity = 1.1f;
    }
}
