using System.Numerics;
using Engine;
using Engine.UI;
using Orvane;

/// <summary>
/// The promotion tiles as the menus place them, on their own: a main-menu anchor and an options anchor of the
/// menu's sizes, each filled with a column of two code-built tiles, beside a "Play" button for keyboard and pad
/// navigation. The tests and the screenshots of the tiles use it; the game's menus fill their anchors the same way.
/// </summary>
public static class PromoTilesScene
{
    public const string NAME = "PromoTiles";
    public const string MAIN_MENU_ANCHOR = "MainMenuTileAnchor";
    public const string OPTIONS_ANCHOR = "OptionsTileAnchor";

    public static readonly Color Background = new(0.07f, 0.09f, 0.12f);
    private static readonly Color Light = new(0.95f, 0.93f, 0.88f);

    public static void Build(Scene scene)
    {
        var cameraObject = new GameObject("Camera") { Tag = GameObject.MAIN_CAMERA_TAG };
        var camera = cameraObject.AddComponent<Camera>();
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = Background;

        UIFactory.CreateEventSystem();
        var canvas = UIFactory.CreateCanvas("Canvas", RenderMode.ScreenSpaceOverlay, new Vector2(1280, 720));

        var heading = UIFactory.CreateText(canvas.Transform, "Heading", "More games", 32, new Vector2(600, 50));
        heading.RectTransform.AnchoredPosition = new Vector2(0, 250);
        heading.Alignment = TextAnchor.MiddleCenter;
        heading.Color = Light;

        var play = UIFactory.CreateButton(canvas.Transform, "Play", "Play", new Vector2(200, 70));
        play.RectTransform.AnchoredPosition = new Vector2(-460, 0);

        CrossPromoTilePrefab.CreateColumn(Anchor(canvas.Transform, MAIN_MENU_ANCHOR, new Vector2(220, 300), new Vector2(-80, -20)), 2);
        CrossPromoTilePrefab.CreateColumn(Anchor(canvas.Transform, OPTIONS_ANCHOR, new Vector2(130, 300), new Vector2(180, -20)), 2);
    }

    private static RectTransform Anchor(Transform parent, string name, Vector2 size, Vector2 at)
    {
        var anchor = UIFactory.CreateElement(parent, name, size);
        anchor.AnchoredPosition = at;
        return anchor;
    }
}
