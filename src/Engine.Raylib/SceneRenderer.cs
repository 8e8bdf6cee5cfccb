using System.Numerics;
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

    private readonly Shader _lit;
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
    private readonly List<Light> _points = new();
    private readonly Locations _loc;

    private readonly record struct Locations(int Lit, int UvTransform, int Ambient, int DirCount, int DirDirection, int DirColor,
        int PointCount, int PointPosition, int PointColor, int PointRange, int ViewPos, int FogOn, int FogColor, int FogRange);

    public SceneRenderer(GpuCache cache)
    {
        _cache = cache;
        _lit = LoadShaderFromMemory(Shaders.LIT_VERTEX, Shaders.LIT_FRAGMENT);
        _sky = LoadShaderFromMemory(Shaders.PASS_VERTEX, Shaders.COLOR_FRAGMENT);
        _loc = new Locations(Loc(_lit, "lit"), Loc(_lit, "uvTransform"), Loc(_lit, "ambient"), Loc(_lit, "dirCount"), Loc(_lit, "dirDirection"),
            Loc(_lit, "dirColor"), Loc(_lit, "pointCount"), Loc(_lit, "pointPosition"), Loc(_lit, "pointColor"), Loc(_lit, "pointRange"),
            Loc(_lit, "viewPos"), Loc(_lit, "fogOn"), Loc(_lit, "fogColor"), Loc(_lit, "fogRange"));
        _material = LoadMaterialDefault();
        _material.Shader = _lit;
    }

    private static int Loc(Shader s, string name) => GetShaderLocation(s, name);

    /// <summary>Draw calls in the last frame (meshes and sky), for the benchmark and tests.</summary>
    public int DrawCalls { get; private set; }
    /// <summary>Triangles sent in the last frame (meshes only).</summary>
    public int Triangles { get; private set; }
    public int StaticBatchRebuilds => _batcher.Rebuilds;
    public int StaticBatchCount => _batcher.Batches.Count();

    /// <summary>Called once per frame before any view: re-batches static geometry that changed.</summary>
    public void BeginFrame(RenderWorld world)
    {
        DrawCalls = 0;
        Triangles = 0;
        _cache.BeginFrame();
        _batcher.Update(world.Renderers);
    }

    /// <summary>Draws one camera into the current target (the window or an eye's texture) of the given size.</summary>
    public void DrawView(Camera camera, ViewSetup view, RenderWorld world, int targetWidth, int targetHeight, Action<ViewSetup, int>? drawWorldUi = null)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(view.X, view.Y, view.Width, view.Height);
        // A scissored clear is slow on software renderers: clip only views smaller than the target.
        bool partial = view.X != 0 || view.Y != 0 || view.Width != targetWidth || view.Height != targetHeight;
        if (partial)
        {
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(view.X, view.Y, view.Width, view.Height);
        }
        var savedProjection = Rlgl.GetMatrixProjection();
        var savedModelview = Rlgl.GetMatrixModelview();
        try
        {
            Clear(camera);
            Rlgl.SetMatrixProjection(Matrix4x4.Transpose(view.Projection));
            Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view.View));
            Rlgl.EnableDepthTest();
            Rlgl.SetCullFace(CULL_FRONT);
            SetFrameUniforms(view, world);
            DrawOpaque(camera.CullingMask, view, world);
            // The sky goes behind what was drawn, so only the pixels still empty pay for it.
            if (camera.ClearFlags == CameraClearFlags.Skybox) DrawSky(view, world);
            DrawTransparent(camera.CullingMask, view, world);
            drawWorldUi?.Invoke(view, camera.CullingMask);
            Rlgl.DrawRenderBatchActive();
        }
        finally
        {
            Rlgl.SetCullFace(CULL_BACK);
            Rlgl.EnableDepthMask();
            Rlgl.DisableDepthTest();
            Rlgl.SetMatrixProjection(savedProjection);
            Rlgl.SetMatrixModelView(savedModelview);
            Rlgl.DisableScissorTest();
            Rlgl.Viewport(0, 0, targetWidth, targetHeight);
        }
    }

    private static void Clear(Camera camera)
    {
        switch (camera.ClearFlags)
        {
            case CameraClearFlags.Skybox:
                Rlgl.ClearColor(0, 0, 0, 255);
                Rlgl.ClearScreenBuffers();
                break;
            case CameraClearFlags.SolidColor:
                var c = camera.BackgroundColor;
                Rlgl.ClearColor(c.R8, c.G8, c.B8, 255);
                Rlgl.ClearScreenBuffers();
                break;
            case CameraClearFlags.Depth:
                Rlgl.ColorMask(false, false, false, false);
                Rlgl.ClearScreenBuffers();
                Rlgl.ColorMask(true, true, true, true);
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
        Rlgl.SetMatrixProjection(Matrix4x4.Identity);
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rlgl.DisableDepthMask();
        Rlgl.DisableColorBlend();
        Rlgl.DisableBackfaceCulling();
        BeginShaderMode(_sky);
        Rlgl.Begin(DrawMode.Quads);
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
        EndShaderMode();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableColorBlend();
        Rlgl.EnableDepthMask();
        Rlgl.SetMatrixProjection(projection);
        Rlgl.SetMatrixModelView(modelview);
        DrawCalls++;

        void SkyVertex(float x, float y)
        {
            var dir = Vector3.Normalize(forward + x * tx * right + y * ty * up);
            var c = SkyColor(world, dir.Y);
            Rlgl.Color4ub(c.R8, c.G8, c.B8, 255);
            Rlgl.Vertex3f(x, y, SKY_DEPTH);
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

    private void SetFrameUniforms(ViewSetup view, RenderWorld world)
    {
        int dirs = 0;
        _points.Clear();
        foreach (var l in world.Lights)
        {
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
        if (_points.Count > Shaders.MAX_POINT)
            _points.Sort((a, b) => Vector3.DistanceSquared(a.Transform.Position, view.Position).CompareTo(Vector3.DistanceSquared(b.Transform.Position, view.Position)));
        int points = Math.Min(_points.Count, Shaders.MAX_POINT);
        for (int i = 0; i < points; i++)
        {
            var l = _points[i];
            _pointPosition[i] = l.Transform.Position;
            _pointColor[i] = Rgb(l.Color) * l.Intensity;
            _pointRange[i] = MathF.Max(l.Range, 0.001f);
        }
        SetShaderValue(_lit, _loc.Ambient, Rgb(world.AmbientLight), ShaderUniformDataType.Vec3);
        SetShaderValue(_lit, _loc.DirCount, dirs, ShaderUniformDataType.Int);
        SetShaderValueV(_lit, _loc.DirDirection, _dirDirection, ShaderUniformDataType.Vec3, Shaders.MAX_DIRECTIONAL);
        SetShaderValueV(_lit, _loc.DirColor, _dirColor, ShaderUniformDataType.Vec3, Shaders.MAX_DIRECTIONAL);
        SetShaderValue(_lit, _loc.PointCount, points, ShaderUniformDataType.Int);
        SetShaderValueV(_lit, _loc.PointPosition, _pointPosition, ShaderUniformDataType.Vec3, Shaders.MAX_POINT);
        SetShaderValueV(_lit, _loc.PointColor, _pointColor, ShaderUniformDataType.Vec3, Shaders.MAX_POINT);
        SetShaderValueV(_lit, _loc.PointRange, _pointRange, ShaderUniformDataType.Float, Shaders.MAX_POINT);
        SetShaderValue(_lit, _loc.ViewPos, view.Position, ShaderUniformDataType.Vec3);
        SetShaderValue(_lit, _loc.FogOn, world.Fog ? 1 : 0, ShaderUniformDataType.Int);
        SetShaderValue(_lit, _loc.FogColor, Rgb(world.FogColor), ShaderUniformDataType.Vec3);
        SetShaderValue(_lit, _loc.FogRange, new Vector2(world.FogStartDistance, world.FogEndDistance), ShaderUniformDataType.Vec2);
    }

    private static bool InMask(int mask, int layer) => (mask & (1 << (layer & 31))) != 0;

    private void DrawOpaque(int mask, ViewSetup view, RenderWorld world)
    {
        foreach (var batch in _batcher.Batches)
        {
            if (batch.Gpu is null || !InMask(mask, batch.Key.Layer) || !view.MayContain(batch.Bounds.Center, batch.Bounds.Extents.Length())) continue;
            SetLook(_cache.Texture(batch.Key.Texture), Color.White, batch.Key.Shading, Vector2.One, Vector2.Zero);
            var gpu = batch.FarGpu is not null && IsFar(view, batch.Bounds.Center, batch.Bounds.Extents.Length()) ? batch.FarGpu : batch.Gpu;
            foreach (var chunk in gpu.Chunks) Draw(chunk, Matrix4x4.Identity);
        }
        var renderers = world.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (r.Mesh is null || r.Material.IsTransparent || StaticBatcher.IsBatched(r) || !InMask(mask, r.GameObject.Layer)) continue;
            DrawRenderer(r, view);
        }
    }

    private void DrawTransparent(int mask, ViewSetup view, RenderWorld world)
    {
        _transparent.Clear();
        foreach (var r in world.Renderers)
            if (r.Mesh is not null && r.Material.IsTransparent && InMask(mask, r.GameObject.Layer))
                _transparent.Add((Vector3.DistanceSquared(r.WorldBounds.Center, view.Position), r));
        if (_transparent.Count == 0) return;
        _transparent.Sort(static (a, b) => b.Distance.CompareTo(a.Distance));
        Rlgl.DisableDepthMask();
        foreach (var (_, r) in _transparent) DrawRenderer(r, view);
        Rlgl.EnableDepthMask();
    }

    private void DrawRenderer(MeshRenderer r, ViewSetup view)
    {
        var b = r.WorldBounds;
        if (!view.MayContain(b.Center, b.Extents.Length())) return;
        var m = r.Material;
        SetLook(_cache.Texture(m.MainTexture), m.Color, m.Shading, m.MainTextureScale, m.MainTextureOffset);
        var world = r.Transform.LocalToWorldMatrix;
        bool mirrored = world.GetDeterminant() < 0;
        if (mirrored) Rlgl.SetCullFace(CULL_BACK);
        var mesh = IsFar(view, b.Center, b.Extents.Length()) ? MeshLod.FarFor(r) : r.Mesh!;
        foreach (var chunk in _cache.Mesh(mesh).Chunks) Draw(chunk, Matrix4x4.Transpose(world));
        if (mirrored) Rlgl.SetCullFace(CULL_FRONT);
    }

    private static bool IsFar(ViewSetup view, Vector3 centre, float radius) => Vector3.Distance(view.Position, centre) - radius > MeshLod.DISTANCE;

    private unsafe void SetLook(Raylib_cs.Texture2D texture, Color color, MaterialShading shading, Vector2 scale, Vector2 offset)
    {
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = texture;
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = new Raylib_cs.Color(color.R8, color.G8, color.B8, color.A8);
        SetShaderValue(_lit, _loc.Lit, shading == MaterialShading.Lit ? 1 : 0, ShaderUniformDataType.Int);
        SetShaderValue(_lit, _loc.UvTransform, new Vector4(scale.X, scale.Y, offset.X, offset.Y), ShaderUniformDataType.Vec4);
    }

    private void Draw(Raylib_cs.Mesh chunk, Matrix4x4 transform)
    {
        DrawMesh(chunk, _material, transform);
        DrawCalls++;
        Triangles += chunk.TriangleCount;
    }

    public unsafe void Dispose()
    {
        _batcher.Dispose();
        UnloadShader(_lit);
        UnloadShader(_sky);
        MemFree(_material.Maps);
    }
}
