/*
 * Checks the list of draw commands that a tree of UI elements turns into: which commands appear,
 * in what order, and with what rectangles, colours, fills and lines of text. A test builds
 * elements under the fixture's root, calls Draw, and narrows the result with Of to the commands of
 * one element. The fixture's screen is 540×960 against a canvas of 1080×1920, so lengths and font
 * sizes given in canvas units come out halved in the commands. Screen y runs down while canvas y
 * runs up, which decides the signs in the expected values. A result taken before a change stays
 * usable for comparison with a later Draw.
 */
using System.Numerics;
using CubeCity.Engine.Rendering;
using CubeCity.Engine.Scene;
using CubeCity.Engine.UI;

namespace CubeCity.Engine.Tests.UI;

public sealed class DrawListTests() : UiFixture(540, 960)
{
    private static readonly Vector2 Center = new(0.5f, 0.5f);

    /// <summary>
    /// Each row holds the method, the origin, the amount, then the part left visible on screen and
    /// the part of the texture it shows. Horizontal origin 1 fills from the right: a quarter of 200
    /// px is 50, so the visible part starts at 170 + 150 = 320. Vertical origin 0 fills from the
    /// bottom: 0.4 of 50 px is 20, starting at 455 + 30 = 485. A radial fill keeps the full box and
    /// the full texture, since its cut is not a rectangle.
    /// </summary>
    public static TheoryData<FillMethod, int, float, ScreenRect, UIRect> Fills => new()
    {
        // A 400×100 image in the middle is the box (170, 455, 200, 50) on a 540×960 screen.
        { FillMethod.Horizontal, 0, 0.25f, new(170, 455, 50, 50), new(0, 0, 0.25f, 1) },
        { FillMethod.Horizontal, 1, 0.25f, new(320, 455, 50, 50), new(0.75f, 0, 0.25f, 1) },
        { FillMethod.Vertical, 0, 0.4f, new(170, 485, 200, 20), new(0, 0.6f, 1, 0.4f) },
        { FillMethod.Vertical, 1, 0.4f, new(170, 455, 200, 20), new(0, 0, 1, 0.4f) },
        { FillMethod.Radial360, 2, 0.5f, new(170, 455, 200, 50), new(0, 0, 1, 1) },
    };

    [Theory]
    [MemberData(nameof(Fills))]
    public void Fill_amount_shows_the_part_of_the_image_from_its_origin(FillMethod method, int origin, float amount, ScreenRect visible, UIRect uv)
    {
        var bar = Panel(Root, "bar", Center, new Vector2(400, 100));
        bar.FillMethod = method;
        bar.FillOrigin = origin;
        bar.FillAmount = amount;
        var shape = Draw().Of(bar).OfType<ShapeCommand>().Single();
        // The command keeps the whole box whatever the amount; the cut is carried apart from it,
        // in Fill.
        AssertRect(new ScreenRect(170, 455, 200, 50), shape.Rect);
        // NotNull hands back the unwrapped value, so the checks below need no further null
        // handling.
        var fill = Assert.NotNull(shape.Fill);
        Assert.Equal(amount, fill.Amount);
        AssertRect(visible, fill.Visible);
        Assert.Equal(uv.X, fill.VisibleUv.X, 4);
        Assert.Equal(uv.Y, fill.VisibleUv.Y, 4);
        Assert.Equal(uv.Width, fill.VisibleUv.Width, 4);
        Assert.Equal(uv.Height, fill.VisibleUv.Height, 4);
    }

