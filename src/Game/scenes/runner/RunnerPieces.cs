/*
 * Builds coins, obstacles and crash debris in code from simple shapes. The constructor pairs a
 * name with a factory method in each template, and the factories run later, drawing on materials
 * that the property initialisers have already set. A factory creates a root group, hangs its
 * pieces under it and returns it. Pieces that never differ between copies are collected once into
 * cached parts and then placed under each new root, while the remaining shapes are made anew on
 * every call. The crash effect stands apart from the templates: it is static and makes its own
 * materials.
 */
using System.Numerics;
using Engine;

/// <summary>
/// The runner's materials and the templates of what its spawn points make: the gold coin and the jade super
/// coin (each with its own sound), and the obstacles, shortest first (barrels, boulders, a fallen column), as
/// the holder's trigger grows with the template's index. Also the crash effect each holder carries.
/// </summary>
public sealed class RunnerPieces
{
    /// <summary>
    /// Shared by a material and, for the jade, by the super coin's glow, which takes a copy with a
    /// lower alpha and leaves this value as it is.
    /// </summary>
    public static readonly Color GoldColor = new(1f, 0.8f, 0.3f);
    public static readonly Color JadeColor = new(0.25f, 0.95f, 0.6f);

    /// <summary>
    /// These initialisers run before the constructor body, so the factory methods handed to the
    /// templates there can count on every material being set.
    /// </summary>
    public Material Steel { get; } = Props.Lit(new Color(0.75f, 0.74f, 0.72f));
    public Material Ballast { get; } = Props.Lit(new Color(0.78f, 0.7f, 0.6f), ProceduralTextures.Rock);
    public Material Sleepers { get; } = Props.Lit(new Color(0.62f, 0.44f, 0.3f), ProceduralTextures.Wood);
    public Material Sand { get; } = Props.Lit(new Color(1f, 0.93f, 0.8f), ProceduralTextures.Sand);
    public Material CanyonRock { get; } = Props.Lit(Color.White, ProceduralTextures.Stone);
    public Material Stone { get; } = Props.Lit(new Color(0.96f, 0.9f, 0.8f), ProceduralTextures.Stone);
    public Material DarkStone { get; } = Props.Lit(new Color(0.55f, 0.47f, 0.4f), ProceduralTextures.Stone);
    public Material Shadow { get; } = Props.Unlit(new Color(0.08f, 0.05f, 0.04f));
    public Material Bark { get; } = Props.Lit(new Color(0.45f, 0.32f, 0.22f), ProceduralTextures.Wood);
    public Material Leaves { get; } = Props.Lit(new Color(0.7f, 0.85f, 0.6f), ProceduralTextures.Leaves, 2f);
    public Material Gold { get; } = Props.Lit(GoldColor, ProceduralTextures.Gold);
    public Material DarkGold { get; } = Props.Lit(new Color(0.75f, 0.5f, 0.16f), ProceduralTextures.Gold);
    public Material Jade { get; } = Props.Unlit(JadeColor);
    public Material JadeDeep { get; } = Props.Lit(new Color(0.1f, 0.6f, 0.4f));
    public Material BarrelWood { get; } = Props.Lit(new Color(0.62f, 0.36f, 0.2f), ProceduralTextures.Wood);
    public Material ColumnCapital { get; } = Props.Lit(new Color(0.78f, 0.72f, 0.66f), ProceduralTextures.Stone);
    public Material ObstacleShadow { get; } = Props.Transparent(new Color(0.1f, 0.06f, 0.03f, 0.45f));
    public Material Iron { get; } = Props.Lit(new Color(0.25f, 0.24f, 0.24f));
    public Material Boulder { get; } = Props.Lit(new Color(0.78f, 0.5f, 0.38f), ProceduralTextures.Rock, 2f);
    public Material Marble { get; } = Props.Lit(new Color(1f, 0.97f, 0.92f), ProceduralTextures.Stone);

    /// <summary>[0] the normal coin, [1] the super coin.</summary>
    public ObjectTemplate[] Coins { get; }

    // Made on first use and shared by every coin and obstacle made from the templates.
    private RunnerMeshes.Parts? _coin, _ring, _staves, _iron;
    /// <summary>Shortest first.</summary>
    public ObjectTemplate[] Obstacles { get; }

