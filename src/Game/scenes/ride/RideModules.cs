/*
 * Fills the roots of the ride's four areas (ruins, cave, water, temple) with scenery. Each
 * module's Build takes distances from named sections of b.Layout, turns them into world points and
 * directions with At and Beside, and hangs props from its area's root; Scatter does the same for
 * randomly spaced props. Ruins, cave and water also hand some of their groups to the RideManager.
 * The modules draw from the one generator b.Rng, so the order of calls and draws decides where
 * things stand: a draw added or removed shifts the random placements after it.
 */
using System.Numerics;
using Engine;

/// <summary>Places scenery beside the route, keeping clear of the rails.</summary>
internal static class Scatter
{
    /// <summary>Calls <paramref name="place"/> for points beside the route between two distances that are at least <paramref name="clearance"/> from any rail.</summary>
    public static void Along(AncientRideScene.Build b, float from, float to, float step, float minSide, float maxSide, float clearance, float groundY, Action<Vector3, Vector3> place)
    {
        // The gap to the next try is drawn anew each time, from 0.7 to 1.3 of step: a step of 9
        // gives 6.3 to 11.7 m. Nothing is placed when from is not below to, and step must be
        // positive or the loop does not end.
        for (float d = from; d < to; d += step * (0.7f + 0.6f * (float)b.Rng.NextDouble()))
        {
            // One draw picks the side and another the distance from the route: with 7 and 30 as
            // limits, a draw of 0.5 gives 18.5 m to one side or the other.
            float side = (b.Rng.Next(2) == 0 ? -1f : 1f) * (minSide + (maxSide - minSide) * (float)b.Rng.NextDouble());
            var p = b.Layout.Beside(d, side);
            // The height is set before the clearance test, so the point tested is the very one
            // handed to place.
            p.Y = groundY;
            // A point too near the rails is dropped, not moved, so tight stretches end up with
            // fewer props. Only the point itself is tested: the clearance a caller passes has to
            // allow for the width of what it puts there, and for anything it sets at an offset.
            if (b.Layout.Clearance(p, 40f) < clearance) continue;
            var (_, f) = b.Layout.At(d);
            place(p, f);
        }
    }

    /// <summary>
    /// Heading in degrees about the vertical, measured from +z towards +x: (0, 0, 1) gives 0 and
    /// (1, 0, 0) gives 90. The slope of the direction is ignored, so props turned by it stay
    /// upright on a climb or a drop.
    /// </summary>
    public static float Yaw(Vector3 forward) => MathF.Atan2(forward.X, forward.Z) * MathEx.RAD2DEG;
}

/// <summary>The open ruins: sand (high and low), the station, arches, colonnades, walls, trees and bushes, clouds and birds, the mountain with the cave mouth.</summary>
internal static class RuinsModule
{
    /// <summary>
    /// Builds everything under the ruins' root and gives the manager the sand, tree and bush
    /// groups. Sand and trees each come in a high and a low group that fill the same places, kept
    /// apart so that each can be handled as a whole through its own root.
    /// </summary>
    public static void Build(AncientRideScene.Build b, RideManager manager)
    {
        var root = b.Ruins.Transform;
        var L = b.Layout;

        var sandHigh = Props.Group("SandHigh", root);
        Props.Shape(PrimitiveType.Plane, sandHigh.Transform, "Sand", new Vector3(0, 0, 150), new Vector3(70, 1, 70), b.Sand);
        // These are 26 tries, not 26 dunes: a centre less than 40 m from the rails is skipped. A
        // skipped try uses two random numbers and a kept one five, so changing the 40 also changes
        // the dunes that follow and the random scenery after them.
        for (int i = 0; i < 26; i++)
        {
            var p = new Vector3(-320f + (float)b.Rng.NextDouble() * 640f, -6f, -150f + (float)b.Rng.NextDouble() * 600f);
            if (L.Clearance(p, 50f) < 40f) continue;
            Props.Shape(PrimitiveType.Sphere, sandHigh.Transform, "Dune", p, new Vector3(60 + 40 * (float)b.Rng.NextDouble(), 16, 40 + 30 * (float)b.Rng.NextDouble()), b.Sand, yaw: (float)b.Rng.NextDouble() * 180f);
        }
        var sandLow = Props.Group("SandLow", root);
        Props.Shape(PrimitiveType.Plane, sandLow.Transform, "Sand", new Vector3(0, 0, 150), new Vector3(70, 1, 70), Props.Lit(new Color(0.9f, 0.8f, 0.62f)));
        manager.rootSandHigh = sandHigh.Transform;
        manager.rootSandLow = sandLow.Transform;

        Station(b, root);
        ArchesAndColonnades(b, root);
        Mountain(b, root);

        var treesHigh = Props.Group("TreesHigh", root);
        var treesLow = Props.Group("TreesLow", root);
        var bushes = Props.Group("Bushes", root);
        // Stops 30 m short of the end of the cave mouth section, before the mountain's arch, which
        // stands 4 m short of it. Position, height and kind are drawn once and used for both
        // groups, so a tree in the low group stands where its high twin does.
        Scatter.Along(b, 20f, L.EndOf("CaveMouth") - 30f, 9f, 7f, 30f, 6f, 0f, (p, _) =>
        {
            float h = 6f + 4f * (float)b.Rng.NextDouble();
            // One plant in three on average is a cypress, 9 to 13 m high with the extra 3 m; the
            // others are trees of 6 to 10 m.
            if (b.Rng.Next(3) == 0)
            {
                Props.Cypress(treesHigh.Transform, p, h + 3f, b.Bark, b.Leaves);
                Props.Cypress(treesLow.Transform, p, h + 3f, b.Bark, b.Leaves);
            }
            else
            {
                Props.Tree(treesHigh.Transform, p, h, true, b.Bark, b.Leaves, b.Rng);
                Props.Tree(treesLow.Transform, p, h, false, b.Bark, b.Leaves, b.Rng);
            }
            // The bush is set about 2.5 m from the trunk without a clearance test of its own; the
            // 6 m asked for the trunk leaves it at least about 3.5 m from the rails.
            Props.Bush(bushes.Transform, p + new Vector3(2.2f, 0, 1.2f), 1.2f + (float)b.Rng.NextDouble(), b.Leaves, b.Rng);
        });
        manager.rootTreesHigh = treesHigh.Transform;
        manager.rootTreesLow = treesLow.Transform;
        manager.rootBushes = bushes.Transform;

        Clouds(b, root);
        Birds(b, root);
    }

