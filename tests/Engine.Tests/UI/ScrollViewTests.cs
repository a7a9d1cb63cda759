/*
 * Drives a ScrollRect with pointer and wheel input and checks which rows are hit or drawn and how
 * far the content moves. The constructor builds the scene, the buttons record their names in
 * clicks, and the tests aim with RowCentre. content.AnchoredPosition.Y is the distance scrolled,
 * from 0 at the top to 1000 − 400 = 600 at the bottom, while VerticalNormalizedPosition runs the
 * other way, from 1 to 0.
 */
using System.Numerics;
using CubeCity.Engine.Rendering;
using CubeCity.Engine.UI;

namespace CubeCity.Engine.Tests.UI;

/// <summary>
/// A 400×400 scroll view in the middle of a 1080×1920 screen (one pixel per canvas unit) over a
/// full-screen button, with ten rows of 100 stacked from the top: rows 0 to 3 show, row 4 starts at the
/// viewport's lower edge (screen y 1160).
/// </summary>
public sealed class ScrollViewTests : UiFixture
{
    private static readonly Vector2 Mid = new(0.5f, 0.5f);
    private readonly List<string> clicks = [];
    private readonly ScrollRect scroll;
    private readonly RectTransform content;

    public ScrollViewTests() : base(1080, 1920)
    {
        // Created before the view, so it lies beneath it and receives the clicks that land outside
        // the viewport.
        Button(Root, "behind", Mid, new Vector2(1080, 1920), () => clicks.Add("behind"));
        var view = Panel(Root, "view", Mid, new Vector2(400, 400));
        view.Color = Color.Clear;
        view.GameObject.AddComponent<RectMask>();
        content = Box(view.Transform, "content", new Vector2(0.5f, 1), new Vector2(400, 0));
        var column = content.GameObject.AddComponent<VerticalLayoutGroup>();
        column.FitHeight = true;
        for (var i = 0; i < 10; i++)
        {
            // Declared inside the loop so that each handler captures its own name; handlers that
            // captured i would share its final value, 10.
            var name = "row" + i;
            var row = Button(content, name, Mid, new Vector2(400, 100), () => clicks.Add(name));
            Text(row.Transform, name + " label", name, new Vector2(300, 80));
        }
        scroll = view.GameObject.AddComponent<ScrollRect>();
        scroll.Content = content;
        // Lays out the column, whose height starts at 0, so the tests begin with content 1000
        // high.
        Host.Step();
    }

    /// <summary>
    /// 760 is the viewport's top edge, (1920 − 400) / 2. Row 4 is centred at 1210, below the
    /// viewport; scrolled by 200 it is at 1010, inside it.
    /// </summary>
    private static Vector2 RowCentre(int row, float scrolled = 0) => new(540, 760 + 100 * row + 50 - scrolled);

    [Fact]
    public void Row_outside_the_viewport_is_neither_hit_nor_drawn()
    {
        Input.Click(RowCentre(4));
        Input.Click(RowCentre(2));
        Assert.Equal(["behind", "row2"], clicks);
        var shown = Draw().Texts.Select(t => t.Text).ToArray();
        Assert.Equal(["row0", "row1", "row2", "row3"], shown);
    }

    [Fact]
    public void Dragging_scrolls_the_content_without_clicking_the_row_it_started_on()
    {
        var from = RowCentre(1);
        Input.PointerDown(from);
        for (var i = 1; i <= 4; i++)
        {
            // Moving up lowers the screen y and raises the content by the same amount, so four
            // moves of 50 scroll it by 200.
            Input.PointerMove(from - new Vector2(0, 50 * i));
            Host.Step();
        }
        Input.PointerUp(from - new Vector2(0, 200));
        // Drops the speed left over from the drag, so the content is still at 200 for the click
        // below.
        scroll.StopMovement();
        Assert.Equal(200f, content.AnchoredPosition.Y, 1);
        Assert.Empty(clicks);
        Input.Click(RowCentre(4, scrolled: 200));
        Assert.Equal(["row4"], clicks);
    }

    [Fact]
    public void Released_drag_coasts_and_then_stops()
    {
        var from = RowCentre(2);
        Input.PointerDown(from);
        for (var i = 1; i <= 5; i++)
        {
            Input.PointerMove(from - new Vector2(0, 30 * i));
            Host.Step();
        }
        Input.PointerUp(from - new Vector2(0, 150));
        var atRelease = content.AnchoredPosition.Y;
        Host.Step();
        Assert.True(content.AnchoredPosition.Y > atRelease);
        Host.Advance(5);
        var rest = content.AnchoredPosition.Y;
        Host.Step();
        // Exact equality, because the content must be at rest and not just slow. The range below
        // runs from the 150 dragged to the limit of 600, with half a unit of tolerance.
        Assert.Equal(rest, content.AnchoredPosition.Y);
        Assert.InRange(rest, 150f, 600.5f);
    }

    [Fact]
    public void Content_pulled_past_its_top_stretches_less_than_the_pointer_and_springs_back()
    {
        var from = RowCentre(1);
        Input.PointerDown(from);
        Input.PointerMove(from + new Vector2(0, 100));
        Input.PointerMove(from + new Vector2(0, 200));
        // The pointer is 200 past the top; the content has to follow it, but by less.
        Assert.InRange(content.AnchoredPosition.Y, -199f, -1f);
        Input.PointerUp(from + new Vector2(0, 200));
        Host.Advance(1);
        Assert.Equal(0f, content.AnchoredPosition.Y, 1);
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 3);
    }

    [Fact]
    public void Wheel_scrolls_by_notches_and_stops_at_the_bottom()
    {
        Input.Wheel(RowCentre(1), -1);
        Assert.Equal(120f, content.AnchoredPosition.Y, 1);
        // Fifty notches of 120 would be 6000 units, so the position has to be held at the limit of
        // 600.
        Input.Wheel(RowCentre(1), -50);
        Assert.Equal(600f, content.AnchoredPosition.Y, 1);
        Assert.Equal(0f, scroll.VerticalNormalizedPosition, 3);
        scroll.VerticalNormalizedPosition = 1;
        Assert.Equal(0f, content.AnchoredPosition.Y, 1);
    }
}
