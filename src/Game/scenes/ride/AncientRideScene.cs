using System.Numerics;
using Engine;
using Engine.UI;
using Orvane;

/// <summary>
/// "ancient-ride": the coaster through the ruins, the cave, under the water and up to the temple. Builds the track
/// from <see cref="RideRoute"/>, the cart with the camera rig and its VR viewer, the four scenery modules with their
/// quality groups, the triggers of the transitions, the lever, the end menu and the finish line.
/// </summary>
public static class AncientRideScene
{
    public const string NAME = "ancient-ride";
    public const string START_AD_CUBE_ANCHOR = "[start-ad-cube]";
    public const string END_AD_CUBE_ANCHOR = "[end-ad-cube]";
    public const float FOG_LEVEL = 150f;
    public const int TRIGGER_LAYER = Physics.IGNORE_RAYCAST_LAYER;

    public static readonly Color RuinsFog = new(0.84f, 0.8f, 0.74f);
    public static readonly Color CaveFog = new(0.06f, 0.05f, 0.05f);
    public static readonly Color WaterFog = new(0.06f, 0.3f, 0.4f);
    public static readonly Color TempleFog = new(0.96f, 0.74f, 0.58f);

    /// <summary>Everything the scene's parts need from each other while it is built.</summary>
    internal sealed class Build
    {
        public required TrackLayout Layout;
        public required List<TrackPiece> Pieces;
        public required Light Sun;
        public required Random Rng;
        public GameObject Ruins = null!, Cave = null!, Water = null!, Temple = null!;
        public Material Stone = null!, Rock = null!, Sand = null!, Bark = null!, Leaves = null!, Gold = null!;
    }

    public static void BuildScene(Scene scene)
    {
        RenderSettings.AmbientLight = new Color(0.3f, 0.29f, 0.28f);
        RenderSettings.FogStartDistance = 20f;
        RenderSettings.SkyTopColor = new Color(0.3f, 0.5f, 0.85f);
        RenderSettings.SkyHorizonColor = RuinsFog;

        var sunObject = new GameObject("Sun");
        sunObject.Transform.EulerAngles = new Vector3(40f, 30f, 0f);
        var sun = sunObject.AddComponent<Light>();
        sun.Color = new Color(1f, 0.93f, 0.82f);
        sun.Intensity = 1.1f;

        var layout = RideRoute.Build();
        var trackRoot = Props.Group("Track");
        var b = new Build { Layout = layout, Pieces = layout.BuildPieces(trackRoot.Transform), Sun = sun, Rng = new Random(11) };
        // The rails' meshes are pure geometry, made on workers: with the modules built later they are started after
        // the load frame too, so that the workers' garbage does not bring collections into it.
        var track = ModulesLater ? null : RideMeshes.TrackInBackground(b.Pieces);
        b.Stone = Props.Lit(new Color(0.97f, 0.9f, 0.78f), ProceduralTextures.Stone);
        b.Rock = Props.Lit(new Color(0.9f, 0.82f, 0.74f), ProceduralTextures.Rock, 2f);
        b.Sand = Props.Lit(Color.White, ProceduralTextures.Sand, 40f);
        b.Bark = Props.Lit(new Color(0.5f, 0.36f, 0.25f), ProceduralTextures.Wood);
        b.Leaves = Props.Lit(new Color(0.75f, 0.9f, 0.65f), ProceduralTextures.Leaves, 2f);
        b.Gold = Props.Lit(Color.White, ProceduralTextures.Gold);

        b.Ruins = Props.Group("Module Ruins");
        b.Cave = Props.Group("Module Cave");
        b.Water = Props.Group("Module Water");
        b.Temple = Props.Group("Module Temple");
        var rails = BuildRails(b);

        UIFactory.CreateEventSystem();
        var overlays = Overlays();
        var rig = RideRig.Build(b, overlays);

        var manager = new GameObject("RideManager").AddComponent<RideManager>();
        manager.Cart = rig.Cart.GameObject;
        manager.fogLevel = FOG_LEVEL;
        manager.fogColor = RuinsFog;
        manager.adDarkness = overlays.AdDarkness.GameObject;
        manager.GameObject.AddComponent<RideExit>();

        RuinsModule.Build(b, manager);
        // The modules that stay off until the cart nears them are built in the black frames that follow this one, as
        // they were built here (the same random draws, in their place among the module's children); the scenery
        // switches apply to their roots once they are there.
        Later(b.Cave, () =>
        {
            track ??= RideMeshes.TrackInBackground(b.Pieces);
            CaveModule.Build(b, manager);
            manager.ShowScenery();
        });
        Later(b.Water, () => { WaterModule.Build(b, manager); manager.ShowScenery(); });
        Later(b.Temple, () => TempleModule.Build(b));

        RideRig.BuildLever(b, manager);
        var startCube = InSceneAdPrefabs.AdCube(Props.Group(START_AD_CUBE_ANCHOR, null, layout.Beside(RideRoute.CART_START + 6f, -5f, 2.5f)).Transform);
        startCube.OnExpand.AddListener(manager.OnCubeExpand);
        manager.startAdCube = startCube.GameObject;
        InPlayAds(b);
        // The start ad cube moves here in VR, where it is in view of the seat without blocking the lever.
        manager.vrCubePosition = layout.Beside(RideRoute.CART_START + 10f, -3.5f, 3f);

        RideTriggers.Build(b, rig, overlays);

        b.Cave.SetActive(false);
        b.Water.SetActive(false);
        b.Temple.SetActive(false);

        if (!ModulesLater)
        {
            PlaceRails(rails, track!.GetAwaiter().GetResult());
            return;
        }
        // The last part puts the rails in place. The workers started in the first part have had the other parts' frames
        // to make them, so it seldom waits; it waits rather than try again a frame later, so that the rails are there
        // at the same frame of every run, however busy the workers were.
        SceneManager.BuildLater(() => PlaceRails(rails, track!.GetAwaiter().GetResult()));
    }

