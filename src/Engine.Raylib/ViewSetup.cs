using System.Numerics;

namespace Engine.Raylib;

/// <summary>
/// One camera's view as the renderer draws it: matrices in the engine's row-vector convention, the eye's
/// pose, and the pixel rectangle in the current target (origin at the bottom left, as GL counts).
/// </summary>
internal readonly record struct ViewSetup(Matrix4x4 View, Matrix4x4 Projection, Vector3 Position, Quaternion Rotation,
    float FieldOfView, float Aspect, float Near, float Far, int X, int Y, int Width, int Height)
{
    /// <summary>The view of <paramref name="camera"/> inside a target of the given size, moved sideways by <paramref name="eyeOffset"/> metres.</summary>
    public static ViewSetup For(Camera camera, int targetWidth, int targetHeight, float eyeOffset = 0f, float? fieldOfView = null)
    {
        var r = camera.ViewportRect;
        int x = (int)MathF.Round(r.X * targetWidth), y = (int)MathF.Round(r.Y * targetHeight);
        int w = Math.Max(1, (int)MathF.Round(r.Width * targetWidth)), h = Math.Max(1, (int)MathF.Round(r.Height * targetHeight));
        var rot = camera.Transform.Rotation;
        var pos = camera.Transform.Position + Vector3.Transform(Vector3.UnitX, rot) * eyeOffset;
        var view = Matrix4x4.Invert(Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation(pos), out var v) ? v : Matrix4x4.Identity;
        float fov = fieldOfView ?? camera.FieldOfView;
        float aspect = w / (float)h;
        float near = MathF.Max(camera.NearClipPlane, 0.001f);
        float far = MathF.Max(camera.FarClipPlane, near * 2f);
        return new ViewSetup(view, Perspective(fov, aspect, near, far), pos, rot, fov, aspect, near, far, x, y, w, h);
    }

    /// <summary>
    /// A GL projection for the engine's left-handed camera space (+z forward): depth -1 at the near plane, 1 at the far.
    /// Row-vector convention, like the rest of the engine's matrices.
    /// </summary>
    public static Matrix4x4 Perspective(float fovDegrees, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(fovDegrees * 0.5f * MathEx.DEG2RAD);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (far - near), 1,
            0, 0, -2f * far * near / (far - near), 0);
    }

    public float TanHalfY => MathF.Tan(FieldOfView * 0.5f * MathEx.DEG2RAD);

    /// <summary>How many times bigger the view's pixels are shown than drawn where they are shown biggest (a headset lens enlarges the middle of an eye's image).</summary>
    public float Magnification { get; init; } = 1f;

    /// <summary>Pixels (as shown) covered by one unit across the view at a depth of one unit.</summary>
    public float PixelsPerUnitAtUnitDepth => Height * 0.5f / TanHalfY * Magnification;
    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    /// <summary>False when a sphere lies wholly outside the view's frustum.</summary>
    public bool MayContain(Vector3 centre, float radius)
    {
        var p = Vector3.Transform(centre, View);
        if (p.Z + radius < Near || p.Z - radius > Far) return false;
        float ty = TanHalfY, tx = ty * Aspect;
        // Distance to the side planes, measured along their normals.
        float ny = 1f / MathF.Sqrt(1f + ty * ty), nx = 1f / MathF.Sqrt(1f + tx * tx);
        if ((MathF.Abs(p.X) - p.Z * tx) * nx > radius) return false;
        if ((MathF.Abs(p.Y) - p.Z * ty) * ny > radius) return false;
        return true;
    }

    /// <summary>
    /// False when a box lies wholly on the outer side of one of the frustum's planes: tighter than the sphere round it
    /// for the long and flat boxes of batched cells, whose spheres reach far past them.
    /// </summary>
    public bool MayContainBox(in Bounds box)
    {
        var c = box.Center;
        var e = box.Extents;
        var forward = Forward;
        var right = Right;
        var up = Up;
        var eye = Position;
        float ty = TanHalfY, tx = ty * Aspect;
        return Inside(forward, Vector3.Dot(forward, eye) + Near)
            && Inside(-forward, -Vector3.Dot(forward, eye) - Far)
            && Side(right, tx) && Side(-right, tx) && Side(up, ty) && Side(-up, ty);

        // The half-space n.x >= d holds some of the box.
        bool Inside(Vector3 n, float d) => Vector3.Dot(n, c) + Vector3.Dot(Vector3.Abs(n), e) >= d;

        // A side plane through the eye: points with (across . (p - eye)) <= tan * (forward . (p - eye)) are inside.
        bool Side(Vector3 across, float tan)
        {
            var n = forward * tan - across;
            return Inside(n, Vector3.Dot(n, eye));
        }
    }
}
