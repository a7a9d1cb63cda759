using System.Numerics;
using CubeCity.Engine.Raylib.Rendering;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace CubeCity.Engine.Raylib.Drawing;

/// <summary>How an image is cut when drawn partly filled (progress bars, cool-down clocks).</summary>
public enum FillMethod
{
    None = 0,
    /// <summary>From the left (origin 0) or the right (origin 1).</summary>
    Horizontal = 1,
    /// <summary>From the bottom (origin 0) or the top (origin 1).</summary>
    Vertical = 2,
    /// <summary>A sweep round the centre starting at the bottom (origin 0), right (1), top (2) or left (3).</summary>
    Radial = 3,
}

/// <summary>Four screen corners of a possibly rotated rectangle, clockwise from the top left.</summary>
public readonly record struct Quad(Vector2 TopLeft, Vector2 TopRight, Vector2 BottomRight, Vector2 BottomLeft)
{
    public static Quad FromRect(Rectangle r) =>
        new(new(r.X, r.Y), new(r.X + r.Width, r.Y), new(r.X + r.Width, r.Y + r.Height), new(r.X, r.Y + r.Height));

    /// <summary>The rectangle turned by <paramref name="degrees"/> (clockwise on screen) about <paramref name="pivot"/>.</summary>
    public static Quad FromRect(Rectangle r, float degrees, Vector2 pivot)
    {
        var q = FromRect(r);
        if (degrees == 0f) return q;
        var m = Matrix3x2.CreateRotation(degrees * MathF.PI / 180f, pivot);
        return new(Vector2.Transform(q.TopLeft, m), Vector2.Transform(q.TopRight, m), Vector2.Transform(q.BottomRight, m), Vector2.Transform(q.BottomLeft, m));
    }

    public float Width => Vector2.Distance(TopLeft, TopRight);

    public float Height => Vector2.Distance(TopLeft, BottomLeft);

    public Vector2 Center => (TopLeft + BottomRight) / 2f;

    /// <summary>The same quad grown by <paramref name="by"/> pixels on every side, along its own axes.</summary>
    public Quad Grow(float by)
    {
        var x = Vector2.Normalize(TopRight - TopLeft) * by;
        var y = Vector2.Normalize(BottomLeft - TopLeft) * by;
        return new(TopLeft - x - y, TopRight + x - y, BottomRight + x + y, BottomLeft - x + y);
    }

    public Quad Offset(Vector2 d) => new(TopLeft + d, TopRight + d, BottomRight + d, BottomLeft + d);
}

/// <summary>Everything a shape can be: colours (top and bottom for a vertical gradient), corner radius, border, fill.</summary>
public record struct ShapeStyle(Color Top, Color Bottom)
{
    public ShapeStyle(Color color) : this(color, color) { }

    public float Radius { get; set; }
    public float BorderWidth { get; set; }
    public Color BorderColor { get; set; }

    /// <summary>Only the border shows, in its own colour and alpha; the inside stays see-through (a ring).</summary>
    public bool Hollow { get; set; }
    public FillMethod Fill { get; set; }
    public float FillAmount { get; set; } = 1f;
    public int FillOrigin { get; set; }
    public bool FillClockwise { get; set; } = true;
}

/// <summary>
/// The 2D drawing the interface is made of: rounded panels with soft shadows, gradients, partly
/// filled images, textured quads and clipping. Shapes go through distance-field shaders, so corners
/// are smooth at any size and angle. Between <see cref="Begin"/> and <see cref="End"/> plain shapes and
/// shadows go into raylib's batch with text and images (one draw call for a run of them, split only
/// where the texture changes); a shape with a border, a fill mask or a see-through inside, and any shape
/// drawn outside that pair, is a draw call of its own. Create after the window opens.
/// </summary>
public sealed unsafe class Painter : IDisposable
{
    private readonly Shader shader;
    private readonly Shader batchShader;
    private readonly int uvRectLoc, quadSizeLoc, shapeSizeLoc, radiusLoc, blurLoc, borderWidthLoc, borderColorLoc, hollowLoc, fillLoc;
    private readonly Stack<Rectangle> clips = new();
    private readonly RenderBatch* batch;
    private bool batching;

