/*
 * Draws the settings and bell glyphs from signed distances: each property passes Get a key and a
 * painter, and the painter gives p.Fill a function that is negative inside the shape, positive
 * outside, with the colour white. Min joins shapes, Max keeps their overlap, and Max with a
 * negated shape cuts a hole. Abs(distance) - w turns an outline into a stroke reaching w to either
 * side, while subtracting a constant alone fattens a shape. Y grows downwards, so the bell's
 * clapper has a positive Y. Both sound glyphs share Speaker, which leaves the right half free for
 * the waves or the cross.
 */
using System.Numerics;
using CubeCity.Engine.Rendering;

namespace CubeCity.Game.App;

/// <summary>
/// The glyphs of the settings (a speaker with its sound waves or, switched off, a cross; a note for the music;
/// a burst for the effects; a phone that shakes; the corners of a screen) and the notification bell.
/// </summary>
public static partial class Icons
{
    public static Texture2D Bell => Get("bell", PaintBell);

    public static Texture2D Sound => Get("sound", PaintSound);

    public static Texture2D SoundOff => Get("sound-off", PaintSoundOff);

    public static Texture2D Music => Get("music", PaintMusic);

    public static Texture2D Effects => Get("effects", PaintEffects);

    public static Texture2D Fullscreen => Get("fullscreen", PaintFullscreen);

    public static Texture2D Vibration => Get("vibration", PaintVibration);

    /// <summary>The language row's globe: a ring with its equator, two parallels and a meridian's oval.</summary>
    public static Texture2D Globe => Get("globe", p =>
    {
        const float r = 0.72f, w = 0.085f;
        float Ring(Vector2 d, float radius) => MathF.Abs(Sdf.Circle(d, Vector2.Zero, radius)) - w;
        float Meridian(Vector2 d) => MathF.Abs(Sdf.Ellipse(d, new Vector2(0.32f, r))) - w;
        float Lines(Vector2 d)
        {
            // Ends the straight lines at the globe's edge; without it they would run on across the
            // icon. The cut at 0.72 is hidden under the ring's stroke, which spans 0.635 to 0.805.
            if (Sdf.Circle(d, Vector2.Zero, r) > 0) return 1f;
            var equator = MathF.Abs(d.Y) - w;
            // The inner Abs mirrors the upper half onto the lower, so one expression gives lines
            // at Y 0.38 and -0.38.
            var parallels = MathF.Abs(MathF.Abs(d.Y) - 0.38f) - w * 0.8f;
            var axis = MathF.Abs(d.X) - w;
            return MathF.Min(MathF.Min(equator, parallels), axis);
        }
        p.Fill(d => MathF.Min(MathF.Min(Ring(d, r), Meridian(d)), Lines(d)), Color.White);
    });

    /// <summary>
    /// The horn begins at X -0.48, inside the box, so the two join without a gap. Fattened by 0.05,
    /// it ends at X -0.01.
    /// </summary>
    private static float Speaker(Vector2 d) => MathF.Min(
        Sdf.Box(d, new(-0.58f, 0), new(0.16f, 0.22f), 0.05f),
        Sdf.Polygon(d, [new(-0.48f, -0.22f), new(-0.06f, -0.6f), new(-0.06f, 0.6f), new(-0.48f, 0.22f)]) - 0.05f);

    private static void PaintSoundOff(IconPainter p)
    {
        float Cross(Vector2 d) => MathF.Min(Sdf.Segment(d, new(0.2f, -0.26f), new(0.68f, 0.26f)), Sdf.Segment(d, new(0.2f, 0.26f), new(0.68f, -0.26f))) - 0.085f;
        p.Fill(d => MathF.Min(Speaker(d), Cross(d)), Color.White);
    }

    private static void PaintMusic(IconPainter p)
    {
        // Two notes joined by a beam.
        float Notes(Vector2 d)
        {
            var heads = MathF.Min(Sdf.Ellipse(d - new Vector2(-0.36f, 0.44f), new(0.2f, 0.15f)), Sdf.Ellipse(d - new Vector2(0.38f, 0.32f), new(0.2f, 0.15f)));
            // Each stem stands on the right edge of its head, and its rounded top ends within the
            // beam, whose ends line up with the stems' outer sides.
            var stems = MathF.Min(Sdf.Segment(d, new(-0.2f, 0.42f), new(-0.2f, -0.5f)), Sdf.Segment(d, new(0.54f, 0.3f), new(0.54f, -0.62f))) - 0.06f;
            var beam = Sdf.Polygon(d, [new(-0.26f, -0.4f), new(0.6f, -0.52f), new(0.6f, -0.72f), new(-0.26f, -0.6f)]);
            return MathF.Min(MathF.Min(heads, stems), beam);
        }
        p.Fill(Notes, Color.White);
    }

