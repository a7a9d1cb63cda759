/*
 * Saved level progress is checked by reopening the game on a store that already holds some. One
 * theory writes a progress share into a fresh store by hand. The other tests tap cubes into place,
 * let game time pass until the share is stored, then quit and open again on the store that Quit
 * returns. The field holds only the newest fixture, so Dispose closes whichever game was opened
 * last, and the statics are reset before each test.
 */
using System.Numerics;
using CubeCity.Engine.Storage;
using CubeCity.Game.App;
using CubeCity.Game.Building;
using CubeCity.Game.Core;
using CubeCity.Game.Features;
using static CubeCity.Game.Tests.Building.BuildingFixture;

namespace CubeCity.Game.Tests.Building;

/// <summary>Saved progress: a level left half-built comes back when the game starts again.</summary>
[Collection("GameHost")]
public sealed class ResumeTests : IDisposable
{
    private BuildingFixture? game;

    public ResumeTests() => GameStatics.ResetForTests();

    public void Dispose() => game?.Dispose();

    /// <summary>
    /// The result12 level has 100 blocks, so 0.5 and 0.504 both come back as 50 cubes, while a full
    /// 1.0 stops at 91, nine short of the end. With its seven blocks, result7 restores none at 0.5,
    /// so short levels start over.
    /// </summary>
    [Theory]
    [InlineData("result12", 0.5f, 50)]
    [InlineData("result12", 0.504f, 50)]
    [InlineData("result12", 1.0f, 91)]
    [InlineData("result12", 0f, 0)]
    [InlineData("result11", 0.9f, 2)]
    [InlineData("result10", 1.0f, 0)]
    [InlineData("result7", 0.5f, 0)]
    public void SavedProgressRestoresTheFirstCubesInBuildOrderAtOnce(string level, float progress, int restored)
    {
        var store = new MemoryStore();
        store.SetFloat(LevelManager.prefLevelProgress + level, progress);
        game = Open(level, store);

        var order = game.Blocks.levelBlocks;
        // Restored cubes are records on the holder, in build order at their places; no cube object is made.
        var centre = game.Holder.Position;
        var cubes = game.Restored();
        Assert.Empty(game.Cubes());
        Assert.Equal(order.Take(restored).Select(b => Grid(b) - centre), cubes.Select(c => c.LocalPosition));
        Assert.Equal(restored, game.Blocks.TakenCount);
        // The index is one less than the count but never drops below 0, so 0 stands both for
        // nothing restored and for one cube restored.
        Assert.Equal(Math.Max(0, restored - 1), game.Blocks.lastSavedBlockIndex);
        Assert.Equal((float)restored / order.Count, game.Blocks.levelProgress, 5);
        Assert.Equal(game.Blocks.levelProgress, LevelProgress.get().sideProgress!.FillAmount, 5);

        // Restored cubes neither fly nor pay.
        game.Advance(2);
        Assert.Equal(0, game.Pickups("Coin"));
        Assert.Equal(450, game.Coins);
        Assert.Equal(0, AsyncGameInfoSaver.get().coinsHolder);
    }

    [Fact]
    public void QuittingMidLevelAndStartingAgainResumesWhereTheSavedProgressSays()
    {
        game = Open("result12");
        for (var i = 0; i < 50; i++) game.Tap();
        // Progress reaches the store only after the cubes have landed, so quitting straight after
        // the taps would leave no 0.5 to resume from.
        game.Advance(1.5);
        Assert.Equal(0.5f, game.Store.GetFloat(LevelManager.prefLevelProgress + "result12"));
        // The balance opens at 450 and each of the 50 cubes pays one coin, giving 500.
        Assert.Equal(500, game.Coins);
        var built = game.Blocks.levelBlocks.Take(50).Select(Grid).ToList();
        var store = game.Quit();

        game = Open("result12", store);
        Assert.Equal("result12", LevelManager.GetSavedLevel());
        Assert.Equal(50, game.Restored().Count);
        Assert.Equal(49, game.Blocks.lastSavedBlockIndex);
        // The build order is the same in every run, so the restored cubes are the ones built before.
        Assert.Equal(built, game.Blocks.levelBlocks.Take(50).Select(Grid));
        Assert.Equal(500, game.Coins);

        game.Tap();
        // Blocks 0 to 49 are restored, so the first new tap must take index 50, the fifty-first
        // block.
        Assert.Same(game.Blocks.levelBlocks[50], game.Cubes()[^1].GetComponent<BlockInfoHolder>()!.block);
        game.Advance(0.4);
        Assert.Equal(0.51f, game.Blocks.levelProgress, 5);
    }

    [Theory]
    [InlineData("result150", 77)]
    [InlineData("result199", 113)]
    [InlineData("result200", 191)] // at the cap: all but the last nine
    public void ReopeningWithoutATapShowsAndStoresTheSameCubesEveryTime(string level, int placed)
    {
        game = Open(level);
        var n = game.Blocks.levelBlocks.Count;
        // The guard ends the loop after 1000 taps, so a level that stops taking blocks fails on
        // the count below instead of hanging the run.
        var guard = 0;
        while (game.Blocks.TakenCount < placed && guard++ < 1000) game.Tap();
        game.Advance(1.5);
        Assert.Equal(placed, game.Blocks.TakenCount);
        // Bits are compared, not rounded values: a share such as 77 / 150 has no exact float, and
        // a restore that truncated it could lose one cube at each opening.
        var saved = BitConverter.SingleToInt32Bits(game.Store.GetFloat(LevelManager.prefLevelProgress + level));
        Assert.Equal(BitConverter.SingleToInt32Bits((float)placed / n), saved);
        var store = game.Quit();

        // Each pass opens the store left by the pass before, so a small drift would add up over
        // the three rounds.
        for (var open = 0; open < 3; open++)
        {
            game = Open(level, store);
            Assert.Equal(placed, game.Restored().Count);
            Assert.Equal((float)placed / n, game.Blocks.levelProgress);
            game.Advance(3);
            store = game.Quit();
            Assert.Equal(saved, BitConverter.SingleToInt32Bits(store.GetFloat(LevelManager.prefLevelProgress + level)));
        }
    }
}