    public RunnerPieces()
    {
        // The factory methods are passed uncalled, so constructing this class makes no coin. The
        // index picks the kind, so the order must stay as it is.
        Coins = [new ObjectTemplate("Coin", NormalCoin), new ObjectTemplate("Super Coin", SuperCoin)];
        // The order is a rule and not a matter of taste: the holder's trigger grows with the
        // index, so a shorter obstacle put later would get a trigger longer than itself.
        Obstacles = [new ObjectTemplate("Barrels", Barrels), new ObjectTemplate("Boulders", Boulders), new ObjectTemplate("Fallen Column", FallenColumn)];
    }

    private GameObject NormalCoin()
    {
        // The root carries the height of 1.7 and the parts are centred on its origin, so moving
        // the coin up or down needs only this number.
        var root = Props.Group("Coin", null, new Vector3(0, 1.7f, 0));
        // Only the first coin fills the parts; later ones skip straight to placing them. The
        // quarter turn about x points the cylinders' axis along z, so the coin stands upright with
        // its face towards whoever comes along the lane. The face is narrower than the rim but
        // thicker (0.2 against 0.14), so it stands out from it.
        _coin ??= new RunnerMeshes.Parts("Coin", ProceduralTextures.Gold)
            .Add("Rim", Props.MeshOf(PrimitiveType.Cylinder), Vector3.Zero, new Vector3(1.8f, 0.14f, 1.8f), DarkGold, new Vector3(90, 0, 0))
            .Add("Face", Props.MeshOf(PrimitiveType.Cylinder), Vector3.Zero, new Vector3(1.55f, 0.2f, 1.55f), Gold, new Vector3(90, 0, 0))
            .Add("Emblem", Props.MeshOf(PrimitiveType.Cube), Vector3.Zero, new Vector3(0.6f, 0.6f, 0.26f), DarkGold, new Vector3(0, 0, 45));
        _coin.Place(root.Transform);
        AddSound(root, GameSounds.Coin, 0.8f);
        return root;
    }

    private GameObject SuperCoin()
    {
        // The two cones are mirrored about the root's origin, the lower one turned by 180 degrees,
        // so that their bases meet there. Gem and glow are made for each super coin; the ring
        // alone comes from the cache.
        var root = Props.Group("Super Coin", null, new Vector3(0, 2f, 0));
        var t = root.Transform;
        Props.Shape(PrimitiveType.Cone, t, "GemTop", new Vector3(0, 0.5f, 0), new Vector3(1.3f, 1f, 1.3f), Jade, isStatic: false);
        Props.Shape(PrimitiveType.Cone, t, "GemBottom", new Vector3(0, -0.5f, 0), new Vector3(1.3f, 1f, 1.3f), JadeDeep, isStatic: false, euler: new Vector3(180, 0, 0));
        if (_ring is null)
        {
            _ring = new RunnerMeshes.Parts("Ring", ProceduralTextures.Gold);
            for (int i = 0; i < 14; i++)
            {
                // Fourteen equal steps round a full turn: i = 0 gives (1.45, 0), i = 7 the
                // opposite point (-1.45, 0). The loop stops before 14, which would put a second
                // bead on the first. Neighbouring centres are about 0.65 apart.
                float a = MathF.Tau * i / 14f;
                _ring.Add("Ring", RunnerMeshes.Small, new Vector3(MathF.Cos(a) * 1.45f, MathF.Sin(a) * 1.45f, 0), new Vector3(0.34f), Gold);
            }
        }
        _ring.Place(t);
        Props.Mesh(RunnerMeshes.Round, t, "Glow", Vector3.Zero, new Vector3(3.4f), Props.Transparent(JadeColor with { A = 0.22f }), isStatic: false);
        AddSound(root, GameSounds.SuperCoin, 0.9f);
        return root;
    }

    private static void AddSound(GameObject coin, AudioClip clip, float volume)
    {
        // The source stays silent when the coin appears, since PlayOnAwake is off; the clip sounds
        // only when something plays it.
        var sound = coin.AddComponent<AudioSource>();
        sound.Clip = clip;
        sound.PlayOnAwake = false;
        sound.Volume = volume;
    }