    /// <summary>
    /// The two ends of the range are special cases: at 0 the image gives no command, and at 1 it
    /// gives a plain one with a null Fill, not a fill of amount 1. Setting a sprite makes the
    /// command an ImageCommand instead of the ShapeCommand a bare panel gives.
    /// </summary>
    [Fact]
    public void Empty_fill_draws_nothing_and_a_full_one_draws_the_whole_image()
    {
        var texture = new Texture2D(4, 4);
        var bar = Panel(Root, "bar", Center, new Vector2(400, 100));
        bar.Sprite = texture;
        bar.FillMethod = FillMethod.Horizontal;
        bar.FillAmount = 0;
        Assert.Empty(Draw().Of(bar));
        bar.FillAmount = 1;
        var image = Draw().Of(bar).OfType<ImageCommand>().Single();
        Assert.Null(image.Fill);
        Assert.Same(texture, image.Texture);
    }

    [Fact]
    public void Canvases_draw_by_sort_order_and_trees_parents_first_siblings_in_order()
    {
        var late = GameObject.CreateUI("late canvas");
        late.AddComponent<Canvas>().SortOrder = 5;
        // This text is made before the others and must still come out last, so creation order
        // cannot pass for sort order.
        Text(late.Transform, "a", "A", new Vector2(200, 100));
        Canvas.SortOrder = 1;
        var b1 = Text(Root, "b1", "B1", new Vector2(200, 100));
        // A child of b1, so it has to come before b1's later sibling b3 although it lies deeper in
        // the tree.
        Text(b1.Transform, "b2", "B2", new Vector2(200, 100));
        Text(Root, "b3", "B3", new Vector2(200, 100));
        Assert.Equal(["B1", "B2", "B3", "A"], Draw().Texts.Select(t => t.Text));
    }

    [Fact]
    public void Group_alphas_multiply_and_hidden_things_are_left_out()
    {
        var outer = Box(Root, "outer", Center, new Vector2(500, 500));
        outer.GameObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var inner = Box(outer, "inner", Center, new Vector2(400, 400));
        var innerGroup = inner.GameObject.AddComponent<CanvasGroup>();
        innerGroup.Alpha = 0.5f;
        var image = inner.GameObject.AddComponent<Image>();
        image.Color = new Color(1, 0, 0, 0.8f);
        var child = Text(inner, "child", "child", new Vector2(300, 100));
        var off = Text(inner, "off", "off", new Vector2(300, 100));
        off.GameObject.SetActive(false);

        var shape = Draw().Of(image).OfType<ShapeCommand>().Single();
        // Both group alphas and the image's own multiply: 0.5 × 0.5 × 0.8 = 0.2.
        Assert.Equal(0.2f, shape.Top.A, 4);
        Assert.Equal(["child"], Draw().Texts.Select(t => t.Text));

        // Disabling the image component removes its own shape but not the object's children,
        // unlike SetActive(false), which hid the "off" text above.
        image.Enabled = false;
        Assert.Empty(Draw().Of(image));
        Assert.True(Draw().ShowsText("child"));

        // One group at zero empties the whole list, because the outer box has no graphic of its
        // own to draw.
        innerGroup.Alpha = 0;
        Assert.Empty(Draw().Commands);
        Assert.NotNull(child);
    }

    [Fact]
    public void Held_button_is_drawn_smaller_about_its_centre_and_darker()
    {
        var button = Button(Root, "button", Center, new Vector2(400, 200), () => { });
        button.GetComponent<Image>()!.Color = new Color(0.2f, 0.6f, 1f);
        var label = Text(button.Transform, "label", "Play", new Vector2(400, 200), 60);
        var before = Draw().Of(button.GetComponent<Image>()!).OfType<ShapeCommand>().Single();

        // The point is the middle of the screen, inside the button's 200×100 px box. Draw is
        // called without stepping a frame, so the pressed look has to follow the pointer at once.
        Input.PointerDown(new Vector2(270, 480));
        var held = Draw();
        var shape = held.Of(button.GetComponent<Image>()!).OfType<ShapeCommand>().Single();
        Assert.Equal(before.Rect.Width * 0.94f, shape.Rect.Width, 3);
        Assert.Equal(before.Rect.Center.X, shape.Rect.Center.X, 3);
        Assert.Equal(before.Rect.Center.Y, shape.Rect.Center.Y, 3);
        Assert.True(shape.Top.B < before.Top.B && shape.Top.R < before.Top.R);
        // The label shrinks with its button although it is a separate child element: font 60 is 30
        // px on screen, and 28.2 px while held.
        Assert.Equal(30f * 0.94f, held.Of(label).OfType<TextCommand>().Single().FontSize, 3);

        Input.PointerUp(new Vector2(270, 480));
        var released = Draw().Of(button.GetComponent<Image>()!).OfType<ShapeCommand>().Single();
        // Compared exactly, without a tolerance: releasing must restore the very same rectangle
        // and colour, not one scaled back.
        Assert.Equal(before.Rect, released.Rect);
        Assert.Equal(before.Top, released.Top);
    }

