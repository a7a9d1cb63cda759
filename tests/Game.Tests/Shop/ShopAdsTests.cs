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

    private const long Day = 24L * 3600 * 1000;

    [Theory]
    [InlineData(null, true, false)]
    [InlineData(240_000L, false, false)]
    [InlineData(240_000L, false, true)]
    [InlineData(299_900L, false, false)]
    [InlineData(300_500L, true, false)]
    [InlineData(300_500L, true, true)]
    // A clock set back counts as long ago: the pause is over.
    [InlineData(-60_000L, true, false)]
    [InlineData(-Day, true, true)]
    // Long absences: a whole time is right after any time away; a 32-bit one from an older store wraps
    // after 24.8 days into a negative span, which counts as long ago too.
    [InlineData(30 * Day, true, false)]
    [InlineData(30 * Day, true, true)]
    [InlineData(45 * Day, true, true)]
    [InlineData(400 * Day, true, false)]
    public void TheVideoButtonIsOfferedWithoutARewardYetOrFiveMinutesAfterTheLast(long? agoMs, bool offered, bool storedAs32Bits)
    {
        OpenShop(agoMs, storedAs32Bits);
        Assert.Equal(offered, ShopRewardedAdsManager.get().adBtn.ActiveSelf);
        // Only an offered button starts the service and listens to it.
        Assert.Equal(offered ? ["cube-city-desktop"] : [], ads.Initialized);
        Assert.Equal(offered ? 1 : 0, ads.Listeners.Count);
        // The span is logged as the shop starts, a frame after the test wrote the time.
        if (agoMs is long ms && !storedAs32Bits)
            Assert.Contains(game!.Host.LogMessages(), m => long.TryParse(m, out var span) && span >= ms && span - ms < 100);
    }

    [Fact]
    public void AWatchedVideoGivesThreeGemsAndStartsTheFiveMinutePause()
    {
        OpenShop(null);
        game!.Click("AdButton");
        Assert.Equal(["rewardedVideo"], ads.Shown);
        Assert.False(ShopRewardedAdsManager.get().adBtn.ActiveSelf);

        ads.End(ShowResult.Finished);
        Assert.Equal(3, PrefsManager.GetGems());
        Assert.Equal("3", TopBarManager.get().gemsText.Text);
        // Stored whole, so that no span from it wraps.
        Assert.Equal(Date.UnixMilliseconds().ToString(System.Globalization.CultureInfo.InvariantCulture),
            game.Store.GetString(ShopRewardedAdsManager.prefShopAdBtnLastShowTime, ""));

        // Back in the shop four minutes later: no offer; after five and a moment it is back.
        ReenterShop(240);
        Assert.False(ShopRewardedAdsManager.get().adBtn.ActiveSelf);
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
    public void WithoutAReadyVideoThePressSaysSoAndShowsNoVideo()
    {
        OpenShop(null);
        ads.Ready = false;
        game!.Click("AdButton");
        Assert.Empty(ads.Shown);
        Assert.True(ShopRewardedAdsManager.get().adBtn.ActiveSelf);
        Assert.Contains(RewardedAdsScript.notReadyMessage, game.Host.LogMessages());
        // The player is told, in the game, over the button.
        var manager = ShopRewardedAdsManager.get();
        Assert.True(manager.notReadyNote!.GameObject.ActiveInHierarchy);
        Assert.Equal(ShopRewardedAdsManager.notReadyNoteText, manager.notReadyText!.Text);
    }

    /// <summary>Opens the shop with the last rewarded video <paramref name="agoMs"/> ago, stored whole or, as an older store has it, in 32 bits.</summary>
    private void OpenShop(long? agoMs, bool storedAs32Bits = false)
    {
        game = MainSceneFixture.Start();
        game.Host.Services.Set<IRewardedAds>(ads);
        const string key = ShopRewardedAdsManager.prefShopAdBtnLastShowTime;
        if (agoMs is long ms && storedAs32Bits) game.Store.SetInt(key, unchecked((int)(Date.UnixMilliseconds() - ms)));
        else if (agoMs is long whole) game.Store.SetString(key, (Date.UnixMilliseconds() - whole).ToString(System.Globalization.CultureInfo.InvariantCulture));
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
