/*
 * Records draw calls as a flat list of commands and issues them again on demand. The static
 * methods append to whichever log is in Active and do nothing when it is null; Replay then walks
 * that log's list in order through one switch. Commands hold meshes, shaders, textures and render
 * targets as raylib handles, not copies of their GPU data, so those resources must stay loaded for
 * as long as the log is replayed. Replay creates a material on first use and keeps it for later
 * replays, until Release frees its maps. The list is only ever appended to, so a log left active
 * over two frames replays both.
 */
using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// The raylib calls of one frame, written down while <see cref="Active"/> is set, so that the benchmark can draw the
/// same frame again with nothing of the host in between: no culling, sorting, batching decisions, light choice or
/// UI layout, only the calls themselves (<see cref="Replay"/>). Recording costs allocations; it is off otherwise.
/// </summary>
internal sealed class DrawLog
{
    /// <summary>The log being written, or null (the usual case). Set by the benchmark around one host frame.</summary>
    public static DrawLog? Active;

    /// <summary>
    /// Each value pairs a recording method with a case in Replay. That switch has no default, so a
    /// value added here without a case is recorded and then silently skipped.
    /// </summary>
    private enum Op
    {
        BeginFrame, EndFrame, ClearWindow, Flush, Viewport, Scissor, NoScissor, ClearColor, ClearColorAndDepth, ClearDepth,
        Projection, ModelView, DepthTest, NoDepthTest, DepthMask, NoDepthMask, Cull, NoCull, CullFace, Blend, NoBlend,
        Uniform, Mesh, BeginShader, EndShader, Begin, End, Vertex, Texture, BeginEye, EndEye, Lens, Line, Submit,
    }

    /// <summary>
    /// One shape serves all operations, so the meaning of a field depends on Op: A to D are a
    /// rectangle for Viewport, but location, type and count for Uniform. Fields an operation does
    /// not use keep their defaults.
    /// </summary>
    private struct Command
    {
        public Op Op;
        public int A, B, C, D;
        public Matrix4x4 M;
        public Vector3 V;
        public Vector2 T;
        public Raylib_cs.Color Color;
        public Raylib_cs.Mesh Mesh;
        public Shader Shader;
        public Raylib_cs.Texture2D Texture;
        public float[]? Data;
        public RenderTexture2D Target;
    }

    private readonly List<Command> _commands = new();
    /// <summary>
    /// Scratch material shared by all recorded meshes; valid only while _hasMaterial is true.
    /// </summary>
    private Raylib_cs.Material _material;
    private bool _hasMaterial;

    public int Count => _commands.Count;

    private void Add(Command c) => _commands.Add(c);

    private static void Simple(Op op, int a = 0, int b = 0, int c = 0, int d = 0) => Active?.Add(new Command { Op = op, A = a, B = b, C = c, D = d });

    // ---- what the host calls while recording (each a no-op when nothing records) ----

    public static void BeginFrame() => Simple(Op.BeginFrame);
    public static void EndFrame() => Simple(Op.EndFrame);
    public static void ClearWindow() => Simple(Op.ClearWindow);
    public static void Flush() => Simple(Op.Flush);
    public static void Viewport(int x, int y, int w, int h) => Simple(Op.Viewport, x, y, w, h);
    public static void Scissor(int x, int y, int w, int h) => Simple(Op.Scissor, x, y, w, h);
    public static void NoScissor() => Simple(Op.NoScissor);
    /// <summary>
    /// Skybox ignores the colour passed in and clears to opaque black; a solid colour is also
    /// forced to alpha 255. Flags outside the three named cases clear nothing and are recorded as a
    /// batch flush.
    /// </summary>
    public static void Clear(CameraClearFlags flags, Color c) => Active?.Add(new Command
    {
        Op = flags switch { CameraClearFlags.Skybox => Op.ClearColor, CameraClearFlags.SolidColor => Op.ClearColorAndDepth, CameraClearFlags.Depth => Op.ClearDepth, _ => Op.Flush },
        Color = flags == CameraClearFlags.Skybox ? new Raylib_cs.Color(0, 0, 0, 255) : new Raylib_cs.Color(c.R8, c.G8, c.B8, (byte)255),
    });
    public static void Projection(Matrix4x4 m) => Active?.Add(new Command { Op = Op.Projection, M = m });
    public static void ModelView(Matrix4x4 m) => Active?.Add(new Command { Op = Op.ModelView, M = m });
    public static void DepthTest(bool on) => Simple(on ? Op.DepthTest : Op.NoDepthTest);
    public static void DepthMask(bool on) => Simple(on ? Op.DepthMask : Op.NoDepthMask);
    public static void Culling(bool on) => Simple(on ? Op.Cull : Op.NoCull);
    public static void CullFace(int face) => Simple(Op.CullFace, face);
    public static void Blend(bool on) => Simple(on ? Op.Blend : Op.NoBlend);

