/*
 * Covers loading, parsing and cleaning levels off the main thread, and how the results return to
 * it. A caller passes a block list and an AsyncToken; a worker or coroutine does the work, and the
 * host's frame loop then completes the token, so nothing finishes unless frames are stepped.
 * Failures also complete the token, with failed set, so a waiting caller is released. Cleaning a
 * level depends on a position size registered under the same name by an earlier parse, which fixes
 * the order of calls.
 */
using CubeCity.Engine.Hosting;
using CubeCity.Engine.Resources;
using CubeCity.Engine.Scene;
using CubeCity.Game.Core;
using CubeCity.Game.Map;
using CubeCity.Game.Tests.Core;

namespace CubeCity.Game.Tests.Map;

[Collection("GameHost")]
public sealed class MapAsyncTests : IDisposable
{
    // Five stones in a row, the third stored twice in one grid cell, so cleaning leaves four.
    private static readonly string Level1 = TestResources.Level(3,
        (5, 0, 11, 1, 0, ""), (7, 0, 11, 1, 0, ""), (9, 0, 11, 1, 0, ""), (10, 0, 11, 1, 0, ""), (11, 1, 11, 1, 0, ""));

    private readonly GameHost host;
    private readonly Owner owner;

    public MapAsyncTests()
    {
        // The store holds just two levels, result1 and result2, which are therefore the only ones
        // a failed load can fall back on.
        host = TestResources.Host(("blocks_id", TestResources.SmallCatalogue), ("result1", Level1), ("result2", TestResources.Row(4, 6)));
        owner = new GameObject("owner").AddComponent<Owner>();
        BlocksParser.GetBlocksInfos();
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Adds nothing to Component; it exists because a coroutine needs a component to run on.
    /// </summary>
    private sealed class Owner : Component
    {
    }

    /// <summary>Frames until the token completes, giving worker tasks a moment between frames; false after the real-time bound.</summary>
    private bool StepUntilComplete(AsyncToken token) => WorkerWait.StepUntil(host, () => token.complete);

    [Fact]
    public void ALevelIsLoadedAndCleanedOnWorkersAndEachTokenCompletesThroughTheFrameLoop()
    {
        // The list starts with one stray block, so a count of five after loading proves that the
        // load replaces the contents instead of appending.
        var blocks = new List<Block> { new() };
        var loaded = new AsyncToken();
        MapAsyncManager.GetLevelByNameAsync(owner, blocks, loaded, "result1");
        // The call only starts the work; no frame has run yet, so the token must still be open.
        Assert.False(loaded.complete);
        Assert.True(StepUntilComplete(loaded));
        Assert.False(loaded.failed);
        Assert.Equal(5, blocks.Count);
        Assert.Contains("loaded level:result1", host.LogMessages());

        var cleaned = new AsyncToken();
        MapAsyncManager.ClearLevelBlocksAsync(blocks, cleaned, "result1");
        // However fast the worker is, the token is set only when the frame loop runs the completion.
        Thread.Sleep(50);
        Assert.False(cleaned.complete);
        Assert.True(StepUntilComplete(cleaned));
        Assert.False(cleaned.failed);
        // Cleaning edits the caller's list in place. The stones at x 9 and x 10 share a cell, so
        // one of them goes.
        Assert.Equal(4, blocks.Count);
        Assert.All(blocks, b => Assert.Equal("stone", b.blockInfo!.name));
    }

    /// <summary>
    /// The null row leaves result9 out of the store, and the other stores JSON cut off in the
    /// middle. They differ in the log message but end in the same fallback.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("{\"blocks\":[{\"x\":")]
    public void AnUnreadableLevelIsReplacedByAnotherThatTheAskedNameCanClean(string? text)
    {
        if (text != null) host.Store().Set("result9", text);
        var blocks = new List<Block>();
        var loaded = new AsyncToken();
        owner.StartCoroutine(BlocksParser.GetLevelByNameAsync(blocks, loaded, "result9"));
        Assert.True(StepUntilComplete(loaded));

        Assert.Contains((text == null ? "cannot find level " : "cannot read level ") + "result9", host.LogMessages());
        Assert.False(loaded.failed);
        // Five blocks are result1's and six are result2's, and either is a valid substitute.
        Assert.True(blocks.Count is 5 or 6, $"{blocks.Count} blocks");
        var cleaned = new AsyncToken();
        // The blocks came from another level, yet cleaning is asked for under result9. This works
        // only if the fallback registered its position size under the name that was asked for.
        MapAsyncManager.ClearLevelBlocksAsync(blocks, cleaned, "result9");
        Assert.True(StepUntilComplete(cleaned));
        Assert.False(cleaned.failed);
        Assert.NotEmpty(blocks);
    }

    [Fact]
    public void AFailedWorkerIsLoggedAndStillCompletesItsToken()
    {
        // Cleaning needs the level's position size, which only a parse registers.
        var blocks = new List<Block> { new() { x = 5, z = 11, block_id = 1 } };
        var cleaned = new AsyncToken();
        // No parse has run for result7 in this test, so the worker throws while cleaning. The
        // exception must end up in the log and in failed, not in a token that stays open.
        MapAsyncManager.ClearLevelBlocksAsync(blocks, cleaned, "result7");
        Assert.True(StepUntilComplete(cleaned));
        Assert.True(cleaned.failed);
        Assert.Contains(host.LogMessages(), m => m.StartsWith("worker task failed while cleaning result7", StringComparison.Ordinal));

        var parsed = new AsyncToken();
        MapAsyncManager.ParseJsonAsync(blocks, parsed, "result7", "not json");
        Assert.True(StepUntilComplete(parsed));
        Assert.True(parsed.failed);
        // A failed parse leaves the caller's list as it was, with its one block.
        Assert.Single(blocks);
    }

    [Fact]
    public void WithNothingToFallBackOnTheLoadEndsFailedAndEmpty()
    {
        // With both levels removed, neither the asked name nor a fallback can be read.
        host.Store().Remove("result1");
        host.Store().Remove("result2");
        var blocks = new List<Block> { new() };
        var loaded = new AsyncToken();
        owner.StartCoroutine(BlocksParser.GetLevelByNameAsync(blocks, loaded, "result1"));
        Assert.True(StepUntilComplete(loaded));
        Assert.True(loaded.failed);
        // Unlike a failed parse, a load that fails altogether empties the list, so the stray block
        // is gone too.
        Assert.Empty(blocks);
    }

    [Fact]
    public void ALoadThatNeverAnswersCountsAsMissingAfterItsTimeLimit()
    {
        var silent = new SilentStore(host.Store());
        // Hosts share one process-wide current slot, so the first is closed before the second is
        // created. The class's Dispose closes it again later, so a repeated Dispose has to be
        // harmless.
        host.Dispose();
        var slowHost = HeadlessHost.Create(resources: silent);
        slowHost.Scenes.LoadEmpty();
        try
        {
            var ownerOnSlowHost = new GameObject("owner").AddComponent<Owner>();
            var blocks = new List<Block>();
            var loaded = new AsyncToken();
            ownerOnSlowHost.StartCoroutine(BlocksParser.GetLevelByNameAsync(blocks, loaded, "result1"));

            // One second short of the limit the token must still be open. The second stretch
            // brings the total to twice the limit plus one second, which leaves room for a second
            // full wait before the load gives up.
            slowHost.Advance(BlocksParser.levelLoadTimeoutSeconds - 1, 0.25f);
            Assert.False(loaded.complete);
            slowHost.Advance(BlocksParser.levelLoadTimeoutSeconds + 2, 0.25f);
            Assert.True(loaded.complete);
            Assert.True(loaded.failed);
            Assert.Contains("cannot read level result1", slowHost.LogMessages());
        }
        finally
        {
            // Runs even when an assertion fails, so the slow host does not stay current for the
            // next test.
            slowHost.Dispose();
        }
    }

    /// <summary>A store whose asynchronous loads never finish.</summary>
    private sealed class SilentStore(MemoryResourceStore inner) : IResourceStore
    {
        public string LoadText(string name) => inner.LoadText(name);

        public bool TryLoadText(string name, out string text) => inner.TryLoadText(name, out text);

        public byte[] LoadBytes(string name) => inner.LoadBytes(name);

        /// <summary>
        /// Hands out a request that nothing ever completes, while the synchronous methods still
        /// pass through to the real store.
        /// </summary>
        public ResourceRequest LoadTextAsync(string name) => new(name);

        public IReadOnlyList<string> AllNames() => inner.AllNames();

        public bool Exists(string name) => inner.Exists(name);
    }
}
