using System.Numerics;
using System.Text;
using Engine.UI;
using Raylib_cs;

namespace Engine.Raylib;

/// <summary>
/// Draws the UI: screen-overlay canvases over the finished frame in window pixels, and world-space canvases as
/// flat panels inside each 3D view (so they appear in both eyes). Every graphic is turned into quads in canvas
/// space, clipped by the masks above it, then mapped to the target: pixels for overlays, the world for panels.
/// </summary>
internal sealed class UiRenderer : IDisposable
{
    private readonly GpuCache _cache;
    private readonly FontLibrary _fonts;
    private readonly List<(float Distance, Canvas Canvas)> _world = new();
    private readonly List<Canvas> _canvases = new();
    private readonly List<Graphic> _graphics = new();
    // Where canvas points go: window pixels (scale and height) or the world through the canvas being drawn.
    private Canvas? _worldCanvas;
    private float _scale, _height;
    private bool _clipped;
    private Rect _clip;
    // The place of the graphic being drawn in the overlay's order, for the covers over it (-1 outside the overlay).
    private int _drawIndex = -1;

    public UiRenderer(GpuCache cache, FontLibrary fonts)
    {
        _cache = cache;
        _fonts = fonts;
        _plain = Raylib_cs.Raylib.LoadShaderFromMemory(Shaders.PASS_VERTEX, Shaders.COLOR_FRAGMENT);
    }

    /// <summary>
    /// Large overlay quads of a plain colour (images without a sprite: dims, fades, cards) are drawn by a program
    /// that only takes the vertex colour (the default); off, by raylib's own, which multiplies it by the white
    /// texture: exactly 1, so the pixels are the same, but the software renderer fetches a texel for each. A fade
    /// left at a few percent over the whole window paid about 4 ms of its threads' CPU a frame for that fetch.
    /// </summary>
    public bool PlainQuads { get; set; } = true;

    /// <summary>Quads from this many window pixels are worth a program switch (which ends raylib's batch).</summary>
    public const float PLAIN_MIN_PIXELS = 64 * 64;

    private readonly Shader _plain;
    private bool _plainInUse;

    /// <summary>Quads the last overlay pass drew with the colour-only program.</summary>
    public int PlainQuadsDrawn { get; private set; }

    /// <summary>
    /// Draws the colour-only program in the overlay's states (blending on and off, no depth test) into one pixel of
    /// the window (cleared again): the driver compiles a program for the target's format at its first draw, and that
    /// should happen at start-up, not in the first frame that shows a panel.
    /// </summary>
    public void WarmUp()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(0, 0, 1, 1);
        Rlgl.DisableBackfaceCulling();
        Raylib_cs.Raylib.BeginShaderMode(_plain);
        Rlgl.SetTexture(_cache.White.Id);
        Corner(0);
        Rlgl.DisableColorBlend();
        Corner(255);
        Rlgl.EnableColorBlend();
        Raylib_cs.Raylib.EndShaderMode();
        Rlgl.SetTexture(0);
        Rlgl.EnableBackfaceCulling();
        Rlgl.ClearColor(0, 0, 0, 255);
        GlClear.All();
        Rlgl.DisableScissorTest();

