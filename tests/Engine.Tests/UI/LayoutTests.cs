/*
 * Checks how the canvas gets its scale and size from the screen, and how rectangles and layout
 * groups place elements on it. The first class makes a fixture per test because the screen size
 * varies, and reads the canvas's scale, its root size and its point conversions. The second keeps
 * one 540×960 screen, half the 1080×1920 reference, and compares positions either as screen pixels
 * after Draw or as canvas units read from the rectangles. A new screen size takes effect on the
 * next Host.Step, and layout groups place their children on a step or on a direct LayoutNow, so
 * the checks come after one of these.
 */
using System.Numerics;
using CubeCity.Engine.Rendering;
using CubeCity.Engine.UI;

namespace CubeCity.Engine.Tests.UI;

/// <summary>
/// Does not derive from UiFixture itself: a test here picks its own screen size and disposes the
/// fixture when it ends.
/// </summary>
public sealed class CanvasScalingTests
{
    /// <summary>
    /// The scale is the smaller of width / 1080 and height / 1920, and the canvas is the screen
    /// divided by it. For 900×1920 that is 900 / 1080 = 0.8333, which gives 1080 × 2304: the width
    /// matches the reference and the height grows.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 1f, 1080, 1920)]
    [InlineData(540, 960, 0.5f, 1080, 1920)]
    [InlineData(1920, 1080, 0.5625f, 3413.333f, 1920)]
    [InlineData(1080, 2400, 1f, 1080, 2400)]
    [InlineData(900, 1920, 0.8333333f, 1080, 2304)]
    public void Canvas_keeps_the_reference_aspect_and_stretches_the_longer_edge(float w, float h, float scale, float canvasW, float canvasH)
    {
        using var ui = new ScreenUi(w, h);
        // ScaleFactor is read from the Canvas type, not from an instance, so the fixture has to be
        // made first for it to describe this screen.
        Assert.Equal(scale, Canvas.ScaleFactor, 4);
        var size = ui.RootRect.Size;
        Assert.Equal(canvasW, size.X, 1);
        Assert.Equal(canvasH, size.Y, 1);
        Assert.True(size.X >= 1079.9f && size.Y >= 1919.9f);
    }

    /// <summary>
    /// At 1600×500 the plain fit would be 500 / 1920 = 0.26, so 0.35 is held instead. At 900×500,
    /// 0.35 would leave the canvas 2571 wide, so the scale drops to 900 / 3000 = 0.3. At 700×500
    /// even that rule gives 0.233, below the plain fit, which then wins. At 1600×300, 0.35 would
    /// leave 857 of height, so the scale is 300 / 1200 = 0.25.
    /// </summary>
    [Theory]
    // A short, wide window keeps the least scale: the canvas is shorter than the reference, the width holds it.
    [InlineData(1600, 500, 0.35f, 4571.43f, 1428.57f)]
    [InlineData(1280, 500, 0.35f, 3657.14f, 1428.57f)]
    // Narrower: the canvas keeps its least width and grows taller, up to the reference at the plain fit.
    [InlineData(900, 500, 0.3f, 3000f, 1666.67f)]
    [InlineData(700, 500, 0.26042f, 2688f, 1920f)]
    // Shorter still: the canvas stops at its least height and the scale follows the height again.
    [InlineData(1600, 300, 0.25f, 6400f, 1200f)]
    // Portrait windows are never short canvases.
    [InlineData(360, 640, 0.33333f, 1080f, 1920f)]
    [InlineData(300, 500, 0.26042f, 1152f, 1920f)]
    public void Short_wide_windows_keep_a_readable_scale_on_a_wide_canvas(float w, float h, float scale, float canvasW, float canvasH)
    {
        using var ui = new ScreenUi(w, h);
        Assert.Equal(scale, Canvas.ScaleFactor, 4);
        Assert.Equal(canvasW, ui.RootRect.Size.X, 1);
        Assert.Equal(canvasH, ui.RootRect.Size.Y, 1);
        Assert.True(ui.RootRect.Size.X >= 1079.9f);
        // A canvas shorter than the reference is always a wide one.
        Assert.True(canvasH >= 1919.9f || canvasW >= Canvas.MinShortCanvasWidth - 0.1f);
    }