    /// <summary>
    /// Sets the station round the point 12 m along the route. Its group stands at height 0 and
    /// takes the route's heading, so the parts are given in local terms: x across the track, z
    /// along it. The plaza hangs from the root instead and lies 30 m along world z, so it does not
    /// turn with the station.
    /// </summary>
    private static void Station(AncientRideScene.Build b, Transform root)
    {
        var L = b.Layout;
        var (p, f) = L.At(12f);
        float yaw = Scatter.Yaw(f);
        var station = Props.Group("Station", root, new Vector3(p.X, 0, p.Z));
        station.Transform.LocalEulerAngles = new Vector3(0, yaw, 0);
        Props.Steps(station.Transform, "Platform", new Vector3(3.2f, 0, 0), new Vector2(4, 26), 1, 1.2f, 0f, b.Stone);
        Props.Steps(station.Transform, "PlatformLeft", new Vector3(-3.2f, 0, 0), new Vector2(4, 26), 1, 1.2f, 0f, b.Stone);
        // The columns start at 1.2, the height given to the two platforms, so the two values have
        // to change together.
        foreach (float x in new[] { -4.6f, 4.6f })
            foreach (float z in new[] { -10f, 0f, 10f })
                Props.Column(station.Transform, new Vector3(x, 1.2f, z), 5.5f, b.Stone, false, b.Rng);
        Props.Shape(PrimitiveType.Cube, station.Transform, "Roof", new Vector3(0, 8.1f, 0), new Vector3(11.5f, 0.6f, 23f), b.Stone);
        Props.Shape(PrimitiveType.Cube, station.Transform, "Pediment", new Vector3(0, 8.9f, 0), new Vector3(10f, 1f, 21f), b.Stone);
        Props.Shape(PrimitiveType.Cube, station.Transform, "Banner", new Vector3(0, 7.2f, -11.6f), new Vector3(7f, 1.1f, 0.2f), Props.Lit(new Color(0.62f, 0.16f, 0.1f)));
        // The plaza before the lift.
        Props.Steps(root, "Plaza", new Vector3(p.X, 0, p.Z + 30f), new Vector2(40, 50), 1, 0.25f, 0f, b.Stone);
    }

