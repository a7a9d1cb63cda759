/*
 * Tests the reading of the blocksCount resource, comma-separated name:count entries, into the
 * static levelsCount table. Each test stores a text, calls ParseLevelsCount and then looks at the
 * table, directly or through GetLevelBlocksCount, and at the log.
 */
using CubeCity.Engine.Hosting;
using CubeCity.Engine.Logging;
using CubeCity.Engine.Resources;
using CubeCity.Game.Building;
using CubeCity.Game.Core;
using CubeCity.Game.Tests.Core;

namespace CubeCity.Game.Tests.Building;

[Collection("GameHost")]
public sealed class BlocksCountManagerTests : IDisposable
{
    private readonly GameHost host = TestResources.Host();

    public void Dispose() => host.Dispose();

    [Fact]
    public void CountsAreReadWithBlanksAroundTheNumberAndReplacedOnTheNextRead()
    {
        host.Store().Set("blocksCount", "result1:12,result2: 40 ,result3:7\n");
        BlocksCountManager.ParseLevelsCount();
        Assert.Equal(12, BlocksCountManager.GetLevelBlocksCount(new Level("result1")));
        Assert.Equal(40, BlocksCountManager.GetLevelBlocksCount(new Level("result2")));
        Assert.Equal(7, BlocksCountManager.levelsCount["result3"]);

        // The second text names only result1. Its count is overwritten while result2 keeps 40, so
        // a read merges into the table instead of clearing it first.
        host.Store().Set("blocksCount", "result1:13");
        BlocksCountManager.ParseLevelsCount();
        Assert.Equal(13, BlocksCountManager.levelsCount["result1"]);
        Assert.Equal(40, BlocksCountManager.levelsCount["result2"]);
    }

    /// <summary>
    /// Signed numbers are refused as well as malformed ones, and so is an entry with an empty name.
    /// </summary>
    [Theory]
    [InlineData("result2")]
    [InlineData("result2:4x")]
    [InlineData("result2:")]
    [InlineData("result2:-3")]
    [InlineData("result2:+3")]
    [InlineData(":5")]
    public void ABadEntryIsSkippedAndLoggedAndTheEntriesAfterItAreKept(string bad)
    {
        // The bad entry sits between good ones, so a parser that stopped at it would lose result3
        // and result4.
        host.Store().Set("blocksCount", "result1:12," + bad + ",result3:7,result4: 9");
        BlocksCountManager.ParseLevelsCount();

        Assert.Equal(12, BlocksCountManager.levelsCount["result1"]);
        Assert.Equal(7, BlocksCountManager.levelsCount["result3"]);
        Assert.Equal(9, BlocksCountManager.levelsCount["result4"]);
        // Exactly three entries means the bad one left nothing behind, not even a zero count.
        Assert.Equal(3, BlocksCountManager.levelsCount.Count);
        Assert.Single(host.LogLines(), l => l.Level == LogLevel.Warning && l.Message == "blocksCount: skipped the bad entry \"" + bad + "\"");
    }

    [Fact]
    public void ATrailingCommaCostsNothing()
    {
        host.Store().Set("blocksCount", "result1:12,");
        BlocksCountManager.ParseLevelsCount();
        Assert.Equal(12, Assert.Single(BlocksCountManager.levelsCount).Value);
        // The empty piece after the last comma is passed over silently, unlike a bad entry, which
        // logs a warning.
        Assert.DoesNotContain(host.LogLines(), l => l.Level == LogLevel.Warning);
    }

    [Fact]
    public void AMissingResourceOrLevelIsAnErrorForTheCaller()
    {
        // No blocksCount was stored for this host, so the read itself throws; a level without an
        // entry throws too instead of counting as zero.
        Assert.Throws<ResourceNotFoundException>(BlocksCountManager.ParseLevelsCount);
        Assert.Throws<KeyNotFoundException>(() => BlocksCountManager.GetLevelBlocksCount(new Level("result9")));
    }
}
