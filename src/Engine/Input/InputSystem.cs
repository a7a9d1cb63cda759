using System.Numerics;
using CubeCity.Engine.Hosting;
using CubeCity.Engine.Scene;
using CubeCity.Engine.UI;

namespace CubeCity.Engine.Input;

public enum PointerEventKind
{
    Down,
    Move,
    Up,
}

/// <summary>A pointer change as the window reports it; position in screen pixels, origin top-left, y down.</summary>
public readonly record struct PointerEvent(int PointerId, PointerEventKind Kind, Vector2 Position);

/// <summary>
/// Pointer and keyboard input of one host. The window posts events (<see cref="Post"/>,
/// <see cref="PostWheel"/>, <see cref="Keyboard"/>); the host's input phase routes them at the start of
/// the next frame. Tests call <see cref="PointerDown"/>, <see cref="Click(Vector2, int)"/> and the other
/// helpers, which route at once.
/// <para>
/// Routing: a pointer-down goes to the topmost UI graphic under the pointer that is a raycast target
/// (later canvases and later siblings are on top; canvas groups that block no raycasts, groups at alpha 0
/// and clipping masks are respected), then bubbles up to the nearest object with a handler for the event.
/// Handlers under a non-interactable canvas group, and buttons that are not interactable, are passed
/// over. The objects that handle down, up, click and drag are chosen at the press; moves of a pressed
/// pointer are drag events; the release goes to the object that took the press, and a click follows
/// when the release is over the same click handler and the pointer never moved beyond
/// <see cref="DragThreshold"/>. When a drag begins on another object than the one pressed (a scroll view
/// behind a button), the pressed object is released at once.
/// </para>
/// </summary>
public sealed class InputSystem
{
    private readonly GameHost host;
    private readonly List<PointerEvent> queue = [];
    private readonly List<(Vector2 Position, Vector2 Delta)> wheelQueue = [];
    private readonly Dictionary<int, PointerState> pointers = [];
    private Vector2 wheelPending;

    internal InputSystem(GameHost host)
    {
        this.host = host;
        host.InputPhase += OnInputPhase;
    }

    /// <summary>The input system of the current host (created on first use).</summary>
    public static InputSystem Current => GameHost.Current.Input;

    public Keyboard Keyboard { get; } = new();

    /// <summary>The gamepad (one for the player: the window posts the first one connected).</summary>
    public Gamepad Gamepad { get; } = new();

    /// <summary>Pixels a pressed pointer may move before it counts as a drag (and no longer as a click).</summary>
    public float DragThreshold { get; set; } = 10f;

    /// <summary>Wheel movement of this frame (y positive = up), for areas that zoom.</summary>
    public Vector2 WheelDelta { get; private set; }

    /// <summary>The last known position of the mouse (pointer 0), screen pixels.</summary>
    public Vector2 MousePosition { get; private set; }

    /// <summary>Where the mouse rests over the window (screen pixels), pressed or not; null when it is outside the window or unknown.</summary>
    public Vector2? HoverPosition { get; private set; }

    private (Vector2? Position, bool Posted) hoverPending;

    /// <summary>Pointers that are down, with their current screen positions.</summary>
    public IReadOnlyDictionary<int, Vector2> PointersDown => pointers.ToDictionary(p => p.Key, p => p.Value.Data.Position);

    // ---- fed by the window ----

    public void Post(PointerEvent e)
    {
        lock (queue) queue.Add(e);
    }

    public void PostWheel(Vector2 position, Vector2 delta)
    {
        lock (queue) wheelQueue.Add((position, delta));
    }

    /// <summary>The mouse moved over the window to <paramref name="position"/>, or left it (null); applied at the next input phase.</summary>
    public void PostHover(Vector2? position)
    {
        lock (queue) hoverPending = (position, true);
    }

    /// <summary>Files dropped on the window, raised in the input phase on the frame thread, one call per file.</summary>
    public event Action<string>? FileDropped;

    private readonly List<string> droppedFiles = [];

    /// <summary>A file dropped on the window (any thread); handed to <see cref="FileDropped"/> in the next input phase.</summary>
    public void PostFileDropped(string path)
    {
        lock (queue) droppedFiles.Add(path);
    }

