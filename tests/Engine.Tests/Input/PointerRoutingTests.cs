/*
 * Drives pointer, wheel and key input through a small UI and checks who receives it. Buttons made
 * by Named add their name to clicks, so a test reads the list to see which button won and in what
 * order; PointerProbe does the same for raw down, drag and up events. Click, Drag and the Pointer
 * methods act at once, whereas posted events wait in the input system until Host.Step runs a
 * frame. Positions are in pixels of the 1080 by 1920 screen set up by the fixture.
 */
using System.Numerics;
using CubeCity.Engine.Input;
using CubeCity.Engine.Scene;
using CubeCity.Engine.Tests.UI;
using CubeCity.Engine.UI;

namespace CubeCity.Engine.Tests.Input;

/// <summary>Records what a UI area is told, like the game's tap and touch areas.</summary>
public sealed class PointerProbe : Component, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    public readonly List<string> Events = [];
    public readonly List<Vector2> Deltas = [];

    public void OnPointerDown(PointerEventData e) => Events.Add($"down {e.PointerId} {e.Position}");

    public void OnDrag(PointerEventData e)
    {
        Events.Add($"drag {e.PointerId}");
        Deltas.Add(e.Delta);
        // This runs inside the handler, so whoever uses the probe must start its drags at (500,
        // 500). The press position has to stay fixed while the pointer moves on.
        Assert.Equal(new Vector2(500, 500), e.PressPosition);
    }

    public void OnPointerUp(PointerEventData e) => Events.Add($"up {e.PointerId}");
}

public sealed class PointerRoutingTests() : UiFixture(1080, 1920)
{
    private static readonly Vector2 Mid = new(0.5f, 0.5f);
    /// <summary>
    /// Half of 1080 by 1920, the point where elements placed at Mid are centred.
    /// </summary>
    private static readonly Vector2 ScreenMid = new(540, 960);
    private readonly List<string> clicks = [];

    private Button Named(Transform parent, string name, Vector2 size) => Button(parent, name, Mid, size, () => clicks.Add(name));

    [Theory]
    [InlineData(true, "")]
    [InlineData(false, "below")]
    public void Overlay_that_blocks_no_raycasts_lets_the_click_through(bool blocks, string expected)
    {
        Named(Root, "below", new Vector2(400, 400));
        var overlay = Panel(Root, "overlay", Mid, new Vector2(800, 800));
        // The click lands on the overlay's child as well, so the setting on the group has to cover
        // its children. When it blocks, the click is swallowed and no button hears it, hence the
        // empty expectation.
        overlay.GameObject.AddComponent<CanvasGroup>().BlocksRaycasts = blocks;
        Panel(overlay.Transform, "overlay child", Mid, new Vector2(600, 600));
        Input.Click(ScreenMid);
        Assert.Equal(expected, string.Join(",", clicks));
    }

    [Fact]
    public void Non_interactable_group_stops_its_buttons_and_still_blocks_what_is_below()
    {
        Named(Root, "below", new Vector2(600, 600));
        var panel = Box(Root, "panel", Mid, new Vector2(400, 400));
        var group = panel.GameObject.AddComponent<CanvasGroup>();
        // The group alone disables the button here; the button's own flag is still at its default.
        // Both buttons lie under the click, so an empty list shows that the lower one was not
        // reached either.
        group.Interactable = false;
        var button = Named(panel, "inside", new Vector2(400, 400));
        Input.Click(ScreenMid);
        Assert.Empty(clicks);
        Assert.False(button.IsPressed);

        // Now the roles are swapped: the group allows input and the button itself refuses it. Both
        // flags must be true before a click counts.
        group.Interactable = true;
        button.Interactable = false;
        Input.Click(ScreenMid);
        Assert.Empty(clicks);

        button.Interactable = true;
        Input.Click(ScreenMid);
        Assert.Equal(["inside"], clicks);
    }

    [Fact]
    public void Invisible_group_is_not_hit()
    {
        Named(Root, "below", new Vector2(400, 400));
        var cover = Panel(Root, "cover", Mid, new Vector2(800, 800));
        var group = cover.GameObject.AddComponent<CanvasGroup>();
        // Only the alpha is changed, so being fully transparent is by itself enough to let the
        // click through.
        group.Alpha = 0;
        Input.Click(ScreenMid);
        Assert.Equal(["below"], clicks);
    }

    [Fact]
    public void Topmost_wins_later_siblings_and_higher_canvases_are_on_top()
    {
        Named(Root, "first", new Vector2(400, 400));
        Named(Root, "second", new Vector2(400, 400));
        var lower = GameObject.CreateUI("lower canvas");
        // The negative order puts this canvas under the fixture's, although it was created later.
        lower.AddComponent<Canvas>().SortOrder = -1;
        Named(lower.Transform, "lower canvas button", new Vector2(1000, 1000));
        Input.Click(ScreenMid);
        // This point is 260 above or below the middle, outside the 400-wide buttons that reach 200
        // each way but inside the 1000-wide one that reaches 500. The lower canvas gets the click
        // only where nothing covers it.
        Input.Click(new Vector2(540, 700));
        Assert.Equal(["second", "lower canvas button"], clicks);
    }

