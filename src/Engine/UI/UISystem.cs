using System.Numerics;
using CubeCity.Engine.Hosting;
using CubeCity.Engine.Scene;

namespace CubeCity.Engine.UI;

/// <summary>The graphic that a screen point hits and its object.</summary>
public readonly record struct UIHit(GameObject GameObject, Graphic Graphic);

/// <summary>
/// The UI of one host: its canvases and layout groups. At the end of every frame's logic it sizes the
/// root canvases to the screen and runs the layout groups; the input system and the draw list run the
/// same update first, so they always see a laid-out tree.
/// </summary>
public sealed class UISystem
{
    private readonly List<Canvas> canvases = [];
    private readonly List<LayoutGroup> layouts = [];
    private readonly List<Canvas> rootBuffer = [];
    private readonly List<ModalOverlay> modals = [];

    private readonly GameHost host;

    internal UISystem(GameHost host)
    {
        this.host = host;
        host.EndOfFrameLogic += Update;
    }

    /// <summary>The UI of the current host (created on first use).</summary>
    public static UISystem Current => GameHost.Current.UI;

    internal void Register(Canvas c)
    {
        if (!canvases.Contains(c)) canvases.Add(c);
    }

    internal void Unregister(Canvas c) => canvases.Remove(c);

    internal void Register(LayoutGroup g)
    {
        if (!layouts.Contains(g)) layouts.Add(g);
    }

    internal void Unregister(LayoutGroup g) => layouts.Remove(g);

    internal void Register(ModalOverlay m)
    {
        if (!modals.Contains(m)) modals.Add(m);
    }

    internal void Unregister(ModalOverlay m) => modals.Remove(m);

    /// <summary>
    /// The showing overlay that owns the input (<see cref="ModalOverlay"/>): of those showing, the one whose root
    /// canvas draws last; null when none shows.
    /// </summary>
    public ModalOverlay? TopModal()
    {
        ModalOverlay? top = null;
        Canvas? topCanvas = null;
        foreach (var m in modals)
        {
            if (!m.IsShowing) continue;
            var canvas = RootCanvasOf(m.Transform);
            if (top == null || topCanvas == null || canvas != null && DrawsAfter(canvas, topCanvas))
            {
                top = m;
                topCanvas = canvas;
            }
        }
        return top;
    }

    private static Canvas? RootCanvasOf(Transform t)
    {
        Canvas? found = null;
        for (var p = t; p != null; p = p.Parent)
            if (p.GameObject.GetComponent<Canvas>() is { } c) found = c;
        return found;
    }

    private static bool DrawsAfter(Canvas a, Canvas b) => a.SortOrder != b.SortOrder ? a.SortOrder > b.SortOrder : a.Sequence > b.Sequence;

    /// <summary>The enabled root canvases in drawing order: ascending sort order, then creation order.</summary>
    public IReadOnlyList<Canvas> RootCanvases()
    {
        rootBuffer.Clear();
        foreach (var c in canvases)
            if (c.IsAlive && c.IsActiveAndEnabled && !c.GameObject.IsDestroying && c.IsRoot)
                rootBuffer.Add(c);
        rootBuffer.Sort(static (a, b) => a.SortOrder != b.SortOrder ? a.SortOrder.CompareTo(b.SortOrder) : a.Sequence.CompareTo(b.Sequence));
        return rootBuffer.ToArray();
    }

    /// <summary>Sizes the root canvases to the screen and lays out every active layout group, innermost first.</summary>
    public void Update()
    {
        foreach (var c in RootCanvases()) c.Refresh();
        if (layouts.Count == 0) return;
        var active = layouts.Where(g => g.IsAlive && g.IsActiveAndEnabled && !g.GameObject.IsDestroying)
            .Select(g => (Group: g, Depth: Depth(g.Transform)))
            .OrderByDescending(x => x.Depth)
            .ToArray();
        foreach (var (g, _) in active) g.LayoutNow();
    }

    private static int Depth(Transform t)
    {
        var d = 0;
        for (var p = t.Parent; p != null; p = p.Parent) d++;
        return d;
    }

    /// <summary>
    /// The topmost raycast-target graphic under a screen pixel, or null. While an overlay owns the input
    /// (<see cref="TopModal"/>) only a graphic under it counts: whatever lies outside it is hit by nothing.
    /// </summary>
    public UIHit? Raycast(Vector2 screen)
    {
        var p = Canvas.ScreenToCanvas(screen);
        var roots = RootCanvases();
        for (var i = roots.Count - 1; i >= 0; i--)
        {
            var hit = HitTree(roots[i].GameObject, p);
            if (hit == null) continue;
            var modal = TopModal();
            return modal == null || modal.Owns(hit.Value.GameObject.Transform) ? hit : null;
        }
        return null;
    }

    private static UIHit? HitTree(GameObject go, Vector2 p)
    {
        if (!go.ActiveSelf || go.IsDestroying || go.Transform is not RectTransform rt) return null;
        var masked = false;
        foreach (var c in go.Components)
        {
            if (c.IsDestroyed || !c.Enabled) continue;
            if (c is CanvasGroup g && (!g.BlocksRaycasts || g.Alpha <= 0f)) return null;
            if (c is RectMask) masked = true;
        }
        if (masked && !rt.ContainsWorldPoint(p)) return null;
        var children = rt.Children;
        for (var i = children.Count - 1; i >= 0; i--)
        {
            var hit = HitTree(children[i].GameObject, p);
            if (hit != null) return hit;
        }
        var components = go.Components;
        for (var i = components.Count - 1; i >= 0; i--)
        {
            if (components[i] is not Graphic g || g.IsDestroyed || !g.Enabled || !g.RaycastTarget) continue;
            var size = rt.Size;
            if (size.X <= 0 || size.Y <= 0) continue;
            if (rt.ContainsWorldPoint(p)) return new UIHit(go, g);
        }
        return null;
    }

    /// <summary>What the UI shows now, as drawing commands in screen pixels, with the keyboard's focus ring.</summary>
    public DrawList BuildDrawList()
    {
        Update();
        return DrawListBuilder.Build(RootCanvases(), host.Focus);
    }
}
