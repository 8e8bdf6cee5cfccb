/*
 * Sets the global sky, fog and ambient light, then creates the camera, the sun, the stone scenery
 * and the moving sky objects in one pass through Build. One seeded random generator runs through
 * that whole pass, including the Clouds and Birds helpers, so the order of the calls is part of
 * the layout. Scenery hangs under one root object, while each cloud group and the flock is a
 * separate group of its own. Build hands these back in a Parts record, together with the camera.
 */
using System.Numerics;
using Engine;
using Orvane;

/// <summary>
/// The 3D backdrop of the menu screens: a plaza of ruins (columns, an arch, broken walls, a temple on a hill)
/// on warm sand under a gradient sky, with big and small clouds drifting across and birds circling overhead.
/// The camera looks over the plaza from the steps; its VR viewer leaves VR off.
/// </summary>
public static class RuinsBackdrop
{
    /// <summary>
    /// Handles for a caller that wants to adjust the backdrop afterwards. Birds, BigClouds and
    /// SmallClouds are not children of Root, so moving or hiding Root leaves them as they are; the
    /// sun is not in the record at all.
    /// </summary>
    public sealed record Parts(Camera Camera, GameObject Birds, GameObject BigClouds, GameObject SmallClouds, Transform Root);

    public static Parts Build(UniversalVRViewer.StartMode viewerMode = UniversalVRViewer.StartMode.Off)
    {
        // These settings are static and belong to no object in Parts, so getting rid of the
        // returned objects does not undo them.
        RenderSettings.SkyTopColor = new Color(0.22f, 0.45f, 0.82f);
        RenderSettings.SkyHorizonColor = new Color(0.98f, 0.82f, 0.62f);
        RenderSettings.SkyGroundColor = new Color(0.72f, 0.6f, 0.45f);
        RenderSettings.AmbientLight = new Color(0.42f, 0.38f, 0.36f);
        RenderSettings.Fog = true;
        // Kept close to the sky's horizon colour, so that distant shapes fade towards the sky
        // instead of standing out against it.
        RenderSettings.FogColor = new Color(0.95f, 0.82f, 0.66f);
        RenderSettings.FogStartDistance = 60f;
        RenderSettings.FogEndDistance = 320f;

        var camObject = new GameObject("Main Camera") { Tag = GameObject.MAIN_CAMERA_TAG };
        camObject.Transform.Position = new Vector3(0, 3.2f, -14f);
        // The target is 4.3 higher and 44 further on, which tilts the view up by about 5.6 degrees
        // and leaves room for the sky.
        camObject.Transform.LookAt(new Vector3(0, 7.5f, 30f));
        var camera = camObject.AddComponent<Camera>();
        camera.FieldOfView = 55f;
        // Must stay beyond the farthest scenery: the mesas stand 330 from the origin, and a cloud
        // near the end of its path (x 420, z up to 300) is over 520 from the camera.
        camera.FarClipPlane = 600f;
        camObject.AddComponent<UniversalVRViewer>().startMode = viewerMode;

        var sun = new GameObject("Sun");
        sun.Transform.EulerAngles = new Vector3(28f, -35f, 0f);
        var light = sun.AddComponent<Light>();
        light.Color = new Color(1f, 0.88f, 0.7f);
        light.Intensity = 1.05f;

        var root = Props.Group("Ruins").Transform;
        // The fixed seed repeats the same layout on each run. Every user draws from this one
        // sequence, so adding, removing or reordering a draw changes everything placed after it.
        var rng = new Random(5);
        var stone = Props.Lit(new Color(0.96f, 0.9f, 0.8f), ProceduralTextures.Stone, 1f);
        var sand = Props.Lit(new Color(1f, 0.95f, 0.85f), ProceduralTextures.Sand, 30f);
        var rock = Props.Lit(new Color(0.85f, 0.72f, 0.6f), ProceduralTextures.Rock, 3f);
        var bark = Props.Lit(new Color(0.45f, 0.32f, 0.22f), ProceduralTextures.Wood);
        var leaves = Props.Lit(new Color(0.7f, 0.85f, 0.6f), ProceduralTextures.Leaves, 2f);

        Props.Shape(PrimitiveType.Plane, root, "Ground", new Vector3(0, 0, 120), new Vector3(80, 1, 80), sand);
        // The plaza floor and the steps the camera stands on.
        Props.Steps(root, "Plaza", new Vector3(0, 0, 18), new Vector2(34, 40), 1, 0.3f, 0f, stone);
        Props.Steps(root, "Stairs", new Vector3(0, 0, -14), new Vector2(14, 6), 3, 0.5f, 0.9f, stone);

        // A colonnade on both sides of the plaza, some columns fallen.
        for (int i = 0; i < 7; i++)
            foreach (float side in new[] { -1f, 1f })
            {
                // Picks the fallen columns by pattern, not by chance: on the left only i = 3 (9 %
                // 4 = 1), on the right i = 0 (1 % 4) and i = 4 (13 % 4). They stand at z 21.5, 2
                // and 28, so no two face each other.
                bool broken = (i * 3 + (side > 0 ? 1 : 0)) % 4 == 1;
                Props.Column(root, new Vector3(side * 12f, 0.3f, 2f + i * 6.5f), 8.5f, stone, broken, rng);
            }
        Props.Arch(root, new Vector3(0, 0.3f, 34f), 0f, 7f, 6f, stone);
        Props.BrokenWall(root, new Vector3(-20f, 0f, 30f), 70f, 16f, 4f, stone, rng);
        Props.BrokenWall(root, new Vector3(22f, 0f, 26f), -65f, 14f, 3.4f, stone, rng);

        // The temple on its hill, far behind the arch.
        Props.Shape(PrimitiveType.Sphere, root, "Hill", new Vector3(8, -24, 150), new Vector3(150, 60, 110), rock);
        // Columns and roof are parented to the temple, so their positions are relative to it.
        // Their floor height of 11 equals the 5 and 2.2 passed here multiplied; change one and the
        // columns need the other.
        var temple = Props.Steps(root, "Temple", new Vector3(8, 5, 150), new Vector2(34, 26), 5, 2.2f, 2.2f, stone);
        for (int i = 0; i < 6; i++) Props.Column(temple.Transform, new Vector3(-10f + i * 4f, 11f, -6f), 7f, stone, false, rng);
        Props.Shape(PrimitiveType.Cube, temple.Transform, "Roof", new Vector3(0, 19f, -4f), new Vector3(26, 1.5f, 10), stone);

        // Mesas on the horizon.
        for (int i = 0; i < 9; i++)
        {
            // Angles run from -70 to 66 degrees in steps of 17, measured from +Z, the way the
            // camera faces. Sine therefore gives x and cosine gives z.
            float a = (-70f + i * 17f) * MathEx.DEG2RAD;
            var p = new Vector3(MathF.Sin(a) * 330f, -8f, MathF.Cos(a) * 330f);
            float s = 60f + 40f * (float)rng.NextDouble();
            Props.Shape(PrimitiveType.Cylinder, root, "Mesa", p, new Vector3(s * 1.6f, 14f + 14f * (float)rng.NextDouble(), s), rock);
        }

        for (int i = 0; i < 10; i++)
        {
            // Even trees go left and odd ones right, so each side gets one every 10 units of z.
            // The bush offset uses -side to put it 2.5 nearer the middle than its tree.
            float side = i % 2 == 0 ? -1f : 1f;
            var p = new Vector3(side * (17f + 6f * (float)rng.NextDouble()), 0f, 6f + i * 5f);
            Props.Cypress(root, p, 9f + 3f * (float)rng.NextDouble(), bark, leaves);
            Props.Bush(root, p + new Vector3(-side * 2.5f, 0, 1.5f), 1.4f, leaves, rng);
        }

        var puff = Props.Lit(new Color(1f, 1f, 1f), null);
        var bigClouds = Clouds("BigClouds", 5, 22f, 120f, 2.2f, rng, puff);
        var smallClouds = Clouds("SmallClouds", 8, 9f, 80f, 3.5f, rng, puff);
        var birds = Birds(rng);
        return new Parts(camera, birds, bigClouds, smallClouds, root);
    }

