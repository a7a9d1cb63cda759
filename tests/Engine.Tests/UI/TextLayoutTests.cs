using CubeCity.Engine.UI;

namespace CubeCity.Engine.Tests.UI;

/// <summary>Breaking a label's text into lines (with the approximate measurer: every character 0.55 of the font size wide).</summary>
public sealed class TextLayoutTests
{
    private static List<string> Lines(string text, float width) =>
        TextLayout.Lay(text, 10, width, wrap: true, 1, "", new ApproximateTextMeasurer()).Lines.Select(l => l.Text).ToList();

    [Theory]
    // Greedy wrapping would leave "bonus" alone on the last line: the lines are evened out, still two.
    [InlineData("Place a level on the map for a city bonus", 195, new[] { "Place a level on the", "map for a city bonus" })]
    // Three lines with a lone last word become three even ones.
    [InlineData("Place a level on the map for a city bonus", 100, new[] { "Place a level", "on the map for", "a city bonus" })]
    // Nothing alone at the end: the greedy lines stay as they are.
    [InlineData("Place a level on the map for a city bonus", 170, new[] { "Place a level on the map for a", "city bonus" })]
    // A lone word that is all the paragraph has, or lines of one word each, cannot be helped.
    [InlineData("Bonus", 20, new[] { "Bonus" })]
    [InlineData("31 blocks", 40, new[] { "31", "blocks" })]
    public void A_paragraph_never_ends_in_a_lone_word_where_narrower_lines_avoid_it(string text, float width, string[] lines)
    {
        var laid = Lines(text, width);
        Assert.Equal(lines, laid);
        Assert.All(laid, l => Assert.True(l.Length * 5.5f <= width + 0.01f || !l.Contains(' '), l));
    }
}
