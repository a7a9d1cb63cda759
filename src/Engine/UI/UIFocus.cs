using System.Numerics;
using CubeCity.Engine.Hosting;
using CubeCity.Engine.Input;
using CubeCity.Engine.Rendering;
using CubeCity.Engine.Scene;

namespace CubeCity.Engine.UI;

/// <summary>Where the keyboard moves the focus: through reading order (Tab, Shift+Tab) or to a neighbour on screen (the arrow keys).</summary>
public enum FocusMove
{
    Next,
    Previous,
    Left,
    Right,
    Up,
    Down,
}

/// <summary>
/// The keyboard's focus over the interface of one host, so every screen can be played without the mouse.
/// Runs in the input phase, after the pointer: Tab and Shift+Tab walk the reachable widgets in reading
/// order (rows top to bottom, each left to right) and wrap; the arrow keys go to the nearest reachable
/// widget in that direction; Enter or Space presses the focused widget (<see cref="Selectable.Press"/>).
/// The keys it acts on are taken (<see cref="Keyboard.Use"/>), so later readers do not act on them too.
/// <para>
/// A widget is reachable when it is active, interactable, navigable and visible (its canvas groups let
/// the pointer through and are not transparent) and a tap at the middle of its visible part would reach
/// it, so widgets under a panel or outside the screen are passed over. A widget scrolled out of its scroll
/// view is reachable while the view is, and focusing it scrolls it into sight. The focus is dropped
/// when its widget stops being reachable (a screen that closes) and whenever a pointer goes down. While
/// nothing has the focus, a reachable <see cref="Selectable.DefaultFocus"/> widget takes it; Enter presses
/// such a widget at once, Space only once the player has moved the focus to it. The first Tab of a screen
/// lands on its main action (<see cref="Selectable.FirstFocus"/>) where it has one.
/// </para>
/// <para>
/// The ring around the focused widget (<see cref="RingTarget"/>) shows only once the keyboard has been
/// used, until the next pointer press; the draw list carries it as a <see cref="FocusRingCommand"/>.
/// </para>
/// </summary>
public sealed class UIFocus
{
    private readonly GameHost host;
    private readonly List<Selectable> defaults = [];
    private Selectable? focused;

    // The focus came by itself to a default widget: Enter presses it, Space stays free for the screen (a
    // player building with Space must not collect by accident when the collect panel shows).
    private bool byDefault;
    private bool keyboardUsed;

    internal UIFocus(GameHost host) => this.host = host;

    /// <summary>The focus of the current host.</summary>
    public static UIFocus Current => GameHost.Current.Focus;

    /// <summary>
    /// A component that uses the arrow keys itself (a map that pans with them): while it is active and
    /// enabled the arrows leave the focus alone, and Tab still moves it.
    /// </summary>
    public Component? ArrowKeysOwner { get; set; }

    /// <summary>The focused widget, or null.</summary>
    public Selectable? Focused => focused;

    /// <summary>The widget the ring is drawn around: the focused one, once the keyboard has been used.</summary>
    public Selectable? RingTarget => keyboardUsed ? focused : null;

    public Color RingColor { get; set; } = new(1f, 0.82f, 0.16f, 1f);

    /// <summary>The ring's width, canvas units.</summary>
    public float RingWidth { get; set; } = 9f;

    /// <summary>The gap between a widget's edge and its ring, canvas units.</summary>
    public float RingPadding { get; set; } = 8f;

    internal void SetDefault(Selectable selectable, bool on)
    {
        defaults.Remove(selectable);
        if (on) defaults.Add(selectable);
    }

    /// <summary>Gives the focus to <paramref name="selectable"/> (null: to nothing) and scrolls it into sight.</summary>
    public void Focus(Selectable? selectable)
    {
        focused = selectable;
        byDefault = false;
        if (selectable?.Transform is RectTransform rt) selectable.GameObject.GetComponentInParent<ScrollRect>()?.ScrollIntoView(rt);
    }