    [Fact]
    public void A_height_switch_places_its_object_for_the_canvas_and_follows_a_resize_both_ways()
    {
        using var ui = new ScreenUi(1280, 720);
        var box = ui.AddBox();
        var placed = new List<string>();
        // The component is built with its callbacks set before it is added, so it has both
        // placements from the start.
        var swap = box.GameObject.AddComponent(new CanvasHeightSwitch
        {
            tall = rt => { placed.Add("tall"); rt.AnchoredPosition = new Vector2(-10, 5); },
            shortCanvas = rt => { placed.Add("short"); rt.AnchoredPosition = new Vector2(-500, rt.AnchoredPosition.Y); },
        });
        // 1280×720 fits at 720 / 1920 = 0.375, above the 0.35 held for short windows, so the
        // canvas has its full height of 1920.
        Assert.False(swap.IsShort);
        ui.Step();
        ui.Resize(1600, 500);
        ui.Step();
        // The short placement sets x and keeps the y it finds, so the 5 shows that the tall
        // placement ran before it.
        Assert.Equal(new Vector2(-500, 5), box.AnchoredPosition);
        // Nothing changed since the last step, so this frame must add no entry to the list checked
        // at the end.
        ui.Step();
        // A short canvas that changes size is placed again (a placement may follow the height).
        ui.Resize(1600, 460);
        ui.Step();
        ui.Resize(1920, 1080);
        ui.Step();
        ui.Step();
        Assert.Equal(new Vector2(-10, 5), box.AnchoredPosition);
        // A placement runs when the canvas changed, never on a frame that left it alone.
        Assert.Equal(["tall", "short", "short", "tall"], placed);
    }

    /// <summary>
    /// Resize merely sets the host's screen size; the canvas is recomputed in the step. 1920 /
    /// 0.5625 gives the width of 3413.33.
    /// </summary>
    [Fact]
    public void Canvas_follows_a_resized_screen_at_the_next_frame()
    {
        using var ui = new ScreenUi(540, 960);
        ui.Resize(1920, 1080);
        ui.Step();
        Assert.Equal(3413.33f, ui.RootRect.Size.X, 1);
        Assert.Equal(1920f, ui.RootRect.Size.Y, 1);
    }

    /// <summary>
    /// The canvas has its origin at the lower left with y up, the screen at the upper left with y
    /// down. Canvas (540, 0) is therefore the bottom edge, screen y 960, and screen y 0 is canvas y
    /// 1920. The round trip uses a point off the axes, so that a lost flip or scale would show.
    /// </summary>
    [Fact]
    public void Screen_and_canvas_points_convert_both_ways_with_y_flipped()
    {
        using var ui = new ScreenUi(540, 960);
        Assert.Equal(new Vector2(270, 960), Canvas.CanvasToScreen(new Vector2(540, 0)));
        Assert.Equal(new Vector2(1080, 1920), Canvas.ScreenToCanvas(new Vector2(540, 0)));
        var p = new Vector2(123, 456);
        var back = Canvas.ScreenToCanvas(Canvas.CanvasToScreen(p));
        Assert.Equal(p.X, back.X, 3);
        Assert.Equal(p.Y, back.Y, 3);
    }

    /// <summary>
    /// Opens to the enclosing class the parts of the fixture its tests need, as that class is not a
    /// fixture itself.
    /// </summary>
    private sealed class ScreenUi(float w, float h) : UiFixture(w, h)
    {
        public UIRect RootRect => Root.Rect;

        public void Step() => Host.Step();

        /// <summary>
        /// These w and h are the method's own parameters and hide the constructor's, so the new
        /// size is what reaches the host.
        /// </summary>
        public void Resize(float w, float h) => Host.ScreenSize = new Vector2(w, h);

        /// <summary>
        /// Anchored to the middle of the right edge, so a negative x moves the box inward.
        /// </summary>
        public RectTransform AddBox() => Box(Root, "box", new Vector2(1, 0.5f), new Vector2(100, 100));
    }
}

