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
/// Split-screen stereo: every camera drawn once per eye into its own texture, half the window wide, from an eye
/// moved half the eye separation to each side; then both textures drawn side by side through the barrel
/// distortion shader, each centred on its lens.
/// </summary>
/// <remarks>
/// Two plain passes are the cheap way on the software renderer, where vertex work runs on the calling thread: it
/// runs instanced draws instance by instance, so one instanced pass for both eyes (clip distances keeping each
/// instance to its half of a double-wide target) shades as many vertices as two passes and measured no faster; the
/// viewport index written by a vertex or geometry shader takes its slow path (1.5-2.4 times the vertex time of two
/// passes). Covering only the lens area with the lens pass (the dark corners left as cleared) measured no faster
/// either, and interpolating the distortion over a mesh moves samples by texels near the edges.
/// </remarks>
internal sealed class StereoRenderer : IDisposable
{
    private readonly Shader _lens;
    private readonly int _lensCenter, _distortion, _fill, _aspect;
    private RenderTexture2D _left, _right;
    private int _width, _height;

    public StereoRenderer()
    {
        _lens = LoadShaderFromMemory(Shaders.PASS_VERTEX, Shaders.LENS_FRAGMENT);
        _lensCenter = GetShaderLocation(_lens, "lensCenter");
        _distortion = GetShaderLocation(_lens, "distortion");
        _fill = GetShaderLocation(_lens, "fill");
        _aspect = GetShaderLocation(_lens, "aspect");
    }

    public StereoLens Lens { get; set; } = new();

    public void Draw(SceneRenderer scene, RenderWorld world, IReadOnlyList<Camera> cameras, int width, int height, Action<ViewSetup, int>? worldUi)
    {
        int eyeW = Math.Max(1, width / 2);
        EnsureTargets(eyeW, height);
        DrawEye(_left, -Lens.EyeSeparation / 2f);
        DrawEye(_right, Lens.EyeSeparation / 2f);

        ClearBackground(Raylib_cs.Color.Black);
        DrawLog.ClearWindow();
        BeginShaderMode(_lens);
        DrawLog.BeginShader(_lens);
        SetVec(_distortion, new Vector2(Lens.K1, Lens.K2));
        // Scaled so that the middle of each half's outer edges shows the edge of the eye's image: the lens fills the
        // half's width and leaves its corners dark.
        float aspect = eyeW / (float)height, a2 = aspect * aspect;
        SetFloat(_fill, 1f + Lens.K1 * a2 + Lens.K2 * a2 * a2);
        SetFloat(_aspect, aspect);
        Present(_left, 0, 0.5f + Lens.LensCenterShift / 2f, eyeW, height);
        Present(_right, eyeW, 0.5f - Lens.LensCenterShift / 2f, eyeW, height);
        EndShaderMode();
        DrawLog.EndShader();
        DrawLine(eyeW, 0, eyeW, height, new Raylib_cs.Color(40, 40, 40, 255));
        DrawLog.Line(eyeW, height);

        void DrawEye(RenderTexture2D target, float offset)
        {
            BeginTextureMode(target);
            ClearBackground(Raylib_cs.Color.Black);
            DrawLog.BeginEye(target);
            for (int i = 0; i < cameras.Count; i++)
                scene.DrawView(cameras[i], ViewSetup.For(cameras[i], eyeW, height, offset, Lens.FieldOfView), world, eyeW, height, worldUi);
            EndTextureMode();
            DrawLog.EndEye();
        }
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
    private void Present(RenderTexture2D eye, int x, float lensX, int w, int h)
    {
        SetVec(_lensCenter, new Vector2(lensX, 0.5f));
        DrawTexturePro(eye.Texture, new Rectangle(0, 0, w, -h), new Rectangle(x, 0, w, h), Vector2.Zero, 0f, Raylib_cs.Color.White);
        Rlgl.DrawRenderBatchActive();
        DrawLog.Lens(eye.Texture, x, w, h);
    }

    private void EnsureTargets(int w, int h)
    {
        if (w == _width && h == _height) return;
        ReleaseTargets();
        _left = LoadRenderTexture(w, h);
        _right = LoadRenderTexture(w, h);
        SetTextureFilter(_left.Texture, TextureFilter.Bilinear);
        SetTextureFilter(_right.Texture, TextureFilter.Bilinear);
        _width = w;
        _height = h;
    }

    private void ReleaseTargets()
    {
        if (_width == 0) return;
        UnloadRenderTexture(_left);
        UnloadRenderTexture(_right);
        _width = _height = 0;
    }

    public void Dispose()
    {
        ReleaseTargets();
        UnloadShader(_lens);
    }
}
