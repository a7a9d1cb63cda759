/*
 * Runs the local video player on a headless host and checks what it shows and what it tells its
 * listener. Host.Advance moves the clock, so loading, countdown and end card pass without real
 * waiting. A usual run goes through Start, an advance beyond the loading time, Show, and further
 * advances, with the Recorder keeping the callbacks in order. The times in the tests add up from
 * the call to Show, so changing one shifts the checks after it.
 */
using CubeCity.Engine.Hosting;
using CubeCity.Engine.Input;
using CubeCity.Engine.Platform;
using CubeCity.Engine.Rendering;
using CubeCity.Engine.Scene;
using CubeCity.Engine.UI;

namespace CubeCity.Engine.Tests.Platform;

/// <summary>The local rewarded-video player: ready a moment after initialisation, plays, skips, fails, and reports on the frame loop only.</summary>
public sealed class LocalVideoAdsTests : IDisposable
{
    private readonly GameHost host = HeadlessHost.Create();
    private readonly Recorder listener = new();

    public LocalVideoAdsTests() => host.Scenes.LoadEmpty();

    public void Dispose() => host.Dispose();

    private LocalVideoAds Start(LocalVideoMode mode = LocalVideoMode.Normal)
    {
        var picture = new Texture2D(8, 8) { Name = "model" };
        var ads = new LocalVideoAds(host, new LocalVideoAdsOptions
        {
            Mode = mode,
            Title = "CUBE CITY",
            Slides = () => [new ShowcaseSlide(picture, "Build the Town!"), new ShowcaseSlide(picture, "Build the City!")],
        });
        ads.AddListener(listener);
        // Loading starts here, so a test that needs a video must advance the host before it calls
        // Show.
        ads.Initialize("game-1", false);
        return ads;
    }

    [Theory]
    [InlineData(LocalVideoMode.Normal, true)]
    [InlineData(LocalVideoMode.Fails, true)]
    [InlineData(LocalVideoMode.NeverReady, false)]
    public void AVideoIsReadyAMomentAfterInitialisationUnlessForcedNeverReady(LocalVideoMode mode, bool ready)
    {
        var ads = new LocalVideoAds(host, new LocalVideoAdsOptions { Mode = mode });
        Assert.False(ads.IsReady("rewardedVideo"));
        ads.AddListener(listener);
        ads.Initialize("game-1", false);
        // Not ready at 1.4 seconds but ready at 1.6: the two checks enclose the loading time.
        host.Advance(1.4);
        Assert.False(ads.IsReady("rewardedVideo"));
        host.Advance(0.2);
        Assert.Equal(ready, ads.IsReady("rewardedVideo"));
        // An empty placement name is not ready even when a video has loaded.
        Assert.False(ads.IsReady(""));
        Assert.Equal(ready ? ["ready"] : [], listener.Calls);
        // More waiting must not report the same video again.
        host.Advance(10);
        Assert.Equal(ready ? 1 : 0, listener.Calls.Count);
    }

    [Fact]
    public void APlayedVideoCountsDownOffersItsSkipAfterFiveSecondsAndFinishesOnTheFrameLoop()
    {
        var ads = Start();
        host.Advance(2);
        // Drops the "ready" call so that the lists below hold only what Show causes.
        listener.Calls.Clear();

        ads.Show("rewardedVideo");
        // Nothing is called back from inside the call: the start comes with the next frame.
        Assert.Empty(listener.Calls);
        // The state changes inside Show, before the listener hears of it, and the loaded video
        // counts as used from that moment.
        Assert.True(ads.IsPlaying);
        Assert.False(ads.IsReady("rewardedVideo"));
        host.Step();
        Assert.Equal(["start rewardedVideo"], listener.Calls);
        Assert.Equal(LocalVideoAds.SortOrder, Objects.Find("RewardedVideoPlayer")!.GetComponent<Canvas>()!.SortOrder);
        Assert.Equal("15", Text("Seconds"));
        Assert.Equal("Skip in 5", Text("Text"));
        Assert.Equal("Build the Town!", Text("Caption"));
        Assert.False(Objects.Find("SkipButton")!.GetComponent<Button>()!.Interactable);

        // 15 - 8 = 7 seconds remain. The second slide has taken over, and the five seconds before
        // skipping is allowed have passed.
        host.Advance(8);
        Assert.Equal("7", Text("Seconds"));
        Assert.Equal("Build the City!", Text("Caption"));
        Assert.True(Objects.Find("SkipButton")!.GetComponent<Button>()!.Interactable);

        // At 15.1 seconds the video is over and the end card is up, but the listener still has
        // only the start call. The finish follows after the card, here within another 1.3 seconds.
        host.Advance(7.1);
        Assert.Equal("Reward earned!", Text("Caption"));
        Assert.Single(listener.Calls);
        host.Advance(1.3);
        Assert.Equal(["start rewardedVideo", "finish rewardedVideo Finished"], listener.Calls);
        // The listener must be called on the thread that advances the host, as game code reacting
        // to it touches the scene.
        Assert.All(listener.Threads, id => Assert.Equal(Environment.CurrentManagedThreadId, id));
        Assert.Null(Objects.Find("RewardedVideo"));

        // The next video loads a moment after.
        Assert.False(ads.IsReady("rewardedVideo"));
        host.Advance(1.6);
        Assert.True(ads.IsReady("rewardedVideo"));
    }

