/*
 * Paints three textures in code, each requested through PaintedPictures.Get with a key and a paint
 * method. The rays are computed pixel by pixel as an alpha value, while the cubes and the finger
 * are built from signed distance shapes filled one after another on an IconPainter. In those
 * shapes a negative distance is inside, subtracting a number grows the outline, and negative Y is
 * up.
 */
using System.Numerics;
using CubeCity.Engine.Rendering;
using CubeCity.Game.Core;

namespace CubeCity.Game.App;

/// <summary>Larger pictures of the building view, painted once from shapes: the light rays, the tap hint's finger and the x2 cubes.</summary>
public static class Art
{
    /// <summary>Soft white rays around a bright centre, on transparency.</summary>
    public static Texture2D Rays => PaintedPictures.Get("art:rays", () => PaintRays(512, 14));

    /// <summary>Two lit cubes, one before the other: the x2 power-up.</summary>
    public static Texture2D DoubleCube => PaintedPictures.Get("art:double cube", PaintDoubleCube);

    /// <summary>A white pointing hand with a dark outline.</summary>
    public static Texture2D Finger => PaintedPictures.Get("art:finger", PaintFinger);

    private static Texture2D PaintRays(int size, int rays)
    {
        var t = new Texture2D(size, size);
        var c = (size - 1) / 2f;
        for (var y = 0; y < size; y++)
        for (var x = 0; x < size; x++)
        {
            var d = new Vector2(x - c, y - c) / c;
            var r = d.Length();
            // Leaving the corners unpainted also keeps 1 - r positive below, since a negative base
            // with a fractional power gives NaN.
            if (r >= 1) continue;
            var angle = MathF.Atan2(d.Y, d.X);
            // Wedges with soft edges, fading toward the rim; a glow in the middle.
            var wedge = MathF.Cos(angle * rays);
            // A whole number of rays makes the cosine meet itself where the angle jumps from π to
            // -π. Alpha starts at a wedge of 0.15 and is full from about 0.6, so 0.4 gives 0.55.
            var ray = Math.Clamp((wedge - 0.15f) * 2.2f, 0, 1);
            var fade = MathF.Pow(1 - r, 1.4f);
            // The glow ends at r = 1 / 1.8, about 0.56; beyond that only the rays remain.
            var glow = MathF.Pow(Math.Clamp(1 - r * 1.8f, 0, 1), 2) * 0.8f;
            var a = Math.Clamp(ray * fade * 0.7f + glow, 0, 1);
            t.SetPixel(x, y, new Color(1, 1, 0.96f, a));
        }
        t.Apply();
        return t;
    }

    private static Texture2D PaintDoubleCube()
    {
        var p = new Icons.IconPainter(Icons.Size);
        void Cube(Vector2 c, float r, Color color)
        {
            Vector2 top = c + new Vector2(0, -r), left = c + new Vector2(-0.87f * r, -0.5f * r), right = c + new Vector2(0.87f * r, -0.5f * r);
            Vector2 bottom = c + new Vector2(0, r), lowLeft = c + new Vector2(-0.87f * r, 0.5f * r), lowRight = c + new Vector2(0.87f * r, 0.5f * r);
            // The whole hexagon, grown by 0.05, goes first so that the three faces leave only its
            // rim visible; they share the corner c.
            p.Fill(d => Icons.Sdf.Polygon(d, [top, right, lowRight, bottom, lowLeft, left]) - 0.05f, Style.Ink);
            p.Fill(d => Icons.Sdf.Polygon(d, [top, right, c, left]), Style.Lighter(color, 0.35f));
            p.Fill(d => Icons.Sdf.Polygon(d, [left, c, bottom, lowLeft]), color);
            p.Fill(d => Icons.Sdf.Polygon(d, [c, right, lowRight, bottom]), Style.Darker(color, 0.22f));
        }
        Cube(new Vector2(0.3f, -0.3f), 0.58f, Style.Gold);
        // Filled last, so the green cube covers part of the gold one.
        Cube(new Vector2(-0.28f, 0.3f), 0.58f, Style.Green);
        return p.ToTexture();
    }

    private static Texture2D PaintFinger()
    {
        var p = new Icons.IconPainter(Icons.Size);
        float Hand(Vector2 d)
        {
            var finger = Icons.Sdf.Box(d, new Vector2(-0.12f, -0.34f), new Vector2(0.15f, 0.5f), 0.15f);
            var palm = Icons.Sdf.Box(d, new Vector2(0.1f, 0.42f), new Vector2(0.42f, 0.4f), 0.24f);
            var knuckles = Icons.Sdf.Box(d, new Vector2(0.28f, 0.06f), new Vector2(0.26f, 0.18f), 0.16f);
            return MathF.Min(finger, MathF.Min(palm, knuckles));
        }
        // The grown dark shape must precede the white one, which leaves a 0.07 outline.
        p.Fill(d => Hand(d) - 0.07f, Style.Ink);
        p.Fill(Hand, Color.White);
        p.Fill(d => Icons.Sdf.Ellipse(d - new Vector2(-0.12f, -0.74f), new Vector2(0.08f, 0.05f)), Style.PanelInset);
        return p.ToTexture();
    }
}