    /// <summary>Gives the empty rails and ties of each stretch the meshes the workers made, each part at its place.</summary>
    private static void PlaceRails(List<(MeshRenderer Rails, MeshRenderer Ties)[]> rails, RideMeshes.TrackPart[][] meshes)
    {
        for (int i = 0; i < meshes.Length; i++)
            for (int k = 0; k < meshes[i].Length; k++)
            {
                var (part, mesh) = (rails[i][k], meshes[i][k]);
                part.Rails.Transform.LocalPosition = mesh.At;
                part.Ties.Transform.LocalPosition = mesh.At;
                part.Rails.Mesh = mesh.Rails;
                part.Ties.Mesh = mesh.Ties;
            }
    }

    /// <summary>
    /// Whether the modules that are off at the start (the cave, the water, the temple) and the rails' meshes are made
    /// in the frames after the load (see <see cref="SceneManager.BuildLater"/>) rather than in it; off only to compare
    /// the two.
    /// </summary>
    internal static bool ModulesLater { get; set; } = true;

    /// <summary>
    /// Builds a module's scenery after the load frame, or at once (<see cref="ModulesLater"/>). What the load frame
    /// put into the module after this point (the temple's end menu and ad cube) is moved behind the scenery, so the
    /// module's children come in the order they came in when it was all built at once.
    /// </summary>
    private static void Later(GameObject module, Action build)
    {
        if (!ModulesLater)
        {
            build();
            return;
        }
        int at = module.Transform.ChildCount;
        SceneManager.BuildLater(() =>
        {
            if (module.IsDestroyed) return;
            int before = module.Transform.ChildCount;
            build();
            for (int i = at; i < before; i++) module.Transform.GetChild(at).SetAsLastSibling();
        });
    }

    /// <summary>An in-play ad board on the station platform, facing the seat, and the scene's in-play binding.</summary>
    private static void InPlayAds(Build b)
    {
        var (p, f) = b.Layout.At(RideRoute.CART_START + 12f);
        var left = new Vector3(-f.Z, 0, f.X);
        InSceneAdPrefabs.InPlayBoard(b.Ruins.Transform, p with { Y = 1.2f } + left * 4.2f, Scatter.Yaw(f) - 35f, new Vector2(3.2f, 1.8f), "ride-station");
        InSceneAdPrefabs.InPlaySceneBinding(startWithInteractions: true);
    }

    internal sealed record OverlayImages(Image AdDarkness, Image Transition, GameObject NormalCanvas);

