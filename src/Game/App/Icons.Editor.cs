using System.Numerics;
using CubeCity.Engine.Rendering;

namespace CubeCity.Game.App;

/// <summary>The glyphs of the cube editor's tools, in the same white strokes as the other icons.</summary>
public static partial class Icons
{
    /// <summary>A cube drawn as its three faces' outline, with a plus.</summary>
    public static Texture2D Build => Get("build", p =>
    {
        p.Fill(d => MathF.Abs(Sdf.Polygon(d, Hexagon(new(-0.12f, 0.1f), 0.62f))) - 0.08f, Color.White);
        p.Fill(d => MathF.Min(Sdf.Segment(d, new(-0.12f, 0.1f), new(-0.12f, 0.68f)),
            MathF.Min(Sdf.Segment(d, new(-0.12f, 0.1f), new(-0.66f, -0.2f)), Sdf.Segment(d, new(-0.12f, 0.1f), new(0.42f, -0.2f)))) - 0.06f, Color.White);
        p.Fill(d => Sdf.Circle(d, new(0.55f, 0.55f), 0.36f), Style.GreenLip);
        p.Fill(d => MathF.Min(Sdf.Segment(d, new(0.55f, 0.36f), new(0.55f, 0.74f)), Sdf.Segment(d, new(0.36f, 0.55f), new(0.74f, 0.55f))) - 0.07f, Color.White);
    });

    /// <summary>An eraser block, tilted.</summary>
    public static Texture2D Erase => Get("erase", p =>
    {
        Vector2 R(float x, float y) => Rotate(new Vector2(x, y), -0.7f);
        p.Fill(d => Sdf.Polygon(d, [R(-0.75f, -0.32f), R(0.75f, -0.32f), R(0.75f, 0.32f), R(-0.75f, 0.32f)]) - 0.06f, Color.White);
        p.Fill(d => Sdf.Polygon(d, [R(-0.1f, -0.22f), R(0.65f, -0.22f), R(0.65f, 0.22f), R(-0.1f, 0.22f)]), Style.Pink);
        p.Fill(d => Sdf.Segment(d, new(-0.2f, 0.82f), new(0.8f, 0.82f)) - 0.06f, Color.White);
    });

    /// <summary>A paint drop over a brush stroke.</summary>
    public static Texture2D PaintBrush => Get("paint", p =>
    {
        p.Fill(d => MathF.Min(Sdf.Circle(d, new(0, 0.18f), 0.48f), Sdf.Polygon(d, [new(-0.42f, -0.02f), new(0, -0.82f), new(0.42f, -0.02f)])), Color.White);
        p.Fill(d => Sdf.Circle(d, new(-0.16f, 0.22f), 0.12f), Style.Blue.WithAlpha(0.6f));
    });

    /// <summary>A dropper: a bulb and its glass tube, tip down to the left.</summary>
    public static Texture2D Pick => Get("pick", p =>
    {
        p.Fill(d => Sdf.Segment(d, new(-0.62f, 0.62f), new(0.2f, -0.2f)) - 0.12f, Color.White);
        p.Fill(d => Sdf.Circle(d, new(0.42f, -0.42f), 0.3f), Color.White);
        p.Fill(d => Sdf.Segment(d, new(0.02f, -0.5f), new(0.5f, -0.02f)) - 0.08f, Color.White);
    });

    /// <summary>A box's outline between two corner dots.</summary>
    public static Texture2D Box => Get("box", p =>
    {
        p.Fill(d => MathF.Abs(Sdf.Box(d, Vector2.Zero, new(0.58f, 0.58f), 0.08f)) - 0.07f, Color.White);
        p.Fill(d => Sdf.Box(d, Vector2.Zero, new(0.36f, 0.36f), 0.04f), Color.White.WithAlpha(0.55f));
        p.Fill(d => MathF.Min(Sdf.Circle(d, new(-0.58f, 0.58f), 0.2f), Sdf.Circle(d, new(0.58f, -0.58f), 0.2f)), Style.Gold);
    });

    /// <summary>Two triangles facing across an upright line: left and right are mirrored.</summary>
    public static Texture2D MirrorX => Get("mirror-x", p =>
    {
        p.Fill(d => Sdf.Polygon(d, [new(-0.16f, -0.6f), new(-0.16f, 0.6f), new(-0.82f, 0.6f)]) - 0.04f, Color.White);
        p.Fill(d => MathF.Abs(Sdf.Polygon(d, [new(0.16f, -0.6f), new(0.16f, 0.6f), new(0.82f, 0.6f)])) - 0.05f, Color.White);
        p.Fill(d => Sdf.Segment(d, new(0, -0.86f), new(0, 0.86f)) - 0.035f, Color.White);
    });

    /// <summary>Two triangles facing across a level line: front and back are mirrored.</summary>
    public static Texture2D MirrorZ => Get("mirror-z", p =>
    {
        p.Fill(d => Sdf.Polygon(d, [new(-0.6f, -0.16f), new(0.6f, -0.16f), new(0.6f, -0.82f)]) - 0.04f, Color.White);
        p.Fill(d => MathF.Abs(Sdf.Polygon(d, [new(-0.6f, 0.16f), new(0.6f, 0.16f), new(0.6f, 0.82f)])) - 0.05f, Color.White);
        p.Fill(d => Sdf.Segment(d, new(-0.86f, 0), new(0.86f, 0)) - 0.035f, Color.White);
    });

