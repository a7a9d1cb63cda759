using System.Numerics;
using CubeCity.Engine.Hosting;
using CubeCity.Engine.Rendering;
using CubeCity.Engine.Scene;

namespace CubeCity.Engine.UI;

/// <summary>
/// One step of drawing the UI. All positions and sizes are screen pixels (origin top-left, y down) and all
/// colours carry their final alpha (canvas groups already multiplied in). A quad is given by
/// <see cref="Rect"/>, its unrotated box, and <see cref="Rotation"/>, degrees clockwise on screen about
/// the box's centre. <see cref="Source"/> is the component that produced the command.
/// </summary>
public abstract record DrawCommand
{
    public Component? Source { get; init; }
}

public abstract record QuadCommand : DrawCommand
{
    public required ScreenRect Rect { get; init; }

    public float Rotation { get; init; }

    /// <summary>Set when only part of the quad shows (a fill amount below 1).</summary>
    public FillInfo? Fill { get; init; }
}

public enum ShapeKind
{
    Rectangle,
    Ellipse,
    CheckMark,
}

/// <summary>
/// The visible part of a filled image. For horizontal and vertical fills <see cref="Visible"/> is the part
/// of the unrotated box that shows and <see cref="VisibleUv"/> the matching part of a texture (origin
/// top-left); both turn with the quad about the full box's centre. For radial fills the visible part is a
/// pie of <see cref="Amount"/> × 360° starting at <see cref="Origin"/> (0 bottom, 1 right, 2 top, 3 left),
/// sweeping clockwise on screen when <see cref="Clockwise"/> is set.
/// </summary>
public readonly record struct FillInfo(FillMethod Method, int Origin, bool Clockwise, float Amount, ScreenRect Visible, UIRect VisibleUv)
{
    /// <summary>Start angle of a radial fill in degrees, clockwise on screen from the right-pointing axis.</summary>
    public float StartAngle => Origin switch { 0 => 90f, 1 => 0f, 2 => 270f, _ => 180f };
}

public readonly record struct ShadowPx(Color Color, Vector2 Offset, float Blur);

public readonly record struct OutlinePx(Color Color, float Width);

/// <summary>
/// A vector shape: a rectangle with <see cref="CornerRadius"/> (0 = sharp), an ellipse filling the box, or a
/// check mark stroked through <see cref="Points"/>. <see cref="Top"/> and <see cref="Bottom"/> are the
/// colours at the top and bottom edges (equal without a gradient). The shadow is the shape again, offset,
/// blurred by <see cref="ShadowPx.Blur"/> pixels and drawn first; the outline lies inside the edge.
/// </summary>
public sealed record ShapeCommand : QuadCommand
{
    public ShapeKind Kind { get; init; }

    public float CornerRadius { get; init; }

    public Color Top { get; init; }

    public Color Bottom { get; init; }

    public bool IsGradient => Top != Bottom;

    public OutlinePx? Outline { get; init; }

    public ShadowPx? Shadow { get; init; }

    /// <summary>For a check mark: the stroke's points on screen (rotation applied).</summary>
    public IReadOnlyList<Vector2> Points { get; init; } = [];

    /// <summary>For a check mark: the stroke width in pixels.</summary>
    public float StrokeWidth { get; init; }
}

/// <summary>A texture drawn over the box: <see cref="Uv"/> is the part of the texture shown (origin top-left), multiplied by <see cref="Tint"/>.</summary>
public sealed record ImageCommand : QuadCommand
{
    public required Texture Texture { get; init; }

    public UIRect Uv { get; init; } = new(0, 0, 1, 1);

    public Color Tint { get; init; } = Color.White;

    /// <summary>A copy of the texture in the shadow colour, offset and softened, drawn first.</summary>
    public ShadowPx? Shadow { get; init; }
}

/// <summary>A laid-out line of text: its top-left corner within the unrotated box, and its width.</summary>
public readonly record struct PlacedLine(string Text, Vector2 Position, float Width);

/// <summary>
/// A label. The engine has already broken the text into <see cref="Lines"/> (with the installed
/// <see cref="TextMeasurer"/>) and placed each line by the alignment; the backend draws each line at its
/// position with <see cref="FontSize"/> pixels, turned with the box by <see cref="QuadCommand.Rotation"/>.
/// </summary>
public sealed record TextCommand : QuadCommand
{
    public required string Text { get; init; }

