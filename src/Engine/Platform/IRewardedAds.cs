namespace CubeCity.Engine.Platform;

/// <summary>How a rewarded video ended.</summary>
public enum ShowResult
{
    Failed = 0,
    Skipped = 1,
    Finished = 2,
}

/// <summary>Hears the rewarded-video service. Every call comes on the frame loop, never from another thread.</summary>
public interface IRewardedAdsListener
{
    void OnAdReady(string placementId);

    void OnAdDidError(string message);

    void OnAdDidStart(string placementId);

    void OnAdDidFinish(string placementId, ShowResult result);
}

/// <summary>A rewarded-video ad service: initialised with the game's identifier, it loads videos and shows them by placement.</summary>
public interface IRewardedAds
{
    /// <summary>Starts the service for the game <paramref name="gameId"/>; calling it again is harmless.</summary>
    void Initialize(string gameId, bool testMode);

    void AddListener(IRewardedAdsListener listener);

    void RemoveListener(IRewardedAdsListener listener);

    /// <summary>Whether a video for the placement is loaded and can be shown now.</summary>
    bool IsReady(string placementId);

    /// <summary>Shows a video of the placement; the listeners hear how it ends.</summary>
    void Show(string placementId);
}
