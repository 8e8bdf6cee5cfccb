using System.Numerics;

namespace Engine.UI;

/// <summary>Inner margins of a layout group, in canvas units.</summary>
public struct RectOffset
{
    public float Left, Right, Top, Bottom;
    public RectOffset(float left, float right, float top, float bottom) { Left = left; Right = right; Top = top; Bottom = bottom; }
    public readonly float Horizontal => Left + Right;
    public readonly float Vertical => Top + Bottom;
}

/// <summary>Overrides the size a layout group gives this element, or keeps it out of the layout.</summary>
public sealed class LayoutElement : Behaviour
{
    public bool IgnoreLayout { get; set; }
    /// <summary>A size below 0 means "not set": the element's own size delta is used.</summary>
    public float PreferredWidth { get; set; } = -1f;
    public float PreferredHeight { get; set; } = -1f;
}

/// <summary>
/// Places the active children of its object. Layout runs whenever a child's rectangle is read (see
/// <see cref="RectTransform"/>): each child is anchored to the group's top-left corner and positioned by the group; a
/// child's size is its size delta (or its <see cref="LayoutElement"/> preferred size) unless the group controls it.
/// </summary>
public abstract class LayoutGroup : Behaviour
{
    public RectOffset Padding { get; set; }
    public TextAnchor ChildAlignment { get; set; } = TextAnchor.UpperLeft;

    // Layout runs on every rectangle read, many times a frame: its working lists are lent out and given back, one
    // pool per thread (tests lay out on several threads at once), so that a frame makes no garbage.
    [ThreadStatic] private static Stack<List<RectTransform>>? _childLists;
    [ThreadStatic] private static Stack<List<Vector2>>? _sizeLists;

    /// <summary>The children that take part, in sibling order, in a lent list to give back with <see cref="Return(List{RectTransform})"/>.</summary>
    protected static List<RectTransform> LayoutChildren(RectTransform parent)
    {
        var pool = _childLists ??= new();
        var list = pool.Count > 0 ? pool.Pop() : new List<RectTransform>();
        list.Clear();
        var children = parent.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var go = children[i].GameObject;
            if (!go.ActiveSelf || go.IsDestroyed) continue;
            if (go.GetComponent<LayoutElement>() is { IsActiveAndEnabled: true, IgnoreLayout: true }) continue;
            if (go.GetComponent<RectTransform>() is { } rt) list.Add(rt);
        }
        return list;
    }

    protected static void Return(List<RectTransform> list)
    {
        list.Clear();
        (_childLists ??= new()).Push(list);
    }

    protected static List<Vector2> RentSizes()
    {
        var pool = _sizeLists ??= new();
        var list = pool.Count > 0 ? pool.Pop() : new List<Vector2>();
        list.Clear();
        return list;
    }

    protected static void Return(List<Vector2> list)
    {
        list.Clear();
        (_sizeLists ??= new()).Push(list);
    }

    /// <summary>The size the group gives a child when it does not control it.</summary>
    protected static Vector2 ChildSize(RectTransform child)
    {
        var size = child.SizeDelta;
        if (child.GetComponent<LayoutElement>() is { IsActiveAndEnabled: true } le)
        {
            if (le.PreferredWidth >= 0) size.X = le.PreferredWidth;
            if (le.PreferredHeight >= 0) size.Y = le.PreferredHeight;
        }
        return size;
    }

    /// <summary>Anchors a child at the group's top-left corner and puts its top-left corner at (x, -y) from there.</summary>
    protected static void Place(RectTransform child, float x, float y, Vector2 size)
    {
        child.AnchorMin = new Vector2(0, 1);
        child.AnchorMax = new Vector2(0, 1);
        child.SizeDelta = size;
        var pivot = child.Pivot;
        child.AnchoredPosition = new Vector2(x + pivot.X * size.X, -y - (1f - pivot.Y) * size.Y);
    }

    /// <summary>The room the children need, padding included.</summary>
    public abstract Vector2 GetPreferredSize(RectTransform self);

    /// <summary>Positions (and sizes) the children inside <paramref name="self"/>'s current rectangle.</summary>
    internal abstract void Arrange(RectTransform self);

    // Alignment offset of a block of the given size inside the free room (0 left/top, 0.5 centre, 1 right/bottom).
    protected float AlignX => (int)ChildAlignment % 3 / 2f;
    protected float AlignY => (int)ChildAlignment / 3 / 2f;
}

