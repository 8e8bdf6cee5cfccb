/*
 * Builds the loading, mode switch and exit scenes from code, as labels and panels plus one manager
 * component per scene. GameScenes registers the public builders under scene names, which is why
 * each takes a Scene. The two switch scenes share one private builder and differ only in the
 * viewer's start mode and the two texts. No builder loads another scene itself; the flow onwards
 * is left to the managers.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Orvane;

/// <summary>The small scenes around the menu: the loading screen, the two mode switches and the exit screen.</summary>
public static class FlowScenes
{
    /// <summary>
    /// GameScenes registers the loading and exit builders under these names, while the switch
    /// scenes take theirs from ApplicationModel.
    /// </summary>
    public const string LOADING = "Loading";
    public const string EXIT = "ExitScreen";

    /// <summary>The loading screen between start-up and the menu.</summary>
    public static void BuildLoading(Scene scene)
    {
        var cam = new GameObject("Main Camera") { Tag = GameObject.MAIN_CAMERA_TAG }.AddComponent<Camera>();
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = new Color(0.1f, 0.07f, 0.05f);
        var canvas = MenuStyle.OverlayCanvas("LoadingCanvas");
        var title = MenuStyle.Label(canvas.Transform, "Title", "RUINS COASTER", 72, MenuStyle.Sandstone, new Vector2(1000, 100), style: FontStyle.Bold);
        // Offsets run from the anchor to the element's centre: the title covers 10 to 110 above
        // the middle and the text below it 10 to 50 under it, which leaves a gap of 20.
        MenuStyle.Place(title, new Vector2(0.5f, 0.5f), new Vector2(1000, 100), new Vector2(0, 60));
        var text = MenuStyle.Label(canvas.Transform, "Text", "Loading...", 28, MenuStyle.Gold, new Vector2(600, 40));
        MenuStyle.Place(text, new Vector2(0.5f, 0.5f), new Vector2(600, 40), new Vector2(0, -30));
        new GameObject("Loading").AddComponent<LoadingManager>();
    }

    public static void BuildSwitchToVR(Scene scene)
        => BuildSwitch(UniversalVRViewer.StartMode.On, "PUT YOUR PHONE INTO THE HEADSET", "The ride starts in a moment.");

    public static void BuildSwitchToNormal(Scene scene)
        => BuildSwitch(UniversalVRViewer.StartMode.Off, "TAKE OFF YOUR HEADSET", "Back to the full screen in a moment.");

    /// <summary>A quiet dark room with a panel in front of the viewer, readable in both eyes while VR switches.</summary>
    private static void BuildSwitch(UniversalVRViewer.StartMode mode, string heading, string text)
    {
        RenderSettings.Fog = false;
        RenderSettings.AmbientLight = new Color(0.3f, 0.28f, 0.26f);
        var camObject = new GameObject("Main Camera") { Tag = GameObject.MAIN_CAMERA_TAG };
        camObject.Transform.Position = new Vector3(0, 1.6f, 0);
        var cam = camObject.AddComponent<Camera>();
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = new Color(0.08f, 0.06f, 0.05f);
        var viewer = camObject.AddComponent<UniversalVRViewer>();
        viewer.startMode = mode;

        var panel = MenuStyle.WorldCanvas("SwitchPanel", new Vector2(1000, 400), 0.004f);
        // Same height as the camera, 1.6, and 3 units along z, so the panel is level with the
        // eyes; move both together.
        panel.Transform.Position = new Vector3(0, 1.6f, 3f);
        var back = MenuStyle.PanelImage(panel.Transform, "Panel", MenuStyle.Panel, new Vector2(1000, 400));
        back.RectTransform.StretchToParent();
        var h = MenuStyle.Label(panel.Transform, "Heading", heading, 52, MenuStyle.Sandstone, new Vector2(960, 80), style: FontStyle.Bold);
        MenuStyle.Place(h, new Vector2(0.5f, 0.5f), new Vector2(960, 80), new Vector2(0, 50));
        var t = MenuStyle.Label(panel.Transform, "Text", text, 32, MenuStyle.Gold, new Vector2(960, 50));
        MenuStyle.Place(t, new Vector2(0.5f, 0.5f), new Vector2(960, 50), new Vector2(0, -40));

        // The manager gets the very viewer that carries the start mode, so the camera object has
        // to exist before this line.
        new GameObject("SwitchMode").AddComponent<SwitchModeManager>().viewer = viewer;
    }

    /// <summary>"Do you really want to leave?" over the ruins.</summary>
    public static void BuildExitScreen(Scene scene)
    {
        RuinsBackdrop.Build();
        UIFactory.CreateEventSystem();
        // Made before the buttons, because their click handlers are bound to this instance.
        var manager = new GameObject("ExitScreen").AddComponent<ExitScreenManager>();
        var canvas = MenuStyle.OverlayCanvas("ExitCanvas");
        // Black at 0.35 alpha leaves 65% of the backdrop's brightness.
        var dim = UIFactory.CreateImage(canvas.Transform, "Dim", new Color(0, 0, 0, 0.35f));
        dim.RectTransform.StretchToParent();
        var panel = MenuStyle.PanelImage(canvas.Transform, "Panel", MenuStyle.Panel, new Vector2(640, 320));
        MenuStyle.Place(panel, new Vector2(0.5f, 0.5f), new Vector2(640, 320));
        var q = MenuStyle.Label(panel.Transform, "Question", "Leave the ruins already?", 36, MenuStyle.TextLight, new Vector2(580, 80), style: FontStyle.Bold);
        MenuStyle.Place(q, new Vector2(0.5f, 1f), new Vector2(580, 80), new Vector2(0, -80));
        var yes = MenuStyle.Button(panel.Transform, "ButtonYes", "YES", new Vector2(220, 72), manager.OnYesClicked, 30, new Color(0.8f, 0.74f, 0.64f));
        // With centres at -130 and 130 and a width of 220, the buttons cover -240 to -20 and 20 to
        // 240: 40 apart, and inside the panel's half width of 320.
        MenuStyle.Place(yes, new Vector2(0.5f, 0f), new Vector2(220, 72), new Vector2(-130, 80));
        var no = MenuStyle.Button(panel.Transform, "ButtonNo", "NO", new Vector2(220, 72), manager.OnNoClicked, 30, MenuStyle.Gold);
        MenuStyle.Place(no, new Vector2(0.5f, 0f), new Vector2(220, 72), new Vector2(130, 80));
        var select = panel.GameObject.AddComponent<EasyUiSelect>();
        // NO starts out selected, so confirming without moving the selection does not choose to
        // leave.
        select.firstSelected = no.GameObject;
    }
}
