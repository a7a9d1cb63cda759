using System.Numerics;
using CubeCity.Engine.Hosting;
using CubeCity.Engine.Rendering;
using CubeCity.Engine.Scene;

namespace CubeCity.Engine.UI;

/// <summary>
/// The root of a UI tree, drawn over the 3D world. Every canvas is laid out in canvas units made from a
/// reference resolution of 1080×1920: the scale is min(screenW / 1080, screenH / 1920), and the canvas is
/// the screen divided by that scale, so it holds the whole reference and the longer edges stretch without
/// distorting anything. A short, wide window (say 1600×500) would make that scale so small that the
/// interface's texts went unreadable, so the scale stays at <see cref="MinScale"/> while the canvas is still
/// at least <see cref="MinShortCanvasWidth"/> wide and <see cref="MinCanvasHeight"/> high: such a canvas is
/// shorter than 1920 units and very wide. A screen that stacks its parts for the reference height lays them
/// out side by side there (<see cref="CanvasHeightSwitch"/>). The root's lower-left corner sits at world (0, 0) and world units
/// are canvas units. Canvases draw in ascending <see cref="SortOrder"/> (ties: the one created first draws
/// first); a canvas placed under another UI object is drawn as part of that tree and not resized.
/// </summary>
public sealed class Canvas : Component
{
    public static readonly Vector2 ReferenceResolution = new(1080, 1920);

    /// <summary>The smallest text size that reads comfortably on a desktop screen (96 dpi), in screen pixels.</summary>
    public const float MinTextPixels = 14f;

    /// <summary>
    /// The least scale of a window wide enough for it: the interface's smallest text, 40 canvas units, then
    /// reads at <see cref="MinTextPixels"/>.
    /// </summary>
    public const float MinScale = MinTextPixels / 40f;

    /// <summary>
    /// The shortest canvas, in canvas units, that the least scale may leave: room for a screen's top bar, its
    /// content and its bottom bar. A window shorter than this in pixels at <see cref="MinScale"/> is scaled by
    /// its height again, as small as it must be.
    /// </summary>
    public const float MinCanvasHeight = 1200f;

    /// <summary>
    /// The narrowest canvas, in canvas units, that may be shorter than the reference: a short canvas is a wide
    /// one, whose screens put side by side what a tall canvas stacks (a title beside its card, say).
    /// </summary>
    public const float MinShortCanvasWidth = 3000f;

    private static long nextSequence;
    private int sortOrder;

    /// <summary>Creation order, the tie-break of equal sort orders.</summary>
    internal long Sequence { get; } = Interlocked.Increment(ref nextSequence);

    public int SortOrder
    {
        get => sortOrder;
        set => sortOrder = value;
    }

    public RectTransform RectTransform => Transform as RectTransform
        ?? throw new InvalidOperationException("a canvas needs a UI object (GameObject.CreateUI)");

    /// <summary>True for a canvas at the top of its tree: it is sized to the screen and drawn on its own.</summary>
    public bool IsRoot => Transform.Parent is not UI.RectTransform;

    /// <summary>Screen pixels per canvas unit for the current <see cref="GameHost.ScreenSize"/> of the current host.</summary>
    public static float ScaleFactor => ScaleFor(Screen);

    /// <summary>The size of every root canvas in canvas units for the current screen.</summary>
    public static Vector2 CanvasSize => Screen / ScaleFactor;

    private static Vector2 Screen => GameHost.Current.ScreenSize;

    public static float ScaleFor(Vector2 screen)
    {
        var s = MathF.Min(screen.X / ReferenceResolution.X, screen.Y / ReferenceResolution.Y);
        // A short window keeps a readable scale as far as its canvas stays wide (at least MinShortCanvasWidth)
        // and tall enough for a screen (MinCanvasHeight); the scale never drops below the reference fit, and
        // it moves smoothly with the window's size, so a resize never makes the interface jump.
        if (s < MinScale && s > 0)
            s = MathF.Max(s, MathF.Min(MinScale, MathF.Min(screen.Y / MinCanvasHeight, screen.X / MinShortCanvasWidth)));
        return s > 0 ? s : 1f;
    }

