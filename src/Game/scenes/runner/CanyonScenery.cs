/*
 * Builds the canyon around the course's closed line as static scenery, from one call to Build. The
 * floor and walls are each written as a single mesh by walking the course's points and wrapping
 * back to the first, while the ruins and plants are put down at distances along the course through
 * Spot. The builders share one seeded random generator and so depend on the order in which they
 * are called. Ruins, clouds and plants are each merged once their group is filled, and the plants
 * keep a group of their own.
 */
using System.Numerics;
using Engine;

/// <summary>
/// The canyon the runner's course winds through: a sandy floor, walls of layered sandstone rising in ledges on
/// both sides, and the ruins of the same ancient world as the ride along it (colonnades, arches spanning the
/// lanes, temple fronts cut into the rock, seated giants, obelisks, torches), with palms, cypresses and bushes
/// in their own group so weak phones can leave them out. Everything here is static, so it is drawn in batches.
/// </summary>
public static class CanyonScenery
{
    /// <summary>
    /// The middle of the floor, the foot of the wall profile and the spots of the scenery take this
    /// same height, so they move together when it changes.
    /// </summary>
    public const float FLOOR_HEIGHT = -0.45f;
    /// <summary>
    /// The wall profile starts one metre inside this, at 31 m, so the rock and the floor overlap at
    /// the edge instead of merely touching.
    /// </summary>
    public const float FLOOR_HALF_WIDTH = 32f;
    /// <summary>The ruins and plants are merged in cells this wide (the static batches' cell for long objects): one draw call per cell and texture in a view. Measured against 48: fewer calls outweigh the few more triangles of coarser culling.</summary>
    public const float SCENERY_CELL = 96f;
    private const float CLOUD_CELL = 120f;

    /// <summary>Lateral distance and height of the wall's profile, from the floor's edge outwards.</summary>
    private static readonly (float D, float H)[] WallProfile =
    [
        (FLOOR_HALF_WIDTH - 1f, FLOOR_HEIGHT), (33.5f, 4f), (35f, 11f), (38.5f, 12.5f), (41f, 24f), (44.5f, 25.5f), (48f, 40f), (55f, 46f), (70f, 50f),
    ];

    /// <summary>
    /// Rock tints by height: BuildWalls moves on one entry about every 4.5 m and starts again at
    /// the first after the last.
    /// </summary>
    private static readonly Color[] Strata =
    [
        new(0.93f, 0.63f, 0.42f), new(0.86f, 0.5f, 0.33f), new(0.97f, 0.78f, 0.56f), new(0.8f, 0.45f, 0.3f), new(0.95f, 0.7f, 0.48f), new(0.74f, 0.4f, 0.27f),
    ];

    /// <summary>
    /// TreesAndBushes is a child of Root, handed out separately so that a caller can switch off the
    /// plants alone.
    /// </summary>
    public sealed record Parts(GameObject Root, GameObject TreesAndBushes);

    public static Parts Build(RunnerTrackLayout layout, Transform parent, RunnerPieces m)
    {
        var root = Props.Group("Canyon", parent);
        // The fixed seed gives the same scenery for the same course each time. The builders below
        // draw from it in turn, so an extra draw or a swapped call in one of them changes the look
        // of those after it.
        var rng = new Random(17);
        BuildFloor(layout, root.Transform, m);
        BuildWalls(layout, root.Transform, m);
        var ruins = Props.Group("Ruins", root.Transform).Transform;
        BuildColonnades(layout, ruins, m, rng);
        BuildArches(layout, ruins, m);
        BuildTempleFronts(layout, ruins, m, rng);
        BuildGiants(layout, ruins, m);
        BuildObelisks(layout, ruins, m);
        BuildBoulders(layout, ruins, m, rng);
        // This merges what stands under the ruins by now, so a new builder of ruins has to be
        // called before it.
        RunnerMeshes.MergeChildren(ruins, SCENERY_CELL);
        BuildClouds(layout, root.Transform, rng);
        var plants = Props.Group("TreesAndBushes", root.Transform);
        // The plants draw from the generator last, so changing them leaves the ruins and clouds as
        // they were.
        BuildPlants(layout, plants.Transform, m, rng);
        RunnerMeshes.MergeChildren(plants.Transform, SCENERY_CELL);
        return new Parts(root, plants);
    }