    /// <summary>
    /// Dresses the first part of the ride with arches over the track, paired columns along the
    /// avenue and scattered ruins from the drop to the bend.
    /// </summary>
    private static void ArchesAndColonnades(AncientRideScene.Build b, Transform root)
    {
        var L = b.Layout;
        foreach (float d in new[] { L.StartOf("ArchRun") + 8f, L.StartOf("ArchRun") + 30f, L.StartOf("HillDown") + 30f })
        {
            var (p, f) = L.At(d);
            // The arch starts at height 0 while the rail may be well above it, so the rail's
            // height is added to the arch's: a rail at 5 m gives 8.2 m.
            Props.Arch(root, new Vector3(p.X, 0, p.Z), Scatter.Yaw(f), 6.5f, p.Y + 3.2f, b.Stone);
        }
        // The avenue: columns on both sides, every other one broken.
        int n = 0;
        // n counts the pairs. The flag is true for one column in three and staggered between the
        // sides: at n = 0, 3, 6 on the -7 side and at n = 2, 5, 8 on the +7 side, so no pair has
        // it on both.
        for (float d = L.StartOf("Avenue"); d < L.EndOf("Avenue"); d += 10f, n++)
            foreach (float side in new[] { -7f, 7f })
                Props.Column(root, L.Beside(d, side) with { Y = 0 }, 9f, b.Stone, (n + (side > 0 ? 1 : 0)) % 3 == 0, b.Rng);
        Scatter.Along(b, L.StartOf("Drop"), L.EndOf("Bend"), 16f, 8f, 28f, 7f, 0f, (p, f) =>
        {
            if (b.Rng.Next(2) == 0) Props.BrokenWall(root, p, Scatter.Yaw(f) + 90f * (float)b.Rng.NextDouble(), 8f + 10f * (float)b.Rng.NextDouble(), 3.5f, b.Stone, b.Rng);
            else Props.Column(root, p, 8f, b.Stone, b.Rng.Next(2) == 0, b.Rng);
        });
    }

    /// <summary>The mountain the track disappears into, with a dark mouth.</summary>
    private static void Mountain(AncientRideScene.Build b, Transform root)
    {
        var L = b.Layout;
        var (mouth, f) = L.At(L.EndOf("CaveMouth") - 4f);
        // The horizontal direction at right angles to the track: for f = (0, 0, 1) it is (1, 0,
        // 0). It is not normalised, so on a slope it is a little shorter than 1 and the shoulders
        // move in slightly.
        var right = new Vector3(f.Z, 0, -f.X);
        Props.Shape(PrimitiveType.Sphere, root, "Mountain", mouth + f * 60f + Vector3.UnitY * 8f, new Vector3(150, 70, 120), b.Rock);
        Props.Shape(PrimitiveType.Sphere, root, "MountainShoulder", mouth + f * 30f + right * 45f, new Vector3(70, 50, 60), b.Rock);
        Props.Shape(PrimitiveType.Sphere, root, "MountainShoulder", mouth + f * 30f - right * 50f, new Vector3(80, 44, 60), b.Rock);
        Props.Arch(root, mouth with { Y = 0 }, Scatter.Yaw(f), 6f, 4.5f, b.Rock);
        // The black block sits 4 m further along the track than the arch, so the approaching cart
        // sees darkness framed by it. The cave's rock tube starts 6 m before the arch, at 10 m
        // from the section's end.
        Props.Shape(PrimitiveType.Cube, root, "Mouth", mouth + f * 4f + Vector3.UnitY * 3f, new Vector3(8, 8, 4), Props.Unlit(Color.Black), yaw: Scatter.Yaw(f));
    }

    /// <summary>
    /// Spreads nine clouds in a row along x round the end of the drop, each with its own pair of
    /// end points for its CloudMovement.
    /// </summary>
    private static void Clouds(AncientRideScene.Build b, Transform root)
    {
        var clouds = Props.Group("Clouds", root);
        var puff = Props.Lit(Color.White);
        var centre = b.Layout.At(b.Layout.EndOf("Drop")).Position;
        for (int i = 0; i < 9; i++)
        {
            var p = centre + new Vector3(-140f + i * 34f, 55f + 20f * (float)b.Rng.NextDouble(), -60f + 120f * (float)b.Rng.NextDouble());
            var cloud = Props.Cloud(clouds.Transform, p, 10f + 8f * (float)b.Rng.NextDouble(), b.Rng, puff);
            var move = cloud.AddComponent<CloudMovement>();
            move.speed = 1.5f + (float)b.Rng.NextDouble();
            // The end points keep the cloud's own y and z, so its path runs along x. Clouds begin
            // between -140 and +132 m from the centre, inside the path's -160 to +170. The points
            // are children of the group and not of the cloud, so they stay put while it moves.
            move.startPoint = Props.Group("CloudStart", clouds.Transform, p with { X = centre.X - 160f }).Transform;
            move.endPoint = Props.Group("CloudEnd", clouds.Transform, p with { X = centre.X + 170f }).Transform;
        }
    }