    /// <summary>
    /// Spreads the clouds along the path at the start, so the sky is already filled: with 5 clouds
    /// the slots begin at x -400, -240, -80, 80 and 240, each shifted by up to 40. Speeds vary from
    /// 0.8 to 1.2 times the given one, so the spacing does not stay regular.
    /// </summary>
    private static GameObject Clouds(string name, int count, float size, float height, float speed, Random rng, Material puff)
    {
        var group = Props.Group(name);
        var start = Props.Group("Start", group.Transform, new Vector3(-420f, height, 260f));
        var end = Props.Group("End", group.Transform, new Vector3(420f, height, 260f));
        for (int i = 0; i < count; i++)
        {
            var p = new Vector3(-400f + 800f * i / count + 40f * (float)rng.NextDouble(), height + 25f * (float)rng.NextDouble(), 180f + 120f * (float)rng.NextDouble());
            var cloud = Props.Cloud(group.Transform, p, size, rng, puff);
            var move = cloud.AddComponent<CloudMovement>();
            move.speed = speed * (0.8f + 0.4f * (float)rng.NextDouble());
            // Each cloud keeps its own depth and height on the way across.
            move.startPoint = Props.Group("CloudStart", start.Transform, new Vector3(0, p.Y - height, p.Z - 260f)).Transform;
            // The offset is relative to the End marker at (420, height, 260). With height 120, a
            // cloud at y 130 and z 200 gets (0, 10, -60), which lands on (420, 130, 200).
            move.endPoint = Props.Group("CloudEnd", end.Transform, new Vector3(0, p.Y - height, p.Z - 260f)).Transform;
        }
        return group;
    }