    /// <summary>
    /// Lays seven strips side by side between each point and the next. The last point joins the
    /// first through the modulo, but RightAt is given i + 1 unwrapped, so it has to accept an index
    /// equal to the number of points.
    /// </summary>
    private static void BuildFloor(RunnerTrackLayout layout, Transform root, RunnerPieces m)
    {
        var floor = new MeshBuilder("canyon floor");
        var points = layout.Points;
        int n = points.Count;
        // The edges at 12 m are where Drift begins, which keeps the three middle strips level. The
        // rise is sampled at these edges only and runs straight between them.
        float[] across = [-FLOOR_HALF_WIDTH, -22f, -12f, -3f, 3f, 12f, 22f, FLOOR_HALF_WIDTH];
        for (int i = 0; i < n; i++)
        {
            var a = points[i];
            var b = points[(i + 1) % n];
            var ra = RunnerCourse.RightAt(layout, i);
            var rb = RunnerCourse.RightAt(layout, i + 1);
            for (int k = 0; k + 1 < across.Length; k++)
            {
                float shade = 0.9f + 0.1f * RunnerCourse.Hash(i * 0.7f + k * 3.3f);
                // Dunes drift up against the walls.
                float y0 = FLOOR_HEIGHT + Drift(across[k]);
                float y1 = FLOOR_HEIGHT + Drift(across[k + 1]);
                RunnerCourse.Strip(floor, a, b, ra, rb, across[k], across[k + 1], y0, y1, new Color(shade, shade * 0.97f, shade * 0.92f), 0.08f);
            }
        }
        Props.Mesh(floor.Build(), root, "Floor", Vector3.Zero, Vector3.One, m.Sand);
    }

    /// <summary>
    /// Height added to the floor, alike on both sides: nothing up to 12 m from the line, then
    /// growing with the square of the distance beyond. At 22 m it is 10 * 10 * 0.006 = 0.6 m, at
    /// the edge 20 * 20 * 0.006 = 2.4 m.
    /// </summary>
    private static float Drift(float lateral)
    {
        float d = MathF.Abs(lateral);
        return d < 12f ? 0f : (d - 12f) * (d - 12f) * 0.006f;
    }

    /// <summary>
    /// Bends the profile into a grid of points for each side, then covers it with flat quads in one
    /// mesh. CanyonOcclusion takes the rock between 54 and 66 m from the line to be at least 33 m
    /// high, so changes to the profile, the wobble or the lift have to keep that true.
    /// </summary>
    private static void BuildWalls(RunnerTrackLayout layout, Transform root, RunnerPieces m)
    {
        var walls = new MeshBuilder("canyon walls");
        var points = layout.Points;
        int n = points.Count;
        int k = WallProfile.Length;
        foreach (float side in new[] { -1f, 1f })
        {
            // The rock's shape along the course: a few periodic waves, so the walls close up on themselves.
            var grid = new Vector3[n, k];
            for (int i = 0; i < n; i++)
            {
                var right = RunnerCourse.RightAt(layout, i);
                for (int j = 0; j < k; j++)
                {
                    var (d, h) = WallProfile[j];
                    // The foot row gets neither wobble nor lift, so it keeps its distance from the
                    // line and cannot pull away from the floor. Higher rows shift sideways by at
                    // most 2.2 m.
                    float wobble = j == 0 ? 0f : Wave(i, j, side, n);
                    // The row number is moved on by 11 to get another phase, so that the lift, at
                    // most 1.6 m, doesn't simply follow the wobble.
                    float lift = j == 0 ? 0f : Wave(i, j + 11, side, n) * 1.6f;
                    // Taking off 0.3 of the point's height makes the walls follow the course's
                    // slopes only in part: where the course climbs 10 m, the rock climbs 7.
                    grid[i, j] = points[i] + right * (side * (d + wobble * 2.2f)) + MathEx.Up * (h + lift - points[i].Y * 0.3f);
                }
            }
            for (int i = 0; i < n; i++)
            {
                // The last column of quads joins the first, which closes the wall into a ring.
                int i2 = (i + 1) % n;
                var inward = -RunnerCourse.RightAt(layout, i) * side;
                for (int j = 0; j + 1 < k; j++)
                {
                    var a = grid[i, j];
                    var b = grid[i2, j];
                    var c = grid[i2, j + 1];
                    var d = grid[i, j + 1];
                    float mid = (a.Y + d.Y) * 0.5f;
                    // Each quad has one tint, chosen by its middle height. At 30 m with no wave,
                    // 30 / 4.5 gives 6, which wraps to entry 0. The wave moves the bands up or
                    // down by at most 0.4 of a band along the course, and Abs keeps the index from
                    // going negative below zero.
                    var tint = Strata[(int)MathF.Abs(mid / 4.5f + Wave(i, 3, side, n) * 0.4f) % Strata.Length];
                    float shade = 0.9f + 0.1f * RunnerCourse.Hash(i * 1.3f + j * 7.7f + side);
                    // The texture repeats every 9 m of height and of course distance. The step of
                    // 0.66 stands for about 5.9 m, so the pattern runs on unbroken where the
                    // points lie about that far apart.
                    walls.FlatQuad(a, b, c, d, inward + MathEx.Up * 0.3f, tint * shade,
                        new Vector2(layout.DistanceOf(i) / 9f, a.Y / 9f), new Vector2(layout.DistanceOf(i) / 9f + 0.66f, c.Y / 9f));
                }
            }
        }
        Props.Mesh(walls.Build(), root, "Walls", Vector3.Zero, Vector3.One, m.CanyonRock);
    }