    /// <summary>
    /// Six birds share one centre over the start of the valley turn, but each has its own height
    /// (32 to 62 m above the track there) and radius (18 to 43 m), so their circles do not meet.
    /// Each wing is a group at the shoulder with the feathers offset outwards, so turning the group
    /// swings the wing about the body.
    /// </summary>
    private static void Birds(AncientRideScene.Build b, Transform root)
    {
        var dark = Props.Lit(new Color(0.2f, 0.17f, 0.15f));
        var centre = b.Layout.At(b.Layout.StartOf("ValleyTurn")).Position;
        for (int i = 0; i < 6; i++)
        {
            var bird = Props.Group("Bird", root);
            Props.Shape(PrimitiveType.Capsule, bird.Transform, "Body", Vector3.Zero, new Vector3(0.3f, 0.3f, 0.7f), dark, isStatic: false, euler: new Vector3(90, 0, 0));
            var left = Props.Group("LeftWing", bird.Transform, new Vector3(-0.1f, 0, 0));
            Props.Shape(PrimitiveType.Cube, left.Transform, "Feathers", new Vector3(-0.7f, 0, 0), new Vector3(1.4f, 0.05f, 0.5f), dark, isStatic: false);
            var right = Props.Group("RightWing", bird.Transform, new Vector3(0.1f, 0, 0));
            Props.Shape(PrimitiveType.Cube, right.Transform, "Feathers", new Vector3(0.7f, 0, 0), new Vector3(1.4f, 0.05f, 0.5f), dark, isStatic: false);
            var flight = bird.AddComponent<BirdFlight>();
            flight.centre = centre + new Vector3(0, 32f + 6f * i, 20f);
            flight.radius = 18f + 5f * i;
            flight.speed = i % 2 == 0 ? 14f : -11f;
            flight.angle = i * 60f;
            flight.leftWing = left.Transform;
            flight.rightWing = right.Transform;
        }
    }
}

/// <summary>The cave: a rock tube with torches, crystals, stalactites and a mystic fog over the floor.</summary>
internal static class CaveModule
{
    /// <summary>
    /// Builds the cave from the rock tube outwards, then gives the manager the torch and fog
    /// groups. Side and height offsets are counted from the rail and have to fit the tube: its
    /// centre is 1.8 m above the rail and its radius 5.2 m, before the rock's unevenness.
    /// </summary>
    public static void Build(AncientRideScene.Build b, RideManager manager)
    {
        var root = b.Cave.Transform;
        var L = b.Layout;
        // The cave overlaps its neighbours: it starts 10 m before the cave mouth section ends and
        // runs 30 m into the water chute, where the water's scenery already starts at 20 m.
        float from = L.EndOf("CaveMouth") - 10f, to = L.StartOf("WaterChute") + 30f;
        // The tube has its own generator, seeded with 3, so its shape does not depend on b.Rng and
        // leaves the draws for the other props as they were.
        foreach (var (piece, at) in RideMeshes.Tunnel(L, from, to, 5.2f, 3))
            Props.Mesh(piece, root, "Tunnel", at, Vector3.One, b.Rock);

        var torches = Props.Group("Torches", root);
        var post = Props.Lit(new Color(0.3f, 0.25f, 0.2f));
        int i = 0;
        // Torches stand 20 m apart on alternate sides, so 40 m apart on the same side, and keep
        // clear of both ends of the tube.
        for (float d = from + 12f; d < to - 8f; d += 20f, i++)
            Props.Torch(torches.Transform, L.Beside(d, i % 2 == 0 ? -3.4f : 3.4f, -1.8f), post, 11f);
        manager.rootTorches = torches.Transform;

        var fog = Props.Group("MysticFog", root);
        var mist = Props.Transparent(new Color(0.75f, 0.8f, 0.85f, 0.12f));
        for (float d = from + 5f; d < to; d += 9f)
        {
            var p = L.Beside(d, -2f + 4f * (float)b.Rng.NextDouble(), -2.4f);
            Props.Shape(PrimitiveType.Sphere, fog.Transform, "Mist", p, new Vector3(7f, 1.2f, 7f), mist, isStatic: false);
        }
        manager.rootFog = fog.Transform;

        // Unlit, so the crystals show their full colour in the dark; the light that seems to come
        // from them is the separate point light below.
        var crystal = Props.Unlit(new Color(0.4f, 0.95f, 1f));
        var violet = Props.Unlit(new Color(0.75f, 0.45f, 1f));
        for (float d = L.StartOf("Crystals"); d < L.EndOf("Crystals"); d += 5f)
        {
            float side = b.Rng.Next(2) == 0 ? -1f : 1f;
            var p = L.Beside(d, side * (3.2f + (float)b.Rng.NextDouble()), -2.8f);
            float s = 0.5f + (float)b.Rng.NextDouble();
            Props.Shape(PrimitiveType.Cone, root, "Crystal", p, new Vector3(s * 0.6f, s * 2.2f, s * 0.6f), b.Rng.Next(2) == 0 ? crystal : violet,
                euler: new Vector3(-20f * side, (float)b.Rng.NextDouble() * 90f, 15f * side));
        }
        // One light serves all the crystals. It hangs over the track 20 m into the section with a
        // range of 22 m, so on straight track it reaches from the section's start to about 42 m
        // in.
        var glow = Props.Group("CrystalGlow", root, L.Beside(L.StartOf("Crystals") + 20f, 0f, 1f)).AddComponent<Light>();
        glow.Type = LightType.Point;
        glow.Color = new Color(0.45f, 0.8f, 1f);
        glow.Intensity = 1.4f;
        glow.Range = 22f;

        var drip = Props.Lit(new Color(0.7f, 0.65f, 0.6f), ProceduralTextures.Rock);
        for (float d = from + 4f; d < to; d += 6f)
        {
            // The roof is nominally 7 m above the rail at the middle (1.8 + 5.2) and about 6 m at
            // 3 m to the side, so cones centred at 5.2 m hang just under it. The half turn about x
            // points them down.
            var p = L.Beside(d, -3f + 6f * (float)b.Rng.NextDouble(), 5.2f);
            float s = 0.4f + 0.5f * (float)b.Rng.NextDouble();
            Props.Shape(PrimitiveType.Cone, root, "Stalactite", p, new Vector3(s, s * 3f, s), drip, euler: new Vector3(180, 0, 0));
        }
    }
}

