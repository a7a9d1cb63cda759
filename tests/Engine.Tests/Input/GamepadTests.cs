/*
 * Posts gamepad states to the input of a headless UI host and reads the result back as keyboard
 * keys. Pad hands over one state and steps the host by a frame, so each call in a test is one
 * frame of play. The order of calls matters, since a press or release shows only in the frame
 * where the held state changes.
 */
using System.Numerics;
using CubeCity.Engine.Input;
using CubeCity.Engine.Tests.UI;

namespace CubeCity.Engine.Tests.Input;

/// <summary>The gamepad plays the keyboard's part: its buttons and stick are keys, kept apart from the real keys.</summary>
public sealed class GamepadTests() : UiFixture(1080, 1920)
{
    private void Pad(GamepadButtons held, Vector2 stick = default)
    {
        Input.Gamepad.Post(new GamepadState(true, held, stick, Vector2.Zero, 0, 0));
        Host.Step(1f / 60f);
    }

    [Theory]
    [InlineData(GamepadButtons.A, Key.Space)]
    [InlineData(GamepadButtons.Start, Key.Enter)]
    [InlineData(GamepadButtons.B, Key.Escape)]
    [InlineData(GamepadButtons.Back, Key.Escape)]
    [InlineData(GamepadButtons.DPadLeft, Key.Left)]
    [InlineData(GamepadButtons.DPadDown, Key.Down)]
    public void AButtonIsItsKeyPressedOnceHeldWhileHeldAndLetGo(GamepadButtons button, Key key)
    {
        Pad(button);
        Assert.True(Input.Keyboard.WasPressed(key));
        Assert.True(Input.Gamepad.WasPressed(button));
        Pad(button);
        // The same state posted again is no new press: the key stays held, but WasPressed is true
        // only in the first frame.
        Assert.False(Input.Keyboard.WasPressed(key));
        Assert.True(Input.Keyboard.IsHeld(key));
        Pad(GamepadButtons.None);
        Assert.True(Input.Keyboard.WasReleased(key));
        Assert.False(Input.Keyboard.IsHeld(key));
    }

    [Fact]
    public void TheKeyAndThePadsButtonOfOneKeyDoNotLetGoOfEachOther()
    {
        Input.Keyboard.PostKeyDown(Key.Space);
        // An idle pad state serves here just to step a frame, so that the posted key event is
        // taken in.
        Pad(GamepadButtons.None);
        Assert.True(Input.Keyboard.WasPressed(Key.Space));
        Pad(GamepadButtons.A);
        // Space is already down from the keyboard, so the pad's A adds a second holder and no
        // second press. Letting go of A leaves the first holder, and the release comes only when
        // the real key goes up too.
        Assert.False(Input.Keyboard.WasPressed(Key.Space));
        Pad(GamepadButtons.None);
        Assert.True(Input.Keyboard.IsHeld(Key.Space));
        Assert.False(Input.Keyboard.WasReleased(Key.Space));
        Input.Keyboard.PostKeyUp(Key.Space);
        Pad(GamepadButtons.None);
        Assert.True(Input.Keyboard.WasReleased(Key.Space));
    }

    [Theory]
    [InlineData(0.45f, false)]
    [InlineData(0.55f, true)]
    public void TheStickIsAnArrowFromHalfWayAndLetsGoOnlyWellBelowIt(float lean, bool held)
    {
        Pad(GamepadButtons.None, new Vector2(lean, 0));
        Assert.Equal(held, Input.Keyboard.IsHeld(Key.Right));
        // Wavering near the threshold does not press the arrow again and again.
        Pad(GamepadButtons.None, new Vector2(0.4f, 0));
        // After 0.55 the arrow survives 0.4 and ends at 0.3; after 0.45 it was never pressed, and
        // 0.4 does not press it either.
        Assert.Equal(held, Input.Keyboard.IsHeld(Key.Right));
        Pad(GamepadButtons.None, new Vector2(0.3f, 0));
        Assert.False(Input.Keyboard.IsHeld(Key.Right));
        // Within the dead zone the stick reads as at rest.
        Pad(GamepadButtons.None, new Vector2(0.15f, -0.1f));
        Assert.Equal(Vector2.Zero, Input.Gamepad.LeftStick);
    }

    [Fact]
    public void UnpluggedThePadLetsGoOfEverythingAndSaysSo()
    {
        var changes = new List<bool>();
        Input.Gamepad.ConnectionChanged += changes.Add;
        Pad(GamepadButtons.A | GamepadButtons.DPadUp, new Vector2(0, 1));
        // Up comes from the directional pad and Down from the stick, whose positive y points down,
        // so opposite arrows can be held together.
        Assert.True(Input.Keyboard.IsHeld(Key.Space) && Input.Keyboard.IsHeld(Key.Up) && Input.Keyboard.IsHeld(Key.Down));

        Input.Gamepad.Post(GamepadState.Disconnected);
        Host.Step(1f / 60f);

        Assert.False(Input.Keyboard.IsHeld(Key.Space) || Input.Keyboard.IsHeld(Key.Up) || Input.Keyboard.IsHeld(Key.Down));
        Assert.False(Input.Gamepad.Connected);
        Assert.Equal(Vector2.Zero, Input.Gamepad.LeftStick);
        Assert.Equal([true, false], changes);
    }
}