    private void OnInputPhase()
    {
        // The pad's keys join the keyboard's in this frame; the stick moves the focus unless a component owns the arrows.
        Gamepad.BeginFrame(Keyboard, stickMovesFocus: host.Focus.ArrowKeysOwner is not { IsActiveAndEnabled: true });
        Keyboard.BeginFrame();
        string[] dropped;
        lock (queue)
        {
            dropped = [.. droppedFiles];
            droppedFiles.Clear();
        }
        foreach (var path in dropped) FileDropped?.Invoke(path);
        PointerEvent[] events;
        (Vector2 Position, Vector2 Delta)[] wheels;
        lock (queue)
        {
            events = queue.ToArray();
            wheels = wheelQueue.ToArray();
            queue.Clear();
            wheelQueue.Clear();
            if (hoverPending.Posted)
            {
                HoverPosition = hoverPending.Position;
                if (HoverPosition is { } hover) MousePosition = hover;
            }
            hoverPending = default;
        }
        WheelDelta = wheelPending;
        wheelPending = Vector2.Zero;
        if (events.Length != 0 || wheels.Length != 0)
        {
            host.UI.Update();
            foreach (var e in events) Route(e);
            foreach (var (position, delta) in wheels)
            {
                WheelDelta += delta;
                RouteWheel(position, delta);
            }
        }
        // After the pointer, so a press this frame has already cleared the keyboard's focus.
        host.Focus.Update(Keyboard);
        // An overlay that owns the input reads what the focus left, and no one behind it reads anything.
        if (host.UI.TopModal() is { } modal)
        {
            try
            {
                modal.onKeys?.Invoke(Keyboard);
            }
            catch (Exception ex)
            {
                host.Log.Error($"overlay key handler {modal} failed: {ex}");
            }
            Keyboard.Capture();
        }
    }

    /// <summary>Moves the mouse over the window (or out of it, null) at once, as the window's hover report would.</summary>
    public void Hover(Vector2? screen)
    {
        HoverPosition = screen;
        if (screen is { } p) MousePosition = p;
    }

    // ---- immediate helpers (tests, scripts) ----

    public void PointerDown(Vector2 screen, int pointerId = 0) => RouteNow(new PointerEvent(pointerId, PointerEventKind.Down, screen));

    public void PointerMove(Vector2 screen, int pointerId = 0) => RouteNow(new PointerEvent(pointerId, PointerEventKind.Move, screen));

    public void PointerUp(Vector2 screen, int pointerId = 0) => RouteNow(new PointerEvent(pointerId, PointerEventKind.Up, screen));

    public void Click(Vector2 screen, int pointerId = 0)
    {
        PointerDown(screen, pointerId);
        PointerUp(screen, pointerId);
    }

    /// <summary>Presses and releases at the centre of a UI element, as a finger tapping it would.</summary>
    public void Click(GameObject widget, int pointerId = 0) => Click(ScreenCenter(widget), pointerId);

    public void Click(Component widget, int pointerId = 0) => Click(widget.GameObject, pointerId);

    /// <summary>Clicks the centre of the first active object of that name (scripts and tests name widgets).</summary>
    public void Click(string widgetName, int pointerId = 0) =>
        Click(Objects.Find(widgetName) ?? throw new ArgumentException("no active object named " + widgetName, nameof(widgetName)), pointerId);

    /// <summary>Presses at <paramref name="from"/>, moves to <paramref name="to"/> in <paramref name="steps"/> equal moves, releases there.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 5, int pointerId = 0)
    {
        PointerDown(from, pointerId);
        for (var i = 1; i <= steps; i++) PointerMove(Vector2.Lerp(from, to, i / (float)steps), pointerId);
        PointerUp(to, pointerId);
    }

    /// <summary>Turns the wheel over a screen point: scroll handlers react at once, <see cref="WheelDelta"/> shows it next frame.</summary>
    public void Wheel(Vector2 screen, float deltaY, float deltaX = 0)
    {
        host.UI.Update();
        var delta = new Vector2(deltaX, deltaY);
        wheelPending += delta;
        RouteWheel(screen, delta);
    }

    public static Vector2 ScreenCenter(GameObject widget) =>
        widget.Transform is RectTransform rt ? Canvas.ScreenCenterOf(rt) : throw new ArgumentException(widget.Name + " is not a UI object");

    private void RouteNow(PointerEvent e)
    {
        host.UI.Update();
        Route(e);
    }

    // ---- routing ----

    private sealed class PointerState
    {
        public readonly PointerEventData Data = new();
        public GameObject? Down;
        public GameObject? Up;
        public GameObject? ClickTarget;
        public GameObject? DragTarget;
        public Vector2 LastDragPosition;
        public bool DragBegun;
    }

    private void Route(PointerEvent e)
    {
        if (e.PointerId == 0) MousePosition = e.Position;
        if (e.Kind == PointerEventKind.Down) host.Focus.OnPointerPressed();
        switch (e.Kind)
        {
            case PointerEventKind.Down:
                if (pointers.ContainsKey(e.PointerId)) Release(e.PointerId, e.Position);
                Press(e.PointerId, e.Position);
                break;
            case PointerEventKind.Move:
                if (pointers.TryGetValue(e.PointerId, out var s)) Move(s, e.Position);
                break;
            case PointerEventKind.Up:
                if (pointers.ContainsKey(e.PointerId))
                {
                    if (pointers[e.PointerId].Data.Position != e.Position) Move(pointers[e.PointerId], e.Position);
                    Release(e.PointerId, e.Position);
                }
                break;
        }
    }

