using System.Numerics;
using CubeCity.Engine.Raylib.Rendering;
using CubeCity.Engine.UI;
using Raylib_cs;
using static Raylib_cs.Raylib;
using E = CubeCity.Engine.Rendering;

namespace CubeCity.Engine.Raylib.Drawing;

/// <summary>Text measured with the game's real font, so labels wrap and shrink exactly as they are drawn.</summary>
public sealed class FontTextMeasurer(UiFont font) : TextMeasurer
{
    public override float MeasureWidth(string text, float fontSize, string font1) =>
        text.Length == 0 || fontSize <= 0 ? 0f : MeasureTextEx(font.Font, text, fontSize, font.Spacing * fontSize).X;
}

/// <summary>
/// Draws the engine's UI draw list: shapes through the distance-field painter (rounded corners,
/// gradients, outlines, soft shadows, fills), images and render textures, text lines with outlines,
/// and clipping. Everything is already in screen pixels.
/// </summary>
public sealed class UiDrawer(Painter painter, UiFont font, GpuTextures textures) : IDisposable
{
    private readonly OutlinedTextCache outlined = new(font);
    private readonly LayerCache layers = new();

    /// <summary>True when an opaque, unturned, square-cornered shape outside any clip covers the whole screen: nothing under it shows.</summary>
    public static bool CoversScreen(DrawList list, Vector2 screen) => LastCover(list.Commands, screen) >= 0;

    // The list made ready by Prepare, with the commands drawn and the runs shown from pictures.
    private DrawList? prepared;
    private IReadOnlyList<DrawCommand> preparedCommands = [];
    private IReadOnlyList<LayerCache.Run> preparedRuns = [];
    private List<LayerCache.Run> lastRuns = [], previousRuns = [];

    /// <summary>
    /// True when the list made ready by the last <see cref="Prepare"/> draws the very pixels the frame before
    /// drew: the same commands in the same order, shown from the same pictures (a run put into a picture, or
    /// a line given one, may differ from its drawing in the last bits), none showing a render texture.
    /// </summary>
    public bool Unchanged { get; private set; }

    /// <summary>
    /// Render textures the list made ready by the last <see cref="Prepare"/> shows only as they are (every
    /// image of them unturned, untinted and unfaded, whole, without fill or shadow) and whose cameras can
    /// draw straight onto the screen (<see cref="CanDrawInPlace"/>): <see cref="Draw"/> has
    /// <see cref="DrawInPlace"/> draw them where the picture would go, so their cameras need not draw
    /// into them this frame.
    /// </summary>
    public HashSet<E.RenderTexture> ShownAsIs { get; } = new(ReferenceEqualityComparer.Instance);

    /// <summary>Draws the cameras of a render texture straight onto the screen inside a rectangle of screen pixels.</summary>
    public Action<E.RenderTexture, Rectangle>? DrawInPlace { get; set; }

    /// <summary>Whether the cameras of a render texture can draw straight onto the screen (see <see cref="ShownAsIs"/>).</summary>
    public Func<E.RenderTexture, bool>? CanDrawInPlace { get; set; }

    /// <summary>
    /// Paints the pictures the list needs this frame (outlined lines and runs kept as pictures). Call it
    /// before the cameras draw: reading a picture back makes the software rasteriser finish everything
    /// queued before it, and with the frame's cameras queued that wait cost several milliseconds (a
    /// screen-sized picture painted while the map streamed levels in made a frame's interface 6-18 ms).
    /// <see cref="Draw"/> prepares the list itself when this was not called for it.
    /// </summary>
    public void Prepare(DrawList list)
    {
        canvasHoldsLast = drewCanvas;
        drewCanvas = false;
        IReadOnlyList<DrawCommand> commands = list.Commands;
        var screen = new Vector2(GetRenderWidth(), GetRenderHeight());
        if (LastCover(commands, screen) is > 0 and var cover) commands = commands.Skip(cover).ToList();
        outlined.Prepare(OutlinedLines(commands));
        var runs = layers.Prepare(commands, screen, painter, (start, end) =>
        {
            painter.Begin();
            DrawRange(commands, start, end);
            painter.End();
        });
        Unchanged = layers.SameAsLast && !outlined.PaintedLast && runs.SequenceEqual(lastRuns);
        previousRuns = lastRuns;
        preparedRuns = lastRuns = runs;
        preparedCommands = commands;
        prepared = list;
        FindShownAsIs(commands);
    }

    private readonly HashSet<E.RenderTexture> notAsIs = new(ReferenceEqualityComparer.Instance);

