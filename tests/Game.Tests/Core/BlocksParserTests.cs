/*
 * Exercises reading the block catalogue and the levels from a store filled by hand, on a host
 * built anew for each test. The catalogue and the list of level names are kept after the first
 * read, so a test has to prepare the store before it asks for them. Loading a level also registers
 * its size, which LevelsBlocksPositionsSizes then serves by name. The last test covers the block
 * budget, which follows the saved count of finished levels.
 */
using CubeCity.Engine.Hosting;
using CubeCity.Engine.Resources;
using CubeCity.Game.Building;
using CubeCity.Game.Core;

namespace CubeCity.Game.Tests.Core;

[Collection("GameHost")]
public sealed class BlocksParserTests : IDisposable
{
    private readonly GameHost host = TestResources.Host(("blocks_id", TestResources.SmallCatalogue));

    public void Dispose() => host.Dispose();

    [Fact]
    public void TheIdTableKeepsTheLastEntryOfAnIdAndTheNameTableKeepsEveryName()
    {
        // Red and black wool share id 35 and black comes later, so id 35 ends at data 14 while
        // both names stay.
        var ids = BlocksParser.GetBlocksInfosIdDict();
        var names = BlocksParser.GetBlocksInfosNameDict();

        Assert.Equal(14, ids[35].data);
        Assert.Equal("black_wool", ids[35].name);
        Assert.Equal((35, 1), (names["red_wool"].id, names["red_wool"].data));
        Assert.Equal((35, 14), (names["black_wool"].id, names["black_wool"].data));
        Assert.Equal(["stone", "planks", "flower", "fence", "red_wool", "black_wool"], BlocksParser.GetBlocksInfos().Select(b => b.name));
        Assert.Same(names["black_wool"], ids[35]);
    }

    [Fact]
    public void TheCatalogueIsReadOnceForTheProcess()
    {
        var first = BlocksParser.GetBlocksInfos();
        // Set only after the first read: glass with id 20 must not show up, since the kept
        // catalogue is not read again.
        host.Store().Set("blocks_id", """{"blocksInfos":[{"name":"glass","id":20,"data":0}]}""");

        Assert.Same(first, BlocksParser.GetBlocksInfos());
        Assert.False(BlocksParser.GetBlocksInfosIdDict().ContainsKey(20));
        Assert.Same(BlocksParser.GetBlocksInfosIdDict(), BlockManager.GetBlocksInfos());
    }

    [Fact]
    public void AMissingCatalogueIsAnErrorForTheCaller()
    {
        // Removed before anything reads it, as a catalogue once read would hide the loss.
        host.Store().Remove("blocks_id");
        Assert.Throws<ResourceNotFoundException>(() => BlocksParser.GetBlocksInfos());
        Assert.Throws<ResourceNotFoundException>(() => BlocksParser.GetBlocksInfosNameDict());
    }

    [Fact]
    public void EveryResourceWithResultInItsNameIsALevelInTheStoresOrder()
    {
        var store = host.Store();
        store.Set("result2", TestResources.Row(2, 3));
        store.Set("icons/group_village", "");
        store.Set("result10", TestResources.Row(2, 3));
        // The word may stand anywhere in the name, not only at its start.
        store.Set("old_result1", TestResources.Row(2, 3));
        store.Set("groupsInfo", "{}");

        // Sorting as text would put old_result1 first and result10 before result2.
        Assert.Equal(["result2", "result10", "old_result1"], BlocksParser.ParseLevels());
        Assert.Same(LevelManager.GetLevelsNames(), LevelManager.GetLevelsNames());
        // Added after the names were read and kept, so the count stays at three.
        store.Set("result11", TestResources.Row(2, 3));
        Assert.Equal(3, LevelManager.GetLevelsNames().Count);
    }

