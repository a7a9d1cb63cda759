/*
 * Runs the building view on a fake ad service and checks what a reported video result pays and
 * which analytics events it raises. Start opens a level with that service and then installs a
 * Reporter, so the game's events land in the shared list. A test asks for a video by a button or
 * through RewardedAdsScript, then calls End on the fake, which passes the result to the registered
 * listeners. Coins, power-ups and events are compared afterwards. Start has to come first, because
 * the game field is null until then.
 */
using CubeCity.Engine.Hosting;
using CubeCity.Engine.Platform;
using CubeCity.Engine.Storage;
using CubeCity.Game.Core;
using CubeCity.Game.Features;
using CubeCity.Game.Shop;
using CubeCity.Game.Tests.Building;
using static CubeCity.Game.Tests.Building.BuildingFixture;

namespace CubeCity.Game.Tests.Shop;

/// <summary>The main scene's rewarded videos: who asked gets the reward, and the double coins of the collect panel.</summary>
[Collection("GameHost")]
public sealed class RewardedAdsTests : IDisposable
{
    private readonly FakeAds ads = new();
    private readonly List<string> events = [];
    private BuildingFixture? game;

    public void Dispose() => game?.Dispose();

    [Fact]
    public void TheControllerListensFromItsStartAndInitialisesTheServiceWithTheGamesIdentifier()
    {
        Start("result12");
        var script = RewardedAdsScript.get();
        // The fake appends " test" to the identifier in test mode, so this exact match also proves
        // that test mode is off.
        Assert.Equal(["cube-city-desktop"], ads.Initialized);
        Assert.Equal([script], ads.Listeners);
        Assert.Equal("rewardedVideo", script.myPlacementId);
        Engine.Scene.Objects.Destroy(script.GameObject);
        // One frame passes between the destruction and the check, so the listener need not be gone
        // within the Destroy call itself.
        game!.Host.Step();
        Assert.Empty(ads.Listeners);
    }

    /// <summary>
    /// The last column names the expected payer: "video" starts a power-up, "double" pays the
    /// doubled coins, and an empty one means no reward and no event.
    /// </summary>
    [Theory]
    [InlineData(true, ShowResult.Finished, "video")]
    [InlineData(false, ShowResult.Finished, "double")]
    [InlineData(true, ShowResult.Skipped, "")]
    [InlineData(false, ShowResult.Skipped, "")]
    [InlineData(true, ShowResult.Failed, "")]
    [InlineData(false, ShowResult.Failed, "")]
    public void AVideoWatchedToTheEndRewardsWhoeverAskedLast(bool powerUp, ShowResult result, string reward)
    {
        Start("result150");
        var script = RewardedAdsScript.get();
        // The other origin asks first and finds no video: the latest request still decides the reward.
        ads.Ready = false;
        // With powerUp true, this refused request comes from the double-coins side, and the next
        // one, which gets the video, from the power-up side.
        script.ShowRewardedVideo(!powerUp);
        Assert.Contains(RewardedAdsScript.notReadyMessage, game!.Host.LogMessages());
        ads.Ready = true;
        script.ShowRewardedVideo(powerUp);
        Assert.Equal(["rewardedVideo"], ads.Shown);
        // And once more without a video, from the same origin.
        ads.Ready = false;
        script.ShowRewardedVideo(powerUp);
        // The refused third request adds no second entry, so the result reported below belongs to
        // the one video shown.
        Assert.Single(ads.Shown);

        ads.End(result);
        game.Host.Step();
        // A successful double raises two events because it also collects the reward; a power-up
        // raises one, with its source after the bar.
        Assert.Equal(reward == "video" ? ["Использован PowerUp|video"] : reward == "double" ? ["Конец уровня/Двойные монеты/Успешно", "Конец уровня/Собрать монеты"] : [],
            events);
        // Either power-up is accepted, since the test does not control which one the video starts.
        Assert.Equal(reward == "video", PowerUpsManager.get().IsX2Active() || PowerUpsManager.get().Is500TapsActive());
        Assert.Equal(result == ShowResult.Failed, game.Host.LogLines().Any(l => l.Message == RewardedAdsScript.failedMessage && l.Level == Engine.Logging.LogLevel.Warning));
    }

    [Fact]
    public void TheVideoButtonAsksForAVideoThatStartsAPowerUp()
    {
        Start("result150");
        game!.Input.Click("VideoButton");
        Assert.Equal(["rewardedVideo"], ads.Shown);
        Assert.True(RewardedAdsScript.get().fromPowerUp);
        ads.End(ShowResult.Finished);
        Assert.True(PowerUpsManager.get().IsX2Active() || PowerUpsManager.get().Is500TapsActive());
        Assert.Equal(["Использован PowerUp|video"], events);
    }

