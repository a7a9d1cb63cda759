using System.Globalization;
using System.Numerics;
using CubeCity.Engine.Hosting;
using CubeCity.Engine.Input;
using CubeCity.Engine.Raylib.Drawing;
using CubeCity.Engine.Scene;
using CubeCity.Engine.UI;

namespace CubeCity;

/// <summary>A script that cannot be read or that failed while running; the message starts with its line number.</summary>
public sealed class ScriptException(string message) : Exception(message);

/// <summary>
/// Drives the real window from a text script, one command a line (blank lines and lines starting with #
/// are skipped):
/// <list type="bullet">
/// <item><c>click NAME</c> presses and releases at the centre of the widget of that object name, and
/// <c>click "TEXT"</c> at the centre of the label showing that text, through the input system as the mouse
/// does; a widget that is not there yet is waited for up to <see cref="ClickTimeout"/> seconds, and one in a
/// scrolling list is scrolled into view first; <c>show NAME</c> or <c>show "TEXT"</c> only scrolls it into view;</item>
/// <item><c>wait SECONDS</c> lets that much game time pass; <c>frames N</c> lets N frames pass;</item>
/// <item><c>key NAME</c> presses and releases a key (escape, enter, space, digit1, f1…), or keys held together (control+s);</item>
/// <item><c>screenshot PATH</c> saves a PNG of the frame; <c>exit</c> closes the window (so does the end of the script).</item>
/// </list>
/// An unknown command or a bad argument is an error with its line number when the script is read; a
/// widget that never appears is one when it runs.
/// </summary>
public sealed class ScriptRunner
{
    public const double ClickTimeout = 30;

    private readonly List<Command> commands;
    private int next;
    private Command? current;
    private Command? scrolledFor;
    private double waitUntil;
    private long waitFrames;
    private Key[] keysToRelease = [];
    private string? screenshot;

    private ScriptRunner(List<Command> commands) => this.commands = commands;

    public sealed record Command(int Line, string Verb, string Argument, bool Quoted);

    public IReadOnlyList<Command> Commands => commands;

    /// <summary>True once the script has run to its end, exited or failed.</summary>
    public bool Finished { get; private set; }

    /// <summary>The error that stopped the script, if one did.</summary>
    public string? Error { get; private set; }

    public static ScriptRunner Load(string path)
    {
        if (!File.Exists(path)) throw new ScriptException("no script at " + path);
        return Parse(File.ReadAllText(path));
    }