    private static void PaintEffects(IconPainter p)
    {
        // A burst: a small star with rays around it.
        float Burst(Vector2 d)
        {
            var star = Sdf.Polygon(d, StarPoints(Vector2.Zero, 0.42f, 0.2f)) - 0.03f;
            // The largest float is the neutral start for Min, so the first ray replaces it.
            var rays = float.MaxValue;
            for (var i = 0; i < 8; i++)
            {
                // The half step turns the rays off the axes: the first points to 22.5 degrees, the
                // next to 67.5.
                var a = i * MathF.PI / 4 + MathF.PI / 8;
                var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
                rays = MathF.Min(rays, Sdf.Segment(d, dir * 0.6f, dir * 0.78f) - 0.07f);
            }
            return MathF.Min(star, rays);
        }
        p.Fill(Burst, Color.White);
    }

    private static void PaintFullscreen(IconPainter p)
    {
        // Four corners pointing out.
        float Corners(Vector2 d)
        {
            // Folds all four quadrants into one, so two strokes paint four corners: (-0.64, 0.5)
            // becomes (0.64, 0.5), which lies on the upright stroke.
            var q = new Vector2(MathF.Abs(d.X), MathF.Abs(d.Y));
            return MathF.Min(Sdf.Segment(q, new(0.28f, 0.64f), new(0.64f, 0.64f)), Sdf.Segment(q, new(0.64f, 0.28f), new(0.64f, 0.64f))) - 0.1f;
        }
        p.Fill(Corners, Color.White);
    }

    private static void PaintSound(IconPainter p)
    {
        // Two arcs of sound, opening to the right.
        float Waves(Vector2 d)
        {
            var right = -(d.X - 0.06f);
            var inner = MathF.Abs(Sdf.Circle(d, new(-0.06f, 0), 0.36f)) - 0.08f;
            var outer = MathF.Abs(Sdf.Circle(d, new(-0.06f, 0), 0.68f)) - 0.08f;
            // Negative within about 43 degrees of the rightward axis from the circles' centre,
            // which trims the rings to arcs. The point (0.1, 0.66) lies on the outer ring, but its
            // wedge value of 0.51 leaves it unpainted.
            var wedge = MathF.Abs(d.Y) - (d.X + 0.06f) * 0.95f;
            return MathF.Max(MathF.Max(MathF.Min(inner, outer), right), wedge);
        }
        p.Fill(d => MathF.Min(Speaker(d), Waves(d)), Color.White);
    }

    private static void PaintVibration(IconPainter p)
    {
        // The negated box cuts out the screen; set slightly above the middle, it leaves a thicker
        // bar below than above.
        float Phone(Vector2 d) => MathF.Max(
            Sdf.Box(d, Vector2.Zero, new(0.3f, 0.56f), 0.12f),
            -Sdf.Box(d, new(0, -0.04f), new(0.19f, 0.38f), 0.04f));
        float Button(Vector2 d) => Sdf.Circle(d, new(0, 0.45f), 0.055f);

        // Shake marks at both sides.
        float Marks(Vector2 d)
        {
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
            // The circle is centred on the body's top edge, so its lower half disappears into the
            // body and only the dome shows.
            var dome = Sdf.Circle(d, new(0, -0.22f), 0.46f);
            var body = Sdf.Polygon(d, [new(-0.46f, -0.22f), new(0.46f, -0.22f), new(0.62f, 0.42f), new(-0.62f, 0.42f)]) - 0.04f;
            var rim = Sdf.Box(d, new(0, 0.46f), new(0.72f, 0.08f), 0.08f);
            var clapper = Sdf.Circle(d, new(0, 0.66f), 0.14f);
            var knob = Sdf.Circle(d, new(0, -0.72f), 0.1f);
            return MathF.Min(MathF.Min(MathF.Min(dome, body), MathF.Min(rim, clapper)), knob);
        }
        p.Fill(Bell, Color.White);
    }
}
