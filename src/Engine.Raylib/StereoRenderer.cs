using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>The headset's optics: eye separation in scene units (metres), field of view and the lens's two radial coefficients.</summary>
public sealed record StereoLens
{
    public float EyeSeparation { get; init; } = 0.064f;
    /// <summary>Vertical field of view of each eye in degrees (the camera's own is not used in the headset).</summary>
    public float FieldOfView { get; init; } = 90f;
    public float K1 { get; init; } = 0.22f;
    public float K2 { get; init; } = 0.24f;
    /// <summary>Sideways shift of each lens centre from the middle of its half, in parts of the half's width (positive: towards the nose).</summary>
    public float LensCenterShift { get; init; }
}

/// <summary>
/// Split-screen stereo: every camera drawn once per eye, from an eye moved half the eye separation to each side,
/// into one texture the window's size with the eyes side by side; then each half drawn through the barrel
/// distortion shader, centred on its lens.
/// </summary>
/// <remarks>
/// One texture for both eyes costs the software renderer one pass over it instead of one per eye's texture, and one
/// whole clear instead of a clear per view. Two plain passes are the cheap way to draw the eyes there, where vertex
/// work runs on the calling thread: it runs instanced draws instance by instance, so one instanced pass for both
/// eyes (clip distances keeping each instance to its half) shades as many vertices as two passes and measured no
/// faster; the viewport index written by a vertex or geometry shader takes its slow path (1.5-2.4 times the vertex
/// time of two passes). Covering only the lens area with the lens pass (the dark corners left as cleared) measured
/// no faster either, and interpolating the distortion over a mesh moves samples by texels near the edges.
/// </remarks>
internal sealed class StereoRenderer : IDisposable
{
    private readonly Shader _lens;
    private readonly int _lensCenter, _distortion, _fill, _aspect, _eyeRange;
    private RenderTexture2D _left, _right, _both;
    private int _width, _height;
    private bool _one;

    public StereoRenderer()
    {
        _lens = LoadShaderFromMemory(Shaders.PASS_VERTEX, Shaders.LENS_FRAGMENT);
        _lensCenter = GetShaderLocation(_lens, "lensCenter");
        _distortion = GetShaderLocation(_lens, "distortion");
        _fill = GetShaderLocation(_lens, "fill");
        _aspect = GetShaderLocation(_lens, "aspect");
        _eyeRange = GetShaderLocation(_lens, "eyeRange");
    }

    public StereoLens Lens { get; set; } = new();

    /// <summary>
    /// Both eyes drawn side by side into one texture: one pass of the software rasteriser over it instead of one per
    /// eye's texture. Off, each eye has a texture of its own (the same pixels but for the half texel at each eye
    /// image's edge, more work): for comparing.
    /// </summary>
    public bool OneTarget { get; set; } = true;

