using System.Numerics;
using CubeCity.Engine.Scene;
using CubeCity.Engine.UI;
using Raylib_cs;
using static Raylib_cs.Raylib;
using E = CubeCity.Engine.Rendering;

namespace CubeCity.Engine.Raylib.Drawing;

/// <summary>
/// Pictures of the parts of the interface that stand still. A run of drawing commands that the last
/// <see cref="StillFrames"/> frames drew the same way (same shapes, places, colours, texts, textures and
/// clips) is painted once into a picture of the screen's size with premultiplied alpha; while the run stays
/// the same it is shown as one quad over its bounds instead of being drawn again. (A counter that changes
/// a few times a second, as the coins do while building, stays drawn as it is: each picture costs a read
/// back from the rasteriser.) Putting a run's picture over what lies under it
/// gives what drawing the run there gives (up to rounding), so a still screen over drifting clouds costs
/// the clouds and a copy; what moves (a scrolled list, a pulsing button) is drawn as it is.
/// </summary>
internal sealed class LayerCache : IDisposable
{
    /// <summary>A run shorter than this is drawn directly: its picture would cost about as much as its shapes.</summary>
    public const int MinRun = 8;

    /// <summary>Frames a command must have stayed the same before it goes into a picture.</summary>
    public const int StillFrames = 12;

    private const int MaxLayers = 6;

    /// <summary>
    /// Frames between two frames that paint pictures: where still runs keep growing and shrinking (the
    /// building view's side column fills slot by slot), each new run would otherwise cost a read back.
    /// </summary>
    private const int PaintEvery = 30;
    private const int KeepFrames = 120;

    private readonly List<Layer> layers = [];
    private Dictionary<(Component?, int), Entry> previous = [];
    private Dictionary<(Component?, int), Entry> current = [];
    private readonly Dictionary<Component, int> ordinals = [];
    private long frame;
    private long lastPaint = -PaintEvery;

    /// <summary>A command with the version its texture had (a picture may change in place) and the frame since which it has been drawn the same way.</summary>
    private readonly record struct Entry(DrawCommand Command, int Version, long Since = 0);

    /// <summary>A run of commands to draw from a picture: indices into the frame's list, the picture and its bounds on screen.</summary>
    public readonly record struct Run(int Start, int End, Texture2D Texture, Rectangle Bounds);

    private sealed class Layer(Entry[] commands, Rectangle[] clips, Texture2D texture, Rectangle bounds)
    {
        public Entry[] Commands { get; } = commands;

        /// <summary>The clips in force where the run starts, outermost first.</summary>
        public Rectangle[] Clips { get; } = clips;

        public Texture2D Texture { get; } = texture;

        public Rectangle Bounds { get; } = bounds;

        public long LastUsed { get; set; }
    }

    /// <summary>
    /// Finds this frame's still runs and their pictures, painting the pictures of runs seen still for the
    /// first time with <paramref name="paint"/> (which draws commands [start, end) of the list as the frame
    /// would; clips in force at the start are already applied). Call before the frame's interface is drawn,
    /// outside any render target. Runs are returned in order.
    /// </summary>
    public List<Run> Prepare(IReadOnlyList<DrawCommand> commands, Vector2 screen, Painter painter, Action<int, int> paint)
    {
        frame++;
        (previous, current) = (current, previous);
        current.Clear();
        ordinals.Clear();
        var runs = new List<Run>();
        var clipStack = new List<Rectangle>();
        Rectangle[]? clipsAtStart = null;
        int start = -1;
        for (int i = 0; i <= commands.Count; i++)
        {
            bool still = false;
            if (i < commands.Count)
            {
                var c = commands[i];
                var entry = new Entry(c, VersionOf(c), frame);
                var key = KeyOf(c);
                if (previous.TryGetValue(key, out var before) && Same(before, entry)) entry = entry with { Since = before.Since };
                current[key] = entry;
                still = Cacheable(c) && frame - entry.Since >= StillFrames;
            }
            if (still && start < 0)
            {
                start = i;
                clipsAtStart = [.. clipStack];
            }
            else if (!still && start >= 0)
            {
                if (i - start >= MinRun)
                {
                    // The clips in force at each piece's start follow from those at the run's.
                    var clips = new List<Rectangle>(clipsAtStart!);
                    int at = start;
                    foreach (var (from, to) in Pieces(commands, start, i))
                    {
                        for (; at < from; at++) Apply(commands[at], clips);
                        if (Find(commands, from, to, [.. clips], screen, painter, paint) is { } layer)
                            runs.Add(new Run(from, to, layer.Texture, layer.Bounds));
                    }
                }
                start = -1;
            }
            if (i < commands.Count) Apply(commands[i], clipStack);
        }
        if (frame % 30 == 0) Sweep();
        return runs;
    }

