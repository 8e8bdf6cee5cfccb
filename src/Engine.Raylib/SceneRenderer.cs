using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// Draws the scene graph for one view: the clear (gradient sky or solid colour), the static batches, the other
/// opaque renderers, then the transparent ones far to near, all through one lit, fogged shader. Called by the
/// host inside its drawing phase, once per camera (twice per camera in stereo).
/// </summary>
internal sealed class SceneRenderer : IDisposable
{
    private const int CULL_FRONT = 0, CULL_BACK = 1;

    // [directional lights, point lights]; made when first needed (those for one sun at start-up), kept for the run.
    private readonly LitVariant?[,] _variants = new LitVariant?[Shaders.MAX_DIRECTIONAL + 1, Shaders.MAX_POINT + 1];
    private readonly LitVariant _unlit, _unlitUntextured;
    // The same without a texture fetch, for materials with no texture, up to this many point lights (past it the
    // light loop costs far more than the fetch, and every program is another compile at start-up).
    private const int UNTEXTURED_POINTS = 1;
    private readonly LitVariant?[,] _untextured = new LitVariant?[Shaders.MAX_DIRECTIONAL + 1, UNTEXTURED_POINTS + 1];
    private readonly List<LitVariant> _made = new();
    private bool _blending = true;
    private int _warmedUp;
    private readonly Shader _sky;
    private Raylib_cs.Material _material;
    private readonly GpuCache _cache;
    private readonly StaticBatcher _batcher = new();
    private readonly List<(float Distance, MeshRenderer Renderer)> _transparent = new();
    private readonly Vector3[] _dirDirection = new Vector3[Shaders.MAX_DIRECTIONAL];
    private readonly Vector3[] _dirColor = new Vector3[Shaders.MAX_DIRECTIONAL];
    private readonly Vector3[] _pointPosition = new Vector3[Shaders.MAX_POINT];
    private readonly Vector3[] _pointColor = new Vector3[Shaders.MAX_POINT];
    private readonly float[] _pointRange = new float[Shaders.MAX_POINT];
    private readonly Vector3[] _drawPosition = new Vector3[Shaders.MAX_POINT];
    private readonly Vector3[] _drawColor = new Vector3[Shaders.MAX_POINT];
    private readonly float[] _drawRange = new float[Shaders.MAX_POINT];
    private readonly List<Light> _points = new();
    private readonly Comparison<Light> _nearerFirst;
    private Vector3 _viewPosition;
    private int _pointCount, _dirCount, _viewStamp;
    private FrameUniforms _frame;

    private readonly record struct Locations(int UvTransform, int Ambient, int DirDirection, int DirColor,
        int PointPosition, int PointColor, int PointRange, int ViewPos, int FogOn, int FogColor, int FogRange, int Lit, int DirCount, int PointCount);

    private readonly record struct FrameUniforms(Vector3 Ambient, Vector3 ViewPos, bool Fog, Vector3 FogColor, Vector2 FogRange);

    /// <summary>One compiled variant of the lit program (its light counts compiled in) and the view its frame uniforms were last set for.</summary>
    private sealed class LitVariant(Shader shader, Locations loc, int directional, bool textured)
    {
        public readonly Shader Shader = shader;
        public readonly Locations Loc = loc;
        public readonly int Directional = directional;
        public readonly bool Textured = textured;
        public int UploadedView = -1;
        public int PointMask = -1;
        /// <summary>The same fragment program behind <see cref="Shaders.WORLD_VERTEX"/>, for static batches.</summary>
        public LitVariant? World;
        /// <summary>This is such a program: drawn only with static batches, whose vertices always carry colours.</summary>
        public bool ForBatches;
    }

    public SceneRenderer(GpuCache cache)
    {
        _cache = cache;
        _unlit = Make(Shaders.UnlitFragment(), 0);
        _unlitUntextured = Make(Shaders.UnlitFragment(textured: false), 0, textured: false);
        // The game's scenes have one sun or none (the start-up and menu screens): both sets are made and warmed up at
        // start-up, before the first frame; a scene with more suns has its set made behind its load frame.
        for (int suns = 0; suns <= 1; suns++)
            MakeSet(suns);
        _sky = LoadShaderFromMemory(Shaders.PASS_VERTEX, Shaders.COLOR_FRAGMENT);
        _material = LoadMaterialDefault();
        _material.Shader = _unlit.Shader;
        _nearerFirst = (a, b) => Vector3.DistanceSquared(a.Transform.Position, _viewPosition).CompareTo(Vector3.DistanceSquared(b.Transform.Position, _viewPosition));
    }

    /// <summary>
    /// Each draw uses the variant of the lit program for its shading, the frame's suns and the point lights that reach
    /// its bounds (none: no light loop). Off, every draw goes through one program that reads all of that from uniforms
    /// and runs the loop over all the frame's point lights: the same pixels, for comparing.
    /// </summary>
    public bool LightVariants { get; set; } = true;

    /// <summary>
    /// The parts of a static batch whose triangles all turn their backs to the eye are left out (on), or drawn for the
    /// rasteriser to cull (off, for comparing): the same pixels.
    /// </summary>
    public bool FacingCulling { get; set; } = true;

    /// <summary>Opaque draws nearest first (on), or in the scene's own order (off, for comparing).</summary>
    public bool NearToFar { get; set; } = true;

    /// <summary>
    /// Meshes with levels (<see cref="Mesh.Levels"/>) drawn in the coarsest that strays under
    /// <see cref="MeshLod.MAX_ERROR_PIXELS"/> in the view drawn (on), or always whole (off, for comparing).
    /// </summary>
    public bool MeshLevels { get; set; } = true;

    /// <summary>
    /// Batches take their level from every error of <see cref="MeshLod.BATCH_ERRORS"/> (on), or only from every other
    /// one, the steps of twice the error (off, for comparing).
    /// </summary>
    public bool FineLevelSteps { get; set; } = true;

    /// <summary>In a view that clears to the fog's colour, what lies wholly past the fog's end is left out (on), or drawn (off, for comparing).</summary>
    public bool LeaveOutPastFog { get; set; } = true;

