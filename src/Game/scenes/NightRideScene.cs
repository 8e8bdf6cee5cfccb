/*
 * Builds the bonus ride as a tree of game objects, entirely from constants and seeded random
 * numbers. Build is the entry point: it makes the shared meshes, the sky and the moonlight, then
 * the track, and hands the track on to the cart and the lanterns. The track has to come first,
 * because the rails and lanterns are laid out from its TrackPiece and the cart is linked into its
 * SkyTrack. Moon, stars, water and ruins depend only on fixed world positions around the origin.
 * Renderer makes each visible object, and the callers then place it.
 */
using System.Numerics;
using Engine;

/// <summary>
/// The bonus scene that ships as a content bundle instead of in the build: a short night ride on a sky track
/// above the ruins, under the moon and the stars, past lanterns, with the wind for a sound. Built in code here
/// and packed with "--pack-bundle night-ride OUT"; the game loads it through a bundle scene loader.
/// </summary>
public static class NightRideScene
{
    public const string NAME = "night-ride";
    public const string BUNDLE_FILE = "night-ride.bundle";

    /// <summary>Every component type the scene holds: what the game allows bundles to create.</summary>
    public static readonly Type[] ComponentTypes =
    [
        typeof(NightSky), typeof(SkyTrack), typeof(TrackPiece), typeof(TrackCart), typeof(Rigidbody),
        typeof(MeshRenderer), typeof(Light), typeof(Camera), typeof(AudioSource), typeof(Orvane.UniversalVRViewer),
    ];

    /// <summary>
    /// Positions in the order of travel, from (0, 12, -40) round to (0, 12, 40). BuildTrack gives
    /// this same array to both TrackPiece and SkyTrack, so an edit here moves rails, lanterns and
    /// ride together. The point farthest out is (-12, 15, -66), about 67 from the centre on the
    /// ground plane, which keeps the points inside the ruin columns that start at radius 70.
    /// </summary>
    private static readonly Vector3[] TrackPoints =
    [
        new(0, 12, -40), new(0, 12, -20), new(0, 13, 0), new(8, 15, 20), new(25, 17, 32), new(45, 16, 30),
        new(58, 13, 15), new(60, 10, -5), new(52, 9, -25), new(35, 11, -38), new(18, 14, -45), new(5, 16, -58),
        new(-12, 15, -66), new(-30, 12, -58), new(-40, 10, -40), new(-38, 9, -18), new(-28, 10, 0),
        new(-14, 11, 10), new(-4, 12, 22), new(0, 12, 40),
    ];

    private static readonly Color Stone = new(0.16f, 0.16f, 0.2f);
    private static readonly Color Wood = new(0.35f, 0.2f, 0.12f);
    private static readonly Color LanternGlow = new(1f, 0.72f, 0.35f);

    // One mesh per shape for the whole scene, so that the bundle holds each shape once.
    private sealed record Shapes(Mesh Cube, Mesh Sphere, Mesh Cylinder, Mesh Plane);

    public static void Build()
    {
        var shapes = new Shapes(PrimitiveMeshes.Create(PrimitiveType.Cube), PrimitiveMeshes.Create(PrimitiveType.Sphere),
            PrimitiveMeshes.Create(PrimitiveType.Cylinder), PrimitiveMeshes.Create(PrimitiveType.Plane));
        new GameObject("Night Sky").AddComponent<NightSky>();

        var moonlight = new GameObject("Moonlight").AddComponent<Light>();
        moonlight.Type = LightType.Directional;
        moonlight.Color = new Color(0.55f, 0.62f, 0.9f);
        moonlight.Intensity = 0.35f;
        moonlight.Transform.LocalEulerAngles = new Vector3(35, -30, 0);

        // The returned object already carries TrackPiece and SkyTrack; the null-forgiving lookups
        // here and in BuildCart count on that.
        var track = BuildTrack();
        BuildCart(track, shapes);
        BuildLanterns(track.GetComponent<TrackPiece>()!, shapes);
        BuildSky(shapes);
        BuildRuins(shapes);

        var ambience = new GameObject("Ambience").AddComponent<AudioSource>();
        // Wind needs no high frequencies; a low rate keeps the bundle small.
        ambience.Clip = AudioClip.Noise("night-wind", 2f, volume: 0.05f, seed: 7, frequency: 16000);
        // Without looping the wind would stop once the generated clip had played through.
        ambience.Loop = true;
        ambience.Volume = 0.6f;
        ambience.Group = SoundGroup.Music;
    }

    private static GameObject BuildTrack()
    {
        var track = new GameObject("Sky Track");
        var piece = track.AddComponent<TrackPiece>();
        // The points must be set before the rail mesh is built, since BuildRailMesh takes its
        // course from this piece.
        piece.SetPoints(TrackPoints);
        track.AddComponent<SkyTrack>().points = TrackPoints;

        var rails = Renderer("Rails", track, SkyTrack.BuildRailMesh(piece, sleeperEvery: 2f), Wood);
        rails.GameObject.IsStatic = true;
        return track;
    }

