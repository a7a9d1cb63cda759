using System.Numerics;
using CubeCity.Engine.Input;
using CubeCity.Engine.Rendering;
using CubeCity.Engine.UI;

namespace CubeCity.Engine.Tests.UI;

/// <summary>
/// The keyboard's focus on a 1080×1920 screen (one pixel per canvas unit): a two-by-two grid of buttons
/// in the upper half (a b / c d) and a wide button under it (e); keys go through the input phase of a frame.
/// </summary>
[Collection("GameHost")]
public sealed class FocusTests : UiFixture
{
    private readonly List<string> clicks = [];
    private readonly Dictionary<string, Button> buttons = [];

    public FocusTests() : base(1080, 1920)
    {
        foreach (var (name, x, y) in new[] { ("a", -250f, 600f), ("b", 250f, 600f), ("c", -250f, 300f), ("d", 250f, 300f) })
            Add(name, new Vector2(400, 200), new Vector2(x, y));
        Add("e", new Vector2(900, 160), new Vector2(0, -100));
        // The focus runs in the input system's phase of the frame, as in the window.
        _ = Input;
        Host.Step();
    }

    private UIFocus Focus => Host.Focus;

    private string? Focused => Focus.Focused?.Name;

    private Button Add(string name, Vector2 size, Vector2 offset)
    {
        var b = Button(Root, name, new Vector2(0.5f, 0.5f), size, () => clicks.Add(name), offset);
        buttons[name] = b;
        return b;
    }

    private void Press(Key key, bool shift = false)
    {
        if (shift) Input.Keyboard.PostKeyDown(Key.Shift);
        Input.Keyboard.PostKeyDown(key);
        Host.Step();
        Input.Keyboard.PostKeyUp(key);
        if (shift) Input.Keyboard.PostKeyUp(Key.Shift);
        Host.Step();
    }

    private List<string?> Walk(Key key, int times, bool shift = false)
    {
        var seen = new List<string?>();
        for (var i = 0; i < times; i++)
        {
            Press(key, shift);
            seen.Add(Focused);
        }
        return seen;
    }

    [Fact]
    public void TabWalksTheButtonsInReadingOrderAndWrapsAndShiftTabWalksBack()
    {
        Assert.Equal(["a", "b", "c", "d", "e", "a"], Walk(Key.Tab, 6));
        Assert.Equal(["e", "d"], Walk(Key.Tab, 2, shift: true));
    }

    [Theory]
    [InlineData(Key.Right, new[] { "a", "b", "b" })]
    [InlineData(Key.Down, new[] { "a", "c", "e", "e" })]
    public void ArrowsGoToTheNearestButtonThatWayAndStopAtTheEdge(Key key, string[] expected)
    {
        Assert.Equal(expected, Walk(key, expected.Length));
    }

    [Fact]
    public void AComponentThatTakesTheArrowsKeepsThemFromTheFocusWhileItIsActive()
    {
        var owner = CanvasObject.AddComponent<RectMask>();
        Focus.ArrowKeysOwner = owner;
        Assert.Equal(new string?[] { null, null }, Walk(Key.Down, 2));
        Assert.Equal(["a"], Walk(Key.Tab, 1));
        owner.Enabled = false;
        Assert.Equal(["c"], Walk(Key.Down, 1));
    }

    [Fact]
    public void ArrowsPreferTheSameRowOrColumn()
    {
        Press(Key.Tab);
        Press(Key.Tab);
        Assert.Equal("b", Focused);
        var seen = new[] { Key.Down, Key.Down, Key.Up, Key.Up, Key.Right }.Select(k => Walk(k, 1)[0]).ToList();
        Assert.Equal(new string?[] { "d", "e", "c", "a", "b" }, seen);
    }

    [Theory]
    [InlineData(Key.Enter)]
    [InlineData(Key.Space)]
    public void EnterOrSpacePressesTheFocusedButtonAndTakesTheKey(Key key)
    {
        Press(key);
        Assert.Empty(clicks);
        Press(Key.Tab);
        Press(Key.Tab);
        Input.Keyboard.PostKeyDown(key);
        Host.Step();
        Assert.Equal(["b"], clicks);
        Assert.False(Input.Keyboard.WasPressed(key));
        Assert.True(Input.Keyboard.IsHeld(key));
    }

