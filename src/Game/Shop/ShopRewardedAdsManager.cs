using CubeCity.Engine.Hosting;
using CubeCity.Engine.Platform;
using CubeCity.Engine.Scene;
using CubeCity.Engine.UI;
using CubeCity.Game.Core;
using CubeCity.Game.Features;
using CubeCity.Game.Core.Texts;

namespace CubeCity.Game.Shop;

/// <summary>
/// The shop's video offer: its button is shown when no shop video was rewarded yet, or more than five
/// minutes ago (or at a time after now: the clock was set back); a video watched to the end gives 3 gems and
/// starts the pause again. A skipped or failed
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

    /// <summary>The note over the button that says a press found no video ready, and its text; may be missing.</summary>
    public RectTransform? notReadyNote;

    public Label? notReadyText;

    /// <summary>What a press that finds no video ready is told.</summary>
    public static string notReadyNoteText => Tr.Get("shop.video_loading");

    protected override ShopRewardedAdsManager getObject() => this;

    private static IRewardedAds? Ads => GameHost.Current.Services.Find<IRewardedAds>();

    protected override void Start()
    {
        // A span that went backwards (a clock set back, an old 32-bit time that wrapped) counts as long ago.
        var since = Date.SinceStored(prefShopAdBtnLastShowTime);
        GameHost.Current.Log.Debug((since ?? Date.UnixMilliseconds()).ToString(System.Globalization.CultureInfo.InvariantCulture));
        var offered = since is not { } span || span < 0 || span > pauseMilliseconds;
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
            TapAnswer.Refuse((RectTransform)adBtn.Transform, notReadyNote, notReadyText, notReadyNoteText);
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
                Date.StoreNow(prefShopAdBtnLastShowTime);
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
