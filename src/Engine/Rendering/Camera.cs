using System.Numerics;

namespace Engine;

public enum CameraClearFlags { Skybox = 1, SolidColor = 2, Depth = 3, Nothing = 4 }

/// <summary>
/// A camera as data: the window host draws every enabled camera in <see cref="Depth"/> order.
/// The projection math lives here so that UI ray casts and gaze work without a window.
/// Screen positions are pixels with the origin at the bottom left.
/// </summary>
public sealed class Camera : Behaviour
{
    private static readonly List<Camera> _all = new();

    public float FieldOfView { get; set; } = 60f;
    public float NearClipPlane { get; set; } = 0.3f;
    public float FarClipPlane { get; set; } = 1000f;
    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.Skybox;
    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f);
    /// <summary>Bit per layer; objects on layers outside the mask are not drawn.</summary>
    public int CullingMask { get; set; } = -1;
    public float Depth { get; set; }
    /// <summary>Viewport in 0–1 units of the screen (x, y from the bottom left).</summary>
    public Rect ViewportRect { get; set; } = new(0, 0, 1, 1);
    /// <summary>Width over height; follows the screen unless set.</summary>
    public float Aspect
    {
        get => _aspect ?? (Screen.Height > 0 ? Screen.Width * ViewportRect.Width / (Screen.Height * ViewportRect.Height) : 16f / 9f);
        set => _aspect = value > 0 ? value : null;
    }
    private float? _aspect;

    /// <summary>Enabled cameras of active objects, by depth.</summary>
    public static IReadOnlyList<Camera> AllCameras
    {
        get
        {
            _all.RemoveAll(c => c.IsDestroyed);
            return _all.Where(c => c.IsActiveAndEnabled).OrderBy(c => c.Depth).ToArray();
        }
    }

    /// <summary>The same as <see cref="AllCameras"/>, into a list the caller keeps between frames (cleared first): no garbage per frame.</summary>
    public static void GetAllCameras(List<Camera> into)
    {
        _all.RemoveAll(c => c.IsDestroyed);
        into.Clear();
        foreach (var c in _all)
        {
            if (!c.IsActiveAndEnabled) continue;
            // Stable by depth: equal depths keep the order of enabling.
            int j = into.Count;
            while (j > 0 && into[j - 1].Depth > c.Depth) j--;
            into.Insert(j, c);
        }
    }

    /// <summary>The first enabled camera tagged "MainCamera" (lowest depth; ties by the order of enabling).</summary>
    public static Camera? Main
    {
        get
        {
            _all.RemoveAll(c => c.IsDestroyed);
            Camera? main = null;
            foreach (var c in _all)
                if (c.IsActiveAndEnabled && c.CompareTag(GameObject.MAIN_CAMERA_TAG) && (main is null || c.Depth < main.Depth)) main = c;
            return main;
        }
    }

    protected internal override void OnEnable()
    {
        if (!_all.Contains(this)) _all.Add(this);
    }

    protected internal override void OnDestroy() => _all.Remove(this);

    internal static void ResetRegistry() => _all.Clear();

    public Rect PixelRect => new(ViewportRect.X * Screen.Width, ViewportRect.Y * Screen.Height, ViewportRect.Width * Screen.Width, ViewportRect.Height * Screen.Height);

    /// <summary>Left-handed view matrix (row-vector convention): camera space has +z forward.</summary>
    public Matrix4x4 ViewMatrix => Matrix4x4.Invert(Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position), out var v) ? v : Matrix4x4.Identity;

    /// <summary>A point in camera space (+z forward) for a world point.</summary>
    public Vector3 WorldToCameraPoint(Vector3 world) => Vector3.Transform(world, ViewMatrix);

    /// <summary>Pixels (origin bottom left) and depth in world units in front of the camera (z &lt; 0: behind).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var vp = WorldToViewportPoint(world);
        var r = PixelRect;
        return new Vector3(r.X + vp.X * r.Width, r.Y + vp.Y * r.Height, vp.Z);
    }

    /// <summary>0–1 across the viewport and depth in world units.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var p = WorldToCameraPoint(world);
        float tanHalf = MathF.Tan(FieldOfView * 0.5f * MathEx.DEG2RAD);
        float z = MathF.Abs(p.Z) < 1e-6f ? 1e-6f : p.Z;
        float ndcX = p.X / (z * tanHalf * Aspect);
        float ndcY = p.Y / (z * tanHalf);
        return new Vector3(ndcX * 0.5f + 0.5f, ndcY * 0.5f + 0.5f, p.Z);
    }

    /// <summary>The ray from the camera through a screen pixel (origin bottom left).</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        var r = PixelRect;
        var vp = new Vector2(r.Width > 0 ? (screen.X - r.X) / r.Width : 0.5f, r.Height > 0 ? (screen.Y - r.Y) / r.Height : 0.5f);
        return ViewportPointToRay(vp);
    }

    public Ray ViewportPointToRay(Vector2 viewport)
    {
        float tanHalf = MathF.Tan(FieldOfView * 0.5f * MathEx.DEG2RAD);
        var dirCam = new Vector3((viewport.X * 2f - 1f) * tanHalf * Aspect, (viewport.Y * 2f - 1f) * tanHalf, 1f);
        var dir = Vector3.Normalize(Vector3.Transform(dirCam, Transform.Rotation));
        return new Ray(Transform.Position, dir);
    }
}

/// <summary>A half-line from an origin along a unit direction.</summary>
public readonly record struct Ray
{
    public Ray(Vector3 origin, Vector3 direction)
    {
        Origin = origin;
        Direction = direction.LengthSquared() > 0 ? Vector3.Normalize(direction) : MathEx.Forward;
    }

    public Vector3 Origin { get; }
    public Vector3 Direction { get; }
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
}
