using System.Numerics;

namespace CubeCity.Engine.Input;

/// <summary>The buttons of a gamepad, named by their place on a common layout (A is the bottom face button).</summary>
[Flags]
public enum GamepadButtons
{
    None = 0,
    A = 1 << 0,
    B = 1 << 1,
    X = 1 << 2,
    Y = 1 << 3,
    DPadUp = 1 << 4,
    DPadDown = 1 << 5,
    DPadLeft = 1 << 6,
    DPadRight = 1 << 7,
    LeftShoulder = 1 << 8,
    RightShoulder = 1 << 9,
    Back = 1 << 10,
    Start = 1 << 11,
}

/// <summary>
/// One reading of the gamepad: its buttons held, its sticks (x right, y down, each −1 to 1) and its triggers
/// (0 released to 1 pulled). A reading that is not <see cref="Connected"/> holds nothing.
/// </summary>
public readonly record struct GamepadState(bool Connected, GamepadButtons Held, Vector2 LeftStick, Vector2 RightStick, float LeftTrigger, float RightTrigger)
{
    public static readonly GamepadState Disconnected = default;
}

/// <summary>
/// The gamepad as the game sees it in one frame. The window posts a reading every frame (<see cref="Post"/>;
/// tests post their own); it takes effect in the next frame's input phase, where the gamepad also plays
/// the keyboard's part, so every screen that answers keys answers the pad without code of its own:
/// A is Space (builds, presses the focused widget), Start is Enter (also a panel's main button), B and
/// Back are Escape, the d-pad and the left stick are the arrow keys. While a component owns the arrow keys
/// (<see cref="UI.UIFocus.ArrowKeysOwner"/>, the city map) the stick is left to it: it reads
/// <see cref="LeftStick"/> itself. A pad unplugged, or a reading that stops coming, lets go of everything.
/// </summary>
public sealed class Gamepad
{
    /// <summary>Stick deflection below this is taken as the stick at rest (worn sticks do not rest at 0).</summary>
    public const float DeadZone = 0.2f;

    /// <summary>The stick counts as an arrow key held from this deflection, and lets it go below <see cref="StickRelease"/>.</summary>
    public const float StickPress = 0.5f;

    public const float StickRelease = 0.35f;

    private static readonly (GamepadButtons Button, Key Key)[] KeyOf =
    [
        (GamepadButtons.A, Key.Space), (GamepadButtons.Start, Key.Enter), (GamepadButtons.B, Key.Escape), (GamepadButtons.Back, Key.Escape),
        (GamepadButtons.DPadUp, Key.Up), (GamepadButtons.DPadDown, Key.Down), (GamepadButtons.DPadLeft, Key.Left), (GamepadButtons.DPadRight, Key.Right),
    ];

    private readonly object gate = new();
    private GamepadState posted;
    private GamepadState state;
    private GamepadButtons pressed;
    private GamepadButtons released;
    private readonly HashSet<Key> keysHeld = [];
    private (bool Left, bool Right, bool Up, bool Down) stickArrows;

    public bool Connected => state.Connected;

    public GamepadButtons Held => state.Held;

    /// <summary>The left stick, with the dead zone taken out (0 at rest, length at most 1).</summary>
    public Vector2 LeftStick => Clean(state.LeftStick);

    public Vector2 RightStick => Clean(state.RightStick);

    public float LeftTrigger => Math.Clamp(state.LeftTrigger, 0, 1);

    public float RightTrigger => Math.Clamp(state.RightTrigger, 0, 1);

    public bool IsHeld(GamepadButtons button) => (state.Held & button) != 0;

    public bool WasPressed(GamepadButtons button) => (pressed & button) != 0;

    public bool WasReleased(GamepadButtons button) => (released & button) != 0;

    /// <summary>Raised in the input phase when a pad comes (true) or goes (false).</summary>
    public event Action<bool>? ConnectionChanged;

    /// <summary>The latest reading of the pad (any thread); the frame's input phase takes the last one posted.</summary>
    public void Post(GamepadState reading)
    {
        lock (gate) posted = reading.Connected ? reading : GamepadState.Disconnected;
    }

    /// <summary>The start of a frame: takes the posted reading and plays its keys' part on <paramref name="keyboard"/>.</summary>
    internal void BeginFrame(Keyboard keyboard, bool stickMovesFocus)
    {
        GamepadState now;
        lock (gate) now = posted;
        var before = state;
        state = now;
        pressed = now.Held & ~before.Held;
        released = before.Held & ~now.Held;
        if (now.Connected != before.Connected) ConnectionChanged?.Invoke(now.Connected);

        var want = new HashSet<Key>();
        foreach (var (button, key) in KeyOf)
            if ((now.Held & button) != 0) want.Add(key);
        StickArrows(now.Connected && stickMovesFocus ? now.LeftStick : Vector2.Zero, want);
        foreach (var key in keysHeld.Except(want).ToList())
        {
            keysHeld.Remove(key);
            keyboard.PostPadKey(key, false);
        }
        foreach (var key in want.Except(keysHeld).ToList())
        {
            keysHeld.Add(key);
            keyboard.PostPadKey(key, true);
        }
    }

    /// <summary>The stick as arrow keys, each held from <see cref="StickPress"/> and let go below <see cref="StickRelease"/>.</summary>
    private void StickArrows(Vector2 stick, HashSet<Key> want)
    {
        static bool Hold(bool was, float amount) => was ? amount >= StickRelease : amount >= StickPress;
        stickArrows = (Hold(stickArrows.Left, -stick.X), Hold(stickArrows.Right, stick.X), Hold(stickArrows.Up, -stick.Y), Hold(stickArrows.Down, stick.Y));
        if (stickArrows.Left) want.Add(Key.Left);
        if (stickArrows.Right) want.Add(Key.Right);
        if (stickArrows.Up) want.Add(Key.Up);
        if (stickArrows.Down) want.Add(Key.Down);
    }

    private static Vector2 Clean(Vector2 stick)
    {
        var length = stick.Length();
        if (!(length > DeadZone)) return Vector2.Zero;
        var scaled = (Math.Min(length, 1) - DeadZone) / (1 - DeadZone);
        return stick / length * scaled;
    }
}
