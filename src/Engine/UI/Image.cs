using System.Numerics;

namespace Engine.UI;

/// <summary>A picture cut from a texture: the pixel rectangle (origin bottom left), a pivot and the pixels per world unit.</summary>
public sealed class Sprite
{
    public Sprite(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f, string? name = null)
    {
        Texture = texture;
        Rect = rect;
        Pivot = pivot;
        PixelsPerUnit = pixelsPerUnit > 0 ? pixelsPerUnit : 100f;
        Name = name ?? texture.Name;
    }

    /// <summary>A sprite over the texture's <paramref name="rect"/> with a pivot in fractions of the rectangle.</summary>
    public static Sprite Create(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f) => new(texture, rect, pivot, pixelsPerUnit);

    /// <summary>A sprite of the whole texture, pivot at the centre.</summary>
    public static Sprite FromTexture(Texture2D texture) => new(texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f));

    public string Name { get; set; }
    public Texture2D Texture { get; }
    /// <summary>Pixels of the texture, origin at its bottom left.</summary>
    public Rect Rect { get; }
    /// <summary>Fractions of <see cref="Rect"/> (0.5, 0.5 is the centre).</summary>
    public Vector2 Pivot { get; }
    public float PixelsPerUnit { get; }
    /// <summary>Borders in pixels (left, bottom, right, top) kept unstretched by a sliced image.</summary>
    public Vector4 Border { get; set; }

    /// <summary>The sprite's rectangle in the texture's 0–1 coordinates (origin bottom left).</summary>
    public Rect UvRect => new(Rect.X / Texture.Width, Rect.Y / Texture.Height, Rect.Width / Texture.Width, Rect.Height / Texture.Height);
}

/// <summary>
/// A sprite (or a plain colour rectangle without one) drawn in the element's rectangle.
/// The host draws: <see cref="Type"/> simple (the sprite stretched over <see cref="GetDrawRect"/>), sliced (borders kept at
/// their pixel size, the middle stretched), filled (only the <see cref="FillAmount"/> share, by <see cref="FillMethod"/>
/// from <see cref="FillOrigin"/>, in <see cref="FillClockwise"/> direction for the radial fill).
/// </summary>
public sealed class Image : Graphic
{
    public enum ImageType { Simple = 0, Sliced = 1, Tiled = 2, Filled = 3 }
    public enum FillMethodKind { Horizontal = 0, Vertical = 1, Radial90 = 2, Radial180 = 3, Radial360 = 4 }
    /// <summary>Origins of the horizontal fill.</summary>
    public enum OriginHorizontal { Left = 0, Right = 1 }
    /// <summary>Origins of the vertical fill.</summary>
    public enum OriginVertical { Bottom = 0, Top = 1 }
    /// <summary>Origins of the radial 360 fill: where the swept edge starts.</summary>
    public enum Origin360 { Bottom = 0, Right = 1, Top = 2, Left = 3 }

    private float _fillAmount = 1f;

    public Sprite? Sprite { get; set; }
    public ImageType Type { get; set; } = ImageType.Simple;
    public FillMethodKind FillMethod { get; set; } = FillMethodKind.Radial360;
    /// <summary>The side (or edge) the fill grows from; see the origin enums for the numbers of each method.</summary>
    public int FillOrigin { get; set; }
    /// <summary>0 shows nothing of a filled image, 1 all of it.</summary>
    public float FillAmount { get => _fillAmount; set => _fillAmount = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f; }
    public bool FillClockwise { get; set; } = true;
    /// <summary>Keep the sprite's width-to-height ratio, centred in the rectangle (simple and filled images).</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>The rectangle (element-local) the sprite covers, after <see cref="PreserveAspect"/>.</summary>
    public Rect GetDrawRect()
    {
        var r = RectTransform.Rect;
        if (!PreserveAspect || Sprite is null || Sprite.Rect.Height <= 0 || r.Height <= 0 || Type is ImageType.Sliced or ImageType.Tiled) return r;
        float spriteAspect = Sprite.Rect.Width / Sprite.Rect.Height;
        float rectAspect = r.Width / r.Height;
        if (spriteAspect > rectAspect)
        {
            float h = r.Width / spriteAspect;
            return new Rect(r.X, r.Y + (r.Height - h) / 2f, r.Width, h);
        }
        float w = r.Height * spriteAspect;
        return new Rect(r.X + (r.Width - w) / 2f, r.Y, w, r.Height);
    }