    /// <summary>
    /// A value from -1 to 1, as the three weights add up to 1. The factors 7, 19 and 43 must stay
    /// whole numbers: each sine then completes full turns over the n points and the end meets the
    /// start. Row and side only shift the phase, so ledges and opposite walls differ.
    /// </summary>
    private static float Wave(int i, int j, float side, int n)
    {
        float x = MathF.Tau * i / n;
        float phase = j * 1.7f + side * 0.9f;
        return 0.55f * MathF.Sin(7 * x + phase) + 0.3f * MathF.Sin(19 * x + phase * 2.3f) + 0.15f * MathF.Sin(43 * x + phase * 0.7f);
    }

    /// <summary>
    /// Makes an empty group at a distance along the course and to the side of it, for the caller to
    /// fill. Offsets and sizes of its children are multiplied by the scale; the turn is in degrees,
    /// on top of the course's own direction.
    /// </summary>
    private static Transform Spot(Transform parent, RunnerTrackLayout layout, string name, float distance, float lateral, float scale = 1f, float turn = 0f)
    {
        var go = Props.Group(name, parent);
        RunnerCourse.PlaceAlong(go.Transform, layout, distance, lateral, FLOOR_HEIGHT);
        // Read after PlaceAlong, which sets the direction: only the yaw is kept from it.
        var e = go.Transform.EulerAngles;
        // Scenery stands upright whatever the slope of the course.
        go.Transform.EulerAngles = new Vector3(0, e.Y + turn, 0);
        go.Transform.LocalScale = new Vector3(scale);
        go.IsStatic = true;
        return go.Transform;
    }

    private static void BuildColonnades(RunnerTrackLayout layout, Transform ruins, RunnerPieces m, Random rng)
    {
        for (float s = 30f; s < layout.Length; s += 34f)
        {
            // Leaves the gates clear before anything is drawn at random. The pair at 472 m is
            // dropped, being 2 m from the gate at 470; the one at 64 m stays, being exactly 14 m
            // from the gate at 50.
            if (Near(s, ArchAt, 14f)) continue;
            foreach (float side in new[] { -1f, 1f })
            {
                bool broken = rng.NextDouble() < 0.35;
                // The two sides are shifted 8 m back and forth, so the columns of a pair stand 16
                // m apart along the course. The scale of 1.9 makes the 6.2 m column about 11.8 m
                // high.
                var spot = Spot(ruins, layout, "Colonnade", s + side * 8f, side * (18f + (float)rng.NextDouble() * 1.5f), 1.9f);
                Props.Column(spot, Vector3.Zero, 6.2f, m.Stone, broken, rng);
            }
        }
    }

    /// <summary>
    /// Distances of the gates along the course, used both to build them and to keep the colonnades
    /// away. Marks past the end of a shorter course are skipped by BuildArches.
    /// </summary>
    private static readonly float[] ArchAt = [50f, 470f, 860f, 1180f, 1560f, 1950f];

    private static bool Near(float s, float[] marks, float within) => marks.Any(x => MathF.Abs(x - s) < within);

    private static void BuildArches(RunnerTrackLayout layout, Transform ruins, RunnerPieces m)
    {
        foreach (float s in ArchAt)
        {
            if (s > layout.Length) continue;
            var spot = Spot(ruins, layout, "Gate", s, 0f);
            Props.Arch(spot, Vector3.Zero, 0f, 25f, 11f, m.Stone);
            // A lintel course over the arch, and torches at the feet of the piers.
            Props.Shape(PrimitiveType.Cube, spot, "Attic", new Vector3(0, 26.6f, 0), new Vector3(32f, 2f, 2.4f), m.Stone);
            foreach (float side in new[] { -1f, 1f })
            {
                var torch = Props.Torch(spot, new Vector3(side * 15.5f, 0, -2.2f), m.Iron, 16f);
                torch.Transform.LocalScale = new Vector3(1.6f);
            }
        }
    }