/// <summary>A row or a column of children with spacing between them.</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    public float Spacing { get; set; }
    /// <summary>Stretch each child across the group (height in a row, width in a column).</summary>
    public bool ChildControlCrossSize { get; set; }
    /// <summary>Share the room along the main axis equally among the children.</summary>
    public bool ChildForceExpandMainSize { get; set; }

    protected abstract bool IsVertical { get; }

    public override Vector2 GetPreferredSize(RectTransform self)
    {
        var children = LayoutChildren(self);
        float main = 0, cross = 0;
        for (int i = 0; i < children.Count; i++)
        {
            var s = ChildSize(children[i]);
            main += IsVertical ? s.Y : s.X;
            cross = MathF.Max(cross, IsVertical ? s.X : s.Y);
        }
        if (children.Count > 1) main += Spacing * (children.Count - 1);
        Return(children);
        return IsVertical ? new Vector2(cross + Padding.Horizontal, main + Padding.Vertical) : new Vector2(main + Padding.Horizontal, cross + Padding.Vertical);
    }

    internal override void Arrange(RectTransform self)
    {
        var rect = self.LastRect;
        var children = LayoutChildren(self);
        if (children.Count == 0)
        {
            Return(children);
            return;
        }
        float innerW = rect.Width - Padding.Horizontal, innerH = rect.Height - Padding.Vertical;
        float innerMain = IsVertical ? innerH : innerW, innerCross = IsVertical ? innerW : innerH;
        var sizes = RentSizes();
        for (int i = 0; i < children.Count; i++) sizes.Add(ChildSize(children[i]));
        if (ChildForceExpandMainSize)
        {
            float each = (innerMain - Spacing * (children.Count - 1)) / children.Count;
            for (int i = 0; i < sizes.Count; i++) sizes[i] = IsVertical ? sizes[i] with { Y = each } : sizes[i] with { X = each };
        }
        if (ChildControlCrossSize)
            for (int i = 0; i < sizes.Count; i++) sizes[i] = IsVertical ? sizes[i] with { X = innerCross } : sizes[i] with { Y = innerCross };

        float total = Spacing * (children.Count - 1);
        for (int i = 0; i < sizes.Count; i++) total += IsVertical ? sizes[i].Y : sizes[i].X;
        float mainAlign = IsVertical ? AlignY : AlignX, crossAlign = IsVertical ? AlignX : AlignY;
        float pos = (innerMain - total) * mainAlign;
        for (int i = 0; i < children.Count; i++)
        {
            var s = sizes[i];
            float main = IsVertical ? s.Y : s.X, cross = IsVertical ? s.X : s.Y;
            float crossPos = (innerCross - cross) * crossAlign;
            if (IsVertical) Place(children[i], Padding.Left + crossPos, Padding.Top + pos, s);
            else Place(children[i], Padding.Left + pos, Padding.Top + crossPos, s);
            pos += main + Spacing;
        }
        Return(sizes);
        Return(children);
    }
}

public sealed class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override bool IsVertical => false;
}

public sealed class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override bool IsVertical => true;
}