    public static ScriptRunner Parse(string text)
    {
        var list = new List<Command>();
        var lines = text.Replace("\r\n", "\n").Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            var line = lines[i].Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            var n = i + 1;
            var space = line.IndexOfAny([' ', '\t']);
            var verb = (space < 0 ? line : line[..space]).ToLowerInvariant();
            var rest = space < 0 ? "" : line[(space + 1)..].Trim();
            var quoted = false;
            if (rest.Length >= 2 && rest[0] == '"' && rest[^1] == '"')
            {
                rest = rest[1..^1];
                quoted = true;
            }
            switch (verb)
            {
                case "click" or "show":
                    if (rest.Length == 0) throw new ScriptException($"line {n}: {verb} needs a widget name or a \"text\"");
                    break;
                case "wait":
                    if (!double.TryParse(rest, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) || s < 0 || double.IsInfinity(s))
                        throw new ScriptException($"line {n}: wait needs a number of seconds, not \"{rest}\"");
                    break;
                case "frames":
                    if (!int.TryParse(rest, NumberStyles.Integer, CultureInfo.InvariantCulture, out var f) || f < 0)
                        throw new ScriptException($"line {n}: frames needs a whole number, not \"{rest}\"");
                    break;
                case "key":
                    if (ParseKeys(rest) == null) throw new ScriptException($"line {n}: unknown key \"{rest}\"; a key is one of {KeyNames}, or keys held together joined by + (control+s)");
                    break;
                case "screenshot":
                    if (rest.Length == 0) throw new ScriptException($"line {n}: screenshot needs a file path");
                    break;
                case "exit":
                    if (rest.Length > 0) throw new ScriptException($"line {n}: exit takes no argument");
                    break;
                default:
                    throw new ScriptException($"line {n}: unknown command \"{verb}\"");
            }
            list.Add(new Command(n, verb, rest, quoted));
        }
        return new ScriptRunner(list);
    }

    // Names only: the enum's parser would also take a number ("1" as the key numbered 1, not the 1 key).
    private static Key? ParseKey(string name) =>
        Enum.GetValues<Key>().Where(k => string.Equals(k.ToString(), name, StringComparison.OrdinalIgnoreCase)).Cast<Key?>().FirstOrDefault();

    private static string KeyNames => string.Join(", ", Enum.GetNames<Key>().Select(n => n.ToLowerInvariant()));

    /// <summary>One key, or keys held together written with "+" (control+s); null when one of them is unknown.</summary>
    private static Key[]? ParseKeys(string text)
    {
        var keys = new List<Key>();
        foreach (var part in text.Split('+', StringSplitOptions.TrimEntries))
        {
            if (ParseKey(part) is not Key key) return null;
            keys.Add(key);
        }
        return keys.Count > 0 ? [.. keys] : null;
    }

    /// <summary>Runs before every frame of the host: starts and finishes commands until one has to wait.</summary>
    public void BeforeFrame(GameHost host)
    {
        var input = host.Input;
        foreach (var k in keysToRelease) input.Keyboard.PostKeyUp(k);
        keysToRelease = [];
        while (!Finished)
        {
            if (current == null)
            {
                if (next >= commands.Count)
                {
                    Finished = true;
                    return;
                }
                current = commands[next++];
                waitUntil = current.Verb switch
                {
                    "wait" => host.Time.Now + double.Parse(current.Argument, CultureInfo.InvariantCulture),
                    "click" or "show" => host.Time.Now + ClickTimeout,
                    _ => 0,
                };
                waitFrames = current.Verb == "frames" ? host.Time.FrameCount + int.Parse(current.Argument, CultureInfo.InvariantCulture) : 0;
                host.Log.Info("script line " + current.Line + ": " + current.Verb + (current.Argument.Length > 0 ? " " + current.Argument : ""));
            }
            switch (current.Verb)
            {
                case "wait":
                    if (host.Time.Now < waitUntil) return;
                    current = null;
                    break;
                case "frames":
                    if (host.Time.FrameCount < waitFrames) return;
                    current = null;
                    break;
                case "click" or "show":
                    var target = current.Quoted ? FindLabel(current.Argument) : FindWidget(current.Argument);
                    if (target == null)
                    {
                        if (host.Time.Now < waitUntil) return;
                        Fail(host, $"line {current.Line}: no {(current.Quoted ? "label showing \"" + current.Argument + "\"" : "widget named " + current.Argument)} appeared within {ClickTimeout} s");
                        return;
                    }
                    // A widget in a scrolling list is first scrolled into view, as a player would, and clicked a frame later.
                    if (scrolledFor != current && target.GameObject.GetComponentInParent<ScrollRect>() is { } scroll)
                    {
                        scrolledFor = current;
                        scroll.ScrollIntoView(target);
                        if (current.Verb == "show") current = null;
                        return;
                    }
                    if (current.Verb == "show")
                    {
                        current = null;
                        break;
                    }
                    var at = Canvas.ScreenCenterOf(target);
                    input.Post(new PointerEvent(0, PointerEventKind.Down, at));
                    input.Post(new PointerEvent(0, PointerEventKind.Up, at));
                    current = null;
                    // The press is routed in this frame; the next command sees its effect.
                    return;
                case "key":
                    keysToRelease = ParseKeys(current.Argument)!;
                    foreach (var k in keysToRelease) input.Keyboard.PostKeyDown(k);
                    current = null;
                    return;
                case "screenshot":
                    screenshot = current.Argument;
                    current = null;
                    return;
                case "exit":
                    Finished = true;
                    return;
            }
        }
    }

    /// <summary>Runs after the frame is drawn: saves the screenshot asked for this frame.</summary>
    public void AfterDraw(GameHost host)
    {
        if (screenshot == null) return;
        var path = screenshot;
        screenshot = null;
        if (Screenshot.Save(path)) host.Log.Info("script screenshot " + Path.GetFullPath(path));
        else Fail(host, "could not write the screenshot " + path);
    }

    /// <summary>A headless run has nothing to draw: a screenshot there is an error.</summary>
    public void AfterHeadlessFrame(GameHost host)
    {
        if (screenshot == null) return;
        screenshot = null;
        Fail(host, "screenshots need a window; run without --headless");
    }

    private void Fail(GameHost host, string message)
    {
        Error = message;
        Finished = true;
        host.Log.Error("script: " + message);
    }

    /// <summary>The visible, clickable widget of that name; among several, the one drawn last (on top).</summary>
    private static RectTransform? FindWidget(string name)
    {
        RectTransform? found = null;
        foreach (var rt in Objects.FindObjectsOfType<RectTransform>())
            if (rt.Name == name && Clickable(rt)) found = rt;
        return found;
    }

    /// <summary>The visible label showing that text (blanks at its ends ignored), on top among several.</summary>
    private static RectTransform? FindLabel(string text)
    {
        RectTransform? found = null;
        foreach (var label in Objects.FindObjectsOfType<Label>())
            if (label.Text.Trim() == text && Clickable(label.RectTransform)) found = label.RectTransform;
        return found;
    }

    private static bool Clickable(RectTransform rt)
    {
        var go = rt.GameObject;
        if (go.IsDestroying || !go.ActiveInHierarchy || !CanvasGroup.IsInteractable(go)) return false;
        if (CanvasGroup.EffectiveAlpha(go) <= 0) return false;
        for (var t = (Transform?)rt; t != null; t = t.Parent)
            foreach (var g in t.GameObject.GetComponents<CanvasGroup>())
                if (g.Enabled && !g.BlocksRaycasts) return false;
        var size = rt.Size;
        return size.X > 0 && size.Y > 0 && Vector2.Zero != size;
    }
}