    /// <summary>
    /// The triangles of the image: the draw rectangle (simple; tiled is drawn stretched like simple), nine patches whose
    /// borders keep the sprite's border size in canvas units (sliced), or the filled share (filled). Radial fills sweep
    /// from <see cref="FillOrigin"/>: radial 360 about the centre from the bottom, right, top or left; radial 180 about
    /// the middle of the bottom, left, top or right edge; radial 90 about the bottom-left, top-left, top-right or
    /// bottom-right corner. Texture coordinates follow the positions within the sprite's rectangle.
    /// </summary>
    public override void PopulateMesh(List<UIVertex> triangles)
    {
        triangles.Clear();
        var uv = Sprite?.UvRect ?? new Rect(0, 0, 1, 1);
        var r = GetDrawRect();
        switch (Type)
        {
            case ImageType.Sliced when Sprite is not null && Sprite.Border != Vector4.Zero:
                AddSliced(triangles, RectTransform.Rect, uv);
                break;
            case ImageType.Filled:
                AddFilled(triangles, r, uv);
                break;
            default:
                AddQuad(triangles, r, uv);
                break;
        }
    }

    private void AddSliced(List<UIVertex> triangles, Rect r, Rect uv)
    {
        var b = Sprite!.Border;   // left, bottom, right, top in pixels
        float left = b.X, bottom = b.Y, right = b.Z, top = b.W;
        // Borders wider than the rectangle shrink in proportion.
        if (left + right > r.Width && left + right > 0) { float k = r.Width / (left + right); left *= k; right *= k; }
        if (bottom + top > r.Height && bottom + top > 0) { float k = r.Height / (bottom + top); bottom *= k; top *= k; }
        float[] xs = [r.X, r.X + left, r.XMax - right, r.XMax];
        float[] ys = [r.Y, r.Y + bottom, r.YMax - top, r.YMax];
        var tex = Sprite.Texture;
        float[] us = [uv.X, uv.X + b.X / tex.Width, uv.XMax - b.Z / tex.Width, uv.XMax];
        float[] vs = [uv.Y, uv.Y + b.Y / tex.Height, uv.YMax - b.W / tex.Height, uv.YMax];
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
                AddQuad(triangles, new Rect(xs[i], ys[j], xs[i + 1] - xs[i], ys[j + 1] - ys[j]), new Rect(us[i], vs[j], us[i + 1] - us[i], vs[j + 1] - vs[j]));
    }