    [Fact]
    public void ALevelIsReadInStoredOrderAndItsSizeRegistered()
    {
        // The heights run 2, 0, 1, so sorting by height would show; the leading 3 is the level's
        // size.
        host.Store().Set("result4", TestResources.Level(3, (9, 2, 15, 1, 0, ""), (5, 0, 11, 35, 14, "black_wool"), (7, 1, 13, 5, 0, "")));

        var blocks = BlocksParser.GetLevelByName("result4");

        Assert.Equal(["(9.0, 2.0, 15.0), block_id: 1", "(5.0, 0.0, 11.0), block_id: 35", "(7.0, 1.0, 13.0), block_id: 5"], blocks.Select(b => b.ToString()));
        Assert.Equal("black_wool", blocks[1].name);
        // An empty name stays empty: reading a level fills neither it nor blockInfo from the
        // catalogue.
        Assert.Equal("", blocks[0].name);
        Assert.All(blocks, b => Assert.Null(b.blockInfo));
        Assert.Equal(3, LevelsBlocksPositionsSizes.GetSizeForLevel("result4"));
        Assert.Contains("loaded level:result4", host.LogMessages());
    }

    /// <summary>
    /// Null leaves result2 out of the store; the other rows store a cut-off object and plain text.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("{\"blocks\":[{\"x\":1,")]
    [InlineData("not json")]
    public void AnUnreadableLevelIsReplacedByAnotherAndTheReplacementsSizeServesTheAskedName(string? text)
    {
        var store = host.Store();
        store.Set("result1", TestResources.Row(4, 5));
        if (text != null) store.Set("result2", text);

        var blocks = BlocksParser.GetLevelByName("result2");

        Assert.Equal(5, blocks.Count);
        // A missing level is not found; one that is there but does not parse could not be read.
        var prefix = (text == null ? "CANNOT FIND LEVEL: " : "CANNOT READ LEVEL: ") + "result2\n";
        var miss = Assert.Single(host.LogLines(), l => l.Message.StartsWith(prefix, StringComparison.Ordinal));
        Assert.True(miss.Message.Length > prefix.Length, "the reason follows the name");
        Assert.Contains("loaded level:result1", host.LogMessages());
        Assert.Equal(4, LevelsBlocksPositionsSizes.GetSizeForLevel("result1"));
        // The caller goes on asking by the name it wanted, so the replacement's size is registered
        // under that name too.
        Assert.Equal(4, LevelsBlocksPositionsSizes.GetSizeForLevel("result2"));
    }

    [Fact]
    public void AReplacementThatFailsTooIsAnErrorForTheCaller()
    {
        // Both levels are broken, so the replacement fails as well and the exception reaches the
        // caller.
        host.Store().Set("result1", "{");
        host.Store().Set("result2", "[");
        Assert.ThrowsAny<Exception>(() => BlocksParser.GetLevelByName("result1"));
    }

    [Fact]
    public void AnUnparsedLevelHasNoSizeAndTheMissIsLogged()
    {
        Assert.Throws<KeyNotFoundException>(() => LevelsBlocksPositionsSizes.GetSizeForLevel("result77"));
        Assert.Contains("CANNOT FIND LEVEL: result77", host.LogMessages());
    }

    /// <summary>
    /// The rows sit on the edges of the bands, upper end included: 6 and 10 finished levels give
    /// 150, 11 already gives 200, and 151 jumps from 1500 to a million.
    /// </summary>
    [Theory]
    [InlineData(0, 100)]
    [InlineData(5, 100)]
    [InlineData(6, 150)]
    [InlineData(10, 150)]
    [InlineData(11, 200)]
    [InlineData(20, 200)]
    [InlineData(21, 300)]
    [InlineData(30, 300)]
    [InlineData(31, 350)]
    [InlineData(40, 350)]
    [InlineData(41, 550)]
    [InlineData(50, 550)]
    [InlineData(51, 750)]
    [InlineData(75, 750)]
    [InlineData(76, 1000)]
    [InlineData(100, 1000)]
    [InlineData(101, 1500)]
    [InlineData(150, 1500)]
    [InlineData(151, 1000000)]
    public void TheBlockBudgetGrowsWithTheFinishedLevels(int finished, int budget)
    {
        // Store without parentheses holds the saved values; Store() is the resource store that the
        // other tests fill.
        host.Store.SetInt(LevelManager.prefFinishedLevelsCount, finished);
        Assert.Equal(budget, BlocksParser.GetMaxBlocksForCurrentLevel());
    }
}
