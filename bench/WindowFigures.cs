/*
 * Times the host drawing a field of boxes against two plain raylib loops in the same window, and
 * prints medians, spreads and ratios against set goals. Run opens the host first, since the shader
 * and meshes of PlainLoops need its window, then passes five drawing delegates to
 * MeasureInterleaved, whose results come back in argument order. BuildScene and PlainLoops share
 * BoxPositions and BoxColor, so box i has the same place and colour in both. Sun angles, fog and
 * background are written out in each of the two and must change together, or the ratios compare
 * different pictures.
 */
using System.Diagnostics;
using System.Numerics;
using Engine;
using Engine.Raylib;
using Raylib_cs;
using Color = Engine.Color;
using static Raylib_cs.Raylib;

namespace Bench;

/// <summary>
/// The windowed figures (run with --window under a display, e.g. xvfb-run): 2,000 lit, fogged boxes drawn by the
/// host, beside two plain raylib loops in the same window and run (one DrawCubeV per box; the same boxes merged
/// into a few meshes), and the host's stereo against its mono, all at 1280×720 without a frame cap.
/// </summary>
public static class WindowFigures
{
    private const int BOXES = 2000;
    /// <summary>
    /// Frames drawn but not timed before each sample; they take in the switch between mono and
    /// stereo.
    /// </summary>
    private const int WARMUP = 10;
    private const int FRAMES = 60;
    /// <summary>
    /// Odd, so that the sorted samples have a true middle one: of 9, index 4.
    /// </summary>
    private const int ROUNDS = 9;
    private const int RUNS = 3;
    /// <summary>
    /// In the engine's frame; PlainLoops passes both points through Mirror before raylib sees them.
    /// </summary>
    private static readonly Vector3 EngineCamera = new(0, 12, -25);
    private static readonly Vector3 Target = new(0, 0, 30);

