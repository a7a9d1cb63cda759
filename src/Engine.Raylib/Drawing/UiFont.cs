using System.Numerics;
using System.Text;
using CubeCity.Engine.Raylib.Rendering;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace CubeCity.Engine.Raylib.Drawing;

/// <summary>
/// The game's one typeface, rasterised once at a large size with mipmaps and trilinear filtering so
/// it stays smooth from small captions to big titles. Draws text with an optional outline (copies of
/// the text laid round it, all in the one batch) and a soft drop shadow.
/// </summary>
public sealed class UiFont : IDisposable
{
    /// <summary>The font shipped with the game, relative to the content folder.</summary>
    public const string DefaultFile = "fonts/Dosis-ExtraBold.otf";

    /// <summary>Pixel height the glyphs are rasterised at; drawing smaller samples mipmaps, larger magnifies smoothly.</summary>
    public const int BaseSize = 112;

    private static readonly Vector2[] Ring = Enumerable.Range(0, 12)
        .Select(i => new Vector2(MathF.Cos(i * MathF.PI / 6f), MathF.Sin(i * MathF.PI / 6f))).ToArray();

    private UiFont(Font font)
    {
        Font = font;
    }

    public Font Font { get; }

    /// <summary>Gap between letters as a fraction of the size (the typeface's own spacing is right as it is).</summary>
    public float Spacing { get; set; }

    /// <summary>Line height as a multiple of the size.</summary>
    public float LineHeight { get; set; } = 1.15f;

    /// <summary>Every code point the interface writes: printable ASCII and a few signs.</summary>
    public static int[] Codepoints { get; } = [.. Enumerable.Range(32, 95), 0xD7, 0xB7, 0x2022, 0x2026, 0x2013, 0x2014, 0x2019, 0x201C, 0x201D, 0xA9];

    /// <summary>Loads a TTF/OTF file; falls back to raylib's built-in font (and says so) when the file cannot be read.</summary>
    public static UiFont Load(string path, Action<string>? warn = null)
    {
        if (!File.Exists(path))
        {
            warn?.Invoke("font not found: " + path + "; using the built-in font");
            return new UiFont(GetFontDefault());
        }
        var font = LoadFontEx(path, BaseSize, Codepoints, Codepoints.Length);
        if (font.Texture.Id == 0 || font.GlyphCount == 0)
        {
            warn?.Invoke("font could not be loaded: " + path + "; using the built-in font");
            return new UiFont(GetFontDefault());
        }
        var texture = font.Texture;
        Textures.GenerateMipmaps(ref texture);
        SetTextureFilter(texture, TextureFilter.Trilinear);
        font.Texture = texture;
        return new UiFont(font);
    }

    public Vector2 Measure(string text, float size)
    {
        if (text.Length == 0) return new Vector2(0f, size * LineHeight);
        var lines = text.Split('\n');
        float w = 0f;
        foreach (var line in lines) w = MathF.Max(w, MeasureTextEx(Font, line, size, Spacing * size).X);
        return new Vector2(w, lines.Length * size * LineHeight);
    }

    /// <summary>
    /// Breaks text into lines no wider than <paramref name="maxWidth"/>, at spaces where possible,
    /// keeping the explicit line breaks. A word longer than the width is cut between letters.
    /// </summary>
    public List<string> Wrap(string text, float size, float maxWidth)
    {
        var result = new List<string>();
        foreach (var paragraph in text.Split('\n'))
        {
            var line = new StringBuilder();
            foreach (var word in paragraph.Split(' '))
            {
                string candidate = line.Length == 0 ? word : line + " " + word;
                if (Width(candidate, size) <= maxWidth)
                {
                    line.Clear().Append(candidate);
                    continue;
                }
                if (line.Length > 0) result.Add(line.ToString());
                line.Clear();
                // Cut an overlong word into pieces that fit.
                string rest = word;
                while (rest.Length > 1 && Width(rest, size) > maxWidth)
                {
                    int n = rest.Length - 1;
                    while (n > 1 && Width(rest[..n], size) > maxWidth) n--;
                    result.Add(rest[..n]);
                    rest = rest[n..];
                }
                line.Append(rest);
            }
            result.Add(line.ToString());
        }
        return result;
    }

    /// <summary>Draws one line of text with its top-left corner at <paramref name="position"/>.</summary>
    public void Draw(string text, Vector2 position, float size, Color color, float outlineWidth = 0f, Color outlineColor = default, Vector2 shadowOffset = default, Color shadowColor = default)
    {
        float spacing = Spacing * size;
        var p = new Vector2(MathF.Round(position.X), MathF.Round(position.Y));
        if (shadowColor.A > 0 && shadowOffset != Vector2.Zero)
        {
            // The shadow follows the outlined silhouette so outlined titles get a full shadow.
            if (outlineWidth > 0f)
                foreach (var d in Ring) DrawTextEx(Font, text, p + shadowOffset + d * outlineWidth, size, spacing, shadowColor);
            else DrawTextEx(Font, text, p + shadowOffset, size, spacing, shadowColor);
        }
        if (outlineWidth > 0f && outlineColor.A > 0)
            foreach (var d in Ring) DrawTextEx(Font, text, p + d * outlineWidth, size, spacing, outlineColor);
        DrawTextEx(Font, text, p, size, spacing, color);
    }

    /// <summary>Draws a line turned by <paramref name="degrees"/> (clockwise on screen) about <paramref name="pivot"/>.</summary>
    public void DrawRotated(string text, Vector2 position, Vector2 pivot, float degrees, float size, Color color, float outlineWidth = 0f, Color outlineColor = default)
    {
        float spacing = Spacing * size;
        var origin = pivot - position;
        if (outlineWidth > 0f && outlineColor.A > 0)
        {
            var m = Matrix3x2.CreateRotation(degrees * MathF.PI / 180f);
            foreach (var d in Ring) DrawTextPro(Font, text, pivot + Vector2.Transform(d * outlineWidth, m), origin, degrees, size, spacing, outlineColor);
        }
        DrawTextPro(Font, text, pivot, origin, degrees, size, spacing, color);
    }

    public void Dispose()
    {
        if (Font.Texture.Id != GetFontDefault().Texture.Id) UnloadFont(Font);
    }

    private float Width(string s, float size) => MeasureTextEx(Font, s, size, Spacing * size).X;
}