/// <summary>Under the water: seabed, rocks, kelp and coral, light shafts, bubbles, fish and the surface overhead.</summary>
internal static class WaterModule
{
    /// <summary>
    /// World heights of the water's surface and bed, 17 m apart. Light shafts, bubbles and plants
    /// are all placed from these two, so moving one moves them along; the track does not follow.
    /// </summary>
    public const float SURFACE = -16f;
    public const float FLOOR = -33f;

    /// <summary>
    /// Builds the underwater stretch from 20 m into the chute to 30 m past the ascent. The bed and
    /// the surface are centred on the route's halfway point, using its x and z only, and the
    /// surface is turned over to face the riders below it.
    /// </summary>
    public static void Build(AncientRideScene.Build b, RideManager manager)
    {
        var root = b.Water.Transform;
        var L = b.Layout;
        float from = L.StartOf("WaterChute") + 20f, to = L.EndOf("Ascent") + 30f;
        var centre = L.At((from + to) / 2f).Position;
        Props.Shape(PrimitiveType.Plane, root, "Seabed", new Vector3(centre.X, FLOOR, centre.Z), new Vector3(40, 1, 40), Props.Lit(Color.White, ProceduralTextures.Seabed, 25f));
        Props.Shape(PrimitiveType.Plane, root, "Surface", new Vector3(centre.X, SURFACE, centre.Z), new Vector3(40, 1, 40), Props.Transparent(new Color(0.45f, 0.8f, 0.9f, 0.55f)), euler: new Vector3(180, 0, 0));

        var rock = Props.Lit(new Color(0.55f, 0.6f, 0.6f), ProceduralTextures.Rock, 2f);
        Scatter.Along(b, from, to, 7f, 5f, 26f, 4.5f, FLOOR, (p, _) =>
        {
            // Rocks are centred on the sea bed, so their lower half is buried.
            float s = 3f + 6f * (float)b.Rng.NextDouble();
            Props.Shape(PrimitiveType.Sphere, root, "Rock", p, new Vector3(s, s * 0.8f, s * 1.2f), rock);
        });

        var plants = Props.Group("WaterPlants", root);
        var kelp = Props.Lit(new Color(0.35f, 0.7f, 0.35f), ProceduralTextures.Leaves);
        var coral = new[] { Props.Lit(new Color(1f, 0.45f, 0.4f)), Props.Lit(new Color(1f, 0.75f, 0.3f)), Props.Lit(new Color(0.75f, 0.4f, 0.9f)) };
        Scatter.Along(b, from, to, 2.6f, 3.2f, 18f, 3f, FLOOR, (p, _) =>
        {
            // Kelp is 6 to 16 m high, which stays below the 17 m between bed and surface. The
            // blade's centre is h / 2 above its group, so the group's origin is at the foot and
            // Sway, which sits on the group, has the root as its pivot.
            float h = 6f + 10f * (float)b.Rng.NextDouble();
            var stalk = Props.Group("Kelp", plants.Transform, p);
            Props.Shape(PrimitiveType.Capsule, stalk.Transform, "Blade", new Vector3(0, h / 2f, 0), new Vector3(0.5f, h / 2f, 0.25f), kelp, isStatic: false);
            var sway = stalk.AddComponent<Sway>();
            sway.degrees = 7f;
            sway.period = 4f + 2f * (float)b.Rng.NextDouble();
            Props.Shape(PrimitiveType.Sphere, plants.Transform, "Coral", p + new Vector3(1.5f, 0.5f, 0.8f), new Vector3(1.4f, 1.1f, 1.4f), coral[b.Rng.Next(coral.Length)]);
        });
        manager.rootWaterPlants = plants.Transform;

        var shaft = Props.Transparent(Color.White, ProceduralTextures.LightShaft);
        for (float d = from; d < to; d += 14f)
        {
            // Centred halfway between bed and surface, at -24.5, and 17 m high, so each shaft
            // spans the whole depth.
            var p = L.Beside(d, -12f + 24f * (float)b.Rng.NextDouble()) with { Y = (SURFACE + FLOOR) / 2f };
            Props.Shape(PrimitiveType.Quad, root, "LightShaft", p, new Vector3(5f, SURFACE - FLOOR, 1f), shaft, yaw: (float)b.Rng.NextDouble() * 180f, isStatic: false);
        }

        var bubble = Props.Transparent(new Color(0.85f, 0.95f, 1f, 0.5f), lit: true);
        for (int i = 0; i < 40; i++)
        {
            float d = from + (to - from) * (float)b.Rng.NextDouble();
            // Bubbles start at random heights between bed and surface, so the water is filled with
            // them from the first frame instead of all setting out from the bed together.
            var p = L.Beside(d, -6f + 12f * (float)b.Rng.NextDouble()) with { Y = FLOOR + (SURFACE - FLOOR) * (float)b.Rng.NextDouble() };
            var go = Props.Shape(PrimitiveType.Sphere, root, "Bubble", p, new Vector3(0.25f), bubble, isStatic: false);
            var rise = go.AddComponent<Bubble>();
            rise.bottom = FLOOR;
            rise.top = SURFACE;
            rise.speed = 1f + (float)b.Rng.NextDouble();
        }

        var fishColours = new[] { Props.Lit(new Color(1f, 0.6f, 0.15f)), Props.Lit(new Color(0.3f, 0.6f, 1f)), Props.Lit(new Color(1f, 0.9f, 0.3f)) };
        var reef = L.At(L.StartOf("KelpForest") + 30f).Position;
        // The fish reuse BirdFlight, with fins in place of wings. Height repeats every 5 fish and
        // radius every 4, so a pair of the two would only come back after 20: none of the 14
        // shares another's circle. Start angles run from 0 to 338 in steps of 26.
        for (int i = 0; i < 14; i++)
        {
            var fish = Props.Group("Fish", root);
            var skin = fishColours[i % fishColours.Length];
            Props.Shape(PrimitiveType.Sphere, fish.Transform, "Body", Vector3.Zero, new Vector3(0.25f, 0.4f, 0.8f), skin, isStatic: false);
            var left = Props.Group("LeftFin", fish.Transform, new Vector3(-0.1f, 0, -0.3f));
            Props.Shape(PrimitiveType.Cube, left.Transform, "Fin", new Vector3(-0.15f, 0, 0), new Vector3(0.3f, 0.03f, 0.2f), skin, isStatic: false);
            var right = Props.Group("RightFin", fish.Transform, new Vector3(0.1f, 0, -0.3f));
            Props.Shape(PrimitiveType.Cube, right.Transform, "Fin", new Vector3(0.15f, 0, 0), new Vector3(0.3f, 0.03f, 0.2f), skin, isStatic: false);
            var swim = fish.AddComponent<BirdFlight>();
            swim.centre = reef + new Vector3(0, -4f + (i % 5) * 1.5f, 0);
            swim.radius = 9f + (i % 4) * 3f;
            swim.speed = i % 2 == 0 ? 20f : -16f;
            swim.angle = i * 26f;
            swim.leftWing = left.Transform;
            swim.rightWing = right.Transform;
        }
    }
}