    public Painter()
    {
        batchShader = LoadShaderFromMemory(ShapeShader.BatchVertex, ShapeShader.BatchFragment);
        // raylib's own batch binds its vertex arrays to the default shader's attributes, which have no
        // normal; a batch made while the interface shader is current binds the normals too.
        batch = (RenderBatch*)System.Runtime.InteropServices.NativeMemory.Alloc((nuint)sizeof(RenderBatch));
        BeginShaderMode(batchShader);
        *batch = Rlgl.LoadRenderBatch(1, 8192);
        EndShaderMode();
        shader = LoadShaderFromMemory(null, ShapeShader.Fragment);
        uvRectLoc = GetShaderLocation(shader, "uvRect");
        quadSizeLoc = GetShaderLocation(shader, "quadSize");
        shapeSizeLoc = GetShaderLocation(shader, "shapeSize");
        radiusLoc = GetShaderLocation(shader, "radius");
        blurLoc = GetShaderLocation(shader, "blur");
        borderWidthLoc = GetShaderLocation(shader, "borderWidth");
        borderColorLoc = GetShaderLocation(shader, "borderColor");
        hollowLoc = GetShaderLocation(shader, "hollow");
        fillLoc = GetShaderLocation(shader, "fill");
    }

    /// <summary>
    /// Starts a run of interface drawing: until <see cref="End"/>, raylib's batch draws with the interface
    /// shader, and plain shapes and shadows join it.
    /// </summary>
    public void Begin()
    {
        Rlgl.SetRenderBatchActive(batch);
        BeginShaderMode(batchShader);
        batching = true;
    }

    /// <summary>Draws what the run queued and gives raylib's batch back its default shader.</summary>
    public void End()
    {
        EndShaderMode();
        Rlgl.SetRenderBatchActive(null);
        batching = false;
    }

    /// <summary>A filled shape (no texture).</summary>
    public void Shape(Quad quad, in ShapeStyle style)
    {
        bool plain = style.BorderWidth <= 0f && !style.Hollow && (style.Fill == FillMethod.None || style.FillAmount >= 1f);
        if (batching && plain) Batched(quad, style.Top, style.Bottom, quad.Width, quad.Height, style.Radius, 0f);
        else Draw(quad, Textures.White, new Rectangle(0, 0, 1, 1), style, quad.Width, quad.Height, 0f);
    }

    public void Shape(Rectangle rect, in ShapeStyle style) => Shape(Quad.FromRect(rect), style);

    /// <summary>A rounded rectangle in one colour.</summary>
    public void RoundedRect(Rectangle rect, float radius, Color color) => Shape(rect, new ShapeStyle(color) { Radius = radius });

    /// <summary>
    /// A soft shadow of a rounded shape: the shape shifted by <paramref name="offset"/> and blurred
    /// over <paramref name="blur"/> pixels on each side of its edge.
    /// </summary>
    public void Shadow(Quad quad, float radius, float blur, Vector2 offset, Color color)
    {
        if (blur <= 0f) blur = 0.5f;
        var grown = quad.Offset(offset).Grow(blur);
        if (batching)
        {
            Batched(grown, color, color, quad.Width, quad.Height, radius, blur);
            return;
        }
        Draw(grown, Textures.White, new Rectangle(0, 0, 1, 1), new ShapeStyle(color) { Radius = radius }, quad.Width, quad.Height, blur, grown.Width, grown.Height);
    }

    public void Shadow(Rectangle rect, float radius, float blur, Vector2 offset, Color color) => Shadow(Quad.FromRect(rect), radius, blur, offset, color);

    /// <summary>A chunky panel: soft drop shadow, then the rounded body (optionally a vertical gradient and a border).</summary>
    public void Panel(Rectangle rect, in ShapeStyle style, float shadowBlur, Vector2 shadowOffset, Color shadowColor)
    {
        if (shadowColor.A > 0) Shadow(rect, style.Radius, shadowBlur, shadowOffset, shadowColor);
        Shape(rect, style);
    }

    /// <summary>
    /// An image: <paramref name="source"/> (pixels of <paramref name="texture"/>) onto the quad, tinted,
    /// with the shape style's rounding, border and fill applied.
    /// </summary>
    public void Image(Texture2D texture, Rectangle source, Quad quad, in ShapeStyle style) =>
        Draw(quad, texture, source, style, quad.Width, quad.Height, 0f);