    /// <summary>
    /// Static batches, in world space already, drawn by programs whose vertex stage leaves out the model and normal
    /// matrices (on), or by the same programs as everything else (off, for comparing): the same pixels.
    /// </summary>
    public bool WorldVertexBatches { get; set; } = true;

    /// <summary>
    /// The opaque draws are handed to the renderer (<see cref="GlFlush"/>) each time this many more triangles have
    /// been sent (0: only at the end), so that a software renderer's threads shade the nearer ones while the drawing
    /// thread works out the vertices of the rest. Same pixels either way. On llvmpipe every 20,000 took a mono frame
    /// of the ride 8 to 12 % faster; every 5,000 was slower than none (each hand-over stores and reloads the tiles).
    /// Stereo hands over each eye whole instead (<see cref="StereoRenderer.FlushBetweenEyes"/>).
    /// </summary>
    public int HandOverTriangles { get; set; } = HAND_OVER_TRIANGLES;
    public const int HAND_OVER_TRIANGLES = 20_000;

    /// <summary>What the scene's occlusion says is hidden from the eye is left out (on), or drawn (off, for comparing).</summary>
    public bool LeaveOutHidden { get; set; } = true;

    /// <summary>
    /// A draw's point lights are those whose range reaches its bounding box (on), or the sphere round that box (off,
    /// for comparing): the same pixels. Along a long, thin stretch (a cave's tube, a row of torches over the ground)
    /// the sphere takes in lights far off to the sides, and each one costs every pixel of the draw.
    /// </summary>
    public bool LightsByBox { get; set; } = true;

    /// <summary>Point lights summed over the last frame's draws: how many each ran in its loop.</summary>
    public int PointLightsInDraws { get; private set; }
    private int _lightsInUse;

    /// <summary>The lit program for one sun and no point lights, for the benchmark's reference loops.</summary>
    public Shader UnlitByPoints => Lit(1, 0).Shader;

    private LitVariant? _general;
    private LitVariant General => _general ??= Make(Shaders.GeneralFragment(), Shaders.MAX_DIRECTIONAL);

    private LitVariant Lit(int directional, int points) => _variants[directional, points] ??= Make(Shaders.LitFragment(points, directional), directional);

    private LitVariant Untextured(int directional, int points)
        => _untextured[directional, points] ??= Make(Shaders.LitFragment(points, directional, textured: false), directional, textured: false);

    private void MakeSet(int suns)
    {
        for (int k = 0; k <= Shaders.MAX_POINT; k++) Lit(suns, k);
        for (int k = 0; k <= UNTEXTURED_POINTS; k++) Untextured(suns, k);
    }

    private LitVariant Make(string fragment, int directional, bool textured = true)
    {
        var v = Make(Shaders.LIT_VERTEX, fragment, directional, textured);
        v.World = Make(Shaders.WORLD_VERTEX, fragment, directional, textured);
        v.World.ForBatches = true;
        return v;
    }

    private LitVariant Make(string vertex, string fragment, int directional, bool textured)
    {
        var sh = LoadShaderFromMemory(vertex, fragment);
        var v = new LitVariant(sh, new Locations(Loc(sh, "uvTransform"), Loc(sh, "ambient"),
            Loc(sh, "dirDirection"), Loc(sh, "dirColor"), Loc(sh, "pointPosition"), Loc(sh, "pointColor"), Loc(sh, "pointRange"),
            Loc(sh, "viewPos"), Loc(sh, "fogOn"), Loc(sh, "fogColor"), Loc(sh, "fogRange"), Loc(sh, "lit"), Loc(sh, "dirCount"), Loc(sh, "pointCount")), directional, textured);
        _made.Add(v);
        return v;
    }

    private static int Loc(Shader s, string name) => GetShaderLocation(s, name);

    /// <summary>Draw calls in the last frame (meshes and sky), for the benchmark and tests.</summary>
    public int DrawCalls { get; private set; }
    /// <summary>Draws of the last frame that ran a point-light loop (the others had no light reach them).</summary>
    public int PointLitDraws { get; private set; }
    /// <summary>Draws of the last frame with an unlit material.</summary>
    public int UnlitDraws { get; private set; }
    private bool _loopInUse, _unlitInUse;
    /// <summary>Triangles sent in the last frame (meshes only).</summary>
    public int Triangles { get; private set; }
    public int StaticBatchRebuilds => _batcher.Rebuilds;
    /// <summary>What the window's UI hides in this frame, for views drawn into the window; null for none (eye textures).</summary>
    public UiCovers? Covers { get; set; }
    public int StaticBatchCount => _batcher.Batches.Count;

    /// <summary>Told of every mesh draw while set (the benchmark's breakdown of what a view sends); null: nothing told.</summary>
    public IDrawTally? Tally { get; set; }

    /// <summary>What a view sent, draw by draw: a renderer with the mesh drawn for it, or a static batch whole or in a coarser version.</summary>
    public interface IDrawTally
    {
        void Renderer(ViewSetup view, MeshRenderer renderer, Mesh sent, int triangles);
        void Batch(ViewSetup view, StaticBatcher.Batch batch, bool coarser, int triangles);
    }

    /// <summary>Called once per frame before any view: re-batches static geometry that changed.</summary>
    public void BeginFrame(RenderWorld world)
    {
        DrawCalls = 0;
        Triangles = 0;
        PointLitDraws = 0;
        PointLightsInDraws = 0;
        UnlitDraws = 0;
        _cache.BeginFrame();
        _batcher.Update(world.Renderers);
        // What the black frames left of the batches built ahead (they stopped at their limit on a slow machine)
        // goes on a little each frame, long before its part comes on: not all of it in the frame that switches it on.
        if (_aheadLeft)
            _aheadLeft = !_batcher.BuildAhead(_off, System.Diagnostics.Stopwatch.GetTimestamp() + (long)(AheadMillisecondsInPlay * System.Diagnostics.Stopwatch.Frequency / 1000));
    }

    /// <summary>Milliseconds per frame of play for the batches built ahead that the scene's black frames left (one batch at least).</summary>
    public double AheadMillisecondsInPlay { get; set; } = 2;

