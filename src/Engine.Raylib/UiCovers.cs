using System.Numerics;
using Raylib_cs;

namespace Engine.Raylib;

/// <summary>
/// What the screen-overlay UI hides of what is drawn before it. A full-screen dialog (a dimmed backdrop and a card
/// over it) or an opaque window (the shop) lies over most of the 3D scene and of the lower canvases; a software
/// renderer still pays for every vertex and pixel under it. Each solid, axis-aligned UI rectangle of some size is a
/// layer that lets (1 - alpha) of what lies behind through; where the layers drawn later let less than half a colour
/// step through (<see cref="HIDDEN"/>), what lies behind cannot change the picture by more than one step, and is
/// left out: 3D objects whose bounds fall inside, the pixels of the scene there (the depth is filled in front of
/// everything first), and lower UI quads inside.
/// Rectangles are window pixels with the origin at the bottom left, as GL counts.
/// </summary>
internal sealed class UiCovers
{
    /// <summary>The share of what lies behind that may show through a hiding stack of layers: under half a step of 255.</summary>
    public const float HIDDEN = 0.5f / 255f;
    /// <summary>Smaller rectangles hide too little to pay for the tests; they are not layers.</summary>
    public const float MIN_SHARE = 0.01f;
    /// <summary>Pixels kept clear of a hiding rectangle's edges, so that rounding at the edges never hides a pixel that shows.</summary>
    private const float MARGIN = 1f;

    public readonly record struct Layer(float X0, float Y0, float X1, float Y1, float Through, int Index, Vector3 Rgb = default)
    {
        public bool Contains(float x0, float y0, float x1, float y1) => x0 >= X0 && y0 >= Y0 && x1 <= X1 && y1 <= Y1;
    }

    private readonly List<Layer> _layers = new();
    // The layers under which nothing drawn before the overlay (the 3D scene) shows, shrunk by the margin.
    private readonly List<Layer> _hiding = new();
    // Stacks of layers drawn one right after the other that hide what lies behind them: the top one is drawn opaque in
    // the colour the stack makes over black, and the ones below it only around it (a dialog's card over its dim).
    private readonly List<(int Top, Vector3 Rgb)> _tops = new();
    private readonly List<(int Member, float X0, float Y0, float X1, float Y1)> _cuts = new();
    private float _minArea;

    /// <summary>Off, nothing is hidden: every vertex and pixel is drawn as without covers (for comparing).</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>Some stack of layers hides what lies behind it in this frame.</summary>
    public bool Any => _hiding.Count > 0 || _uiHiding;
    private bool _uiHiding;

    /// <summary>The rectangles under which the 3D scene cannot show (window pixels, shrunk by the margin).</summary>
    public IReadOnlyList<Layer> Hiding => _hiding;

    public void Begin(int width, int height)
    {
        _layers.Clear();
        _hiding.Clear();
        _tops.Clear();
        _cuts.Clear();
        _uiHiding = false;
        _minArea = MIN_SHARE * width * height;
    }

    /// <summary>A solid rectangle (window pixels) drawn at <paramref name="index"/> of the overlay's order, with <paramref name="alpha"/> as the GPU gets it.</summary>
    public void Add(float x0, float y0, float x1, float y1, float alpha, int index, Vector3 rgb = default)
    {
        if (!Enabled || (x1 - x0) * (y1 - y0) < _minArea || alpha <= 0f) return;
        _layers.Add(new Layer(x0, y0, x1, y1, 1f - Math.Clamp(alpha, 0f, 1f), index, rgb));
    }