    [Fact]
    public void Text_breaks_at_line_breaks_and_wraps_between_words_inside_its_box()
    {
        // Box 300 canvas units = 150 px; font 40 = 20 px, 11 px per character headless.
        var label = Text(Root, "label", "hello big world\nend", new Vector2(300, 400));
        label.Alignment = TextAnchor.UpperRight;
        var text = Draw().Of(label).OfType<TextCommand>().Single();
        // "hello big world" would take 15 × 11 = 165 px of the 150, while "hello big" takes 99, so
        // "world" moves down. "end" follows the explicit line break.
        Assert.Equal(["hello big", "world", "end"], text.Lines.Select(l => l.Text));
        Assert.Equal(20f, text.FontSize);
        var box = text.Rect;
        Assert.Equal(box.Y, text.Lines[0].Position.Y, 3);
        // Right alignment puts the end of the line on the box's edge, so "world" starts 5 × 11 =
        // 55 px to the left of it.
        Assert.Equal(box.XMax - 5 * 11, text.Lines[1].Position.X, 3);
        Assert.Equal(text.LineHeight, text.Lines[1].Position.Y - text.Lines[0].Position.Y, 3);
    }

    /// <summary>
    /// In the second row "hello    big" is 12 characters and would fit, leaving "world" alone;
    /// wrapped narrower, the widest line is "big   world" with 11. An empty paragraph still gives a
    /// line of its own, and blanks at the end of a paragraph are dropped while those at its start
    /// stay.
    /// </summary>
    [Theory]
    // 13 characters fit the box: a line shows its blanks as given, and a break drops the blanks it falls on
    // (here the paragraph is wrapped narrower too, so that it does not end in a lone word).
    [InlineData("1/9    0 0 0", new[] { "1/9    0 0 0" })]
    [InlineData("hello    big   world  ", new[] { "hello", "big   world" })]
    [InlineData("  indented", new[] { "  indented" })]
    [InlineData("a b\n\n  c  ", new[] { "a b", "", "  c" })]
    public void Wrapped_lines_keep_the_blanks_between_their_words_and_drop_those_at_a_break(string shown, string[] lines)
    {
        var label = Text(Root, "label", shown, new Vector2(300, 400));
        Assert.Equal(lines, Draw().Of(label).OfType<TextCommand>().Single().Lines.Select(l => l.Text));
    }

    /// <summary>A label drawn the same way is laid out once; any change of what its layout is made from lays it out again.</summary>
    [Fact]
    public void A_label_is_laid_out_again_exactly_when_its_text_size_or_box_changed()
    {
        var label = Text(Root, "label", "hello big world", new Vector2(300, 400));
        // Every call draws afresh, so it also refreshes the label's LastFit that the checks below
        // read.
        string[] Lines() => Draw().Of(label).OfType<TextCommand>().Single().Lines.Select(l => l.Text).ToArray();
        Assert.Equal(["hello big", "world"], Lines());
        var first = label.LastFit!.Value.Layout;
        Lines();
        // Same compares references, so an equal layout built a second time would fail here.
        Assert.Same(first, label.LastFit!.Value.Layout);

        label.Text = "hello world";
        Assert.Equal(["hello world"], Lines());
        label.FontSize = 32;
        // The lines are the same at either size, so the font size checked next is what shows that
        // the layout was renewed.
        Assert.Equal(["hello world"], Lines());
        Assert.Equal(16f, Draw().Of(label).OfType<TextCommand>().Single().FontSize);
        label.FontSize = 40;
        // 200 units are 100 px, and "hello world" needs 11 × 11 = 121, so it wraps until Wrap is
        // turned off below.
        label.RectTransform.SizeDelta = new Vector2(200, 400);
        Assert.Equal(["hello", "world"], Lines());
        label.Wrap = false;
        Assert.Equal(["hello world"], Lines());
    }

