using System.Numerics;
using Engine;
using Engine.UI;
using Orvane;

/// <summary>
/// The promotion tiles as the menus place them, on their own: a main-menu anchor and an options anchor, each
/// filled with a code-built tile, beside a "Play" button for keyboard and pad navigation. The tests and the
/// screenshots of the tiles use it; the game's menus place tiles into their anchors the same way.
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

        PlaceTile(Anchor(canvas.Transform, MAIN_MENU_ANCHOR, new Vector2(-130, 0)));
        PlaceTile(Anchor(canvas.Transform, OPTIONS_ANCHOR, new Vector2(260, 0)));
    }

    private static RectTransform Anchor(Transform parent, string name, Vector2 at)
    {
        var anchor = UIFactory.CreateElement(parent, name, new Vector2(330, 220));
        anchor.AnchoredPosition = at;
        return anchor;
    }

    /// <summary>A tile filling its anchor: how a menu places one.</summary>
    public static UITileAd PlaceTile(RectTransform anchor) => CrossPromoTilePrefab.Create(anchor.Transform);
}
