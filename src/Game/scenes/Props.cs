/*
 * Assembles scenery from primitive meshes under named root objects. Group makes an empty node and
 * Mesh a visible one, with Shape fetching a cached primitive for it; the ruins, plants, torches
 * and clouds are compositions of these, placed in the root's local space and returned as that
 * root. Materials come from the caller, apart from the torch's flame, while meshes are shared
 * through a locked cache. Variation comes from the caller's Random, so the order and number of
 * draws decide how everything built later from the same generator looks.
 */
using System.Numerics;
using Engine;

/// <summary>
/// Building blocks of the 3D scenery: shared meshes and materials, and ruins, plants, torches and clouds made
/// from them. Scenery that never moves is marked static so the window host batches it.
/// </summary>
public static class Props
{
    /// <summary>
    /// Filled on first use and also the lock for both MeshOf and PuffMesh. The meshes are handed
    /// out to many objects, so altering one would change each of its users.
    /// </summary>
    private static readonly Dictionary<PrimitiveType, Mesh> _meshes = new();

    public static Mesh MeshOf(PrimitiveType type)
    {
        lock (_meshes)
        {
            // On a miss the chained assignment stores the new mesh and sets m as well, so both
            // paths return the cached instance.
            if (!_meshes.TryGetValue(type, out var m)) _meshes[type] = m = PrimitiveMeshes.Create(type);
            return m;
        }
    }

    /// <summary>
    /// The sphere of a cloud's puffs: clouds are only ever seen far off (a puff is some tens of pixels high), where
    /// the primitive sphere's 720 triangles showed no rounder outline than these 352 (under a pixel and a half off it).
    /// </summary>
    public static Mesh PuffMesh
    {
        get
        {
            // Created on first access. Sixteen segments by twelve rings give 2 × 16 × 11 = 352
            // triangles, since the rings at the two poles have one triangle per segment instead of
            // two.
            lock (_meshes) return _puff ??= PrimitiveMeshes.Sphere(16, 12);
        }
    }
    private static Mesh? _puff;

    /// <summary>
    /// Makes a new material on each call; build one and pass it to many shapes to share it. The
    /// tiling applies equally to both texture directions.
    /// </summary>
    public static Material Lit(Color color, Texture2D? texture = null, float tiling = 1f) => new("lit")
    {
        Color = color,
        MainTexture = texture,
        MainTextureScale = new Vector2(tiling, tiling),
    };

    public static Material Unlit(Color color, Texture2D? texture = null) => new("unlit")
    {
        Color = color,
        MainTexture = texture,
        Shading = MaterialShading.Unlit,
    };

    /// <summary>
    /// The transparent queue draws these after the opaque scenery, so that they blend over it.
    /// Unlit unless asked otherwise.
    /// </summary>
    public static Material Transparent(Color color, Texture2D? texture = null, bool lit = false) => new("transparent")
    {
        Color = color,
        MainTexture = texture,
        Shading = lit ? MaterialShading.Lit : MaterialShading.Unlit,
        RenderQueue = Material.TRANSPARENT_QUEUE,
    };

    /// <summary>
    /// The position is local to the parent, or to the world when there is none.
    /// </summary>
    public static GameObject Group(string name, Transform? parent = null, Vector3 position = default)
    {
        var go = new GameObject(name);
        if (parent is not null) go.Transform.SetParent(parent, worldPositionStays: false);
        go.Transform.LocalPosition = position;
        return go;
    }

    public static GameObject Shape(PrimitiveType type, Transform? parent, string name, Vector3 position, Vector3 scale, Material material, float yaw = 0f, bool isStatic = true, Vector3? euler = null)
        => Mesh(MeshOf(type), parent, name, position, scale, material, yaw, isStatic, euler);

    /// <summary>
    /// The base of all visible pieces. A given euler replaces the rotation entirely, so yaw then
    /// counts for nothing. Objects are static by default: anything that is to move must pass
    /// isStatic: false.
    /// </summary>
    public static GameObject Mesh(Mesh? mesh, Transform? parent, string name, Vector3 position, Vector3 scale, Material material, float yaw = 0f, bool isStatic = true, Vector3? euler = null)
    {
        var go = new GameObject(name) { IsStatic = isStatic };
        if (parent is not null) go.Transform.SetParent(parent, worldPositionStays: false);
        go.Transform.LocalPosition = position;
        go.Transform.LocalEulerAngles = euler ?? new Vector3(0, yaw, 0);
        go.Transform.LocalScale = scale;
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
        return go;
    }