    public void Draw(SceneRenderer scene, RenderWorld world, IReadOnlyList<Camera> cameras, int width, int height, Action<ViewSetup, int>? worldUi)
    {
        int eyeW = Math.Max(1, width / 2);
        bool one = OneTarget;
        EnsureTargets(eyeW, height, one);
        if (one)
        {
            BeginTextureMode(_both);
            ClearBackground(Raylib_cs.Color.Black);
            DrawLog.BeginEye(_both);
            // A clear of part of a target is drawn as a quad on software renderers; a whole one is nearly free. So
            // the first camera's clear, when it covers both views, is made once for the whole texture.
            bool cleared = cameras.Count > 0 && cameras[0].ViewportRect == new Rect(0, 0, 1, 1)
                && cameras[0].ClearFlags is CameraClearFlags.Skybox or CameraClearFlags.SolidColor;
            if (cleared) SceneRenderer.Clear(cameras[0]);
            DrawCameras(0, -Lens.EyeSeparation / 2f, 2 * eyeW, cleared);
            DrawCameras(eyeW, Lens.EyeSeparation / 2f, 2 * eyeW, cleared);
            EndTextureMode();
            DrawLog.EndEye();
        }
        else
        {
            DrawEye(_left, -Lens.EyeSeparation / 2f);
            DrawEye(_right, Lens.EyeSeparation / 2f);
        }

        ClearBackground(Raylib_cs.Color.Black);
        DrawLog.ClearWindow();
        BeginShaderMode(_lens);
        DrawLog.BeginShader(_lens);
        SetVec(_distortion, new Vector2(Lens.K1, Lens.K2));
        // Scaled so that the middle of each half's outer edges shows the edge of the eye's image: the lens fills the
        // half's width and leaves its corners dark.
        float aspect = eyeW / (float)height;
        SetFloat(_fill, Magnification(eyeW, height));
        SetFloat(_aspect, aspect);
        float leftX = 0.5f + Lens.LensCenterShift / 2f, rightX = 0.5f - Lens.LensCenterShift / 2f;
        if (one)
        {
            Present(_both, 0, 0, 0.5f, leftX, eyeW, height);
            Present(_both, eyeW, eyeW, 0.5f, rightX, eyeW, height);
        }
        else
        {
            Present(_left, 0, 0, 1f, leftX, eyeW, height);
            Present(_right, 0, eyeW, 1f, rightX, eyeW, height);
        }
        EndShaderMode();
        DrawLog.EndShader();
        DrawLine(eyeW, 0, eyeW, height, new Raylib_cs.Color(40, 40, 40, 255));
        DrawLog.Line(eyeW, height);

        void DrawEye(RenderTexture2D target, float offset)
        {
            BeginTextureMode(target);
            ClearBackground(Raylib_cs.Color.Black);
            DrawLog.BeginEye(target);
            DrawCameras(0, offset, eyeW, false);
            EndTextureMode();
            DrawLog.EndEye();
        }

        void DrawCameras(int x, float offset, int targetWidth, bool firstCleared)
        {
            for (int i = 0; i < cameras.Count; i++)
            {
                var view = ViewSetup.For(cameras[i], eyeW, height, offset, Lens.FieldOfView);
                scene.DrawView(cameras[i], view with { X = view.X + x, Magnification = Magnification(eyeW, height) }, world, targetWidth, height, worldUi, firstCleared && i == 0);
            }
        }
    }

    /// <summary>How much the lens enlarges the middle of an eye's image of the given size (the most it enlarges anywhere).</summary>
    private float Magnification(int eyeW, int height)
    {
        float aspect = eyeW / (float)height, a2 = aspect * aspect;
        return 1f + Lens.K1 * a2 + Lens.K2 * a2 * a2;
    }

    private void SetFloat(int loc, float value)
    {
        SetShaderValue(_lens, loc, value, ShaderUniformDataType.Float);
        DrawLog.Uniform(_lens, loc, ShaderUniformDataType.Float, [value], 1);
    }

    private void SetVec(int loc, Vector2 value)
    {
        SetShaderValue(_lens, loc, value, ShaderUniformDataType.Vec2);
        DrawLog.Uniform(_lens, loc, ShaderUniformDataType.Vec2, [value.X, value.Y], 1);
    }

    // The uniforms are read when the batch is flushed, so each eye is flushed before the next one's are set.
    private void Present(RenderTexture2D eyes, int sourceX, int x, float share, float lensX, int w, int h)
    {
        SetVec(_lensCenter, new Vector2(lensX, 0.5f));
        SetVec(_eyeRange, new Vector2(sourceX / (float)eyes.Texture.Width, share));
        DrawTexturePro(eyes.Texture, new Rectangle(sourceX, 0, w, -h), new Rectangle(x, 0, w, h), Vector2.Zero, 0f, Raylib_cs.Color.White);
        Rlgl.DrawRenderBatchActive();
        DrawLog.Lens(eyes.Texture, sourceX, x, w, h);
    }

    private void EnsureTargets(int w, int h, bool one)
    {
        if (w == _width && h == _height && one == _one) return;
        ReleaseTargets();
        if (one)
        {
            _both = LoadRenderTexture(2 * w, h);
            SetTextureFilter(_both.Texture, TextureFilter.Bilinear);
        }
        else
        {
            _left = LoadRenderTexture(w, h);
            _right = LoadRenderTexture(w, h);
            SetTextureFilter(_left.Texture, TextureFilter.Bilinear);
            SetTextureFilter(_right.Texture, TextureFilter.Bilinear);
        }
        _width = w;
        _height = h;
        _one = one;
    }

    private void ReleaseTargets()
    {
        if (_width == 0) return;
        if (_one) UnloadRenderTexture(_both);
        else
        {
            UnloadRenderTexture(_left);
            UnloadRenderTexture(_right);
        }
        _width = _height = 0;
    }

    public void Dispose()
    {
        ReleaseTargets();
        UnloadShader(_lens);
    }
}
