using System.Numerics;
using Engine;
using Orvane;
using Sdk.InPlay;

/// <summary>
/// The in-scene ad pieces, built in code for the game's scenes to place: the ad cube on an anchor, in-play ad boards
/// and crates, the per-scene in-play binding, and the in-play manager of the start-up scene. Each piece is built in one
/// batch, so its components see their fields set when they wake, whether it is placed in a scene builder or later.
/// </summary>
public static class InSceneAdPrefabs
{
    public const string AD_CUBE = "InSceneAdCube";
    public const string IN_PLAY_MANAGER = "[in-play-ads]";
    public const string IN_PLAY_BINDING = "[in-play-scene]";

    private static readonly Color Wood = new(0.42f, 0.3f, 0.2f);
    private static readonly Color Loading = new(0.85f, 0.62f, 0.25f);

    /// <summary>
    /// The in-scene ad cube under <paramref name="anchor"/>, with a small crate shown while a provider creates the cube.
    /// Bind the menu's handlers to its <see cref="InSceneAdCube.OnExpand"/> and <see cref="InSceneAdCube.OnClose"/>.
    /// </summary>
    public static InSceneAdCube AdCube(Transform anchor, GameObject?[]? hideWhileExpanded = null, AudioSource?[]? audioMuteWhileExpanded = null)
    {
        InSceneAdCube cube = null!;
        Runtime.Current.Batch(() =>
        {
            var go = new GameObject(AD_CUBE);
            go.Transform.SetParent(anchor, worldPositionStays: false);
            var loading = Shape(PrimitiveType.Cube, go.Transform, "Loading", Vector3.Zero, new Vector3(0.6f), Loading);
            loading.SetActive(false);
            cube = go.AddComponent<InSceneAdCube>();
            cube.showWhileLoading = [loading];
            cube.hideWhileExpanded = hideWhileExpanded ?? [];
            cube.audioMuteWhileExpanded = audioMuteWhileExpanded ?? [];
        });
        return cube;
    }

    /// <summary>
    /// An in-play ad board: a picture of <paramref name="size"/> on a wooden backing between two posts, standing on the
    /// ground at <paramref name="localPosition"/> and facing −z turned by <paramref name="yaw"/> degrees.
    /// </summary>
    public static InPlaySurface InPlayBoard(Transform? parent, Vector3 localPosition, float yaw, Vector2 size, string placement, float height = 2f)
    {
        InPlaySurface surface = null!;
        Runtime.Current.Batch(() =>
        {
            var root = new GameObject("InPlayBoard " + placement);
            root.Transform.SetParent(parent, worldPositionStays: false);
            root.Transform.LocalPosition = localPosition;
            root.Transform.LocalEulerAngles = new Vector3(0, yaw, 0);
            float top = height + size.Y / 2f;
            Shape(PrimitiveType.Cube, root.Transform, "Backing", new Vector3(0, height, 0.06f), new Vector3(size.X + 0.2f, size.Y + 0.2f, 0.1f), Wood);
            foreach (var side in new[] { -1f, 1f })
                Shape(PrimitiveType.Cube, root.Transform, "Post", new Vector3(side * (size.X / 2f + 0.05f), top / 2f, 0.06f), new Vector3(0.12f, top, 0.12f), Wood);

            var picture = new GameObject("Picture");
            picture.Transform.SetParent(root.Transform, worldPositionStays: false);
            picture.Transform.LocalPosition = new Vector3(0, height, 0);
            surface = picture.AddComponent<InPlaySurface>();
            surface.size = size;
            surface.placement = placement;
        });
        return surface;
    }

    /// <summary>A crate whose <paramref name="face"/> carries an in-play ad.</summary>
    public static InPlaySurface InPlayCrate(Transform? parent, Vector3 localPosition, Vector3 scale, BoxFace face, string placement)
    {
        InPlaySurface surface = null!;
        Runtime.Current.Batch(() =>
        {
            var crate = Shape(PrimitiveType.Cube, parent, "InPlayCrate " + placement, localPosition, scale, Wood);
            surface = crate.AddComponent<InPlaySurface>();
            surface.shape = SurfaceShape.BoxFace;
            surface.face = face;
            surface.placement = placement;
        });
        return surface;
    }

    /// <summary>The per-scene binding of the in-play ads (camera, interactions); one per game scene with in-play ads.</summary>
    public static GadsmeSceneManager InPlaySceneBinding(bool startWithInteractions)
    {
        GadsmeSceneManager binding = null!;
        Runtime.Current.Batch(() =>
        {
            binding = new GameObject(IN_PLAY_BINDING).AddComponent<GadsmeSceneManager>();
            binding.startWithInteractions = startWithInteractions;
        });
        return binding;
    }

    /// <summary>The in-play manager, a root object of the start-up scene (it keeps itself across scene changes).</summary>
    public static GadsmeManager InPlayManager() => new GameObject(IN_PLAY_MANAGER).AddComponent<GadsmeManager>();

    private static GameObject Shape(PrimitiveType type, Transform? parent, string name, Vector3 localPosition, Vector3 scale, Color color)
    {
        var go = Primitives.Create(type, name);
        go.Transform.SetParent(parent, worldPositionStays: false);
        go.Transform.LocalPosition = localPosition;
        go.Transform.LocalScale = scale;
        go.GetComponent<MeshRenderer>()!.Material.Color = color;
        return go;
    }
}
