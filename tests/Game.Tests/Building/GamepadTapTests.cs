using System.Numerics;
using CubeCity.Engine.Input;
using CubeCity.Engine.UI;
using static CubeCity.Game.Tests.Building.BuildingFixture;

namespace CubeCity.Game.Tests.Building;

/// <summary>Building with a gamepad: A taps the view, once per press and steadily while held; plugging and unplugging at any time.</summary>
[Collection("GameHost")]
public sealed class GamepadTapTests : IDisposable
{
    private BuildingFixture? game;

    public void Dispose() => game?.Dispose();

    private static Selectable? Focused => UIFocus.Current.Focused;

    private void Hold(GamepadButtons buttons, Vector2 stick = default) =>
        game!.Input.Gamepad.Post(new GamepadState(true, buttons, stick, Vector2.Zero, 0, 0));

    private void Press(GamepadButtons button)
    {
        Hold(button);
        game!.Host.Step();
        Hold(GamepadButtons.None);
        game.Host.Step();
    }

    [Fact]
    public void HeldAIsTheHeldKeysSteadyRepeatAndTheLeftStickMovesTheFocus()
    {
        game = Open("result150");
        var blocks = game.Blocks;
        Hold(GamepadButtons.A);
        for (var i = 0; i < 120; i++) game.Host.Step();
        Hold(GamepadButtons.None);
        game.Host.Step();
        var byPad = blocks.TakenCount;
        // Two seconds held: one tap at once, then from 0.3 s on 15 a second, as with Space.
        Assert.InRange(byPad, 25, 28);

        // The stick leans: one move of the ring per lean, none while it rests.
        Hold(GamepadButtons.None, new Vector2(0, 0.9f));
        game.Host.Step();
        var first = Focused;
        Assert.NotNull(first);
        for (var i = 0; i < 30; i++) game.Host.Step();
        Assert.Same(first, Focused);
        Hold(GamepadButtons.None, new Vector2(0, 0.1f));
        game.Host.Step();
        Hold(GamepadButtons.None, new Vector2(0.9f, 0));
        game.Host.Step();
        Assert.NotSame(first, Focused);
    }

    [Fact]
    public void APadPulledOutWhileHeldLetsGoAndOnePluggedInLaterPlays()
    {
        game = Open("result150");
        var blocks = game.Blocks;
        var connections = new List<bool>();
        game.Input.Gamepad.ConnectionChanged += connections.Add;

        Hold(GamepadButtons.A);
        game.Advance(0.5);
        game.Input.Gamepad.Post(GamepadState.Disconnected);
        game.Host.Step();
        var atUnplug = blocks.TakenCount;
        game.Advance(1);
        Assert.Equal(atUnplug, blocks.TakenCount);
        Assert.False(game.Input.Keyboard.IsHeld(Key.Space));

        Press(GamepadButtons.A);
        Assert.Equal(atUnplug + 1, blocks.TakenCount);
        Assert.Equal([true, false, true], connections);
    }
}