    /// <summary>Follows a clip command on a stack of clips in force (each already cut by those around it).</summary>
    private static void Apply(DrawCommand command, List<Rectangle> clips)
    {
        if (command is PushClipCommand push)
        {
            var r = new Rectangle(push.Rect.X, push.Rect.Y, push.Rect.Width, push.Rect.Height);
            clips.Add(clips.Count > 0 ? Painter.Intersect(r, clips[^1]) : r);
        }
        else if (command is PopClipCommand && clips.Count > 0) clips.RemoveAt(clips.Count - 1);
    }

    public void Dispose()
    {
        foreach (var layer in layers) UnloadTexture(layer.Texture);
        layers.Clear();
    }

    /// <summary>The picture of commands [start, end): one made before for the same run, or a new one.</summary>
    private Layer? Find(IReadOnlyList<DrawCommand> commands, int start, int end, Rectangle[] clips, Vector2 screen, Painter painter, Action<int, int> paint)
    {
        foreach (var layer in layers)
        {
            if (layer.Commands.Length != end - start || !layer.Clips.SequenceEqual(clips)) continue;
            bool same = true;
            for (int i = start; i < end && same; i++) same = Same(layer.Commands[i - start], new Entry(commands[i], VersionOf(commands[i])));
            if (!same) continue;
            layer.LastUsed = frame;
            return layer;
        }
        var bounds = BoundsOf(commands, start, end, screen);
        if (bounds.Width <= 0 || bounds.Height <= 0 || frame != lastPaint && frame - lastPaint < PaintEvery) return null;
        lastPaint = frame;
        if (layers.Count >= MaxLayers)
        {
            var oldest = layers.MinBy(l => l.LastUsed)!;
            UnloadTexture(oldest.Texture);
            layers.Remove(oldest);
        }
        var texture = Paint(start, end, clips, screen, painter, paint);
        var entries = new Entry[end - start];
        for (int i = start; i < end; i++) entries[i - start] = new Entry(commands[i], VersionOf(commands[i]));
        var made = new Layer(entries, clips, texture, bounds) { LastUsed = frame };
        layers.Add(made);
        return made;
    }

    private static Texture2D Paint(int start, int end, Rectangle[] clips, Vector2 screen, Painter painter, Action<int, int> paint)
    {
        return Painter.PaintPremultiplied((int)screen.X, (int)screen.Y, () =>
        {
            foreach (var clip in clips) painter.PushClip(clip);
            paint(start, end);
            while (painter.ClipDepth > 0) painter.PopClip();
        });
    }

    /// <summary>A box as its edges; empty when <see cref="X0"/> is past <see cref="X1"/>.</summary>
    private readonly record struct Box(float X0, float Y0, float X1, float Y1)
    {
        public static readonly Box Empty = new(float.MaxValue, float.MaxValue, float.MinValue, float.MinValue);

        public float Area => X1 > X0 && Y1 > Y0 ? (X1 - X0) * (Y1 - Y0) : 0f;

        public Box Union(Box o) => new(MathF.Min(X0, o.X0), MathF.Min(Y0, o.Y0), MathF.Max(X1, o.X1), MathF.Max(Y1, o.Y1));
    }

    /// <summary>
    /// Cuts a still run where its bounds would grow far more than the next command covers (the bottom bar
    /// and the header of a screen are still while the list between them scrolls: one picture of both would
    /// be a copy of the whole screen), keeping the pieces long enough to be worth a picture.
    /// </summary>
    private static IEnumerable<(int Start, int End)> Pieces(IReadOnlyList<DrawCommand> commands, int start, int end)
    {
        var box = Box.Empty;
        int from = start;
        for (int i = start; i < end; i++)
        {
            var e = ExtentOf(commands[i]);
            if (e.Area <= 0f) continue;
            var grown = box.Union(e);
            if (box.Area > 0f && grown.Area > box.Area + 2f * e.Area + 4096f)
            {
                if (i - from >= MinRun) yield return (from, i);
                from = i;
                grown = e;
            }
            box = grown;
        }
        if (end - from >= MinRun) yield return (from, end);
    }

    /// <summary>What a run covers on screen, in whole pixels within the screen.</summary>
    private static Rectangle BoundsOf(IReadOnlyList<DrawCommand> commands, int start, int end, Vector2 screen)
    {
        var box = Box.Empty;
        for (int i = start; i < end; i++) box = box.Union(ExtentOf(commands[i]));
        float x0 = MathF.Max(0f, MathF.Floor(box.X0)), y0 = MathF.Max(0f, MathF.Floor(box.Y0));
        float x1 = MathF.Min(screen.X, MathF.Ceiling(box.X1)), y1 = MathF.Min(screen.Y, MathF.Ceiling(box.Y1));
        return new Rectangle(x0, y0, MathF.Max(0f, x1 - x0), MathF.Max(0f, y1 - y0));
    }

