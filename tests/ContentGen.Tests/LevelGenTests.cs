/*
 * Checks level generation from the model to the stored resource and back. Levels are generated,
 * written as JSON by ContentWriter, then parsed and filtered by Check, and what is left must equal
 * the generator's own model. The lookups for that filter come from the catalogue JSON that
 * ContentWriter produces, so writer and reader are tested against each other. Two further tests
 * work directly on a Vox, for hollowing and for limiting the number of materials.
 */
using CubeCity.ContentGen.Shapes;

namespace CubeCity.ContentGen.Tests;

public class LevelGenTests
{
    private static readonly (Dictionary<int, Check.Entry> Ids, Dictionary<string, Check.Entry> Names) Tables = Load();

    private static (Dictionary<int, Check.Entry>, Dictionary<string, Check.Entry>) Load()
    {
        var entries = Check.ReadCatalogue(ContentWriter.CatalogueJson());
        var ids = new Dictionary<int, Check.Entry>();
        var names = new Dictionary<string, Check.Entry>();
        foreach (var e in entries)
        {
            // Kinds that share an id leave only the last one here, so a block's exact material may
            // be found only through its name.
            ids[e.id] = e;
            names[e.name] = e;
        }

        return (ids, names);
    }

    [Theory]
    [InlineData(1, "village", 40)]
    [InlineData(77, "transport", 600)]
    [InlineData(500, "statues", 3000)]
    public void The_same_level_number_always_gives_the_same_resource(int number, string theme, int target)
    {
        var a = ContentWriter.LevelJson(LevelGen.Generate(number, theme, target));
        var b = ContentWriter.LevelJson(LevelGen.Generate(number, theme, target));
        Assert.Equal(a, b);
    }

    /// <summary>
    /// The themes are read from Groups.All, so a group added there is tested without a change here.
    /// </summary>
    public static TheoryData<string> ThemeNames() => [.. Groups.All.Select(g => g.Theme)];

    [Theory]
    [MemberData(nameof(ThemeNames))]
    public void Stored_levels_clean_back_to_their_model(string theme)
    {
        // Many level numbers, so that levels with each kind of fault are among them.
        var plan = Groups.All.First(g => g.Theme == theme);
        int faulty = 0;
        for (int n = 1; n <= 60; n++)
        {
            // The target size climbs with n from just above MinCubes to three quarters of the way
            // to MaxCubes (60 / 80).
            var level = LevelGen.Generate(n * 7919, theme, plan.MinCubes + n * (plan.MaxCubes - plan.MinCubes) / 80);
            var (blocks, size) = Check.ParseLevel(ContentWriter.LevelJson(level));
            Assert.Equal(level.PositionSize, size);
            Assert.InRange(size, 2, 6);
            var kept = Check.Clean(blocks, size, Tables.Ids, Tables.Names);

            // Every model cell comes back once, at its grid place, with its material.
            var expected = level.Model.Cells.ToDictionary(c => c.Key, c => c.Value);
            Assert.Equal(expected.Count, kept.Count);
            foreach (var (block, info) in kept)
            {
                // Undoes the stored layout: with size 3, a block at x 9 is at grid (9 - 5) / 2 =
                // 2. A block outside the model makes the lookup in expected throw, which also
                // fails the test.
                var grid = ((int)((block.x - 5f) / (size - 1)), (int)block.y, (int)((block.z - 11f) / (size - 1)));
                // The block's own name goes first because info may be another kind with the same
                // id.
                Assert.Equal(expected[grid], block.name.Length > 0 ? block.name : info.name);
            }

            Assert.True(kept.Count >= 20);
            int materials = level.Model.Cells.Select(c => c.Value).Distinct().Count();
            Assert.InRange(materials, 3, 12);
            faulty += level.Faults.Length > 0 ? 1 : 0;
            if (level.Faults.Contains("duplicates") || level.Faults.Contains("decorations"))
            {
                // Both of these faults add blocks that Clean must drop, so the stored list has to
                // be longer than the kept one.
                Assert.True(level.Blocks.Count > kept.Count, level.Faults);
            }
        }

        // Generation is repeatable, so this count is fixed for each theme: at least one of the 60
        // levels has a fault, and at most a quarter do.
        Assert.InRange(faulty, 1, 15);
    }

    [Fact]
    public void Hollowing_keeps_the_visible_shell_and_what_shows_through_glass()
    {
        var v = new Vox();
        v.Box(0, 0, 0, 4, 4, 4, "stone");
        v.HollowOut(m => Catalogue.Get(m).SeeThrough);
        // The 3 × 3 × 3 core goes, and so does the middle of the bottom layer, which stands on the ground.
        Assert.Equal(125 - 27 - 9, v.Count);
        Assert.False(v.Has(2, 0, 2));
        Assert.True(v.Has(0, 0, 2));

        var w = new Vox();
        w.Box(0, 0, 0, 2, 2, 2, "stone");
        w.Set(1, 1, 2, "glass");
        w.HollowOut(m => Catalogue.Get(m).SeeThrough);
        // The centre cube would go if all its neighbours were stone, but the glass in the middle
        // of one face leaves it in view.
        Assert.True(w.Has(1, 1, 1));
    }

    [Fact]
    public void Too_many_materials_merge_into_the_closest_colours()
    {
        var v = new Vox();
        var names = Catalogue.Kinds.Where(k => k.Buildable).Select(k => k.Name).Take(15).ToList();
        for (int i = 0; i < names.Count; i++)
        {
            // Material i fills a row of i + 1 cells at x = i, so the materials differ in how often
            // they occur and no two rows overlap.
            v.Box(i, 0, 0, i, 0, i, names[i]);
        }

        LevelGen.LimitMaterials(v, 12);
        Assert.Equal(12, v.Cells.Select(c => c.Value).Distinct().Count());
        // Merging may only repaint cells, not remove them: 15 materials give 15 * 16 / 2 = 120
        // cells before and after.
        Assert.Equal(names.Count * (names.Count + 1) / 2, v.Count);
    }
}
