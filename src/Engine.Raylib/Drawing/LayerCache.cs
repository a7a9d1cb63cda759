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
    private const int KeepFrames = 120;

    private readonly List<Layer> layers = [];
    private Dictionary<(Component?, int), Entry> previous = [];
    private Dictionary<(Component?, int), Entry> current = [];
    private readonly Dictionary<Component, int> ordinals = [];
    private long frame;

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
                if (i - start >= MinRun && Find(commands, start, i, clipsAtStart!, screen, painter, paint) is { } layer)
                    runs.Add(new Run(start, i, layer.Texture, layer.Bounds));
                start = -1;
            }
            if (i < commands.Count)
            {
                if (commands[i] is PushClipCommand push)
                {
                    var r = new Rectangle(push.Rect.X, push.Rect.Y, push.Rect.Width, push.Rect.Height);
                    clipStack.Add(clipStack.Count > 0 ? Painter.Intersect(r, clipStack[^1]) : r);
                }
                else if (commands[i] is PopClipCommand && clipStack.Count > 0) clipStack.RemoveAt(clipStack.Count - 1);
            }
        }
        if (frame % 30 == 0) Sweep();
        return runs;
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
        if (bounds.Width <= 0 || bounds.Height <= 0) return null;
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

    /// <summary>What a run covers on screen, generously (soft shadows, outlines, glyphs past their boxes), in whole pixels.</summary>
    private static Rectangle BoundsOf(IReadOnlyList<DrawCommand> commands, int start, int end, Vector2 screen)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        void Add(ScreenRect r, float rotation, float grow)
        {
            // A turned box stays inside the circle through its corners.
            float hx = r.Width / 2f, hy = r.Height / 2f;
            if (rotation != 0f) hx = hy = MathF.Sqrt(hx * hx + hy * hy);
            var c = r.Center;
            x0 = MathF.Min(x0, c.X - hx - grow);
            y0 = MathF.Min(y0, c.Y - hy - grow);
            x1 = MathF.Max(x1, c.X + hx + grow);
            y1 = MathF.Max(y1, c.Y + hy + grow);
        }
        for (int i = start; i < end; i++)
        {
            switch (commands[i])
            {
                case ShapeCommand s:
                    float shadow = s.Shadow is { } sh ? sh.Blur + MathF.Max(MathF.Abs(sh.Offset.X), MathF.Abs(sh.Offset.Y)) : 0f;
                    Add(s.Rect, s.Rotation, 4f + shadow + s.StrokeWidth);
                    break;
                case ImageCommand img:
                    float offset = img.Shadow is { } ish ? MathF.Max(MathF.Abs(ish.Offset.X), MathF.Abs(ish.Offset.Y)) : 0f;
                    Add(img.Rect, img.Rotation, 4f + offset);
                    break;
                case TextCommand t:
                    float grow = 4f + t.OutlineWidth + t.FontSize * 0.3f;
                    Add(t.Rect, t.Rotation, grow);
                    foreach (var line in t.Lines)
                        Add(new ScreenRect(line.Position.X, line.Position.Y, line.Width, t.LineHeight), t.Rotation, grow);
                    break;
                case FocusRingCommand f:
                    Add(f.Rect, f.Rotation, 8f + f.Width);
                    break;
            }
        }
        x0 = MathF.Max(0f, MathF.Floor(x0));
        y0 = MathF.Max(0f, MathF.Floor(y0));
        x1 = MathF.Min(screen.X, MathF.Ceiling(x1));
        y1 = MathF.Min(screen.Y, MathF.Ceiling(y1));
        return new Rectangle(x0, y0, MathF.Max(0f, x1 - x0), MathF.Max(0f, y1 - y0));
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
