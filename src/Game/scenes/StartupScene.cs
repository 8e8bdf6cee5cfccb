using System.Numerics;
using Engine;
using Engine.UI;
using Orvane;

/// <summary>
/// The start-up scene (build index 0): the input-mapping manager, the framework object with the start-up screen
/// as its child (a loading line and the optional start message with OK and "more" buttons) and the scene's UI
/// event system. The start scene that the framework hands over to comes from the build profile.
/// </summary>
public static class StartupScene
{
    public const string NAME = "Startup";
    public const string FRAMEWORK_OBJECT = "[orvane]";

    private static readonly Color Panel = new(0.08f, 0.07f, 0.06f, 0.92f);
    private static readonly Color Accent = new(0.85f, 0.55f, 0.18f);
    private static readonly Color Muted = new(0.35f, 0.33f, 0.3f);
    private static readonly Color Light = new(0.95f, 0.93f, 0.88f);

    public static void Build(Scene scene)
    {
        // The input-mapping library's manager: the control input looks for it in this scene.
        Sdk.InputMapping.InputManager.Create();

        var framework = new GameObject(FRAMEWORK_OBJECT);
        var api = framework.AddComponent<OrvaneApi>();
        api.startScene = CoreSettings.Load()?.currentBuildProfile?.startScene ?? "MenuScene";
        api.showLoadingUI = true;

        // Links that cannot be opened are told on screen, in whichever scene they were pressed.
        LinkNotice.Create(framework);

        // The in-play ads start from here once the framework is ready and consent is answered.
        InSceneAdPrefabs.InPlayManager();

        var events = new GameObject("EventSystem");
        var eventSystem = events.AddComponent<EventSystem>();
        events.AddComponent<StandaloneInputModule>();

        var screen = new GameObject("StartupUI");
        screen.Transform.SetParent(framework.Transform, worldPositionStays: false);
        var startup = screen.AddComponent<StartupUI>();
        startup.eventSystem = eventSystem;

        var canvasObject = UiObject("Canvas", screen);
        var canvas = canvasObject.AddComponent<Canvas>();
        var scaler = canvasObject.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(1280, 720);
        scaler.MatchWidthOrHeight = 0.5f;
        canvasObject.AddComponent<GraphicRaycaster>();
        startup.canvas = canvas;

        var loading = UiObject("Loading", canvasObject, new Vector2(0.5f, 0.1f), new Vector2(400, 40));
        Label(loading, "Loading...", 22, Light, TextAnchor.MiddleCenter);
        startup.loadingRoot = loading;

        var message = UiObject("Message", canvasObject, new Vector2(0.5f, 0.5f), new Vector2(760, 420));
        message.AddComponent<Image>().Color = Panel;
        var text = UiObject("Text", message, new Vector2(0.5f, 0.62f), new Vector2(680, 240));
        startup.uiTxtMsg = Label(text, "", StartupUI.DEFAULT_FONT_SIZE, Light, TextAnchor.MiddleCenter);

        (startup.buttonOK, startup.uiTxtOK) = MakeButton("ButtonOK", message, new Vector2(0.3f, 0.15f), Accent);
        (startup.buttonMore, startup.uiTxtMore) = MakeButton("ButtonMore", message, new Vector2(0.7f, 0.15f), Muted);
        startup.buttonOK.OnClick.AddListener(startup.OnClickOK);
        startup.buttonMore.OnClick.AddListener(startup.OnClickMore);
        startup.msgRoot = message;
    }

    private static (Button, Text) MakeButton(string name, GameObject parent, Vector2 anchor, Color color)
    {
        var go = UiObject(name, parent, anchor, new Vector2(260, 64));
        var image = go.AddComponent<Image>();
        image.Color = color;
        var button = go.AddComponent<Button>();
        button.TargetGraphic = image;
        go.AddComponent<ButtonAnimation>();
        var label = UiObject("Label", go, new Vector2(0.5f, 0.5f), new Vector2(240, 56));
        return (button, Label(label, "", 22, Light, TextAnchor.MiddleCenter));
    }

    private static Text Label(GameObject go, string value, int size, Color color, TextAnchor alignment)
    {
        var text = go.AddComponent<Text>();
        text.Value = value;
        text.FontSize = size;
        text.Color = color;
        text.Alignment = alignment;
        text.RaycastTarget = false;
        return text;
    }

    private static GameObject UiObject(string name, GameObject parent, Vector2? anchor = null, Vector2? size = null)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, worldPositionStays: false);
        var rect = RectTransform.Ensure(go);
        if (anchor is { } a)
        {
            rect.AnchorMin = a;
            rect.AnchorMax = a;
            rect.SizeDelta = size ?? Vector2.Zero;
        }
        else rect.StretchToParent();
        return go;
    }
}