    [Fact]
    public void Hit_on_a_child_graphic_bubbles_to_the_button()
    {
        var button = Named(Root, "button", new Vector2(400, 200));
        // The icon sits over the middle of the button and is drawn on top of it, so it is hit
        // first and the click has to travel up to its parent.
        Panel(button.Transform, "icon", Mid, new Vector2(100, 100));
        Input.Click(button.GameObject);
        Assert.Equal(["button"], clicks);
    }

    [Fact]
    public void Drag_reports_movement_since_the_previous_drag_event_and_up_goes_to_the_pressed_area()
    {
        var area = Panel(Root, "area", Mid, new Vector2(1080, 1920));
        var probe = area.GameObject.AddComponent<PointerProbe>();
        // The movement of (60, 30) in three steps gives (20, 10) each time. Deltas measured from
        // the press would instead grow to (40, 20) and (60, 30).
        Input.Drag(new Vector2(500, 500), new Vector2(560, 530), steps: 3, pointerId: 3);
        Assert.Equal([new Vector2(20, 10), new Vector2(20, 10), new Vector2(20, 10)], probe.Deltas);
        Assert.Equal("down 3 <500, 500>", probe.Events[0]);
        Assert.Equal("up 3", probe.Events[^1]);

        // Two fingers are two pointers, each with its own press.
        probe.Events.Clear();
        Input.PointerDown(new Vector2(500, 500), 1);
        Input.PointerDown(new Vector2(700, 700), 2);
        // The release lies outside the screen, yet it still belongs to the area where pointer 1
        // was pressed. Pointer 2 is released where it went down, so it produces no drag.
        Input.PointerUp(new Vector2(2000, 3000), 1);
        Input.PointerUp(new Vector2(700, 700), 2);
        // A release away from the last position moves the pointer there first.
        Assert.Equal(["down 1 <500, 500>", "down 2 <700, 700>", "drag 1", "up 1", "up 2"], probe.Events);
    }

    [Theory]
    [InlineData(5f, true)]
    [InlineData(40f, false)]
    public void Click_survives_a_small_jitter_but_not_a_drag(float moved, bool clicked)
    {
        // The button reaches 200 from its middle, so a move of 40 is still inside it: the distance
        // moved cancels the click, not leaving the button. The limit lies somewhere between 5 and
        // 40.
        Named(Root, "button", new Vector2(400, 400));
        Input.PointerDown(ScreenMid);
        Input.PointerMove(ScreenMid + new Vector2(moved, 0));
        Input.PointerUp(ScreenMid + new Vector2(moved, 0));
        Assert.Equal(clicked, clicks.Count == 1);
    }

    [Fact]
    public void Release_outside_the_button_does_not_click()
    {
        var button = Named(Root, "button", new Vector2(100, 100));
        Input.PointerDown(ScreenMid);
        Assert.True(button.IsPressed);
        // The button covers 910 to 1010 vertically, so 1900 is far outside. The pressed state must
        // clear even though no click follows.
        Input.PointerUp(new Vector2(540, 1900));
        Assert.Empty(clicks);
        Assert.False(button.IsPressed);
    }

    [Fact]
    public void Events_posted_by_the_window_are_routed_in_the_next_frame()
    {
        Named(Root, "button", new Vector2(400, 400));
        // Down and up are queued together and handled in one frame, in posting order, which must
        // still make a full click.
        Input.Post(new PointerEvent(0, PointerEventKind.Down, ScreenMid));
        Input.Post(new PointerEvent(0, PointerEventKind.Up, ScreenMid));
        Assert.Empty(clicks);
        Host.Step();
        Assert.Equal(["button"], clicks);
    }

    [Fact]
    public void Wheel_delta_is_readable_for_one_frame()
    {
        Input.PostWheel(ScreenMid, new Vector2(0, 2));
        Host.Step();
        Assert.Equal(new Vector2(0, 2), Input.WheelDelta);
        // A frame without new wheel events has to reset the delta, or one notch would keep
        // scrolling.
        Host.Step();
        Assert.Equal(Vector2.Zero, Input.WheelDelta);
        Input.Wheel(ScreenMid, -1);
        Host.Step();
        Assert.Equal(new Vector2(0, -1), Input.WheelDelta);
    }

    [Fact]
    public void Keys_count_as_pressed_in_the_frame_after_they_went_down()
    {
        var keyboard = Input.Keyboard;
        keyboard.PostKeyDown(Key.F11);
        Assert.False(keyboard.WasPressed(Key.F11));
        Host.Step();
        Assert.True(keyboard.WasPressed(Key.F11));
        // WasPressed holds for a single frame, while IsHeld stays true until the key-up has been
        // processed by a step.
        Host.Step();
        Assert.False(keyboard.WasPressed(Key.F11));
        Assert.True(keyboard.IsHeld(Key.F11));
        keyboard.PostKeyUp(Key.F11);
        Host.Step();
        Assert.True(keyboard.WasReleased(Key.F11));
        Assert.False(keyboard.IsHeld(Key.F11));
    }
}