/// <summary>The temple plateau at sunset: the stepped temple, a colonnade, obelisks, braziers, the gate and the finish.</summary>
internal static class TempleModule
{
    /// <summary>
    /// World height of the plateau. Props stand on it, and heights that depend on the rail are
    /// taken as the rail's y less this value.
    /// </summary>
    public const float GROUND = 3f;

    /// <summary>The plateau's ground as one plane of 50 m squares, as it is cut into its squares.</summary>
    internal static GameObject WholeGround(Transform root, TrackLayout L)
    {
        var middle = L.At(L.StartOf("TempleLoop")).Position;
        return Props.Shape(PrimitiveType.Plane, root, "Ground", new Vector3(middle.X, GROUND, middle.Z), new Vector3(50, 1, 50), Props.Lit(Color.White, ProceduralTextures.Grass, 35f));
    }

    /// <summary>
    /// Builds the plateau in order of its props rather than along the route: ground, temple,
    /// colonnade, obelisks, gate, torches, finish. Unlike the other modules it hands nothing to the
    /// manager.
    /// </summary>
    public static void Build(AncientRideScene.Build b)
    {
        var root = b.Temple.Transform;
        var L = b.Layout;
        // In its 50 m squares: the forecourt's torches each reach a square or two, not the whole plateau.
        LitPieces.Replace(WholeGround(root, L), 1f);

        // The loop turns right round the temple: its centre lies to the right of the loop's start.
        var (start, f) = L.At(L.StartOf("TempleLoop"));
        var right = new Vector3(f.Z, 0, -f.X);
        var centre = start + right * 45f;
        var temple = Props.Steps(root, "Temple", centre with { Y = GROUND }, new Vector2(46, 46), 7, 2.6f, 2.6f, b.Stone);
        temple.Transform.LocalEulerAngles = new Vector3(0, Scatter.Yaw(f), 0);
        // The shrine's height is the temple's 7 steps of 2.6 m, 18.2, so it stands on the top one;
        // change the steps and this has to follow.
        var shrine = Props.Group("Shrine", temple.Transform, new Vector3(0, 18.2f, 0));
        foreach (float x in new[] { -4f, 4f })
            foreach (float z in new[] { -4f, 4f })
                Props.Column(shrine.Transform, new Vector3(x, 0, z), 5f, b.Stone, false, b.Rng);
        Props.Shape(PrimitiveType.Cube, shrine.Transform, "Roof", new Vector3(0, 6.2f, 0), new Vector3(11, 0.8f, 11), b.Stone);
        Props.Shape(PrimitiveType.Cone, shrine.Transform, "Cap", new Vector3(0, 8.2f, 0), new Vector3(10, 3.5f, 10), b.Gold);
        Props.Shape(PrimitiveType.Sphere, shrine.Transform, "SunDisc", new Vector3(0, 3f, 0), new Vector3(2.6f), Props.Unlit(new Color(1f, 0.8f, 0.35f)));

        int n = 0;
        // Columns stand in pairs 9 m apart; the flag is true only on the +6.5 side and for every
        // fourth pair, n = 3, 7, 11.
        for (float d = L.StartOf("TempleRoad") + 20f; d < L.EndOf("Approach"); d += 9f, n++)
            foreach (float side in new[] { -6.5f, 6.5f })
                Props.Column(root, L.Beside(d, side) with { Y = GROUND }, 7.5f, b.Stone, n % 4 == 3 && side > 0, b.Rng);

        Scatter.Along(b, L.StartOf("TempleLoop"), L.EndOf("Brakes"), 22f, 14f, 30f, 8f, GROUND, (p, _) =>
        {
            float yaw = (float)b.Rng.NextDouble() * 90f;
            // The shaft is 12 m high with its centre at 6, so it stands on the ground; the cap,
            // 1.2 m high and centred at 12.6, begins where it ends. Both use the one yaw drawn
            // above, so their edges keep the same angle.
            Props.Shape(PrimitiveType.Cube, root, "Obelisk", p + Vector3.UnitY * 6f, new Vector3(1.4f, 12f, 1.4f), b.Stone, yaw: yaw);
            Props.Shape(PrimitiveType.Cone, root, "ObeliskCap", p + Vector3.UnitY * 12.6f, new Vector3(1.9f, 1.2f, 1.9f), b.Gold, yaw: yaw);
        });

        // Two seated giants guard the gate, facing the oncoming cart.
        var (gate, gf) = L.At(L.StartOf("Gate") + 15f);
        var gateRight = new Vector3(gf.Z, 0, -gf.X);
        // One statue on each side, 9.5 m from the track and 2 m before the arch. They get the
        // heading of travel, yet look back at the cart, because Colossus is modelled facing its
        // own -z.
        foreach (float side in new[] { -1f, 1f })
            Colossus(root, gate with { Y = GROUND } + gateRight * side * 9.5f - gf * 2f, Scatter.Yaw(gf), b);

        var post = Props.Lit(new Color(0.45f, 0.35f, 0.2f));
        for (float d = L.StartOf("Forecourt"); d < L.EndOf("Gate"); d += 12f)
            foreach (float side in new[] { -3.6f, 3.6f })
                Props.Torch(root, L.Beside(d, side) with { Y = GROUND }, post, 10f);

        foreach (float d in new[] { L.StartOf("Gate") + 15f })
        {
            var (p, g) = L.At(d);
            Props.Arch(root, p with { Y = GROUND }, Scatter.Yaw(g), 6.5f, p.Y - GROUND + 3.4f, b.Stone);
        }

        // The finish station with its chequered banner.
        var (fp, ff) = L.At(L.StartOf("Brakes") + 25f);
        var finish = Props.Group("FinishStation", root, fp with { Y = GROUND });
        finish.Transform.LocalEulerAngles = new Vector3(0, Scatter.Yaw(ff), 0);
        // The platforms end 0.3 m below the rail's point here, whatever its height: with the rail
        // at 4.5 they are 1.2 m high. The rail has to be more than 0.3 m above the ground for that
        // to be a positive height.
        Props.Steps(finish.Transform, "Platform", new Vector3(3.2f, 0, 0), new Vector2(4, 20), 1, fp.Y - GROUND - 0.3f, 0f, b.Stone);
        Props.Steps(finish.Transform, "PlatformLeft", new Vector3(-3.2f, 0, 0), new Vector2(4, 20), 1, fp.Y - GROUND - 0.3f, 0f, b.Stone);
        foreach (float x in new[] { -4.4f, 4.4f })
            Props.Shape(PrimitiveType.Cylinder, finish.Transform, "BannerPost", new Vector3(x, 4f, 0), new Vector3(0.25f, 4f, 0.25f), b.Gold);
        Props.Shape(PrimitiveType.Cube, finish.Transform, "FinishBanner", new Vector3(0, 7.3f, 0), new Vector3(9f, 1.2f, 0.2f), Props.Unlit(Color.White, Chequer()));
    }

