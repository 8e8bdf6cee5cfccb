/*
 * Assembles the cart as a tree of objects in one call and returns references to the pieces that
 * other code has to drive. The root holds the physics body, the track movement and the looping
 * ride sound; a child group holds the lane controller, and the model, lever, camera and VR display
 * hang under that child, so they move with it. Build creates the track and lane components first,
 * because the later helpers are given them. Several pieces are handed over switched off: the
 * look-around, the fade sphere and the VR display wait for the caller to enable them.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Orvane;

/// <summary>
/// The runner's cart and everything that rides with it: the cart body that the track carries (tagged "Cart",
/// on the ignore-ray-cast layer so the gaze looks through it), the cart with its lane logic and model, the start
/// lever with its control and hint, the camera rig (touch look-around, the camera with its VR viewer, the gaze
/// reticle and the fade sphere), the VR HUD in front of the seat, and the cart's sounds.
/// </summary>
public static class RunnerRig
{
    public const string LANE_HINT_NORMAL = "then swipe to switch lanes, catch coins and dodge the ruins";
    public const string LANE_HINT_VR = "then tilt your head left or right to switch lanes";

    public const string CART_TAG = "Cart";
    /// <summary>
    /// Measured from the cart's origin. The seat's top is at 1.35 + 0.45 / 2 = 1.575, so the eye is
    /// about 1.1 above it and looks over the front panel.
    /// </summary>
    public const float EYE_HEIGHT = 2.7f;

    /// <summary>
    /// The null-forgiving defaults only quiet the compiler: a field is unset until Build or one of
    /// its helpers fills it, so read these from the returned object only.
    /// </summary>
    public sealed class Parts
    {
        public TrackCart TrackCart = null!;
        public CartController Cart = null!;
        public GameObject CamRoot = null!;
        public Camera Camera = null!;
        public UniversalVRViewer Viewer = null!;
        public MeshRenderer ReticleRenderer = null!;
        public GameObject EffectSphere = null!;
        public LeverAnimator Lever = null!;
        public Button LeverButton = null!;
        public GameObject LeverHint = null!;
        public Canvas VrCanvas = null!;
        public Text VrScore = null!;
    }

    /// <summary>
    /// The start piece and distance only set where the root first stands on the track. The
    /// materials come from the given pieces, so the cart shares its gold, iron and wood with the
    /// coins and obstacles.
    /// </summary>
    public static Parts Build(TrackPiece start, float startDistance, RunnerPieces m)
    {
        var parts = new Parts();
        var root = new GameObject("Cart Root") { Tag = CART_TAG, Layer = Physics.IGNORE_RAYCAST_LAYER };
        var body = root.AddComponent<Rigidbody>();
        // The track decides where the body is, so forces and gravity must not move it.
        body.IsKinematic = true;
        body.UseGravity = false;
        var track = root.AddComponent<TrackCart>();
        track.Place(start, startDistance);
        parts.TrackCart = track;
        var collider = root.AddComponent<BoxCollider>();
        // With the centre raised by 1, the box reaches from 0 to 2 in height and from -2 to 2
        // along the cart. It is 2 wide, about half of the model's 3.9.
        collider.Size = new Vector3(2f, 2f, 4f);
        collider.Center = new Vector3(0f, 1f, 0f);

        var cartObject = Props.Group("Cart", root.Transform);
        parts.Cart = cartObject.AddComponent<CartController>();
        BuildModel(cartObject.Transform, m);
        BuildLever(parts, cartObject.Transform, m);

        var camRoot = Props.Group("CamRoot", cartObject.Transform, new Vector3(0f, EYE_HEIGHT, -0.5f));
        // Starts disabled, so the view does not answer to touch until other code turns this on.
        camRoot.AddComponent<CameraRotation>().Enabled = false;
        parts.CamRoot = camRoot;
        var camObject = Props.Group("PlayerCam", camRoot.Transform);
        camObject.Tag = GameObject.MAIN_CAMERA_TAG;
        parts.Camera = camObject.AddComponent<Camera>();
        parts.Camera.FieldOfView = 66f;
        // The near plane has to stay well inside the fade sphere's radius of 0.45, or it would cut
        // the sphere open and the crash fade would have holes. The plane's corners are farther
        // from the eye than 0.2, so leave a margin when changing either number or the field of
        // view.
        parts.Camera.NearClipPlane = 0.2f;
        parts.Camera.FarClipPlane = 900f;
        // 3D objects with colliders (the lever's knob and shaft) answer clicks and the gaze like UI.
        camObject.AddComponent<PhysicsRaycaster>();
        parts.Viewer = camObject.AddComponent<UniversalVRViewer>();
        parts.Viewer.startMode = UniversalVRViewer.StartMode.KeepCurrent;
        parts.Cart.uv = parts.Viewer;
        // As a child of the camera the reticle stays in the middle of the view. The lever's plate
        // is about 3 units from the eye, well within the reach of 10.
        var reticle = GazeReticle.Build(camObject.Transform, defaultDistance: 4f, rayReach: 10f);
        parts.Viewer.defaultReticle = reticle;
        parts.ReticleRenderer = reticle.ring!;
        parts.EffectSphere = BuildFadeSphere(camObject.Transform);

        // The display and the sounds read the track, and the sounds the lane controller too, so
        // both come after those exist.
        BuildVrHud(parts, cartObject.Transform, track);
        BuildSounds(root, parts.Cart, track);
        return parts;
    }

    /// <summary>
    /// All shapes go under one Model group, apart from lever and camera, so the cart's looks can be
    /// changed without touching what the player uses.
    /// </summary>
    private static void BuildModel(Transform cart, RunnerPieces m)
    {
        var paint = Props.Lit(new Color(0.62f, 0.16f, 0.1f), ProceduralTextures.Wood);
        var trim = m.Gold;
        var iron = m.Iron;
        var model = Props.Group("Model", cart).Transform;
        Props.Shape(PrimitiveType.Cube, model, "Chassis", new Vector3(0, 0.78f, 0), new Vector3(3.9f, 0.45f, 3.5f), iron, isStatic: false);
        Props.Shape(PrimitiveType.Cube, model, "Floor", new Vector3(0, 1.05f, 0), new Vector3(3.7f, 0.15f, 3.3f), m.BarrelWood, isStatic: false);
        foreach (float side in new[] { -1f, 1f })
        {
            Props.Shape(PrimitiveType.Cube, model, "Side", new Vector3(side * 1.85f, 1.45f, 0), new Vector3(0.18f, 0.75f, 3.4f), paint, isStatic: false);
            // The side panel ends at 1.45 + 0.375 = 1.825 and the trim begins at 1.81, so they
            // overlap slightly and leave no gap.
            Props.Shape(PrimitiveType.Cube, model, "SideTrim", new Vector3(side * 1.85f, 1.86f, 0), new Vector3(0.26f, 0.1f, 3.5f), trim, isStatic: false);
            foreach (float end in new[] { -1.15f, 1.15f })
            {
                // The quarter turn about z lays the axle across the cart, and half the rail gauge
                // to either side puts each wheel over its rail.
                var wheel = Props.Shape(PrimitiveType.Cylinder, model, "Wheel", new Vector3(side * RunnerCourse.RAIL_GAUGE / 2f, 0.4f, end), new Vector3(0.62f, 0.12f, 0.62f), iron, isStatic: false, euler: new Vector3(0, 0, 90));
                // Half of the wheel's 0.62 width. Change both together, or the wheels will seem to
                // slip on the rails.
                wheel.AddComponent<WheelSpin>().radius = 0.31f;
            }
        }
        Props.Shape(PrimitiveType.Cube, model, "Front", new Vector3(0, 1.4f, 1.72f), new Vector3(3.9f, 0.8f, 0.18f), paint, isStatic: false);
        Props.Shape(PrimitiveType.Cube, model, "FrontTrim", new Vector3(0, 1.84f, 1.72f), new Vector3(4f, 0.1f, 0.28f), trim, isStatic: false);
        Props.Shape(PrimitiveType.Cube, model, "Back", new Vector3(0, 1.7f, -1.72f), new Vector3(3.9f, 1.4f, 0.18f), paint, isStatic: false);
        Props.Shape(PrimitiveType.Cube, model, "Bumper", new Vector3(0, 0.85f, 1.95f), new Vector3(3.2f, 0.3f, 0.3f), iron, isStatic: false);
        Props.Shape(PrimitiveType.Sphere, model, "Lamp", new Vector3(0, 1.4f, 1.85f), new Vector3(0.42f, 0.42f, 0.2f), Props.Unlit(new Color(1f, 0.9f, 0.55f)), isStatic: false);
        Props.Shape(PrimitiveType.Cube, model, "Seat", new Vector3(0, 1.35f, -0.75f), new Vector3(3.2f, 0.45f, 1.1f), m.BarrelWood, isStatic: false);
    }

    private static void BuildLever(Parts parts, Transform cart, RunnerPieces m)
    {
        var lever = Props.Group("Lever", cart, new Vector3(-1.05f, 1.75f, 1.45f));
        Props.Shape(PrimitiveType.Cube, lever.Transform, "Quadrant", new Vector3(0, 0.05f, 0), new Vector3(0.35f, 0.3f, 0.9f), m.Iron, isStatic: false);
        // An empty group whose origin is the pivot. Shaft and knob sit above it, so turning the
        // group swings them about the lever's foot.
        var handle = Props.Group("Handle", lever.Transform, new Vector3(0, 0.1f, 0));
        Props.Shape(PrimitiveType.Cylinder, handle.Transform, "Shaft", new Vector3(0, 0.45f, 0), new Vector3(0.1f, 0.45f, 0.1f), m.Steel, isStatic: false);
        Props.Shape(PrimitiveType.Sphere, handle.Transform, "Knob", new Vector3(0, 0.95f, 0), new Vector3(0.22f), Props.Lit(new Color(0.85f, 0.1f, 0.08f)), isStatic: false);
        parts.Lever = lever.AddComponent<LeverAnimator>();
        parts.Lever.handle = handle.Transform;
        var clunk = lever.AddComponent<AudioSource>();
        clunk.Clip = GameSounds.Lever;
        clunk.PlayOnAwake = false;
        parts.Lever.sound = clunk;

        // The lever's control: a plate above the knob, worked by gaze in VR and by a tap otherwise.
        var canvas = MenuStyle.WorldCanvas("LeverControl", new Vector2(300, 120), 0.0034f);
        canvas.Transform.SetParent(cart, worldPositionStays: false);
        canvas.Transform.LocalPosition = new Vector3(-1.1f, 3.2f, 2.2f);
        canvas.Transform.LocalEulerAngles = new Vector3(10f, -25f, 0f);
        canvas.GameObject.AddComponent<GraphicRaycaster>();
        // The action passed here is empty, so a press pulls nothing by itself; the button is
        // handed out in the parts for the pull to be attached.
        var button = MenuStyle.Button(canvas.Transform, "LeverButton", "PULL!", new Vector2(300, 120), () => { }, 52, MenuStyle.Gold);
        MenuStyle.Place(button, new Vector2(0.5f, 0.5f), new Vector2(300, 120));
        // Selected from the start, so that Submit (Enter, Space, a pad's A) pulls it too.
        canvas.GameObject.AddComponent<EasyUiSelect>().firstSelected = button.GameObject;
        parts.LeverButton = button;
        // The knob and the shaft are what a player reaches for: they belong to the plate's control, so a look or a
        // tap on any of them works the one lever (and the gaze timer does not restart between them).
        GazeTarget.Ball(button.Transform, handle.Transform, "KnobZone", new Vector3(0, 0.95f, 0), 0.15f);
        // This box reaches from 0 to 0.84 up the handle and the knob's ball begins at 0.95 - 0.15
        // = 0.8, so a gaze sliding from one to the other meets no gap.
        GazeTarget.Zone(button.Transform, handle.Transform, "ShaftZone", new Vector3(0, 0.42f, 0), new Vector3(0.12f, 0.84f, 0.12f));

        var hint = MenuStyle.WorldCanvas("LeverHint", new Vector2(900, 160), 0.005f);
        // No angles are set for this canvas, so it relies on keeping its local rotation here.
        // Keeping the world rotation instead would leave it askew whenever the start piece does
        // not face along the world's axes.
        hint.Transform.SetParent(cart, worldPositionStays: false);
        hint.Transform.LocalPosition = new Vector3(0.9f, 4.5f, 5.5f);
        var back = MenuStyle.PanelImage(hint.Transform, "Panel", MenuStyle.Panel, new Vector2(900, 160));
        back.RectTransform.StretchToParent();
        // The panel is only a backdrop and must not catch a tap or gaze meant for something else.
        back.RaycastTarget = false;
        var text = MenuStyle.Label(hint.Transform, "Text", "PULL THE LEVER TO START", 50, MenuStyle.Sandstone, new Vector2(860, 70), style: FontStyle.Bold);
        MenuStyle.Place(text, new Vector2(0.5f, 0.5f), new Vector2(860, 70), new Vector2(0, 26));
        // The wording is chosen once, when the cart is built; a later change of the VR setting
        // does not alter this label.
        var sub = MenuStyle.Label(hint.Transform, "Hint", ApplicationModel.vrEnabled ? LANE_HINT_VR : LANE_HINT_NORMAL, 28, MenuStyle.Gold, new Vector2(860, 44));
        MenuStyle.Place(sub, new Vector2(0.5f, 0.5f), new Vector2(860, 44), new Vector2(0, -40));
        hint.GameObject.AddComponent<HoverBob>();
        parts.LeverHint = hint.GameObject;
    }

    /// <summary>A sphere round the eye whose faces look inwards, clear until the crash.</summary>
    private static GameObject BuildFadeSphere(Transform cam)
    {
        var sphere = Props.Mesh(InsideSphere(0.45f, 12, 16), cam, "EffectSphere", Vector3.Zero, Vector3.One,
            Props.Transparent(new Color(0f, 0f, 0f, 0f)), isStatic: false);
        // The later queue draws the sphere after ordinary transparent things, such as glows and
        // dust, so the fade covers them too.
        sphere.GetComponent<MeshRenderer>()!.Material.RenderQueue = Material.TRANSPARENT_QUEUE + 20;
        // The colour is fully clear and the object is off, so showing the fade takes both steps:
        // activating it and raising its alpha.
        sphere.SetActive(false);
        return sphere;
    }

    /// <summary>
    /// Makes a grid of rings from pole to pole and segments round the axis. It needs at least 2
    /// rings and 3 segments to enclose any space; a count of 0 would divide by zero.
    /// </summary>
    private static Mesh InsideSphere(float radius, int rings, int segments)
    {
        var b = new MeshBuilder("inside sphere");
        // Vertex numbers by ring and segment, one more each way than there are cells. With 12 and
        // 16 that is 13 * 17 = 221 vertices: the last column repeats the first one's positions, so
        // that the texture coordinate can end at 1 instead of jumping back to 0.
        var index = new int[rings + 1, segments + 1];
        for (int r = 0; r <= rings; r++)
        {
            float polar = MathF.PI * r / rings;
            for (int sgm = 0; sgm <= segments; sgm++)
            {
                float azimuth = MathF.Tau * sgm / segments;
                var d = new Vector3(MathF.Sin(polar) * MathF.Cos(azimuth), MathF.Cos(polar), MathF.Sin(polar) * MathF.Sin(azimuth));
                // The normal is the direction reversed, pointing at the centre where the eye is.
                index[r, sgm] = b.Vertex(d * radius, -d, new Vector2((float)sgm / segments, (float)r / rings), Color.White);
            }
        }
        for (int r = 0; r < rings; r++)
            for (int sgm = 0; sgm < segments; sgm++)
            {
                // The corner order makes both triangles face the centre, in line with the normals;
                // swapping two corners would turn them outwards. At each pole one triangle of the
                // pair shrinks to a line, because its ring is a single point, and draws nothing.
                b.Triangle(index[r, sgm], index[r + 1, sgm], index[r + 1, sgm + 1]);
                b.Triangle(index[r, sgm], index[r + 1, sgm + 1], index[r, sgm + 1]);
            }
        return b.Build();
    }

    private static void BuildVrHud(Parts parts, Transform cart, TrackCart track)
    {
        var canvas = MenuStyle.WorldCanvas("VRCanvas", new Vector2(900, 260), 0.0026f);
        canvas.Transform.SetParent(cart, worldPositionStays: false);
        canvas.Transform.LocalPosition = new Vector3(0f, 1.95f, 1.95f);
        canvas.Transform.LocalEulerAngles = new Vector3(38f, 0f, 0f);
        var back = MenuStyle.PanelImage(canvas.Transform, "Panel", MenuStyle.Panel, new Vector2(900, 260));
        back.RectTransform.StretchToParent();
        back.RaycastTarget = false;
        parts.VrScore = MenuStyle.Label(canvas.Transform, "VRScore", "Score: 0", 84, MenuStyle.Gold, new Vector2(560, 110), TextAnchor.MiddleLeft, FontStyle.Bold);
        MenuStyle.Place(parts.VrScore, new Vector2(0f, 0.5f), new Vector2(560, 110), new Vector2(320, 30));
        // Score and speed bar are anchored to the left edge, the bar 100 below the score, and the
        // dial to the right edge, so a wider canvas would spread them apart without overlap.
        RunnerHud.SpeedBar(canvas.Transform, track, new Vector2(0f, 0.5f), new Vector2(520, 34), new Vector2(300, -70));
        RunnerHud.SpeedDial(canvas.Transform, track, new Vector2(1f, 0.5f), 210f, new Vector2(-140, 0));
        // Hidden until other code shows it through the returned parts.
        canvas.GameObject.SetActive(false);
        parts.VrCanvas = canvas;
    }

    private static void BuildSounds(GameObject root, CartController lanes, TrackCart track)
    {
        // The root itself carries just this looping source. The swish gets a child object of its
        // own, so looking up the root's audio source cannot return the wrong one.
        var rumble = root.AddComponent<AudioSource>();
        rumble.Clip = GameSounds.RideRush;
        rumble.Loop = true;
        rumble.Volume = 0.2f;
        var swishObject = Props.Group("Swish", root.Transform);
        var swish = swishObject.AddComponent<AudioSource>();
        swish.Clip = GameSounds.LaneSwish;
        swish.PlayOnAwake = false;
        swish.Volume = 0.7f;
        // Needs both movers and both sources, so it is added last, when all four are at hand.
        var sounds = root.AddComponent<CartSounds>();
        sounds.cart = track;
        sounds.lanes = lanes;
        sounds.rumble = rumble;
        sounds.swish = swish;
    }
}