    internal void OnPointerPressed()
    {
        focused = null;
        keyboardUsed = false;
    }

    internal void Update(Keyboard keyboard)
    {
        var (move, moveKey) = MoveOf(keyboard);
        if (focused == null && defaults.Count == 0 && move == null) return;
        host.UI.Update();
        if (focused != null && !IsReachable(focused)) focused = null;
        if (focused == null)
            foreach (var d in defaults)
                if (IsReachable(d))
                {
                    Focus(d);
                    byDefault = true;
                    break;
                }
        if (move is FocusMove.Left or FocusMove.Right && focused is IAdjustable adjustable)
        {
            // A slider with the focus takes Left and Right: it turns, the focus stays.
            keyboardUsed = true;
            keyboard.Use(moveKey);
            adjustable.Adjust(move == FocusMove.Left ? -1 : 1);
        }
        else if (move is { } m)
        {
            if (!Move(m)) return;
            keyboardUsed = true;
            keyboard.Use(moveKey);
        }
        else if (PressKey(keyboard) is { } key && focused != null)
        {
            keyboardUsed = true;
            keyboard.Use(key);
            focused.Press();
        }
    }

    private Key? PressKey(Keyboard k) =>
        k.WasPressed(Key.Enter) ? Key.Enter : !byDefault && k.WasPressed(Key.Space) ? Key.Space : null;

    private (FocusMove?, Key) MoveOf(Keyboard k)
    {
        if (k.WasPressed(Key.Tab)) return (k.IsHeld(Key.Shift) ? FocusMove.Previous : FocusMove.Next, Key.Tab);
        if (ArrowKeysOwner is { IsActiveAndEnabled: true }) return (null, default);
        if (k.WasPressed(Key.Left)) return (FocusMove.Left, Key.Left);
        if (k.WasPressed(Key.Right)) return (FocusMove.Right, Key.Right);
        if (k.WasPressed(Key.Up)) return (FocusMove.Up, Key.Up);
        if (k.WasPressed(Key.Down)) return (FocusMove.Down, Key.Down);
        return (null, default);
    }

    /// <summary>Moves the focus; false when no widget is reachable (or none lies in that direction and nothing was focused).</summary>
    public bool Move(FocusMove move)
    {
        host.UI.Update();
        var order = Reachable();
        if (order.Count == 0) return false;
        var at = focused == null ? -1 : order.FindIndex(c => c.Selectable == focused);
        if (at < 0)
        {
            // The first Tab goes to the screen's main action where it has one; Shift+Tab and the arrows start from the ends.
            var first = move == FocusMove.Next ? order.FindIndex(c => c.Selectable.FirstFocus) : -1;
            Focus(move == FocusMove.Previous ? order[^1].Selectable : order[Math.Max(0, first)].Selectable);
            return true;
        }
        switch (move)
        {
            case FocusMove.Next:
                Focus(order[(at + 1) % order.Count].Selectable);
                return true;
            case FocusMove.Previous:
                Focus(order[(at - 1 + order.Count) % order.Count].Selectable);
                return true;
        }
        var from = order[at].Rect;
        var direction = move switch
        {
            FocusMove.Left => new Vector2(-1, 0),
            FocusMove.Right => new Vector2(1, 0),
            FocusMove.Up => new Vector2(0, -1),
            _ => new Vector2(0, 1),
        };
        Selectable? best = null;
        var bestCost = float.MaxValue;
        foreach (var (s, rect) in order)
        {
            if (s == focused) continue;
            var d = rect.Center - from.Center;
            var along = Vector2.Dot(d, direction);
            if (along < 1) continue;
            // Prefer the widgets in the same row (or column): the gap between their extents across the move counts thrice.
            var gap = direction.X != 0 ? Gap(from.Y, from.YMax, rect.Y, rect.YMax) : Gap(from.X, from.XMax, rect.X, rect.XMax);
            var across = MathF.Abs(direction.X != 0 ? d.Y : d.X);
            var cost = along + 3 * gap + 0.1f * across;
            if (cost >= bestCost) continue;
            bestCost = cost;
            best = s;
        }
        // At the edge the focus stays, and the key still counts as used.
        if (best != null) Focus(best);
        return true;
    }