    /// <summary>
    /// Builds a seated figure from blocks in its own space, with its foot at the given point. Legs
    /// and arms reach towards -z, which makes that the front: a yaw equal to the track's heading
    /// turns the face against the direction of travel.
    /// </summary>
    private static void Colossus(Transform root, Vector3 at, float yaw, AncientRideScene.Build b)
    {
        var statue = Props.Group("Colossus", root, at);
        statue.Transform.LocalEulerAngles = new Vector3(0, yaw, 0);
        var t = statue.Transform;
        Props.Shape(PrimitiveType.Cube, t, "Throne", new Vector3(0, 2.5f, 0), new Vector3(5f, 5f, 5f), b.Stone);
        Props.Shape(PrimitiveType.Cube, t, "Legs", new Vector3(0, 6.2f, -1.6f), new Vector3(3.6f, 2.4f, 3.2f), b.Stone);
        Props.Shape(PrimitiveType.Cube, t, "Body", new Vector3(0, 9.5f, 0.8f), new Vector3(3.8f, 5.5f, 2.4f), b.Stone);
        Props.Shape(PrimitiveType.Sphere, t, "Head", new Vector3(0, 13.6f, 0.6f), new Vector3(2.4f, 2.8f, 2.4f), b.Stone);
        Props.Shape(PrimitiveType.Cone, t, "Crown", new Vector3(0, 15.6f, 0.6f), new Vector3(2f, 2.2f, 2f), b.Gold);
        foreach (float side in new[] { -1f, 1f })
            Props.Shape(PrimitiveType.Cube, t, "Arm", new Vector3(side * 2.3f, 7.6f, -0.6f), new Vector3(0.9f, 0.9f, 3.6f), b.Stone);
    }

    /// <summary>
    /// Draws the finish banner's pattern with one pixel per square: (0, 0) is dark, (1, 0) and (0,
    /// 1) are light. A 9 by 1.2 m face that shows the texture once gets squares of about 0.56 by
    /// 0.6 m, so the pixel counts suit the banner's proportions.
    /// </summary>
    private static Texture2D Chequer()
    {
        var tex = new Texture2D(16, 2, "chequer") { Repeat = true };
        for (int x = 0; x < 16; x++)
            for (int y = 0; y < 2; y++) tex.SetPixel(x, y, (x + y) % 2 == 0 ? new Color32(20, 20, 20) : new Color32(245, 245, 245));
        tex.Apply();
        return tex;
    }
}