    private void FindShownAsIs(IReadOnlyList<DrawCommand> commands)
    {
        ShownAsIs.Clear();
        notAsIs.Clear();
        foreach (var command in commands)
        {
            if (command is not ImageCommand { Texture: E.RenderTexture rt } img) continue;
            if (AsIs(img)) ShownAsIs.Add(rt);
            else notAsIs.Add(rt);
        }
        ShownAsIs.ExceptWith(notAsIs);
        if (DrawInPlace == null || CanDrawInPlace == null) ShownAsIs.Clear();
        else ShownAsIs.RemoveWhere(rt => !CanDrawInPlace(rt));
    }

    private static bool AsIs(ImageCommand img) =>
        img.Rotation == 0f && img.Fill is null && img.Shadow is not { Color.A: > 0f }
        && img.Tint is { R: 1f, G: 1f, B: 1f, A: 1f } && img.Uv is { X: 0f, Y: 0f, Width: 1f, Height: 1f };

    // While part of a kept interface is drawn again: what lies wholly outside it is left out (clips still apply).
    private Rectangle? cull;

    private bool Outside(Rectangle r) => cull is { } c && (r.Width <= 0f || r.X >= c.X + c.Width || c.X >= r.X + r.Width || r.Y >= c.Y + c.Height || c.Y >= r.Y + r.Height);

    // The interface of a frame that covers the screen, kept: drawn into it, then copied to the screen.
    private RenderTarget? canvas;
    private bool drewCanvas, canvasHoldsLast;

    /// <summary>Frames of <see cref="DrawKept"/> that drew only what changed (or nothing) into the kept interface.</summary>
    public long PartialFrames { get; private set; }

    /// <summary>Pixels of the boxes those frames drew again, together.</summary>
    public long ChangedPixels { get; private set; }

    /// <summary>
    /// Draws a list that covers the whole screen with an opaque shape (<see cref="CoversScreen"/>) into a kept
    /// picture of the screen and copies that to the screen. When the kept picture holds the last frame's
    /// list and the changes since are known and small (<see cref="LayerCache.Changed"/>; the same pictures,
    /// no line painted anew), only the changed boxes are drawn again, each from the covering shape up under a
    /// clip of its own: every pixel is what drawing the whole list gives. A screen at rest with a few clouds
    /// drifting over it then costs the rasteriser the clouds' boxes, not the screen's layers.
    /// </summary>
    public void DrawKept(DrawList list)
    {
        if (!ReferenceEquals(prepared, list)) Prepare(list);
        int w = GetRenderWidth(), h = GetRenderHeight();
        if (w <= 0 || h <= 0) return;
        bool partial = OnlyChanges && canvasHoldsLast && canvas != null && canvas.Width == w && canvas.Height == h && layers.ChangedKnown
            && preparedRuns.SequenceEqual(previousRuns) && !outlined.PaintedLast
            && preparedCommands.Count > 0 && LastCover(preparedCommands, new Vector2(w, h)) == 0
            && layers.Changed.Count <= MaxChangedBoxes && layers.Changed.Sum(r => r.Width * r.Height) <= MaxChangedShare * w * h;
        if (canvas == null || canvas.Width != w || canvas.Height != h)
        {
            canvas?.Dispose();
            canvas = new RenderTarget(w, h);
        }
        Rlgl.DrawRenderBatchActive();
        canvas.Begin();
        if (!partial) Draw(list);
        else
        {
            PartialFrames++;
            var changed = layers.Changed;
            foreach (var r in changed) ChangedPixels += (long)(r.Width * r.Height);
            var commands = preparedCommands;
            var runs = preparedRuns;
            for (int i = 0; i < changed.Count; i++)
            {
                painter.SetBaseClip(changed[i]);
                cull = changed[i];
                Draw(commands, runs);
            }
            cull = null;
            painter.SetBaseClip(null);
            prepared = null;
            preparedCommands = [];
            preparedRuns = [];
        }
        canvas.End();
        Rendering.SceneRenderer.Copy(canvas.Target.Id, 0, w, h);
        drewCanvas = true;
    }

    /// <summary>True (the default) lets <see cref="DrawKept"/> draw only what changed; false draws the whole list every frame.</summary>
    public bool OnlyChanges { get; set; } = true;

    /// <summary>At most this many changed boxes are drawn again one by one; more draw the whole list.</summary>
    private const int MaxChangedBoxes = 6;

    /// <summary>Changed boxes covering more of the screen than this draw the whole list.</summary>
    private const float MaxChangedShare = 0.5f;

    /// <summary>Draws the list, leaving out whatever lies under the last shape that covers the screen.</summary>
    public void Draw(DrawList list)
    {
        if (!ReferenceEquals(prepared, list)) Prepare(list);
        var commands = preparedCommands;
        var runs = preparedRuns;
        prepared = null;
        preparedCommands = [];
        preparedRuns = [];
        Draw(commands, runs);
    }