    [Fact]
    public void TheSkipButtonEndsTheVideoAsSkipped()
    {
        var ads = Start();
        host.Advance(2);
        ads.Show("rewardedVideo");
        // Just past five seconds, when the button accepts clicks.
        host.Advance(5.5);
        host.Input.Click("SkipButton");
        host.Step();
        Assert.Equal("finish rewardedVideo Skipped", listener.Calls[^1]);
        Assert.False(ads.IsPlaying);
        // The result is reported first; the player's object is looked for one frame later.
        host.Step();
        Assert.Null(Objects.Find("RewardedVideo"));
    }

    [Fact]
    public void AForcedFailureBreaksTheVideoOffAndReportsItFailed()
    {
        var ads = Start(LocalVideoMode.Fails);
        host.Advance(2);
        ads.Show("rewardedVideo");
        // The forced failure comes about two seconds in, so the video first starts as usual. Its
        // message stays up for a while before the result is reported.
        host.Advance(2.1);
        Assert.Equal("This video could not be played.", Text("Caption"));
        host.Advance(1.3);
        Assert.Equal("finish rewardedVideo Failed", listener.Calls[^1]);
        Assert.DoesNotContain(listener.Calls, c => c.EndsWith("Finished", StringComparison.Ordinal));
    }

    [Fact]
    public void ShowingWithoutAReadyVideoReportsAnErrorAndAFailure()
    {
        var ads = Start();
        // No time has passed since Initialize, so nothing is loaded. The caller still gets a
        // finish call after the error, so code waiting for a result is not left hanging.
        ads.Show("rewardedVideo");
        host.Step();
        Assert.Equal(["error no video is ready for rewardedVideo", "finish rewardedVideo Failed"], listener.Calls);
        Assert.False(ads.IsPlaying);
    }

    [Fact]
    public void ARemovedListenerHearsNothingAndAPlayerSurvivesASceneLoad()
    {
        var ads = Start();
        host.Advance(2);
        ads.Show("rewardedVideo");
        // Removed before the next frame, so even the pending start call must not arrive.
        ads.RemoveListener(listener);
        host.Scenes.LoadEmpty();
        // Long enough for the 15 seconds and the end card. IsPlaying turns false only if the
        // player kept running after the scene was replaced.
        host.Advance(20);
        Assert.Equal(["ready"], listener.Calls);
        Assert.False(ads.IsPlaying);
    }

    /// <summary>
    /// A missing object or label throws here, which fails the test.
    /// </summary>
    private static string Text(string name) => Objects.Find(name)!.GetComponent<Label>()!.Text;

    private sealed class Recorder : IRewardedAdsListener
    {
        public List<string> Calls { get; } = [];

        public List<int> Threads { get; } = [];

        private void Add(string call)
        {
            Calls.Add(call);
            // Stored at the same index as the call, so a callback from another thread would show
            // up in the list.
            Threads.Add(Environment.CurrentManagedThreadId);
        }

        public void OnAdReady(string placementId) => Add("ready");

        public void OnAdDidError(string message) => Add("error " + message);

        public void OnAdDidStart(string placementId) => Add("start " + placementId);

        public void OnAdDidFinish(string placementId, ShowResult result) => Add("finish " + placementId + " " + result);
    }
}
