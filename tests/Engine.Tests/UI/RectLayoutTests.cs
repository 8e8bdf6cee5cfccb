/*
 * Checks the rectangles that anchors, scaling, layout groups and text wrapping produce, against
 * numbers worked out by hand. CanvasRect is in canvas units and ScreenRect in pixels, both
 * measured from the bottom left with y upwards; the two differ by the canvas scale. The screen
 * starts at 1280 × 720. Several checks read a rectangle or text layout straight after changing a
 * property, with no tick between, so those getters must bring the layout up to date themselves. A
 * changed window size, in contrast, is given a tick before it is read.
 */
using System.Numerics;
using Engine.UI;
using static Engine.Tests.UI.UITestKit;

namespace Engine.Tests.UI;

public class RectLayoutTests
{
    [Theory]
    [InlineData(0f, 1.6f)]          // 1280 / 800
    [InlineData(1f, 1.2f)]          // 720 / 600
    [InlineData(0.5f, 1.3856406f)]  // the geometric mean of the two
    public void The_scaler_follows_width_height_or_a_blend(float match, float expected)
    {
        using var host = new HeadlessHost();
        Canvas canvas = null!;
        host.Build(() => canvas = UIFactory.CreateCanvas(referenceResolution: new Vector2(800, 600), matchWidthOrHeight: match));
        host.Tick();
        Assert.Equal(expected, canvas.ScaleFactor, 4);
        // The canvas rectangle is the screen divided by the scale. Matching the height, for
        // example, gives 1280 / 1.2 = 1066.67 by 600 units.
        AssertRect(new Rect(0, 0, 1280 / expected, 720 / expected), canvas.RectTransform.CanvasRect, 1e-2f);
    }

    [Fact]
    public void Anchors_place_elements_in_canvas_units_and_follow_the_window()
    {
        using var host = new HeadlessHost();
        RectTransform corner = null!, stretched = null!, child = null!;
        host.Build(() =>
        {
            var canvas = UIFactory.CreateCanvas(referenceResolution: new Vector2(800, 600), matchWidthOrHeight: 0f);
            corner = UIFactory.CreateElement(canvas.Transform, "corner", new Vector2(100, 50));
            // Anchors and pivot in the top right corner make the position an offset between the
            // two corners: 800 - 10 - 100 = 690 and 450 - 10 - 50 = 390.
            corner.AnchorMin = corner.AnchorMax = corner.Pivot = Vector2.One;
            corner.AnchoredPosition = new Vector2(-10, -10);
            stretched = UIFactory.CreateElement(canvas.Transform, "stretched");
            stretched.StretchToParent();
            // The offsets move the lower left and upper right corners in from the parent's,
            // leaving 800 - 40 = 760 by 450 - 20 = 430 units.
            stretched.OffsetMin = new Vector2(20, 10);
            stretched.OffsetMax = new Vector2(-20, -10);
            child = UIFactory.CreateElement(corner.Transform, "child", new Vector2(20, 20));
        });
        host.Tick();

        // Scale 1.6: the canvas is 800 × 450 units.
        AssertRect(new Rect(690, 390, 100, 50), corner.CanvasRect);
        // The same rectangle in pixels: 690 × 1.6 = 1104 and 390 × 1.6 = 624.
        AssertRect(new Rect(1104, 624, 160, 80), corner.ScreenRect);
        AssertRect(new Rect(20, 10, 760, 430), stretched.CanvasRect);
        AssertRect(new Rect(730, 405, 20, 20), child.CanvasRect);

        // The transform's scale and position still apply to UI: a scaled parent scales its child about its pivot.
        corner.Transform.LocalScale = new Vector3(2, 2, 1);
        // The pivot at (790, 440) stays put, so doubling the size moves the lower left corner to
        // (590, 340). The child doubles too and stays centred, now on (690, 390).
        AssertRect(new Rect(590, 340, 200, 100), corner.CanvasRect);
        AssertRect(new Rect(670, 370, 40, 40), child.CanvasRect);
        corner.Transform.LocalScale = Vector3.One;
        // Moving the transform must write back into the anchored position: -10 - 5 = -15. The
        // shift is kept, which is why x is 685 in the checks after the resize.
        corner.Transform.LocalPosition += new Vector3(-5, 0, 0);
        Assert.Equal(new Vector2(-15, -10), corner.AnchoredPosition);

        // A bigger window: 1600 × 900 scales by 2, the layout in canvas units is unchanged.
        host.Input.ScreenSize(1600, 900);
        host.Tick();
        AssertRect(new Rect(685, 390, 100, 50), corner.CanvasRect);
        AssertRect(new Rect(1370, 780, 200, 100), corner.ScreenRect);
        var corners = new Vector3[4];
        // The corners start at the bottom left, and index 2 is the top right. On this canvas they
        // come out in pixels: 685 × 2 = 1370 and 390 × 2 = 780, then 200 and 100 further.
        corner.GetWorldCorners(corners);
        Assert.Equal(new Vector3(1370, 780, 0), corners[0]);
        Assert.Equal(new Vector3(1570, 880, 0), corners[2]);
    }

