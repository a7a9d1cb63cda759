/*
 * Paints three white glyphs, each from one signed distance function that its property hands to Get
 * through a paint method. Parts combine by arithmetic on distances, negative being inside: Min
 * joins shapes, Max keeps their overlap, Max with a negated shape cuts it out, and Abs minus a
 * width turns an edge into a band.
 */
using System.Numerics;
using CubeCity.Engine.Rendering;

namespace CubeCity.Game.App;

/// <summary>The glyphs of the settings switches (a speaker with its sound waves, a phone that shakes) and the notification bell.</summary>
public static partial class Icons
{
    public static Texture2D Bell => Get("bell", PaintBell);

    public static Texture2D Sound => Get("sound", PaintSound);

    public static Texture2D Vibration => Get("vibration", PaintVibration);

    private static void PaintSound(IconPainter p)
    {
        float Speaker(Vector2 d) => MathF.Min(
            Sdf.Box(d, new(-0.58f, 0), new(0.16f, 0.22f), 0.05f),
            Sdf.Polygon(d, [new(-0.48f, -0.22f), new(-0.06f, -0.6f), new(-0.06f, 0.6f), new(-0.48f, 0.22f)]) - 0.05f);

        // Two arcs of sound, opening to the right.
        float Waves(Vector2 d)
        {
            var right = -(d.X - 0.06f);
            // A band from radius 0.28 to 0.44; the outer one runs from 0.6 to 0.76.
            var inner = MathF.Abs(Sdf.Circle(d, new(-0.06f, 0), 0.36f)) - 0.08f;
            var outer = MathF.Abs(Sdf.Circle(d, new(-0.06f, 0), 0.68f)) - 0.08f;
            // Opens about 43 degrees up and down from the circles' own centre. At (0.3, 0) it
            // gives -0.34, so the inner band's -0.08 decides and the point is filled; at (-0.06,
            // 0.36) it gives 0.36, outside.
            var wedge = MathF.Abs(d.Y) - (d.X + 0.06f) * 0.95f;
            return MathF.Max(MathF.Max(MathF.Min(inner, outer), right), wedge);
        }
        p.Fill(d => MathF.Min(Speaker(d), Waves(d)), Color.White);
    }

    private static void PaintVibration(IconPainter p)
    {
        // The negated inner box cuts the screen out, leaving a transparent window in the body.
        float Phone(Vector2 d) => MathF.Max(
            Sdf.Box(d, Vector2.Zero, new(0.3f, 0.56f), 0.12f),
            -Sdf.Box(d, new(0, -0.04f), new(0.19f, 0.38f), 0.04f));
        float Button(Vector2 d) => Sdf.Circle(d, new(0, 0.45f), 0.055f);

        // Shake marks at both sides.
        float Marks(Vector2 d)
        {
            // Starting at the largest float lets the first mark win the Min.
            var m = float.MaxValue;
            foreach (var side in new[] { -1f, 1f })
            {
                m = MathF.Min(m, Sdf.Segment(d, new(side * 0.5f, -0.3f), new(side * 0.5f, 0.3f)) - 0.06f);
                m = MathF.Min(m, Sdf.Segment(d, new(side * 0.72f, -0.17f), new(side * 0.72f, 0.17f)) - 0.06f);
            }
            return m;
        }
        p.Fill(d => MathF.Min(MathF.Min(Phone(d), Button(d)), Marks(d)), Color.White);
    }

    private static void PaintBell(IconPainter p)
    {
        float Bell(Vector2 d)
        {
            // The dome's radius equals half the body's top width at the same height, so the two
            // join without a step.
            var dome = Sdf.Circle(d, new(0, -0.22f), 0.46f);
            var body = Sdf.Polygon(d, [new(-0.46f, -0.22f), new(0.46f, -0.22f), new(0.62f, 0.42f), new(-0.62f, 0.42f)]) - 0.04f;
            var rim = Sdf.Box(d, new(0, 0.46f), new(0.72f, 0.08f), 0.08f);
            // Reaches down to 0.8, so its lower part shows beneath the rim.
            var clapper = Sdf.Circle(d, new(0, 0.66f), 0.14f);
            var knob = Sdf.Circle(d, new(0, -0.72f), 0.1f);
            return MathF.Min(MathF.Min(MathF.Min(dome, body), MathF.Min(rim, clapper)), knob);
        }
        p.Fill(Bell, Color.White);
    }
}
