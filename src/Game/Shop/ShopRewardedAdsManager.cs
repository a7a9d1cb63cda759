using CubeCity.Engine.Hosting;
using CubeCity.Engine.Platform;
using CubeCity.Engine.Scene;
using CubeCity.Game.Core;
using CubeCity.Game.Features;

namespace CubeCity.Game.Shop;

/// <summary>
/// The shop's video offer: its button is shown when no shop video was rewarded yet, or more than five
/// minutes ago; a video watched to the end gives 3 gems and starts the pause again. A skipped or failed
/// video leaves the button hidden for the rest of the visit and starts no pause.
/// </summary>
public sealed class ShopRewardedAdsManager : ComponentWithGet<ShopRewardedAdsManager>, IRewardedAdsListener
{
    public const string prefShopAdBtnLastShowTime = "pref_shop_ad_btn_last_show_time";

    /// <summary>The pause between two rewarded shop videos, in milliseconds.</summary>
    public const int pauseMilliseconds = 300000;

    public const int rewardGems = 3;

    public string gameId = AdSettings.defaultGameId;
    public string myPlacementId = AdSettings.defaultPlacementId;
    public bool testMode;
    public GameObject adBtn = null!;

    protected override ShopRewardedAdsManager getObject() => this;

    private static IRewardedAds? Ads => GameHost.Current.Services.Find<IRewardedAds>();

    protected override void Start()
    {
        var store = GameHost.Current.Store;
        var last = store.GetInt(prefShopAdBtnLastShowTime, 0);
        var now = Date.Milliseconds();
        var span = Date.Span(now, last);
        GameHost.Current.Log.Debug(span.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var offered = !store.HasKey(prefShopAdBtnLastShowTime) || span > pauseMilliseconds;
        adBtn.SetActive(offered);
        if (!offered) return;
        Ads?.AddListener(this);
        Ads?.Initialize(gameId, testMode);
    }

    protected override void OnDestroy() => Ads?.RemoveListener(this);

    /// <summary>The video button.</summary>
    public void ShowRewardedVideo()
    {
        var ads = Ads;
        if (ads == null || !ads.IsReady(myPlacementId))
        {
            GameHost.Current.Log.Info(RewardedAdsScript.notReadyMessage);
            return;
        }
        adBtn.SetActive(false);
        ads.Show(myPlacementId);
    }

    public void OnAdDidFinish(string placementId, ShowResult result)
    {
        switch (result)
        {
            case ShowResult.Failed:
                GameHost.Current.Log.Warning(RewardedAdsScript.failedMessage);
                break;
            case ShowResult.Finished:
                GameHost.Current.Store.SetInt(prefShopAdBtnLastShowTime, Date.Milliseconds());
                PrefsManager.IncreaseGems(rewardGems);
                if (Objects.IsAlive(TopBarManager.getOrNull())) TopBarManager.get().UpdateCoinsInfo();
                break;
        }
    }

    public void OnAdReady(string placementId)
    {
    }

    public void OnAdDidError(string message)
    {
    }

    public void OnAdDidStart(string placementId)
    {
    }
}
