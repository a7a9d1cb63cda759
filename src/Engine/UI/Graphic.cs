using CubeCity.Engine.Rendering;
using CubeCity.Engine.Scene;

namespace CubeCity.Engine.UI;

/// <summary>
/// Base of everything a UI object draws (images, raw images, labels). A graphic covers its rect
/// transform's rectangle; when <see cref="RaycastTarget"/> is on, it catches the pointer there.
/// A disabled graphic is neither drawn nor hit.
/// </summary>
public abstract class Graphic : Component
{
    public Color Color { get; set; } = Color.White;

    /// <summary>Whether this graphic catches the pointer (the hit then bubbles up to the nearest handler).</summary>
    public bool RaycastTarget { get; set; } = true;

    public RectTransform RectTransform => Transform as RectTransform
        ?? throw new InvalidOperationException($"{GameObject.Name} is not a UI object");

    /// <summary>Sets only the alpha of <see cref="Color"/>.</summary>
    public float Alpha
    {
        get => Color.A;
        set => Color = Color.WithAlpha(value);
    }
}

/// <summary>A soft drop shadow behind a shape: offset in canvas units (y up, so a shadow below has a negative y), blur radius in canvas units.</summary>
public readonly record struct Shadow(Color Color, System.Numerics.Vector2 Offset, float Blur);

/// <summary>An outline drawn inside the edge of a shape, width in canvas units.</summary>
public readonly record struct Outline(Color Color, float Width);

/// <summary>A vertical gradient; multiplied with the graphic's colour.</summary>
public readonly record struct Gradient(Color Top, Color Bottom);