    private static void BuildTempleFronts(RunnerTrackLayout layout, Transform ruins, RunnerPieces m, Random rng)
    {
        float[] at = [330f, 760f, 1400f, 1800f];
        for (int t = 0; t < at.Length; t++)
        {
            if (at[t] > layout.Length) continue;
            // The fronts alternate between the sides, beginning with the right.
            float side = t % 2 == 0 ? 1f : -1f;
            // Facing the course, cut into the foot of the wall.
            var spot = Spot(ruins, layout, "TempleFront", at[t], side * 34f, 1f, side > 0 ? -90f : 90f);
            Props.Steps(spot, "Podium", new Vector3(0, 0, 0), new Vector2(22f, 6f), 3, 0.9f, 0.8f, m.Stone);
            Props.Shape(PrimitiveType.Cube, spot, "Doorway", new Vector3(0, 7.5f, 1.8f), new Vector3(5f, 9f, 0.4f), m.Shadow);
            Props.Shape(PrimitiveType.Cube, spot, "BackWall", new Vector3(0, 10f, 2.4f), new Vector3(22f, 20f, 1f), m.DarkStone);
            // Six columns 3.5 m apart, from -8.75 to 8.75, so the row is centred on the doorway.
            // Their foot at 2.7 m matches the podium's three steps of 0.9 m.
            for (int i = 0; i < 6; i++)
                Props.Column(spot, new Vector3(-8.75f + i * 3.5f, 2.7f, -0.5f), 11f, m.Stone, false, rng);
            Props.Shape(PrimitiveType.Cube, spot, "Entablature", new Vector3(0, 15.4f, -0.3f), new Vector3(23f, 1.8f, 2.6f), m.Stone);
            var pediment = Props.Shape(PrimitiveType.Cube, spot, "Pediment", new Vector3(0, 16.3f, -0.3f), new Vector3(11f, 11f, 2.2f), m.Stone, euler: new Vector3(0, 0, 45));
            pediment.Transform.LocalScale = new Vector3(11.5f, 4.2f, 2.2f);
        }
    }

    private static void BuildGiants(RunnerTrackLayout layout, Transform ruins, RunnerPieces m)
    {
        const float at = 1040f;
        if (at > layout.Length) return;
        foreach (float side in new[] { -1f, 1f })
        {
            var spot = Spot(ruins, layout, "SeatedGiant", at, side * 22f, 1f, side > 0 ? -90f : 90f);
            Props.Shape(PrimitiveType.Cube, spot, "Throne", new Vector3(0, 3f, 1.5f), new Vector3(8f, 6f, 7f), m.DarkStone);
            // The blocks are sunk slightly into each other so no gap shows: the lap starts at 5.8
            // m, below the throne's top at 6 m, and the torso at 8 m, below the lap's top at 8.2
            // m.
            Props.Shape(PrimitiveType.Cube, spot, "Lap", new Vector3(0, 7f, -0.5f), new Vector3(6.5f, 2.4f, 6f), m.Stone);
            foreach (float leg in new[] { -1.7f, 1.7f })
            {
                Props.Shape(PrimitiveType.Cube, spot, "Shin", new Vector3(leg, 3f, -3f), new Vector3(2.4f, 6f, 2.4f), m.Stone);
                Props.Shape(PrimitiveType.Cube, spot, "Foot", new Vector3(leg, 0.5f, -4.3f), new Vector3(2.6f, 1f, 3.2f), m.Stone);
                // The arms reuse the leg's offset, widened: 1.7 * 1.9 puts them about 3.2 m from
                // the middle.
                Props.Shape(PrimitiveType.Cube, spot, "Forearm", new Vector3(leg * 1.9f, 8.8f, -1.5f), new Vector3(1.8f, 1.8f, 5f), m.Stone);
            }
            Props.Shape(PrimitiveType.Cube, spot, "Torso", new Vector3(0, 12f, 1.2f), new Vector3(6.8f, 8f, 3.8f), m.Stone);
            Props.Shape(PrimitiveType.Cube, spot, "Headdress", new Vector3(0, 18.2f, 1.3f), new Vector3(4.6f, 4.4f, 3.6f), m.DarkStone);
            Props.Shape(PrimitiveType.Sphere, spot, "Head", new Vector3(0, 17.8f, 0.6f), new Vector3(3.4f, 4.2f, 3.4f), m.Stone);
        }
    }