    private static void BuildCart(GameObject track, Shapes shapes)
    {
        var cartObject = new GameObject("Cart");
        var cart = cartObject.AddComponent<TrackCart>();
        // SkyTrack learns of its cart through this field; nothing else in the scene joins the two.
        track.GetComponent<SkyTrack>()!.cart = cart;

        var body = Renderer("Body", cartObject, shapes.Cube, new Color(0.55f, 0.12f, 0.1f));
        // A unit cube scaled to 0.5 high and centred at 0.35 spans 0.1 to 0.6 above the cart's
        // origin, and its front face lies at z = 1, just behind the lamp's centre at 1.05.
        body.Transform.LocalPosition = new Vector3(0, 0.35f, 0);
        body.Transform.LocalScale = new Vector3(1.3f, 0.5f, 2f);
        var lamp = Renderer("Cart Lamp", cartObject, shapes.Sphere, LanternGlow, unlit: true);
        // Low at the front, below the rider's view, lighting the rails ahead.
        lamp.Transform.LocalPosition = new Vector3(0, 0.3f, 1.05f);
        lamp.Transform.LocalScale = new Vector3(0.16f, 0.16f, 0.16f);
        var glow = lamp.GameObject.AddComponent<Light>();
        glow.Type = LightType.Point;
        glow.Color = LanternGlow;
        glow.Range = 9f;
        glow.Intensity = 1.2f;

        var rider = new GameObject("Rider") { Tag = GameObject.MAIN_CAMERA_TAG };
        // As a child of the cart the rider is carried along with it, so the camera needs no
        // movement code of its own here.
        rider.Transform.SetParent(cartObject.Transform, worldPositionStays: false);
        rider.Transform.LocalPosition = new Vector3(0, 1.3f, -0.2f);
        var camera = rider.AddComponent<Camera>();
        camera.ClearFlags = CameraClearFlags.Skybox;
        // Must reach past the star sphere (radius 320) and the moon (about 319 from the origin).
        // The ride strays some 67 from the origin, so either can be nearly 390 away from the
        // camera; a far plane below that would cut them off.
        camera.FarClipPlane = 600f;
        camera.FieldOfView = 70f;
        // Rides on in the presentation the player chose in the menu (VR or the screen).
        rider.AddComponent<Orvane.UniversalVRViewer>().startMode = Orvane.UniversalVRViewer.StartMode.KeepCurrent;
    }

    private static void BuildLanterns(TrackPiece piece, Shapes shapes)
    {
        var lanterns = new GameObject("Lanterns");
        int n = 0;
        // Steps along the track by distance, keeping clear of both ends. With a length of 100 the
        // lanterns stand at 10, 38, 66 and 94, the last being just under the limit of 95.
        for (float d = 10f; d < piece.Length - 5f; d += 28f, n++)
        {
            // Even n goes to one side of the track and odd n to the other, 1.7 from the middle.
            var side = n % 2 == 0 ? 1.7f : -1.7f;
            var lantern = new GameObject($"Lantern {n + 1}") { IsStatic = true };
            lantern.Transform.SetParent(lanterns.Transform, worldPositionStays: false);
            // The "Lanterns" parent stays at the origin, so this local position is also the world
            // position. The lantern takes only a position from the track, no rotation, and so
            // stands upright on slopes and bends.
            lantern.Transform.LocalPosition = piece.GetPosition(d, side) - new Vector3(0, 0.2f, 0);
            var pole = Renderer("Post", lantern, shapes.Cylinder, Wood);
            // The cylinder is two units tall, so a scale of 0.9 gives a post of 1.8; centred at
            // 0.9, it starts at the lantern's own origin. The glowing ball at 1.9 overlaps its
            // top.
            pole.Transform.LocalScale = new Vector3(0.08f, 0.9f, 0.08f);
            pole.Transform.LocalPosition = new Vector3(0, 0.9f, 0);
            var light = Renderer("Light", lantern, shapes.Sphere, LanternGlow, unlit: true);
            light.Transform.LocalPosition = new Vector3(0, 1.9f, 0);
            light.Transform.LocalScale = new Vector3(0.3f, 0.3f, 0.3f);
            var point = light.GameObject.AddComponent<Light>();
            point.Type = LightType.Point;
            point.Color = LanternGlow;
            point.Range = 8f;
            point.Intensity = 1.5f;
        }
    }

    private static void BuildSky(Shapes shapes)
    {
        // Unlit, so the dim directional light does not shade it. At about 319 from the origin with
        // a radius of 12, its near side lies in front of the star sphere and hides the stars
        // behind it.
        var moon = Renderer("Moon", null, shapes.Sphere, new Color(0.96f, 0.94f, 0.82f), unlit: true);
        moon.Transform.LocalPosition = new Vector3(120, 140, 260);
        moon.Transform.LocalScale = new Vector3(24, 24, 24);
        Renderer("Stars", null, StarField(420, 320f, seed: 11), Color.White, unlit: true).GameObject.IsStatic = true;
    }