    /// <summary>Works out, once all layers are in, which rectangles hide the scene and whether any hides UI.</summary>
    public void End()
    {
        for (int i = 0; i < _layers.Count; i++)
        {
            var l = _layers[i];
            float through = Through(l.X0, l.Y0, l.X1, l.Y1, -1);
            if (through > HIDDEN) continue;
            _uiHiding = true;
            if (l.X1 - l.X0 <= 2 * MARGIN || l.Y1 - l.Y0 <= 2 * MARGIN) continue;
            var h = new Layer(l.X0 + MARGIN, l.Y0 + MARGIN, l.X1 - MARGIN, l.Y1 - MARGIN, through, l.Index);
            // A rectangle inside another one hides nothing more of the scene (a button on the dialog's card).
            bool inside = false;
            for (int k = _hiding.Count - 1; k >= 0; k--)
            {
                if (_hiding[k].Contains(h.X0, h.Y0, h.X1, h.Y1)) { inside = true; break; }
                if (h.Contains(_hiding[k].X0, _hiding[k].Y0, _hiding[k].X1, _hiding[k].Y1)) _hiding.RemoveAt(k);
            }
            if (!inside) _hiding.Add(h);
        }
        FindStacks();
    }

    private void FindStacks()
    {
        for (int i = 0; i < _layers.Count; i++)
        {
            var top = _layers[i];
            float through = top.Through;
            int j = i;
            // Down the layers drawn just before, as long as each lies under the whole of the top one.
            while (through > HIDDEN && j > 0 && _layers[j - 1].Index == _layers[j].Index - 1 && _layers[j - 1].Contains(top.X0, top.Y0, top.X1, top.Y1))
            {
                j--;
                through *= _layers[j].Through;
            }
            if (through > HIDDEN) continue;
            bool taken = false;
            for (int k = j; k < i && !taken; k++) taken = IsTop(_layers[k].Index) || CutOf(_layers[k].Index, out _, out _, out _, out _);
            if (taken) continue;
            // The stack over black, bottom up.
            var rgb = Vector3.Zero;
            for (int k = j; k <= i; k++) rgb = rgb * _layers[k].Through + _layers[k].Rgb * (1f - _layers[k].Through);
            _tops.Add((top.Index, rgb));
            // The ones below are drawn around the top one, overlapping it by the margin so that no pixel is left between.
            for (int k = j; k < i; k++) _cuts.Add((_layers[k].Index, top.X0 + MARGIN, top.Y0 + MARGIN, top.X1 - MARGIN, top.Y1 - MARGIN));
        }
    }

    /// <summary>The graphic at <paramref name="index"/> tops a hiding stack: drawn opaque in <paramref name="rgb"/>.</summary>
    public bool IsTop(int index, out Vector3 rgb)
    {
        for (int i = 0; i < _tops.Count; i++)
            if (_tops[i].Top == index)
            {
                rgb = _tops[i].Rgb;
                return true;
            }
        rgb = default;
        return false;
    }

    private bool IsTop(int index) => IsTop(index, out _);

    /// <summary>The graphic at <paramref name="index"/> lies under the top of its stack: drawn only outside this rectangle (window pixels).</summary>
    public bool CutOf(int index, out float x0, out float y0, out float x1, out float y1)
    {
        for (int i = 0; i < _cuts.Count; i++)
            if (_cuts[i].Member == index)
            {
                (_, x0, y0, x1, y1) = _cuts[i];
                return true;
            }
        x0 = y0 = x1 = y1 = 0;
        return false;
    }

    /// <summary>What shows through of a rectangle drawn at <paramref name="index"/>: the product over the later layers that contain it.</summary>
    private float Through(float x0, float y0, float x1, float y1, int index)
    {
        float through = 1f;
        for (int i = _layers.Count - 1; i >= 0; i--)
        {
            var l = _layers[i];
            if (l.Index <= index) break;
            if (l.Contains(x0, y0, x1, y1))
            {
                through *= l.Through;
                if (through <= HIDDEN) return through;
            }
        }
        return through;
    }

    /// <summary>A UI quad (window pixels) drawn at <paramref name="index"/> lies wholly under layers that hide it.</summary>
    public bool HidesUi(float x0, float y0, float x1, float y1, int index)
        => _uiHiding && Through(x0 - MARGIN, y0 - MARGIN, x1 + MARGIN, y1 + MARGIN, index) <= HIDDEN;