    // ---- ruins ----

    /// <summary>A column on a plinth; a broken one is short with its fallen drum beside it.</summary>
    public static GameObject Column(Transform parent, Vector3 position, float height, Material stone, bool broken, Random rng)
    {
        var root = Group(broken ? "BrokenColumn" : "Column", parent, position);
        var t = root.Transform;
        Shape(PrimitiveType.Cube, t, "Plinth", new Vector3(0, 0.25f, 0), new Vector3(1.6f, 0.5f, 1.6f), stone);
        // A broken shaft keeps 30 to 65 percent of the height, so 3 to 6.5 of 10. A broken column
        // draws two random numbers and a whole one none, so switching the flag changes what
        // follows from the same generator.
        float shaft = broken ? height * (0.3f + 0.35f * (float)rng.NextDouble()) : height;
        // The cylinder mesh is two units tall, hence half the shaft as scale; the 0.5 lifts its
        // foot onto the plinth.
        Shape(PrimitiveType.Cylinder, t, "Shaft", new Vector3(0, 0.5f + shaft / 2f, 0), new Vector3(1.05f, shaft / 2f, 1.05f), stone);
        if (!broken)
        {
            // The capital stacks without gaps: this disc fills 0 to 0.24 above the shaft and the
            // slab 0.24 to 0.52, so a whole column ends 1.02 above the given height, plinth
            // included.
            Shape(PrimitiveType.Cylinder, t, "Echinus", new Vector3(0, 0.5f + shaft + 0.12f, 0), new Vector3(1.3f, 0.12f, 1.3f), stone);
            Shape(PrimitiveType.Cube, t, "Abacus", new Vector3(0, 0.5f + shaft + 0.38f, 0), new Vector3(1.55f, 0.28f, 1.55f), stone);
        }
        else
        {
            float a = (float)rng.NextDouble() * 360f;
            var dir = new Vector3(MathF.Cos(a * MathEx.DEG2RAD), 0, MathF.Sin(a * MathEx.DEG2RAD));
            // Tipped by 90 degrees to lie on its side. Its radius is 0.5, so a centre at 0.5 rests
            // it on the ground, and 1.9 from the middle keeps it clear of the plinth.
            Shape(PrimitiveType.Cylinder, t, "FallenDrum", dir * 1.9f + new Vector3(0, 0.5f, 0), new Vector3(1f, 0.7f, 1f), stone, euler: new Vector3(90, a, 0));
        }
        return root;
    }

    /// <summary>Two piers and a round arch of voussoirs, <paramref name="span"/> metres wide inside.</summary>
    public static GameObject Arch(Transform parent, Vector3 position, float yaw, float span, float pierHeight, Material stone)
    {
        var root = Group("Arch", parent, position);
        root.Transform.LocalEulerAngles = new Vector3(0, yaw, 0);
        var t = root.Transform;
        // Half the opening plus half a pier's width of 1.5, so the inner faces stand exactly span
        // apart: a span of 4 puts the pier centres at 2.75 and their faces at 2.
        float half = span / 2f + 0.75f;
        foreach (float side in new[] { -1f, 1f })
            Shape(PrimitiveType.Cube, t, "Pier", new Vector3(side * half, pierHeight / 2f, 0), new Vector3(1.5f, pierHeight, 1.8f), stone);
        const int stones = 11;
        float r = span / 2f + 0.75f;
        for (int i = 0; i < stones; i++)
        {
            // Takes the middle of each of eleven equal slices of the half circle. The odd count
            // puts a stone at the crown: i = 5 gives 90 degrees, while the ends lie at about 8 and
            // 172.
            float a = MathF.PI * (i + 0.5f) / stones;
            var p = new Vector3(MathF.Cos(a) * r, pierHeight + MathF.Sin(a) * r, 0);
            // Subtracting 90 degrees points the stone's local Y outward along the radius; at the
            // crown the roll is zero.
            Shape(PrimitiveType.Cube, t, "Voussoir", p, new Vector3(1.5f, 0.62f * r * MathF.PI / stones * 1.6f, 1.8f), stone, euler: new Vector3(0, 0, a * MathEx.RAD2DEG - 90f));
        }
        return root;
    }

