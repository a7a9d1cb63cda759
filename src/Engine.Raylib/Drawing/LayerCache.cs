using System.Numerics;
using CubeCity.Engine.Scene;
using CubeCity.Engine.UI;
using Raylib_cs;
using static Raylib_cs.Raylib;
using E = CubeCity.Engine.Rendering;
using Transform = CubeCity.Engine.Scene.Transform;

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

    /// <summary>Pictures of moved runs kept: the cards of a scrolled list in view and a few more.</summary>
    private const int MaxMovedLayers = 64;

    /// <summary>Screenfuls of pixels the pictures of moved runs may hold together.</summary>
    private const int MovedScreens = 3;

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
    /// <summary>This frame's commands' <see cref="Entry.Steady"/>, by index.</summary>
    private readonly List<long> steady = [];
    /// <summary>The card of a scrolled list each source belongs to (only groups commands into runs), forgotten at each sweep.</summary>
    private readonly Dictionary<Component, Transform?> cards = [];
    /// <summary>The last frame's commands (with their textures' versions) in order, and this frame's.</summary>
    private List<Entry> lastList = [], thisList = [];
    private long frame;
    private long lastPaint = -PaintEvery;
    private float movedPainted;

    /// <summary>
    /// A command with the version its texture had (a picture may change in place), the frame since which it
    /// has been drawn the same way, and the frame since which it has been drawn the same way up to a move.
    /// </summary>
    private readonly record struct Entry(DrawCommand Command, int Version, long Since = 0, long Steady = 0);

    /// <summary>
    /// A run of commands to draw from a picture: indices into the frame's list, the picture and its bounds on
    /// screen. A <see cref="Moved"/> run's picture holds only the run (painted without clips, in a texture of
    /// its own size) and is drawn under the clip in force where the run starts.
    /// </summary>
    public readonly record struct Run(int Start, int End, Texture2D Texture, Rectangle Bounds, bool Moved = false);

    /// <summary>A moved run shorter than this is drawn directly.</summary>
    public const int MinMovedRun = 3;

    /// <summary>Frames a moving command must have kept its looks before it goes into a picture.</summary>
    private const int SteadyFrames = 2;

    /// <summary>How far apart two commands' moves may be (float rounding of one scroll offset added to each) and still count as one.</summary>
    private const float MoveTolerance = 0.01f;

    private sealed class Layer(Entry[] commands, Rectangle[] clips, Texture2D texture, Rectangle bounds, Transform? card = null)
    {
        /// <summary>
        /// For a moved run, the card of the scrolled list it belongs to: its picture is painted alone in a
        /// texture of its bounds' size, to be drawn wherever the same run has moved to.
        /// </summary>
        public Transform? Card { get; } = card;

        public bool Moved => Card != null;

        public Entry[] Commands { get; } = commands;

        /// <summary>The clips in force where the run starts, outermost first.</summary>
        public Rectangle[] Clips { get; } = clips;

        public Texture2D Texture { get; } = texture;

        public Rectangle Bounds { get; } = bounds;

        public long LastUsed { get; set; }
    }

    /// <summary>
    /// True when the last <see cref="Prepare"/> had the list of the frame before it, command for command in
    /// the same order, and none of them shows a render texture (whose pixels change under an equal command).
    /// </summary>
    public bool SameAsLast { get; private set; }

    /// <summary>
    /// Where the last <see cref="Prepare"/>'s list may draw other pixels than the list of the frame before it:
    /// boxes in whole pixels within the screen, none overlapping another (none when nothing changed). Only
    /// when <see cref="ChangedKnown"/>: not so for another number of commands, a changed clip or a render texture.
    /// </summary>
    public List<Rectangle> Changed { get; } = [];

    public bool ChangedKnown { get; private set; }

    private readonly List<Box> changedBoxes = [];

    /// <summary>Adds a changed box, merged with every box it overlaps (and those the merge then overlaps).</summary>
    private void AddChanged(Box box)
    {
        if (box.Area <= 0f) return;
        for (int i = changedBoxes.Count - 1; i >= 0; i--)
        {
            var o = changedBoxes[i];
            if (o.X0 >= box.X1 || box.X0 >= o.X1 || o.Y0 >= box.Y1 || box.Y0 >= o.Y1) continue;
            changedBoxes.RemoveAt(i);
            AddChanged(box.Union(o));
            return;
        }
        changedBoxes.Add(box);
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
        (lastList, thisList) = (thisList, lastList);
        thisList.Clear();
        bool same = commands.Count == lastList.Count;
        // What changed since the last frame's list, command for command: the boxes of both versions of each
        // changed command. A changed clip, a render texture or another number of commands changes everything.
        changedBoxes.Clear();
        bool changedAll = !same;
        ordinals.Clear();
        steady.Clear();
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
                var entry = new Entry(c, VersionOf(c), frame, frame);
                thisList.Add(entry);
                bool unchanged = !changedAll && Cacheable(c) && Same(lastList[i], entry);
                if (!unchanged && !changedAll)
                {
                    if (c is PushClipCommand or PopClipCommand || !Cacheable(c) || lastList[i].Command is PushClipCommand or PopClipCommand) changedAll = true;
                    else
                    {
                        AddChanged(ExtentOf(lastList[i].Command));
                        AddChanged(ExtentOf(c));
                    }
                }
                same = same && unchanged;
                var key = KeyOf(c);
                if (previous.TryGetValue(key, out var before))
                {
                    if (Same(before, entry)) entry = entry with { Since = before.Since, Steady = before.Steady };
                    else if (Same(before, entry, MoveOf(before.Command, c), MoveTolerance)) entry = entry with { Steady = before.Steady };
                }
                current[key] = entry;
                steady.Add(entry.Steady);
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
        AddMovedRuns(commands, runs, screen, paint);
        if (frame % 30 == 0) Sweep();
        SameAsLast = same;
        Changed.Clear();
        ChangedKnown = !changedAll;
        if (ChangedKnown)
            foreach (var box in changedBoxes)
                if (Whole(box, screen) is { Width: > 0f, Height: > 0f } r) Changed.Add(r);
        return runs;
    }

    /// <summary>
    /// Adds the moved runs: between the still runs, consecutive steady commands of one card of a scrolled list
    /// (a child of a scroll view's content) that only moved since their picture was painted are drawn from
    /// that picture at the whole pixel nearest to where they went. Runs are kept in order.
    /// </summary>
    private void AddMovedRuns(IReadOnlyList<DrawCommand> commands, List<Run> runs, Vector2 screen, Action<int, int> paint)
    {
        var moved = new List<Run>();
        int nextStill = 0;
        int start = -1;
        Transform? card = null;
        for (int i = 0; i <= commands.Count; i++)
        {
            Transform? here = null;
            bool inStill = false;
            while (nextStill < runs.Count && runs[nextStill].End <= i) nextStill++;
            if (nextStill < runs.Count && runs[nextStill].Start <= i) inStill = true;
            if (i < commands.Count && !inStill && commands[i] is QuadCommand { Source: { } source } q && Cacheable(q)
                && frame - steady[i] >= SteadyFrames)
            {
                if (!cards.TryGetValue(source, out here)) cards[source] = here = CardOf(source);
            }
            if (here != null && here == card && start >= 0) continue;
            if (start >= 0 && i - start >= MinMovedRun && FindMoved(commands, start, i, card!, screen, paint) is { } run) moved.Add(run);
            start = here != null ? i : -1;
            card = here;
        }
        if (moved.Count == 0) return;
        runs.AddRange(moved);
        runs.Sort((a, b) => a.Start.CompareTo(b.Start));
    }

    /// <summary>The child of a scroll view's content that holds the component, or null.</summary>
    private static Transform? CardOf(Component source)
    {
        for (var t = source.Transform; t.Parent is { } parent; t = parent)
        {
            int up = 0;
            for (var s = parent; s != null && up < 4; s = s.Parent, up++)
                if (s.GameObject.GetComponent<ScrollRect>() is { } scroll && scroll.Content == parent) return t;
        }
        return null;
    }

    /// <summary>How far a command moved: its box's corner from one frame to the next.</summary>
    private static Vector2 MoveOf(DrawCommand from, DrawCommand to) =>
        from is QuadCommand a && to is QuadCommand b ? new Vector2(b.Rect.X - a.Rect.X, b.Rect.Y - a.Rect.Y) : Vector2.Zero;

    /// <summary>The picture of a moved run [start, end): one painted before for the same run at another place, or a new one.</summary>
    private Run? FindMoved(IReadOnlyList<DrawCommand> commands, int start, int end, Transform card, Vector2 screen, Action<int, int> paint)
    {
        foreach (var layer in layers)
        {
            if (layer.Card != card || layer.Commands.Length != end - start) continue;
            var move = MoveOf(layer.Commands[0].Command, commands[start]);
            bool same = true;
            for (int i = start; i < end && same; i++) same = Same(layer.Commands[i - start], new Entry(commands[i], VersionOf(commands[i])), move, MoveTolerance);
            if (!same) continue;
            layer.LastUsed = frame;
            var b = layer.Bounds;
            return new Run(start, end, layer.Texture, new Rectangle(b.X + MathF.Round(move.X), b.Y + MathF.Round(move.Y), b.Width, b.Height), Moved: true);
        }
        var box = Box.Empty;
        for (int i = start; i < end; i++) box = box.Union(ExtentOf(commands[i]));
        var bounds = new Rectangle(MathF.Floor(box.X0), MathF.Floor(box.Y0), MathF.Ceiling(box.X1) - MathF.Floor(box.X0), MathF.Ceiling(box.Y1) - MathF.Floor(box.Y0));
        if (bounds.Width <= 0 || bounds.Height <= 0 || frame != lastPaint && frame - lastPaint < PaintEvery) return null;
        // The cards in view are painted together on one frame (one wait for the rasteriser), up to a screenful.
        if (frame != lastPaint) movedPainted = 0f;
        if (movedPainted + bounds.Width * bounds.Height > screen.X * screen.Y) return null;
        movedPainted += bounds.Width * bounds.Height;
        // The cards' pictures together hold at most a few screenfuls; those shown this frame stay.
        while (layers.Count(l => l.Moved) >= MaxMovedLayers
            || layers.Where(l => l.Moved).Sum(l => l.Bounds.Width * l.Bounds.Height) + bounds.Width * bounds.Height > MovedScreens * screen.X * screen.Y)
        {
            if (layers.Where(l => l.Moved && l.LastUsed < frame).MinBy(l => l.LastUsed) is not { } unused) return null;
            Drop(unused);
        }
        lastPaint = frame;
        // Painted in its own pixels: the run moved to the picture's corner, no clips (the run holds none; the
        // clip in force where it is drawn cuts it there).
        var texture = Painter.PaintPremultiplied((int)bounds.Width, (int)bounds.Height, () =>
        {
            Rlgl.PushMatrix();
            Rlgl.Translatef(-bounds.X, -bounds.Y, 0f);
            paint(start, end);
            Rlgl.PopMatrix();
        });
        var entries = new Entry[end - start];
        for (int i = start; i < end; i++) entries[i - start] = new Entry(commands[i], VersionOf(commands[i]));
        layers.Add(new Layer(entries, [], texture, bounds, card) { LastUsed = frame });
        return new Run(start, end, texture, bounds, Moved: true);
    }


    private void Drop(Layer layer)
    {
        UnloadTexture(layer.Texture);
        layers.Remove(layer);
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
            if (layer.Moved || layer.Commands.Length != end - start || !layer.Clips.SequenceEqual(clips)) continue;
            bool same = true;
            for (int i = start; i < end && same; i++) same = Same(layer.Commands[i - start], new Entry(commands[i], VersionOf(commands[i])));
            if (!same) continue;
            layer.LastUsed = frame;
            return layer;
        }
        var bounds = BoundsOf(commands, start, end, screen);
        if (bounds.Width <= 0 || bounds.Height <= 0 || frame != lastPaint && frame - lastPaint < PaintEvery) return null;
        lastPaint = frame;
        if (layers.Count(l => !l.Moved) >= MaxLayers) Drop(layers.Where(l => !l.Moved).MinBy(l => l.LastUsed)!);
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
        return Whole(box, screen);
    }

    /// <summary>
    /// What a drawing command covers on screen, generously (soft shadows, outlines, glyphs past their
    /// boxes); an empty rectangle for clips and commands that draw nothing.
    /// </summary>
    public static Rectangle Extent(DrawCommand command)
    {
        var box = ExtentOf(command);
        return box.Area > 0f ? new Rectangle(box.X0, box.Y0, box.X1 - box.X0, box.Y1 - box.Y0) : new Rectangle(0, 0, 0, 0);
    }

    /// <summary>A box in whole pixels, grown outward, within the screen.</summary>
    private static Rectangle Whole(Box box, Vector2 screen)
    {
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

    private void Sweep()
    {
        cards.Clear();
        layers.RemoveAll(l =>
        {
            if (frame - l.LastUsed <= KeepFrames) return false;
            UnloadTexture(l.Texture);
            return true;
        });
    }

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

    /// <summary>
    /// True when the two commands draw the same pixels (their sources aside), the second moved by
    /// <paramref name="move"/> from the first (places within <paramref name="tolerance"/> pixels).
    /// </summary>
    private static bool Same(Entry a, Entry b, Vector2 move = default, float tolerance = 0f)
    {
        if (a.Version != b.Version) return false;
        var x = a.Command;
        var y = b.Command;
        if (ReferenceEquals(x, y)) return move == Vector2.Zero;
        bool Near(Vector2 p, Vector2 q) => MathF.Abs(p.X + move.X - q.X) <= tolerance && MathF.Abs(p.Y + move.Y - q.Y) <= tolerance;
        // Sizes come from moved corners: they too may differ in the last bits.
        bool NearRect(ScreenRect p, ScreenRect q) => MathF.Abs(p.Width - q.Width) <= tolerance && MathF.Abs(p.Height - q.Height) <= tolerance
            && Near(new Vector2(p.X, p.Y), new Vector2(q.X, q.Y));
        bool NearFill(FillInfo? p, FillInfo? q) => p is not { } f ? q is null : q is { } g && f with { Visible = g.Visible } == g && NearRect(f.Visible, g.Visible);
        if (x is QuadCommand qx && (y is not QuadCommand qy || !NearRect(qx.Rect, qy.Rect) || qx.Rotation != qy.Rotation || !NearFill(qx.Fill, qy.Fill)))
            return false;
        return (x, y) switch
        {
            (ShapeCommand s, ShapeCommand t) => s.Kind == t.Kind && s.CornerRadius == t.CornerRadius && s.Top == t.Top && s.Bottom == t.Bottom
                && s.Outline == t.Outline && s.Shadow == t.Shadow && s.StrokeWidth == t.StrokeWidth && SamePoints(s.Points, t.Points),
            (ImageCommand s, ImageCommand t) => ReferenceEquals(s.Texture, t.Texture) && s.Uv == t.Uv && s.Tint == t.Tint && s.Shadow == t.Shadow,
            (TextCommand s, TextCommand t) => s.Text == t.Text && s.FontSize == t.FontSize && s.LineHeight == t.LineHeight && s.Font == t.Font
                && s.Color == t.Color && s.Alignment == t.Alignment && s.OutlineColor == t.OutlineColor && s.OutlineWidth == t.OutlineWidth
                && SameLines(s.Lines, t.Lines),
            (FocusRingCommand s, FocusRingCommand t) => s.Kind == t.Kind && s.CornerRadius == t.CornerRadius && s.Color == t.Color && s.Width == t.Width,
            (PushClipCommand s, PushClipCommand t) => move == Vector2.Zero && s.Rect == t.Rect,
            (PopClipCommand, PopClipCommand) => true,
            _ => false,
        };

        bool SamePoints(IReadOnlyList<Vector2> p, IReadOnlyList<Vector2> q)
        {
            if (p.Count != q.Count) return false;
            for (int i = 0; i < p.Count; i++) if (!Near(p[i], q[i])) return false;
            return true;
        }

        bool SameLines(IReadOnlyList<PlacedLine> p, IReadOnlyList<PlacedLine> q)
        {
            if (p.Count != q.Count) return false;
            for (int i = 0; i < p.Count; i++)
                if (p[i].Text != q[i].Text || MathF.Abs(p[i].Width - q[i].Width) > tolerance || !Near(p[i].Position, q[i].Position)) return false;
            return true;
        }
    }
}