    /// <summary>Three barrels, the third lying across the other two: about three units deep.</summary>
    private GameObject Barrels()
    {
        var root = Props.Group("Barrels");
        var t = root.Transform;
        // The size's second number is depth along z, so (4.6, 3.2) becomes a patch 4.6 across and
        // 3.2 deep. The obstacle's pieces have their centres at positive z, so the patch is
        // shifted the same way to lie under them.
        GroundShadow(t, new Vector3(0, 0, 1.4f), new Vector2(4.6f, 3.2f));
        // Both caches are filled together, because each barrel adds to both. They must be assigned
        // before the first Barrel call, which uses them without a null check.
        if (_staves is null || _iron is null)
        {
            // The staves of all four in one mesh and their iron in another.
            _staves = new RunnerMeshes.Parts("Staves", BarrelWood.MainTexture);
            _iron = new RunnerMeshes.Parts("Iron", null);
            Barrel(new Vector3(-1f, 1.05f, 1.1f), Vector3.Zero);
            Barrel(new Vector3(1f, 1.05f, 1.1f), Vector3.Zero);
            // Turned a quarter about z, this one lies along x. Its centre at 2.85 is above the
            // lids of the two it rests on, which sit at 1.05 + 1.05 = 2.1.
            Barrel(new Vector3(0f, 2.85f, 1.1f), new Vector3(0, 0, 90));
            Barrel(new Vector3(0.4f, 1.05f, 2.5f), Vector3.Zero);
        }
        _staves.Place(t);
        _iron.Place(t);
        return root;
    }

    /// <summary>
    /// Adds one barrel to the shared staves and iron instead of making objects, so it may run only
    /// while those caches are being filled; a call for each obstacle would pile up duplicates.
    /// </summary>
    private void Barrel(Vector3 at, Vector3 euler)
    {
        var turn = MathEx.Euler(euler);
        var cylinder = Props.MeshOf(PrimitiveType.Cylinder);
        _staves!.Add("Staves", cylinder, at, new Vector3(1.8f, 1.05f, 1.8f), BarrelWood, euler);
        // Hoop offsets are measured along the barrel's own axis and turned with it before the
        // position is added. For the lying barrel an offset of 0.7 up therefore becomes 0.7
        // sideways. The hoops are a little wider than the staves (1.87 against 1.8), so they show
        // outside the wood.
        foreach (float y in new[] { -0.7f, 0f, 0.7f })
            _iron!.Add("Hoop", cylinder, at + turn.Rotate(new Vector3(0, y, 0)), new Vector3(1.87f, 0.09f, 1.87f), Iron, euler);
        // The offset equals the staves' y scale of 1.05, so a change to the barrel's length has to
        // be made in both places.
        _iron!.Add("Lid", cylinder, at + turn.Rotate(new Vector3(0, 1.05f, 0)), new Vector3(1.55f, 0.03f, 1.55f), Iron, euler);
    }

    /// <summary>A heap of dark boulders fallen from the walls, about four units deep.</summary>
    private GameObject Boulders()
    {
        var root = Props.Group("Boulders");
        var t = root.Transform;
        GroundShadow(t, new Vector3(0, 0, 2f), new Vector2(5f, 4.4f));
        // The boulders overlap, and their unequal scales and turns keep one sphere mesh from
        // looking repeated.
        Props.Shape(PrimitiveType.Sphere, t, "Boulder", new Vector3(-0.5f, 1.5f, 1.8f), new Vector3(3.6f, 3.1f, 3.3f), Boulder, isStatic: false, euler: new Vector3(10, 30, 5));
        Props.Shape(PrimitiveType.Sphere, t, "Boulder", new Vector3(1.4f, 0.95f, 0.9f), new Vector3(2.3f, 1.9f, 2.1f), Boulder, isStatic: false, euler: new Vector3(-8, 70, 12));
        Props.Shape(PrimitiveType.Sphere, t, "Boulder", new Vector3(0.9f, 0.8f, 3.3f), new Vector3(2.1f, 1.6f, 1.9f), Boulder, isStatic: false, euler: new Vector3(5, 10, -6));
        Props.Shape(PrimitiveType.Sphere, t, "Pebble", new Vector3(-1.8f, 0.35f, 3.4f), new Vector3(1f, 0.7f, 0.9f), Boulder, isStatic: false);
        return root;
    }