    public required IReadOnlyList<PlacedLine> Lines { get; init; }

    public float FontSize { get; init; }

    public float LineHeight { get; init; }

    public string Font { get; init; } = "";

    public Color Color { get; init; }

    public TextAnchor Alignment { get; init; }

    public Color OutlineColor { get; init; }

    /// <summary>Outline width in pixels; 0 for none.</summary>
    public float OutlineWidth { get; init; }
}

/// <summary>
/// The keyboard's focus ring around a widget (<see cref="UIFocus"/>): a band of <see cref="Width"/> pixels
/// along the edge of <see cref="QuadCommand.Rect"/>, a rounded rectangle with <see cref="CornerRadius"/> or
/// an ellipse, drawn over the widget and what it holds.
/// </summary>
public sealed record FocusRingCommand : QuadCommand
{
    public ShapeKind Kind { get; init; }

    public float CornerRadius { get; init; }

    public Color Color { get; init; }

    public float Width { get; init; }
}

/// <summary>Clips what follows to <see cref="Rect"/>, already intersected with the clips around it, until the matching <see cref="PopClipCommand"/>.</summary>
public sealed record PushClipCommand(ScreenRect Rect) : DrawCommand;

/// <summary>Restores the clip that was in force before the matching <see cref="PushClipCommand"/> (none at the outermost level).</summary>
public sealed record PopClipCommand : DrawCommand;

/// <summary>Everything the UI shows in one frame, in drawing order: every root canvas by sort order, each tree parents before children and siblings in order.</summary>
public sealed class DrawList(List<DrawCommand> commands)
{
    public IReadOnlyList<DrawCommand> Commands { get; } = commands;

    public IEnumerable<TextCommand> Texts => Commands.OfType<TextCommand>();

    /// <summary>The first text command whose text equals <paramref name="text"/>, or null.</summary>
    public TextCommand? FindText(string text) => Texts.FirstOrDefault(t => t.Text == text);

    public bool ShowsText(string text) => FindText(text) != null;

    /// <summary>The commands produced by components of one object.</summary>
    public IEnumerable<DrawCommand> Of(GameObject go) => Commands.Where(c => c.Source?.GameObject == go);

    public IEnumerable<DrawCommand> Of(Component c) => Commands.Where(x => x.Source == c);
}

/// <summary>
/// Walks the UI trees into a <see cref="DrawList"/>. Inactive objects, disabled graphics, subtrees of
/// canvas groups at alpha 0, zero-sized or fully transparent graphics, empty labels, images filled to 0
/// and anything outside the screen or its clip are left out. A pressed button is drawn smaller about its
/// centre, with its target graphic darker.
/// </summary>
internal sealed class DrawListBuilder
{
    private readonly List<DrawCommand> commands = [];
    private readonly HashSet<Graphic> shaded = [];
    private ScreenRect clip;
    private Selectable? ringTarget;
    private UIFocus? focus;

    public static DrawList Build(IReadOnlyList<Canvas> roots, UIFocus? focus = null)
    {
        var b = new DrawListBuilder { focus = focus, ringTarget = focus?.RingTarget };
        var screen = GameHost.Current.ScreenSize;
        foreach (var canvas in roots)
        {
            b.clip = new ScreenRect(0, 0, screen.X, screen.Y);
            b.Visit(canvas.GameObject, 1f, Matrix3x2.Identity);
        }
        return new DrawList(b.commands);
    }