public sealed class LayoutTests() : UiFixture(540, 960)
{
    /// <summary>
    /// SizeDelta is added to the span between the anchors. In the inset row that span is the whole
    /// canvas, so the width is 1080 - 100 = 980 units or 490 px, with 25 px free on each side. In
    /// the last row the lower-left corner sits at the screen's centre (270, 480), and the 50 px of
    /// height go up from there to y 430.
    /// </summary>
    public static TheoryData<string, Vector2, Vector2, Vector2, Vector2, Vector2, ScreenRect> Placements => new()
    {
        // name, anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta → screen rect at 540×960 (half scale)
        { "centre", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(200, 100), new(220, 455, 100, 50) },
        { "top-right corner", new(1, 1), new(1, 1), new(1, 1), Vector2.Zero, new(200, 100), new(440, 0, 100, 50) },
        { "bottom-left, offset", new(0, 0), new(0, 0), new(0, 0), new(40, 60), new(200, 100), new(20, 880, 100, 50) },
        { "stretch with inset", new(0, 0), new(1, 1), new(0.5f, 0.5f), Vector2.Zero, new(-100, -100), new(25, 25, 490, 910) },
        { "top strip", new(0, 1), new(1, 1), new(0.5f, 1), new(0, -20), new(0, 200), new(0, 10, 540, 100) },
        { "pivot lower-left at centre", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0, 0), Vector2.Zero, new(200, 100), new(270, 430, 100, 50) },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void Anchors_pivot_and_size_place_the_rectangle_on_screen(string name, Vector2 min, Vector2 max, Vector2 pivot, Vector2 pos, Vector2 size, ScreenRect expected)
    {
        // Made with zero position and size, since the row sets all that places it.
        var image = Panel(Root, name, Vector2.Zero, Vector2.Zero);
        var rt = image.RectTransform;
        rt.AnchorMin = min;
        rt.AnchorMax = max;
        rt.Pivot = pivot;
        rt.SizeDelta = size;
        rt.AnchoredPosition = pos;
        var shape = Draw().Of(image).OfType<ShapeCommand>().Single();
        AssertRect(expected, shape.Rect);
    }

    [Fact]
    public void Stretched_children_follow_their_parent_when_it_resizes()
    {
        var parent = Box(Root, "parent", new Vector2(0.5f, 0.5f), new Vector2(400, 400));
        var child = Panel(parent, "child", Vector2.Zero, Vector2.Zero);
        child.RectTransform.Stretch(20);
        parent.SizeDelta = new Vector2(600, 200);
        // Read right after the parent's change with no step between: a stretched size follows from
        // the parent when it is read. 600 - 2 × 20 = 560 and 200 - 2 × 20 = 160.
        Assert.Equal(new Vector2(560, 160), child.RectTransform.Size);
        AssertRect(new ScreenRect(130, 440, 280, 80), Draw().Of(child).OfType<ShapeCommand>().Single().Rect);
    }

    [Fact]
    public void Offsets_move_one_edge_and_keep_the_other()
    {
        var parent = Box(Root, "parent", new Vector2(0.5f, 0.5f), new Vector2(400, 400));
        var child = Box(parent, "child", Vector2.Zero, Vector2.Zero);
        child.Stretch();
        child.OffsetMin = new Vector2(10, 20);
        child.OffsetMax = new Vector2(-30, -40);
        // Read back after OffsetMax was set, to show that moving the upper-right corner left the
        // lower-left one alone.
        Assert.Equal(new Vector2(10, 20), child.OffsetMin);
        var r = child.Rect;
        // Rect is relative to the element's pivot and LocalPosition is where that pivot lies in
        // the parent, so their sum is the corner in the parent's space. The parent spans -200 to
        // 200, hence -200 + 10 and -200 + 20.
        var lowerLeft = new Vector2(child.LocalPosition.X + r.X, child.LocalPosition.Y + r.Y);
        Assert.Equal(new Vector2(-190, -180), lowerLeft);
        Assert.Equal(new Vector2(360, 340), child.Size);
    }

