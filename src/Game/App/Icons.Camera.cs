using System.Numerics;
using CubeCity.Engine.Rendering;

namespace CubeCity.Game.App;

/// <summary>The camera glyph of the picture buttons: a rounded body with its lens and viewfinder bump.</summary>
public static partial class Icons
{
    public static Texture2D Camera => Get("camera", PaintCamera);

    private static void PaintCamera(IconPainter p)
    {
        float Body(Vector2 d) => MathF.Min(
            Sdf.Box(d, new(0, 0.12f), new(0.72f, 0.46f), 0.14f),
            Sdf.Box(d, new(0, -0.38f), new(0.26f, 0.12f), 0.06f));
        float Lens(Vector2 d) => MathF.Abs(Sdf.Circle(d, new(0, 0.12f), 0.25f)) - 0.07f;
        float Hole(Vector2 d) => Sdf.Circle(d, new(0, 0.12f), 0.34f);
        p.Fill(d => MathF.Min(MathF.Max(Body(d), -Hole(d)), Lens(d)), Color.White);
    }
}
