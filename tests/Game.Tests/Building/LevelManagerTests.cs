/*
 * Pins down what the level manager writes to the key-value store and what the level objects read
 * back from it. Each test gets its own host from the test resources, calls the static level
 * manager or a level object, and then looks at the raw stored keys or at the log. Raw keys are
 * checked beside the getters because a renamed key would lose progress already saved under the old
 * one.
 */
using CubeCity.Engine.Hosting;
using CubeCity.Game.Building;
using CubeCity.Game.Menu;
using CubeCity.Game.Tests.Core;

namespace CubeCity.Game.Tests.Building;

[Collection("GameHost")]
public sealed class LevelManagerTests : IDisposable
{
    private readonly GameHost host = TestResources.Host();

    public void Dispose() => host.Dispose();

    [Fact]
    public void PassingALevelTwiceQueuesItTwiceForTheMapAndCountsTwoFinishes()
    {
        var store = host.Store;
        LevelManager.SetSavedLevel("result12");
        LevelManager.SetLastPlacedBlockIndex(40);

        // Two calls that do not stand in for each other: three passes are queued for the map, yet
        // the finish count ends at 2, since it moves only with the explicit increases.
        LevelManager.SetLevelPassed("result12");
        LevelManager.IncreaseFinishedLevels();
        LevelManager.SetLevelPassed("result3");
        LevelManager.SetLevelPassed("result12");
        LevelManager.IncreaseFinishedLevels();

        Assert.Equal(1, store.GetInt("pref_level_passed_result12"));
        Assert.True(LevelManager.IsLevelPassed("result12"));
        Assert.True(new Level("result3").IsComplete());
        Assert.False(LevelManager.IsLevelPassed("result1"));
        // The defaults "unset" and -1 differ from the expected values, so this and the next check
        // prove that an empty name and a 0 were written, not that the keys are absent.
        Assert.Equal("", store.GetString("pref_saved_level", "unset"));
        Assert.Equal(0, store.GetInt("pref_last_placed_block_index", -1));
        Assert.Equal("result12,result3,result12", store.GetString("pref_levels_to_place"));
        Assert.Equal(2, store.GetInt("pref_finished_levels_count"));
        Assert.Equal(2, LevelManager.GetFinishedLevelsCount());
    }

    [Fact]
    public void TheLevelsToPlaceDropEmptyPiecesAndLoseOnlyTheFirstOfEqualEntries()
    {
        host.Store.SetString("pref_levels_to_place", ",result1,,result2,result1,");
        Assert.Equal(["result1", "result2", "result1"], LevelManager.GetLevelsToPlace());

        // Of result1, result2, result1 the first entry goes, leaving result2,result1; the stored
        // text is rewritten without the stray commas.
        LevelManager.DeleteLevelToPlace("result1");
        Assert.Equal("result2,result1", host.Store.GetString("pref_levels_to_place"));
        // Deleting a name that is not queued leaves the list as it was.
        LevelManager.DeleteLevelToPlace("result9");
        Assert.Equal(["result2", "result1"], LevelManager.GetLevelsToPlace());
    }

    [Fact]
    public void ProgressIsStoredPerLevelName()
    {
        var level = new Level("result5");
        Assert.Equal(0f, level.GetProgress());
        LevelManager.SetLevelProgress(level, 0.25f);
        Assert.Equal(0.25f, host.Store.GetFloat("pref_level_progress_result5"));
        Assert.Equal(0.25f, new Level("result5").GetProgress());
        // The name result50 begins with result5, so this would fail if progress were looked up by
        // a prefix of the name.
        Assert.Equal(0f, new Level("result50").GetProgress());
    }

    [Fact]
    public void PickingALevelMakesItCurrentAndSavesItsName()
    {
        var group = new Group { name = "Village" };
        var level = new Level("result8");
        level.SetGroup(group);

        // Holds only while no earlier level is left in static state; the current level is null
        // until one is picked.
        Assert.Null(LevelManager.GetCurrentLevel());
        LevelManager.SetCurrentLevel(level);

        Assert.Same(level, LevelManager.GetCurrentLevel());
        Assert.Same(group, LevelsLayoutManager.currentGroup);
        Assert.Equal("result8", LevelManager.GetSavedLevel());
        Assert.Equal("result8", host.Store.GetString("pref_saved_level"));
        // The group was set before the level was picked, so asking for it logs no warning.
        Assert.DoesNotContain(host.LogMessages(), m => m.StartsWith("WARNING GROUP NULL", StringComparison.Ordinal));
    }

    [Fact]
    public void ALevelWithoutGroupIsLoggedOnceWhenItsGroupIsAsked()
    {
        var level = new Level("result3");
        Assert.Null(level.GetGroup());
        Assert.Null(level.GetGroup());
        // Another object of the same level, as the menus make, is the same level.
        Assert.Null(new Level("result3").GetGroup());
        Assert.Null(new Level("result4").GetGroup());
        // Five questions about two names give two warnings: the logging is remembered by level
        // name, not by object.
        Assert.Equal(["WARNING GROUP NULL, level: result3", "WARNING GROUP NULL, level: result4"],
            host.LogMessages().Where(m => m.StartsWith("WARNING GROUP NULL", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData("result42", "42", "result42")]
    [InlineData("7", "7", "result7")]
    [InlineData("result", "", "result")]
    public void TheNumberIsTheNameWithoutResultAndANameWithoutItIsRenamed(string name, string number, string renamed)
    {
        // A bare "7" gives number 7 and is renamed result7, while "result" alone has an empty
        // number and keeps its name.
        var level = new Level(name);
        Assert.Equal(number, level.GetNumber());
        Assert.Equal(renamed, level.name);
    }
}