    /// <summary>A textured quad through the batch (no rounding or fill): cheapest way to put a picture on screen.</summary>
    public static void TexturedQuad(Texture2D texture, Rectangle source, Quad quad, Color tint)
    {
        Rlgl.SetTexture(texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        Rlgl.Normal3f(0f, 0f, 1f);
        float w = texture.Width, h = texture.Height;
        Vertex(quad.TopLeft, source.X / w, source.Y / h);
        Vertex(quad.BottomLeft, source.X / w, (source.Y + source.Height) / h);
        Vertex(quad.BottomRight, (source.X + source.Width) / w, (source.Y + source.Height) / h);
        Vertex(quad.TopRight, (source.X + source.Width) / w, source.Y / h);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>
    /// A picture of premultiplied colour read back from a render texture (rows bottom-up), upright, through
    /// the batch (only between <see cref="Begin"/> and <see cref="End"/>): the interface shader divides the
    /// colour by the alpha again, so the usual blending puts it on screen as the drawing it holds would have been.
    /// </summary>
    public static void PremultipliedQuad(Texture2D texture, Quad quad) => PremultipliedQuad(texture, quad, 0f, 1f, 1f, 0f);

    /// <summary>
    /// A picture <paramref name="width"/> × <paramref name="height"/> of what <paramref name="draw"/> draws (in
    /// its own pixels, from a clear start), holding premultiplied colour, for <see cref="PremultipliedQuad"/>.
    /// It is painted in a render texture and read back into a plain texture: llvmpipe makes every frame that
    /// samples a render target wait for the drawing queued before it. Call outside any render target.
    /// </summary>
    public static Texture2D PaintPremultiplied(int width, int height, Action draw)
    {
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        var target = TargetOf(width, height);
        BeginTextureMode(target);
        ClearBackground(new Color(0, 0, 0, 0));
        // Colour blended as usual, alpha accumulated as coverage: the picture holds premultiplied colour.
        const int srcAlpha = 0x0302, oneMinusSrcAlpha = 0x0303, one = 1, add = 0x8006;
        Rlgl.SetBlendFactorsSeparate(srcAlpha, oneMinusSrcAlpha, one, oneMinusSrcAlpha, add, add);
        BeginBlendMode(BlendMode.CustomSeparate);
        draw();
        EndBlendMode();
        EndTextureMode();
        var image = LoadImageFromTexture(target.Texture);
        var texture = LoadTextureFromImage(image);
        UnloadImage(image);
        Keep(target);
        SetTextureFilter(texture, TextureFilter.Point);
        var (count, ticks, pixels) = PicturesPainted;
        PicturesPainted = (count + 1, ticks + System.Diagnostics.Stopwatch.GetTimestamp() - start, pixels + (long)width * height);
        return texture;
    }

    // The render texture of the last large picture, kept for the next of the same size (the interface's
    // screen-sized pictures): making one costs llvmpipe 1-2 ms. Only read back, never sampled.
    private static RenderTexture2D? spareTarget;
    private const int KeptTargetPixels = 256 * 256;

    private static RenderTexture2D TargetOf(int width, int height)
    {
        if (spareTarget is { } spare && spare.Texture.Width == width && spare.Texture.Height == height)
        {
            spareTarget = null;
            return spare;
        }
        return LoadRenderTexture(width, height);
    }

    private static void Keep(RenderTexture2D target)
    {
        if (target.Texture.Width * target.Texture.Height < KeptTargetPixels)
        {
            UnloadRenderTexture(target);
            return;
        }
        if (spareTarget is { } old) UnloadRenderTexture(old);
        spareTarget = target;
    }

    /// <summary>Pictures painted since the start, the Stopwatch ticks they took (with the wait for the drawing queued before them) and their pixels (for benchmarks).</summary>
    public static (int Count, long Ticks, long Pixels) PicturesPainted { get; private set; }

    /// <summary>The part <paramref name="bounds"/> of a screen-sized premultiplied picture, at the same place on screen.</summary>
    public static void Picture(Texture2D texture, Rectangle bounds)
    {
        float w = texture.Width, h = texture.Height;
        PremultipliedQuad(texture, Quad.FromRect(bounds), bounds.X / w, 1f - bounds.Y / h, (bounds.X + bounds.Width) / w, 1f - (bounds.Y + bounds.Height) / h);
    }

    private static void PremultipliedQuad(Texture2D texture, Quad quad, float u0, float v0, float u1, float v1)
    {
        Rlgl.SetTexture(texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        Rlgl.Normal3f(0f, 0f, -1f);
        Vertex(quad.TopLeft, u0, v0);
        Vertex(quad.BottomLeft, u0, v1);
        Vertex(quad.BottomRight, u1, v1);
        Vertex(quad.TopRight, u1, v0);
        Rlgl.End();
        Rlgl.Normal3f(0f, 0f, 1f);
        Rlgl.SetTexture(0);
    }

    /// <summary>A vertical gradient through any number of evenly spaced colour stops (the sky).</summary>
    public static void VerticalGradient(Rectangle rect, params ReadOnlySpan<Color> stops)
    {
        if (stops.Length == 0) return;
        if (stops.Length == 1)
        {
            DrawRectangleRec(rect, stops[0]);
            return;
        }
        float band = rect.Height / (stops.Length - 1);
        for (int i = 0; i < stops.Length - 1; i++)
        {
            // Bands overlap by a pixel fraction so no seam shows between them.
            float y0 = MathF.Floor(rect.Y + band * i), y1 = MathF.Ceiling(rect.Y + band * (i + 1));
            DrawRectangleGradientV((int)rect.X, (int)y0, (int)MathF.Ceiling(rect.Width), (int)(y1 - y0), stops[i], stops[i + 1]);
        }
    }

    /// <summary>Limits drawing to <paramref name="rect"/> intersected with the clip already in force, until <see cref="PopClip"/>.</summary>
    public void PushClip(Rectangle rect)
    {
        if (clips.Count > 0) rect = Intersect(rect, clips.Peek());
        else if (baseClip is { } b) rect = Intersect(rect, b);
        clips.Push(rect);
        ApplyClip(rect);
    }

    public void PopClip()
    {
        if (clips.Count == 0) return;
        clips.Pop();
        if (clips.Count > 0) ApplyClip(clips.Peek());
        else if (baseClip is { } b) ApplyClip(b);
        else EndScissorMode();
    }

    public int ClipDepth => clips.Count;

    /// <summary>Turns the clip in force off until <see cref="ResumeClip"/>, keeping the stack (the base clip stays).</summary>
    public void SuspendClip()
    {
        if (clips.Count == 0) return;
        if (baseClip is { } b) ApplyClip(b);
        else EndScissorMode();
    }

    public void ResumeClip()
    {
        if (clips.Count > 0) ApplyClip(clips.Peek());
    }

    private Rectangle? baseClip;

    /// <summary>
    /// A clip under every other, which nothing lifts (a redraw of part of a kept frame); null lifts it.
    /// Set it between runs of drawing, with no clip pushed.
    /// </summary>
    public void SetBaseClip(Rectangle? rect)
    {
        baseClip = rect;
        if (rect is { } r) ApplyClip(r);
        else EndScissorMode();
    }

    public static Rectangle Intersect(Rectangle a, Rectangle b)
    {
        float x0 = MathF.Max(a.X, b.X), y0 = MathF.Max(a.Y, b.Y);
        float x1 = MathF.Min(a.X + a.Width, b.X + b.Width), y1 = MathF.Min(a.Y + a.Height, b.Y + b.Height);
        return new Rectangle(x0, y0, MathF.Max(0f, x1 - x0), MathF.Max(0f, y1 - y0));
    }

    public void Dispose()
    {
        // The kept render texture belongs to the window's graphics context, which goes with the painter.
        if (spareTarget is { } spare) UnloadRenderTexture(spare);
        spareTarget = null;
        UnloadShader(shader);
        UnloadShader(batchShader);
        Rlgl.UnloadRenderBatch(*batch);
        System.Runtime.InteropServices.NativeMemory.Free(batch);
    }

    private static void ApplyClip(Rectangle r)
    {
        // Round outward so a clipped child never loses a half pixel at its parent's edge.
        int x0 = (int)MathF.Floor(r.X), y0 = (int)MathF.Floor(r.Y);
        int x1 = (int)MathF.Ceiling(r.X + r.Width), y1 = (int)MathF.Ceiling(r.Y + r.Height);
        BeginScissorMode(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    /// <summary>
    /// A rounded box <paramref name="shapeW"/> × <paramref name="shapeH"/> centred in <paramref name="quad"/>
    /// (larger than the box by the blur on every side), into the batch: the corners carry their offset from
    /// the centre in pixels, the radius in the normal's direction and the blur in z (see <see cref="ShapeShader"/>).
    /// </summary>
    private static void Batched(Quad quad, Color top, Color bottom, float shapeW, float shapeH, float radius, float blur)
    {
        if (shapeW <= 0f || shapeH <= 0f) return;
        float hx = quad.Width / 2f, hy = quad.Height / 2f;
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Normal3f(MathF.Max(radius, 0f), 1f, 0f);
        Rlgl.Color4ub(top.R, top.G, top.B, top.A);
        ShapeVertex(quad.TopLeft, -hx, -hy, blur);
        Rlgl.Color4ub(bottom.R, bottom.G, bottom.B, bottom.A);
        ShapeVertex(quad.BottomLeft, -hx, hy, blur);
        ShapeVertex(quad.BottomRight, hx, hy, blur);
        Rlgl.Color4ub(top.R, top.G, top.B, top.A);
        ShapeVertex(quad.TopRight, hx, -hy, blur);
        Rlgl.End();
        // Whatever raylib draws next without setting a normal (lines, circles) must be a plain quad again.
        Rlgl.Normal3f(0f, 0f, 1f);
    }

    private static void ShapeVertex(Vector2 p, float offsetX, float offsetY, float blur)
    {
        Rlgl.TexCoord2f(offsetX, offsetY);
        Rlgl.Vertex3f(p.X, p.Y, blur);
    }

    private void Draw(Quad quad, Texture2D texture, Rectangle source, in ShapeStyle style, float shapeW, float shapeH, float blur, float quadW = -1f, float quadH = -1f)
    {
        if (quadW < 0f)
        {
            quadW = shapeW;
            quadH = shapeH;
        }
        if (quadW <= 0f || quadH <= 0f) return;
        float tw = texture.Width, th = texture.Height;
        float u0 = source.X / tw, v0 = source.Y / th, u1 = (source.X + source.Width) / tw, v1 = (source.Y + source.Height) / th;

        // Uniforms apply to the whole pending batch, so draw what is queued first.
        Rlgl.DrawRenderBatchActive();
        BeginShaderMode(shader);
        SetShaderValue(shader, uvRectLoc, new Vector4(u0, v0, u1, v1), ShaderUniformDataType.Vec4);
        SetShaderValue(shader, quadSizeLoc, new Vector2(quadW, quadH), ShaderUniformDataType.Vec2);
        SetShaderValue(shader, shapeSizeLoc, new Vector2(shapeW, shapeH), ShaderUniformDataType.Vec2);
        SetShaderValue(shader, radiusLoc, style.Radius, ShaderUniformDataType.Float);
        SetShaderValue(shader, blurLoc, blur, ShaderUniformDataType.Float);
        SetShaderValue(shader, borderWidthLoc, style.BorderWidth, ShaderUniformDataType.Float);
        var bc = style.BorderColor;
        SetShaderValue(shader, borderColorLoc, new Vector4(bc.R / 255f, bc.G / 255f, bc.B / 255f, bc.A / 255f), ShaderUniformDataType.Vec4);
        SetShaderValue(shader, hollowLoc, style.Hollow ? 1f : 0f, ShaderUniformDataType.Float);
        SetShaderValue(shader, fillLoc, new Vector4((float)style.Fill, Math.Clamp(style.FillAmount, 0f, 1f), style.FillOrigin, style.FillClockwise ? 1f : 0f), ShaderUniformDataType.Vec4);

        Rlgl.SetTexture(texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Normal3f(0f, 0f, 1f);
        Rlgl.Color4ub(style.Top.R, style.Top.G, style.Top.B, style.Top.A);
        Vertex(quad.TopLeft, u0, v0);
        Rlgl.Color4ub(style.Bottom.R, style.Bottom.G, style.Bottom.B, style.Bottom.A);
        Vertex(quad.BottomLeft, u0, v1);
        Vertex(quad.BottomRight, u1, v1);
        Rlgl.Color4ub(style.Top.R, style.Top.G, style.Top.B, style.Top.A);
        Vertex(quad.TopRight, u1, v0);
        Rlgl.End();
        Rlgl.SetTexture(0);
        EndShaderMode();
        if (batching) BeginShaderMode(batchShader);
    }

    private static void Vertex(Vector2 p, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex2f(p.X, p.Y);
    }
}
