/*
 * Checks the widgets that surround a level against a headless game opened with prepared saved
 * values. Each test fills a MemoryStore, opens a level through BuildingFixture, drives it with
 * taps and advanced time, and then reads the manager singletons. Values have to be in the store
 * before Open, since the widgets are read as they stand after opening. The managers and
 * LevelManager.currentLevel are process-wide, so the constructor resets them, Dispose closes the
 * game, and the GameHost collection keeps the tests from running in parallel.
 */
using CubeCity.Engine.Storage;
using CubeCity.Game.App;
using CubeCity.Game.Building;
using CubeCity.Game.Core;
using CubeCity.Game.Features;
using CubeCity.Game.Tests.Building;
using static CubeCity.Game.Tests.Building.BuildingFixture;

namespace CubeCity.Game.Tests.Features;

/// <summary>The widgets around the model: top bar, progress bars, the tap hint and the map badge.</summary>
[Collection("GameHost")]
public sealed class TopBarAndHintTests : IDisposable
{
    private BuildingFixture? game;

    /// <summary>
    /// xUnit builds a new instance for each test case, so this reset runs before each row of a
    /// theory as well as before each fact.
    /// </summary>
    public TopBarAndHintTests() => GameStatics.ResetForTests();

    public void Dispose() => game?.Dispose();

    [Theory]
    [InlineData("result12", "LEVEL #12")]
    [InlineData("result7", "LEVEL #7")]
    public void TheTopBarShowsTheStoredBalancesAndTheLevelsNumber(string level, string title)
    {
        var store = new MemoryStore();
        store.SetInt(PrefsManager.prefCoins, 777);
        store.SetInt(PrefsManager.prefGems, 3);
        game = Open(level, store);

        var top = TopBarManager.get();
        Assert.Equal(title, top.levelText!.Text);
        Assert.Equal("777", top.coinsText.Text);
        Assert.Equal("3", top.gemsText.Text);
        Assert.Equal(0f, top.levelProgress!.FillAmount);

        // Without a current level the title falls back to a placeholder number.
        LevelManager.currentLevel = null;
        // The title is rewritten by the same call as the balances, so clearing the current level
        // shows only after this refresh.
        top.UpdateCoinsInfo();
        Assert.Equal("LEVEL #00", top.levelText.Text);
    }

    [Fact]
    public void BothProgressBarsFollowEveryLanding()
    {
        game = Open("result12");
        var top = TopBarManager.get();
        var side = LevelProgress.get().sideProgress!;
        // No time passes between the ten taps, so nothing has landed and the bar must still read
        // 0. After 0.4 s the ten landings make up a tenth of the level.
        for (var i = 0; i < 10; i++) game.Tap();
        Assert.Equal(0f, side.FillAmount);

        game.Advance(0.4);
        Assert.Equal(0.1f, side.FillAmount, 5);
        Assert.Equal(0.1f, top.levelProgress!.FillAmount, 5);
    }

    [Fact]
    public void TheHintShowsAfterSixSecondsWithoutATapAndATapHidesIt()
    {
        var store = new MemoryStore();
        // One finished level rules out the immediate hint of a player's first level, so the six
        // second wait can be measured.
        store.SetInt(LevelManager.prefFinishedLevelsCount, 1);
        game = Open("result12", store);
        var hint = TapHintManager.get();
        Assert.Equal(0f, hint.hintLayout.Alpha);

        Assert.True(game.AdvanceUntil(() => hint.visible, 7), "the hint did not show");
        // The upper bound leaves 0.52 s for the hint to notice that six seconds have passed, the
        // same delay the test allows for hiding after a tap.
        Assert.InRange(game.Host.Time.Now, 6.0, 6.52);
        game.Advance(0.5);
        Assert.Equal(1f, hint.hintLayout.Alpha, 3);

        game.Tap();
        var tappedAt = game.Host.Time.Now;
        Assert.True(game.AdvanceUntil(() => !hint.visible, 0.55), "a tap did not hide the hint");
        Assert.InRange(game.Host.Time.Now - tappedAt, 0, 0.52);
        Assert.True(game.AdvanceUntil(() => hint.hintLayout.Alpha == 0, 0.25), "the hint did not fade out in 0.2 s");

        // The taps go on, the hint stays away; after six quiet seconds it comes back.
        for (var i = 0; i < 8; i++)
        {
            // The eight rounds last eight seconds, longer than the quiet time, so the hint stays
            // away only if each tap starts the wait again.
            game.Tap();
            game.Advance(1);
            Assert.False(hint.visible);
        }
        Assert.True(game.AdvanceUntil(() => hint.visible, 7));
    }

    [Theory]
    [InlineData(0, 0f, true)]
    [InlineData(1, 0f, false)]
    [InlineData(0, 0.3f, false)]
    public void OnAPlayersFirstLevelTheHintShowsAtOnceUntilTheFirstCube(int finished, float progress, bool atOnce)
    {
        var store = new MemoryStore();
        store.SetInt(LevelManager.prefFinishedLevelsCount, finished);
        // The saved progress key is the prefix followed by the level's name. Either a finished
        // level or progress of 0.3 is enough to stop the immediate hint.
        store.SetFloat(LevelManager.prefLevelProgress + "result12", progress);
        game = Open("result12", store);
        var hint = TapHintManager.get();
        Assert.Equal(atOnce, hint.visible);
        game.Advance(0.5);
        Assert.Equal(atOnce ? 1f : 0f, hint.hintLayout.Alpha, 3);
        Assert.Equal(atOnce, hint.visible);
        if (!atOnce) return;

        game.Tap();
        Assert.True(game.AdvanceUntil(() => !hint.visible, 0.55), "the first cube did not hide the hint");
        // Three seconds is less than the six second wait, so the ordinary hint is not due yet
        // either.
        game.Advance(3);
        Assert.False(hint.visible);
    }

    [Fact]
    public void AfterTheFinishTheHintStaysHidden()
    {
        var store = new MemoryStore();
        SetUpgrade(store, Stone, 7);
        game = Open("result7", store);
        game.Advance(7);
        Assert.True(TapHintManager.get().visible);

        game.PlayToTheEnd();
        // Twenty seconds is over three times the quiet wait, so a hint that still counted after
        // the finish would have come back.
        game.Advance(20);
        Assert.False(TapHintManager.get().visible);
        Assert.Equal(0f, TapHintManager.get().hintLayout.Alpha);
    }

    [Theory]
    [InlineData("", false, "")]
    [InlineData("result1,result2,result3", true, "3")]
    [InlineData("result5,result5", true, "2")]
    public void TheMapBadgeCountsTheLevelsWaitingForTheMap(string waiting, bool circle, string text)
    {
        // The badge counts entries, not distinct names: result5 stored twice gives 2.
        var store = new MemoryStore();
        store.SetString(LevelManager.prefLevelsToPlace, waiting);
        game = Open("result12", store);

        var badge = MapCounterManager.get();
        Assert.Equal(circle, badge.counterCirce.Enabled);
        Assert.Equal(text, badge.countText.Text);
    }
}