    private void Visit(GameObject go, float alpha, Matrix3x2 visual)
    {
        if (!go.ActiveSelf || go.IsDestroying || go.Transform is not RectTransform rt) return;
        Selectable? selectable = null;
        RectMask? mask = null;
        var hasGraphic = false;
        // One pass over the components, without allocating: this runs for every UI object every frame.
        foreach (var component in go.Components)
        {
            if (component.IsDestroyed) continue;
            switch (component)
            {
                case CanvasGroup g when g.Enabled: alpha *= g.Alpha; break;
                case Selectable sel when selectable == null: selectable = sel; break;
                case RectMask m when m.Enabled: mask = m; break;
                case Graphic gr when gr.Enabled: hasGraphic = true; break;
            }
        }
        if (alpha <= 0.001f) return;

        if (selectable != null && selectable.IsPressed)
        {
            var r = rt.Rect;
            var c3 = rt.TransformPoint(new Vector3(r.Center, 0));
            var c = Vector2.Transform(new Vector2(c3.X, c3.Y), visual);
            visual *= Matrix3x2.CreateScale(Selectable.PressedScale, c);
            if (selectable.TargetGraphic != null) shaded.Add(selectable.TargetGraphic);
        }

        var ring = selectable != null && selectable == ringTarget;
        if (!hasGraphic && mask == null && rt.ChildCount == 0)
        {
            if (ring) EmitRing(selectable!, rt, visual, alpha);
            return;
        }
        var quad = hasGraphic || mask != null ? Quad.Of(rt, visual) : default;
        if (hasGraphic)
            foreach (var component in go.Components)
                if (component is Graphic graphic && graphic.Enabled && !graphic.IsDestroyed) Emit(graphic, rt, quad, alpha);

        var pushed = false;
        if (mask != null)
        {
            var inner = clip.Intersect(quad.Bounds);
            if (inner.Width <= 0 || inner.Height <= 0) return;
            commands.Add(new PushClipCommand(inner) { Source = mask });
            pushed = true;
        }
        var saved = clip;
        if (pushed) clip = clip.Intersect(quad.Bounds);
        // By index: a foreach over the read-only list would box its enumerator for every object every frame.
        var children = rt.Children;
        for (int i = 0; i < children.Count; i++)
            Visit(children[i].GameObject, alpha, visual);
        clip = saved;
        if (pushed) commands.Add(new PopClipCommand { Source = mask });
        if (ring) EmitRing(selectable!, rt, visual, alpha);
    }

    /// <summary>The focus ring just outside the widget, round for a round widget, following its corners otherwise.</summary>
    private void EmitRing(Selectable selectable, RectTransform rt, Matrix3x2 visual, float alpha)
    {
        var quad = Quad.Of(rt, visual);
        var unit = quad.Unit;
        var pad = focus!.RingPadding * unit;
        var width = focus.RingWidth * unit;
        var r = quad.Rect;
        var rect = new ScreenRect(r.X - pad - width, r.Y - pad - width, r.Width + 2 * (pad + width), r.Height + 2 * (pad + width));
        if (!clip.Overlaps(rect)) return;
        var image = selectable.TargetGraphic as Image;
        var round = image is { Shape: ImageShape.Ellipse, Sprite: null };
        var radius = image is { Sprite: null } ? image.CornerRadius * unit : 0;
        commands.Add(new FocusRingCommand
        {
            Source = selectable,
            Rect = rect,
            Rotation = quad.Rotation,
            Kind = round ? ShapeKind.Ellipse : ShapeKind.Rectangle,
            CornerRadius = round ? 0 : MathF.Min(radius + pad + width, MathF.Min(rect.Width, rect.Height) / 2),
            Color = focus.RingColor.WithAlpha(focus.RingColor.A * MathF.Min(1, alpha * 1.5f)),
            Width = width,
        });
    }

    private void Emit(Graphic graphic, RectTransform rt, Quad quad, float alpha)
    {
        if (quad.Rect.Width < 0.01f || quad.Rect.Height < 0.01f) return;
        if (!clip.Overlaps(quad.Bounds)) return;
        var color = graphic.Color;
        if (shaded.Contains(graphic)) color = Selectable.Shade(color);
        switch (graphic)
        {
            case Image image:
                EmitImage(image, rt, quad, color, alpha);
                break;
            case RawImage raw when raw.Texture != null:
                if (color.A * alpha <= 0.001f) return;
                commands.Add(new ImageCommand
                {
                    Source = raw,
                    Rect = quad.Rect,
                    Rotation = quad.Rotation,
                    Texture = raw.Texture,
                    Uv = raw.UvRect,
                    Tint = color.WithAlpha(color.A * alpha),
                });
                break;
            case Label label:
                EmitText(label, quad, color, alpha);
                break;
        }
    }

