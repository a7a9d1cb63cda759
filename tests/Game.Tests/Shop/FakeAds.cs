using CubeCity.Engine.Platform;

namespace CubeCity.Game.Tests.Shop;

/// <summary>An ad service under the test's control: ready or not, it records what is asked and ends a shown video as told.</summary>
internal sealed class FakeAds : IRewardedAds
{
    public bool Ready { get; set; } = true;

    public List<string> Initialized { get; } = [];

    public List<IRewardedAdsListener> Listeners { get; } = [];

    public List<string> Shown { get; } = [];

    public void Initialize(string gameId, bool testMode) => Initialized.Add(gameId + (testMode ? " test" : ""));

    public void AddListener(IRewardedAdsListener listener) => Listeners.Add(listener);

    public void RemoveListener(IRewardedAdsListener listener) => Listeners.Remove(listener);

    public bool IsReady(string placementId) => Ready;

    public void Show(string placementId) => Shown.Add(placementId);

    /// <summary>The video shown last ends so.</summary>
    public void End(ShowResult result)
    {
        foreach (var listener in Listeners.ToArray()) listener.OnAdDidFinish(Shown.Count > 0 ? Shown[^1] : "", result);
    }
}
