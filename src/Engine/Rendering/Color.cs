/*
 * Does colour arithmetic on immutable values: each operation returns a new colour, and none clamps
 * its result, so channels can leave 0..1.
 */
using System.Globalization;
using System.Numerics;

namespace CubeCity.Engine.Rendering;

/// <summary>An RGBA colour with channels 0..1.</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static readonly Color White = new(1, 1, 1);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Clear = new(0, 0, 0, 0);
    public static readonly Color Yellow = new(1, 0.92f, 0.016f);
    public static readonly Color Red = new(1, 0, 0);
    public static readonly Color Green = new(0, 1, 0);

    public Color WithAlpha(float a) => this with { A = a };

    /// <summary>
    /// Since t is not limited, 0 gives a, 1 gives b, and 1.5 runs past b by half the difference.
    /// </summary>
    public static Color Lerp(Color a, Color b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    /// <summary>From "#RRGGBB" or "#RRGGBBAA".</summary>
    public static Color FromHex(string hex)
    {
        hex = hex.TrimStart('#');
        // Reads two hex digits at i, so "80" becomes 128 / 255, about 0.502; other characters
        // throw FormatException.
        float Channel(int i) => int.Parse(hex.AsSpan(i, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture) / 255f;
        // Alpha is read only when eight digits are present, otherwise the colour is opaque; fewer
        // than six digits throw.
        return new Color(Channel(0), Channel(2), Channel(4), hex.Length >= 8 ? Channel(6) : 1f);
    }

    public static Color From255(int r, int g, int b, int a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    public Vector4 ToVector4() => new(R, G, B, A);

    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    /// <summary>
    /// Scales the colour but keeps alpha, unlike the product of two colours, so a factor of 0.5
    /// darkens without adding transparency.
    /// </summary>
    public static Color operator *(Color a, float k) => new(a.R * k, a.G * k, a.B * k, a.A);

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"RGBA({R:0.000}, {G:0.000}, {B:0.000}, {A:0.000})");
}
