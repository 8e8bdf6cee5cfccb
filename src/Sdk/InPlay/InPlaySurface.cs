using System.Numerics;
using Engine;

namespace Sdk.InPlay;

public enum SurfaceShape { Quad = 0, BoxFace = 1 }

/// <summary>A face of the unit box (±0.5) of the surface's object; Front faces −z, towards a camera looking along +z.</summary>
public enum BoxFace { Front = 0, Back = 1, Left = 2, Right = 3, Top = 4, Bottom = 5 }

/// <summary>
/// A place in the 3D scene where the in-play network shows an ad. A scene puts it on an object and sets its shape:
/// a quad of <see cref="size"/> (in the object's local units) at the object, facing −z like the engine's quad; or one
/// face of the object's unit box (a scaled cube), covered whole. It registers with the SDK while enabled; once the SDK
/// is initialised the surface is filled with a house-ad image, drawn by a child object, and its visibility from the
/// SDK's camera is measured every frame. One impression is counted per fill.
/// </summary>
public sealed class InPlaySurface : Behaviour
{
    public const string DISPLAY_NAME = "[in-play]";
    /// <summary>How far the picture stands off a box face, in the box's local units, so that the two never fight.</summary>
    private const float FACE_OFFSET = 0.004f;

    public SurfaceShape shape = SurfaceShape.Quad;
    /// <summary>Quad size in the object's local units (ignored for a box face).</summary>
    public Vector2 size = new(1.6f, 0.9f);
    public BoxFace face = BoxFace.Front;
    public InPlayFormat format = InPlayFormat.Display;
    /// <summary>The name reported with impressions; the object's name when empty.</summary>
    public string placement = "";

    private GameObject? _display;
    private int _lastInteractionFrame = -1;

    public string PlacementName => placement.Length > 0 ? placement : Name;
    public InPlayCreative? Creative { get; private set; }
    public bool IsFilled => Creative is not null && _display.IsAlive();
    /// <summary>The SDK looked at this surface and could not fill it (no size, no creative that loads).</summary>
    public bool FillFailed { get; internal set; }
    /// <summary>Real seconds it has been seen without a break.</summary>
    public float SecondsSeen { get; internal set; }
    public bool ImpressionCounted { get; internal set; }
    /// <summary>The object that draws the ad (and that pointer rays hit), once filled.</summary>
    public GameObject? Display => _display;
    internal bool SoundPlayed { get; set; }

    protected override void OnEnable() => InPlaySdk.Network.Register(this);

    protected override void OnDisable() => InPlaySdk.Network.Unregister(this);

    /// <summary>The picture's corners in world space, around its edge.</summary>
    public Vector3[] WorldCorners()
    {
        var corners = new Vector3[4];
        WorldCorners(corners);
        return corners;
    }

    /// <summary>The same into four places the caller owns (the SDK measures every frame).</summary>
    internal void WorldCorners(Span<Vector3> corners)
    {
        LocalCorners(corners);
        for (int i = 0; i < 4; i++) corners[i] = Transform.TransformPoint(corners[i]);
    }

    /// <summary>The direction the picture faces, in world space.</summary>
    public Vector3 WorldFront => Transform.TransformDirection(shape == SurfaceShape.Quad ? MathEx.Back : FaceNormal(face));

    /// <summary>Width and height of the picture in world units.</summary>
    public Vector2 WorldSize
    {
        get
        {
            var c = WorldCorners();
            return new Vector2(Vector3.Distance(c[0], c[1]), Vector3.Distance(c[1], c[2]));
        }
    }

    private void LocalCorners(Span<Vector3> into)
    {
        if (shape == SurfaceShape.Quad)
        {
            float w = size.X * 0.5f, h = size.Y * 0.5f;
            (into[0], into[1], into[2], into[3]) = (new(-w, -h, 0), new(w, -h, 0), new(w, h, 0), new(-w, h, 0));
            return;
        }
        var (normal, right, up) = FaceFrame(face);
        var c = normal * 0.5f;
        (into[0], into[1], into[2], into[3]) = (c - (right + up) * 0.5f, c + (right - up) * 0.5f, c + (right + up) * 0.5f, c + (up - right) * 0.5f);
    }

    /// <summary>A gaze trigger (or click) on the surface: opens the ad's link when interactions are on.</summary>
    public void GazeTrigger() => InPlaySdk.Network.Interact(this);

    /// <summary>At most one interaction per frame, so a click seen by two input paths opens one page.</summary>
    internal bool TakeInteraction()
    {
        if (_lastInteractionFrame == Time.FrameCount) return false;
        _lastInteractionFrame = Time.FrameCount;
        return true;
    }

    internal void Fill(InPlayCreative creative, Texture2D image)
    {
        _display ??= CreateDisplay();
        var renderer = _display.GetComponent<MeshRenderer>()!;
        renderer.Material.MainTexture = image;
        Creative = creative;
        FillFailed = false;
        SecondsSeen = 0f;
        ImpressionCounted = false;
        _display.SetActive(true);
    }

    internal void PlaySound(AudioClip clip)
    {
        if (!_display.IsAlive()) return;
        var source = _display!.GetComponent<AudioSource>() ?? _display.AddComponent<AudioSource>();
        source.PlayOnAwake = false;
        source.Clip = clip;
        source.Play();
    }

    private GameObject CreateDisplay()
    {
        var go = new GameObject(DISPLAY_NAME);
        go.Transform.SetParent(Transform, worldPositionStays: false);
        Place(go.Transform);
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.Mesh = PrimitiveMeshes.Quad();
        renderer.Material = new Material("in-play ad") { Shading = MaterialShading.Unlit };
        // A trigger, so that it stops no body, but pointer and gaze rays still find it.
        var collider = go.AddComponent<BoxCollider>();
        collider.Size = new Vector3(1f, 1f, 0.01f);
        collider.IsTrigger = true;
        go.AddComponent<InPlaySurfaceDisplay>().Surface = this;
        return go;
    }

    /// <summary>Where the picture sits relative to the surface's object.</summary>
    private void Place(Transform display)
    {
        if (shape == SurfaceShape.Quad)
        {
            display.LocalPosition = Vector3.Zero;
            display.LocalRotation = Quaternion.Identity;
            display.LocalScale = new Vector3(size.X, size.Y, 1f);
            return;
        }
        var (normal, _, up) = FaceFrame(face);
        display.LocalPosition = normal * (0.5f + FACE_OFFSET);
        display.LocalRotation = MathEx.LookRotation(-normal, up);
        display.LocalScale = Vector3.One;
    }

    public static Vector3 FaceNormal(BoxFace face) => face switch
    {
        BoxFace.Back => MathEx.Forward,
        BoxFace.Left => MathEx.Left,
        BoxFace.Right => MathEx.Right,
        BoxFace.Top => MathEx.Up,
        BoxFace.Bottom => MathEx.Down,
        _ => MathEx.Back,
    };

    /// <summary>A face's outward normal and the directions of its picture's right and up edges, in the box's local space.</summary>
    private static (Vector3 Normal, Vector3 Right, Vector3 Up) FaceFrame(BoxFace face)
    {
        var normal = FaceNormal(face);
        var up = MathF.Abs(normal.Y) > 0.5f ? MathEx.Forward : MathEx.Up;
        return (normal, Vector3.Cross(up, -normal), up);
    }
}

/// <summary>Marks the object that draws a surface's ad, so that a ray hit leads back to the surface.</summary>
public sealed class InPlaySurfaceDisplay : Behaviour
{
    public InPlaySurface? Surface { get; internal set; }
}