    private void Press(int id, Vector2 position)
    {
        var hit = host.UI.Raycast(position)?.GameObject;
        var s = new PointerState();
        var d = s.Data;
        d.PointerId = id;
        d.Position = position;
        d.PressPosition = position;
        d.Delta = Vector2.Zero;
        d.IsDragging = false;
        d.Hit = hit;
        s.LastDragPosition = position;
        pointers[id] = s;

        s.DragTarget = FindHandler<IDragHandler>(hit);
        if (s.DragTarget != null) Send<IInitializePotentialDragHandler>(s.DragTarget, h => h.OnInitializePotentialDrag(d));
        s.Down = FindHandler<IPointerDownHandler>(hit);
        s.Up = FindHandler<IPointerUpHandler>(hit);
        s.ClickTarget = FindHandler<IPointerClickHandler>(hit);
        d.PointerPress = s.Down ?? s.ClickTarget;
        if (s.Down != null) Send<IPointerDownHandler>(s.Down, h => h.OnPointerDown(d));
    }

    private void Move(PointerState s, Vector2 position)
    {
        var d = s.Data;
        d.Delta = position - d.Position;
        d.Position = position;
        if (!d.IsDragging && Vector2.Distance(position, d.PressPosition) > DragThreshold)
        {
            d.IsDragging = true;
            s.ClickTarget = null;
            if (s.DragTarget != null)
            {
                s.DragBegun = true;
                Send<IBeginDragHandler>(s.DragTarget, h => h.OnBeginDrag(d));
                // A drag that belongs to something else (a scroll view behind a button) releases the press.
                if (s.DragTarget != s.Down && s.Up != null)
                {
                    Send<IPointerUpHandler>(s.Up, h => h.OnPointerUp(d));
                    s.Up = null;
                    s.Down = null;
                }
            }
        }
        if (s.DragTarget != null && IsAlive(s.DragTarget))
        {
            d.Delta = position - s.LastDragPosition;
            s.LastDragPosition = position;
            Send<IDragHandler>(s.DragTarget, h => h.OnDrag(d));
        }
    }

    private void Release(int id, Vector2 position)
    {
        var s = pointers[id];
        pointers.Remove(id);
        var d = s.Data;
        d.Position = position;
        d.Delta = Vector2.Zero;
        var hit = host.UI.Raycast(position)?.GameObject;
        d.Hit = hit;
        if (s.Up != null) Send<IPointerUpHandler>(s.Up, h => h.OnPointerUp(d));
        if (s.ClickTarget != null && !d.IsDragging && FindHandler<IPointerClickHandler>(hit) == s.ClickTarget)
            Send<IPointerClickHandler>(s.ClickTarget, h => h.OnPointerClick(d));
        if (s.DragBegun && s.DragTarget != null) Send<IEndDragHandler>(s.DragTarget, h => h.OnEndDrag(d));
    }

    private void RouteWheel(Vector2 position, Vector2 delta)
    {
        var hit = host.UI.Raycast(position)?.GameObject;
        var target = FindHandler<IScrollHandler>(hit);
        if (target == null) return;
        var d = new PointerEventData { PointerId = 0, Position = position, PressPosition = position, ScrollDelta = delta, Hit = hit };
        Send<IScrollHandler>(target, h => h.OnScroll(d));
    }

    private static bool IsAlive(GameObject go) => go.IsAlive && !go.IsDestroying && go.ActiveInHierarchy;

    /// <summary>The object itself or its nearest ancestor with an enabled, interactable handler of type T.</summary>
    public static GameObject? FindHandler<T>(GameObject? start) where T : class
    {
        for (var t = start?.Transform; t != null; t = t.Parent)
        {
            var go = t.GameObject;
            if (!Handles<T>(go)) continue;
            if (!CanvasGroup.IsInteractable(go)) continue;
            return go;
        }
        return null;
    }

    private static bool Handles<T>(GameObject go) where T : class
    {
        foreach (var h in go.GetComponents<T>())
            if (h is Component c && c.IsActiveAndEnabled && (c is not Selectable sel || sel.Interactable))
                return true;
        return false;
    }

    private void Send<T>(GameObject target, Action<T> call) where T : class
    {
        if (!IsAlive(target)) return;
        foreach (var h in target.GetComponents<T>())
        {
            if (h is not Component c || !c.IsActiveAndEnabled || (c is Selectable sel && !sel.Interactable)) continue;
            try
            {
                call(h);
            }
            catch (Exception ex)
            {
                host.Log.Error($"pointer handler {c} failed: {ex}");
            }
        }
    }
}