    /// <summary>
    /// The span is only valid during the call, so its values are copied into an array. The count is
    /// in elements of the given type, not floats: two Vec4 values mean count 2 and eight floats in
    /// data.
    /// </summary>
    public static void Uniform(Shader shader, int location, ShaderUniformDataType type, ReadOnlySpan<float> data, int count)
    {
        if (Active is null) return;
        Active.Add(new Command { Op = Op.Uniform, Shader = shader, A = location, B = (int)type, C = count, Data = data.ToArray() });
    }

    public static void Mesh(Raylib_cs.Mesh mesh, Shader shader, Raylib_cs.Texture2D texture, Raylib_cs.Color color, Matrix4x4 transform)
        => Active?.Add(new Command { Op = Op.Mesh, Mesh = mesh, Shader = shader, Texture = texture, Color = color, M = transform });

    public static void BeginShader(Shader shader) => Active?.Add(new Command { Op = Op.BeginShader, Shader = shader });
    public static void EndShader() => Simple(Op.EndShader);
    public static void Begin(DrawMode mode) => Simple(Op.Begin, (int)mode);
    public static void End() => Simple(Op.End);
    public static void Vertex(Raylib_cs.Color c, Vector2 uv, Vector3 p) => Active?.Add(new Command { Op = Op.Vertex, Color = c, T = uv, V = p });
    public static void Texture(uint id) => Simple(Op.Texture, (int)id);
    public static void BeginEye(RenderTexture2D target) => Active?.Add(new Command { Op = Op.BeginEye, Target = target });
    public static void EndEye() => Simple(Op.EndEye);
    /// <summary>
    /// The order of the fields differs from that of the parameters: A is x, B the width, C the
    /// height and D sourceX. Replay must unpack them the same way.
    /// </summary>
    public static void Lens(Raylib_cs.Texture2D eyes, int sourceX, int x, int w, int h) => Active?.Add(new Command { Op = Op.Lens, Texture = eyes, A = x, B = w, C = h, D = sourceX });
    public static void Line(int x, int h) => Simple(Op.Line, x, h);
    public static void Submit() => Simple(Op.Submit);

    // ---- the plain loop ----

