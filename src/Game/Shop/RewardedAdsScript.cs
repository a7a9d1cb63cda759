using CubeCity.Engine.Hosting;
using CubeCity.Engine.Platform;
using CubeCity.Engine.Scene;
using CubeCity.Game.Core;
using CubeCity.Game.Features;

namespace CubeCity.Game.Shop;

/// <summary>
/// The main scene's rewarded videos: shows a video on request and, when it has been watched to the end,
/// rewards whoever asked last: the video power-up or the doubling of the finish reward. Listens to the
/// host's ad service from its start to its destruction.
/// </summary>
public sealed class RewardedAdsScript : ComponentWithGet<RewardedAdsScript>, IRewardedAdsListener
{
    public const string notReadyMessage = "Rewarded video is not ready at the moment! Please try again later!";
    public const string failedMessage = "The ad did not finish due to an error.";

    /// <summary>The ad service's identifier of the game (a setting).</summary>
    public string gameId = AdSettings.defaultGameId;

    public string myPlacementId = AdSettings.defaultPlacementId;

    /// <summary>The game runs in no editor, so never in test mode.</summary>
    public bool testMode;

    /// <summary>Who asked for the current video: the video power-up (true) or the double-coins button (false).</summary>
    public bool fromPowerUp;

    protected override RewardedAdsScript getObject() => this;

    private static IRewardedAds? Ads => GameHost.Current.Services.Find<IRewardedAds>();

    protected override void Start()
    {
        Ads?.AddListener(this);
        Ads?.Initialize(gameId, testMode);
    }

    protected override void OnDestroy() => Ads?.RemoveListener(this);

    public bool IsAdReady() => Ads?.IsReady(myPlacementId) ?? false;

    /// <summary>The video power-up (true) or the double-coins button (false) asks for a video.</summary>
    public void ShowRewardedVideo(bool powerUp)
    {
        // Kept also when no video can be shown: the latest request names the reward.
        fromPowerUp = powerUp;
        if (IsAdReady()) Ads!.Show(myPlacementId);
        else GameHost.Current.Log.Info(notReadyMessage);
    }

    public void OnAdDidFinish(string placementId, ShowResult result)
    {
        switch (result)
        {
            case ShowResult.Failed:
                GameHost.Current.Log.Warning(failedMessage);
                break;
            case ShowResult.Finished when fromPowerUp:
                var powerUps = PowerUpsManager.getOrNull();
                if (Objects.IsAlive(powerUps)) powerUps!.UseVideo();
                break;
            case ShowResult.Finished:
                var collect = CollectButtons.getOrNull();
                if (Objects.IsAlive(collect)) collect!.OnSuccessAd();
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
