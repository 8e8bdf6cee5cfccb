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
/// no faster either, and interpolating the distortion over a mesh moves samples by texels near the edges (and a mesh
/// fine enough to keep them costs more vertex work than the pixels it saves). The lens pass itself, a dependent
/// bilinear fetch for every window pixel, costs that renderer about as much as the second eye: so its constants are
/// folded into a few multiply-adds, it writes every pixel opaque without blending, and the window is not cleared
/// under it.
/// Of its cost on llvmpipe (CPU over the rasteriser's threads, about 20 ms a frame for the whole window) a quarter is
/// what writing a constant to every pixel costs there, half the bilinear fetch and a quarter the lens arithmetic and
/// its bounds; the renderer's fast path for plain texture copies did not engage for a plain copy either (not into
/// the window, nor into a target without depth). A distortion mesh, which
/// would spare the arithmetic, cannot keep the samples: with cells of 8 px the samples move by up to a quarter of a
/// texel (a hard edge then changes by tens of colour steps), and cells of 4 px still move them by 0.06 texel at
/// 57,600 triangles per eye, more vertex work than the box scene's. A fan about each lens centre that left the dark
/// corners to a program reading nothing cost more than it saved: its long thin triangles leave no tile wholly
/// covered by one triangle, and llvmpipe shades partly covered tiles the slow way.
/// Measured in the box scene as CPU over all threads per frame, alternating in one process (about 42-52 ms a stereo
/// frame against 24 mono on a loaded machine): the lens pass takes 21 ms of it, its sampling 11.5 of those, and the
/// eye texture clamping at its edges spares 1.6-2 of them. Sampling with an explicit level of detail changes nothing
/// there (a texture without mipmaps and one filter needs none). Drawing each half through the lens as soon as its eye
/// is drawn, so that the rasteriser shades the left half's lens while the drawing thread works out the right eye,
/// measured slower (0.3 ms with a texture per eye, 1-3 ms with both eyes in one texture, which the right eye then
/// draws into after the left half's lens has read it), and so did handing over parts of the right eye.
/// </remarks>
internal sealed class StereoRenderer : IDisposable
{
    private readonly Shader _lens, _reference;
    private readonly int _origin, _weights, _coefficients, _min, _max;
    private readonly int _lensCenter, _distortion, _fill, _aspect, _eyeRange;
    private RenderTexture2D _left, _right, _both;
    private int _width, _height;
    private bool _one, _clamped;

    public StereoRenderer()
    {
        _lens = LoadShaderFromMemory(Shaders.LENS_VERTEX, Shaders.LENS_FRAGMENT);
        _origin = GetShaderLocation(_lens, "lensOrigin");
        _weights = GetShaderLocation(_lens, "radiusWeights");
        _coefficients = GetShaderLocation(_lens, "coefficients");
        _min = GetShaderLocation(_lens, "imageMin");
        _max = GetShaderLocation(_lens, "imageMax");
        _reference = LoadShaderFromMemory(Shaders.PASS_VERTEX, Shaders.REFERENCE_LENS_FRAGMENT);
        _lensCenter = GetShaderLocation(_reference, "lensCenter");
        _distortion = GetShaderLocation(_reference, "distortion");
        _fill = GetShaderLocation(_reference, "fill");
        _aspect = GetShaderLocation(_reference, "aspect");
        _eyeRange = GetShaderLocation(_reference, "eyeRange");
    }

    public StereoLens Lens { get; set; } = new();

    /// <summary>
    /// Both eyes drawn side by side into one texture: one pass of the software rasteriser over it instead of one per
    /// eye's texture. Off, each eye has a texture of its own (the same pixels but for the half texel at each eye
    /// image's edge, more work): for comparing.
    /// </summary>
    public bool OneTarget { get; set; } = true;

    /// <summary>
    /// The lens worked out per pixel as its formula reads (see <see cref="Shaders.REFERENCE_LENS_FRAGMENT"/>) instead of
    /// with its constants folded together and the part that is straight across a half left to the vertices: the same
    /// samples but for rounding, more work per pixel. For comparing.
    /// </summary>
    public bool ReferenceLens { get; set; }