    private static float Gap(float a0, float a1, float b0, float b1) => MathF.Max(0, MathF.Max(a0, b0) - MathF.Min(a1, b1));

    /// <summary>The reachable widgets with their screen rectangles, in reading order.</summary>
    public List<(Selectable Selectable, ScreenRect Rect)> Reachable()
    {
        var found = new List<(Selectable Selectable, ScreenRect Rect)>();
        foreach (var s in Objects.FindObjectsOfType<Selectable>())
            if (IsReachable(s)) found.Add((s, Canvas.ToScreen(((RectTransform)s.Transform).WorldRect)));
        found.Sort((a, b) => a.Rect.Center.Y.CompareTo(b.Rect.Center.Y));
        // Rows: a widget whose middle lies within the first widget of the row, top to bottom, belongs to it.
        var ordered = new List<(Selectable, ScreenRect)>(found.Count);
        for (var i = 0; i < found.Count;)
        {
            var row = found[i].Rect;
            var j = i + 1;
            while (j < found.Count && found[j].Rect.Center.Y <= row.YMax) j++;
            ordered.AddRange(found.GetRange(i, j - i).OrderBy(x => x.Rect.X));
            i = j;
        }
        return ordered;
    }

    /// <summary>Whether the keyboard can focus <paramref name="s"/> now (see the class summary).</summary>
    public bool IsReachable(Selectable s)
    {
        var go = s.GameObject;
        if (!s.IsAlive || !s.IsActiveAndEnabled || !s.Interactable || !s.Navigable || go.IsDestroying) return false;
        if (go.Transform is not RectTransform rt) return false;
        var alpha = 1f;
        var underCanvas = false;
        for (var t = go.Transform; t != null; t = t.Parent)
            foreach (var c in t.GameObject.Components)
            {
                if (!c.Enabled || c.IsDestroyed) continue;
                if (c is Canvas) underCanvas = true;
                if (c is not CanvasGroup g) continue;
                if (!g.Interactable || !g.BlocksRaycasts) return false;
                alpha *= g.Alpha;
            }
        if (!underCanvas || alpha <= 0.01f) return false;

        var screen = new ScreenRect(0, 0, host.ScreenSize.X, host.ScreenSize.Y);
        var rect = Canvas.ToScreen(rt.WorldRect).Intersect(screen);
        var scroll = go.Transform.Parent?.GameObject.GetComponentInParent<ScrollRect>();
        if (scroll != null)
        {
            var view = Canvas.ToScreen(scroll.ViewRect.WorldRect).Intersect(screen);
            var inView = rect.Intersect(view);
            if (!HasArea(inView))
            {
                // Scrolled out of sight: reachable while its scroll view is, and focusing scrolls it in.
                if (!HasArea(view)) return false;
                var hit = host.UI.Raycast(view.Center)?.GameObject;
                return hit != null && hit.Transform.IsChildOf(scroll.Transform);
            }
            rect = inView;
        }
        return HasArea(rect) && Hits(rect.Center, s);
    }

    private static bool HasArea(ScreenRect r) => r.Width >= 1 && r.Height >= 1;

    /// <summary>True when a tap at <paramref name="p"/> would reach <paramref name="s"/> first.</summary>
    private bool Hits(Vector2 p, Selectable s)
    {
        for (var t = host.UI.Raycast(p)?.GameObject.Transform; t != null; t = t.Parent)
            foreach (var c in t.GameObject.GetComponents<Selectable>())
                if (c.IsActiveAndEnabled && c.Interactable) return c == s;
        return false;
    }
}
