using System.Numerics;
using CubeCity.Engine.Input;
using CubeCity.Engine.Platform;
using CubeCity.Engine.Scene;
using CubeCity.Game.Building;
using CubeCity.Game.Core;
using CubeCity.Game.Features;
using CubeCity.Game.Menu;
using CubeCity.Game.Scenes;
using CubeCity.Game.Shop;
using CubeCity.Game.Tests.Scenes;

namespace CubeCity.Game.Tests.Shop;

/// <summary>
/// While the desktop's video plays it owns all input: a key or a click meant for the screen behind it reaches
/// nothing, Escape skips only once skipping is allowed, and a video watched to the end pays its reward. The
/// loading overlay and a notice that waits for its OK own the input the same way.
/// </summary>
[Collection("GameHost")]
public sealed class OverlaysOwnInputTests : IDisposable
{
    private MainSceneFixture? game;
    private LocalVideoAds? video;

    public void Dispose() => game?.Dispose();

    public enum Input
    {
        Escape,
        EscapeHeld,
        ClickBack,
        ClickBehind,
        Space,
    }

    [Theory]
    [InlineData(Input.Escape)]
    [InlineData(Input.EscapeHeld)]
    [InlineData(Input.ClickBack)]
    [InlineData(Input.ClickBehind)]
    [InlineData(Input.Space)]
    public void DuringTheDoubleCoinsVideoNothingReachesTheCollectPanelAndTheDoubleIsPaid(Input input)
    {
        StartGame();
        const int cubes = 30;
        FinishLevel(cubes);
        var back = Center("BackButton");
        var behind = Center("CollectButton");
        var paidOnce = PrefsManager.GetCoins();

        game!.Click("DoubleCoinsButton");
        Assert.True(video!.IsPlaying);
        // Early in the clip, before it may be skipped, and again on its end card.
        game.Advance(1);
        Send(input, back, behind);
        AdvanceUntil(() => Objects.FindObjectsOfType<Engine.UI.Label>().Any(l => l.Text == "Reward earned!"), 20);
        Send(input, back, behind);
        AdvanceUntil(() => !video.IsPlaying, 3);

        Assert.False(video.IsPlaying);
        Assert.Equal(paidOnce + cubes, PrefsManager.GetCoins());
        Assert.Contains(Analytics.Events.DoubleCoinsSuccess, game.EventNames());
        // The doubled reward is collected and the game goes on to the next levels, not back to the levels screen.
        game.Advance(2);
        Assert.IsType<NextLevelsLayoutManager>(game.Layout);
    }

    [Fact]
    public void EscapeOnceSkippingIsAllowedSkipsTheVideoAndLeavesThePanelWaiting()
    {
        StartGame();
        FinishLevel(12);
        var paidOnce = PrefsManager.GetCoins();
        game!.Click("DoubleCoinsButton");
        game.Advance(LocalVideoAdsOptionsDefaults.SkipAfterSeconds + 0.5);
        game.PressKey(Key.Escape);
        game.Advance(0.2);

        Assert.False(video!.IsPlaying);
        Assert.Equal(paidOnce, PrefsManager.GetCoins());
        Assert.IsType<BuildingLayoutManager>(game.Layout);
        Assert.True(CollectButtons.get().btnsLayout.IsAlive);
        // The next Escape is the screen's again.
        game.PressKey(Key.Escape);
        game.Advance(1);
        Assert.IsType<LevelsLayoutManager>(game.Layout);
    }

    [Theory]
    [InlineData(Input.Escape)]
    [InlineData(Input.ClickBack)]
    [InlineData(Input.ClickBehind)]
    public void DuringTheShopVideoTheShopStaysAndTheGemsArrive(Input input)
    {
        StartGame();
        // Enough for an upgrade, so a tap that reached a card would buy one.
        PrefsManager.SetCoins(600);
        game!.Host.Scenes.LoadSceneNow(ShopScene.Index);
        game.Advance(2);
        var back = Center("BackButton");
        var behind = InputSystem.ScreenCenter(ShopBlocksGrid.get().blocksHolder.GetChild(0).GameObject);
        game.Click("AdButton");
        Assert.True(video!.IsPlaying);
        game.Advance(1);
        Send(input, back, behind);
        AdvanceUntil(() => Objects.FindObjectsOfType<Engine.UI.Label>().Any(l => l.Text == "Reward earned!"), 20);
        Send(input, back, behind);
        AdvanceUntil(() => !video.IsPlaying, 3);
        game.Advance(1);

        Assert.Equal(ShopScene.Index, game.SceneIndex);
        Assert.Equal(ShopRewardedAdsManager.rewardGems, PrefsManager.GetGems());
        Assert.Equal(600, PrefsManager.GetCoins());
    }