    /// <summary>
    /// The left eye handed to the renderer (<see cref="GlFlush"/>) before the right one is drawn, so that a software
    /// renderer shades it while the drawing thread works out the right eye's vertices (the default). Off, both eyes
    /// go to it together at the end, as before: for comparing. Same pixels either way.
    /// </summary>
    public bool FlushBetweenEyes { get; set; } = true;

    /// <summary>
    /// The eye texture clamps at its edges (the default): a sample in the last half texel of an eye image's outer edge
    /// takes that edge's own texels. Off, the texture repeats, as raylib makes it: there the top row blends with the
    /// bottom one and each eye's outer edge with the other eye's, and the software renderer works the wrap out for
    /// every sample (about a twentieth of the lens pass's CPU). For comparing.
    /// </summary>
    public bool ClampEdges { get; set; } = true;

    /// <summary>
    /// The lens pass drawn once, with no camera, over a corner of the window that is cleared again: the driver
    /// compiles its program here, before the first frame, and not in the first stereo frame (a player's first run).
    /// </summary>
    public void WarmUp(SceneRenderer scene, RenderWorld world)
    {
        Draw(scene, world, [], 2, 2, null);
        Rlgl.DrawRenderBatchActive();
        ReleaseTargets();
        Rlgl.ClearColor(0, 0, 0, 255);
        GlClear.All();
    }