/// <summary>Cells of one size in rows from the top left, wrapping by the group's width or a fixed column or row count.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public enum ConstraintKind { Flexible = 0, FixedColumnCount = 1, FixedRowCount = 2 }

    public Vector2 CellSize { get; set; } = new(100f, 100f);
    public Vector2 Spacing { get; set; }
    public ConstraintKind Constraint { get; set; } = ConstraintKind.Flexible;
    public int ConstraintCount { get; set; } = 2;

    private int Columns(float innerWidth, int count)
    {
        switch (Constraint)
        {
            case ConstraintKind.FixedColumnCount: return Math.Max(1, ConstraintCount);
            case ConstraintKind.FixedRowCount: return Math.Max(1, (int)MathF.Ceiling(count / (float)Math.Max(1, ConstraintCount)));
            default:
                float step = CellSize.X + Spacing.X;
                return step <= 0 ? Math.Max(1, count) : Math.Max(1, (int)MathF.Floor((innerWidth + Spacing.X + 1e-3f) / step));
        }
    }

    public override Vector2 GetPreferredSize(RectTransform self)
    {
        var list = LayoutChildren(self);
        int n = list.Count;
        Return(list);
        float width = self.LastRect.Width;
        int cols = Constraint == ConstraintKind.Flexible && width <= 0 ? Math.Max(1, (int)MathF.Ceiling(MathF.Sqrt(n))) : Columns(width - Padding.Horizontal, n);
        int rows = n == 0 ? 0 : (int)MathF.Ceiling(n / (float)cols);
        int usedCols = Math.Min(cols, n);
        return new Vector2(
            Padding.Horizontal + usedCols * CellSize.X + Math.Max(0, usedCols - 1) * Spacing.X,
            Padding.Vertical + rows * CellSize.Y + Math.Max(0, rows - 1) * Spacing.Y);
    }

    internal override void Arrange(RectTransform self)
    {
        var rect = self.LastRect;
        var children = LayoutChildren(self);
        if (children.Count == 0)
        {
            Return(children);
            return;
        }
        int cols = Columns(rect.Width - Padding.Horizontal, children.Count);
        int rows = (int)MathF.Ceiling(children.Count / (float)cols);
        int usedCols = Math.Min(cols, children.Count);
        float blockW = usedCols * CellSize.X + (usedCols - 1) * Spacing.X;
        float blockH = rows * CellSize.Y + (rows - 1) * Spacing.Y;
        float x0 = Padding.Left + (rect.Width - Padding.Horizontal - blockW) * AlignX;
        float y0 = Padding.Top + (rect.Height - Padding.Vertical - blockH) * AlignY;
        for (int i = 0; i < children.Count; i++)
        {
            int col = i % cols, row = i / cols;
            Place(children[i], x0 + col * (CellSize.X + Spacing.X), y0 + row * (CellSize.Y + Spacing.Y), CellSize);
        }
        Return(children);
    }
}

/// <summary>Sizes its element to what its layout group (or its text) needs, per axis.</summary>
public sealed class ContentSizeFitter : Behaviour
{
    public enum FitMode { Unconstrained = 0, PreferredSize = 2 }

    public FitMode HorizontalFit { get; set; } = FitMode.Unconstrained;
    public FitMode VerticalFit { get; set; } = FitMode.Unconstrained;

    /// <summary>Called by the element's layout before its rectangle is worked out.</summary>
    internal void Apply(RectTransform self)
    {
        if (!IsActiveAndEnabled || (HorizontalFit == FitMode.Unconstrained && VerticalFit == FitMode.Unconstrained)) return;
        Vector2 preferred;
        if (GetComponent<LayoutGroup>() is { IsActiveAndEnabled: true } group) preferred = group.GetPreferredSize(self);
        else if (GetComponent<Text>() is { } text)
        {
            float w = HorizontalFit == FitMode.PreferredSize ? text.PreferredWidth : self.SizeDelta.X;
            preferred = new Vector2(w, text.PreferredHeightForWidth(w));
        }
        else return;
        // The fitted axis gets both anchors equal in effect: the size delta is the whole size.
        var size = self.SizeDelta;
        var span = (self.AnchorMax - self.AnchorMin) * (self.ParentRect?.Rect.Size ?? Vector2.Zero);
        if (HorizontalFit == FitMode.PreferredSize) size.X = preferred.X - span.X;
        if (VerticalFit == FitMode.PreferredSize) size.Y = preferred.Y - span.Y;
        self.SizeDelta = size;
    }
}