    /// <summary>
    /// Corners are measured from the grid's upper left with y up, so rows go negative. A column
    /// step is 100 + 10 and a row step 50 + 20. The flexible grid has 370 inside the padding, where
    /// three columns take 320 and a fourth would need 430.
    /// </summary>
    public static TheoryData<GridConstraint, int, TextAnchor, Vector2[]> Grids => new()
    {
        // 5 cells of 100×50, spacing 10×20, padding left 30 / top 40, in a 400-wide grid.
        { GridConstraint.FixedColumnCount, 2, TextAnchor.UpperLeft, [new(30, -40), new(140, -40), new(30, -110), new(140, -110), new(30, -180)] },
        { GridConstraint.Flexible, 0, TextAnchor.UpperLeft, [new(30, -40), new(140, -40), new(250, -40), new(30, -110), new(140, -110)] },
        // Two columns are 210 wide; centred in the 370 inside the padding they start at 30 + 80.
        { GridConstraint.FixedColumnCount, 2, TextAnchor.UpperCenter, [new(110, -40), new(220, -40), new(110, -110), new(220, -110), new(110, -180)] },
    };

    [Theory]
    [MemberData(nameof(Grids))]
    public void Grid_places_cells_row_by_row_from_the_upper_left(GridConstraint constraint, int count, TextAnchor alignment, Vector2[] topLeftCorners)
    {
        var grid = Box(Root, "grid", new Vector2(0.5f, 0.5f), new Vector2(400, 600));
        var layout = grid.GameObject.AddComponent<GridLayoutGroup>();
        layout.CellSize = new Vector2(100, 50);
        layout.Spacing = new Vector2(10, 20);
        layout.Padding = new RectOffset(30, 0, 40, 0);
        layout.Constraint = constraint;
        layout.ConstraintCount = count;
        layout.ChildAlignment = alignment;
        // The cells start at another size and place, so that the size and corner checked below can
        // come from the grid alone.
        var cells = Enumerable.Range(0, 5).Select(i => Box(grid, "cell" + i, new Vector2(0.5f, 0.5f), new Vector2(10, 10))).ToArray();
        // Here the layout runs as part of a frame, where the other group tests call LayoutNow
        // directly.
        Host.Step();
        var gridTopLeft = new Vector2(grid.Rect.X, grid.Rect.YMax);
        for (var i = 0; i < cells.Length; i++)
        {
            Assert.Equal(new Vector2(100, 50), cells[i].Size);
            var r = cells[i].Rect;
            var local = new Vector2(cells[i].LocalPosition.X + r.X, cells[i].LocalPosition.Y + r.YMax) - gridTopLeft;
            Assert.True(Vector2.Distance(topLeftCorners[i], local) < 0.01f, $"cell {i}: expected {topLeftCorners[i]}, got {local}");
        }
    }

    [Fact]
    public void Flexible_grid_takes_as_many_columns_as_fit_up_to_its_maximum()
    {
        var grid = Box(Root, "grid", new Vector2(0.5f, 1), new Vector2(1000, 0));
        var layout = grid.GameObject.AddComponent<GridLayoutGroup>();
        layout.CellSize = new Vector2(100, 50);
        layout.Spacing = new Vector2(10, 10);
        layout.FitHeight = true;
        // ToArray is needed although the result is dropped: Select is lazy, and no cell would be
        // made without it.
        _ = Enumerable.Range(0, 12).Select(i => Box(grid, "cell" + i, Vector2.Zero, Vector2.One)).ToArray();
        layout.LayoutNow();
        // Nine columns take 9 × 100 + 8 × 10 = 980 of the 1000 and a tenth would not fit; two rows
        // are 2 × 50 + 10 = 110 high. With at most four columns below, three rows make 170.
        Assert.Equal(110f, grid.Size.Y, 3); // nine a row: two rows
        layout.MaxColumns = 4;
        layout.LayoutNow();
        Assert.Equal(170f, grid.Size.Y, 3);
    }

    /// <summary>
    /// In the first case a and b take 150 + 10 + 150 = 310, so the centred row starts at 45, and a
    /// sits (80 - 50) / 2 = 15 down. The next row starts at 80 + 20 = 100. With one per row each
    /// child is centred alone, and the tops add up the heights and gaps: 70, then 170, then 220.
    /// </summary>
    public static TheoryData<int, Vector2[]> Flows => new()
    {
        // In 400 wide with spacing 10 × 20: a and b share a row as tall as b (80), a in its middle; c and d do
        // not fit together.
        { int.MaxValue, [new(45, -15), new(205, 0), new(125, -100), new(50, -150)] },
        { 1, [new(125, 0), new(125, -70), new(125, -170), new(50, -220)] },
    };

