using System.Numerics;

namespace Engine.UI;

public enum FontStyle { Normal = 0, Bold = 1, Italic = 2, BoldAndItalic = 3 }

/// <summary>Where text (or a child in a layout group) sits in its rectangle.</summary>
public enum TextAnchor
{
    UpperLeft = 0, UpperCenter = 1, UpperRight = 2,
    MiddleLeft = 3, MiddleCenter = 4, MiddleRight = 5,
    LowerLeft = 6, LowerCenter = 7, LowerRight = 8,
}

public enum HorizontalWrapMode { Wrap = 0, Overflow = 1 }
public enum VerticalWrapMode { Truncate = 0, Overflow = 1 }

/// <summary>
/// Font metrics for laying out text. The engine's default measures every character as a fixed share of the font size,
/// which is exact enough for layout without a window; the window host installs one backed by the real font.
/// </summary>
public interface ITextMeasurer
{
    /// <summary>Width of one line of text, in canvas units, at <paramref name="fontSize"/>.</summary>
    float MeasureWidth(string text, string font, int fontSize, FontStyle style);
    /// <summary>Distance between two baselines at line spacing 1.</summary>
    float LineHeight(string font, int fontSize, FontStyle style);
}

/// <summary>Every character is <see cref="CharWidthRatio"/> × the font size wide; lines are <see cref="LineHeightRatio"/> × the size apart.</summary>
public sealed class FixedRatioTextMeasurer : ITextMeasurer
{
    public float CharWidthRatio { get; init; } = 0.5f;
    public float LineHeightRatio { get; init; } = 1.15f;

    public float MeasureWidth(string text, string font, int fontSize, FontStyle style) => text.Length * fontSize * CharWidthRatio;
    public float LineHeight(string font, int fontSize, FontStyle style) => fontSize * LineHeightRatio;
}

/// <summary>One laid-out line: its text and the bottom-left corner of its line box in the text's local space.</summary>
public readonly record struct TextLine(string Text, Vector2 Position, float Width);

/// <summary>The result of laying out a <see cref="Text"/>: the font size used (after best fit), the line height and the lines.</summary>
public sealed record TextLayoutResult(int FontSize, float LineHeight, IReadOnlyList<TextLine> Lines);

/// <summary>
/// A text label. The window host draws <see cref="GetLayout"/>'s lines at their positions with <see cref="Font"/>,
/// <see cref="FontStyle"/> and the layout's font size, in <see cref="Graphic.DrawColor"/>, clipped to the rectangle
/// when the overflow modes say so.
/// </summary>
public sealed class Text : Graphic
{
    /// <summary>The metrics used by every text; the window host replaces the default with real font metrics.</summary>
    public static ITextMeasurer Measurer { get; set; } = new FixedRatioTextMeasurer();

    private string _text = "";

    public Text() => Color = new Color(0.196f, 0.196f, 0.196f);

    /// <summary>The text shown; newlines start new lines. Never null.</summary>
    public string Value { get => _text; set => _text = value ?? ""; }
    /// <summary>The font's name (a family the host looks up, or a font file name); empty for the host's default font.</summary>
    public string Font { get; set; } = "";
    public int FontSize { get; set; } = 14;
    public FontStyle FontStyle { get; set; } = FontStyle.Normal;
    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;
    /// <summary>Multiplies the distance between lines.</summary>
    public float LineSpacing { get; set; } = 1f;
    public HorizontalWrapMode HorizontalOverflow { get; set; } = HorizontalWrapMode.Wrap;
    public VerticalWrapMode VerticalOverflow { get; set; } = VerticalWrapMode.Truncate;
    /// <summary>Shrinks (or grows) the font between the min and max sizes so that the text fits its rectangle.</summary>
    public bool ResizeTextForBestFit { get; set; }
    public int ResizeTextMinSize { get; set; } = 10;
    public int ResizeTextMaxSize { get; set; } = 40;

    /// <summary>The width of the longest line without wrapping, at <see cref="FontSize"/>.</summary>
    public float PreferredWidth
    {
        get
        {
            float w = 0;
            foreach (var line in _text.Split('\n')) w = MathF.Max(w, Measurer.MeasureWidth(line, Font, FontSize, FontStyle));
            return w;
        }
    }

    /// <summary>The height of the text wrapped to the current width, at <see cref="FontSize"/>.</summary>
    public float PreferredHeight => PreferredHeightForWidth(RectTransform.Rect.Width);

