/*
 * Builds the cart, the lever beside the station and the end-menu panel in code, and wires their
 * components together. Build makes the cart with its body, camera and sounds, and returns handles
 * that the trigger setup uses for fades, ambience and the end menu. BuildLever and EndMenuPanel
 * need a manager or menu that already exists: the first stores its results in the manager, the
 * second returns them for the caller to store. Places along the track are worked out from the
 * layout and RideRoute, so they move with the route.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Orvane;

/// <summary>
/// The cart and what rides in it: the camera rig with the VR viewer, the gaze reticle, the black sphere of the
/// fades, the comfort vignette and the cart's sounds; also the start lever beside the station.
/// </summary>
internal static class RideRig
{
    /// <summary>
    /// Metres above the cart's origin. The end-menu panel uses it too, so a change moves both the
    /// eyes and the panel.
    /// </summary>
    public const float EYE_HEIGHT = 1.35f;

    public sealed record Parts(TrackCart Cart, Camera Camera, GameObject BlackSphere, AudioSource Ambience);

    public static Parts Build(AncientRideScene.Build b, AncientRideScene.OverlayImages overlays)
    {
        var cartObject = new GameObject("Cart") { Layer = AncientRideScene.TRIGGER_LAYER };
        var body = cartObject.AddComponent<Rigidbody>();
        // Held from the start: nothing moves before the lever, whatever the first frame does.
        body.Constraints = RigidbodyConstraints.FreezePosition;
        var cart = cartObject.AddComponent<TrackCart>();
        // Piece 0 is the station, 24 m long, so the start at 8 m lies on it. A start beyond 24 m
        // would need another piece.
        cart.Piece = b.Pieces[0];
        cart.Distance = RideRoute.CART_START;
        var box = cartObject.AddComponent<BoxCollider>();
        box.Size = new Vector3(1.4f, 1.4f, 2.2f);
        // Spans 0 to 1.4 m above the cart's origin and 1.1 m to either end, so its front face runs
        // ahead of the cart's own position.
        box.Center = new Vector3(0, 0.7f, 0);
        // The tub hides what lies under and ahead of it, which is most of the view on the climbs.
        RenderSettings.Occlusion = BuildCartBody(cartObject.Transform, b);

        // The seat offset sits on this parent and the camera hangs at its zero, so changing the
        // camera's local pose leaves the eye height alone.
        var rig = Props.Group("CameraRig", cartObject.Transform, new Vector3(0, EYE_HEIGHT, 0.1f));
        var camObject = new GameObject("Main Camera") { Tag = GameObject.MAIN_CAMERA_TAG };
        camObject.Transform.SetParent(rig.Transform, worldPositionStays: false);
        var camera = camObject.AddComponent<Camera>();
        // Must stay below 0.2, the distance of the vignette quad, or the quad would be clipped
        // away.
        camera.NearClipPlane = 0.1f;
        camera.FieldOfView = 65f;
        camera.FarClipPlane = 1000f;
        camObject.AddComponent<PhysicsRaycaster>();
        var viewer = camObject.AddComponent<UniversalVRViewer>();
        viewer.startMode = UniversalVRViewer.StartMode.KeepCurrent;
        // The 20 m ray easily spans the distance to the lever, 2.8 m ahead of the waiting cart.
        viewer.defaultReticle = GazeReticle.Build(camObject.Transform, defaultDistance: 3f, rayReach: 20f);

        // Centred on the camera and seen from inside, so it covers the view whichever way the head
        // turns. It starts opaque, and its transparent material lets the fades change the alpha.
        var sphere = Props.Mesh(RideMeshes.InsideSphere(), camObject.Transform, "BlackSphere", Vector3.Zero, new Vector3(0.6f), Props.Transparent(Color.Black), isStatic: false);

        // At 0.2 m a 65 degree view spans 2 x 0.2 x tan(32.5°), about 0.25 m, so the quad reaches
        // past it. Its tint starts at alpha 0, which keeps it invisible.
        var vignette = Props.Mesh(Props.MeshOf(PrimitiveType.Quad), camObject.Transform, "ComfortVignette", new Vector3(0, 0, 0.2f), new Vector3(0.75f, 0.45f, 1f),
            Props.Transparent(new Color(1, 1, 1, 0), ProceduralTextures.Vignette), isStatic: false);
        var comfort = camObject.AddComponent<ComfortVignette>();
        comfort.cart = cart;
        comfort.vignette = vignette.GetComponent<MeshRenderer>();

        // The ambience triggers receive this same source through Parts and give it the cave,
        // underwater and temple clips in turn.
        var ambience = cartObject.AddComponent<AudioSource>();
        ambience.Clip = GameSounds.RuinsAmbience;
        ambience.Loop = true;
        ambience.Volume = 0.6f;
        ambience.Group = SoundGroup.Music;
        var sound = cartObject.AddComponent<RideSound>();
        sound.cart = cart;
        sound.rush = Loop(cartObject, "Rush", GameSounds.RideRush, 0.1f);
        sound.chain = Loop(cartObject, "Chain", GameSounds.ChainLift, 0.7f);
        // Loop leaves PlayOnAwake as it is, so it is turned off here: the cart waits in the
        // station, not on the chain.
        sound.chain.PlayOnAwake = false;
        // Uses a stretch's index to pick a piece, so both lists must keep the same order:
        // ChainLift is stretch 1, hence Pieces[1]. If the name is changed in the route only,
        // FindIndex gives -1 and the lookup throws.
        sound.chainLift = b.Pieces[b.Layout.Stretches.ToList().FindIndex(s => s.Name == "ChainLift")];
        return new Parts(cart, camera, sphere, ambience);
    }

    /// <summary>
    /// Puts each sound on its own child object, so its volume and playback can be set apart from
    /// the others.
    /// </summary>
    private static AudioSource Loop(GameObject owner, string name, AudioClip clip, float volume)
    {
        var go = Props.Group(name, owner.Transform);
        var source = go.AddComponent<AudioSource>();
        source.Clip = clip;
        source.Loop = true;
        source.Volume = volume;
        return source;
    }

    /// <summary>
    /// Sizes are in the cart's space, with z pointing ahead. Only the floor, nose, nose trim and
    /// two sides go to the occlusion; the other shapes are just drawn.
    /// </summary>
    private static CartOcclusion BuildCartBody(Transform cart, AncientRideScene.Build b)
    {
        var paint = Props.Lit(new Color(0.62f, 0.16f, 0.1f));
        var trim = b.Gold;
        var dark = Props.Lit(new Color(0.15f, 0.13f, 0.12f));
        var floor = Props.Shape(PrimitiveType.Cube, cart, "Floor", new Vector3(0, 0.25f, 0), new Vector3(1.5f, 0.25f, 2.4f), paint, isStatic: false);
        // Runs from z 1.15 to 1.45 and so overlaps the floor, which ends at 1.2, leaving no gap at
        // the joint.
        var nose = Props.Shape(PrimitiveType.Cube, cart, "Nose", new Vector3(0, 0.45f, 1.3f), new Vector3(1.5f, 0.4f, 0.3f), paint, isStatic: false);
        var sides = new MeshRenderer[2];
        var noseTrim = Props.Shape(PrimitiveType.Cube, cart, "NoseTrim", new Vector3(0, 0.67f, 1.3f), new Vector3(1.56f, 0.05f, 0.34f), trim, isStatic: false);
        foreach (float side in new[] { -1f, 1f })
        {
            // Side -1 fills slot 0 and side 1 slot 1. The CartOcclusion call below relies on this
            // order.
            sides[side < 0 ? 0 : 1] = Props.Shape(PrimitiveType.Cube, cart, "Side", new Vector3(side * 0.72f, 0.5f, 0), new Vector3(0.08f, 0.4f, 2.4f), paint, isStatic: false).GetComponent<MeshRenderer>()!;
            Props.Shape(PrimitiveType.Cube, cart, "SideTrim", new Vector3(side * 0.72f, 0.72f, 0), new Vector3(0.12f, 0.05f, 2.4f), trim, isStatic: false);
            foreach (float z in new[] { -0.8f, 0.8f })
                Props.Shape(PrimitiveType.Cylinder, cart, "Wheel", new Vector3(side * 0.55f, 0.05f, z), new Vector3(0.28f, 0.06f, 0.28f), dark, isStatic: false, euler: new Vector3(0, 0, 90));
        }
        Props.Shape(PrimitiveType.Cube, cart, "SeatBack", new Vector3(0, 0.85f, -0.95f), new Vector3(1.3f, 1.0f, 0.2f), dark, isStatic: false);
        // Turned 90 degrees about z to lie across the cart. It reaches 0.62 m each way, just short
        // of the side walls' inner faces at 0.68.
        Props.Shape(PrimitiveType.Cylinder, cart, "LapBar", new Vector3(0, 0.78f, 0.45f), new Vector3(0.05f, 0.62f, 0.05f), trim, isStatic: false, euler: new Vector3(0, 0, 90));
        return new CartOcclusion(cart, floor.GetComponent<MeshRenderer>()!, nose.GetComponent<MeshRenderer>()!, noseTrim.GetComponent<MeshRenderer>()!, sides[0], sides[1]);
    }

    /// <summary>The lever beside the station with its hint: pulling it (click, tap, Enter or gaze) starts the ride.</summary>
    public static void BuildLever(AncientRideScene.Build b, RideManager manager)
    {
        // Ahead and to the right of the seat, in view from the start.
        var (p, f) = b.Layout.At(RideRoute.CART_START + 2.8f);
        // Parented to the ruins, so it goes with them when that module is switched off.
        var lever = Props.Group("Lever", b.Ruins.Transform, b.Layout.Beside(RideRoute.CART_START + 2.8f, 1.5f, -0.3f));
        lever.Transform.Rotation = MathEx.LookRotation(f);
        var metal = Props.Lit(new Color(0.4f, 0.38f, 0.36f));
        Props.Shape(PrimitiveType.Cube, lever.Transform, "Base", new Vector3(0, 0.45f, 0), new Vector3(0.5f, 0.9f, 0.5f), b.Stone, isStatic: false);
        var pivot = Props.Group("Pivot", lever.Transform, new Vector3(0, 0.95f, 0));
        // Half of the 70 degree swing set below, so a swing added to it ends at +35, the mirrored
        // lean. Change the two together.
        pivot.Transform.LocalEulerAngles = new Vector3(-35f, 0, 0);
        Props.Shape(PrimitiveType.Cylinder, pivot.Transform, "Arm", new Vector3(0, 0.4f, 0), new Vector3(0.07f, 0.4f, 0.07f), metal, isStatic: false);
        Props.Shape(PrimitiveType.Sphere, pivot.Transform, "Knob", new Vector3(0, 0.82f, 0), new Vector3(0.18f), Props.Lit(new Color(0.85f, 0.15f, 0.1f)), isStatic: false);

        var button = Props.Shape(PrimitiveType.Sphere, pivot.Transform, "LeverButton", new Vector3(0, 0.82f, 0), new Vector3(0.42f), Props.Transparent(new Color(1f, 0.8f, 0.3f, 0.35f)), isStatic: false);
        // The radius is scaled with the object: 0.6 x 0.42 is about 0.25 m, a little more than the
        // visible 0.21 m, which makes aiming easier.
        button.AddComponent<SphereCollider>().Radius = 0.6f;
        button.AddComponent<GazeInteraction>();
        var control = button.AddComponent<LeverControl>();
        control.rideManager = manager;
        control.control = button;
        // The whole lever is one control: the arm and the stone base answer a look or a click like the knob.
        GazeTarget.Zone(button.Transform, pivot.Transform, "ArmZone", new Vector3(0, 0.4f, 0), new Vector3(0.3f, 0.9f, 0.3f));
        // Hangs on the lever rather than the pivot, because the stone stays put when the arm
        // swings. It is 5 cm larger than the stone each way, so its faces lie outside it.
        GazeTarget.Zone(button.Transform, lever.Transform, "BaseZone", new Vector3(0, 0.45f, 0), new Vector3(0.55f, 0.95f, 0.55f));

        var animator = lever.AddComponent<TriggerAnimator>();
        animator.target = pivot.Transform;
        animator.swing = new Vector3(70f, 0, 0);
        var sound = lever.AddComponent<AudioSource>();
        sound.Clip = GameSounds.Lever;
        sound.PlayOnAwake = false;
        animator.sound = sound;
        manager.leverAnimator = animator;
        manager.leverHint = Hint(lever.Transform, p, f);
    }

    private static GameObject Hint(Transform lever, Vector3 track, Vector3 forward)
    {
        // 600 x 220 units at 0.0025 give a sign of 1.5 by 0.55 m.
        var canvas = MenuStyle.WorldCanvas("LeverHint", new Vector2(600, 220), 0.0025f);
        canvas.Transform.SetParent(lever, worldPositionStays: false);
        canvas.Transform.LocalPosition = new Vector3(0.3f, 2.2f, 0.8f);
        // Turned to face the seat.
        canvas.Transform.LocalEulerAngles = new Vector3(0, 25f, 0);
        canvas.GameObject.AddComponent<Bob>();
        var panel = MenuStyle.PanelImage(canvas.Transform, "Panel", MenuStyle.Panel, new Vector2(600, 220));
        panel.RectTransform.StretchToParent();
        // Keeps the panel from catching pointer rays meant for the lever.
        panel.RaycastTarget = false;
        var title = MenuStyle.Label(canvas.Transform, "Title", "PULL THE LEVER", 64, MenuStyle.Gold, new Vector2(580, 90), style: FontStyle.Bold);
        MenuStyle.Place(title, new Vector2(0.5f, 1f), new Vector2(580, 90), new Vector2(0, -60));
        var normal = MenuStyle.Label(canvas.Transform, "HowNormal", "Click or tap it - or press Enter", 34, MenuStyle.TextLight, new Vector2(580, 60));
        MenuStyle.Place(normal, new Vector2(0.5f, 0f), new Vector2(580, 60), new Vector2(0, 55));
        // This line and the VR one below share the same place, so their modes must stay opposite
        // or the texts would overlap.
        normal.GameObject.AddComponent<ShowInMode>().vr = false;
        var vr = MenuStyle.Label(canvas.Transform, "HowVR", "Look at it for two seconds", 34, MenuStyle.TextLight, new Vector2(580, 60));
        MenuStyle.Place(vr, new Vector2(0.5f, 0f), new Vector2(580, 60), new Vector2(0, 55));
        vr.GameObject.AddComponent<ShowInMode>().vr = true;
        var sign = vr.GameObject.AddComponent<GazeModeSign>();
        sign.label = vr;
        // Read from the label, so the gaze wording is written only once.
        sign.gazeText = vr.Value;
        sign.clickText = "Keys in use: press Submit (Enter)";
        return canvas.GameObject;
    }

    /// <summary>The end-menu panel a few metres ahead of the stop, facing the seat.</summary>
    public static (GameObject Panel, Text Button1Text, Button Button1) EndMenuPanel(AncientRideScene.Build b, float stop, EndMenu menu)
    {
        // The caller's stop is 6 m before the end of the Forecourt, which puts the panel 3.4 m
        // before that end, still on the straight.
        var (p, f) = b.Layout.At(stop + 2.6f);
        var canvas = MenuStyle.WorldCanvas("EndMenuPanel", new Vector2(900, 620), 0.0036f);
        canvas.Transform.SetParent(b.Temple.Transform, worldPositionStays: false);
        // Set in world space after parenting, so the temple's own placement does not shift it. Its
        // origin is 1.55 m above the track.
        canvas.Transform.Position = p + Vector3.UnitY * (EYE_HEIGHT + 0.2f);
        canvas.Transform.Rotation = MathEx.LookRotation(f);
        var panel = MenuStyle.PanelImage(canvas.Transform, "Panel", MenuStyle.Panel, new Vector2(900, 620));
        panel.RectTransform.StretchToParent();
        var title = MenuStyle.Label(canvas.Transform, "Title", "THE TEMPLE OF THE SUN", 52, MenuStyle.Gold, new Vector2(860, 80), style: FontStyle.Bold);
        MenuStyle.Place(title, new Vector2(0.5f, 1f), new Vector2(860, 80), new Vector2(0, -70));
        var sub = MenuStyle.Label(canvas.Transform, "Sub", "The last stretch is waiting. What next?", 32, MenuStyle.TextLight, new Vector2(860, 50));
        MenuStyle.Place(sub, new Vector2(0.5f, 1f), new Vector2(860, 50), new Vector2(0, -135));
        // The handlers belong to the menu, so it has to exist before its panel; the caller then
        // hands the finished parts back to it.
        var resume = MenuStyle.Button(canvas.Transform, "ButtonResume", "RIDE ON", new Vector2(620, 100), menu.ResumeRide, 44, MenuStyle.Gold);
        MenuStyle.Place(resume, new Vector2(0.5f, 0.5f), new Vector2(620, 100), new Vector2(0, 40));
        var button1 = MenuStyle.Button(canvas.Transform, "Button1", EndMenu.NORMAL_BUTTON1, new Vector2(620, 90), menu.OnButton1Clicked, 38);
        MenuStyle.Place(button1, new Vector2(0.5f, 0.5f), new Vector2(620, 90), new Vector2(0, -75));
        var ad = MenuStyle.Button(canvas.Transform, "ButtonViewAd", "WATCH AN AD", new Vector2(620, 80), menu.OnViewAdClicked, 32, new Color(0.8f, 0.74f, 0.64f));
        MenuStyle.Place(ad, new Vector2(0.5f, 0.5f), new Vector2(620, 80), new Vector2(0, -180));
        var select = canvas.GameObject.AddComponent<EasyUiSelect>();
        // Keys or a controller begin on RIDE ON, not on the buttons below it.
        select.firstSelected = resume.GameObject;
        select.mode = EasyUiSelect.EasyUiSelectMode.WairForControllerInput;
        canvas.GameObject.SetActive(false);
        // The panel is already inactive here, so the search must include inactive objects to find
        // the button's text.
        return (canvas.GameObject, button1.GetComponentInChildren<Text>(includeInactive: true)!, button1);
    }
}