    private void EmitImage(Image image, RectTransform rt, Quad quad, Color color, float alpha)
    {
        var top = color;
        var bottom = color;
        if (image.Gradient is { } gr)
        {
            top = gr.Top * color;
            bottom = gr.Bottom * color;
        }
        top = top.WithAlpha(top.A * alpha);
        bottom = bottom.WithAlpha(bottom.A * alpha);
        if (top.A <= 0.001f && bottom.A <= 0.001f) return;
        var rect = quad.Rect;
        var grow = 1f;
        if (image.MinPixels > 0 && MathF.Min(rect.Width, rect.Height) is var shorter and > 0 && shorter < image.MinPixels)
        {
            grow = image.MinPixels / shorter;
            rect = new ScreenRect(rect.Center.X - rect.Width * grow / 2, rect.Center.Y - rect.Height * grow / 2, rect.Width * grow, rect.Height * grow);
        }
        if (image.Sprite != null && image.PreserveAspect && image.Sprite.Height > 0)
        {
            var aspect = image.Sprite.Width / (float)image.Sprite.Height;
            var w = MathF.Min(rect.Width, rect.Height * aspect);
            var h = w / aspect;
            rect = new ScreenRect(rect.Center.X - w / 2, rect.Center.Y - h / 2, w, h);
        }
        FillInfo? fill = null;
        if (image.FillMethod != FillMethod.None)
        {
            if (image.FillAmount <= 0f) return;
            if (image.FillAmount < 1f) fill = FillOf(image, rect);
        }
        // Corners, outline and shadow grow with a grown image, so it keeps its look.
        var unit = quad.Unit * grow;
        ShadowPx? shadow = image.Shadow is { } s && s.Color.A > 0
            ? new ShadowPx(s.Color.WithAlpha(s.Color.A * alpha), new Vector2(s.Offset.X * unit, -s.Offset.Y * unit), s.Blur * unit)
            : null;
        if (image.Sprite != null)
        {
            commands.Add(new ImageCommand
            {
                Source = image,
                Rect = rect,
                Rotation = quad.Rotation,
                Fill = fill,
                Texture = image.Sprite,
                Tint = top,
                Shadow = shadow,
            });
            return;
        }
        var kind = image.Shape switch
        {
            ImageShape.Ellipse => ShapeKind.Ellipse,
            ImageShape.CheckMark => ShapeKind.CheckMark,
            _ => ShapeKind.Rectangle,
        };
        IReadOnlyList<Vector2> points = [];
        float stroke = 0;
        if (kind == ShapeKind.CheckMark)
        {
            stroke = image.StrokeWidth * MathF.Min(rect.Width, rect.Height);
            points = CheckPoints(rect, quad.Rotation);
        }
        commands.Add(new ShapeCommand
        {
            Source = image,
            Kind = kind,
            Rect = rect,
            Rotation = quad.Rotation,
            Fill = fill,
            CornerRadius = kind == ShapeKind.Rectangle ? MathF.Min(image.CornerRadius * unit, MathF.Min(rect.Width, rect.Height) / 2) : 0,
            Top = top,
            Bottom = bottom,
            Outline = image.Outline is { } o && o.Width > 0 ? new OutlinePx(o.Color.WithAlpha(o.Color.A * alpha), o.Width * unit) : null,
            Shadow = shadow,
            Points = points,
            StrokeWidth = stroke,
        });
    }

    /// <summary>A check mark's three stroke points in a box: a short leg down to the right, a long one up.</summary>
    private static Vector2[] CheckPoints(ScreenRect r, float rotation)
    {
        Vector2[] unit = [new(0.2f, 0.52f), new(0.42f, 0.74f), new(0.82f, 0.28f)];
        var m = Matrix3x2.CreateRotation(rotation * MathF.PI / 180f, r.Center);
        return unit.Select(u => Vector2.Transform(new Vector2(r.X + u.X * r.Width, r.Y + u.Y * r.Height), m)).ToArray();
    }

