using System.Numerics;
using CubeCity.Engine.Rendering;
using CubeCity.Engine.Scene;
using CubeCity.Engine.Timing;
using CubeCity.Engine.UI;

namespace CubeCity.Game.App;

/// <summary>
/// A busy spinner that reads as one: a ring of dots, each a little larger and stronger than the one behind
/// it, turning in the screen's plane in steps of one dot (as the classic ones do), so the strongest dot seems
/// to run round the ring.
/// </summary>
public sealed class Spinner : Component
{
    public int dots = 10;
    public float secondsPerTurn = 1f;

    private float elapsed;
    private int shown = -1;

    protected override void Update()
    {
        elapsed = (elapsed + Time.DeltaTime) % secondsPerTurn;
        // A clockwise step of one dot per tick; the angle is set only when the step changes.
        var step = (int)(elapsed / secondsPerTurn * dots) % dots;
        if (step == shown) return;
        shown = step;
        Transform.LocalEulerAngles = new Vector3(0, 0, -360f / dots * step);
    }

    /// <summary>The ring: <paramref name="dots"/> dots of <paramref name="color"/> on a circle of <paramref name="size"/>.</summary>
    public static Spinner Create(Transform parent, string name, float size, Color color, int dots = 10)
    {
        var ring = UiKit.Node(parent, name, new Vector2(size, size));
        var dot = size * 0.2f;
        var radius = (size - dot) / 2;
        for (var i = 0; i < dots; i++)
        {
            // Dot 0 leads at the top; the others trail behind it anticlockwise, fading and shrinking.
            var share = 1f - (float)i / dots;
            var a = MathF.PI / 2 + i * 2 * MathF.PI / dots;
            var d = dot * (0.55f + 0.45f * share);
            var image = UiKit.Shape(ring, "Dot" + i, new Vector2(d, d), color.WithAlpha(0.2f + 0.8f * share), shape: ImageShape.Ellipse);
            image.RaycastTarget = false;
            image.RectTransform.AnchoredPosition = new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius;
        }
        return ring.GameObject.AddComponent(new Spinner { dots = dots });
    }
}
