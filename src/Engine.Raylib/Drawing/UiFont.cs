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

    /// <summary>The rounded heavy face that lends the letters the main font lacks (Cyrillic), beside the main font.</summary>
    public const string FallbackFile = "fonts/Comfortaa-Bold.ttf";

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

    /// <summary>
    /// Every code point the interface writes from the main font: printable ASCII, the Latin letters of the
    /// game's European languages (Latin-1 and Latin Extended-A: ä ß é ñ ç ł ą ğ ş ı İ …) and a few signs.
    /// </summary>
    public static int[] Codepoints { get; } =
        [.. Enumerable.Range(32, 95), .. Enumerable.Range(0xA0, 0x17F - 0xA0 + 1).Where(c => c != 0x149), 0x2022, 0x2026, 0x2013, 0x2014, 0x2018, 0x2019,
            0x201A, 0x201C, 0x201D, 0x201E, 0x2039, 0x203A];

    /// <summary>The code points taken from <see cref="FallbackFile"/>: the Russian alphabet with Ё and ё (U+0400–U+045F).</summary>
    public static int[] FallbackCodepoints { get; } = [.. Enumerable.Range(0x400, 0x60)];

    /// <summary>
    /// Loads a TTF/OTF file, with the letters it lacks taken from <paramref name="fallbackPath"/> into the same atlas;
    /// falls back to raylib's built-in font (and says so) when the main file cannot be read, and to the main font
    /// alone when the fallback cannot.
    /// </summary>
    public static UiFont Load(string path, Action<string>? warn = null, string? fallbackPath = null)
    {
        if (!File.Exists(path))
        {
            warn?.Invoke("font not found: " + path + "; using the built-in font");
            return new UiFont(GetFontDefault());
        }
        Font font;
        if (fallbackPath != null && File.Exists(fallbackPath)) font = LoadMerged(path, fallbackPath, warn);
        else
        {
            if (fallbackPath != null) warn?.Invoke("font not found: " + fallbackPath + "; Cyrillic letters will not show");
            font = LoadFontEx(path, BaseSize, Codepoints, Codepoints.Length);
        }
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

    /// <summary>
    /// One font from two files: the glyphs of both are rasterised at <see cref="BaseSize"/> and packed into one
    /// atlas, so measuring and drawing need no change of font inside a line. The glyph table is allocated by
    /// raylib, so <see cref="UnloadFont"/> frees it as it frees a font raylib loaded.
    /// </summary>
    private static unsafe Font LoadMerged(string path, string fallbackPath, Action<string>? warn)
    {
        byte[] main = File.ReadAllBytes(path), extra = File.ReadAllBytes(fallbackPath);
        GlyphInfo* a, b;
        int[] bCodes = FallbackCodepoints;
        fixed (byte* pm = main) fixed (int* cm = Codepoints) a = LoadFontData(pm, main.Length, BaseSize, cm, Codepoints.Length, FontType.Default);
        fixed (byte* pe = extra) fixed (int* ce = bCodes) b = LoadFontData(pe, extra.Length, BaseSize, ce, bCodes.Length, FontType.Default);
        if (a == null)
        {
            if (b != null) UnloadFontData(b, bCodes.Length);
            return default;
        }
        int countA = Codepoints.Length, countB = b == null ? 0 : bCodes.Length;
        if (b == null) warn?.Invoke("font could not be loaded: " + fallbackPath + "; Cyrillic letters will not show");
        var glyphs = (GlyphInfo*)MemAlloc((uint)((countA + countB) * sizeof(GlyphInfo)));
        Buffer.MemoryCopy(a, glyphs, (long)countA * sizeof(GlyphInfo), (long)countA * sizeof(GlyphInfo));
        if (countB > 0) Buffer.MemoryCopy(b, glyphs + countA, (long)countB * sizeof(GlyphInfo), (long)countB * sizeof(GlyphInfo));
        // The glyph images now belong to the merged table: free only the two old tables.
        MemFree(a);
        if (b != null) MemFree(b);
        // A no-break space (between the digit groups of 1 000 000) is as wide as a space, whatever the face says.
        int space = Array.IndexOf(Codepoints, 32), noBreak = Array.IndexOf(Codepoints, 0xA0);
        if (space >= 0 && noBreak >= 0) glyphs[noBreak].AdvanceX = Math.Max(glyphs[noBreak].AdvanceX, glyphs[space].AdvanceX);
        const int padding = 4;
        Rectangle* recs;
        var atlas = GenImageFontAtlas(glyphs, &recs, countA + countB, BaseSize, padding, 0);
        var font = new Font
        {
            BaseSize = BaseSize,
            GlyphCount = countA + countB,
            GlyphPadding = padding,
            Glyphs = glyphs,
            Recs = recs,
            Texture = LoadTextureFromImage(atlas),
        };
        UnloadImage(atlas);
        return font;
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