    /// <summary>Full-screen black images (over both eyes in VR) and the hint overlay of normal mode.</summary>
    private static OverlayImages Overlays()
    {
        var canvas = MenuStyle.OverlayCanvas("RideOverlay", 50);
        var darkness = UIFactory.CreateImage(canvas.Transform, "AdDarkness", Color.Black);
        darkness.RectTransform.StretchToParent();
        var transition = UIFactory.CreateImage(canvas.Transform, "Transition", new Color(0, 0, 0, 0));
        transition.RectTransform.StretchToParent();
        transition.RaycastTarget = false;

        var hints = MenuStyle.OverlayCanvas("NormalCanvas", 10);
        var hint = MenuStyle.Label(hints.Transform, "DragHint", "Drag to look around", 24, new Color(1, 1, 1, 0.8f), new Vector2(600, 40));
        MenuStyle.Place(hint, new Vector2(0.5f, 0f), new Vector2(600, 40), new Vector2(0, 40));
        hint.GameObject.AddComponent<ShowInMode>().vr = false;
        return new OverlayImages(darkness, transition, hints.GameObject);
    }

    /// <summary>The rails of every stretch, each in the module whose scenery surrounds it; their meshes come from <see cref="RideMeshes.TrackInBackground"/>.</summary>
    private static List<(MeshRenderer Rails, MeshRenderer Ties)[]> BuildRails(Build b)
    {
        var renderers = new List<(MeshRenderer, MeshRenderer)[]>(b.Pieces.Count);
        var rail = Props.Lit(new Color(0.42f, 0.45f, 0.5f));
        var tie = Props.Lit(new Color(0.7f, 0.6f, 0.5f), ProceduralTextures.Wood);
        var post = Props.Lit(new Color(0.55f, 0.52f, 0.5f));
        for (int i = 0; i < b.Pieces.Count; i++)
        {
            var stretch = b.Layout.Stretches[i];
            var module = ModuleOf(b, stretch.Name);
            // Empty until the worker hands the swept meshes over at the end of the build, with the place of each part.
            var parts = new (MeshRenderer, MeshRenderer)[RideMeshes.ChunkCount(b.Pieces[i].Length)];
            for (int k = 0; k < parts.Length; k++)
            {
                var rails = Props.Mesh(new Mesh("Rails"), module.Transform, "Rails " + stretch.Name, Vector3.Zero, Vector3.One, rail);
                var ties = Props.Mesh(new Mesh("Ties"), module.Transform, "Ties " + stretch.Name, Vector3.Zero, Vector3.One, tie);
                parts[k] = (rails.GetComponent<MeshRenderer>()!, ties.GetComponent<MeshRenderer>()!);
            }
            renderers.Add(parts);
            float ground = GroundOf(module, b);
            for (float d = 6f; d < stretch.Length; d += 12f)
            {
                var p = b.Pieces[i].GetPosition(d);
                float h = p.Y - 0.45f - ground;
                if (h < 0.6f || module == b.Cave || module == b.Water) continue;
                Props.Shape(PrimitiveType.Cylinder, module.Transform, "Support", new Vector3(p.X, ground + h / 2f, p.Z), new Vector3(0.35f, h / 2f, 0.35f), post);
            }
        }
        return renderers;
    }

    internal static GameObject ModuleOf(Build b, string stretch) => b.Layout.Stretches.ToList().FindIndex(s => s.Name == stretch) switch
    {
        <= 11 => b.Ruins,
        <= 18 => b.Cave,
        <= 23 => b.Water,
        _ => b.Temple,
    };

    internal static float GroundOf(GameObject module, Build b) => module == b.Temple ? TempleModule.GROUND : 0f;

    /// <summary>A trigger box across the track at a distance along the route, on the layer that rays ignore.</summary>
    internal static T Trigger<T>(Build b, string name, float distance, Transform? parent = null) where T : Behaviour, new()
    {
        var (p, f) = b.Layout.At(distance);
        var go = new GameObject(name) { Layer = TRIGGER_LAYER };
        if (parent is not null) go.Transform.SetParent(parent, worldPositionStays: false);
        go.Transform.Position = p + Vector3.UnitY * 1.5f;
        go.Transform.Rotation = MathEx.LookRotation(f);
        var box = go.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(8f, 8f, 2f);
        return go.AddComponent<T>();
    }
}
