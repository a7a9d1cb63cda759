using CubeCity.Game.Import;

namespace CubeCity.Game.Tests.Import;

/// <summary>Colours of imported models against the game's own catalogue: plain coloured kinds first, distinct colours kept apart.</summary>
[Collection("GameHost")]
public sealed class ColourMatchingTests : IDisposable
{
    private readonly ContentKinds game = new();
    private List<CubeKind> kinds => game.Kinds;

    public void Dispose() => game.Dispose();

    private static uint Rgb(int r, int g, int b) => (uint)(r | g << 8 | b << 16) | 0xFF000000u;

    [Theory]
    // A knight's colours read as armour, cloth and skin, not as bark and foliage.
    [InlineData(190, 195, 205, "light_gray_wool")] // silver armour: not metal or chrome
    [InlineData(77, 168, 64, "green_clay")] // a green tabard: not leaves or grass
    [InlineData(140, 100, 60, "brown_clay")] // a leather belt: not a log or planks
    [InlineData(200, 40, 40, "red_clay")]
    [InlineData(60, 60, 70, "black_clay")] // dark iron: not asphalt or carbon
    [InlineData(250, 200, 40, "yellow_clay")] // gold trim: not the gold block
    [InlineData(180, 180, 180, "light_gray_clay")] // not stone or concrete's texture
    [InlineData(255, 220, 180, "white_clay")]
    // A textured kind's own colour, or one very near it, still builds in it.
    [InlineData(187, 221, 237, "glass")]
    [InlineData(116, 82, 51, "spruce_planks")]
    [InlineData(237, 112, 32, "lava")]
    public void A_colour_takes_a_plain_kind_unless_a_textured_one_is_much_closer(int r, int g, int b, string kind) =>
        Assert.Equal(kind, VoxelModel.Nearest(Rgb(r, g, b), kinds).Name);

    [Fact]
    public void Every_textured_kinds_own_colour_maps_back_to_it()
    {
        var textured = kinds.Where(k => k.Textured).ToList();
        Assert.True(textured.Count >= 20, textured.Count + " textured kinds");
        Assert.All(textured, k => Assert.Equal(k.Name, VoxelModel.Nearest(Rgb(k.R, k.G, k.B), kinds).Name));
    }

    [Fact]
    public void A_models_distinct_colours_stay_distinct_where_the_catalogue_has_kinds_for_them()
    {
        var counts = new Dictionary<uint, int>
        {
            [Rgb(200, 40, 40)] = 10, // a dark red and a brighter one: both would be red clay
            [Rgb(225, 60, 50)] = 5,
            [Rgb(138, 98, 60)] = 7, // two browns
            [Rgb(145, 104, 66)] = 3,
            [Rgb(201, 41, 40)] = 2, // as good as the first red: it may share its kind
        };
        var assigned = VoxelModel.Assign(counts, kinds);

        Assert.Equal("red_clay", assigned[Rgb(200, 40, 40)].Name); // the most used colour keeps its nearest kind
        Assert.NotEqual(assigned[Rgb(200, 40, 40)], assigned[Rgb(225, 60, 50)]);
        Assert.NotEqual(assigned[Rgb(138, 98, 60)], assigned[Rgb(145, 104, 66)]);
        Assert.Equal(assigned[Rgb(200, 40, 40)], assigned[Rgb(201, 41, 40)]);
        Assert.All(assigned.Values, k => Assert.False(k.Textured, k.Name));
    }
}
