using System.Numerics;
using Engine;
using Engine.UI;

namespace Orvane;

/// <summary>
/// Builds a ready promotion tile in code, for a menu to place into an anchor: an image button with
/// <see cref="CrossPromoTile"/> and <see cref="UITileAd"/>, a title band as child 0, a hint badge as child 1 and,
/// for a timed gaze select in VR, a <see cref="GazeInteraction"/> whose progress bar runs along the bottom edge.
/// The tile starts asking for an entry as soon as it is active in the hierarchy, and again on every activation.
/// </summary>
public static class CrossPromoTilePrefab
{
    public const string TITLE_CHILD = "Title";
    public const string HINT_CHILD = "Hint";
    public const string GAZE_FILL_CHILD = "GazeFill";

    public static readonly Color StockColor = new(0.16f, 0.15f, 0.14f);
    public static readonly Color TitleBandColor = new(0f, 0f, 0f, 0.62f);
    public static readonly Color HintBadgeColor = new(0.85f, 0.55f, 0.18f);
    public static readonly Color LabelColor = new(0.97f, 0.95f, 0.9f);

    /// <summary>
    /// A tile under <paramref name="parent"/>: stretched over it, or centred at <paramref name="size"/> when given
    /// (3:2 suits the images).
    /// </summary>
    public static UITileAd Create(Transform parent, Vector2? size = null, string name = "PromoTile")
    {
        UITileAd? tile = null;
        // Batched, so that the tile first becomes active with all its parts set.
        Runtime.Current.Batch(() => tile = Build(parent, size, name));
        return tile!;
    }

    /// <summary>
    /// <paramref name="count"/> tiles stacked from the top of <paramref name="anchor"/>, each as wide as the anchor
    /// allows at 3:2 and centred across it, <paramref name="spacing"/> apart.
    /// </summary>
    public static List<UITileAd> CreateColumn(RectTransform anchor, int count, float spacing = 10f)
    {
        var tiles = new List<UITileAd>();
        if (count <= 0) return tiles;
        var area = anchor.Rect;
        float height = MathF.Min(area.Width / 1.5f, (area.Height - spacing * (count - 1)) / count);
        var size = new Vector2(height * 1.5f, height);
        for (int i = 0; i < count; i++)
        {
            var tile = Create(anchor.Transform, size, $"PromoTile{i + 1}");
            var rect = tile.GetComponent<RectTransform>()!;
            rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f, 1f);
            rect.Pivot = new Vector2(0.5f, 1f);
            rect.AnchoredPosition = new Vector2(0f, -i * (height + spacing));
            tiles.Add(tile);
        }
        return tiles;
    }

    private static UITileAd Build(Transform parent, Vector2? size, string name)
    {
        var root = new GameObject(name);
        root.Transform.SetParent(parent, worldPositionStays: false);
        var rect = root.AddComponent<RectTransform>();
        if (size is { } s) rect.SizeDelta = s;
        else rect.StretchToParent();

        var image = root.AddComponent<Image>();
        image.Sprite = StockPicture();
        var button = root.AddComponent<Button>();
        button.TargetGraphic = image;

        var titleBand = Band(root.Transform, TITLE_CHILD, TitleBandColor, new Vector2(0f, 0f), new Vector2(1f, 0.24f));
        var title = Label(titleBand, 22);
        var hintBadge = Band(root.Transform, HINT_CHILD, HintBadgeColor, new Vector2(0.62f, 0.84f), new Vector2(0.98f, 0.97f));
        var hint = Label(hintBadge, 16);
        var gazeFill = Band(root.Transform, GAZE_FILL_CHILD, HintBadgeColor, new Vector2(0f, 0f), new Vector2(1f, 0.03f)).GetComponent<Image>()!;
        gazeFill.Type = Image.ImageType.Filled;
        gazeFill.FillMethod = Image.FillMethodKind.Horizontal;
        gazeFill.FillAmount = 0f;
        root.AddComponent<GazeInteraction>().imgGazeFill = gazeFill;

        root.AddComponent<CrossPromoTile>();
        var tile = root.AddComponent<UITileAd>();
        tile.imgTile = image;
        tile.txtTitle = title;
        tile.txtHint = hint;
        button.OnClick.AddListener(tile.OnClick);
        return tile;
    }

    private static Transform Band(Transform parent, string name, Color color, Vector2 anchorMin, Vector2 anchorMax)
    {
        var band = UIFactory.CreateImage(parent, name, color);
        band.RaycastTarget = false;
        band.RectTransform.AnchorMin = anchorMin;
        band.RectTransform.AnchorMax = anchorMax;
        band.RectTransform.SizeDelta = Vector2.Zero;
        band.RectTransform.AnchoredPosition = Vector2.Zero;
        return band.Transform;
    }

    /// <summary>A label filling its band, its letters as large as the band allows up to <paramref name="maxSize"/>.</summary>
    private static Text Label(Transform band, int maxSize)
    {
        var label = UIFactory.CreateText(band, "Label", "", maxSize);
        label.RectTransform.StretchToParent();
        label.ResizeTextForBestFit = true;
        label.ResizeTextMinSize = 7;
        label.ResizeTextMaxSize = maxSize;
        label.Alignment = TextAnchor.MiddleCenter;
        label.Color = LabelColor;
        label.RaycastTarget = false;
        return label;
    }

    /// <summary>The picture shown until the entry's image arrives: a plain 3:2 field.</summary>
    private static Sprite StockPicture()
    {
        var texture = new Texture2D(3, 2, "promo-tile-stock");
        for (int y = 0; y < 2; y++)
            for (int x = 0; x < 3; x++) texture.SetPixel(x, y, StockColor);
        texture.Apply();
        return Sprite.FromTexture(texture);
    }
}
