/*
 * Renders tiny models with ModelPreview and reads the returned RGBA bytes back to check placement,
 * shading, hidden faces, thin materials, buffer reuse and repeatability. Pixel turns a coordinate
 * into four bytes and Opaque uses it to list the fully opaque pixels, which the picture tests then
 * search by colour. Exact colours work as markers because a top face keeps the material's full
 * colour while the other faces are darker. The class belongs to the GameHost collection, so xUnit
 * does not run it beside other classes there; one test starts a host and fills a static size
 * table.
 */
using CubeCity.Engine.Hosting;
using CubeCity.Engine.Rendering;
using CubeCity.Game.Preview;
using CubeCity.Game.Core;
using CubeCity.Game.Tests.Core;

namespace CubeCity.Game.Tests.Preview;

[Collection("GameHost")]
public sealed class ModelPreviewTests
{
    /// <summary>Plain white, red and blue, and a white fence whose texture has holes (every other column).</summary>
    private static readonly MaterialPalette Palette = new(
    [
        new Material("white", Color.White),
        new Material("red", new Color(1, 0, 0)),
        new Material("blue", new Color(0, 0, 1)),
        new Material("fence", Color.White, Striped()),
    ]);

    /// <summary>
    /// Columns 0 and 2 are opaque white, columns 1 and 3 have alpha 0. The palette test relies on
    /// column 0 being solid and column 1 being a hole.
    /// </summary>
    private static Texture2D Striped()
    {
        var t = new Texture2D(4, 4);
        for (var y = 0; y < 4; y++)
            for (var x = 0; x < 4; x++)
                t.SetPixel(x, y, x % 2 == 0 ? Color.White : new Color(0, 0, 0, 0));
        return t;
    }

    private static PreviewCell Cell(int x, int y, int z, string material = "white") => new(x, y, z, material);

    /// <summary>
    /// Rows run from the top, four bytes a pixel: in a 96 wide picture, (48, 48) starts at (48 * 96
    /// + 48) * 4 = 18624. An x past the width would silently read the next row.
    /// </summary>
    private static (byte R, byte G, byte B, byte A) Pixel(byte[] pixels, int width, int x, int y)
    {
        var o = (y * width + x) * 4;
        return (pixels[o], pixels[o + 1], pixels[o + 2], pixels[o + 3]);
    }

    /// <summary>
    /// Pixels with partial alpha are left out, so softened edges do not disturb colour or extent
    /// checks. The sequence is lazy and rereads the buffer each time it is enumerated.
    /// </summary>
    private static IEnumerable<(int X, int Y, (byte R, byte G, byte B, byte A) C)> Opaque(byte[] pixels, int width, int height)
    {
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
                if (Pixel(pixels, width, x, y) is { A: 255 } c) yield return (x, y, c);
    }

    [Fact]
    public void A_single_cube_fills_the_centre_and_shows_three_faces_top_brightest()
    {
        const int size = 96, margin = 4;
        var pixels = ModelPreview.Render([Cell(0, 0, 0)], size, size, margin, 1000, Palette);

        var opaque = Opaque(pixels, size, size).ToList();
        // Min and Max throw on an empty list, so a blank picture already fails here.
        int x0 = opaque.Min(p => p.X), x1 = opaque.Max(p => p.X), y0 = opaque.Min(p => p.Y), y1 = opaque.Max(p => p.Y);
        // Centred both ways, and as tall as the margins allow (a cube is taller than wide in this view).
        Assert.InRange((x0 + x1) / 2.0, size / 2.0 - 1.5, size / 2.0 + 0.5);
        // Pixel indices run from 0 to 95, so the exact middle is 47.5; the range 46.5 to 48.5
        // leaves one pixel of rounding either way.
        Assert.InRange((y0 + y1) / 2.0, size / 2.0 - 1.5, size / 2.0 + 0.5);
        // With size 96 and margin 4 the cube may cover 88 rows; 86 to 88 are accepted.
        Assert.InRange(y1 - y0 + 1, size - 2 * margin - 2, size - 2 * margin);
        Assert.Equal(255, Pixel(pixels, size, size / 2, size / 2).A);

        // Exactly three tones of the white material: the top face above, the left and right sides below.
        var tones = opaque.Select(p => p.C).Distinct().ToList();
        Assert.Equal(3, tones.Count);
        // Shading scales the three channels alike, so white must stay neutral grey on the darker
        // faces.
        Assert.All(tones, c => Assert.True(c.R == c.G && c.G == c.B));
        // Sample points are taken from the measured extent, not from fixed coordinates. With rows
        // 4 to 91, the top face is read at 4 + 87 / 6 = 18 and both sides at 91 - 87 / 4 = 70, a
        // quarter of the width left and right of the middle.
        int cx = (x0 + x1) / 2, quarter = (x1 - x0) / 4;
        var top = Pixel(pixels, size, cx, y0 + (y1 - y0) / 6).R;
        var left = Pixel(pixels, size, cx - quarter, y1 - (y1 - y0) / 4).R;
        var right = Pixel(pixels, size, cx + quarter, y1 - (y1 - y0) / 4).R;
        Assert.Equal(255, top);
        Assert.True(top > left && left > right, $"top {top}, left {left}, right {right}");
        // The corners stay transparent.
        Assert.Equal(0, Pixel(pixels, size, 0, 0).A);
        Assert.Equal(0, Pixel(pixels, size, size - 1, size - 1).A);
    }