    /// <summary>A sphere of the 3D scene lies wholly under a hiding rectangle of the window in <paramref name="view"/>.</summary>
    public bool HidesSphere(in ViewSetup view, Vector3 centre, float radius)
    {
        if (_hiding.Count == 0) return false;
        // The projection of the cube around the sphere contains the sphere's; it is the hull of the cube's corners.
        var p = Vector3.Transform(centre, view.View);
        float near = p.Z - radius, far = p.Z + radius;
        if (near <= view.Near) return false;
        float ty = view.TanHalfY, tx = ty * view.Aspect;
        float left = MathF.Min((p.X - radius) / near, (p.X - radius) / far) / tx;
        float right = MathF.Max((p.X + radius) / near, (p.X + radius) / far) / tx;
        float bottom = MathF.Min((p.Y - radius) / near, (p.Y - radius) / far) / ty;
        float top = MathF.Max((p.Y + radius) / near, (p.Y + radius) / far) / ty;
        float x0 = view.X + (left + 1f) * 0.5f * view.Width, x1 = view.X + (right + 1f) * 0.5f * view.Width;
        float y0 = view.Y + (bottom + 1f) * 0.5f * view.Height, y1 = view.Y + (top + 1f) * 0.5f * view.Height;
        for (int i = 0; i < _hiding.Count; i++)
            if (_hiding[i].Contains(x0, y0, x1, y1)) return true;
        return false;
    }

    /// <summary>
    /// Fills the depth in front of everything under the hiding rectangles of the view (black where it writes colour,
    /// as the clear), so that the scene's pixels there fail the depth test before they are shaded. Call after the
    /// view's clear, with depth test and writes on.
    /// </summary>
    public void FillDepth(in ViewSetup view, Shader flat)
    {
        if (_hiding.Count == 0) return;
        var projection = Rlgl.GetMatrixProjection();
        var modelview = Rlgl.GetMatrixModelview();
        Rlgl.SetMatrixProjection(Matrix4x4.Identity);
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        DrawLog.Projection(Matrix4x4.Identity);
        DrawLog.ModelView(Matrix4x4.Identity);
        Rlgl.DisableColorBlend();
        Rlgl.DisableBackfaceCulling();
        DrawLog.Blend(false);
        DrawLog.Culling(false);
        Raylib_cs.Raylib.BeginShaderMode(flat);
        DrawLog.BeginShader(flat);
        Rlgl.Begin(DrawMode.Quads);
        DrawLog.Begin(DrawMode.Quads);
        for (int i = 0; i < _hiding.Count; i++)
        {
            var h = _hiding[i];
            float x0 = (h.X0 - view.X) / view.Width * 2f - 1f, x1 = (h.X1 - view.X) / view.Width * 2f - 1f;
            float y0 = (h.Y0 - view.Y) / view.Height * 2f - 1f, y1 = (h.Y1 - view.Y) / view.Height * 2f - 1f;
            Corner(x0, y0); Corner(x1, y0); Corner(x1, y1); Corner(x0, y1);
        }
        Rlgl.End();
        DrawLog.End();
        Raylib_cs.Raylib.EndShaderMode();
        DrawLog.EndShader();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableColorBlend();
        DrawLog.Culling(true);
        DrawLog.Blend(true);
        Rlgl.SetMatrixProjection(projection);
        Rlgl.SetMatrixModelView(modelview);
        DrawLog.Projection(projection);
        DrawLog.ModelView(modelview);

        static void Corner(float x, float y)
        {
            // Just behind the near plane's own depth, so that no clipping at the plane can drop the quad.
            const float NEAR_DEPTH = -0.99999f;
            Rlgl.Color4ub(0, 0, 0, 255);
            Rlgl.Vertex3f(x, y, NEAR_DEPTH);
            DrawLog.Vertex(new Raylib_cs.Color(0, 0, 0, 255), Vector2.Zero, new Vector3(x, y, NEAR_DEPTH));
        }
    }
}
