/*
 * Runs the shop scene against a fake ad service to check when the video button is offered and what
 * the end of a video does to the gems, the button and the stored time. OpenShop starts the main
 * scene, puts the fake in as the ad service and then loads the shop, so the fake must be set
 * before that load. ReenterShop moves the manual clock and loads the shop again on the same host
 * and store, which is how a stored time carries over to the next visit. The fixture kept in game
 * is disposed after the test.
 */
using CubeCity.Engine.Hosting;
using CubeCity.Engine.Platform;
using CubeCity.Engine.Scene;
using CubeCity.Engine.Storage;
using CubeCity.Game.Core;
using CubeCity.Game.Features;
using CubeCity.Game.Scenes;
using CubeCity.Game.Shop;
using CubeCity.Game.Tests.Scenes;

namespace CubeCity.Game.Tests.Shop;

/// <summary>The shop's video offer: at most once every five minutes, three gems for a video watched to the end.</summary>
[Collection("GameHost")]
public sealed class ShopAdsTests : IDisposable
{
    private readonly FakeAds ads = new();
    private MainSceneFixture? game;

    public void Dispose() => game?.Dispose();

    [Theory]
    [InlineData(null, true)]
    [InlineData(240_000, false)]
    [InlineData(299_900, false)]
    [InlineData(300_500, true)]
    [InlineData(-60_000, false)] // a clock set back
    public void TheVideoButtonIsOfferedWithoutARewardYetOrFiveMinutesAfterTheLast(int? agoMs, bool offered)
    {
        OpenShop(agoMs);
        Assert.Equal(offered, ShopRewardedAdsManager.get().adBtn.ActiveSelf);
        // Only an offered button starts the service and listens to it.
        Assert.Equal(offered ? ["cube-city-desktop"] : [], ads.Initialized);
        Assert.Equal(offered ? 1 : 0, ads.Listeners.Count);
        // The span is logged as the shop starts, a frame after the test wrote the time.
        if (agoMs is int ms)
            Assert.Contains(game!.Host.LogMessages(), m => int.TryParse(m, out var span) && span >= ms && span - ms < 100);
    }

    [Fact]
    public void AWatchedVideoGivesThreeGemsAndStartsTheFiveMinutePause()
    {
        OpenShop(null);
        game!.Click("AdButton");
        Assert.Equal(["rewardedVideo"], ads.Shown);
        // The press itself hides the button, before the video has reported any result.
        Assert.False(ShopRewardedAdsManager.get().adBtn.ActiveSelf);

        ads.End(ShowResult.Finished);
        Assert.Equal(3, PrefsManager.GetGems());
        Assert.Equal("3", TopBarManager.get().gemsText.Text);
        Assert.Equal(Date.Milliseconds(), game.Store.GetInt(ShopRewardedAdsManager.prefShopAdBtnLastShowTime, 0));

        // Back in the shop four minutes later: no offer; after five and a moment it is back.
        ReenterShop(240);
        Assert.False(ShopRewardedAdsManager.get().adBtn.ActiveSelf);
        // 240 s, the second OpenShop-style settling step inside ReenterShop and 61 s more add up
        // to 302 s since the video, just past the 300 s pause.
        ReenterShop(61);
        Assert.True(ShopRewardedAdsManager.get().adBtn.ActiveSelf);
    }

    [Theory]
    [InlineData(ShowResult.Skipped)]
    [InlineData(ShowResult.Failed)]
    public void ASkippedOrFailedVideoLeavesTheButtonHiddenForTheVisitButStoresNoTime(ShowResult result)
    {
        OpenShop(null);
        game!.Click("AdButton");
        ads.End(result);
        game.Advance(1);
        Assert.False(ShopRewardedAdsManager.get().adBtn.ActiveSelf);
        Assert.Equal(0, PrefsManager.GetGems());
        // HasKey is asked because reading with a default of 0 could not tell a missing time from a
        // stored zero.
        Assert.False(game.Store.HasKey(ShopRewardedAdsManager.prefShopAdBtnLastShowTime));
        // One second is enough here: with no time stored there is no pause to wait out.
        ReenterShop(1);
        Assert.True(ShopRewardedAdsManager.get().adBtn.ActiveSelf);
    }

    [Fact]
    public void WithoutAReadyVideoThePressOnlyLogs()
    {
        OpenShop(null);
        ads.Ready = false;
        game!.Click("AdButton");
        Assert.Empty(ads.Shown);
        Assert.True(ShopRewardedAdsManager.get().adBtn.ActiveSelf);
        Assert.Contains(RewardedAdsScript.notReadyMessage, game.Host.LogMessages());
    }

    private void OpenShop(int? agoMs)
    {
        game = MainSceneFixture.Start();
        game.Host.Services.Set<IRewardedAds>(ads);
        // Null leaves the key unset, as for a player without a reward yet. An age of -60,000
        // stores a time one minute ahead of the clock, and unchecked lets the subtraction wrap
        // instead of throwing.
        if (agoMs is int ms) game.Store.SetInt(ShopRewardedAdsManager.prefShopAdBtnLastShowTime, unchecked(Date.Milliseconds() - ms));
        // Drops earlier records, so the test sees just what the shop's own start adds.
        ads.Initialized.Clear();
        game.Host.Scenes.LoadSceneNow(ShopScene.Index);
        game.Advance(1);
    }

    private void ReenterShop(double afterSeconds)
    {
        game!.Host.ManualClock().Advance(afterSeconds);
        game.Host.Scenes.LoadSceneNow(ShopScene.Index);
        game.Advance(1);
    }
}