    private void Draw(IReadOnlyList<DrawCommand> commands, IReadOnlyList<LayerCache.Run> runs)
    {
        painter.Begin();
        int next = 0;
        foreach (var run in runs)
        {
            DrawRange(commands, next, run.Start);
            next = run.End;
            if (run.Moved)
            {
                // A card of a scrolled list: its picture, moved with it, under the clip in force (the run holds no clips).
                Painter.PremultipliedQuad(run.Texture, Quad.FromRect(run.Bounds));
                continue;
            }
            // The picture holds the run as drawn under the clips in force at its start, and what it drew
            // past them: shown unclipped, then the run's own clips are applied as drawing them would.
            painter.SuspendClip();
            if (!Outside(run.Bounds)) Painter.Picture(run.Texture, run.Bounds);
            painter.ResumeClip();
            for (int i = run.Start; i < run.End; i++)
            {
                if (commands[i] is PushClipCommand c) painter.PushClip(new Rectangle(c.Rect.X, c.Rect.Y, c.Rect.Width, c.Rect.Height));
                else if (commands[i] is PopClipCommand) painter.PopClip();
            }
        }
        DrawRange(commands, next, commands.Count);
        // A list cut short (or unbalanced) must not leave the scissor on for the next frame.
        while (painter.ClipDepth > 0) painter.PopClip();
        painter.End();
    }

    private void DrawRange(IReadOnlyList<DrawCommand> commands, int start, int end)
    {
        for (int i = start; i < end; i++)
        {
            if (cull != null && commands[i] is not (PushClipCommand or PopClipCommand) && Outside(LayerCache.Extent(commands[i]))) continue;
            switch (commands[i])
            {
                case ShapeCommand s:
                    DrawShape(s);
                    break;
                case ImageCommand img:
                    DrawImage(img);
                    break;
                case TextCommand t:
                    DrawText(t);
                    break;
                case FocusRingCommand r:
                    DrawFocusRing(r);
                    break;
                case PushClipCommand c:
                    painter.PushClip(new Rectangle(c.Rect.X, c.Rect.Y, c.Rect.Width, c.Rect.Height));
                    break;
                case PopClipCommand:
                    painter.PopClip();
                    break;
            }
        }
    }

    public void Dispose()
    {
        canvas?.Dispose();
        canvas = null;
        outlined.Dispose();
        layers.Dispose();
    }

    /// <summary>The outlined, unturned lines of the list, as the text cache knows them.</summary>
    private static IEnumerable<(string, float, Color, float, Color)> OutlinedLines(IReadOnlyList<DrawCommand> commands)
    {
        foreach (var command in commands)
        {
            if (command is not TextCommand t || !Outlined(t)) continue;
            foreach (var line in t.Lines)
                if (line.Text.Length > 0) yield return (line.Text, t.FontSize, C(t.Color), t.OutlineWidth, C(t.OutlineColor));
        }
    }

    private static int LastCover(IReadOnlyList<DrawCommand> commands, Vector2 screen)
    {
        int depth = 0, last = -1;
        for (int i = 0; i < commands.Count; i++)
        {
            switch (commands[i])
            {
                case PushClipCommand:
                    depth++;
                    break;
                case PopClipCommand:
                    depth = Math.Max(0, depth - 1);
                    break;
                case ShapeCommand { Kind: ShapeKind.Rectangle, Rotation: 0f, Fill: null, Outline: null } s when depth == 0
                    && s.CornerRadius <= 0f && s.Top.A >= 1f && s.Bottom.A >= 1f
                    && s.Rect.X <= 0f && s.Rect.Y <= 0f && s.Rect.X + s.Rect.Width >= screen.X && s.Rect.Y + s.Rect.Height >= screen.Y:
                    last = i;
                    break;
            }
        }
        return last;
    }

    private static bool Outlined(TextCommand t) => t.Rotation == 0f && t.FontSize > 0.5f && t.OutlineWidth > 0f && t.OutlineColor.A > 0f;

    private static Quad QuadOf(QuadCommand c) => QuadOf(c.Rect, c.Rotation);

    private static Quad QuadOf(ScreenRect r, float rotation) =>
        Quad.FromRect(new Rectangle(r.X, r.Y, r.Width, r.Height), rotation, r.Center);

    private static Color C(E.Color c) => SceneRenderer.ToRaylib(c);

    private static void ApplyFill(ref ShapeStyle style, FillInfo? fill)
    {
        if (fill is not { } f) return;
        style.Fill = f.Method switch
        {
            UI.FillMethod.Horizontal => FillMethod.Horizontal,
            UI.FillMethod.Vertical => FillMethod.Vertical,
            UI.FillMethod.Radial360 => FillMethod.Radial,
            _ => FillMethod.None,
        };
        style.FillAmount = f.Amount;
        style.FillOrigin = f.Origin;
        style.FillClockwise = f.Clockwise;
    }