    private void AddFilled(List<UIVertex> triangles, Rect r, Rect uv)
    {
        float f = FillAmount;
        if (f <= 0f) return;
        switch (FillMethod)
        {
            case FillMethodKind.Horizontal:
                {
                    bool fromRight = FillOrigin == (int)OriginHorizontal.Right;
                    float w = r.Width * f, uw = uv.Width * f;
                    AddQuad(triangles,
                        new Rect(fromRight ? r.XMax - w : r.X, r.Y, w, r.Height),
                        new Rect(fromRight ? uv.XMax - uw : uv.X, uv.Y, uw, uv.Height));
                    return;
                }
            case FillMethodKind.Vertical:
                {
                    bool fromTop = FillOrigin == (int)OriginVertical.Top;
                    float h = r.Height * f, uh = uv.Height * f;
                    AddQuad(triangles,
                        new Rect(r.X, fromTop ? r.YMax - h : r.Y, r.Width, h),
                        new Rect(uv.X, fromTop ? uv.YMax - uh : uv.Y, uv.Width, uh));
                    return;
                }
        }
        if (f >= 1f) { AddQuad(triangles, r, uv); return; }

        // A fan about the centre (corner, edge middle) from the origin's direction. Angles in degrees, counter-clockwise
        // from +x; clockwise fills sweep towards lower angles.
        Vector2 centre;
        float start, range;
        int origin = Math.Clamp(FillOrigin, 0, 3);
        switch (FillMethod)
        {
            case FillMethodKind.Radial90:
                centre = origin switch { 0 => new(r.X, r.Y), 1 => new(r.X, r.YMax), 2 => new(r.XMax, r.YMax), _ => new(r.XMax, r.Y) };
                start = origin switch { 0 => 90f, 1 => 0f, 2 => 270f, _ => 180f };
                range = 90f;
                break;
            case FillMethodKind.Radial180:
                centre = origin switch { 0 => new(r.Center.X, r.Y), 1 => new(r.X, r.Center.Y), 2 => new(r.Center.X, r.YMax), _ => new(r.XMax, r.Center.Y) };
                start = origin switch { 0 => 180f, 1 => 90f, 2 => 0f, _ => 270f };
                range = 180f;
                break;
            default:
                centre = r.Center;
                start = origin switch { 0 => 270f, 1 => 0f, 2 => 90f, _ => 180f };
                range = 360f;
                break;
        }
        // Clockwise from the start direction; counter-clockwise mirrors the wedge to begin at the range's other side.
        float from = FillClockwise ? start : start - range;
        float to = FillClockwise ? start - range * f : start - range + range * f;
        float lo = MathF.Min(from, to), hi = MathF.Max(from, to);

        var angles = new List<float> { lo, hi };
        foreach (var corner in new[] { new Vector2(r.X, r.Y), new Vector2(r.X, r.YMax), new Vector2(r.XMax, r.YMax), new Vector2(r.XMax, r.Y) })
        {
            var d = corner - centre;
            if (d.LengthSquared() < 1e-10f) continue;
            float a = MathF.Atan2(d.Y, d.X) * MathEx.RAD2DEG;
            for (float k = -720f; k <= 720f; k += 360f)
                if (a + k > lo && a + k < hi) angles.Add(a + k);
        }
        angles.Sort();
        var c = new UIVertex(centre, ToUv(centre, r, uv));
        for (int i = 0; i + 1 < angles.Count; i++)
        {
            var p0 = EdgePoint(centre, angles[i], r);
            var p1 = EdgePoint(centre, angles[i + 1], r);
            triangles.Add(c);
            triangles.Add(new UIVertex(p0, ToUv(p0, r, uv)));
            triangles.Add(new UIVertex(p1, ToUv(p1, r, uv)));
        }
    }

    // Where a ray from the centre at an angle leaves the rectangle.
    private static Vector2 EdgePoint(Vector2 centre, float degrees, Rect r)
    {
        float rad = degrees * MathEx.DEG2RAD;
        var d = new Vector2(MathF.Cos(rad), MathF.Sin(rad));
        float t = float.MaxValue;
        const float eps = 1e-5f;
        if (d.X > eps) t = MathF.Min(t, (r.XMax - centre.X) / d.X);
        if (d.X < -eps) t = MathF.Min(t, (r.X - centre.X) / d.X);
        if (d.Y > eps) t = MathF.Min(t, (r.YMax - centre.Y) / d.Y);
        if (d.Y < -eps) t = MathF.Min(t, (r.Y - centre.Y) / d.Y);
        if (t == float.MaxValue) t = 0;
        return centre + d * t;
    }

    private static Vector2 ToUv(Vector2 p, Rect r, Rect uv)
        => new(uv.X + (r.Width > 0 ? (p.X - r.X) / r.Width : 0) * uv.Width, uv.Y + (r.Height > 0 ? (p.Y - r.Y) / r.Height : 0) * uv.Height);

    /// <summary>Sizes the rectangle to the sprite's pixels.</summary>
    public void SetNativeSize()
    {
        if (Sprite is null) return;
        var rt = RectTransform;
        rt.AnchorMax = rt.AnchorMin;
        rt.SizeDelta = Sprite.Rect.Size;
    }
}

/// <summary>A texture drawn over the element's rectangle, through <see cref="UvRect"/> (0–1 texture coordinates, origin bottom left).</summary>
public sealed class RawImage : Graphic
{
    public Texture2D? Texture { get; set; }
    public Rect UvRect { get; set; } = new(0, 0, 1, 1);

    public override void PopulateMesh(List<UIVertex> triangles)
    {
        triangles.Clear();
        AddQuad(triangles, RectTransform.Rect, UvRect);
    }
}