    [Fact]
    public void ANoticeThatWaitsForItsOkTakesEscapeAndTheTapsMeantForTheScreenBehind()
    {
        StartGame();
        game!.ClickText("Village");
        game.Advance(1);
        var level = Center("LevelButton");
        Notices.Post(new Notice("Something to read first.", dismissable: true));
        game.Advance(0.5);
        game.Input.Click(level);
        game.Advance(0.5);
        Assert.IsType<LevelsLayoutManager>(game.Layout);

        game.PressKey(Key.Escape);
        game.Advance(0.5);
        Assert.Null(Objects.FindObjectsOfType<Game.App.NoticeView>().Single().Shown);
        Assert.IsType<LevelsLayoutManager>(game.Layout);
        // Answered, the screen has its keys and taps again.
        game.PressKey(Key.Escape);
        game.Advance(1);
        Assert.IsType<GroupsLayoutManager>(game.Layout);
    }

    [Fact]
    public void FromTheMomentASceneLoadIsAskedForNothingBehindTheOverlayTakesATapOrAKey()
    {
        StartGame();
        var card = Center("GroupCard");
        game!.Click("ShopButton");
        game.Host.Step();
        // The interface is still fading out and the overlay not yet in.
        game.Input.Click(card);
        game.PressKey(Key.Escape);
        game.Advance(0.3);
        Assert.IsType<GroupsLayoutManager>(game.Layout);
        game.Advance(1);
        Assert.Equal(ShopScene.Index, game.SceneIndex);
    }

    private void Send(Input input, Vector2 back, Vector2 behind)
    {
        var keys = game!.Input.Keyboard;
        switch (input)
        {
            case Input.Escape:
                game.PressKey(Key.Escape);
                break;
            case Input.EscapeHeld or Input.Space:
                var key = input == Input.Space ? Key.Space : Key.Escape;
                keys.PostKeyDown(key);
                game.Advance(0.6);
                keys.PostKeyUp(key);
                game.Host.Step();
                break;
            case Input.ClickBack:
                game.Input.Click(back);
                break;
            case Input.ClickBehind:
                game.Input.Click(behind);
                break;
        }
        game.Host.Step();
    }

    private void StartGame()
    {
        game = MainSceneFixture.Start(MainSceneFixture.Catalogue(("Village", 0, 0, 40)),
            services: host => host.Services.Set<IRewardedAds>(video = new LocalVideoAds(host)));
    }

    /// <summary>Opens the level of <paramref name="cubes"/> cubes and taps it to its collect panel.</summary>
    private void FinishLevel(int cubes)
    {
        LevelManager.SetCurrentLevel(GroupsHolder.staticGroups[0].GetLevels()[cubes - 1]);
        game!.Menu.ShowLayout(2);
        game.Advance(1);
        var blocks = BlockManager.get();
        for (var i = 0; i < 500 && blocks.TakenCount < blocks.levelBlocks.Count; i++)
        {
            game.Input.Click(new Vector2(540, 900));
            game.Host.Step();
        }
        var collect = CollectButtons.get();
        for (var i = 0; i < 300 && !collect.btnsShown; i++) game.Host.Step();
        Assert.True(collect.btnsShown, "the collect panel did not come up");
    }

    private void AdvanceUntil(Func<bool> condition, double maxSeconds)
    {
        for (var t = 0.0; t < maxSeconds && !condition(); t += 1 / 60.0) game!.Host.Step();
        Assert.True(condition(), "waited " + maxSeconds + " s in vain");
    }

    private static Vector2 Center(string name) => InputSystem.ScreenCenter(Objects.Find(name)!);

    private static class LocalVideoAdsOptionsDefaults
    {
        public static readonly double SkipAfterSeconds = new LocalVideoAdsOptions().SkipAfterSeconds;
    }
}