    /// <summary>A pencil, tip down to the left: edit.</summary>
    public static Texture2D Edit => Get("edit", p =>
    {
        p.Fill(d => Sdf.Segment(d, new(-0.36f, 0.36f), new(0.5f, -0.5f)) - 0.2f, Color.White);
        p.Fill(d => Sdf.Polygon(d, [new(-0.78f, 0.78f), new(-0.6f, 0.18f), new(-0.18f, 0.6f)]) - 0.02f, Color.White);
        p.Fill(d => Sdf.Segment(d, new(0.28f, -0.28f), new(0.36f, -0.36f)) - 0.22f, Style.Pink);
    });

    /// <summary>A bold minus: less.</summary>
    public static Texture2D Minus => Get("minus", p => p.Fill(d => Sdf.Segment(d, new(-0.62f, 0), new(0.62f, 0)) - 0.17f, Color.White));

    /// <summary>A bold plus: something new.</summary>
    public static Texture2D Plus => Get("plus", p =>
        p.Fill(d => MathF.Min(Sdf.Segment(d, new(0, -0.62f), new(0, 0.62f)), Sdf.Segment(d, new(-0.62f, 0), new(0.62f, 0))) - 0.17f, Color.White));

    /// <summary>An arrow bending back to the left.</summary>
    public static Texture2D Undo => Get("undo", p => PaintTurnArrow(p, 1));

    /// <summary>An arrow bending on to the right.</summary>
    public static Texture2D Redo => Get("redo", p => PaintTurnArrow(p, -1));

    /// <summary>Layers stacked, for the layer view.</summary>
    public static Texture2D Layers => Get("layers", p =>
    {
        foreach (var y in new[] { 0.42f, 0f, -0.42f })
            p.Fill(d => Sdf.Polygon(d, [new(-0.7f, y), new(0, y - 0.3f), new(0.7f, y), new(0, y + 0.3f)]) - 0.03f,
                y < 0 ? Color.White.WithAlpha(0.5f) : Color.White);
    });

    /// <summary>A floppy disk, the sign of saving.</summary>
    public static Texture2D Save => Get("save", p =>
    {
        p.Fill(d => Sdf.Polygon(d, [new(-0.72f, -0.72f), new(0.44f, -0.72f), new(0.72f, -0.44f), new(0.72f, 0.72f), new(-0.72f, 0.72f)]) - 0.05f, Color.White);
        p.Fill(d => Sdf.Box(d, new(-0.06f, -0.46f), new(0.36f, 0.22f), 0.04f), Style.Blue);
        p.Fill(d => Sdf.Box(d, new(0, 0.34f), new(0.46f, 0.28f), 0.06f), Style.Blue);
    });

    /// <summary>A chevron pointing up (<paramref name="up"/>) or down.</summary>
    public static Texture2D Chevron(bool up) => Get(up ? "chevron-up" : "chevron-down", p =>
    {
        var s = up ? 1 : -1;
        p.Fill(d => MathF.Min(Sdf.Segment(d, new(-0.55f, 0.25f * s), new(0, -0.3f * s)), Sdf.Segment(d, new(0, -0.3f * s), new(0.55f, 0.25f * s))) - 0.15f, Color.White);
    });

    /// <summary>
    /// A U-turn arrow: a straight stem along the bottom, a half ring on one side and the head on top pointing the
    /// other way; <paramref name="side"/> 1 points left (undo), −1 right (redo).
    /// </summary>
    private static void PaintTurnArrow(IconPainter p, float side)
    {
        var centre = new Vector2(0.18f * side, 0.04f);
        const float r = 0.36f, w = 0.13f;
        float Path(Vector2 d)
        {
            var q = d - centre;
            var ring = MathF.Abs(q.Length() - r) - w;
            var arc = q.X * side >= 0 ? ring : float.MaxValue;
            var bottom = Sdf.Segment(d, centre + new Vector2(0, r), centre + new Vector2(-0.5f * side, r)) - w;
            var top = Sdf.Segment(d, centre + new Vector2(0, -r), centre + new Vector2(-0.42f * side, -r)) - w;
            return MathF.Min(arc, MathF.Min(bottom, top));
        }
        p.Fill(Path, Color.White);
        var tip = centre + new Vector2(-0.84f * side, -r);
        p.Fill(d => Sdf.Polygon(d, [tip, tip + new Vector2(0.42f * side, -0.36f), tip + new Vector2(0.42f * side, 0.36f)]) - 0.02f, Color.White);
    }

    private static Vector2[] Hexagon(Vector2 c, float r)
    {
        var v = new Vector2[6];
        for (var i = 0; i < 6; i++)
        {
            var (s, co) = MathF.SinCos(MathF.PI / 3 * i);
            v[i] = c + new Vector2(s * r, -co * r);
        }
        return v;
    }
}