    /// <summary>A canvas point (y up, origin lower-left) as a screen pixel (origin top-left, y down).</summary>
    public static Vector2 CanvasToScreen(Vector2 canvas)
    {
        var s = ScaleFactor;
        return new Vector2(canvas.X * s, Screen.Y - canvas.Y * s);
    }

    /// <summary>A screen pixel (origin top-left, y down) as a canvas point (y up, origin lower-left).</summary>
    public static Vector2 ScreenToCanvas(Vector2 screen)
    {
        var s = ScaleFactor;
        return new Vector2(screen.X / s, (Screen.Y - screen.Y) / s);
    }

    /// <summary>A movement in screen pixels (y down) as a movement in canvas units (y up).</summary>
    public static Vector2 ScreenDeltaToCanvas(Vector2 delta)
    {
        var s = ScaleFactor;
        return new Vector2(delta.X / s, -delta.Y / s);
    }

    /// <summary>The screen rectangle (pixels) covered by a rect transform's axis-aligned world bounds.</summary>
    public static ScreenRect ToScreen(UIRect canvasRect)
    {
        var s = ScaleFactor;
        return new ScreenRect(canvasRect.X * s, Screen.Y - canvasRect.YMax * s, canvasRect.Width * s, canvasRect.Height * s);
    }

    /// <summary>The screen pixel at the centre of a UI element (where a finger would tap it).</summary>
    public static Vector2 ScreenCenterOf(RectTransform rt)
    {
        var r = rt.Rect;
        var world = rt.TransformPoint(new Vector3(r.Center, 0));
        return CanvasToScreen(new Vector2(world.X, world.Y));
    }

    protected internal override void Awake()
    {
        _ = Host.UI;
        Refresh();
    }

    protected internal override void OnEnable() => Host.UI.Register(this);

    protected internal override void OnDisable() => Host.UI.Unregister(this);

    /// <summary>Keeps a root canvas's rect at the screen's size in canvas units; touches nothing when already right.</summary>
    public void Refresh()
    {
        if (!IsRoot || Transform is not RectTransform rt) return;
        var size = CanvasSize;
        if (rt.AnchorMin != Vector2.Zero) rt.AnchorMin = Vector2.Zero;
        if (rt.AnchorMax != Vector2.Zero) rt.AnchorMax = Vector2.Zero;
        if (rt.Pivot != Vector2.Zero) rt.Pivot = Vector2.Zero;
        if (rt.SizeDelta != size) rt.SizeDelta = size;
        if (rt.AnchoredPosition != Vector2.Zero) rt.AnchoredPosition = Vector2.Zero;
    }
}

/// <summary>A rectangle in screen pixels: X, Y is the top-left corner, y grows downward.</summary>
public readonly record struct ScreenRect(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);
    public Vector2 Size => new(Width, Height);

    public bool Contains(Vector2 p) => p.X >= X && p.X <= XMax && p.Y >= Y && p.Y <= YMax;

    public bool Overlaps(ScreenRect o) => X < o.XMax && o.X < XMax && Y < o.YMax && o.Y < YMax;

    /// <summary>The common part of two rectangles (zero-sized when they do not meet).</summary>
    public ScreenRect Intersect(ScreenRect o)
    {
        var x = MathF.Max(X, o.X);
        var y = MathF.Max(Y, o.Y);
        var w = MathF.Min(XMax, o.XMax) - x;
        var h = MathF.Min(YMax, o.YMax) - y;
        return new ScreenRect(x, y, MathF.Max(0, w), MathF.Max(0, h));
    }

    public override string ToString() =>
        string.Create(System.Globalization.CultureInfo.InvariantCulture, $"(x:{X:0.0}, y:{Y:0.0}, w:{Width:0.0}, h:{Height:0.0})");
}