    private static void BuildObelisks(RunnerTrackLayout layout, Transform ruins, RunnerPieces m)
    {
        float[] at = [260f, 640f, 1290f, 1680f, 2010f];
        for (int i = 0; i < at.Length; i++)
        {
            if (at[i] > layout.Length) continue;
            float side = i % 2 == 0 ? -1f : 1f;
            var spot = Spot(ruins, layout, "Obelisk", at[i], side * 19f);
            Props.Shape(PrimitiveType.Cube, spot, "Base", new Vector3(0, 0.8f, 0), new Vector3(3.6f, 1.6f, 3.6f), m.Stone);
            // Centred at 9.6 m and 16 m tall, the shaft starts at 1.6 m, right on top of the base.
            Props.Shape(PrimitiveType.Cube, spot, "Shaft", new Vector3(0, 9.6f, 0), new Vector3(1.9f, 16f, 1.9f), m.DarkStone);
            Props.Shape(PrimitiveType.Cone, spot, "Tip", new Vector3(0, 18.3f, 0), new Vector3(2.7f, 1.5f, 2.7f), m.Gold, euler: new Vector3(0, 45, 0));
        }
    }

    private static void BuildBoulders(RunnerTrackLayout layout, Transform ruins, RunnerPieces m, Random rng)
    {
        for (float s = 12f; s < layout.Length; s += 23f)
        {
            float side = rng.NextDouble() < 0.5 ? -1f : 1f;
            // At 26 to 30 m from the line the boulders lie between the columns and the walls, each
            // turned at random.
            var spot = Spot(ruins, layout, "Scree", s, side * (26f + (float)rng.NextDouble() * 4f), 1f, (float)rng.NextDouble() * 360f);
            float size = 1.5f + (float)rng.NextDouble() * 3f;
            Props.Mesh(RunnerMeshes.Round, spot, "Boulder", new Vector3(0, size * 0.25f, 0), new Vector3(size * 1.3f, size * 0.8f, size), m.Boulder);
        }
    }

    /// <summary>Fair-weather clouds high over the course, seen above the canyon rims.</summary>
    private static void BuildClouds(RunnerTrackLayout layout, Transform root, Random rng)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in layout.Points)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        // One material for the whole sky, so that puffs can share a mesh when merged.
        var puff = Props.Unlit(new Color(1f, 0.97f, 0.93f));
        var sky = Props.Group("Clouds", root).Transform;
        for (int i = 0; i < 14; i++)
        {
            // Spread over the course's extent and 150 m beyond it on each side. The heights of 95
            // to 140 m are absolute and have to stay above CanyonOcclusion.MAX_HEIGHT, or the
            // clouds could be hidden as if behind rock.
            var at = new Vector3(
                min.X - 150f + (max.X - min.X + 300f) * (float)rng.NextDouble(),
                95f + 45f * (float)rng.NextDouble(),
                min.Z - 150f + (max.Z - min.Z + 300f) * (float)rng.NextDouble());
            Props.Cloud(sky, at, 14f + 10f * (float)rng.NextDouble(), rng, puff);
        }
        // The puffs never move: one mesh per cell of sky.
        RunnerMeshes.MergeChildren(sky, CLOUD_CELL, staticOnly: false);
    }

    private static void BuildPlants(RunnerTrackLayout layout, Transform plants, RunnerPieces m, Random rng)
    {
        for (float s = 20f; s < layout.Length; s += 19f)
        {
            float side = rng.NextDouble() < 0.5 ? -1f : 1f;
            var spot = Spot(plants, layout, "Plant", s, side * (19.5f + (float)rng.NextDouble() * 7f));
            // One draw decides the plant: below 0.35 a cypress, from there to 0.6 a tree, and for
            // the remaining 40 percent just the bush, which is added in all three cases.
            double pick = rng.NextDouble();
            if (pick < 0.35) Props.Cypress(spot, Vector3.Zero, 9f + 5f * (float)rng.NextDouble(), m.Bark, m.Leaves, RunnerMeshes.Capsule);
            else if (pick < 0.6) Props.Tree(spot, Vector3.Zero, 8f + 4f * (float)rng.NextDouble(), true, m.Bark, m.Leaves, rng, RunnerMeshes.Round);
            Props.Bush(spot, new Vector3(1.5f, 0, 1f), 1.6f + (float)rng.NextDouble(), m.Leaves, rng, RunnerMeshes.Small);
        }
    }
}