    // Batches to build ahead are left: the scene was shown before its black frames finished them.
    private bool _aheadLeft;

    /// <summary>
    /// Milliseconds of building and uploading per frame while a new scene is prepared, less what the frame spent before
    /// (each frame does one piece at least), so that a big scene takes several black frames instead of one long one.
    /// 0: one piece a frame. A black frame may take a little longer than one of play, and the more each does, the more
    /// of a big scene is ready before the frames' limit shows it (at 12 ms a frame a slower machine reached the limit
    /// in the ride, and what was left was built in play, with its garbage).
    /// </summary>
    public double PrepareMilliseconds { get; set; } = 25;

    // Static renderers under roots that are off, whose batches are built ahead while the scene is prepared.
    private readonly List<MeshRenderer> _off = new();

    /// <summary>Batches built ahead for roots that are off and not taken over yet.</summary>
    public int StaticBatchesAhead => _batcher.AheadCount;

    /// <summary>Lets go of what was built ahead for the scenes that were replaced.</summary>
    public void ForgetAhead()
    {
        _batcher.DropAhead();
        _aheadLeft = false;
    }

    /// <summary>
    /// Starts preparing a newly loaded scene: what was built ahead for the last one goes, and the static renderers
    /// that will come on with their root (a module of a level switched on as the player nears it) are noted.
    /// </summary>
    public void BeginPrepare(IReadOnlyList<Scene> scenes)
    {
        _batcher.DropAhead();
        _off.Clear();
        _aheadLeft = true;
        for (int s = 0; s < scenes.Count; s++)
            foreach (var root in scenes[s].Roots)
                if (!root.IsDestroyed && !root.ActiveSelf) CollectOn(root.Transform, _off);
        _batcher.KeepApart(_off);
    }

