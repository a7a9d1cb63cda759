/*
 * Checks how imported voxels become a level: colours are matched to cube kinds, enclosed cubes
 * dropped, large models shrunk by a whole factor, and the result written as level text.
 * VoxelModel.Build does the first three from a voxel list, a kind table and a cube limit;
 * LevelText turns its cubes into JSON that the game's own parser must read back unchanged. The
 * inputs are small boxes and rows, so the expected counts can be worked out by hand.
 */
using CubeCity.Game.Import;

namespace CubeCity.Game.Tests.Import;

[Collection("GameHost")]
public sealed class VoxelModelTests
{
    /// <summary>
    /// A small palette of its own keeps the nearest-colour results independent of the game's
    /// catalogue. The numbers after each name are block id, data value, red, green and blue.
    /// </summary>
    private static readonly CubeKind[] Kinds =
    [
        new("white_wool", 35, 0, 234, 236, 237),
        new("orange_wool", 35, 1, 240, 118, 19),
        new("red_wool", 35, 14, 161, 39, 34),
        new("lime_wool", 35, 5, 112, 185, 25),
        new("blue_wool", 35, 11, 53, 57, 157),
        new("black_wool", 35, 15, 20, 21, 25),
        new("stone", 1, 0, 125, 125, 125),
        new("sand", 12, 0, 219, 207, 163),
    ];

    private static uint Rgb(byte r, byte g, byte b) => (uint)(r | g << 8 | b << 16 | 255 << 24);

    /// <summary>
    /// None of the inputs equals a kind's colour exactly, so each row needs a real distance
    /// comparison: grey 128 has to settle on stone at 125.
    /// </summary>
    [Theory]
    [InlineData(255, 0, 0, "red_wool")]
    [InlineData(255, 140, 0, "orange_wool")]
    [InlineData(250, 250, 250, "white_wool")]
    [InlineData(0, 0, 0, "black_wool")]
    [InlineData(128, 128, 128, "stone")]
    [InlineData(30, 30, 200, "blue_wool")]
    [InlineData(90, 200, 60, "lime_wool")]
    [InlineData(230, 215, 170, "sand")]
    public void Every_colour_maps_to_the_nearest_cube_kind(byte r, byte g, byte b, string kind) =>
        Assert.Equal(kind, VoxelModel.Nearest(Rgb(r, g, b), Kinds).Name);

    /// <summary>
    /// Voxels come out with x outermost and y inside it, so the list is not sorted by layer and any
    /// bottom-first order must come from Build.
    /// </summary>
    private static List<Voxel> Solid(int w, int h, int d, uint colour, int x0 = 0) =>
        [.. from x in Enumerable.Range(x0, w) from y in Enumerable.Range(0, h) from z in Enumerable.Range(0, d) select new Voxel(x, y, z, colour)];

    [Fact]
    public void Enclosed_cubes_are_dropped_and_the_model_starts_at_the_origin()
    {
        // The box starts at x = -7, so its middle voxel (-6, 1, 1) becomes (1, 1, 1) once the
        // model is moved to the origin. It is the only one of the 27 with a neighbour on all six
        // sides.
        var voxels = Solid(3, 3, 3, Rgb(255, 0, 0), x0: -7);

        var kept = VoxelModel.Build(voxels, Kinds, 1000);
        var all = VoxelModel.Build(voxels, Kinds, 1000, dropEnclosed: false);

        Assert.Equal(26, kept.Cubes.Count);
        Assert.DoesNotContain(kept.Cubes, c => (c.X, c.Y, c.Z) == (1, 1, 1));
        Assert.Equal(27, all.Cubes.Count);
        Assert.Equal((3, 3, 3), (kept.Width, kept.Height, kept.Depth));
        Assert.All(kept.Cubes, c => Assert.Equal("red_wool", c.Kind.Name));
        // This counts the input voxels, so dropping the enclosed cube does not lower it.
        Assert.Equal(27, kept.VoxelsInFile);
        Assert.False(kept.ScaledDown);
        // Bottom layer first.
        Assert.True(kept.Cubes.Select(c => c.Y).SequenceEqual(kept.Cubes.Select(c => c.Y).Order()));
    }

    [Fact]
    public void A_model_above_the_largest_level_is_scaled_down_by_whole_factors_to_the_nearest_voxel()
    {
        // A row of six: two red, two blue, two white. Halved, each pair becomes one cube; which colour is the voxel nearest the centre
        // (both are equally near, so the lower position wins).
        var row = new List<Voxel>();
        uint[] colours = [Rgb(255, 0, 0), Rgb(30, 30, 200), Rgb(250, 250, 250)];
        for (var x = 0; x < 6; x++) row.Add(new Voxel(x, 0, 0, colours[x / 2]));

        var result = VoxelModel.Build(row, Kinds, maxCubes: 3);

        Assert.Equal(2, result.Scale);
        Assert.True(result.ScaledDown);
        Assert.Equal(["red_wool", "blue_wool", "white_wool"], result.Cubes.Select(c => c.Kind.Name));
        Assert.Equal(6, result.VoxelsInFile);

        // A solid 12³ box shows 728 cubes; halved it still shows 6³ − 4³ = 152, so 100 cubes need a third: 4³ − 2³ = 56.
        var box = Solid(12, 12, 12, Rgb(128, 128, 128));
        var scaled = VoxelModel.Build(box, Kinds, maxCubes: 100);
        Assert.Equal(3, scaled.Scale);
        Assert.Equal(56, scaled.Cubes.Count);
        Assert.Equal((4, 4, 4), (scaled.Width, scaled.Height, scaled.Depth));
    }

    [Fact]
    public void A_file_whose_models_hold_no_voxel_gives_a_clear_message()
    {
        // One model is empty and the other holds only colour index 0, which is no voxel. Read
        // accepts the file, and the error comes from Build when it gets an empty list.
        var file = VoxFile.Read(new VoxWriter().Model(2, 2, 2).Model(1, 1, 1, (0, 0, 0, 0)).Bytes());
        var e = Assert.Throws<VoxFormatException>(() => VoxelModel.Build(file.WorldVoxels(), Kinds, 100));
        Assert.Equal("the model has no voxels", e.Message);
    }

    [Fact]
    public void The_level_text_reads_back_through_the_games_level_reader()
    {
        var model = VoxelModel.Build(Solid(2, 1, 3, Rgb(255, 0, 0)), Kinds, 100);
        // The host becomes the process-wide current one and must live until the parse is done,
        // which is why this class belongs to the GameHost collection.
        using var host = Engine.Hosting.HeadlessHost.Create();
        var blocks = Game.Core.BlocksParser.ParseLevelJson("resultTest", VoxelModel.LevelText(model.Cubes));

        Assert.Equal(6, blocks.Count);
        Assert.All(blocks, b => Assert.Equal(("red_wool", 35, 0), (b.name, b.block_id, b.data)));
        // Level text stores x with 5 added and z with 11 added, while y is unchanged: cube (1, 0,
        // 2) is written as (6, 0, 13). Comparing in sequence also pins the order of the cubes.
        Assert.Equal(
            model.Cubes.Select(c => (c.X, c.Y, c.Z)),
            blocks.Select(b => ((int)((b.x - 5) / 1), (int)b.y, (int)((b.z - 11) / 1))));
    }
}