    [Fact]
    public void Layout_groups_stack_children_and_a_fitter_sizes_the_content()
    {
        using var host = new HeadlessHost();
        RectTransform content = null!;
        var items = new List<RectTransform>();
        host.Build(() =>
        {
            var canvas = UIFactory.CreateCanvas();
            content = UIFactory.CreateElement(canvas.Transform, "content", new Vector2(200, 0));
            // Pinned by its top left corner, the content grows downwards as the fitter gives it
            // height: from 720 at the top to 720 - 120 = 600 at the bottom.
            content.AnchorMin = content.AnchorMax = content.Pivot = new Vector2(0, 1);
            var group = content.GameObject.AddComponent<VerticalLayoutGroup>();
            group.Padding = new RectOffset(10, 10, 5, 5);
            group.Spacing = 10;
            // The group now sets the width of the children: 200 less 10 of padding on either side
            // is 180, whatever the 50 they were created with.
            group.ChildControlCrossSize = true;
            content.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
            for (int i = 0; i < 3; i++) items.Add(UIFactory.CreateElement(content.Transform, $"item{i}", new Vector2(50, 30)));
            // An inactive child must take no room. If it were counted, the content would be 30 +
            // 10 units taller, 160 instead of 120.
            var hidden = UIFactory.CreateElement(content.Transform, "hidden", new Vector2(50, 30));
            hidden.GameObject.SetActive(false);
        });
        host.Tick();

        // 5 + 3 × 30 + 2 × 10 + 5 = 120 units tall, from the top of the screen.
        AssertRect(new Rect(0, 600, 200, 120), content.CanvasRect);
        // The first item starts below the top padding, 720 - 5 - 30 = 685, and the next ones
        // follow 30 + 10 = 40 units lower.
        AssertRect(new Rect(10, 685, 180, 30), items[0].CanvasRect);
        AssertRect(new Rect(10, 645, 180, 30), items[1].CanvasRect);
        AssertRect(new Rect(10, 605, 180, 30), items[2].CanvasRect);
    }

    [Fact]
    public void A_grid_wraps_cells_by_its_width()
    {
        using var host = new HeadlessHost();
        var cells = new List<RectTransform>();
        host.Build(() =>
        {
            var canvas = UIFactory.CreateCanvas();
            // Two cells and a gap need 210 of the 230 units; a third would need 320, so it starts
            // a new row.
            var grid = UIFactory.CreateElement(canvas.Transform, "grid", new Vector2(230, 300));
            grid.AnchorMin = grid.AnchorMax = grid.Pivot = Vector2.Zero;
            var layout = grid.GameObject.AddComponent<GridLayoutGroup>();
            layout.CellSize = new Vector2(100, 50);
            layout.Spacing = new Vector2(10, 10);
            for (int i = 0; i < 3; i++) cells.Add(UIFactory.CreateElement(grid.Transform, $"cell{i}"));
        });
        host.Tick();
        // Rows fill from the top of the grid, which is 300 tall: 300 - 50 = 250, then a cell and a
        // gap lower, 250 - 60 = 190. The cells are created without a size and take it from the
        // layout.
        AssertRect(new Rect(0, 250, 100, 50), cells[0].CanvasRect);
        AssertRect(new Rect(110, 250, 100, 50), cells[1].CanvasRect);
        AssertRect(new Rect(0, 190, 100, 50), cells[2].CanvasRect);
    }