    /// <summary>A column lying along the lane, broken in two before its capital: about five units deep.</summary>
    private GameObject FallenColumn()
    {
        var root = Props.Group("Fallen Column");
        var t = root.Transform;
        GroundShadow(t, new Vector3(0, 0, 2.5f), new Vector2(3.6f, 5.6f));
        // Lays a cylinder's own y axis along z, so the y scale of a drum sets its length down the
        // lane.
        var along = new Vector3(90, 0, 0);
        Props.Shape(PrimitiveType.Cylinder, t, "Drum", new Vector3(0, 1.15f, 1.2f), new Vector3(2.3f, 1.2f, 2.3f), Marble, isStatic: false, euler: along);
        // The break is shown by shifting this drum 0.2 aside and turning it 8 degrees; the capital
        // follows with the same 8 degrees and a shift of 0.3.
        Props.Shape(PrimitiveType.Cylinder, t, "Drum", new Vector3(0.2f, 1.15f, 3.5f), new Vector3(2.3f, 1.05f, 2.3f), Marble, isStatic: false, euler: new Vector3(90, 8, 0));
        Props.Shape(PrimitiveType.Cube, t, "Capital", new Vector3(0.3f, 1.4f, 4.9f), new Vector3(3f, 2.8f, 0.9f), ColumnCapital, isStatic: false, euler: new Vector3(0, 8, 6));
        Props.Shape(PrimitiveType.Sphere, t, "Rubble", new Vector3(-1.5f, 0.3f, 2.3f), new Vector3(0.9f, 0.6f, 0.8f), Marble, isStatic: false);
        return root;
    }

    /// <summary>A soft dark patch under an obstacle, so it stands on the ground and reads from afar. It is one flat colour, so a few rings inside its outline look as many do.</summary>
    private void GroundShadow(Transform parent, Vector3 at, Vector2 size)
        => Props.Mesh(RunnerMeshes.Sphere(24, 4), parent, "Shadow", at + new Vector3(0, 0.02f, 0), new Vector3(size.X, 0.04f, size.Y), ObstacleShadow, isStatic: false);

    /// <summary>The crash effect under a holder: splinters and stones and a cloud of dust, hidden until the crash.</summary>
    public static GameObject CrashEffect(Transform holder, Transform cart)
    {
        var go = Props.Group("Crash", holder);
        var burst = go.AddComponent<CrashBurst>();
        burst.follow = cart;
        // The holder's first child is taken as the obstacles, so they must already be under the
        // holder, ahead of this effect, when the method is called.
        burst.obstacles = holder.Children.Count > 0 ? holder.Children[0] : null;
        var wood = Props.Lit(new Color(0.7f, 0.46f, 0.26f), ProceduralTextures.Wood);
        var stone = Props.Lit(new Color(0.85f, 0.75f, 0.62f), ProceduralTextures.Stone);
        // The remainders by 3 and 4 repeat together only after twelve steps, so no two shards have
        // the same size. For i = 5 it is 0.45 by 0.35 by 0.7, in stone. Even shards are wood and
        // 0.2 thick, odd ones stone and 0.35 thick.
        for (int i = 0; i < 12; i++)
        {
            var shard = Props.Shape(PrimitiveType.Cube, go.Transform, "Shard", Vector3.Zero,
                new Vector3(0.25f + 0.1f * (i % 3), 0.2f + 0.15f * (i % 2), 0.5f + 0.2f * (i % 4)), i % 2 == 0 ? wood : stone, isStatic: false);
            burst.shards.Add(shard.Transform);
        }
        for (int i = 0; i < 4; i++)
        {
            // The puffs are spread evenly about the middle, x running from -1.2 to 1.2, each one
            // 0.2 higher and 0.5 farther along z than the one before.
            var puff = Props.Shape(PrimitiveType.Sphere, go.Transform, "Dust", new Vector3((i - 1.5f) * 0.8f, 0.2f * i, 0.5f * i), Vector3.One,
                Props.Transparent(new Color(0.9f, 0.8f, 0.65f, 0.5f), lit: true), isStatic: false);
            burst.puffs.Add(puff.GetComponent<MeshRenderer>()!);
        }
        return go;
    }
}