    [Theory]
    [MemberData(nameof(Flows))]
    public void Flow_fills_rows_left_to_right_and_wraps_what_does_not_fit(int maxPerRow, Vector2[] topLeftCorners)
    {
        var flow = Box(Root, "flow", new Vector2(0.5f, 0.5f), new Vector2(400, 600));
        var layout = flow.GameObject.AddComponent(new FlowLayoutGroup
        {
            Spacing = new Vector2(10, 20),
            ChildAlignment = TextAnchor.UpperCenter,
            MaxPerRow = maxPerRow,
        });
        Vector2[] sizes = [new(150, 50), new(150, 80), new(150, 30), new(300, 40)];
        var children = sizes.Select((size, i) => Box(flow, "child" + i, new Vector2(0.5f, 0.5f), size)).ToArray();
        layout.LayoutNow();
        var topLeft = new Vector2(flow.Rect.X, flow.Rect.YMax);
        for (var i = 0; i < children.Length; i++)
        {
            // A flow leaves its children at their own sizes, unlike the grid, which forces its
            // cell size on them.
            Assert.Equal(sizes[i], children[i].Size);
            var r = children[i].Rect;
            var local = new Vector2(children[i].LocalPosition.X + r.X, children[i].LocalPosition.Y + r.YMax) - topLeft;
            Assert.True(Vector2.Distance(topLeftCorners[i], local) < 0.01f, $"child {i}: expected {topLeftCorners[i]}, got {local}");
        }
    }

    /// <summary>
    /// Seven cells in three columns need three rows, 3 × 50 + 2 × 10 = 170. With the seventh
    /// inactive, six fill two rows and the height falls to 110, so the fit shrinks as well as
    /// grows.
    /// </summary>
    [Fact]
    public void Grid_that_fits_its_content_grows_with_its_cells_and_skips_inactive_ones()
    {
        var grid = Box(Root, "grid", new Vector2(0.5f, 1), new Vector2(400, 0));
        var layout = grid.GameObject.AddComponent<GridLayoutGroup>();
        layout.CellSize = new Vector2(100, 50);
        layout.Spacing = new Vector2(10, 10);
        layout.Constraint = GridConstraint.FixedColumnCount;
        layout.ConstraintCount = 3;
        layout.FitHeight = true;
        var cells = Enumerable.Range(0, 7).Select(i => Box(grid, "cell" + i, Vector2.Zero, Vector2.One)).ToArray();
        layout.LayoutNow();
        Assert.Equal(170f, grid.Size.Y, 3);
        cells[6].GameObject.SetActive(false);
        layout.LayoutNow();
        Assert.Equal(110f, grid.Size.Y, 3);
    }

    [Fact]
    public void Vertical_group_stacks_children_with_their_own_heights()
    {
        var column = Box(Root, "column", new Vector2(0.5f, 0.5f), new Vector2(300, 1000));
        var layout = column.GameObject.AddComponent<VerticalLayoutGroup>();
        layout.Spacing = 10;
        layout.StretchChildren = true;
        var a = Box(column, "a", Vector2.Zero, new Vector2(50, 100));
        var b = Box(column, "b", Vector2.Zero, new Vector2(50, 40));
        layout.LayoutNow();
        // Stretching replaces the child's width of 50 with the column's 300, while the heights
        // stay the children's own.
        Assert.Equal(300f, b.Size.X, 3);
        // Pivots at the lower-left: a spans 0..100 from the top, b 110..150.
        Assert.Equal(-100f, a.AnchoredPosition.Y, 3);
        // The column is 1000 high, so these negative values are measured from its top, though the
        // children were made with lower-left anchors. For b that is 100 + 10 + 40 down to its
        // lower edge.
        Assert.Equal(-150f, b.AnchoredPosition.Y, 3);
    }
}
