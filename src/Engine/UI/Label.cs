using System.Numerics;
using CubeCity.Engine.Rendering;

namespace CubeCity.Engine.UI;

/// <summary>Where text sits in its box: vertical position first, then horizontal.</summary>
public enum TextAnchor
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}

/// <summary>
/// A text label in its rect transform's box. "\n" starts a new line; with <see cref="Wrap"/> on, lines
/// longer than the box break between words. <see cref="FontSize"/> is in canvas units. With
/// <see cref="AutoShrink"/> the size shrinks (down to <see cref="MinFontSize"/>, and never below
/// <see cref="Canvas.MinTextPixels"/> on screen) until the text fits the box.
/// Labels do not catch the pointer unless <see cref="Graphic.RaycastTarget"/> is turned on, so a caption
/// never hides the button or the tap area under it.
/// </summary>
public sealed class Label : Graphic
{
    public Label() => RaycastTarget = false;

    public string Text { get; set; } = "";

    public float FontSize { get; set; } = 48f;

    /// <summary>The font to use; empty means the game's default font. The window backend resolves names.</summary>
    public string Font { get; set; } = "";

    public TextAnchor Alignment { get; set; } = TextAnchor.MiddleCenter;

    public bool Wrap { get; set; } = true;

    /// <summary>Multiplies the font's line height.</summary>
    public float LineSpacing { get; set; } = 1f;

    public bool AutoShrink { get; set; }

    public float MinFontSize { get; set; } = 16f;

    public Color OutlineColor { get; set; } = Color.Black;

    /// <summary>Outline width in canvas units; 0 draws no outline.</summary>
    public float OutlineWidth { get; set; }

    /// <summary>Width and height the text takes at its font size without wrapping, in canvas units.</summary>
    public Vector2 PreferredSize
    {
        get
        {
            var layout = TextLayout.Lay(Text, FontSize, float.PositiveInfinity, false, LineSpacing, Font, Host.TextMeasurer);
            return new Vector2(layout.Width, layout.Height);
        }
    }

    /// <summary>Lays the text out in this label's box at the current font size (canvas units), shrinking it first if asked.</summary>
    public TextLayout Layout() => TextLayout.Fit(this, RectTransform.Rect.Size, 1f);

    /// <summary>The last layout <see cref="TextLayout.Fit"/> made for this label and everything it was made from.</summary>
    internal (TextLayout.FitKey Key, TextLayout Layout)? LastFit { get; set; }
}

/// <summary>
/// Measures text for layout (<see cref="GameHost.TextMeasurer"/>). The window backend installs one backed by the real font; headless runs use
/// <see cref="ApproximateTextMeasurer"/>, so layouts are deterministic in tests. Widths scale with the
/// font size, in the same units as the size.
/// </summary>
public abstract class TextMeasurer
{
    public abstract float MeasureWidth(string text, float fontSize, string font);

    public virtual float LineHeight(float fontSize, string font) => fontSize * 1.2f;
}

/// <summary>Every character is 0.55 × the font size wide; a line is 1.2 × the size high.</summary>
public sealed class ApproximateTextMeasurer : TextMeasurer
{
    public const float CharWidth = 0.55f;

    public override float MeasureWidth(string text, float fontSize, string font) => text.Length * CharWidth * fontSize;
}

public readonly record struct TextLine(string Text, float Width);

/// <summary>Text broken into lines at one font size: what a label shows.</summary>
public sealed class TextLayout
{
    private TextLayout(List<TextLine> lines, float fontSize, float lineHeight)
    {
        Lines = lines;
        FontSize = fontSize;
        LineHeight = lineHeight;
        Width = lines.Count == 0 ? 0 : lines.Max(l => l.Width);
    }

    public IReadOnlyList<TextLine> Lines { get; }

    public float FontSize { get; }

    public float LineHeight { get; }

    public float Width { get; }

    public float Height => Lines.Count * LineHeight;

