/*
 * Plays a round of the main scene by posting pad states to the input system, without calling any
 * button's handler directly. Press turns a state into a press and a release with a frame for each,
 * and MoveTo repeats presses until the focus reaches a widget. The test goes from group card to
 * level, building, collecting and the next level, then back; each step relies on the screen the
 * previous one opened.
 */
using System.Numerics;
using CubeCity.Engine.Input;
using CubeCity.Engine.Scene;
using CubeCity.Engine.UI;
using CubeCity.Game.Building;
using CubeCity.Game.Features;
using CubeCity.Game.Menu;

namespace CubeCity.Game.Tests.Scenes;

/// <summary>The real main scene played with a gamepad alone, through the input layer as the window posts it.</summary>
[Collection("GameHost")]
public sealed class GamepadPlayTests : IDisposable
{
    private readonly MainSceneFixture game = MainSceneFixture.Start(MainSceneFixture.Catalogue(("Village", 0, 0, 3)));

    public void Dispose() => game.Dispose();

    private static Selectable? Focused => UIFocus.Current.Focused;

    /// <summary>
    /// Runs no frame itself: the state is seen at the next step, and the buttons stay held until
    /// another state is posted.
    /// </summary>
    private void Hold(GamepadButtons buttons, Vector2 stick = default) =>
        game.Input.Gamepad.Post(new GamepadState(true, buttons, stick, Vector2.Zero, 0, 0));

    /// <summary>
    /// The released frame matters: without it a second Press of the same button would look like one
    /// long hold.
    /// </summary>
    private void Press(GamepadButtons button)
    {
        Hold(button);
        game.Host.Step();
        Hold(GamepadButtons.None);
        game.Host.Step();
    }

    /// <summary>Moves the focus ring with the d-pad towards <paramref name="target"/>, as a player looking at the screen would.</summary>
    private void MoveTo(Selectable target)
    {
        for (var i = 0; i < 40 && Focused != target; i++)
        {
            if (Focused == null)
            {
                // With no focus there is no position to steer from, so one press brings the ring
                // up first.
                Press(GamepadButtons.DPadDown);
                continue;
            }
            var d = InputSystem.ScreenCenter(target.GameObject) - InputSystem.ScreenCenter(Focused.GameObject);
            // Follows the longer axis, with Y growing downwards: an offset of (120, -30) presses
            // right, (10, -80) presses up. Equal distances go vertical.
            Press(Math.Abs(d.X) > Math.Abs(d.Y) ? d.X > 0 ? GamepadButtons.DPadRight : GamepadButtons.DPadLeft : d.Y > 0 ? GamepadButtons.DPadDown : GamepadButtons.DPadUp);
        }
        Assert.Same(target, Focused);
    }

    [Fact]
    public void AWholeRoundIsPlayedWithAGamepad()
    {
        MoveTo(game.Card("Village").btn);
        Press(GamepadButtons.A);
        game.Advance(1);
        var levels = Assert.IsType<LevelsLayoutManager>(game.Layout);

        MoveTo(levels.grid.Children[0].GameObject.GetComponent<LevelObj>()!.btn);
        Press(GamepadButtons.A);
        game.Advance(1);
        Assert.IsType<BuildingLayoutManager>(game.Layout);
        // With nothing focused, the next A places a block and does not press a button.
        Assert.Null(Focused);
        Press(GamepadButtons.A);
        var blocks = BlockManager.get();
        Assert.Equal(1, blocks.TakenCount);

        // Held, A builds on as a held key does, until the model is done.
        Hold(GamepadButtons.A);
        for (var i = 0; i < 3600 && blocks.TakenCount < blocks.levelBlocks.Count; i++) game.Host.Step();
        Hold(GamepadButtons.None);
        Assert.Equal(blocks.levelBlocks.Count, blocks.TakenCount);

        // A does not collect by accident; Start presses the panel's main button.
        var panel = CollectButtons.get();
        // Waits at most 300 frames for the panel to fade in, so that the A below is tried while
        // the collect button is showing.
        for (var i = 0; i < 300 && panel.canvasGroup!.Alpha <= 0.05f; i++) game.Host.Step();
        game.Host.Step();
        Press(GamepadButtons.A);
        Assert.DoesNotContain("Конец уровня/Собрать монеты", game.EventNames());
        Press(GamepadButtons.Start);
        Assert.Contains("Конец уровня/Собрать монеты", game.EventNames());
        game.Advance(2);
        var next = Assert.IsType<NextLevelsLayoutManager>(game.Layout);
        var card = next.grid.Transform.Children[0].GameObject.GetComponent<NextLevelObj>()!;
        // The card has no click listener at first, and an A pressed before one is attached would
        // do nothing.
        Assert.True(WorkerWait.StepUntil(game.Host, () => card.btn.OnClick.ListenerCount > 0), "the card never took taps");
        MoveTo(card.btn);
        Press(GamepadButtons.A);
        game.Advance(1);
        Assert.IsType<BuildingLayoutManager>(game.Layout);

        // B is Back.
        Press(GamepadButtons.B);
        Assert.IsType<LevelsLayoutManager>(game.Layout);
    }
}