    /// <summary>
    /// Text.GetLayout keeps its result, so this test changes one input at a time and asks again. A
    /// change that failed to discard the kept layout would return the old lines or size.
    /// </summary>
    [Fact]
    public void A_kept_text_layout_follows_a_new_text_a_new_rectangle_and_a_parent_layout()
    {
        using var host = new HeadlessHost();
        Text text = null!;
        RectTransform column = null!;
        host.Build(() =>
        {
            var canvas = UIFactory.CreateCanvas();
            column = UIFactory.CreateElement(canvas.Transform, "column", new Vector2(300, 300));
            var group = column.GameObject.AddComponent<VerticalLayoutGroup>();
            group.ChildControlCrossSize = true;
            text = UIFactory.CreateText(column.Transform, "label", "hello world again", 20, new Vector2(120, 60));
        });
        var first = text.GetLayout();
        // With nothing changed, the very same object comes back, not an equal copy.
        Assert.Same(first, text.GetLayout());
        Assert.Equal(new[] { "hello world again" }, first.Lines.Select(l => l.Text));   // 300 wide: one line

        // At size 20 a character is 10 units wide. "hello world" takes 110 and fits in 120, while
        // all 17 characters need 170 and wrap.
        column.SizeDelta = new Vector2(120, 300);   // the group narrows the text
        Assert.Equal(new[] { "hello world", "again" }, text.GetLayout().Lines.Select(l => l.Text));

        text.Value = "hi";
        Assert.Equal(new[] { "hi" }, text.GetLayout().Lines.Select(l => l.Text));
        text.FontSize = 10;
        Assert.Equal(10, text.GetLayout().FontSize);
    }

    [Fact]
    public void Text_wraps_at_spaces_aligns_and_fits_the_best_size()
    {
        using var host = new HeadlessHost();
        Text text = null!;
        host.Build(() =>
        {
            var canvas = UIFactory.CreateCanvas();
            text = UIFactory.CreateText(canvas.Transform, "label", "hello world again", 20, new Vector2(120, 30));
        });
        // The default measurer: characters are half the font size wide, lines 1.15 × the size apart.
        var layout = text.GetLayout();
        Assert.Equal(new[] { "hello world" }, layout.Lines.Select(l => l.Text));   // the second line does not fit 30 units

        // Two lines need 2 × 23 = 46 units in a box of 30. Letting the text overflow downwards
        // brings the dropped line back.
        text.VerticalOverflow = VerticalWrapMode.Overflow;
        text.Alignment = TextAnchor.UpperRight;
        layout = text.GetLayout();
        Assert.Equal(new[] { "hello world", "again" }, layout.Lines.Select(l => l.Text));
        // Line positions count from the centre of the 120 × 30 box, so the right edge is at 60 and
        // the top at 15. "again" is 5 × 10 = 50 units wide.
        Assert.Equal(new Vector2(60 - 50, 15 - 46), layout.Lines[1].Position);   // "again" ends at the right edge, two lines of 23 below the top

        // Best fit still keeps to the height of 30 although vertical overflow is allowed. At 15
        // the text is 17 × 7.5 = 127.5 wide, and the two lines it wraps into are 34.5 tall.
        text.ResizeTextForBestFit = true;
        layout = text.GetLayout();
        Assert.Equal(14, layout.FontSize);   // one line of 17 × 7 units fits; at 15 it wraps and two lines are too tall
        Assert.Equal(new[] { "hello world again" }, layout.Lines.Select(l => l.Text));

        // With horizontal overflow the width no longer breaks lines, so the text stays on one line
        // even with best fit switched off.
        text.HorizontalOverflow = HorizontalWrapMode.Overflow;
        text.ResizeTextForBestFit = false;
        Assert.Single(text.GetLayout().Lines);
    }
}