    /// <summary>The height of the text wrapped to <paramref name="width"/>, at <see cref="FontSize"/>.</summary>
    public float PreferredHeightForWidth(float width) => Wrap(FontSize, width).Count * LineStep(FontSize);

    private readonly record struct LayoutKey(string Text, Rect Rect, string Font, int FontSize, FontStyle Style, TextAnchor Alignment, float LineSpacing,
        HorizontalWrapMode Horizontal, VerticalWrapMode Vertical, bool BestFit, int MinSize, int MaxSize, ITextMeasurer Measurer);

    private LayoutKey _layoutKey;
    private TextLayoutResult? _layout;

    /// <summary>Lays the text out in the current rectangle; the layout is kept until the text, its rectangle or its look changes.</summary>
    public TextLayoutResult GetLayout()
    {
        var key = new LayoutKey(_text, RectTransform.Rect, Font, FontSize, FontStyle, Alignment, LineSpacing, HorizontalOverflow, VerticalOverflow,
            ResizeTextForBestFit, ResizeTextMinSize, ResizeTextMaxSize, Measurer);
        if (_layout is not null && key == _layoutKey) return _layout;
        _layout = Layout();
        _layoutKey = key;
        return _layout;
    }

    private TextLayoutResult Layout()
    {
        var rect = RectTransform.Rect;
        int size = ResizeTextForBestFit ? BestFitSize(rect) : Math.Max(1, FontSize);
        var lines = Wrap(size, rect.Width);
        float step = LineStep(size);
        if (VerticalOverflow == VerticalWrapMode.Truncate && !ResizeTextForBestFit)
        {
            int fit = Math.Max(0, (int)MathF.Floor((rect.Height + 1e-3f) / step));
            if (lines.Count > fit) lines = lines.GetRange(0, fit);
        }
        float block = lines.Count * step;
        int col = (int)Alignment % 3, row = (int)Alignment / 3;
        float top = row switch
        {
            0 => rect.YMax,
            1 => rect.Y + (rect.Height + block) / 2f,
            _ => rect.Y + block,
        };
        var result = new List<TextLine>(lines.Count);
        for (int i = 0; i < lines.Count; i++)
        {
            float w = Measurer.MeasureWidth(lines[i], Font, size, FontStyle);
            float x = col switch
            {
                0 => rect.X,
                1 => rect.X + (rect.Width - w) / 2f,
                _ => rect.XMax - w,
            };
            result.Add(new TextLine(lines[i], new Vector2(x, top - (i + 1) * step), w));
        }
        return new TextLayoutResult(size, step, result);
    }

    private float LineStep(int size) => Measurer.LineHeight(Font, size, FontStyle) * LineSpacing;

    // The largest size in [min, max] whose wrapped text fits the rectangle (the min size when none does).
    private int BestFitSize(Rect rect)
    {
        int lo = Math.Max(1, Math.Min(ResizeTextMinSize, ResizeTextMaxSize)), hi = Math.Max(lo, ResizeTextMaxSize);
        while (lo < hi)
        {
            int mid = (lo + hi + 1) / 2;
            if (Fits(mid, rect)) lo = mid; else hi = mid - 1;
        }
        return lo;
    }

    private bool Fits(int size, Rect rect)
    {
        var lines = Wrap(size, rect.Width);
        if (lines.Count * LineStep(size) > rect.Height + 1e-3f) return false;
        foreach (var l in lines)
            if (Measurer.MeasureWidth(l, Font, size, FontStyle) > rect.Width + 1e-3f) return false;
        return true;
    }

    /// <summary>Splits into lines at newlines and, when wrapping, at spaces so that lines fit the width (a long word stays whole).</summary>
    private List<string> Wrap(int size, float width)
    {
        var lines = new List<string>();
        foreach (var paragraph in _text.Replace("\r\n", "\n").Split('\n'))
        {
            if (HorizontalOverflow == HorizontalWrapMode.Overflow) { lines.Add(paragraph); continue; }
            var words = paragraph.Split(' ');
            string current = "";
            foreach (var word in words)
            {
                string candidate = current.Length == 0 ? word : current + " " + word;
                if (current.Length > 0 && Measurer.MeasureWidth(candidate, Font, size, FontStyle) > width + 1e-3f)
                {
                    lines.Add(current);
                    current = word;
                }
                else current = candidate;
            }
            lines.Add(current);
        }
        return lines;
    }
}