    private static GameObject Birds(Random rng)
    {
        var group = Props.Group("Birds");
        var dark = Props.Lit(new Color(0.18f, 0.15f, 0.14f));
        for (int i = 0; i < 7; i++)
        {
            var bird = Props.Group("Bird", group.Transform);
            Props.Shape(PrimitiveType.Capsule, bird.Transform, "Body", Vector3.Zero, new Vector3(0.25f, 0.25f, 0.6f), dark, isStatic: false, euler: new Vector3(90, 0, 0));
            // An empty pivot at the wing's root. The feathers sit 0.65 out, half their 1.3 width,
            // so turning the pivot swings the wing from the body and not about its own middle.
            var left = Props.Group("LeftWing", bird.Transform, new Vector3(-0.1f, 0, 0));
            Props.Shape(PrimitiveType.Cube, left.Transform, "Feathers", new Vector3(-0.65f, 0, 0), new Vector3(1.3f, 0.05f, 0.45f), dark, isStatic: false);
            var right = Props.Group("RightWing", bird.Transform, new Vector3(0.1f, 0, 0));
            Props.Shape(PrimitiveType.Cube, right.Transform, "Feathers", new Vector3(0.65f, 0, 0), new Vector3(1.3f, 0.05f, 0.45f), dark, isStatic: false);
            var flight = bird.AddComponent<BirdFlight>();
            flight.centre = new Vector3(-5f + 10f * (float)rng.NextDouble(), 26f + 10f * (float)rng.NextDouble(), 55f + 20f * (float)rng.NextDouble());
            flight.radius = 14f + 16f * (float)rng.NextDouble();
            // Birds 0, 3 and 6 get a negative speed and so circle against the other four.
            flight.speed = (i % 3 == 0 ? -1f : 1f) * (10f + 8f * (float)rng.NextDouble());
            // 51 is roughly 360 / 7, which spaces the seven birds almost evenly; a different bird
            // count needs a different step.
            flight.angle = i * 51f;
            flight.leftWing = left.Transform;
            flight.rightWing = right.Transform;
        }
        return group;
    }
}