    // The static renderers below a root that is off which are on themselves, down through objects that are on.
    private static void CollectOn(Transform t, List<MeshRenderer> into)
    {
        var children = t.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var go = children[i].GameObject;
            if (!go.ActiveSelf) continue;
            if (go.GetComponent<MeshRenderer>() is { Enabled: true } r && StaticBatcher.IsBatched(r)) into.Add(r);
            CollectOn(children[i], into);
        }
    }

    /// <summary>
    /// One frame of the first-draw work of a newly loaded scene, without drawing: static batches built, meshes and
    /// textures uploaded (far versions included), then the batches of roots that are off built ahead, each frame
    /// for up to <see cref="PrepareMilliseconds"/>; true when all is done, so that the frame that first shows the
    /// scene only draws it and play never builds a batch for a module coming on.
    /// </summary>
    /// <param name="spentMilliseconds">What the frame took before (the game's own work in it), taken off the budget.</param>
    public bool Prepare(RenderWorld world, double spentMilliseconds = 0)
    {
        DrawCalls = Triangles = PointLitDraws = UnlitDraws = PointLightsInDraws = 0;
        _cache.BeginFrame();
        double budget = Math.Max(0, PrepareMilliseconds - spentMilliseconds);
        long deadline = System.Diagnostics.Stopwatch.GetTimestamp() + (long)(budget * System.Diagnostics.Stopwatch.Frequency / 1000);
        if (!_batcher.Update(world.Renderers, deadline)) return false;
        var batches = _batcher.Batches;
        for (int i = 0; i < batches.Count; i++) _cache.Texture(batches[i].Key.Texture);
        int suns = 0;
        for (int i = 0; i < world.Lights.Count; i++)
            if (world.Lights[i].Type == LightType.Directional) suns++;
        suns = Math.Min(suns, Shaders.MAX_DIRECTIONAL);
        MakeSet(suns);
        WarmUp();
        var renderers = world.Renderers;
        bool uploaded = false;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (r.Mesh is null || StaticBatcher.IsBatched(r)) continue;
            var far = MeshLod.FarFor(r);
            var levels = r.Mesh.Levels;
            if (_cache.Holds(r.Mesh) && _cache.Holds(far) && (levels.Count == 0 || _cache.Holds(levels[^1].Mesh))) continue;
            if (uploaded && System.Diagnostics.Stopwatch.GetTimestamp() >= deadline) return false;
            uploaded = true;
            _cache.Texture(r.Material.MainTexture);
            _cache.Mesh(r.Mesh);
            _cache.Mesh(far);
            for (int l = 0; l < levels.Count; l++) _cache.Mesh(levels[l].Mesh);
        }
        _aheadLeft = !_batcher.BuildAhead(_off, deadline);
        return !_aheadLeft;
    }

    /// <summary>
    /// Draws a triangle with every variant of the lit program not drawn yet, with and without depth writes (and the
    /// untextured ones without blending), into a small target: a driver finishes compiling a program at its first
    /// draw, and that should happen at start-up (or behind a scene's load frame, for a scene with another number of
    /// suns), not in a scene's first frame. A software renderer compiles a program again for every kind of target
    /// (the window's own buffers and an eye's texture differ in format) and every way a texture is sampled (a
    /// scenery texture repeats or is clamped and has mipmaps; the white one of untinted draws has none), 50 to
    /// 150 ms in whichever frame first draws that way when its shader cache does not hold it yet (a player's first
    /// run, a new driver): so each is drawn into both kinds of target with each of those textures.
    /// </summary>
    public unsafe void WarmUp()
    {
        if (_warmedUp == _made.Count) return;
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        var target = LoadRenderTexture(8, 8);
        // Meshes with vertex colours (static batches, coloured meshes) and without are two ways of reading vertices.
        using var triangle = GpuMesh.Upload([new Vector3(0, 0, 0.5f), new Vector3(0, 1, 0.5f), new Vector3(1, 0, 0.5f)],
            [-Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ], [Vector2.Zero, Vector2.UnitY, Vector2.UnitX], [], [0, 1, 2]);
        using var coloured = GpuMesh.Upload([new Vector3(0, 0, 0.5f), new Vector3(0, 1, 0.5f), new Vector3(1, 0, 0.5f)],
            [-Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ], [Vector2.Zero, Vector2.UnitY, Vector2.UnitX], [new Color32(255, 255, 255), new Color32(255, 255, 255), new Color32(255, 255, 255)], [0, 1, 2]);
        var clamped = GpuCache.SampledLikeScenery(repeat: false);
        var repeating = GpuCache.SampledLikeScenery(repeat: true);
        BeginTextureMode(target);
        WarmUpInto(triangle, false, clamped, repeating);
        WarmUpInto(coloured, true, clamped, repeating);
        EndTextureMode();
        // The window's own buffers: one pixel of them, cleared again (before the first frame, or in a black one).
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(0, 0, 1, 1);
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(0, 0, 1, 1);
        WarmUpInto(triangle, false, clamped, repeating);
        WarmUpInto(coloured, true, clamped, repeating);
        Rlgl.ClearColor(0, 0, 0, 255);
        GlClear.All();
        Rlgl.DisableScissorTest();
        Rlgl.Viewport(0, 0, GetRenderWidth(), GetRenderHeight());
        UnloadRenderTexture(target);
        UnloadTexture(clamped);
        UnloadTexture(repeating);
        Log.Debug(FormattableString.Invariant($"Warmed up {_made.Count - _warmedUp} programs in {System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds:0} ms"));
        _warmedUp = _made.Count;
    }

    private void WarmUpInto(GpuMesh triangle, bool coloured, Raylib_cs.Texture2D clamped, Raylib_cs.Texture2D repeating)
    {
        Rlgl.EnableDepthTest();
        for (int i = _warmedUp; i < _made.Count; i++)
        {
            if (_made[i].ForBatches && !coloured) continue;
            foreach (var texture in (ReadOnlySpan<Raylib_cs.Texture2D>)[_cache.White, clamped, repeating])
            {
                // A program that samples nothing compiles the same whatever texture is bound.
                bool untextured = !_made[i].Textured;
                if (untextured && texture.Id != _cache.White.Id) continue;
                SetLook(_made[i], texture, Color.White, Vector2.One, Vector2.Zero);
                foreach (var chunk in triangle.Chunks)
                {
                    DrawMesh(chunk, _material, Matrix4x4.Identity);
                    Rlgl.DisableDepthMask();
                    DrawMesh(chunk, _material, Matrix4x4.Identity);
                    Rlgl.EnableDepthMask();
                    // What surely comes out opaque (untextured) is drawn without blending, another program to the driver.
                    if (!untextured) continue;
                    Rlgl.DisableColorBlend();
                    DrawMesh(chunk, _material, Matrix4x4.Identity);
                    Rlgl.EnableColorBlend();
                }
            }
        }
        // The sky behind what was drawn (no depth writes) and the depth filled in front of what the UI hides: one
        // program without blending, two ways.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        BeginShaderMode(_sky);
        foreach (bool depthWrites in (ReadOnlySpan<bool>)[false, true])
        {
            if (!depthWrites) Rlgl.DisableDepthMask();
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.Color4ub(0, 0, 0, 255);
            Rlgl.Vertex3f(-1, -1, 0);
            Rlgl.Vertex3f(1, -1, 0);
            Rlgl.Vertex3f(1, 1, 0);
            Rlgl.Vertex3f(-1, 1, 0);
            Rlgl.End();
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthMask();
        }
        EndShaderMode();
        Rlgl.EnableColorBlend();
        Rlgl.DisableDepthTest();
        Rlgl.DrawRenderBatchActive();
    }

    /// <summary>
    /// Draws one camera into the current target (the window or an eye's texture) of the given size; <paramref name="cleared"/>:
    /// the caller has cleared the whole target as the camera would its view.
    /// </summary>
    public void DrawView(Camera camera, ViewSetup view, RenderWorld world, int targetWidth, int targetHeight, Action<ViewSetup, int>? drawWorldUi = null, bool cleared = false)
    {
        Rlgl.DrawRenderBatchActive();
        DrawLog.Flush();
        Rlgl.Viewport(view.X, view.Y, view.Width, view.Height);
        DrawLog.Viewport(view.X, view.Y, view.Width, view.Height);
        // A scissored clear is slow on software renderers: clip only views smaller than the target.
        bool partial = view.X != 0 || view.Y != 0 || view.Width != targetWidth || view.Height != targetHeight;
        if (partial)
        {
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(view.X, view.Y, view.Width, view.Height);
            DrawLog.Scissor(view.X, view.Y, view.Width, view.Height);
        }
        var savedProjection = Rlgl.GetMatrixProjection();
        var savedModelview = Rlgl.GetMatrixModelview();
        try
        {
            if (!cleared) Clear(camera);
            SetMatrices(Matrix4x4.Transpose(view.Projection), Matrix4x4.Transpose(view.View));
            Rlgl.EnableDepthTest();
            DrawLog.DepthTest(true);
            Covers?.FillDepth(view, _sky);
            SetCullFace(CULL_FRONT);
            SetFrameUniforms(view, world);
            _fogHides = LeaveOutPastFog && world.Fog && camera.ClearFlags == CameraClearFlags.SolidColor && camera.BackgroundColor == world.FogColor ? world.FogEndDistance : float.PositiveInfinity;
            _fogHidesLow = LeaveOutPastFog && world.Fog && world.FogHidesFar ? world.FogEndDistance : float.PositiveInfinity;
            _occlusion = LeaveOutHidden ? world.Occlusion : null;
            _occlusion?.BeginView(view.Position);
            DrawOpaque(camera.CullingMask, view, world);
            // The sky goes behind what was drawn, so only the pixels still empty pay for it.
            if (camera.ClearFlags == CameraClearFlags.Skybox) DrawSky(view, world);
            DrawTransparent(camera.CullingMask, view, world);
            drawWorldUi?.Invoke(view, camera.CullingMask);
            Rlgl.DrawRenderBatchActive();
            DrawLog.Flush();
        }
        finally
        {
            SetCullFace(CULL_BACK);
            Rlgl.EnableDepthMask();
            Rlgl.DisableDepthTest();
            DrawLog.DepthMask(true);
            DrawLog.DepthTest(false);
            SetMatrices(savedProjection, savedModelview);
            Rlgl.DisableScissorTest();
            DrawLog.NoScissor();
            Rlgl.Viewport(0, 0, targetWidth, targetHeight);
            DrawLog.Viewport(0, 0, targetWidth, targetHeight);
        }
    }

    private static void SetMatrices(Matrix4x4 projection, Matrix4x4 modelview)
    {
        Rlgl.SetMatrixProjection(projection);
        Rlgl.SetMatrixModelView(modelview);
        DrawLog.Projection(projection);
        DrawLog.ModelView(modelview);
    }

    private static void SetCullFace(int face)
    {
        Rlgl.SetCullFace(face);
        DrawLog.CullFace(face);
    }

    internal static void Clear(Camera camera)
    {
        DrawLog.Clear(camera.ClearFlags, camera.BackgroundColor);
        switch (camera.ClearFlags)
        {
            case CameraClearFlags.Skybox:
                Rlgl.ClearColor(0, 0, 0, 255);
                GlClear.All();
                break;
            case CameraClearFlags.SolidColor:
                var c = camera.BackgroundColor;
                Rlgl.ClearColor(c.R8, c.G8, c.B8, 255);
                GlClear.All();
                break;
            case CameraClearFlags.Depth:
                GlClear.Depth();
                break;
        }
    }

    // The gradient is worked out on the CPU at the corners of a coarse grid over the view and interpolated
    // between them: on a software renderer a per-pixel sky costs as much as the scene.
    private const int SKY_GRID = 24;
    // Just in front of the cleared depth, so the depth test lets it through only where nothing was drawn.
    private const float SKY_DEPTH = 0.99999f;

    private void DrawSky(ViewSetup view, RenderWorld world)
    {
        var projection = Rlgl.GetMatrixProjection();
        var modelview = Rlgl.GetMatrixModelview();
        SetMatrices(Matrix4x4.Identity, Matrix4x4.Identity);
        Rlgl.DisableDepthMask();
        Rlgl.DisableColorBlend();
        Rlgl.DisableBackfaceCulling();
        DrawLog.DepthMask(false);
        DrawLog.Blend(false);
        DrawLog.Culling(false);
        BeginShaderMode(_sky);
        DrawLog.BeginShader(_sky);
        Rlgl.Begin(DrawMode.Quads);
        DrawLog.Begin(DrawMode.Quads);
        float tx = view.TanHalfY * view.Aspect, ty = view.TanHalfY;
        Vector3 right = view.Right, up = view.Up, forward = view.Forward;
        for (int j = 0; j < SKY_GRID; j++)
            for (int i = 0; i < SKY_GRID; i++)
            {
                float x0 = -1f + 2f * i / SKY_GRID, x1 = -1f + 2f * (i + 1) / SKY_GRID;
                float y0 = -1f + 2f * j / SKY_GRID, y1 = -1f + 2f * (j + 1) / SKY_GRID;
                SkyVertex(x0, y0); SkyVertex(x1, y0); SkyVertex(x1, y1); SkyVertex(x0, y1);
            }
        Rlgl.End();
        DrawLog.End();
        EndShaderMode();
        DrawLog.EndShader();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableColorBlend();
        Rlgl.EnableDepthMask();
        DrawLog.Culling(true);
        DrawLog.Blend(true);
        DrawLog.DepthMask(true);
        SetMatrices(projection, modelview);
        DrawCalls++;

        void SkyVertex(float x, float y)
        {
            var dir = Vector3.Normalize(forward + x * tx * right + y * ty * up);
            var c = SkyColor(world, dir.Y);
            Rlgl.Color4ub(c.R8, c.G8, c.B8, 255);
            Rlgl.Vertex3f(x, y, SKY_DEPTH);
            DrawLog.Vertex(new Raylib_cs.Color(c.R8, c.G8, c.B8, (byte)255), Vector2.Zero, new Vector3(x, y, SKY_DEPTH));
        }
    }

    /// <summary>The sky at an elevation (the y of a unit view direction); with fog the horizon and below are lost in it.</summary>
    internal static Color SkyColor(RenderWorld world, float elevation)
    {
        float e = Math.Clamp(elevation, -1f, 1f);
        var c = e >= 0f
            ? Color.Lerp(world.SkyHorizonColor, world.SkyTopColor, MathF.Pow(e, 0.6f))
            : Color.Lerp(world.SkyHorizonColor, world.SkyGroundColor, MathF.Pow(-e, 0.4f));
        if (!world.Fog) return c;
        float t = Math.Clamp(e / 0.12f, 0f, 1f);
        return Color.Lerp(world.FogColor, c, t * t * (3f - 2f * t));
    }

    private static Vector3 Rgb(Color c) => new(c.R, c.G, c.B);

    /// <summary>Works out the view's lights and fog; each program variant gets them when it is first used in the view.</summary>
    private void SetFrameUniforms(ViewSetup view, RenderWorld world)
    {
        _viewStamp++;
        int dirs = 0;
        _points.Clear();
        var lights = world.Lights;
        for (int li = 0; li < lights.Count; li++)
        {
            var l = lights[li];
            if (l.Type == LightType.Directional)
            {
                if (dirs == Shaders.MAX_DIRECTIONAL) continue;
                _dirDirection[dirs] = l.Transform.Forward;
                _dirColor[dirs] = Rgb(l.Color) * l.Intensity;
                dirs++;
            }
            else _points.Add(l);
        }
        // The nearest point lights win when there are more than the shader takes.
        _viewPosition = view.Position;
        if (_points.Count > Shaders.MAX_POINT) _points.Sort(_nearerFirst);
        int points = Math.Min(_points.Count, Shaders.MAX_POINT);
        for (int i = 0; i < points; i++)
        {
            var l = _points[i];
            _pointPosition[i] = l.Transform.Position;
            _pointColor[i] = Rgb(l.Color) * l.Intensity;
            _pointRange[i] = MathF.Max(l.Range, 0.001f);
        }
        _pointCount = points;
        _dirCount = dirs;
        _frame = new FrameUniforms(Rgb(world.AmbientLight), view.Position, world.Fog, Rgb(world.FogColor), new Vector2(world.FogStartDistance, world.FogEndDistance));
    }

    private void UploadFrameUniforms(LitVariant v)
    {
        v.UploadedView = _viewStamp;
        v.PointMask = -1;
        var s = v.Shader;
        var loc = v.Loc;
        SetVec3(s, loc.Ambient, _frame.Ambient);
        int suns = Math.Min(v.Directional, _dirCount);
        if (suns > 0)
        {
            SetVec3s(s, loc.DirDirection, _dirDirection, suns);
            SetVec3s(s, loc.DirColor, _dirColor, suns);
        }
        SetVec3(s, loc.ViewPos, _frame.ViewPos);
        SetInt(s, loc.FogOn, _frame.Fog ? 1 : 0);
        SetVec3(s, loc.FogColor, _frame.FogColor);
        var fogRange = _frame.FogRange;
        SetFloats(s, loc.FogRange, MemoryMarshal.Cast<Vector2, float>(new ReadOnlySpan<Vector2>(in fogRange)), ShaderUniformDataType.Vec2, 1);
    }

    /// <summary>
    /// The variant for what the lights reach of a box (or of the sphere round it, <see cref="LightsByBox"/> off), with
    /// those lights' uniforms set. A light whose range ends before the box adds exactly nothing to any pixel inside
    /// it, so leaving it out keeps the pixels.
    /// </summary>
    private LitVariant VariantFor(in Bounds box, float radius, MaterialShading shading, bool textured, bool world = false)
    {
        var centre = box.Center;
        _unlitInUse = shading != MaterialShading.Lit;
        if (!LightVariants) return GeneralFor(_unlitInUse);
        if (_unlitInUse)
        {
            _loopInUse = false;
            var unlit = textured ? _unlit : _unlitUntextured;
            if (world && unlit.World is { } worldUnlit) unlit = worldUnlit;
            if (unlit.UploadedView != _viewStamp) UploadFrameUniforms(unlit);
            return unlit;
        }
        int mask = 0, count = 0;
        for (int i = 0; i < _pointCount; i++)
        {
            float reach = _pointRange[i] + radius;
            var light = _pointPosition[i];
            if (LightsByBox
                    ? Vector3.DistanceSquared(light, Vector3.Clamp(light, box.Min, box.Max)) < _pointRange[i] * _pointRange[i]
                    : Vector3.DistanceSquared(light, centre) < reach * reach)
            {
                mask |= 1 << i;
                _drawPosition[count] = _pointPosition[i];
                _drawColor[count] = _pointColor[i];
                _drawRange[count] = _pointRange[i];
                count++;
            }
        }
        var v = !textured && count <= UNTEXTURED_POINTS ? Untextured(_dirCount, count) : Lit(_dirCount, count);
        if (world && v.World is { } worldLit) v = worldLit;
        _loopInUse = count > 0;
        _lightsInUse = count;
        if (v.UploadedView != _viewStamp) UploadFrameUniforms(v);
        if (count > 0 && v.PointMask != mask)
        {
            v.PointMask = mask;
            SetVec3s(v.Shader, v.Loc.PointPosition, _drawPosition, count);
            SetVec3s(v.Shader, v.Loc.PointColor, _drawColor, count);
            SetFloats(v.Shader, v.Loc.PointRange, _drawRange.AsSpan(0, count), ShaderUniformDataType.Float, count);
        }
        return v;
    }

    private LitVariant GeneralFor(bool unlit)
    {
        var v = General;
        if (v.UploadedView != _viewStamp)
        {
            UploadFrameUniforms(v);
            SetInt(v.Shader, v.Loc.DirCount, _dirCount);
            SetInt(v.Shader, v.Loc.PointCount, _pointCount);
            SetVec3s(v.Shader, v.Loc.PointPosition, _pointPosition, _pointCount);
            SetVec3s(v.Shader, v.Loc.PointColor, _pointColor, _pointCount);
            SetFloats(v.Shader, v.Loc.PointRange, _pointRange.AsSpan(0, _pointCount), ShaderUniformDataType.Float, _pointCount);
        }
        SetInt(v.Shader, v.Loc.Lit, unlit ? 0 : 1);
        _loopInUse = !unlit && _pointCount > 0;
        _lightsInUse = _pointCount;
        return v;
    }

    private static void SetInt(Shader s, int loc, int value)
    {
        SetShaderValue(s, loc, value, ShaderUniformDataType.Int);
        if (DrawLog.Active is not null) DrawLog.Uniform(s, loc, ShaderUniformDataType.Int, [BitConverter.Int32BitsToSingle(value)], 1);
    }

    private static void SetVec3(Shader s, int loc, Vector3 value)
        => SetFloats(s, loc, MemoryMarshal.Cast<Vector3, float>(new ReadOnlySpan<Vector3>(in value)), ShaderUniformDataType.Vec3, 1);

    private static void SetVec3s(Shader s, int loc, Vector3[] values, int count)
        => SetFloats(s, loc, MemoryMarshal.Cast<Vector3, float>(values.AsSpan(0, count)), ShaderUniformDataType.Vec3, count);

    private static unsafe void SetFloats(Shader s, int loc, ReadOnlySpan<float> data, ShaderUniformDataType type, int count)
    {
        fixed (float* p = data) SetShaderValueV(s, loc, p, type, count);
        DrawLog.Uniform(s, loc, type, data, count);
    }

    private static bool InMask(int mask, int layer) => (mask & (1 << (layer & 31))) != 0;

    /// <summary>An opaque draw of the view: a static batch (index into the batches) or a renderer, and its distance.</summary>
    private readonly record struct OpaqueDraw(float Distance, int Batch, MeshRenderer? Renderer, float Radius);

    private readonly List<OpaqueDraw> _opaque = new();
    // Ties (everything the eye stands inside of is at 0) go in a fixed order: the sort is not stable, and where two
    // surfaces meet at the same depth (the canyon's floor and wall) the one drawn first shows, so leaving out or
    // adding some other draw would otherwise flip such seams from frame to frame.
    private static readonly Comparison<OpaqueDraw> NearFirst = static (a, b) =>
    {
        int c = a.Distance.CompareTo(b.Distance);
        if (c == 0) c = a.Batch.CompareTo(b.Batch);
        return c != 0 ? c : (a.Renderer?.InstanceId ?? 0).CompareTo(b.Renderer?.InstanceId ?? 0);
    };

    // Beyond this distance everything is left out: the view clears to the fog's colour, so whatever lies wholly past
    // the fog's end would be drawn in that colour over that colour (or over something farther, as fogged).
    private float _fogHides = float.PositiveInfinity;

    private bool PastFog(in ViewSetup view, Vector3 centre, float radius) => Vector3.Distance(view.Position, centre) - radius > _fogHides;

    // Where the scene's views end on fogged ground and walls: beyond this distance static scenery is left out (not the
    // long ground and walls themselves), and so is whatever lies wholly below the eye, long or not. Every line of sight through it runs down onto more of that ground and walls, farther
    // still and so in the fog's colour too, or into the sky under the horizon, which is that colour.
    private float _fogHidesLow = float.PositiveInfinity;

    // What the scene says its own walls hide from this view's eye.
    private IViewOcclusion? _occlusion;

    private bool PastFogBelowEye(in ViewSetup view, in Bounds b, float radius)
        => b.Max.Y < view.Position.Y && Vector3.Distance(view.Position, b.Center) - radius > _fogHidesLow;

    // Near to far, so that what is nearer fills the depth buffer first and the pixels it hides are rejected before
    // they are shaded: on a software renderer each shaded pixel is paid for, each rejected one costs little.
    // Compiled optimised at once (by the start-up warm-up): left to the tiers, the JIT compiled it again in the
    // middle of its loop, on the main thread, a few frames into the first scene with many draws (10-25 ms there).
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private void DrawOpaque(int mask, ViewSetup view, RenderWorld world)
    {
        _opaque.Clear();
        var eye = view.Position;
        var batches = _batcher.Batches;
        for (int bi = 0; bi < batches.Count; bi++)
        {
            var batch = batches[bi];
            float radius = batch.Bounds.Extents.Length();
            if (batch.Gpu is null || batch.DrawsNothing || !InMask(mask, batch.Key.Layer) || !view.MayContain(batch.Bounds.Center, radius) || !view.MayContainBox(batch.Bounds)) continue;
            if (!batch.Key.Long && Vector3.Distance(view.Position, batch.Bounds.Center) - radius > _fogHidesLow) continue;
            if (PastFog(view, batch.Bounds.Center, radius) || PastFogBelowEye(view, batch.Bounds, radius) || _occlusion?.Hides(batch.Bounds) == true) continue;
            if (Covers is { } covers && covers.HidesSphere(view, batch.Bounds.Center, radius)) continue;
            _opaque.Add(new OpaqueDraw(SortDistance(eye, batch.Bounds), bi, null, radius));
        }
        var renderers = world.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (r.Mesh is null || r.Material.IsTransparent || StaticBatcher.IsBatched(r) || !InMask(mask, r.GameObject.Layer)) continue;
            var b = r.WorldBounds;
            float radius = b.Extents.Length();
            if (!view.MayContain(b.Center, radius) || !view.MayContainBox(b) || TooSmall(view, b.Center, radius) || PastFog(view, b.Center, radius) || PastFogBelowEye(view, b, radius) || _occlusion?.Hides(b) == true) continue;
            _opaque.Add(new OpaqueDraw(SortDistance(eye, b), -1, r, radius));
        }
        if (NearToFar) _opaque.Sort(NearFirst);
        int handOverAt = Triangles + HandOverTriangles;
        for (int i = 0; i < _opaque.Count; i++)
        {
            var d = _opaque[i];
            if (d.Renderer is { } r) DrawRenderer(r, view, d.Radius, opaquePass: true);
            else DrawBatch(batches[d.Batch], view, d.Radius);
            if (HandOverTriangles > 0 && Triangles >= handOverAt)
            {
                GlFlush.Submit();
                DrawLog.Submit();
                handOverAt = Triangles + HandOverTriangles;
            }
        }
        SetBlending(true);
    }

    // An untextured draw of opaque colours writes alpha 1, which blends to exactly itself: blending it only costs the
    // software renderer a read of every pixel it covers. Everything else keeps raylib's blending.
    private void SetBlending(bool on)
    {
        if (on == _blending) return;
        _blending = on;
        if (on) Rlgl.EnableColorBlend();
        else Rlgl.DisableColorBlend();
        DrawLog.Blend(on);
    }

    // From the eye to the nearest point of the box: what the eye is inside of (the ground under it) goes first.
    private static float SortDistance(Vector3 eye, Bounds b) => Vector3.DistanceSquared(eye, Vector3.Clamp(eye, b.Min, b.Max));

    private void DrawBatch(StaticBatcher.Batch batch, ViewSetup view, float radius)
    {
        var variant = VariantFor(batch.Bounds, radius, batch.Key.Shading, textured: batch.Key.Texture is not null, world: WorldVertexBatches);
        SetLook(variant, _cache.Texture(batch.Key.Texture), Color.White, Vector2.One, Vector2.Zero);
        var gpu = batch.FarGpu is not null && IsFar(view, batch.Bounds.Center, radius) ? batch.FarGpu : batch.Gpu!;
        if (MeshLevels && batch.Levels is { } levels && LevelOf(batch, levels, view, FineLevelSteps) is { } level && level.VertexCount < gpu.VertexCount) gpu = level;
        SetBlending(!(variant.Textured == false && gpu.OpaqueColors));
        var chunks = gpu.Chunks;
        var facing = gpu.ChunkFacing;
        int before = Triangles;
        for (int i = 0; i < chunks.Count; i++)
            if (!FacingCulling || facing[i] is not { } f || !f.AwayFrom(view.Position)) Draw(chunks[i], Matrix4x4.Identity);
        Tally?.Batch(view, batch, gpu != batch.Gpu, Triangles - before);
    }

    // The coarsest version of the batch whose error stays under the limit at the batch's nearest depth in the view (null: the whole one).
    private static GpuMesh? LevelOf(StaticBatcher.Batch batch, GpuMesh?[] levels, in ViewSetup view, bool fine)
    {
        float allowed = MeshLod.AllowedError(view, batch.Bounds);
        var errors = MeshLod.BATCH_ERRORS;
        int k = -1;
        while (k + 1 < errors.Length && errors[k + 1] <= allowed) k++;
        if (!fine && k % 2 == 1) k--;
        return k < 0 ? null : levels[k];
    }

    // Compiled optimised at once, as DrawOpaque.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private void DrawTransparent(int mask, ViewSetup view, RenderWorld world)
    {
        _transparent.Clear();
        var renderers = world.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            // Blending a colour of no alpha leaves every pixel as it was: such a draw (a fade at rest, say, over the
            // whole view) is only cost.
            if (r.Mesh is not null && r.Material.IsTransparent && InMask(mask, r.GameObject.Layer) && r.Material.Color.A8 > 0)
                _transparent.Add((Vector3.DistanceSquared(r.WorldBounds.Center, view.Position), r));
        }
        if (_transparent.Count == 0) return;
        _transparent.Sort(FarFirst);
        Rlgl.DisableDepthMask();
        DrawLog.DepthMask(false);
        for (int i = 0; i < _transparent.Count; i++)
        {
            var r = _transparent[i].Renderer;
            var b = r.WorldBounds;
            float radius = b.Extents.Length();
            if (view.MayContain(b.Center, radius) && !TooSmall(view, b.Center, radius) && !PastFog(view, b.Center, radius) && !PastFogBelowEye(view, b, radius) && _occlusion?.Hides(b) != true) DrawRenderer(r, view, radius, opaquePass: false);
        }
        Rlgl.EnableDepthMask();
        DrawLog.DepthMask(true);
    }

    private static readonly Comparison<(float Distance, MeshRenderer Renderer)> FarFirst = static (a, b) => b.Distance.CompareTo(a.Distance);

    /// <summary>Objects whose bounds cover less than this many pixels across in a view are not drawn in it.</summary>
    public const float MIN_PIXELS = 1.5f;

    private void DrawRenderer(MeshRenderer r, ViewSetup view, float radius, bool opaquePass)
    {
        var b = r.WorldBounds;
        if (Covers is { } covers && covers.HidesSphere(view, b.Center, radius)) return;
        var m = r.Material;
        var variant = VariantFor(b, radius, m.Shading, textured: m.MainTexture is not null);
        SetLook(variant, _cache.Texture(m.MainTexture), m.Color, m.MainTextureScale, m.MainTextureOffset);
        var world = r.Transform.LocalToWorldMatrix;
        bool mirrored = world.GetDeterminant() < 0;
        if (mirrored) SetCullFace(CULL_BACK);
        var mesh = IsFar(view, b.Center, radius) ? MeshLod.FarFor(r) : r.Mesh!;
        if (MeshLevels && r.Mesh!.Levels.Count > 0)
        {
            var level = MeshLod.LevelFor(r.Mesh, MeshLod.ScaleOf(world), MeshLod.AllowedError(view, b));
            if (level.TriangleData.Length < mesh.TriangleData.Length) mesh = level;
        }
        var gpu = _cache.Mesh(mesh);
        if (opaquePass) SetBlending(!(!variant.Textured && m.Color.A8 == 255 && gpu.OpaqueColors));
        var chunks = gpu.Chunks;
        var transform = Matrix4x4.Transpose(world);
        int before = Triangles;
        for (int i = 0; i < chunks.Count; i++) Draw(chunks[i], transform);
        Tally?.Renderer(view, r, mesh, Triangles - before);
        if (mirrored) SetCullFace(CULL_FRONT);
    }

    // Culled per view (so per eye in stereo): software renderers pay for every vertex of an object that ends up as a
    // pixel or less, and far small things vanish into fog anyway.
    private static bool TooSmall(ViewSetup view, Vector3 centre, float radius)
    {
        float distance = Vector3.Distance(view.Position, centre);
        if (distance <= radius) return false;
        float pixelsAcross = 2f * radius / (distance * view.TanHalfY) * (view.Height * 0.5f);
        return pixelsAcross < MIN_PIXELS;
    }

    private static bool IsFar(ViewSetup view, Vector3 centre, float radius) => Vector3.Distance(view.Position, centre) - radius > MeshLod.DISTANCE;

    private unsafe void SetLook(LitVariant variant, Raylib_cs.Texture2D texture, Color color, Vector2 scale, Vector2 offset)
    {
        _material.Shader = variant.Shader;
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = texture;
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = new Raylib_cs.Color(color.R8, color.G8, color.B8, color.A8);
        var uv = new Vector4(scale.X, scale.Y, offset.X, offset.Y);
        SetFloats(variant.Shader, variant.Loc.UvTransform, MemoryMarshal.Cast<Vector4, float>(new ReadOnlySpan<Vector4>(in uv)), ShaderUniformDataType.Vec4, 1);
    }

    private unsafe void Draw(Raylib_cs.Mesh chunk, Matrix4x4 transform)
    {
        DrawMesh(chunk, _material, transform);
        if (DrawLog.Active is not null)
        {
            var map = _material.Maps[(int)MaterialMapIndex.Albedo];
            DrawLog.Mesh(chunk, _material.Shader, map.Texture, map.Color, transform);
        }
        DrawCalls++;
        if (_loopInUse)
        {
            PointLitDraws++;
            PointLightsInDraws += _lightsInUse;
        }
        if (_unlitInUse) UnlitDraws++;
        Triangles += chunk.TriangleCount;
    }

    public unsafe void Dispose()
    {
        _batcher.Dispose();
        foreach (var v in _made) UnloadShader(v.Shader);
        UnloadShader(_sky);
        // The default material's shader is one of the variants, unloaded above; only its maps are this renderer's.
        MemFree(_material.Maps);
    }
}