    [Fact]
    public void CoveredHiddenAndDisabledButtonsArePassedOver()
    {
        // a under a panel, b in a transparent group, c not interactable, d behind a group that lets the pointer through.
        Panel(Root, "cover", new Vector2(0.5f, 0.5f), new Vector2(420, 220), new Vector2(-250, 600));
        buttons["b"].GameObject.AddComponent<CanvasGroup>().Alpha = 0;
        buttons["c"].Interactable = false;
        buttons["d"].GameObject.AddComponent<CanvasGroup>().BlocksRaycasts = false;
        Host.Step();
        Assert.Equal(["e", "e"], Walk(Key.Tab, 2));
    }

    [Fact]
    public void TheRingShowsAroundTheFocusedButtonOnceTheKeyboardIsUsedUntilThePointerGoesDown()
    {
        Assert.Empty(Draw().Commands.OfType<FocusRingCommand>());
        Press(Key.Tab);
        var ring = Assert.Single(Draw().Commands.OfType<FocusRingCommand>());
        Assert.Same(buttons["a"], ring.Source);
        // Around the button, outside its edge by the padding and the ring's width.
        var grow = Focus.RingPadding + Focus.RingWidth;
        AssertRect(new ScreenRect(540 - 250 - 200 - grow, 960 - 600 - 100 - grow, 400 + 2 * grow, 200 + 2 * grow), ring.Rect);
        Assert.Equal(Focus.RingColor, ring.Color);
        // Drawn over the button, under what comes after it.
        var commands = Draw().Commands.ToList();
        var at = commands.FindIndex(c => c is FocusRingCommand);
        Assert.Same(buttons["a"].GetComponent<Image>(), commands[at - 1].Source);
        Assert.Same(buttons["b"].GetComponent<Image>(), commands[at + 1].Source);

        Input.Click(new Vector2(10, 1900));
        Host.Step();
        Assert.Null(Focused);
        Assert.Empty(Draw().Commands.OfType<FocusRingCommand>());
    }

    [Fact]
    public void ADefaultButtonTakesTheFocusWhenItShowsAndEnterPressesIt()
    {
        var ok = Add("ok", new Vector2(300, 120), new Vector2(0, -500));
        ok.GameObject.SetActive(false);
        ok.DefaultFocus = true;
        Host.Step();
        Assert.Null(Focused);

        ok.GameObject.SetActive(true);
        Host.Step();
        Assert.Equal("ok", Focused);
        // Focused, but no ring for a player who has not touched the keyboard.
        Assert.Empty(Draw().Commands.OfType<FocusRingCommand>());
        // Space is left to the screen (building) until the player moves the focus to it; Enter presses it.
        Input.Keyboard.PostKeyDown(Key.Space);
        Host.Step();
        Assert.True(Input.Keyboard.WasPressed(Key.Space));
        Input.Keyboard.PostKeyUp(Key.Space);
        Assert.Empty(clicks);
        Press(Key.Enter);
        Assert.Equal(["ok"], clicks);

        // A button that goes away takes the focus with it.
        Press(Key.Tab);
        var focused = buttons[Focused!];
        focused.GameObject.SetActive(false);
        Host.Step();
        Assert.NotEqual(focused.Name, Focused);
    }

    [Fact]
    public void FocusingARowScrolledOutOfItsViewScrollsItIn()
    {
        foreach (var b in buttons.Values) b.GameObject.SetActive(false);
        var view = Panel(Root, "view", new Vector2(0.5f, 0.5f), new Vector2(400, 400));
        view.Color = Color.Clear;
        view.GameObject.AddComponent<RectMask>();
        var content = Box(view.Transform, "content", new Vector2(0.5f, 1), new Vector2(400, 0));
        content.GameObject.AddComponent<VerticalLayoutGroup>().FitHeight = true;
        for (var i = 0; i < 10; i++) Add("row" + i, new Vector2(400, 100), Vector2.Zero).Transform.SetParent(content, false);
        var scroll = view.GameObject.AddComponent<ScrollRect>();
        scroll.Content = content;
        Host.Step();

        Assert.Equal(["row0", "row1", "row2", "row3", "row4"], Walk(Key.Down, 5));
        // Row 4 ends 100 below the view: the content moved up so it shows whole, with the margin under it.
        Assert.Equal(100 + 24, content.AnchoredPosition.Y, 1);
        Assert.Equal("row9", Walk(Key.Tab, 5)[^1]);
        Assert.Equal(1000 - 400 + 0f, content.AnchoredPosition.Y, 1);
        Press(Key.Tab);
        Assert.Equal("row0", Focused);
        Assert.Equal(0, content.AnchoredPosition.Y, 1);
    }
}