    private static FillInfo FillOf(Image image, ScreenRect r)
    {
        var a = image.FillAmount;
        var origin = image.FillOrigin;
        return image.FillMethod switch
        {
            FillMethod.Horizontal when origin == 1 => new FillInfo(FillMethod.Horizontal, 1, image.FillClockwise, a,
                new ScreenRect(r.X + r.Width * (1 - a), r.Y, r.Width * a, r.Height), new UIRect(1 - a, 0, a, 1)),
            FillMethod.Horizontal => new FillInfo(FillMethod.Horizontal, 0, image.FillClockwise, a,
                new ScreenRect(r.X, r.Y, r.Width * a, r.Height), new UIRect(0, 0, a, 1)),
            FillMethod.Vertical when origin == 1 => new FillInfo(FillMethod.Vertical, 1, image.FillClockwise, a,
                new ScreenRect(r.X, r.Y, r.Width, r.Height * a), new UIRect(0, 0, 1, a)),
            FillMethod.Vertical => new FillInfo(FillMethod.Vertical, 0, image.FillClockwise, a,
                new ScreenRect(r.X, r.Y + r.Height * (1 - a), r.Width, r.Height * a), new UIRect(0, 1 - a, 1, a)),
            _ => new FillInfo(FillMethod.Radial360, Math.Clamp(origin, 0, 3), image.FillClockwise, a, r, new UIRect(0, 0, 1, 1)),
        };
    }

    private void EmitText(Label label, Quad quad, Color color, float alpha)
    {
        if (string.IsNullOrWhiteSpace(label.Text)) return;
        var final = color.WithAlpha(color.A * alpha);
        if (final.A <= 0.001f) return;
        var box = quad.Rect;
        var layout = TextLayout.Fit(label, box.Size, quad.UnitY, Canvas.MinTextPixels);
        var lines = new PlacedLine[layout.Lines.Count];
        var vy = (int)label.Alignment / 3 * 0.5f;
        var hx = (int)label.Alignment % 3 * 0.5f;
        var y = box.Y + (box.Height - layout.Height) * vy;
        for (var i = 0; i < lines.Length; i++)
        {
            var line = layout.Lines[i];
            lines[i] = new PlacedLine(line.Text, new Vector2(box.X + (box.Width - line.Width) * hx, y), line.Width);
            y += layout.LineHeight;
        }
        commands.Add(new TextCommand
        {
            Source = label,
            Rect = box,
            Rotation = quad.Rotation,
            Text = label.Text,
            Lines = lines,
            FontSize = layout.FontSize,
            LineHeight = layout.LineHeight,
            Font = label.Font,
            Color = final,
            Alignment = label.Alignment,
            OutlineColor = label.OutlineColor.WithAlpha(label.OutlineColor.A * alpha),
            OutlineWidth = label.OutlineWidth * quad.UnitY,
        });
    }

    /// <summary>A rect transform's rectangle on screen: unrotated box, rotation, axis-aligned bounds, pixels per local unit.</summary>
    private readonly record struct Quad(ScreenRect Rect, float Rotation, ScreenRect Bounds, float UnitX, float UnitY)
    {
        public float Unit => MathF.Min(UnitX, UnitY);

        public static Quad Of(RectTransform rt, Matrix3x2 visual)
        {
            var corners = rt.GetWorldCorners();
            Span<Vector2> px = stackalloc Vector2[4];
            for (var i = 0; i < 4; i++)
                px[i] = Canvas.CanvasToScreen(Vector2.Transform(new Vector2(corners[i].X, corners[i].Y), visual));
            // Corners: lower-left, upper-left, upper-right, lower-right.
            var bottomEdge = px[3] - px[0];
            var leftEdge = px[1] - px[0];
            var w = bottomEdge.Length();
            var h = leftEdge.Length();
            var center = (px[0] + px[2]) / 2;
            var rotation = w > 0 ? MathF.Atan2(bottomEdge.Y, bottomEdge.X) * 180f / MathF.PI : 0f;
            if (MathF.Abs(rotation) < 0.001f) rotation = 0;
            float minX = px[0].X, maxX = px[0].X, minY = px[0].Y, maxY = px[0].Y;
            for (var i = 1; i < 4; i++)
            {
                minX = MathF.Min(minX, px[i].X); maxX = MathF.Max(maxX, px[i].X);
                minY = MathF.Min(minY, px[i].Y); maxY = MathF.Max(maxY, px[i].Y);
            }
            var local = rt.Rect;
            return new Quad(
                new ScreenRect(center.X - w / 2, center.Y - h / 2, w, h),
                rotation,
                new ScreenRect(minX, minY, maxX - minX, maxY - minY),
                local.Width > 0 ? w / local.Width : 0,
                local.Height > 0 ? h / local.Height : 0);
        }
    }
}