        static void Corner(byte alpha)
        {
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.Color4ub(0, 0, 0, alpha);
            // The scissor counts rows from the bottom, the overlay's coordinates from the top.
            float h = Raylib_cs.Raylib.GetRenderHeight();
            Rlgl.Vertex3f(0, h - 8, 0);
            Rlgl.Vertex3f(0, h, 0);
            Rlgl.Vertex3f(8, h, 0);
            Rlgl.Vertex3f(8, h - 8, 0);
            Rlgl.End();
            Rlgl.DrawRenderBatchActive();
        }
    }

    /// <summary>Switches between the colour-only program and raylib's own; either switch ends raylib's batch.</summary>
    private void UsePlain(bool on)
    {
        if (on == _plainInUse) return;
        _plainInUse = on;
        if (on)
        {
            Raylib_cs.Raylib.BeginShaderMode(_plain);
            DrawLog.BeginShader(_plain);
        }
        else
        {
            Raylib_cs.Raylib.EndShaderMode();
            DrawLog.EndShader();
        }
    }

    public void Dispose() => Raylib_cs.Raylib.UnloadShader(_plain);

    /// <summary>Uploads the textures of every canvas's images and loads the texts' fonts without drawing (a new scene's first frame then only draws).</summary>
    public void Prepare()
    {
        Canvas.GetAllRootCanvases(_canvases);
        for (int i = 0; i < _canvases.Count; i++)
        {
            _canvases[i].GetGraphicsInDrawOrder(_graphics);
            for (int g = 0; g < _graphics.Count; g++)
            {
                if (_graphics[g] is Engine.UI.Image { Sprite: { } sprite }) _cache.Texture(sprite.Texture);
                else if (_graphics[g] is RawImage raw) _cache.Texture(raw.Texture);
            }
        }
        // A font is loaded at its first use, and its mipmaps make the driver finish what is queued: do that for every
        // font the scene's texts ask for (those shown later too) here, behind the black frame.
        foreach (var text in GameObject.FindObjectsOfType<Text>(includeInactive: true)) _fonts.For(text.Font, text.FontStyle);
        WarmUpDraws();
    }

    /// <summary>
    /// Draws each of the UI's textures and font atlases once into one pixel of the window (cleared again): a
    /// software renderer compiles a program for every way a texture is sampled, 50 to 300 ms at the first draw
    /// when its shader cache does not hold it, which is better spent in this black frame than in the first one
    /// that shows the scene.
    /// </summary>
    private void WarmUpDraws()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(0, 0, 1, 1);
        // The scissor counts rows from the bottom, the UI's coordinates from the top.
        var dest = new Raylib_cs.Rectangle(0, Raylib_cs.Raylib.GetRenderHeight() - 1, 1, 1);
        for (int i = 0; i < _canvases.Count; i++)
        {
            _canvases[i].GetGraphicsInDrawOrder(_graphics);
            for (int g = 0; g < _graphics.Count; g++)
            {
                var texture = _graphics[g] switch
                {
                    Engine.UI.Image { Sprite: { } sprite } => _cache.Texture(sprite.Texture),
                    RawImage raw => _cache.Texture(raw.Texture),
                    _ => _cache.White,
                };
                Raylib_cs.Raylib.DrawTexturePro(texture, new Raylib_cs.Rectangle(0, 0, texture.Width, texture.Height), dest, Vector2.Zero, 0, Raylib_cs.Color.White);
            }
        }
        _fonts.ForEachLoaded(font => Raylib_cs.Raylib.DrawTexturePro(font.Texture, new Raylib_cs.Rectangle(0, 0, font.Texture.Width, font.Texture.Height), dest, Vector2.Zero, 0, Raylib_cs.Color.White));
        Rlgl.DrawRenderBatchActive();
        Rlgl.ClearColor(0, 0, 0, 255);
        GlClear.All();
        Rlgl.DisableScissorTest();
    }

    /// <summary>What the overlay hides of what is drawn before it, worked out by <see cref="FindCovers"/> each frame.</summary>
    public UiCovers Covers { get; } = new();

    /// <summary>
    /// Finds the overlay's solid rectangles (images without a sprite, in window pixels) before anything of the frame
    /// is drawn, so that the scene and the lower UI can leave out what they hide (see <see cref="UiCovers"/>).
    /// </summary>
    public UiCovers FindCovers(int width, int height)
    {
        Covers.Begin(width, height);
        if (!Covers.Enabled) return Covers;
        Canvas.GetAllRootCanvases(_canvases);
        int index = 0;
        for (int i = 0; i < _canvases.Count; i++)
        {
            var canvas = _canvases[i];
            if (canvas.RenderMode == RenderMode.WorldSpace) continue;
            float scale = canvas.ScaleFactor;
            canvas.GetGraphicsInDrawOrder(_graphics);
            for (int gi = 0; gi < _graphics.Count; gi++, index++)
            {
                var g = _graphics[gi];
                Rect r;
                if (g is Engine.UI.Image { Sprite: null } image && image.Type != Engine.UI.Image.ImageType.Filled) r = image.GetDrawRect();
                else if (g is not (Text or Engine.UI.Image or RawImage)) r = g.RectTransform.Rect;
                else continue;
                var color = g.DrawColor;
                float alpha = color.A8 / 255f;
                if (alpha < 0.5f) continue;
                var space = new LocalSpace(g.RectTransform);
                if (!space.AxisAligned) continue;
                var a = space.ToCanvas(new Vector2(r.X, r.Y));
                var b = space.ToCanvas(new Vector2(r.XMax, r.YMax));
                float x0 = MathF.Min(a.X, b.X), x1 = MathF.Max(a.X, b.X), y0 = MathF.Min(a.Y, b.Y), y1 = MathF.Max(a.Y, b.Y);
                if (g.GetClipRect(out var clip))
                {
                    x0 = MathF.Max(x0, clip.X); x1 = MathF.Min(x1, clip.XMax);
                    y0 = MathF.Max(y0, clip.Y); y1 = MathF.Min(y1, clip.YMax);
                }
                Covers.Add(x0 * scale, y0 * scale, x1 * scale, y1 * scale, alpha, index, new Vector3(color.R8, color.G8, color.B8) / 255f);
            }
        }
        Covers.End();
        return Covers;
    }

    /// <summary>Screen-overlay canvases, lowest sorting order first, in window pixels (raylib's y grows downwards).</summary>
    public void DrawScreen(int width, int height)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        DrawLog.Flush();
        DrawLog.Culling(false);
        Canvas.GetAllRootCanvases(_canvases);
        _drawIndex = -1;
        PlainQuadsDrawn = 0;
        for (int i = 0; i < _canvases.Count; i++)
        {
            var canvas = _canvases[i];
            if (canvas.RenderMode == RenderMode.WorldSpace) continue;
            _worldCanvas = null;
            _scale = canvas.ScaleFactor;
            _height = height;
            DrawCanvas(canvas, screen: true);
        }
        _drawIndex = -1;
        UsePlain(false);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        DrawLog.Flush();
        DrawLog.Culling(true);
    }

    private Vector3 ToTarget(Vector2 p) => _worldCanvas is { } c ? c.CanvasToWorld(p) : new Vector3(p.X * _scale, _height - p.Y * _scale, 0f);

    /// <summary>World-space canvases seen by the view, far to near, tested against the scene's depth.</summary>
    public void DrawWorld(ViewSetup view, int cullingMask)
    {
        _world.Clear();
        Canvas.GetAllRootCanvases(_canvases);
        for (int i = 0; i < _canvases.Count; i++)
        {
            var canvas = _canvases[i];
            if (canvas.RenderMode == RenderMode.WorldSpace && (cullingMask & (1 << (canvas.GameObject.Layer & 31))) != 0)
                _world.Add((Vector3.DistanceSquared(canvas.Transform.Position, view.Position), canvas));
        }
        if (_world.Count == 0) return;
        _world.Sort(FarFirst);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        DrawLog.Flush();
        DrawLog.Culling(false);
        DrawLog.DepthMask(false);
        for (int i = 0; i < _world.Count; i++)
        {
            _worldCanvas = _world[i].Canvas;
            DrawCanvas(_worldCanvas);
        }
        _worldCanvas = null;
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        DrawLog.Flush();
        DrawLog.DepthMask(true);
        DrawLog.Culling(true);
    }

    private static readonly Comparison<(float Distance, Canvas Canvas)> FarFirst = static (a, b) => b.Distance.CompareTo(a.Distance);

    private void DrawCanvas(Canvas canvas, bool screen = false)
    {
        canvas.GetGraphicsInDrawOrder(_graphics);
        for (int gi = 0; gi < _graphics.Count; gi++)
        {
            if (screen) _drawIndex++;
            var g = _graphics[gi];
            var color = g.DrawColor;
            if (color.A <= 0.001f) continue;
            _clipped = g.GetClipRect(out _clip);
            var space = new LocalSpace(g.RectTransform);
            bool opaque = false;
            _cut = false;
            if (screen && Covers.Any)
            {
                if (Covers.IsTop(_drawIndex, out var rgb))
                {
                    // Opaque, in what the stack under it makes: no blending, and nothing of it drawn below.
                    opaque = true;
                    color = new Color(rgb.X, rgb.Y, rgb.Z, 1f);
                    Rlgl.DrawRenderBatchActive();
                    Rlgl.DisableColorBlend();
                    DrawLog.Flush();
                    DrawLog.Blend(false);
                }
                else if (Covers.CutOf(_drawIndex, out float x0, out float y0, out float x1, out float y1))
                {
                    _cut = true;
                    _cutRect = new Rect(x0 / _scale, y0 / _scale, (x1 - x0) / _scale, (y1 - y0) / _scale);
                }
            }
            switch (g)
            {
                case Text text: DrawText(text, space, color); break;
                case Engine.UI.Image image: DrawImage(image, space, color); break;
                case RawImage raw: DrawRaw(raw, space, color); break;
                default: Quad(space, g.RectTransform.Rect, FullUv, color, _cache.White.Id); break;
            }
            _cut = false;
            if (opaque)
            {
                Rlgl.DrawRenderBatchActive();
                Rlgl.EnableColorBlend();
                DrawLog.Flush();
                DrawLog.Blend(true);
            }
        }
        SetTexture(0);
    }

    // The graphic being drawn is drawn only outside this canvas rectangle (the top of its stack covers the rest).
    private bool _cut;
    private Rect _cutRect;
    private const float FAR = 1e6f;

    private void QuadAround(LocalSpace space, Rect r, Rect uv, Color color, uint tex)
    {
        _cut = false;
        bool clipped = _clipped;
        var clip = _clip;
        var c = _cutRect;
        ReadOnlySpan<Rect> pieces =
        [
            new Rect(-FAR, -FAR, 2 * FAR, c.Y + FAR),
            new Rect(-FAR, c.YMax, 2 * FAR, FAR - c.YMax),
            new Rect(-FAR, c.Y, c.X + FAR, c.Height),
            new Rect(c.XMax, c.Y, FAR - c.XMax, c.Height),
        ];
        for (int i = 0; i < pieces.Length; i++)
        {
            var p = pieces[i];
            if (clipped)
            {
                float x0 = MathF.Max(p.X, clip.X), x1 = MathF.Min(p.XMax, clip.XMax), y0 = MathF.Max(p.Y, clip.Y), y1 = MathF.Min(p.YMax, clip.YMax);
                if (x0 >= x1 || y0 >= y1) continue;
                p = new Rect(x0, y0, x1 - x0, y1 - y0);
            }
            _clipped = true;
            _clip = p;
            Quad(space, r, uv, color, tex);
        }
        _clipped = clipped;
        _clip = clip;
        _cut = true;
    }

    private static readonly Rect FullUv = new(0, 0, 1, 1);

    private void DrawRaw(RawImage raw, LocalSpace space, Color color)
    {
        var tex = _cache.Texture(raw.Texture);
        Quad(space, raw.RectTransform.Rect, raw.UvRect, color, tex.Id);
    }

    private void DrawImage(Engine.UI.Image image, LocalSpace space, Color color)
    {
        var rect = image.GetDrawRect();
        var sprite = image.Sprite;
        uint tex = sprite is null ? _cache.White.Id : _cache.Texture(sprite.Texture).Id;
        var uv = sprite?.UvRect ?? FullUv;
        switch (image.Type)
        {
            case Engine.UI.Image.ImageType.Filled:
                DrawFilled(image, space, rect, uv, color, tex);
                break;
            case Engine.UI.Image.ImageType.Sliced when sprite is not null && sprite.Border != Vector4.Zero:
                DrawSliced(sprite, space, rect, uv, color, tex);
                break;
            default:
                Quad(space, rect, uv, color, tex);
                break;
        }
    }

    private void DrawFilled(Engine.UI.Image image, LocalSpace space, Rect r, Rect uv, Color color, uint tex)
    {
        float a = image.FillAmount;
        if (a <= 0f) return;
        switch (image.FillMethod)
        {
            case Engine.UI.Image.FillMethodKind.Horizontal:
                {
                    bool fromRight = image.FillOrigin == (int)Engine.UI.Image.OriginHorizontal.Right;
                    float w = r.Width * a, uw = uv.Width * a;
                    Quad(space, fromRight ? new Rect(r.XMax - w, r.Y, w, r.Height) : r with { Width = w },
                        fromRight ? new Rect(uv.XMax - uw, uv.Y, uw, uv.Height) : uv with { Width = uw }, color, tex);
                    return;
                }
            case Engine.UI.Image.FillMethodKind.Vertical:
                {
                    bool fromTop = image.FillOrigin == (int)Engine.UI.Image.OriginVertical.Top;
                    float h = r.Height * a, uh = uv.Height * a;
                    Quad(space, fromTop ? new Rect(r.X, r.YMax - h, r.Width, h) : r with { Height = h },
                        fromTop ? new Rect(uv.X, uv.YMax - uh, uv.Width, uh) : uv with { Height = uh }, color, tex);
                    return;
                }
            default:
                DrawRadial(image, space, r, uv, color, tex);
                return;
        }
    }

    // A fan from the fill's centre, sweeping from the origin's edge; every boundary point lies on the rectangle.
    private void DrawRadial(Engine.UI.Image image, LocalSpace space, Rect r, Rect uv, Color color, uint tex)
    {
        int origin = image.FillOrigin & 3;
        Vector2 centre;
        float start, range;
        switch (image.FillMethod)
        {
            case Engine.UI.Image.FillMethodKind.Radial90:
                centre = origin switch { 0 => new(r.X, r.Y), 1 => new(r.X, r.YMax), 2 => new(r.XMax, r.YMax), _ => new(r.XMax, r.Y) };
                start = origin switch { 0 => 90f, 1 => 0f, 2 => -90f, _ => 180f };
                range = 90f;
                break;
            case Engine.UI.Image.FillMethodKind.Radial180:
                centre = origin switch { 0 => new(r.Center.X, r.Y), 1 => new(r.X, r.Center.Y), 2 => new(r.Center.X, r.YMax), _ => new(r.XMax, r.Center.Y) };
                start = origin switch { 0 => 180f, 1 => 90f, 2 => 0f, _ => -90f };
                range = 180f;
                break;
            default:
                centre = r.Center;
                start = origin switch { 0 => -90f, 1 => 0f, 2 => 90f, _ => 180f };
                range = 360f;
                break;
        }
        // Clockwise runs towards smaller angles; counter-clockwise starts from the other end of the range.
        float sweep = range * image.FillAmount;
        float from = image.FillClockwise ? start : start - range;
        float to = image.FillClockwise ? start - sweep : start - range + sweep;
        int steps = Math.Max(2, (int)MathF.Ceiling(MathF.Abs(to - from) / 4f));
        UsePlain(false);
        SetTexture(tex);
        Rlgl.Begin(DrawMode.Triangles);
        DrawLog.Begin(DrawMode.Triangles);
        var c = ToRaylib(color);
        var prev = RectBoundary(r, centre, from);
        for (int i = 1; i <= steps; i++)
        {
            var next = RectBoundary(r, centre, from + (to - from) * i / steps);
            Vertex(space, centre, r, uv, c);
            Vertex(space, prev, r, uv, c);
            Vertex(space, next, r, uv, c);
            prev = next;
        }
        Rlgl.End();
        DrawLog.End();
    }

    private static Vector2 RectBoundary(Rect r, Vector2 from, float degrees)
    {
        var d = new Vector2(MathF.Cos(degrees * MathEx.DEG2RAD), MathF.Sin(degrees * MathEx.DEG2RAD));
        float t = float.MaxValue;
        if (d.X > 1e-6f) t = MathF.Min(t, (r.XMax - from.X) / d.X);
        if (d.X < -1e-6f) t = MathF.Min(t, (r.X - from.X) / d.X);
        if (d.Y > 1e-6f) t = MathF.Min(t, (r.YMax - from.Y) / d.Y);
        if (d.Y < -1e-6f) t = MathF.Min(t, (r.Y - from.Y) / d.Y);
        return from + d * MathF.Max(t, 0f);
    }

    private void Vertex(LocalSpace space, Vector2 local, Rect r, Rect uv, Raylib_cs.Color c)
    {
        float u = uv.X + (r.Width > 0 ? (local.X - r.X) / r.Width : 0) * uv.Width;
        float v = uv.Y + (r.Height > 0 ? (local.Y - r.Y) / r.Height : 0) * uv.Height;
        var p = ToTarget(space.ToCanvas(local));
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.TexCoord2f(u, 1f - v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
        DrawLog.Vertex(c, new Vector2(u, 1f - v), p);
    }

    private void DrawSliced(Sprite sprite, LocalSpace space, Rect r, Rect uv, Color color, uint tex)
    {
        // Borders are sprite pixels; one canvas unit shows one pixel of a sprite at 100 pixels per unit.
        float unit = 100f / sprite.PixelsPerUnit;
        var b = sprite.Border;
        float l = b.X * unit, bo = b.Y * unit, ri = b.Z * unit, t = b.W * unit;
        float shrinkX = l + ri > r.Width && l + ri > 0 ? r.Width / (l + ri) : 1f;
        float shrinkY = bo + t > r.Height && bo + t > 0 ? r.Height / (bo + t) : 1f;
        l *= shrinkX; ri *= shrinkX; bo *= shrinkY; t *= shrinkY;
        ReadOnlySpan<float> xs = [r.X, r.X + l, r.XMax - ri, r.XMax];
        ReadOnlySpan<float> ys = [r.Y, r.Y + bo, r.YMax - t, r.YMax];
        ReadOnlySpan<float> us = [uv.X, uv.X + b.X / sprite.Texture.Width, uv.XMax - b.Z / sprite.Texture.Width, uv.XMax];
        ReadOnlySpan<float> vs = [uv.Y, uv.Y + b.Y / sprite.Texture.Height, uv.YMax - b.W / sprite.Texture.Height, uv.YMax];
        for (int j = 0; j < 3; j++)
            for (int i = 0; i < 3; i++)
                Quad(space, new Rect(xs[i], ys[j], xs[i + 1] - xs[i], ys[j + 1] - ys[j]), new Rect(us[i], vs[j], us[i + 1] - us[i], vs[j + 1] - vs[j]), color, tex);
    }

    private void DrawText(Text text, LocalSpace space, Color color)
    {
        if (text.Value.Length == 0) return;
        var layout = text.GetLayout();
        var font = _fonts.For(text.Font, text.FontStyle);
        float size = layout.FontSize;
        float scale = size / font.BaseSize;
        float spacing = _fonts.Spacing(font, size);
        var atlas = font.Texture;
        var lines = layout.Lines;
        for (int li = 0; li < lines.Count; li++)
        {
            var line = lines[li];
            float pen = line.Position.X;
            // Centre the em box in the line box.
            float emTop = line.Position.Y + layout.LineHeight - (layout.LineHeight - size) / 2f;
            foreach (var rune in line.Text.EnumerateRunes())
            {
                var g = GlyphFor(font, rune.Value, out var rec);
                if (rune.Value != ' ' && rune.Value != '\t')
                {
                    float pad = font.GlyphPadding;
                    float x0 = pen + (g.OffsetX - pad) * scale;
                    float yTop = emTop - (g.OffsetY - pad) * scale;
                    float w = (rec.Width + 2 * pad) * scale, h = (rec.Height + 2 * pad) * scale;
                    // The atlas counts rows from the top; these are flipped back in Quad.
                    var uv = new Rect((rec.X - pad) / atlas.Width, 1f - (rec.Y + rec.Height + pad) / atlas.Height,
                        (rec.Width + 2 * pad) / atlas.Width, (rec.Height + 2 * pad) / atlas.Height);
                    Quad(space, new Rect(x0, yTop - h, w, h), uv, color, atlas.Id);
                }
                pen += (g.AdvanceX == 0 ? rec.Width : g.AdvanceX) * scale + spacing;
            }
        }
    }

    internal static unsafe GlyphInfo GlyphFor(Font font, int codepoint, out Rectangle rec)
    {
        int i = Raylib_cs.Raylib.GetGlyphIndex(font, codepoint);
        rec = font.Recs[i];
        return font.Glyphs[i];
    }

    /// <summary>A rectangle of the element's local space with texture coordinates (origin bottom left), clipped to the mask.</summary>
    private void Quad(LocalSpace space, Rect r, Rect uv, Color color, uint tex)
    {
        if (r.Width <= 0 || r.Height <= 0) return;
        if (_cut && space.AxisAligned)
        {
            QuadAround(space, r, uv, color, tex);
            return;
        }
        if (_clipped && space.AxisAligned)
        {
            var a = space.ToCanvas(new Vector2(r.X, r.Y));
            var b = space.ToCanvas(new Vector2(r.XMax, r.YMax));
            float cx0 = MathF.Max(MathF.Min(a.X, b.X), _clip.X), cx1 = MathF.Min(MathF.Max(a.X, b.X), _clip.XMax);
            float cy0 = MathF.Max(MathF.Min(a.Y, b.Y), _clip.Y), cy1 = MathF.Min(MathF.Max(a.Y, b.Y), _clip.YMax);
            if (cx0 >= cx1 || cy0 >= cy1) return;
            // Back into local units, cutting the texture coordinates by the same shares.
            var la = space.ToLocal(new Vector2(cx0, cy0));
            var lb = space.ToLocal(new Vector2(cx1, cy1));
            var nr = new Rect(MathF.Min(la.X, lb.X), MathF.Min(la.Y, lb.Y), MathF.Abs(lb.X - la.X), MathF.Abs(lb.Y - la.Y));
            uv = new Rect(uv.X + (nr.X - r.X) / r.Width * uv.Width, uv.Y + (nr.Y - r.Y) / r.Height * uv.Height,
                nr.Width / r.Width * uv.Width, nr.Height / r.Height * uv.Height);
            r = nr;
        }
        if (_drawIndex >= 0 && _worldCanvas is null && Covers.Any && space.AxisAligned)
        {
            var a = space.ToCanvas(new Vector2(r.X, r.Y));
            var b = space.ToCanvas(new Vector2(r.XMax, r.YMax));
            if (Covers.HidesUi(MathF.Min(a.X, b.X) * _scale, MathF.Min(a.Y, b.Y) * _scale, MathF.Max(a.X, b.X) * _scale, MathF.Max(a.Y, b.Y) * _scale, _drawIndex)) return;
        }
        bool plain = false;
        if (_worldCanvas is null && PlainQuads && tex == _cache.White.Id)
        {
            var a = space.ToCanvas(new Vector2(r.X, r.Y));
            var b = space.ToCanvas(new Vector2(r.XMax, r.YMax));
            plain = MathF.Abs((b.X - a.X) * (b.Y - a.Y)) * _scale * _scale >= PLAIN_MIN_PIXELS;
        }
        UsePlain(plain);
        if (plain) PlainQuadsDrawn++;
        SetTexture(tex);
        var c = ToRaylib(color);
        Rlgl.Begin(DrawMode.Quads);
        DrawLog.Begin(DrawMode.Quads);
        Vertex(space, new Vector2(r.X, r.YMax), r, uv, c);
        Vertex(space, new Vector2(r.X, r.Y), r, uv, c);
        Vertex(space, new Vector2(r.XMax, r.Y), r, uv, c);
        Vertex(space, new Vector2(r.XMax, r.YMax), r, uv, c);
        Rlgl.End();
        DrawLog.End();
    }

    private uint _texture;

    private void SetTexture(uint id)
    {
        if (id == _texture) return;
        _texture = id;
        Rlgl.SetTexture(id);
        DrawLog.Texture(id);
    }

    private static Raylib_cs.Color ToRaylib(Color c) => new(c.R8, c.G8, c.B8, c.A8);

    /// <summary>An element's local space and the way to canvas space, worked out once per graphic.</summary>
    private readonly struct LocalSpace
    {
        private readonly Matrix4x4 _m;
        private readonly Matrix4x4 _inverse;
        private readonly Vector2 _origin;

        public LocalSpace(RectTransform rt)
        {
            _m = rt.LocalToCanvasMatrix();
            _origin = rt.LocalToCanvas(Vector2.Zero) - new Vector2(_m.M41, _m.M42);
            _inverse = Matrix4x4.Invert(_m, out var inv) ? inv : Matrix4x4.Identity;
            AxisAligned = MathF.Abs(_m.M12) < 1e-5f && MathF.Abs(_m.M21) < 1e-5f;
        }

        public bool AxisAligned { get; }

        public Vector2 ToCanvas(Vector2 local)
        {
            var p = Vector3.Transform(new Vector3(local, 0f), _m);
            return new Vector2(p.X, p.Y) + _origin;
        }

        public Vector2 ToLocal(Vector2 canvas)
        {
            var p = Vector3.Transform(new Vector3(canvas - _origin, 0f), _inverse);
            return new Vector2(p.X, p.Y);
        }
    }
}

/// <summary>Real font metrics for the UI's text layout, from the same glyphs the host draws.</summary>
internal sealed class RaylibTextMeasurer(FontLibrary fonts) : ITextMeasurer
{
    public const float LINE_HEIGHT = 1.2f;

    public float MeasureWidth(string text, string font, int fontSize, Engine.UI.FontStyle style)
    {
        var f = fonts.For(font, style);
        float scale = fontSize / (float)f.BaseSize, spacing = fonts.Spacing(f, fontSize), w = 0;
        int count = 0;
        foreach (var rune in text.EnumerateRunes())
        {
            var g = UiRenderer.GlyphFor(f, rune.Value, out var rec);
            w += (g.AdvanceX == 0 ? rec.Width : g.AdvanceX) * scale;
            count++;
        }
        return w + Math.Max(0, count - 1) * spacing;
    }

    public float LineHeight(string font, int fontSize, Engine.UI.FontStyle style) => fontSize * LINE_HEIGHT;
}