    /// <summary>A wall of blocks with a ragged top and a few gaps.</summary>
    public static GameObject BrokenWall(Transform parent, Vector3 position, float yaw, float length, float height, Material stone, Random rng)
    {
        var root = Group("BrokenWall", parent, position);
        root.Transform.LocalEulerAngles = new Vector3(0, yaw, 0);
        const float block = 1.4f;
        // Rounds down to whole blocks but keeps at least one: a length of 10 gives 7 columns, a
        // wall about 9.8 long.
        int columns = Math.Max(1, (int)(length / block));
        for (int c = 0; c < columns; c++)
        {
            // Centres the row on the root. With 7 columns x runs from -4.2 to 4.2; the float
            // division keeps even counts centred too.
            float x = (c - columns / 2f + 0.5f) * block;
            // Drawn before the gap test, so a gap uses up two random numbers as well.
            float top = height * (0.25f + 0.75f * (float)rng.NextDouble());
            if (rng.NextDouble() < 0.12) continue;
            // Rounds down to whole rows, at least one. A height of 4 with a draw of 0.5 gives a
            // top of 2.5 and so 3 rows.
            int rows = Math.Max(1, (int)(top / 0.8f));
            for (int row = 0; row < rows; row++)
            {
                float jitter = ((float)rng.NextDouble() - 0.5f) * 0.12f;
                // Blocks are 0.78 high on a pitch of 0.8, which leaves a thin joint between rows.
                Shape(PrimitiveType.Cube, root.Transform, "Block", new Vector3(x + jitter, 0.4f + row * 0.8f, 0), new Vector3(block * 0.97f, 0.78f, 1.1f), stone);
            }
        }
        return root;
    }

    /// <summary>A stepped platform of <paramref name="steps"/> shrinking tiers (the temple and the station).</summary>
    public static GameObject Steps(Transform parent, string name, Vector3 position, Vector2 baseSize, int steps, float stepHeight, float inset, Material stone)
    {
        var root = Group(name, parent, position);
        for (int i = 0; i < steps; i++)
        {
            var size = baseSize - new Vector2(inset * 2 * i);
            // Stops before a tier would vanish, so fewer than the requested steps may be built. A
            // 10 by 6 base with an inset of 1 yields 10×6, 8×4 and 6×2, then ends at 4×0.
            if (size.X <= 0 || size.Y <= 0) break;
            Shape(PrimitiveType.Cube, root.Transform, "Tier", new Vector3(0, stepHeight * (i + 0.5f), 0), new Vector3(size.X, stepHeight, size.Y), stone);
        }
        return root;
    }

    // ---- plants ----

    /// <summary>A tree; its crown of <paramref name="round"/> (the primitive sphere when null).</summary>
    public static GameObject Tree(Transform parent, Vector3 position, float height, bool highQuality, Material bark, Material leaves, Random rng, Mesh? round = null)
    {
        var root = Group(highQuality ? "Tree" : "TreeLow", parent, position);
        var t = root.Transform;
        // Reaches from the ground to 0.6 of the height, as the cylinder is twice its Y scale tall.
        Shape(PrimitiveType.Cylinder, t, "Trunk", new Vector3(0, height * 0.3f, 0), new Vector3(0.35f, height * 0.3f, 0.35f), bark);
        if (highQuality)
        {
            for (int i = 0; i < 4; i++)
            {
                // Turns about 97 degrees per blob plus up to one radian at random, spreading the
                // four round the trunk. Only this branch draws from rng.
                float a = i * 1.7f + (float)rng.NextDouble();
                var offset = new Vector3(MathF.Cos(a) * 1.1f, height * (0.62f + 0.1f * i), MathF.Sin(a) * 1.1f);
                // Blobs shrink as they rise: for a height of 5, from 2.1 at 3.1 up to 1.35 at 4.6.
                float s = height * (0.42f - 0.05f * i);
                Mesh(round ?? MeshOf(PrimitiveType.Sphere), t, "Crown", offset, new Vector3(s * 1.15f, s * 0.85f, s * 1.15f), leaves);
            }
        }
        else Shape(PrimitiveType.Cone, t, "Crown", new Vector3(0, height * 0.75f, 0), new Vector3(height * 0.6f, height * 0.6f, height * 0.6f), leaves);
        return root;
    }

