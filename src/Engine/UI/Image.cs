using CubeCity.Engine.Rendering;

namespace CubeCity.Engine.UI;

/// <summary>What an image without a sprite draws.</summary>
public enum ImageShape
{
    /// <summary>A plain rectangle (rounded when <see cref="Image.CornerRadius"/> is above 0).</summary>
    Rectangle,

    /// <summary>An ellipse filling the rectangle (a circle when it is square).</summary>
    Ellipse,

    /// <summary>A check mark stroke fitted into the rectangle.</summary>
    CheckMark,
}

public enum FillMethod
{
    /// <summary>The whole image shows; <see cref="Image.FillAmount"/> is ignored.</summary>
    None,

    Horizontal,

    Vertical,

    /// <summary>A pie: the visible part sweeps round the centre.</summary>
    Radial360,
}

/// <summary>
/// A coloured shape or a sprite. Without a <see cref="Sprite"/> it draws a rectangle with optional rounded
/// corners, an ellipse or a check mark, optionally with a vertical gradient, an outline and a soft drop
/// shadow. With a sprite it draws the texture tinted by <see cref="Graphic.Color"/>. A fill method shows
/// only part of the image: <see cref="FillAmount"/> of it from the <see cref="FillOrigin"/> side
/// (horizontal: 0 left, 1 right; vertical: 0 bottom, 1 top; radial: 0 bottom, 1 right, 2 top, 3 left).
/// </summary>
public sealed class Image : Graphic
{
    private float fillAmount = 1f;

    public Texture? Sprite { get; set; }

    public ImageShape Shape { get; set; } = ImageShape.Rectangle;

    /// <summary>Corner radius in canvas units, clamped to half the shorter side when drawn.</summary>
    public float CornerRadius { get; set; }

    public Gradient? Gradient { get; set; }

    public Outline? Outline { get; set; }

    public Shadow? Shadow { get; set; }

    /// <summary>Stroke width of a <see cref="ImageShape.CheckMark"/>, as a fraction of the rectangle's shorter side.</summary>
    public float StrokeWidth { get; set; } = 0.16f;

    public FillMethod FillMethod { get; set; } = FillMethod.None;

    public float FillAmount
    {
        get => fillAmount;
        set => fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    public int FillOrigin { get; set; }

    /// <summary>Radial fills sweep clockwise (seen on screen) when true.</summary>
    public bool FillClockwise { get; set; } = true;

    /// <summary>Draws a sprite at its own aspect ratio, centred in the rectangle.</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>
    /// The least the shorter side is drawn on screen, in pixels: a small window's scale would otherwise shrink
    /// a badge below the text it holds (text never goes under <see cref="Canvas.MinTextPixels"/>). A smaller
    /// image is drawn grown about its centre, keeping its shape; its layout, and what it holds, are unchanged.
    /// </summary>
    public float MinPixels { get; set; }
}

/// <summary>
/// Shows any texture, including a render texture a camera draws into. <see cref="UvRect"/> picks the part of
/// the texture shown, in fractions of its size with the origin at the top-left (rows run downward).
/// </summary>
public sealed class RawImage : Graphic
{
    public Texture? Texture { get; set; }

    public UIRect UvRect { get; set; } = new(0, 0, 1, 1);
}
