/*
 * Checks the pixel patterns that MaterialPatterns draws from two colours, as four bytes per pixel
 * with alpha last. Most theories run over MaterialPatterns.Names, so a pattern added there must
 * meet the same rules on size, repeatability, opacity and colour. The remaining tests cover
 * differences between patterns, bad arguments, and the link from the catalogue's kinds to the
 * pattern names.
 */
using CubeCity.Game.Building;
using CubeCity.Game.Core;

namespace CubeCity.ContentGen.Tests;

public class MaterialPatternsTests
{
    private static readonly float[] Red = [0.9f, 0.2f, 0.2f];
    private static readonly float[] Cream = [0.95f, 0.9f, 0.8f];

    public static TheoryData<string> Patterns() => [.. MaterialPatterns.Names];

    [Theory]
    [MemberData(nameof(Patterns))]
    public void Every_pattern_has_the_asked_size_and_is_deterministic(string pattern)
    {
        // The sizes include a single pixel and an odd 5, so a pattern may not count on a size of
        // 16 or on an even one.
        foreach (int size in new[] { 1, 5, 16, 32 })
        {
            var a = MaterialPatterns.Generate(pattern, Red, Cream, size);
            var b = MaterialPatterns.Generate(pattern, Red, Cream, size);
            Assert.Equal(size * size * 4, a.Length);
            Assert.Equal(a, b);
        }
    }

    [Theory]
    [MemberData(nameof(Patterns))]
    public void Solid_patterns_are_opaque_and_thin_ones_have_gaps(string pattern)
    {
        var pixels = MaterialPatterns.Generate(pattern, Red, Cream);
        // Without a size argument the texture is 16 × 16, hence 256 pixels; i * 4 + 3 is the alpha
        // byte of pixel i.
        int transparent = Enumerable.Range(0, 256).Count(i => pixels[i * 4 + 3] == 0);
        int opaque = Enumerable.Range(0, 256).Count(i => pixels[i * 4 + 3] == 255);
        if (pattern is "fence" or "bars")
        {
            Assert.InRange(transparent, 40, 200);
            // Each pixel is either fully clear or fully opaque; one half-transparent pixel would
            // make the sum 255.
            Assert.Equal(256, transparent + opaque);
        }
        else
        {
            Assert.Equal(256, opaque);
        }
    }

    [Theory]
    [MemberData(nameof(Patterns))]
    public void Patterns_show_structure_but_stay_near_their_colour(string pattern)
    {
        // Readable at a glance: the texture is neither flat nor noise far from the base colour.
        var pixels = MaterialPatterns.Generate(pattern, Red, Cream);
        // Only opaque pixels count, so that the colour stored in the gaps cannot shift the mean.
        var reds = Enumerable.Range(0, 256).Where(i => pixels[i * 4 + 3] == 255).Select(i => (int)pixels[i * 4]).ToList();
        Assert.True(reds.Distinct().Count() >= 2, pattern + " is a flat colour");
        double mean = reds.Average();
        // Both inputs are strong in red (0.9 and 0.95, about 230 and 242 as bytes), so the mean
        // has to stay above about 140 even with dark joints or shading.
        Assert.InRange(mean, 0.55 * 255, 1.0 * 255);
    }

    [Fact]
    public void Colours_change_the_pixels_and_patterns_differ_from_each_other()
    {
        var red = MaterialPatterns.Generate("bricks", Red, Cream);
        var blue = MaterialPatterns.Generate("bricks", [0.2f, 0.3f, 0.9f], Cream);
        Assert.NotEqual(red, blue);
        // Distinct compares arrays by reference, so the pixels are turned into strings to be
        // compared by content.
        var distinct = MaterialPatterns.Names.Select(p => Convert.ToHexString(MaterialPatterns.Generate(p, Red, Cream))).Distinct().Count();
        Assert.Equal(MaterialPatterns.Names.Count, distinct);
    }

    [Fact]
    public void Unknown_patterns_are_drawn_plain_and_bad_arguments_are_refused()
    {
        Assert.Equal(MaterialPatterns.Generate("plain", Red, Cream), MaterialPatterns.Generate("no-such-pattern", Red, Cream));
        Assert.Throws<ArgumentOutOfRangeException>(() => MaterialPatterns.Generate("plain", Red, Cream, 0));
        Assert.Throws<ArgumentException>(() => MaterialPatterns.Generate("plain", [1f, 0f], Cream));
    }

    [Fact]
    public void Every_buildable_kind_names_a_known_pattern()
    {
        foreach (var kind in Catalogue.Kinds.Where(k => k.Buildable))
        {
            // Generate draws an unknown name as plain without an error, so a misspelt pattern in
            // the catalogue would otherwise go unnoticed.
            Assert.Contains(kind.Pattern, MaterialPatterns.Names);
        }
    }
}
