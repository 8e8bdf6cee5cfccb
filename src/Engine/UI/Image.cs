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
}