    private static void BuildRuins(Shapes shapes)
    {
        var water = Renderer("Water", null, shapes.Plane, new Color(0.02f, 0.05f, 0.12f));
        water.Transform.LocalPosition = new Vector3(0, -18, 0);
        water.Transform.LocalScale = new Vector3(60, 1, 60);
        water.GameObject.IsStatic = true;

        // The fixed seed repeats the same ruins on each build. Each column draws angle, radius and
        // height in that order, so an extra draw would shift all the columns after it.
        var rng = new Random(5);
        for (int i = 0; i < 14; i++)
        {
            // Each column owns a slice of a full turn, about 0.449 radians. The jitter stays below
            // 0.3, so neighbours remain at least 0.149 radians apart, roughly 10 units at the
            // smallest radius.
            float angle = i / 14f * MathF.Tau + (float)rng.NextDouble() * 0.3f;
            float radius = 70f + (float)rng.NextDouble() * 60f;
            float height = 6f + (float)rng.NextDouble() * 14f;
            var c = Renderer($"Ruin Column {i + 1}", null, shapes.Cylinder, Stone);
            // The cylinder is twice its Y scale tall, so raising its centre by height sets its
            // foot on the water at -18. A height of 10 gives a column from -18 to 2.
            c.Transform.LocalPosition = new Vector3(MathF.Cos(angle) * radius, -18 + height, MathF.Sin(angle) * radius);
            c.Transform.LocalScale = new Vector3(2.2f, height, 2.2f);
            c.GameObject.IsStatic = true;
        }
    }

    /// <summary>Small quads on a sphere around the origin, facing it, in the upper half of the sky.</summary>
    private static Mesh StarField(int count, float radius, int seed)
    {
        var rng = new Random(seed);
        // The vertex and colour lists grow in step, four entries per star, while the index list
        // grows by six.
        var v = new List<Vector3>();
        var colours = new List<Color>();
        var t = new List<int>();
        for (int i = 0; i < count; i++)
        {
            // Y is drawn from 0.05 up to 0.95, so each star lies above the horizon and the vector
            // can't be zero when normalized.
            var dir = Vector3.Normalize(new Vector3((float)rng.NextDouble() * 2 - 1, (float)rng.NextDouble() * 0.9f + 0.05f, (float)rng.NextDouble() * 2 - 1));
            var centre = dir * radius;
            // Right is horizontal and up completes the right angle, so the quad lies flat against
            // the sphere.
            var right = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, dir));
            var up = Vector3.Cross(dir, right);
            // Half the edge length: the quads are 1 to 2.8 units wide.
            float size = 0.5f + (float)rng.NextDouble() * 0.9f;
            int start = v.Count;
            v.Add(centre + (-right - up) * size);
            v.Add(centre + (-right + up) * size);
            v.Add(centre + (right + up) * size);
            v.Add(centre + (right - up) * size);
            float b = 0.6f + (float)rng.NextDouble() * 0.4f;
            // Slightly blue, with the blue channel held at 1: a b of 0.95 gives (0.95, 0.95, 1).
            var colour = new Color(b, b, Math.Min(1f, b + 0.1f));
            for (int k = 0; k < 4; k++) colours.Add(colour);
            // Seen from the origin (inside), front faces wind clockwise.
            bool flip = Vector3.Dot(Vector3.Cross(v[start + 1] - v[start], v[start + 2] - v[start]), -dir) < 0;
            // The first edge is 2·size·up and the second 2·size·(right + up), so their cross
            // product points at the origin and the dot product is 4·size², which keeps the order
            // 0, 1, 2.
            int[] quad = flip ? [0, 2, 1, 0, 3, 2] : [0, 1, 2, 0, 2, 3];
            // Shifts the quad's corner numbers to this star's vertices: the third star starts at 8
            // and adds 8, 9, 10, 8, 10, 11.
            foreach (var q in quad) t.Add(start + q);
        }
        return Mesh.Create("stars", v.ToArray(), t.ToArray(), colors: colours.ToArray());
    }

    /// <summary>
    /// A null parent leaves the object at the top of the scene. Each call makes its own material
    /// named after the object, so recolouring one doesn't touch another, whereas the mesh is shared
    /// with the other users of that shape.
    /// </summary>
    private static MeshRenderer Renderer(string name, GameObject? parent, Mesh mesh, Color colour, bool unlit = false)
    {
        var go = new GameObject(name);
        if (parent is not null) go.Transform.SetParent(parent.Transform, worldPositionStays: false);
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = new Material(name) { Color = colour, Shading = unlit ? MaterialShading.Unlit : MaterialShading.Lit };
        return r;
    }
}