    [Fact]
    public void An_empty_model_gives_a_transparent_picture_even_in_a_used_buffer()
    {
        Assert.All(ModelPreview.Render([], 32, 24, 2, 40, Palette), b => Assert.Equal(0, b));

        // The buffer holds 3072 picture bytes plus 16 spare ones, all dirty, so a render that
        // skips clearing or insists on an exact length is caught.
        var used = Enumerable.Repeat((byte)0xFF, 32 * 24 * 4 + 16).ToArray();
        var result = ModelPreview.Render([], 32, 24, 2, 40, Palette, used);
        Assert.Same(used, result);
        // The spare 16 bytes are outside the picture, and nothing is demanded of them.
        Assert.All(used.Take(32 * 24 * 4), b => Assert.Equal(0, b));
    }

    /// <summary>
    /// A zero in either direction and an oversized picture are refused; 20000 by 20000 would need
    /// 1,600,000,000 bytes.
    /// </summary>
    [Theory]
    [InlineData(0, 10)]
    [InlineData(10, 0)]
    [InlineData(20000, 20000)]
    public void A_picture_size_out_of_range_is_refused(int width, int height)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => ModelPreview.Render([Cell(0, 0, 0)], width, height, 0, 40, Palette));
        // The block list is empty, so the size has to be checked even when there is nothing to
        // draw.
        Assert.Throws<ArgumentOutOfRangeException>(() => ModelPreview.RenderLevel([], "result1", width, height, Palette));
    }

    [Fact]
    public void Hidden_faces_stay_hidden_and_a_thin_cube_lets_what_is_behind_it_show()
    {
        // Red under blue: the red top face is covered, so no pixel has red at full (top) brightness.
        var stacked = ModelPreview.Render([Cell(0, 0, 0, "red"), Cell(0, 1, 0, "blue")], 80, 80, 2, 1000, Palette);
        // Red's side faces are still in view, but they are darker than 255 and do not match.
        Assert.DoesNotContain(Opaque(stacked, 80, 80), p => p.C == (255, 0, 0, 255));
        Assert.Contains(Opaque(stacked, 80, 80), p => p.C == (0, 0, 255, 255));

        // Under a fence the red top shows through its gaps.
        var fenced = ModelPreview.Render([Cell(0, 0, 0, "red"), Cell(0, 1, 0, "fence")], 80, 80, 2, 1000, Palette);
        Assert.Contains(Opaque(fenced, 80, 80), p => p.C == (255, 0, 0, 255));

        // A fence on its own shows its inner faces (the underside at half brightness) through its gaps.
        var fence = ModelPreview.Render([Cell(0, 0, 0, "fence")], 80, 80, 2, 1000, Palette);
        // The underside gets half of 255, cut down to 127. It can be seen only if a thin cube's
        // inward faces are drawn too.
        Assert.Contains(Opaque(fence, 80, 80), p => p.C == (127, 127, 127, 255));
    }

    [Fact]
    public void The_dense_grid_and_the_dictionary_agree_on_every_cell()
    {
        // Two positions appear twice with their kinds in opposite order: (0, 2, 0) goes from white
        // to fence, (4, 5, -1) from fence to white. Either storage would show a first-one-wins
        // mistake.
        PreviewCell[] cells = [Cell(-3, 0, 2, "red"), Cell(4, 5, -1, "fence"), Cell(0, 2, 0), Cell(0, 2, 0, "fence"), Cell(4, 5, -1)];
        // The last argument is the limit that picks the storage: the largest long allows the grid,
        // 0 forces the dictionary.
        using var dense = ModelPreview.Occupancy.Create(cells, Palette, long.MaxValue);
        using var sparse = ModelPreview.Occupancy.Create(cells, Palette, 0);
        Assert.True(dense.IsDense);
        Assert.False(sparse.IsDense);
        // The cells span x -3 to 4, y 0 to 5 and z -1 to 2. The loops go beyond that on all sides,
        // so lookups outside the grid must answer like missing dictionary keys.
        for (var x = -5; x <= 6; x++)
            for (var y = -1; y <= 7; y++)
                for (var z = -3; z <= 4; z++)
                {
                    Assert.Equal(sparse.Open(x, y, z), dense.Open(x, y, z));
                    Assert.Equal(sparse.IsThin(x, y, z), dense.IsThin(x, y, z));
                }
        // A cell named twice takes its last kind.
        Assert.True(dense.IsThin(0, 2, 0));
        // Open is false for a solid cell and true for a thin one, which does not hide its
        // neighbours.
        Assert.False(dense.Open(4, 5, -1));
        Assert.True(dense.Open(0, 2, 0));
        Assert.False(dense.Open(-3, 0, 2));
    }

    [Fact]
    public async Task The_same_model_gives_the_same_bytes_on_parallel_worker_tasks()
    {
        // Builds columns one to four cubes high with mixed materials, so solid and thin cells
        // touch. At x 2, y 1, z 0 the index is (6 + 1 + 0) % 4 = 3, a fence.
        var cells = new List<PreviewCell>();
        string[] materials = ["white", "red", "blue", "fence"];
        for (var x = 0; x < 7; x++)
            for (var z = 0; z < 5; z++)
                for (var y = 0; y <= (x + z) % 4; y++)
                    cells.Add(Cell(x, y, z, materials[(x * 3 + y + z) % 4]));
        var cellArray = cells.ToArray();
        var expected = ModelPreview.Render(cellArray, 120, 90, 3, 40, Palette);
        // Without this, equal but blank pictures would pass.
        Assert.Contains(expected, b => b != 0);

        // Twelve renders share one cell array and one palette, so a render that changed either
        // could alter another's bytes.
        var results = await Task.WhenAll(Enumerable.Range(0, 12).Select(_ => Task.Run(() => ModelPreview.Render(cellArray, 120, 90, 3, 40, Palette))));
        Assert.All(results, r => Assert.Equal(expected, r));
    }

    [Fact]
    public void A_level_is_drawn_at_its_grid_positions_in_the_materials_of_its_block_names()
    {
        using var host = TestResources.Host();
        // RenderLevel receives just the level name, so its size must be in the table before the
        // call.
        LevelsBlocksPositionsSizes.AppendSize("result1", 3);
        // Stored x 5 and 7 with size 3 are grid x 0 and 1; the second block has no name of its own.
        List<Block> blocks =
        [
            new Block { x = 5, y = 0, z = 11, name = "red", blockInfo = new BlockInfo { name = "white" } },
            new Block { x = 7, y = 0, z = 11, name = "", blockInfo = new BlockInfo { name = "blue" } },
        ];
        var pixels = ModelPreview.RenderLevel(blocks, "result1", 100, 80, Palette);
        Assert.Equal(100 * 80 * 4, pixels.Length);

        var opaque = Opaque(pixels, 100, 80).ToList();
        // Loose limits, since averaging blends colours and an exact match could miss.
        var red = opaque.Where(p => p.C.R > 200 && p.C.G < 40 && p.C.B < 40).ToList();
        var blue = opaque.Where(p => p.C.B > 200 && p.C.R < 40 && p.C.G < 40).ToList();
        Assert.NotEmpty(red);
        Assert.NotEmpty(blue);
        // White is the first block's blockInfo name; a white pixel would mean it had won over the
        // block's own name.
        Assert.DoesNotContain(opaque, p => p.C.R > 200 && p.C.G > 200 && p.C.B > 200);
        // Grid x grows to the lower right in this view.
        Assert.True(red.Average(p => p.X) < blue.Average(p => p.X));
        Assert.True(red.Average(p => p.Y) < blue.Average(p => p.Y));
        // Drawn larger and averaged down: the edges are soft.
        Assert.Contains(Enumerable.Range(0, 100 * 80), i => pixels[i * 4 + 3] is > 0 and < 255);
        // A second call must not be affected by anything the first left in the blocks or tables.
        Assert.Equal(pixels, ModelPreview.RenderLevel(blocks, "result1", 100, 80, Palette));
    }

    [Fact]
    public void The_game_palette_keeps_the_first_material_of_a_name_knows_thin_ones_and_greys_missing_ones()
    {
        var palette = new MaterialPalette([new Material("red", new Color(1, 0, 0)), new Material("red", new Color(0, 1, 0)), new Material("fence", Color.White, Striped())]);
        // Size 2 gives 2 * 2 * 4 = 16 bytes, red throughout, so the later green entry of the same
        // name is ignored.
        Assert.Equal([255, 0, 0, 255, 255, 0, 0, 255, 255, 0, 0, 255, 255, 0, 0, 255], palette.Texture("red", 2));
        Assert.False(palette.IsThin("red"));
        Assert.True(palette.IsThin("fence"));
        // Shrunk, the fence's columns keep their holes apart.
        Assert.Equal([255, 0], palette.Texture("fence", 4).Where((_, i) => i % 4 == 3).Take(2).ToArray());
        // A name without a material counts as solid, so it hides what is behind it.
        Assert.False(palette.IsThin("gold"));
        var grey = palette.Texture("gold", 1);
        Assert.Equal(((byte)199, (byte)204, (byte)214, (byte)255), (grey[0], grey[1], grey[2], grey[3]));
    }
}