    /// <summary>Makes every call of the recorded frame again, in order.</summary>
    public unsafe void Replay()
    {
        // Loaded here rather than on construction, since raylib needs its window and graphics
        // context first.
        if (!_hasMaterial)
        {
            _material = LoadMaterialDefault();
            _hasMaterial = true;
        }
        // The span looks straight into the list's storage, which avoids copying these large
        // structs. Nothing may be added to this log while the loop runs, or the span could be left
        // on an outdated array.
        var cmds = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_commands);
        for (int i = 0; i < cmds.Length; i++)
        {
            ref var c = ref cmds[i];
            switch (c.Op)
            {
                case Op.BeginFrame: BeginDrawing(); break;
                case Op.EndFrame: EndDrawing(); break;
                case Op.ClearWindow: ClearBackground(Raylib_cs.Color.Black); break;
                case Op.Flush: Rlgl.DrawRenderBatchActive(); break;
                case Op.Viewport: Rlgl.Viewport(c.A, c.B, c.C, c.D); break;
                case Op.Scissor: Rlgl.EnableScissorTest(); Rlgl.Scissor(c.A, c.B, c.C, c.D); break;
                case Op.NoScissor: Rlgl.DisableScissorTest(); break;
                case Op.ClearColor:
                case Op.ClearColorAndDepth: Rlgl.ClearColor(c.Color.R, c.Color.G, c.Color.B, 255); Rlgl.ClearScreenBuffers(); break;
                // ClearScreenBuffers clears colour as well as depth, so colour writes are masked
                // off around it to keep the picture. Without turning the mask back on, later draws
                // would leave no colour.
                case Op.ClearDepth: Rlgl.ColorMask(false, false, false, false); Rlgl.ClearScreenBuffers(); Rlgl.ColorMask(true, true, true, true); break;
                case Op.Projection: Rlgl.SetMatrixProjection(c.M); break;
                case Op.ModelView: Rlgl.SetMatrixModelView(c.M); break;
                case Op.DepthTest: Rlgl.EnableDepthTest(); break;
                case Op.NoDepthTest: Rlgl.DisableDepthTest(); break;
                case Op.DepthMask: Rlgl.EnableDepthMask(); break;
                case Op.NoDepthMask: Rlgl.DisableDepthMask(); break;
                case Op.Cull: Rlgl.EnableBackfaceCulling(); break;
                case Op.NoCull: Rlgl.DisableBackfaceCulling(); break;
                case Op.CullFace: Rlgl.SetCullFace(c.A); break;
                case Op.Blend: Rlgl.EnableColorBlend(); break;
                case Op.NoBlend: Rlgl.DisableColorBlend(); break;
                case Op.Uniform:
                    fixed (float* p = c.Data) SetShaderValueV(c.Shader, c.A, p, (ShaderUniformDataType)c.B, c.C);
                    break;
                case Op.Mesh:
                    // Shader, texture and colour are all set for each mesh, because the material
                    // still holds the previous mesh's values.
                    _material.Shader = c.Shader;
                    _material.Maps[(int)MaterialMapIndex.Albedo].Texture = c.Texture;
                    _material.Maps[(int)MaterialMapIndex.Albedo].Color = c.Color;
                    DrawMesh(c.Mesh, _material, c.M);
                    break;
                case Op.BeginShader: BeginShaderMode(c.Shader); break;
                case Op.EndShader: EndShaderMode(); break;
                case Op.Begin: Rlgl.Begin((DrawMode)c.A); break;
                case Op.End: Rlgl.End(); break;
                case Op.Vertex:
                    // Colour and texture coordinate come before the position, because Vertex3f
                    // emits the vertex with whatever values are current.
                    Rlgl.Color4ub(c.Color.R, c.Color.G, c.Color.B, c.Color.A);
                    Rlgl.TexCoord2f(c.T.X, c.T.Y);
                    Rlgl.Vertex3f(c.V.X, c.V.Y, c.V.Z);
                    break;
                case Op.Texture: Rlgl.SetTexture((uint)c.A); break;
                case Op.BeginEye: BeginTextureMode(c.Target); ClearBackground(Raylib_cs.Color.Black); break;
                case Op.EndEye: EndTextureMode(); break;
                case Op.Lens:
                    // The negative source height flips the picture, as render textures are stored
                    // bottom up. With sourceX 640, x 0, w 640 and h 720, the source is (640, 0,
                    // 640, -720) and the destination (0, 0, 640, 720).
                    DrawTexturePro(c.Texture, new Rectangle(c.D, 0, c.B, -c.C), new Rectangle(c.A, 0, c.B, c.C), Vector2.Zero, 0f, Raylib_cs.Color.White);
                    // DrawTexturePro only queues a quad; flushing draws it now, under the state in
                    // force at this point.
                    Rlgl.DrawRenderBatchActive();
                    break;
                case Op.Line: DrawLine(c.A, 0, c.A, c.B, new Raylib_cs.Color(40, 40, 40, 255)); break;
                case Op.Submit: GlFlush.Submit(); break;
            }
        }
    }

    /// <summary>
    /// Does nothing if Replay never ran or the material is already freed. The commands stay, so a
    /// later Replay works and loads a new material, which needs another Release.
    /// </summary>
    public unsafe void Release()
    {
        if (!_hasMaterial) return;
        // The maps belong to this copy of the default material; its shader is the host's, which the host unloads.
        MemFree(_material.Maps);
        _hasMaterial = false;
    }
}
