namespace CubeCity.Engine.Input;

public enum Key
{
    Escape,
    Enter,
    Space,
    Backspace,
    Tab,
    Left,
    Right,
    Up,
    Down,
    F1,
    F2,
    F3,
    F4,
    F5,
    F6,
    F7,
    F8,
    F9,
    F10,
    F11,
    F12,
    Shift,

    /// <summary>The plus key (also '=' and the keypad's plus).</summary>
    Plus,

    /// <summary>The minus key (also the keypad's minus).</summary>
    Minus,

    /// <summary>The digit keys of the main row (and the keypad's digits).</summary>
    Digit0,
    Digit1,
    Digit2,
    Digit3,
    Digit4,
    Digit5,
    Digit6,
    Digit7,
    Digit8,
    Digit9,

    /// <summary>The letter S (Ctrl+S saves in the developer tools).</summary>
    S,

    /// <summary>Either Control key.</summary>
    Control,

    /// <summary>Either Alt key.</summary>
    Alt,

    Delete,
    PageUp,
    PageDown,

    /// <summary>The letters other than S, for shortcuts.</summary>
    A,
    B,
    C,
    D,
    E,
    F,
    G,
    H,
    I,
    J,
    K,
    L,
    M,
    N,
    O,
    P,
    Q,
    R,
    T,
    U,
    V,
    W,
    X,
    Y,
    Z,

    /// <summary>
    /// The mouse's right and middle buttons, held and pressed like keys (the left button is the pointer):
    /// where the mouse is, is <see cref="InputSystem.MousePosition"/> and <see cref="InputSystem.HoverPosition"/>.
    /// </summary>
    MouseRight,
    MouseMiddle,
}

/// <summary>
/// Keys as the game sees them in one frame: which went down this frame and which are held. The window
/// posts key changes to the input system; they take effect in the next frame's input phase.
/// </summary>
public sealed class Keyboard
{
    private readonly HashSet<Key> held = [];

    /// <summary>The keys a gamepad holds for the player (<see cref="Gamepad"/>): kept apart, so a key and the pad's button of the same key do not let go of each other.</summary>
    private readonly HashSet<Key> padHeld = [];
    private readonly HashSet<Key> pressedThisFrame = [];
    private readonly HashSet<Key> releasedThisFrame = [];
    private readonly HashSet<Key> wentDown = [];
    private bool captured;
    private readonly List<(Key Key, bool Down, bool Pad)> queue = [];
    private readonly System.Text.StringBuilder typedQueue = new();

    /// <summary>The characters typed since the last frame, in order (for text fields; keys still arrive as presses).</summary>
    public string TypedText { get; private set; } = "";

    /// <summary>Adds characters the player typed (the window posts each as its key goes down).</summary>
    public void PostText(string text)
    {
        lock (queue) typedQueue.Append(text);
    }

    /// <summary>True in the frame the key went down, unless a reader before has taken the press (<see cref="Use"/>) or an overlay captured the keys.</summary>
    public bool WasPressed(Key key) => !captured && pressedThisFrame.Contains(key);

    /// <summary>
    /// True in the frame the key went down, whoever took the press: for the window's own keys (full screen),
    /// which act whatever shows.
    /// </summary>
    public bool WentDown(Key key) => wentDown.Contains(key);

    /// <summary>True when an overlay that owns the input has taken every key of this frame (<see cref="Capture"/>).</summary>
    public bool IsCaptured => captured;

    /// <summary>
    /// Takes every key of this frame: later readers see no press, release or held key until the next frame,
    /// as if nothing were touched. An overlay that owns the input does this once it has read its keys.
    /// </summary>
    public void Capture() => captured = true;

    /// <summary>
    /// Takes this frame's press of <paramref name="key"/>: later readers see no press (the key stays held).
    /// The interface's focus does this with the keys it acts on, so one press does one thing.
    /// </summary>
    public void Use(Key key) => pressedThisFrame.Remove(key);

    public bool WasReleased(Key key) => !captured && releasedThisFrame.Contains(key);

    public bool IsHeld(Key key) => !captured && (held.Contains(key) || padHeld.Contains(key));

    public void PostKeyDown(Key key)
    {
        lock (queue) queue.Add((key, true, false));
    }

    public void PostKeyUp(Key key)
    {
        lock (queue) queue.Add((key, false, false));
    }

    /// <summary>A key the gamepad presses or lets go for the player, applied with the frame's other key changes.</summary>
    internal void PostPadKey(Key key, bool down)
    {
        lock (queue) queue.Add((key, down, true));
    }

    /// <summary>Applies the posted key changes: the start of a frame.</summary>
    internal void BeginFrame()
    {
        pressedThisFrame.Clear();
        releasedThisFrame.Clear();
        wentDown.Clear();
        captured = false;
        (Key Key, bool Down, bool Pad)[] changes;
        lock (queue)
        {
            changes = queue.ToArray();
            queue.Clear();
            TypedText = typedQueue.ToString();
            typedQueue.Clear();
        }
        foreach (var (key, down, pad) in changes)
        {
            var mine = pad ? padHeld : held;
            var other = pad ? held : padHeld;
            if (down)
            {
                if (mine.Add(key) && !other.Contains(key))
                {
                    pressedThisFrame.Add(key);
                    wentDown.Add(key);
                }
            }
            else if (mine.Remove(key) && !other.Contains(key)) releasedThisFrame.Add(key);
        }
    }
}