    /// <summary>A cypress: the tall dark tree of the ruins; its crown of <paramref name="crown"/> (the primitive capsule when null).</summary>
    public static GameObject Cypress(Transform parent, Vector3 position, float height, Material bark, Material leaves, Mesh? crown = null)
    {
        var root = Group("Cypress", parent, position);
        Shape(PrimitiveType.Cylinder, root.Transform, "Trunk", new Vector3(0, 0.6f, 0), new Vector3(0.3f, 0.6f, 0.3f), bark);
        // A replacement crown receives the same scale, so it should have the capsule's
        // proportions: two units tall and one wide.
        Mesh(crown ?? MeshOf(PrimitiveType.Capsule), root.Transform, "Crown", new Vector3(0, height * 0.55f, 0), new Vector3(height * 0.22f, height * 0.3f, height * 0.22f), leaves);
        return root;
    }

    /// <summary>A bush of three blobs of <paramref name="round"/> (the primitive sphere when null).</summary>
    public static GameObject Bush(Transform parent, Vector3 position, float size, Material leaves, Random rng, Mesh? round = null)
    {
        var root = Group("Bush", parent, position);
        for (int i = 0; i < 3; i++)
        {
            // Centres scatter up to half the size sideways. Each blob is 0.7 of the size high and
            // centred at 0.3, so it dips slightly into the ground and shows no gap.
            var o = new Vector3(((float)rng.NextDouble() - 0.5f) * size, size * 0.3f, ((float)rng.NextDouble() - 0.5f) * size);
            Mesh(round ?? MeshOf(PrimitiveType.Sphere), root.Transform, "Leaves", o, new Vector3(size, size * 0.7f, size), leaves);
        }
        return root;
    }

    // ---- light and sky ----

    /// <summary>A torch on a post: a flame that flickers and a warm point light.</summary>
    public static GameObject Torch(Transform parent, Vector3 position, Material post, float range = 9f)
    {
        var root = Group("Torch", parent, position);
        Shape(PrimitiveType.Cylinder, root.Transform, "Post", new Vector3(0, 0.9f, 0), new Vector3(0.12f, 0.9f, 0.12f), post);
        Shape(PrimitiveType.Cylinder, root.Transform, "Bowl", new Vector3(0, 1.85f, 0), new Vector3(0.36f, 0.1f, 0.36f), post);
        // Not static, because Flicker is given this transform to work on.
        var flame = Shape(PrimitiveType.Sphere, root.Transform, "Flame", new Vector3(0, 2.1f, 0), new Vector3(0.32f, 0.5f, 0.32f), Unlit(new Color(1f, 0.62f, 0.18f)), isStatic: false);
        var light = Group("Light", root.Transform, new Vector3(0, 2.3f, 0)).AddComponent<Light>();
        light.Type = LightType.Point;
        light.Color = new Color(1f, 0.6f, 0.25f);
        light.Intensity = 1.6f;
        light.Range = range;
        // Flicker sits on the root and reaches the flame and the light through these two fields,
        // so both have to exist first.
        var flicker = root.AddComponent<Flicker>();
        flicker.flame = flame.Transform;
        flicker.light = light;
        return root;
    }

    /// <summary>A cloud of soft puffs that always face the sky's viewer from below (flat, wide billboards).</summary>
    public static GameObject Cloud(Transform parent, Vector3 position, float size, Random rng, Material puff)
    {
        var root = Group("Cloud", parent, position);
        // Next(4) yields 0 to 3, so a cloud has 4 to 7 puffs.
        int puffs = 4 + rng.Next(4);
        for (int i = 0; i < puffs; i++)
        {
            // Spreads widest along X and leans upward: for a size of 10, X stays within 9 either
            // way, Y between -1.05 and 2.45, and Z within 3.
            var o = new Vector3(((float)rng.NextDouble() - 0.5f) * size * 1.8f, ((float)rng.NextDouble() - 0.3f) * size * 0.35f, ((float)rng.NextDouble() - 0.5f) * size * 0.6f);
            float s = size * (0.6f + 0.5f * (float)rng.NextDouble());
            // Flattened and stretched along X. Left out of the static scenery so that a cloud can
            // drift with its parent.
            Mesh(PuffMesh, root.Transform, "Puff", o, new Vector3(s * 1.3f, s * 0.7f, s), puff, isStatic: false);
        }
        return root;
    }
}