    /// <summary>
    /// Returns EXIT_NO_DISPLAY when no window can be had, otherwise 0 even when a goal is missed:
    /// the verdicts are only printed.
    /// </summary>
    public static int Run()
    {
        if (RaylibHost.MissingDisplayReason() is { } reason)
        {
            Console.Error.WriteLine(reason);
            return RaylibHost.EXIT_NO_DISPLAY;
        }
        Log.ToConsole = false;
        var dir = Path.Combine(Path.GetTempPath(), "bench-window-" + Guid.NewGuid().ToString("N"));
        using var runtime = new Runtime(new RuntimeOptions { UserDataPath = dir });
        runtime.Scenes.CreateScene("boxes", _ => BuildScene());
        // Uncapped, since under a frame cap the variants that keep up with it would all measure
        // alike.
        var host = RaylibHost.Open(runtime, new HostOptions { Uncapped = true, Audio = false, Title = "bench" });
        if (host is null) return RaylibHost.EXIT_NO_DISPLAY;
        try
        {
            // Disposed at the end of the try block, and so before host.Close takes away the window
            // its shader and meshes live in.
            using var plain = new PlainLoops(BoxPositions());
            // A change of mode costs one extra frame, which falls in the warm-up. When the mode
            // already fits, one call is one frame, as the division by FRAMES needs.
            void Mono() { if (runtime.XR.StereoActive) { runtime.XR.LoadDeviceByName(XRSystem.NONE); host.Frame(); } host.Frame(); }
            void Stereo() { if (!runtime.XR.StereoActive) { runtime.XR.LoadDeviceByName("split"); host.Frame(); } host.Frame(); }
            // The flag goes back to true after each call, so that plain Stereo in the next round
            // is measured with it on.
            void StereoTogether() { host.StereoFlushBetweenEyes = false; Stereo(); host.StereoFlushBetweenEyes = true; }
            Console.WriteLine($"Window figures, {BOXES} lit fogged boxes at {GetScreenWidth()}x{GetScreenHeight()}, {RUNS} runs of {ROUNDS} interleaved rounds of {FRAMES} frames");
            Console.WriteLine("(ms per frame: median of the rounds, and the spread from the fastest to the slowest round):");
            var ratios = new List<(double PerBox, double Merged, double Stereo)>();
            var together = new List<double>();
            for (int run = 1; run <= RUNS; run++)
            {
                // Interleaved rounds, median per variant: the machine's other load drifts over a run.
                var times = MeasureInterleaved(Mono, Stereo, plain.DrawCubes, plain.DrawMerged, StereoTogether);
                // The indices follow the argument order above, with times[4] for StereoTogether; a
                // variant put in between shifts them.
                var (hostMono, hostStereo, perBox, merged) = (times[0], times[1], times[2], times[3]);
                // Measuring ended on a stereo variant, so a mono frame is drawn before the draw
                // calls are read for the mono row.
                Mono();
                int drawCalls = host.DrawCalls;
                Console.WriteLine($"run {run}:");
                // Frames per second are 1000 / median, so the goal of 60 needs a median of about
                // 16.67 ms or less.
                Row("host, mono", hostMono, $"{drawCalls} draw calls, {1000.0 / hostMono.Median:0} fps (goal: 60 fps or more)", 1000.0 / hostMono.Median >= 60);
                Row("plain loop, DrawCubeV per box", perBox, "", null);
                Row("plain loop, pre-merged meshes", merged, $"{plain.MergedChunks} meshes", null);
                Row("host, stereo", hostStereo, "", null);
                Row("host, stereo, eyes sent together", times[4], "(the build before: for comparing)", null);
                together.Add(times[4].Median / hostMono.Median);
                // Both sides of a ratio come from the same run, so that a machine slower in one
                // run weighs on both. A host median of 6 ms against 8 ms per box gives 0.75.
                ratios.Add((hostMono.Median / perBox.Median, hostMono.Median / merged.Median, hostStereo.Median / hostMono.Median));
            }
            Console.WriteLine();
            Console.WriteLine($"Ratios of the medians, each run (goal met only when met in all {RUNS}):");
            // The host may take at most four fifths of the per-box loop's time, a fifth more than
            // the merged one's, and half as much again for stereo as for mono.
            Ratio("host / per-box loop", ratios.Select(r => r.PerBox).ToList(), 0.8);
            Ratio("host / pre-merged loop", ratios.Select(r => r.Merged).ToList(), 1.2);
            Ratio("stereo / mono", ratios.Select(r => r.Stereo).ToList(), 1.5);
            Console.WriteLine($"  {"stereo, eyes together / mono",-32} {string.Join("  ", together.Select(v => $"{v:0.00}x"))}");
            return 0;
        }
        finally
        {
            host.Close();
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    private readonly record struct Spread(double Median, double Fastest, double Slowest);

    /// <summary>
    /// A null met marks a row without a goal, which prints no verdict.
    /// </summary>
    private static void Row(string name, Spread ms, string note, bool? met)
        => Console.WriteLine($"  {name,-32} {ms.Median,7:0.00} ms  ({ms.Fastest:0.00}-{ms.Slowest:0.00})  {note}{(met is null ? "" : met.Value ? "  [met]" : "  [missed]")}");

    /// <summary>
    /// Values are compared unrounded: 0.804 prints as 0.80x yet misses a goal of 0.8. One run above
    /// the goal is enough to miss it.
    /// </summary>
    private static void Ratio(string name, List<double> values, double goal)
        => Console.WriteLine($"  {name,-32} {string.Join("  ", values.Select(v => $"{v:0.00}x")),-24} (goal: at most {goal:0.0}x)  {(values.All(v => v <= goal) ? "[met]" : "[missed]")}");

    /// <summary>
    /// Each round times every variant in turn, so a passing load on the machine touches them all
    /// rather than one. The result holds one Spread per variant, in argument order.
    /// </summary>
    private static Spread[] MeasureInterleaved(params Action[] variants)
    {
        var samples = variants.Select(_ => new List<double>()).ToArray();
        for (int round = 0; round < ROUNDS; round++)
            for (int v = 0; v < variants.Length; v++)
            {
                for (int i = 0; i < WARMUP; i++) variants[v]();
                var sw = Stopwatch.StartNew();
                for (int i = 0; i < FRAMES; i++) variants[v]();
                // A sample is the mean over the timed frames: 300 ms for 60 frames gives 5 ms.
                samples[v].Add(sw.Elapsed.TotalMilliseconds / FRAMES);
            }
        return samples.Select(s => s.Order().ToList()).Select(s => new Spread(s[s.Count / 2], s[0], s[^1])).ToArray();
    }

    /// <summary>
    /// Rows of 50 along x, centred on 0 and 1.6 apart: x runs from -39.2 to 39.2, z from 0 to 62.4.
    /// Box 51 lands at (-37.6, 0.5, 1.6). The order matters, as colours go by index.
    /// </summary>
    private static List<Vector3> BoxPositions()
    {
        var list = new List<Vector3>(BOXES);
        for (int i = 0; i < BOXES; i++) list.Add(new Vector3((i % 50 - 24.5f) * 1.6f, 0.5f, (i / 50) * 1.6f));
        return list;
    }

    private static void BuildScene()
    {
        RenderSettings.Fog = true;
        RenderSettings.FogColor = new Color(0.7f, 0.75f, 0.8f);
        RenderSettings.FogStartDistance = 20f;
        RenderSettings.FogEndDistance = 80f;
        var cam = new GameObject("cam") { Tag = GameObject.MAIN_CAMERA_TAG };
        cam.Transform.Position = EngineCamera;
        cam.Transform.LookAt(Target);
        // A solid clear like the plain loops' ClearBackground, so that all three draw the same pixels.
        var camera = cam.AddComponent<Camera>();
        // The farthest boxes are just under 100 units from the camera, so the far plane cuts none
        // of them.
        camera.FarClipPlane = 200f;
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = Color.FromBytes(180, 190, 205);
        var sun = new GameObject("sun");
        sun.Transform.EulerAngles = new Vector3(50, -30, 0);
        sun.AddComponent<Light>();
        int i = 0;
        foreach (var p in BoxPositions())
        {
            var box = Primitives.Create(PrimitiveType.Cube);
            box.IsStatic = true;
            box.Transform.Position = p;
            box.GetComponent<MeshRenderer>()!.Material.Color = BoxColor(i++);
        }
    }

    /// <summary>
    /// Red has three steps and blue four, so the colours repeat every 12 boxes; box 5 gets red 0.8
    /// and blue 0.75.
    /// </summary>
    private static Color BoxColor(int i) => new(0.4f + i % 3 * 0.2f, 0.5f, 0.9f - i % 4 * 0.15f);

    /// <summary>
    /// The reference loops, in raylib's own right-handed frame (the scene mirrored in z, so the picture is the same
    /// and raylib's winding holds), through the same lit, fogged shader as the host.
    /// </summary>
    private sealed class PlainLoops : IDisposable
    {
        private readonly List<Vector3> _positions;
        private readonly Shader _shader;
        private readonly GpuMesh _merged;
        private Raylib_cs.Material _material;
        private readonly Camera3D _camera;

        /// <summary>
        /// The order counts: SetUniforms needs the loaded shader, and Merge the mirrored positions.
        /// </summary>
        public PlainLoops(List<Vector3> enginePositions)
        {
            _positions = enginePositions.Select(Mirror).ToList();
            _shader = LoadShaderFromMemory(Shaders.LIT_VERTEX, Shaders.LitFragment(0, 1));
            SetUniforms();
            _material = LoadMaterialDefault();
            _material.Shader = _shader;
            _camera = new Camera3D(Mirror(EngineCamera), Mirror(Target), Vector3.UnitY, 60f, CameraProjection.Perspective);
            _merged = Merge(_positions);
        }

        public int MergedChunks => _merged.Chunks.Count;

        /// <summary>
        /// Negating z changes the handedness of the frame, and doing it twice gives the point back:
        /// (0, 12, -25) becomes (0, 12, 25).
        /// </summary>
        private static Vector3 Mirror(Vector3 v) => v with { Z = -v.Z };

        /// <summary>
        /// Uniform values stay with the shader program, and camera, sun and fog do not change here,
        /// so setting them once serves every frame.
        /// </summary>
        private void SetUniforms()
        {
            void Set<T>(string name, T value, ShaderUniformDataType type) where T : unmanaged => SetShaderValue(_shader, GetShaderLocation(_shader, name), value, type);
            // The sun of BuildScene: forward turned by the same angles, then mirrored like the
            // geometry.
            var sunDir = Mirror(Vector3.Transform(Vector3.UnitZ, MathEx.Euler(50, -30, 0)));
            Set("lit", 1, ShaderUniformDataType.Int);
            Set("uvTransform", new Vector4(1, 1, 0, 0), ShaderUniformDataType.Vec4);
            Set("ambient", new Vector3(0.21f, 0.23f, 0.26f), ShaderUniformDataType.Vec3);
            Set("dirCount", 1, ShaderUniformDataType.Int);
            SetShaderValueV(_shader, GetShaderLocation(_shader, "dirDirection"), new[] { sunDir }, ShaderUniformDataType.Vec3, 1);
            SetShaderValueV(_shader, GetShaderLocation(_shader, "dirColor"), new[] { Vector3.One }, ShaderUniformDataType.Vec3, 1);
            Set("viewPos", Mirror(EngineCamera), ShaderUniformDataType.Vec3);
            Set("fogOn", 1, ShaderUniformDataType.Int);
            Set("fogColor", new Vector3(0.7f, 0.75f, 0.8f), ShaderUniformDataType.Vec3);
            Set("fogRange", new Vector2(20, 80), ShaderUniformDataType.Vec2);
            // In both loops the vertices reach the shader already in world space, so nothing is
            // left for these matrices to do.
            SetShaderValueMatrix(_shader, GetShaderLocation(_shader, "matModel"), Matrix4x4.Identity);
            SetShaderValueMatrix(_shader, GetShaderLocation(_shader, "matNormal"), Matrix4x4.Identity);
        }

        public void DrawCubes()
        {
            BeginDrawing();
            ClearBackground(new Raylib_cs.Color(180, 190, 205, 255));
            BeginMode3D(_camera);
            // raylib gathers the cubes in a batch of its own, so the shader is set around the
            // whole loop, and EndShaderMode sends what is still waiting.
            BeginShaderMode(_shader);
            for (int i = 0; i < _positions.Count; i++)
            {
                var c = BoxColor(i);
                DrawCubeV(_positions[i], Vector3.One, new Raylib_cs.Color(c.R8, c.G8, c.B8, (byte)255));
            }
            EndShaderMode();
            EndMode3D();
            EndDrawing();
        }

        public void DrawMerged()
        {
            BeginDrawing();
            ClearBackground(new Raylib_cs.Color(180, 190, 205, 255));
            BeginMode3D(_camera);
            foreach (var chunk in _merged.Chunks) DrawMesh(chunk, _material, Matrix4x4.Identity);
            EndMode3D();
            EndDrawing();
        }

        // Unit boxes merged into shared vertex buffers, colour in the vertices, wound for raylib's frame.
        private static GpuMesh Merge(List<Vector3> positions)
        {
            var cube = PrimitiveMeshes.Box();
            var v = cube.Vertices;
            var n = cube.Normals;
            var t = cube.Triangles;
            var pos = new List<Vector3>();
            var nor = new List<Vector3>();
            var col = new List<Color32>();
            var tri = new List<int>();
            for (int b = 0; b < positions.Count; b++)
            {
                // The number of vertices so far, added to this box's indices below: box b starts
                // at b * v.Length.
                int start = pos.Count;
                Color32 c = BoxColor(b);
                for (int i = 0; i < v.Length; i++)
                {
                    // The box positions were mirrored in the constructor; the cube's own vertices
                    // and normals still have to be.
                    pos.Add(positions[b] + Mirror(v[i]));
                    nor.Add(Mirror(n[i]));
                    col.Add(c);
                }
                foreach (var i in t) tri.Add(start + i);
            }
            // The texture coordinates stay zero, so each vertex reads the same point of the
            // texture and the colour comes from the vertices.
            return GpuMesh.Upload(pos.ToArray(), nor.ToArray(), new Vector2[pos.Count], col.ToArray(), tri.ToArray());
        }

        public unsafe void Dispose()
        {
            _merged.Dispose();
            UnloadShader(_shader);
            // Frees the map array that LoadMaterialDefault allocated. The material's shader is
            // already unloaded above, and its default texture belongs to raylib.
            MemFree(_material.Maps);
        }
    }
}