    public void Draw(SceneRenderer scene, RenderWorld world, IReadOnlyList<Camera> cameras, int width, int height, Action<ViewSetup, int>? worldUi)
    {
        int eyeW = Math.Max(1, width / 2);
        bool one = OneTarget;
        EnsureTargets(eyeW, height, one);
        if (_clamped != ClampEdges) SetWrap(ClampEdges);
        // Each eye goes to the renderer whole: handing over parts of an eye as well measured no faster in stereo and
        // cost the drawing thread more in its heaviest views.
        int handOver = scene.HandOverTriangles;
        scene.HandOverTriangles = 0;
        try { DrawEyes(); }
        finally { scene.HandOverTriangles = handOver; }

        // The lens pass writes every pixel of both halves, dark corners included, so the window needs no clear but
        // for the column an odd width leaves.
        if (2 * eyeW != width)
        {
            Rlgl.ClearColor(0, 0, 0, 255);
            GlClear.Color();
            DrawLog.ClearWindow();
        }
        var shader = ReferenceLens ? _reference : _lens;
        BeginShaderMode(shader);
        DrawLog.BeginShader(shader);
        // Every lens pixel is opaque: blending it with what the window held only costs the reading of it.
        Rlgl.DisableColorBlend();
        DrawLog.Blend(false);
        // Scaled so that the middle of each half's outer edges shows the edge of the eye's image: the lens fills the
        // half's width and leaves its corners dark.
        float aspect = eyeW / (float)height;
        float fill = Magnification(eyeW, height);
        if (ReferenceLens)
        {
            SetVec(shader, _distortion, new Vector2(Lens.K1, Lens.K2));
            SetFloat(shader, _fill, fill);
            SetFloat(shader, _aspect, aspect);
        }
        else
        {
            SetVec3(shader, _coefficients, new Vector3(1f / fill, Lens.K1 / fill, Lens.K2 / fill));
        }
        float leftX = 0.5f + Lens.LensCenterShift / 2f, rightX = 0.5f - Lens.LensCenterShift / 2f;
        if (one)
        {
            Present(_both, 0, 0, 0.5f, leftX, eyeW, height, aspect);
            Present(_both, eyeW, eyeW, 0.5f, rightX, eyeW, height, aspect);
        }
        else
        {
            Present(_left, 0, 0, 1f, leftX, eyeW, height, aspect);
            Present(_right, 0, eyeW, 1f, rightX, eyeW, height, aspect);
        }
        Rlgl.EnableColorBlend();
        DrawLog.Blend(true);
        EndShaderMode();
        DrawLog.EndShader();
        DrawLine(eyeW, 0, eyeW, height, new Raylib_cs.Color(40, 40, 40, 255));
        DrawLog.Line(eyeW, height);

        void DrawEyes()
        {
            if (one)
            {
                BeginTextureMode(_both);
                Rlgl.ClearColor(0, 0, 0, 255);
                DrawLog.BeginEye(_both);
                // A clear of part of a target is drawn as a quad on software renderers; a whole one is nearly free. So
                // the first camera's clear, when it covers both views, is made once for the whole texture.
                bool cleared = cameras.Count > 0 && cameras[0].ViewportRect == new Rect(0, 0, 1, 1)
                    && cameras[0].ClearFlags is CameraClearFlags.Skybox or CameraClearFlags.SolidColor;
                if (cleared) SceneRenderer.Clear(cameras[0]);
                else GlClear.All();
                DrawCameras(0, -Lens.EyeSeparation / 2f, 2 * eyeW, cleared);
                if (FlushBetweenEyes)
                {
                    GlFlush.Submit();
                    DrawLog.Submit();
                }
                DrawCameras(eyeW, Lens.EyeSeparation / 2f, 2 * eyeW, cleared);
                EndTextureMode();
                DrawLog.EndEye();
            }
            else
            {
                DrawEye(_left, -Lens.EyeSeparation / 2f);
                DrawEye(_right, Lens.EyeSeparation / 2f);
            }
        }

        void DrawEye(RenderTexture2D target, float offset)
        {
            BeginTextureMode(target);
            Rlgl.ClearColor(0, 0, 0, 255);
            GlClear.All();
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

    private static void SetFloat(Shader shader, int loc, float value)
    {
        SetShaderValue(shader, loc, value, ShaderUniformDataType.Float);
        DrawLog.Uniform(shader, loc, ShaderUniformDataType.Float, [value], 1);
    }

    private static void SetVec(Shader shader, int loc, Vector2 value)
    {
        SetShaderValue(shader, loc, value, ShaderUniformDataType.Vec2);
        DrawLog.Uniform(shader, loc, ShaderUniformDataType.Vec2, [value.X, value.Y], 1);
    }

    private static void SetVec3(Shader shader, int loc, Vector3 value)
    {
        SetShaderValue(shader, loc, value, ShaderUniformDataType.Vec3);
        DrawLog.Uniform(shader, loc, ShaderUniformDataType.Vec3, [value.X, value.Y, value.Z], 1);
    }

    // The uniforms are read when the batch is flushed, so each eye is flushed before the next one's are set. The eye's
    // image is the part of the texture from start for share of its width; lensX is the lens centre across that part.
    private void Present(RenderTexture2D eyes, int sourceX, int x, float share, float lensX, int w, int h, float aspect)
    {
        float start = sourceX / (float)eyes.Texture.Width;
        if (ReferenceLens)
        {
            SetVec(_reference, _lensCenter, new Vector2(lensX, 0.5f));
            SetVec(_reference, _eyeRange, new Vector2(start, share));
        }
        else
        {
            // The offset from the lens centre in texture units, straight across the half; the radius in units of half the
            // eye's height is worked out from it with these weights.
            SetVec(_lens, _origin, new Vector2(start + lensX * share, 0.5f));
            float across = 2f * aspect / share;
            SetVec(_lens, _weights, new Vector2(across * across, 4f));
            SetVec(_lens, _min, new Vector2(start, 0f));
            SetVec(_lens, _max, new Vector2(start + share, 1f));
        }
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
        SetWrap(ClampEdges);
    }

    private void SetWrap(bool clamp)
    {
        var wrap = clamp ? TextureWrap.Clamp : TextureWrap.Repeat;
        if (_one) SetTextureWrap(_both.Texture, wrap);
        else
        {
            SetTextureWrap(_left.Texture, wrap);
            SetTextureWrap(_right.Texture, wrap);
        }
        _clamped = clamp;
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
        UnloadShader(_reference);
    }
}
