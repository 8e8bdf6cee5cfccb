using System.Numerics;
using Engine;
using Engine.UI;
using Orvane;

/// <summary>
/// The cube zone: a sunlit temple terrace high above the canyon, where the camera is taken after a crash. The
/// game-over summary stands in front of the viewer with its buttons (play again; the main menu in normal mode,
/// the ride in VR), the restart offer with its countdown beside it, and the place of the summary's ad cube on
/// the other side. Hidden until the game is over.
/// </summary>
public static class CubeZone
{
    public static readonly Vector3 ORIGIN = new(0f, 420f, 3200f);
    public const float EYE_HEIGHT = 1.75f;
    public const float OFFER_SECONDS = 15f;

    public sealed record Parts(GameObject Zone, Transform CameraPosition, GameObject AdCube, CountdownOffer Offer);

    public static Parts Build(GameplayModeUIManager ui, RunnerPieces m, string adCubeAnchor)
    {
        var zone = Props.Group("CubeZone", null, ORIGIN);
        var z = zone.Transform;
        var rng = new Random(3);
        var cameraPosition = Props.Group("CubeZonePosition", z, new Vector3(0f, EYE_HEIGHT, 0f)).Transform;

        Props.Shape(PrimitiveType.Sphere, z, "Crag", new Vector3(0, -16f, 4f), new Vector3(60f, 30f, 52f), m.Boulder);
        Props.Steps(z, "Terrace", new Vector3(0, -1.2f, 4f), new Vector2(30f, 26f), 3, 0.4f, 1.2f, Props.Lit(new Color(0.82f, 0.84f, 0.86f), ProceduralTextures.Stone, 6f));
        for (int i = 0; i < 10; i++)
        {
            float a = MathF.PI * (0.15f + 0.7f * i / 9f);
            var p = new Vector3(MathF.Cos(a) * 11f, 0f, 4f + MathF.Sin(a) * 9f);
            Props.Column(z, p, 7.5f, m.Marble, i == 2 || i == 7, rng);
        }
        // The stele the summary is set in, and torches either side of it.
        Props.Shape(PrimitiveType.Cube, z, "Stele", new Vector3(0f, 2.1f, 5.75f), new Vector3(7.6f, 4.2f, 0.4f), m.DarkStone);
        Props.Shape(PrimitiveType.Cube, z, "SteleCap", new Vector3(0f, 4.35f, 5.75f), new Vector3(8.1f, 0.35f, 0.7f), m.Marble);
        foreach (float side in new[] { -1f, 1f })
            Props.Torch(z, new Vector3(side * 4.6f, 0, 5.4f), m.Iron, 10f).Transform.LocalScale = new Vector3(1.1f);

        // The summary on the left, the restart offer on the right of one panel in front of the viewer.
        var summary = MenuStyle.WorldCanvas("SummaryCanvas", new Vector2(1640, 660), 0.0042f);
        summary.Transform.SetParent(z, worldPositionStays: false);
        summary.Transform.LocalPosition = new Vector3(0f, 2.35f, 5.5f);
        summary.GameObject.AddComponent<GraphicRaycaster>();
        BuildSummary(ui, summary.Transform);
        var slot = MenuStyle.Group(summary.Transform, "OfferSlot", new Vector2(1f, 0.5f), new Vector2(600, 660), new Vector2(-300, 0));
        slot.Transform.LocalScale = new Vector3(1.35f, 1.35f, 1f);
        var offer = CountdownOffer.BuildRestartOffer(slot, OFFER_SECONDS, ui.OnRestartClicked);
        zone.AddComponent<RestartOfferOpener>().offer = offer;

        // The summary's in-scene ad cube stands here, to the left of the summary.
        var adCube = Props.Group(adCubeAnchor, z, new Vector3(-6.5f, 2.4f, 6f));

        var ambience = zone.AddComponent<AudioSource>();
        ambience.Clip = GameSounds.TempleAmbience;
        ambience.Loop = true;
        ambience.Volume = 0.5f;
        ambience.Group = SoundGroup.Music;
        zone.SetActive(false);
        return new Parts(zone, cameraPosition, adCube, offer);
    }

    private static void BuildSummary(GameplayModeUIManager ui, Transform canvas)
    {
        var back = MenuStyle.PanelImage(canvas, "Panel", MenuStyle.Panel, new Vector2(1000, 660));
        MenuStyle.Place(back, new Vector2(0f, 0.5f), new Vector2(1000, 660), new Vector2(500, 0));
        back.RaycastTarget = false;
        var c = back.Transform;
        var title = MenuStyle.Label(c, "Title", "GAME OVER", 96, MenuStyle.Sandstone, new Vector2(900, 120), style: FontStyle.Bold);
        MenuStyle.Place(title, new Vector2(0.5f, 1f), new Vector2(900, 120), new Vector2(0, -85));
        ui.summaryScore = MenuStyle.Label(c, "SummaryScore", "Score: 0", 68, MenuStyle.Gold, new Vector2(900, 90), style: FontStyle.Bold);
        MenuStyle.Place(ui.summaryScore, new Vector2(0.5f, 1f), new Vector2(900, 90), new Vector2(0, -200));
        ui.summaryHighScore = MenuStyle.Label(c, "SummaryHighScore", "High Score: 0", 50, MenuStyle.TextLight, new Vector2(900, 70));
        MenuStyle.Place(ui.summaryHighScore, new Vector2(0.5f, 1f), new Vector2(900, 70), new Vector2(0, -290));
        ui.summaryDistance = MenuStyle.Label(c, "SummaryDistance", "Distance: 0 m", 50, MenuStyle.TextLight, new Vector2(900, 70));
        MenuStyle.Place(ui.summaryDistance, new Vector2(0.5f, 1f), new Vector2(900, 70), new Vector2(0, -365));

        var again = MenuStyle.Button(c, "RestartButton", "PLAY AGAIN", new Vector2(400, 110), ui.OnRestartClicked, 42, MenuStyle.Gold);
        MenuStyle.Place(again, new Vector2(0.5f, 0f), new Vector2(400, 110), new Vector2(-220, 100));
        c.GameObject.AddComponent<EasyUiSelect>().firstSelected = again.GameObject;
        var menu = MenuStyle.Button(c, "MainMenuButton", "MAIN MENU", new Vector2(400, 110), ui.OnMainMenuClicked, 42);
        MenuStyle.Place(menu, new Vector2(0.5f, 0f), new Vector2(400, 110), new Vector2(220, 100));
        menu.GameObject.SetActive(false);
        ui.vrSummaryMainMenuButton = menu.GameObject;
        var ride = MenuStyle.Button(c, "ExperienceButton", "ANCIENT RIDE", new Vector2(400, 110), ui.OnExperienceClicked, 42);
        MenuStyle.Place(ride, new Vector2(0.5f, 0f), new Vector2(400, 110), new Vector2(220, 100));
        ride.GameObject.SetActive(false);
        ui.vrSummaryExperienceButton = ride.GameObject;
    }
}