    /// <summary>What a command covers, generously: soft shadows, outlines, glyphs past their boxes.</summary>
    private static Box ExtentOf(DrawCommand command)
    {
        static Box Of(ScreenRect r, float rotation, float grow)
        {
            // A turned box stays inside the circle through its corners.
            float hx = r.Width / 2f, hy = r.Height / 2f;
            if (rotation != 0f) hx = hy = MathF.Sqrt(hx * hx + hy * hy);
            var c = r.Center;
            return new Box(c.X - hx - grow, c.Y - hy - grow, c.X + hx + grow, c.Y + hy + grow);
        }
        switch (command)
        {
            case ShapeCommand s:
                float shadow = s.Shadow is { } sh ? sh.Blur + MathF.Max(MathF.Abs(sh.Offset.X), MathF.Abs(sh.Offset.Y)) : 0f;
                return Of(s.Rect, s.Rotation, 4f + shadow + s.StrokeWidth);
            case ImageCommand img:
                float offset = img.Shadow is { } ish ? MathF.Max(MathF.Abs(ish.Offset.X), MathF.Abs(ish.Offset.Y)) : 0f;
                return Of(img.Rect, img.Rotation, 4f + offset);
            case TextCommand t:
                float grow = 4f + t.OutlineWidth + t.FontSize * 0.3f;
                var box = Of(t.Rect, t.Rotation, grow);
                foreach (var line in t.Lines) box = box.Union(Of(new ScreenRect(line.Position.X, line.Position.Y, line.Width, t.LineHeight), t.Rotation, grow));
                return box;
            case FocusRingCommand f:
                return Of(f.Rect, f.Rotation, 8f + f.Width);
            default:
                return Box.Empty;
        }
    }

    private void Sweep() => layers.RemoveAll(l =>
    {
        if (frame - l.LastUsed <= KeepFrames) return false;
        UnloadTexture(l.Texture);
        return true;
    });

    /// <summary>Commands of one component are told apart by their order.</summary>
    private (Component?, int) KeyOf(DrawCommand c)
    {
        var source = c.Source;
        if (source == null) return (null, ordinals.Count);
        int n = ordinals.GetValueOrDefault(source);
        ordinals[source] = n + 1;
        return (source, n);
    }

    /// <summary>A render texture's pixels change without its command changing: never kept in a picture.</summary>
    private static bool Cacheable(DrawCommand c) => c is not ImageCommand { Texture: E.RenderTexture };

    private static int VersionOf(DrawCommand c) => c is ImageCommand { Texture: E.Texture2D t } ? t.Version : 0;

    /// <summary>True when the two commands draw the same pixels (their sources aside).</summary>
    private static bool Same(Entry a, Entry b)
    {
        if (a.Version != b.Version) return false;
        var x = a.Command;
        var y = b.Command;
        if (ReferenceEquals(x, y)) return true;
        if (x is QuadCommand qx && (y is not QuadCommand qy || qx.Rect != qy.Rect || qx.Rotation != qy.Rotation || qx.Fill != qy.Fill)) return false;
        return (x, y) switch
        {
            (ShapeCommand s, ShapeCommand t) => s.Kind == t.Kind && s.CornerRadius == t.CornerRadius && s.Top == t.Top && s.Bottom == t.Bottom
                && s.Outline == t.Outline && s.Shadow == t.Shadow && s.StrokeWidth == t.StrokeWidth && s.Points.SequenceEqual(t.Points),
            (ImageCommand s, ImageCommand t) => ReferenceEquals(s.Texture, t.Texture) && s.Uv == t.Uv && s.Tint == t.Tint && s.Shadow == t.Shadow,
            (TextCommand s, TextCommand t) => s.Text == t.Text && s.FontSize == t.FontSize && s.LineHeight == t.LineHeight && s.Font == t.Font
                && s.Color == t.Color && s.Alignment == t.Alignment && s.OutlineColor == t.OutlineColor && s.OutlineWidth == t.OutlineWidth
                && s.Lines.SequenceEqual(t.Lines),
            (FocusRingCommand s, FocusRingCommand t) => s.Kind == t.Kind && s.CornerRadius == t.CornerRadius && s.Color == t.Color && s.Width == t.Width,
            (PushClipCommand s, PushClipCommand t) => s.Rect == t.Rect,
            (PopClipCommand, PopClipCommand) => true,
            _ => false,
        };
    }
}
