/*
 * Checks how a level's stored blocks become the list that is built: which blocks the filter drops,
 * in what order the rest stand, and which catalogue entry and material each one gets. Many tests
 * go through one helper, which writes a level into the host's resources, parses it by name and
 * lets BlockManager.ClearLevelBlocks shorten and sort the parsed list in place. Others hand the
 * filter a list they made themselves, or call the grid and material lookups directly. The parser
 * and the filter are static and find the resources and the recorded level sizes by level name, so
 * a level must be parsed, or its size recorded, under the name later used for it.
 */
using CsCheck;
using CubeCity.Engine.Hosting;
using CubeCity.Engine.Rendering;
using CubeCity.Engine.Scene;
using CubeCity.Game.Building;
using CubeCity.Game.Core;
using CubeCity.Game.Tests.Core;

namespace CubeCity.Game.Tests.Building;

/// <summary>
/// xUnit runs the classes of one collection one after another. That matters here because the parser
/// takes no host argument and reads from the one currently running.
/// </summary>
[Collection("GameHost")]
public sealed class BlockFilterTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each case starts on its own
    /// host and resources stored by one do not reach the next.
    /// </summary>
    private readonly GameHost host = TestResources.Host(("blocks_id", TestResources.SmallCatalogue));

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Each call overwrites the resource "result1", so a test may filter several levels in turn.
    /// The list returned is the parsed one after the filter has changed it.
    /// </summary>
    private List<Block> Filtered(int size, params (float x, float y, float z, int id, int data, string name)[] blocks)
    {
        host.Store().Set("result1", TestResources.Level(size, blocks));
        var list = BlocksParser.GetLevelByName("result1");
        BlockManager.ClearLevelBlocks(list, "result1");
        return list;
    }

    /// <summary>
    /// Pairs around the rounding edges of one decimal: 0.25 stands against both 0.3 and 0.2, so the
    /// direction of a tie is pinned. Signed zeros, NaN, infinity and neighbouring huge floats cover
    /// heights that a plain scale-and-round to an integer would get wrong.
    /// </summary>
    public static TheoryData<float, float> Places() => new()
    {
        { 1f, 1f }, { 0f, -0f }, { 0.04f, 0f }, { 0.05f, 0.1f }, { 0.25f, 0.3f }, { 0.25f, 0.2f }, { 0.75f, 0.8f }, { 0.24f, 0.2f }, { -0.04f, -0f },
        { -0.04f, -0.01f }, { -0.05f, -0.1f }, { 2.96f, 3f }, { 1e20f, 1.0000001e20f }, { float.NaN, float.NaN },
        { float.PositiveInfinity, float.MaxValue }, { 7.15f, 7.2f }, { -7.15f, -7.1f }, { 123456.7f, 123456.7f },
    };

    [Theory]
    [MemberData(nameof(Places))]
    public void Two_heights_are_one_place_exactly_when_they_print_alike_with_one_decimal(float a, float b)
    {
        // Adding 0f turns negative zero into positive zero, so 0 and -0 print alike.
        static string Printed(float v) => (v + 0f).ToString("F1", System.Globalization.CultureInfo.InvariantCulture);
        var p = new System.Numerics.Vector3(3, a, -2);
        var q = new System.Numerics.Vector3(3, b, -2);
        Assert.Equal(Printed(a) == Printed(b), BlockManager.CellKey.Of(p) == BlockManager.CellKey.Of(q));
    }

    [Theory]
    [MemberData(nameof(Places))]
    public void TheFilterKeepsOneOfTwoBlocksExactlyWhenTheirPlacesPrintAlike(float a, float b)
    {
        static string Printed(float v) => (v + 0f).ToString("F1", System.Globalization.CultureInfo.InvariantCulture);
        // Near the grid's origin and two million cells out, where a place no longer packs into one number.
        foreach (var x in new[] { 5f, 2_000_005f })
        {
            // With size 2 a grid cell is one stored unit wide. The first two blocks differ in
            // height alone, while the third stands one column further and so survives in each
            // case: 2 remain when the heights print alike, 3 when they don't.
            List<Block> blocks = [new() { x = x, y = a, z = 11, block_id = 1 }, new() { x = x, y = b, z = 11, block_id = 5 }, new() { x = x + 1, y = a, z = 11, block_id = 5 }];
            BlockManager.ClearLevelBlocks(new LevelModel("places", 2, blocks, "places"));
            Assert.Equal(Printed(a) == Printed(b) ? 2 : 3, blocks.Count);
        }
    }

    [Fact]
    public void TheBuildOrderIsTheOrderOfSortingTheBlocksByHeight()
    {
        // Heights with many ties (and sometimes NaN): the order within a layer is the sort's own, which saved
        // progress counts in, so it must stay what sorting the blocks themselves gives.
        var heights = Gen.OneOf(Gen.Int[0, 6].Select(i => (float)i), Gen.Int[-3, 40].Select(i => i * 0.5f), Gen.Const(-0f), Gen.Const(float.NaN));
        // A long array would nearly always hold a NaN, so the Boolean decides whether NaNs are
        // replaced by 1, which gives both kinds of sample a fair share.
        Gen.Select(heights.Array[0, 3000], Gen.Bool).Sample((ys, withNaN) =>
        {
            if (!withNaN) ys = [.. ys.Select(y => float.IsNaN(y) ? 1f : y)];
            // Each block has its own x, and with size 2 its own column, so none is dropped as a
            // duplicate and the whole list can be compared.
            var blocks = ys.Select((y, i) => new Block { x = 5 + i, y = y, z = 11, block_id = i % 2 == 0 ? 1 : 5 }).ToList();
            // Copied before the filter runs, because the filter reorders the list itself.
            // List.Sort is not stable, so ties come out alike only if both sorts start from the
            // same input order.
            var expected = blocks.ToList();
            expected.Sort((p, q) => p.CompareTo(q));
            BlockManager.ClearLevelBlocks(new LevelModel("sorted", 2, blocks, "sorted"));
            // Compares by reference, so two blocks of equal height that changed places count as a
            // difference.
            Assert.Equal(expected, blocks, ReferenceEqualityComparer.Instance);
        }, iter: 300);
    }

    /// <summary>
    /// The grid unit is (x - 5) / (size - 1), and likewise (z - 11) / (size - 1), cut toward zero.
    /// With size 3, x = 4 gives -0.5 and so 0, where rounding down would give -1; with size 4, x =
    /// -4 gives -9 / 3 = -3.
    /// </summary>
    [Theory]
    [InlineData(3, 9f, 15f, 2, 2)]
    [InlineData(3, 4f, 11f, 0, 0)]
    [InlineData(3, 10f, 12.9f, 2, 0)]
    [InlineData(2, 5f, 11f, 0, 0)]
    [InlineData(6, 30f, 36f, 5, 5)]
    [InlineData(4, -4f, 5f, -3, -2)]
    public void StoredPositionsBecomeGridUnitsTruncatedTowardZero(int size, float x, float z, int gridX, int gridZ)
    {
        LevelsBlocksPositionsSizes.AppendSize("result5", size);
        var block = new Block { x = x, y = 7, z = z };
        Assert.Equal(gridX, BlocksPlacer.GetNormalX("result5", block));
        Assert.Equal(gridZ, BlocksPlacer.GetNormalZ("result5", block));
        Assert.Equal(new System.Numerics.Vector3(gridX, 7, gridZ), BlocksPlacer.GetNormalBlockPos("result5", block));
    }

    [Fact]
    public void OfTwoBlocksInOneGridCellOnlyTheFirstInResourceOrderIsBuilt()
    {
        // With size 3, x = 9 and x = 10 both fall in grid column 2.
        var kept = Filtered(3, (9, 0, 11, 1, 0, ""), (10, 0, 11, 5, 0, ""), (9, 1, 11, 5, 0, ""), (9, 0, 12, 5, 0, ""));

        Assert.Equal(2, kept.Count);
        Assert.Equal(["stone", "planks"], kept.Select(b => b.blockInfo!.name));
        Assert.Equal([0f, 1f], kept.Select(b => b.y));
    }

    public static TheoryData<int> ExcludedIds() => [.. BlockManager.excludedIds.Order()];

    [Theory]
    [MemberData(nameof(ExcludedIds))]
    public void AnExcludedKindIsNeverBuilt(int id)
    {
        var kept = Filtered(2, (5, 0, 11, id, 0, ""), (6, 0, 11, 1, 0, ""));
        Assert.Equal([1], kept.Select(b => b.block_id));
    }

    [Fact]
    public void TheExcludedTableHasItsTwentyNineIds()
    {
        Assert.Equal(29, BlockManager.excludedIds.Count);
        // Together with the count this pins a sample of the table, so adding or removing an id
        // means changing this test too.
        Assert.Equal([6, 26, 32, 38, 50, 353], BlockManager.excludedIds.Where(i => i is 6 or 26 or 32 or 38 or 50 or 353).Order());
    }

    [Fact]
    public void ANameReplacesTheIdAndDecidesWhetherTheBlockIsBuilt()
    {
        var kept = Filtered(2,
            (5, 0, 11, 1, 0, "flower"), // excluded through its name
            (6, 0, 11, 999, 0, "planks"), // an unknown id that the name repairs
            (7, 0, 11, 1, 0, "no_such_kind"), // a name the catalogue lacks
            (8, 0, 11, 777, 0, "")); // an id the catalogue lacks

        var block = Assert.Single(kept);
        // The stored id 999 has been overwritten with the id that the catalogue holds for planks.
        Assert.Equal((5, "planks"), (block.block_id, block.blockInfo!.name));
    }

    /// <summary>
    /// Data 0 is not compared, so such a block stays. Other data must equal that of the entry found
    /// by id: for 159 that entry has data 1, so 1 stays and 4 goes. A name does not save a
    /// mismatch, as red_wool with data 1 shows, and stone, not being a coloured kind, keeps its
    /// entry with data 9.
    /// </summary>
    [Theory]
    [InlineData(35, 0, "", true, "black_wool")]
    [InlineData(35, 14, "", true, "black_wool")]
    [InlineData(35, 1, "", false, null)]
    [InlineData(35, 1, "red_wool", false, null)]
    [InlineData(35, 0, "red_wool", true, "black_wool")]
    [InlineData(159, 1, "", true, "orange_terracotta")]
    [InlineData(159, 4, "", false, null)]
    [InlineData(1, 9, "", true, "stone")]
    public void AColouredBlockWithDataKeepsAnEntryOnlyWhenTheIdTablesEntryHasThatData(int id, int data, string name, bool kept, string? entry)
    {
        // The second coloured kind, terracotta, beside the catalogue's wool.
        host.Store().Set("blocks_id", TestResources.SmallCatalogue.Replace("\n]}", ",\n{\"name\":\"orange_terracotta\",\"id\":159,\"data\":1}]}", StringComparison.Ordinal));
        var list = Filtered(2, (5, 0, 11, id, data, name), (6, 0, 11, 5, 0, ""));

        // The filter leaves stored coordinates as they are, so the block under test can be found
        // again by its x.
        var colored = list.Where(b => b.x == 5).ToList();
        Assert.Equal(kept, colored.Count == 1);
        if (kept) Assert.Equal(entry, colored[0].blockInfo!.name);
    }

    [Fact]
    public void TheBuildOrderIsBottomLayerFirstAndTheSameOnEveryRun()
    {
        // Eight columns per row give each block its own x and z, so all 60 are kept, while the
        // heights run 0, 2, 4, 1, 3 and must be sorted.
        var blocks = Enumerable.Range(0, 60)
            .Select(i => ((float)(5 + i % 8), (float)((i * 7) % 5), (float)(11 + i / 8), i % 2 == 0 ? 1 : 5, 0, ""))
            .ToArray();

        var first = Filtered(2, blocks);
        var second = Filtered(2, blocks);

        Assert.Equal(60, first.Count);
        Assert.Equal(first.Select(b => b.y).Order(), first.Select(b => b.y));
        Assert.Equal(first.Select(b => b.ToString()), second.Select(b => b.ToString()));
    }

    [Fact]
    public void NullEntriesAreDroppedWithoutError()
    {
        // Written as raw JSON because the helper's tuples cannot express a null entry.
        host.Store().Set("result1", """{"blocks":[null,{"x":5,"y":0,"z":11,"block_id":1}],"size":2}""");
        var list = BlocksParser.GetLevelByName("result1");
        BlockManager.ClearLevelBlocks(list, "result1");
        Assert.Equal([1], list.Select(b => b.block_id));
    }

    [Fact]
    public void KeptBlocksWithoutMaterialAreLoggedWhileTheMaterialManagerLives()
    {
        var manager = new GameObject("materials").AddComponent<BlockMaterialManager>(m =>
            m.materials = [new Material("stone", Color.White), new Material("planks", Color.White)]);

        // Only the two red_wool blocks with data 0 are both kept and without a material. The one
        // with data 1 and the excluded id 38 are dropped, so they must not be logged.
        Filtered(2, (5, 0, 11, 35, 0, "red_wool"), (6, 0, 11, 1, 0, ""), (7, 0, 11, 35, 1, ""), (8, 0, 11, 38, 0, ""), (9, 0, 11, 35, 0, "red_wool"), (10, 0, 11, 1, 0, ""));

        // Once for every block without one.
        var misses = host.LogMessages().Where(m => m.StartsWith("cant find ", StringComparison.Ordinal)).ToList();
        Assert.Equal(["cant find red_wool with id 35", "cant find red_wool with id 35"], misses);

        Objects.Destroy(manager.GameObject);
        host.Step();
        Filtered(2, (5, 0, 11, 35, 0, "red_wool"));
        Assert.Equal(2, host.LogMessages().Count(m => m.StartsWith("cant find ", StringComparison.Ordinal)));
    }

    [Fact]
    public void AMaterialIsFoundByTheBlocksNameFirstThenByItsEntrysName()
    {
        var black = new Material("black_wool", Color.Black);
        var red = new Material("red_wool", Color.Red);
        // Two materials share the name red_wool; the first in the list must win.
        var manager = new GameObject("materials").AddComponent<BlockMaterialManager>(m => m.materials = [black, red, new Material("red_wool", Color.White)]);
        var entry = BlocksParser.GetBlocksInfosNameDict()["black_wool"];

        Assert.Same(red, manager.GetMaterialForBlock(new Block { name = "red_wool", block_id = 35, blockInfo = entry }));
        Assert.Same(black, manager.GetMaterialForBlock(new Block { block_id = 35, blockInfo = entry }));
        Assert.Null(manager.GetMaterialForBlock(new Block { block_id = 1, blockInfo = new BlockInfo { name = "stone", id = 1 } }));
        Assert.Contains("cant find stone with id 1", host.LogMessages());
    }

    [Fact]
    public void AReplacementLevelIsBuiltUnderTheAskedNameAsItIsUnderItsOwn()
    {
        // With size 4 a cell is three stored units wide, so x = 11 and x = 12 both fall in column
        // 2 and three of the four blocks remain. Equal positions below show that the size was
        // recorded under the asked name as well.
        host.Store().Set("result1", TestResources.Level(4, (5, 0, 11, 1, 0, ""), (8, 0, 11, 5, 0, ""), (11, 1, 14, 1, 0, ""), (12, 1, 14, 5, 0, "")));

        var asked = BlocksParser.GetLevelByName("result404");
        BlockManager.ClearLevelBlocks(asked, "result404");
        var own = BlocksParser.GetLevelByName("result1");
        BlockManager.ClearLevelBlocks(own, "result1");

        Assert.Equal(3, own.Count);
        Assert.Equal(own.Select(b => BlocksPlacer.GetNormalBlockPos("result1", b)), asked.Select(b => BlocksPlacer.GetNormalBlockPos("result404", b)));
    }

    [Fact]
    public async Task LevelsParseAndFilterOnWorkerTasksAsTheyDoOnTheMainThread()
    {
        var texts = Enumerable.Range(1, 12).Select(n => ("result" + n, Level(n))).ToList();
        foreach (var (name, text) in texts) host.Store().Set(name, text);
        BlockManager.GetBlocksInfos();
        BlocksParser.GetBlocksInfosNameDict();

        var expected = texts.Select(t =>
        {
            var list = BlocksParser.ParseLevelJson(t.Item1, t.Item2);
            BlockManager.ClearLevelBlocks(list, t.Item1);
            return string.Join(";", list.Select(b => b.ToString() + b.blockInfo!.name));
        }).ToList();
        // Forgets the sizes recorded by the sequential pass, so in the first round the tasks must
        // record their own and cannot lean on leftovers.
        LevelsBlocksPositionsSizes.ResetForTests();

        for (var round = 0; round < 5; round++)
        {
            var tasks = texts.Select(t => Task.Run(() =>
            {
                var list = BlocksParser.ParseLevelJson(t.Item1, t.Item2);
                BlockManager.ClearLevelBlocks(list, t.Item1);
                return string.Join(";", list.Select(b => b.ToString() + b.blockInfo!.name));
            })).ToArray();
            // Task.WhenAll returns results in the order of the tasks, not of their completion, so
            // they line up with the expected list.
            Assert.Equal(expected, await Task.WhenAll(tasks));
        }

        // Sizes 2 to 6; every fifth block sits one stored unit further along x, which with size 2 puts it
        // on its neighbour's cell: what a level keeps depends on its own size.
        static string Level(int n)
        {
            var size = 2 + n % 5;
            var cells = Enumerable.Range(0, 400).Select(i =>
                ((float)(5 + (i % 20) * (size - 1) + (i % 5 == 0 ? 1 : 0)), (float)(i % 7), (float)(11 + (i / 20) * (size - 1)), i % 3 == 0 ? 5 : 1, 0, ""));
            return TestResources.Level(size, cells.ToArray());
        }
    }
}