    private void DrawShape(ShapeCommand s)
    {
        var quad = QuadOf(s);
        if (s.Kind == ShapeKind.CheckMark)
        {
            DrawCheck(s);
            return;
        }
        float radius = s.Kind == ShapeKind.Ellipse ? MathF.Min(s.Rect.Width, s.Rect.Height) / 2f : s.CornerRadius;
        if (s.Shadow is { } sh && sh.Color.A > 0) painter.Shadow(quad, radius, sh.Blur, sh.Offset, C(sh.Color));
        var style = new ShapeStyle(C(s.Top), C(s.Bottom)) { Radius = radius };
        if (s.Outline is { } o)
        {
            style.BorderWidth = o.Width;
            style.BorderColor = C(o.Color);
        }
        ApplyFill(ref style, s.Fill);
        painter.Shape(quad, style);
    }

    /// <summary>The focus ring: a soft dark halo, so it reads on white panels and on the bright sky, then the ring itself.</summary>
    private void DrawFocusRing(FocusRingCommand r)
    {
        var quad = QuadOf(r);
        float radius = r.Kind == ShapeKind.Ellipse ? MathF.Min(r.Rect.Width, r.Rect.Height) / 2f : r.CornerRadius;
        var ring = C(r.Color);
        var halo = new Color((byte)20, (byte)40, (byte)90, (byte)(110 * r.Color.A));
        painter.Shape(quad.Grow(2f), new ShapeStyle(halo with { A = 0 }) { Radius = radius + 2f, BorderWidth = r.Width + 4f, BorderColor = halo, Hollow = true });
        painter.Shape(quad, new ShapeStyle(ring with { A = 0 }) { Radius = radius, BorderWidth = r.Width, BorderColor = ring, Hollow = true });
    }

    private static void DrawCheck(ShapeCommand s)
    {
        var color = C(s.Top);
        float w = MathF.Max(1f, s.StrokeWidth);
        for (int i = 0; i + 1 < s.Points.Count; i++) DrawLineEx(s.Points[i], s.Points[i + 1], w, color);
        // Round caps and joints.
        foreach (var p in s.Points) DrawCircleV(p, w / 2f, color);
    }

    private void DrawImage(ImageCommand img)
    {
        if (img.Texture is E.RenderTexture rt && DrawInPlace != null && ShownAsIs.Contains(rt))
        {
            painter.End();
            DrawInPlace(rt, new Rectangle(img.Rect.X, img.Rect.Y, img.Rect.Width, img.Rect.Height));
            painter.Begin();
            return;
        }
        var texture = textures.Get(img.Texture);
        var uv = img.Uv;
        float tw = texture.Width, th = texture.Height;
        // Render textures are stored bottom-up: read their v the other way.
        var source = img.Texture is E.RenderTexture
            ? new Rectangle(uv.X * tw, (1f - uv.Y) * th, uv.Width * tw, -uv.Height * th)
            : new Rectangle(uv.X * tw, uv.Y * th, uv.Width * tw, uv.Height * th);
        var quad = QuadOf(img);
        if (img.Shadow is { } sh && sh.Color.A > 0)
            Painter.TexturedQuad(texture, source, quad.Offset(sh.Offset), C(sh.Color));
        var tint = C(img.Tint);
        if (img.Fill is null)
        {
            Painter.TexturedQuad(texture, source, quad, tint);
            return;
        }
        var style = new ShapeStyle(tint);
        ApplyFill(ref style, img.Fill);
        painter.Image(texture, source, quad, style);
    }

    private void DrawText(TextCommand t)
    {
        float size = t.FontSize;
        if (size <= 0.5f) return;
        // Lines are laid out in boxes of the line height; the glyphs sit in the middle of theirs.
        float lift = (t.LineHeight - size) / 2f;
        var color = C(t.Color);
        var outline = C(t.OutlineColor);
        foreach (var line in t.Lines)
        {
            if (line.Text.Length == 0) continue;
            var pos = line.Position + new Vector2(0f, lift);
            if (t.Rotation == 0f)
            {
                if (!Outlined(t) || !outlined.TryDraw(line.Text, pos, size, color, t.OutlineWidth, outline))
                    font.Draw(line.Text, pos, size, color, t.OutlineWidth, outline);
            }
            else
            {
                font.DrawRotated(line.Text, pos, t.Rect.Center, t.Rotation, size, color, t.OutlineWidth, outline);
            }
        }
    }
}
