/*
 * Plays whole menu journeys in the real main scene, checking which layout is open and what the
 * cards say. Each test prepares a MemoryStore, hands it to Start, and then acts through taps, keys
 * and simulated time. Start has to run first, because the other helpers use the scene it leaves in
 * the game field. Finish plays one level through to the next-levels choice, so progress is
 * recorded by the game itself.
 */
using System.Numerics;
using CubeCity.Engine.Input;
using CubeCity.Engine.Storage;
using CubeCity.Game.Building;
using CubeCity.Game.Features;
using CubeCity.Game.Menu;
using CubeCity.Game.Tests.Core;
using CubeCity.Game.Tests.Scenes;

namespace CubeCity.Game.Tests.Menu;

/// <summary>What the menus show after levels are played again, and where their back buttons lead, in the real main scene.</summary>
[Collection("GameHost")]
public sealed class ReplayAndBackTests : IDisposable
{
    private MainSceneFixture? game;

    public void Dispose() => game?.Dispose();

    /// <summary>
    /// Disposes the running scene before building the next. The store stays with the caller, so
    /// passing the same one again acts as a relaunch with saved progress. Without resources, the
    /// catalogue holds a Village of three levels.
    /// </summary>
    private MainSceneFixture Start(MemoryStore store, Engine.Resources.MemoryResourceStore? resources = null)
    {
        game?.Dispose();
        game = MainSceneFixture.Start(resources ?? MainSceneFixture.Catalogue(("Village", 0, 0, 3)), store);
        return game;
    }

    /// <summary>Builds <paramref name="level"/> to the end by taps and collects its coins, which opens the next-levels choice.</summary>
    private void Finish(Level level)
    {
        LevelManager.SetCurrentLevel(level);
        game!.Menu.ShowLayout(2);
        game.Advance(1);
        var blocks = BlockManager.get();
        // Every tap hits the same point until all blocks are taken. The cap of 100 ends the loop
        // if taps stop counting, and the panel check below then fails.
        for (var i = 0; i < 100 && blocks.TakenCount < blocks.levelBlocks.Count; i++) game.Input.Click(new Vector2(540, 900));
        var collect = CollectButtons.get();
        for (var i = 0; i < 400 && !collect.btnsShown; i++) game.Host.Step();
        Assert.True(collect.btnsShown, "the collect panel did not come up");
        game.Click("CollectButton");
        game.Advance(2);
        Assert.IsType<NextLevelsLayoutManager>(game.Layout);
    }

    private static Group Village() => GroupsHolder.get().groups.Single(g => g.name == "Village");

    /// <summary>
    /// Starts with result1 already passed and one finish stored, then plays result1 again and
    /// result2 for the first time.
    /// </summary>
    [Fact]
    public void ALevelBuiltAgainCountsOnceAndTheChoiceStillOffersTheGroupsOpenLevels()
    {
        var store = new MemoryStore();
        store.SetInt(LevelManager.prefLevelPassed + "result1", 1);
        store.SetInt(LevelManager.prefFinishedLevelsCount, 1);
        Start(store);
        Assert.Equal("Complete:\n 1/3", game!.Card("Village").completeText.Text);

        Finish(Village().GetLevels()[0]);
        Assert.Equal(1, Village().GetCompleteLevelsCount());
        var choice = ((NextLevelsLayoutManager)game.Layout!).nextLevels;
        // The Village has only three levels, so four cards must repeat some level. Only the first
        // card is fixed: the first level not yet complete.
        Assert.Equal(4, choice.Count);
        Assert.Equal("result2", choice[0].name);

        Finish(Village().GetLevels()[1]);
        Assert.Equal(2, Village().GetCompleteLevelsCount());
        Assert.Equal("result3", ((NextLevelsLayoutManager)game.Layout!).nextLevels[0].name);
        game.Advance(1);
        game.Click("BackButton");
        game.Advance(1);
        Assert.Equal("Complete:\n 2/3", game.Card("Village").completeText.Text);
        // Two of three is 66.67 percent, and the card drops the fraction instead of rounding to
        // 67.
        Assert.Equal("66%", game.Card("Village").progressText.Text);

        // A new process counts from the store and finds the same numbers.
        Start(store);
        Assert.Equal("Complete:\n 2/3", game!.Card("Village").completeText.Text);
        // Finishes count replays, unlike completed levels: 1 stored + result1 again + result2 = 3,
        // while the card says 2.
        Assert.Equal(3, LevelManager.GetFinishedLevelsCount());
    }

    [Fact]
    public void BackFromALevelNoGroupHoldsGoesToTheGroupsScreen()
    {
        var resources = MainSceneFixture.Catalogue(("Village", 0, 0, 3));
        // Adds a model that the Village does not list, so the level can be played but has no
        // levels screen to go back to.
        resources.Set("result50", TestResources.Row(3, 5));
        var store = new MemoryStore();
        store.SetString(LevelManager.prefSavedLevel, "result50");
        // Progress above zero makes the card say Continue.
        store.SetFloat(LevelManager.prefLevelProgress + "result50", 0.2f);
        Start(store, resources);
        var card = (RandomLevelObj)game!.Layout!.GetComponentInChildren<RandomLevelObj>()!;
        // The card counts on a worker task: wait for its text, bounded in real time.
        WorkerWait.StepUntil(game.Host, () => card.levelNameText.Text == "Level #50");
        Assert.Equal(("Continue", "Level #50"), (card.titleText.Text, card.levelNameText.Text));

        game.Input.Click(card.goBtn);
        game.Advance(1);
        Assert.IsType<BuildingLayoutManager>(game.Layout);
        game.Click("BackButton");
        game.Advance(1);
        Assert.IsType<GroupsLayoutManager>(game.Layout);

        // Escape takes the same way.
        LevelManager.SetCurrentLevel(new Level("result50"));
        game.Menu.ShowLayout(2);
        game.Advance(1);
        game.PressKey(Key.Escape);
        Assert.IsType<GroupsLayoutManager>(game.Layout);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AFastDoubleBackStopsOnTheLevelsScreen(bool escape)
    {
        Start(new MemoryStore());
        game!.ClickText("Village");
        game.Advance(1);
        game.ClickText("2");
        game.Advance(1);
        Assert.IsType<BuildingLayoutManager>(game.Layout);

        void Back()
        {
            if (escape) game.PressKey(Key.Escape);
            else game.Click("BackButton");
        }

        Back();
        Assert.IsType<LevelsLayoutManager>(game.Layout);
        // 0.2 is shorter than backButtonHold, so the next Back falls inside the hold.
        game.Advance(0.2);
        // The second tap lands where the levels screen's own back button is: it takes no tap yet.
        Back();
        // Gives a wrongly accepted second Back time to show before the layout is checked again.
        game.Advance(0.2);
        Assert.IsType<LevelsLayoutManager>(game.Layout);

        // Once the full hold has passed, the same action works and leads on to the groups.
        game.Advance(MenuLayoutManager.backButtonHold);
        Back();
        Assert.IsType<GroupsLayoutManager>(game.Layout);
    }
}