    [Fact]
    public void Auto_shrink_lowers_the_font_size_until_the_text_fits()
    {
        var label = Text(Root, "label", "a very long caption indeed", new Vector2(500, 60), 60);
        label.Wrap = false;
        label.AutoShrink = true;
        var text = Draw().Of(label).OfType<TextCommand>().Single();
        // The box is 250 px wide and the 26 characters would need 286 px even at 20 px, so the
        // font must drop below that from its full 30 px. The small margin absorbs float rounding.
        Assert.True(text.Lines.Single().Width <= text.Rect.Width + 0.01f);
        Assert.InRange(text.FontSize, Canvas.MinTextPixels, 30f);
    }

    [Fact]
    public void Auto_shrink_stops_at_the_readable_minimum_on_screen()
    {
        var label = Text(Root, "label", "a very long caption indeed", new Vector2(200, 60), 60);
        label.Wrap = false;
        label.AutoShrink = true;
        // 4 units would be 2 px on this screen; the minimum in screen pixels wins over the label's
        // own lower one.
        label.MinFontSize = 4;
        var text = Draw().Of(label).OfType<TextCommand>().Single();
        Assert.Equal(Canvas.MinTextPixels, text.FontSize, 3);
        // A label made smaller than the minimum is drawn at the minimum all the same.
        label.FontSize = 20;
        Assert.Equal(Canvas.MinTextPixels, Draw().Of(label).OfType<TextCommand>().Single().FontSize, 3);
    }

    [Fact]
    public void Mask_clips_its_children_and_leaves_out_what_lies_outside()
    {
        var view = Box(Root, "view", Center, new Vector2(400, 400));
        view.GameObject.AddComponent<RectMask>();
        var inside = Text(view, "inside", "inside", new Vector2(200, 100));
        var outside = Text(view, "outside", "outside", new Vector2(200, 100));
        // 600 units up is 300 px, while the view reaches only 100 px from its centre, so the text
        // lies wholly outside.
        outside.RectTransform.AnchoredPosition = new Vector2(0, 600);
        var list = Draw().Commands;
        var push = Assert.IsType<PushClipCommand>(list[0]);
        AssertRect(new ScreenRect(170, 380, 200, 200), push.Rect);
        Assert.IsType<TextCommand>(list[1]);
        Assert.IsType<PopClipCommand>(list[2]);
        // The view has no graphic, so the clip pair and the inside text are all there is; a fourth
        // command would mean the outside text was kept.
        Assert.Equal(3, list.Count);
        Assert.NotNull(inside);
    }

    [Fact]
    public void Turned_elements_carry_their_rotation_clockwise_on_screen()
    {
        var image = Panel(Root, "turned", Center, new Vector2(400, 100));
        image.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        var shape = Draw().Of(image).OfType<ShapeCommand>().Single();
        // A positive z angle turns anticlockwise with y up, so its sign flips on the screen, where
        // y runs down. The rectangle keeps its unturned size, 200×50, and the turn is carried
        // separately.
        Assert.Equal(-90f, shape.Rotation, 2);
        Assert.Equal(200f, shape.Rect.Width, 2);
        Assert.Equal(50f, shape.Rect.Height, 2);
    }
}