    [Fact]
    public void TheVideoButtonSaysSoWhenNoVideoIsReady()
    {
        Start("result150");
        ads.Ready = false;
        game!.Input.Click("VideoButton");
        Assert.Empty(ads.Shown);
        var note = Engine.Scene.Objects.Find("VideoButton")!.Transform.Find("GateNote")!.GameObject;
        Assert.True(note.ActiveInHierarchy);
        Assert.Equal(ShopRewardedAdsManager.notReadyNoteText, note.GetComponentInChildren<Engine.UI.Label>()!.Text);
        // With a video ready the press shows it and says nothing.
        game.Advance(Game.Core.TapAnswer.noteSeconds + 0.5);
        // The first note has had time to run out here; were it still up, the last check could not
        // tell it from a new one.
        ads.Ready = true;
        game.Input.Click("VideoButton");
        Assert.Equal(["rewardedVideo"], ads.Shown);
        Assert.False(note.ActiveInHierarchy);
    }

    [Fact]
    public void DoubleCoinsPaysTheDoubledFinishRewardExactlyOnce()
    {
        var store = new MemoryStore();
        SetUpgrade(store, Stone, 50);
        Start("result150", store);
        game!.PlayToTheEnd();
        var collect = CollectButtons.get();
        Assert.True(game.AdvanceUntil(() => collect.btnsShown, 1.3));
        // The finish reward of 150 is already in the wallet when the panel appears, so it is taken
        // off to get the balance before it. The later sums are then before + 150 for the single
        // reward and before + 300 for the doubled one.
        var before = game.Coins - 150;
        // Events from playing the level are dropped, so the lists below hold only what the panel's
        // buttons cause.
        events.Clear();

        // No video ready: the press is reported and answered with a note; the reward still waits.
        ads.Ready = false;
        game.Input.Click("DoubleCoinsButton");
        Assert.Empty(ads.Shown);
        Assert.NotNull(Engine.Scene.Objects.Find("CollectButton"));
        Assert.Equal(ShopRewardedAdsManager.notReadyNoteText, collect.tapNote!.text.Text);
        Assert.Same(collect.doubleButton, collect.tapNote.Target);
        ads.Ready = true;
        game.Input.Click("DoubleCoinsButton");
        Assert.Equal(["rewardedVideo"], ads.Shown);
        Assert.False(RewardedAdsScript.get().fromPowerUp);
        // Two equal entries: one from the refused press and one from the press that showed the
        // video.
        Assert.Equal(["Конец уровня/Двойные монеты", "Конец уровня/Двойные монеты"], events);
        Assert.Equal(before + 150, game.Coins);

        events.Clear();
        ads.End(ShowResult.Finished);
        Assert.Equal(["Конец уровня/Двойные монеты/Успешно", "Конец уровня/Собрать монеты"], events);
        Assert.Equal(before + 300, game.Coins);
        Assert.Equal(300, collect.coinsToAdd);
        // The doubled amount flies in coins of 20.
        Assert.Equal(15, collect.Transform.Children.Count(c => c.GameObject.Name == "FlyingCoin"));

        // A second report of the same video pays nothing more.
        ads.End(ShowResult.Finished);
        // The flying coins need time to land before the counter's text can match the stored
        // balance.
        game.Advance(2);
        Assert.Equal(before + 300, game.Coins);
        Assert.Equal((before + 300).ToString(System.Globalization.CultureInfo.InvariantCulture), TopBarManager.get().coinsText.Text);
        Assert.Single(events, e => e == "Конец уровня/Двойные монеты/Успешно");
        Assert.Equal(1, game.AfterCollectCalls);
    }

    [Theory]
    [InlineData(ShowResult.Skipped)]
    [InlineData(ShowResult.Failed)]
    public void ASkippedOrFailedDoubleLeavesTheButtonsAndTheSingleReward(ShowResult result)
    {
        var store = new MemoryStore();
        SetUpgrade(store, Stone, 50);
        Start("result150", store);
        game!.PlayToTheEnd();
        Assert.True(game.AdvanceUntil(() => CollectButtons.get().btnsShown, 1.3));
        // Taken with the panel up, so it already includes the single reward; neither the failed
        // double nor the later collect may change it.
        var coins = game.Coins;
        game.Input.Click("DoubleCoinsButton");
        ads.End(result);
        game.Advance(0.5);
        Assert.Equal(coins, game.Coins);
        Assert.NotNull(Engine.Scene.Objects.Find("CollectButton"));
        game.Input.Click("CollectButton");
        game.Advance(2);
        Assert.Equal(coins, game.Coins);
        Assert.Equal(1, game.AfterCollectCalls);
    }

    /// <summary>
    /// Opens the level with the fake ads. The reporter is set only after Open returns, so events
    /// raised while opening are not in the list.
    /// </summary>
    private void Start(string level, MemoryStore? store = null)
    {
        game = Open(level, store, ads: ads);
        game.Host.Services.Set<IAnalyticsReporter>(new Reporter(events));
    }

    private sealed class Reporter(List<string> events) : IAnalyticsReporter
    {
        /// <summary>
        /// Flattens an event to its name, a bar and the parameter values joined by commas, without
        /// their keys: the value "video" gives "Использован PowerUp|video". Null or empty
        /// parameters leave the bare name.
        /// </summary>
        public void Report(string name, IReadOnlyList<KeyValuePair<string, object>>? parameters) =>
            events.Add(parameters is { Count: > 0 } ? name + "|" + string.Join(",", parameters.Select(p => p.Value)) : name);
    }
}