    /// <summary>
    /// Breaks text into lines at a font size; with wrapping, lines break between words to stay within
    /// <paramref name="maxWidth"/>. A paragraph that would end in a lone word is wrapped narrower, as long as
    /// it keeps its count of lines, so its lines come out of even length instead.
    /// </summary>
    public static TextLayout Lay(string text, float fontSize, float maxWidth, bool wrap, float lineSpacing, string font, TextMeasurer measurer)
    {
        var lines = new List<TextLine>();
        foreach (var paragraph in (text ?? "").Replace("\r\n", "\n").Split('\n'))
        {
            if (!wrap || float.IsPositiveInfinity(maxWidth))
            {
                var t = paragraph.TrimEnd();
                lines.Add(new TextLine(t, measurer.MeasureWidth(t, fontSize, font)));
                continue;
            }
            var words = Words(paragraph);
            var wrapped = Wrap(words, fontSize, maxWidth, font, measurer);
            if (wrapped.Count > 1 && !wrapped[^1].Text.Contains(' ', StringComparison.Ordinal) && words.Count > wrapped.Count)
            {
                // The narrowest width that still gives as many lines: found by halving the range a few times.
                float low = maxWidth / 2, high = maxWidth;
                for (var i = 0; i < 8; i++)
                {
                    var mid = (low + high) / 2;
                    if (Wrap(words, fontSize, mid, font, measurer).Count == wrapped.Count) high = mid;
                    else low = mid;
                }
                wrapped = Wrap(words, fontSize, high, font, measurer);
            }
            lines.AddRange(wrapped);
        }
        return new TextLayout(lines, fontSize, measurer.LineHeight(fontSize, font) * lineSpacing);
    }

    /// <summary>A paragraph's words, each with the blanks before it.</summary>
    private static List<(string Gap, string Word)> Words(string paragraph)
    {
        var words = new List<(string, string)>();
        var at = 0;
        while (at < paragraph.Length)
        {
            var wordAt = at;
            while (wordAt < paragraph.Length && paragraph[wordAt] == ' ') wordAt++;
            if (wordAt == paragraph.Length) break;
            var end = paragraph.IndexOf(' ', wordAt);
            if (end < 0) end = paragraph.Length;
            words.Add((paragraph[at..wordAt], paragraph[wordAt..end]));
            at = end;
        }
        return words;
    }

    /// <summary>
    /// A line shows its words with the blanks between them exactly as given (a run of blanks stays a run, as
    /// does the paragraph's indent); the blanks where a line breaks are dropped, as are those at its end.
    /// </summary>
    private static List<TextLine> Wrap(List<(string Gap, string Word)> words, float fontSize, float maxWidth, string font, TextMeasurer measurer)
    {
        var lines = new List<TextLine>();
        var current = "";
        for (var i = 0; i < words.Count; i++)
        {
            var (gap, word) = words[i];
            var candidate = current.Length == 0 ? (i == 0 ? gap + word : word) : current + gap + word;
            if (current.Length > 0 && measurer.MeasureWidth(candidate, fontSize, font) > maxWidth + 0.01f)
            {
                lines.Add(new TextLine(current, measurer.MeasureWidth(current, fontSize, font)));
                current = word;
            }
            else current = candidate;
        }
        lines.Add(new TextLine(current, measurer.MeasureWidth(current, fontSize, font)));
        return lines;
    }

    /// <summary>
    /// Lays a label out in a box of <paramref name="box"/> units, where one canvas unit is
    /// <paramref name="unitScale"/> box units (screen pixels when drawing, 1 for canvas units). Shrinking to
    /// fit stops at <paramref name="floor"/> box units too: drawn text stays readable even where it then
    /// overflows its box.
    /// </summary>
    public static TextLayout Fit(Label label, Vector2 box, float unitScale, float floor = 0f)
    {
        var measurer = label.Host.TextMeasurer;
        // A label shown the same way frame after frame is laid out once (the map's labels are hundreds).
        var key = new FitKey(label.Text, label.FontSize, label.Font, label.Wrap, label.LineSpacing, label.AutoShrink, label.MinFontSize, box, unitScale, floor, measurer);
        if (label.LastFit is { } last && last.Key == key) return last.Layout;
        var layout = Fit(label, box, unitScale, floor, measurer);
        label.LastFit = (key, layout);
        return layout;
    }

    /// <summary>What a label's layout is made from.</summary>
    internal readonly record struct FitKey(string Text, float FontSize, string Font, bool Wrap, float LineSpacing, bool AutoShrink,
        float MinFontSize, Vector2 Box, float UnitScale, float Floor, TextMeasurer Measurer);

    private static TextLayout Fit(Label label, Vector2 box, float unitScale, float floor, TextMeasurer measurer)
    {
        // A window's small scale never draws text under the floor: the text then takes more of its box.
        var size = MathF.Max(label.FontSize * unitScale, floor);
        var layout = Lay(label.Text, size, box.X, label.Wrap, label.LineSpacing, label.Font, measurer);
        if (!label.AutoShrink) return layout;
        var min = MathF.Max(MathF.Min(label.MinFontSize, label.FontSize) * unitScale, MathF.Min(floor, size));
        while (size > min && (layout.Width > box.X + 0.01f || layout.Height > box.Y + 0.01f))
        {
            size = MathF.Max(min, size * 0.94f);
            layout = Lay(label.Text, size, box.X, label.Wrap, label.LineSpacing, label.Font, measurer);
        }
        return layout;
    }
}
