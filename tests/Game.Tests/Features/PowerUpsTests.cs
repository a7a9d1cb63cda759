/*
 * Drives the power-up panel inside a headless game and checks what the player sees, what is
 * stored, what is logged and what is reported. Most tests call Start, which puts the
 * finished-level count in a store, opens a level, installs a recording Reporter and steps one
 * frame. They then press buttons or call the manager, move the game's time on with Advance or
 * Step, and read the panel again. Reports collect in the shared events list, which Events and
 * Count read back. A game must be open before PowerUps or VideoButton is used.
 */
using CubeCity.Engine.Hosting;
using CubeCity.Engine.Platform;
using CubeCity.Engine.Storage;
using CubeCity.Engine.Timing;
using CubeCity.Engine.UI;
using CubeCity.Game.Building;
using CubeCity.Game.Core;
using CubeCity.Game.Features;
using CubeCity.Game.Tests.Building;
using static CubeCity.Game.Tests.Building.BuildingFixture;

namespace CubeCity.Game.Tests.Features;

/// <summary>The power-up panel: gates, cool-downs kept across runs, the automatic taps, the video power-up.</summary>
[Collection("GameHost")]
public sealed class PowerUpsTests : IDisposable
{
    /// <summary>
    /// Set by Start, or directly by the tests that call Open. The restore test replaces it after
    /// Quit, so Dispose closes the game opened last.
    /// </summary>
    private BuildingFixture? game;
    /// <summary>
    /// Holds one "name|values" entry per report. Reporter writes to this same list instance, so
    /// clearing it also forgets the reports made while a test was being set up.
    /// </summary>
    private readonly List<string> events = [];

    public void Dispose() => game?.Dispose();

    /// <summary>
    /// Looked up on each use and not cached, because the restore test opens a second game half way
    /// through.
    /// </summary>
    private PowerUpsManager PowerUps => PowerUpsManager.get();

    private static Engine.Scene.GameObject Caption(string button) =>
        Engine.Scene.Objects.Find(button)!.Transform.Find("Face")!.Find("Caption")!.GameObject;

    /// <summary>
    /// The rows stand on both sides of each gate: 19 and 20 for x2, 49 and 50 for the 500 taps.
    /// </summary>
    [Theory]
    [InlineData(19, false, false)]
    [InlineData(20, true, false)]
    [InlineData(49, true, false)]
    [InlineData(50, true, true)]
    public void TheGatesOpenAtTwentyAndFiftyFinishedLevels(int finished, bool x2, bool taps)
    {
        Start("result12", finished);
        Assert.Equal((x2, taps), (PowerUps.canUseX2PowerUp, PowerUps.canUse500TapsPowerUp));
        Assert.Equal((!x2, !taps), (PowerUps.powerUpX2Locked.ActiveSelf, PowerUps.powerUp500Locked.ActiveSelf));
        // A lock's gate takes the place of its button's caption.
        Assert.Equal((x2, taps), (Caption("X2Button").ActiveInHierarchy, Caption("500TapsButton").ActiveInHierarchy));
        // A locked power-up shows an empty fill, and one that is ready shows a full one.
        Assert.Equal((x2 ? 1f : 0f, taps ? 1f : 0f), (PowerUps.powerUpX2Fill.FillAmount, PowerUps.powerUp500Fill.FillAmount));

        // Real clicks are used here, not calls to the manager, so the buttons' own wiring is
        // tested too.
        game!.Input.Click(Engine.Scene.Objects.Find("X2Button")!);
        game.Input.Click(Engine.Scene.Objects.Find("500TapsButton")!);
        game.Advance(0.1);
        // A refused press still writes its line: not forced, then the gate, the active flag and the cool-down, each negated.
        Assert.Contains("UseX2 params True" + (x2 ? "False" : "True") + "TrueTrue", game.Host.LogMessages());
        Assert.Equal((x2, taps), (PowerUps.IsX2Active(), PowerUps.Is500TapsActive()));
        // Only an accepted press is reported; a refused one leaves its line in the log and nothing
        // here.
        Assert.Equal((x2 ? 1 : 0, taps ? 1 : 0), (Count("x2"), Count("_500taps")));
        // A locked one says what opens it, and the note fades; an open one has nothing to say (the 500 taps,
        // when open, finish this small level, and the panel goes with the finish).
        if (taps) return;
        // The rows that get this far have 19, 20 or 49 levels, so the 500 taps are locked in each,
        // while x2 is locked only at 19.
        Assert.Equal((!x2, true), (GateNote("X2Button").ActiveInHierarchy, GateNote("500TapsButton").ActiveInHierarchy));
        if (!x2) Assert.Equal(Game.Scenes.PowerUpsPanel.GateText(20, finished), GateNoteText("X2Button"));
        // The wording is spelled out here, so a change to the text fails the test; 19 levels give
        // "Opens at 50 finished levels (19 so far)".
        Assert.Equal("Opens at 50 finished levels (" + finished + " so far)", GateNoteText("500TapsButton"));
        game.Advance(Game.Core.TapAnswer.noteSeconds + 0.5);
        Assert.False(GateNote("500TapsButton").ActiveInHierarchy);
    }

    private static Engine.Scene.GameObject GateNote(string button) => Engine.Scene.Objects.Find(button)!.Transform.Find("GateNote")!.GameObject;

    private static string GateNoteText(string button) => GateNote(button).GetComponentInChildren<Label>()!.Text;

    [Fact]
    public void X2DoublesTheCubesOfATapForSixtySecondsThenCoolsDownForThreeMinutes()
    {
        var store = new MemoryStore();
        // The upgrade goes into the store before the game opens. At level 3 a plain tap takes
        // three cubes, which x2 makes six.
        SetUpgrade(store, Stone, 3);
        Start("result150", 20, store);
        PowerUps.UseX2(false);
        Assert.True(PowerUps.IsX2Active());
        Assert.Equal(1f, PowerUps.powerUpX2Fill.FillAmount);

        // Level 3 with x2: one main and five extra cubes.
        game!.Tap();
        Assert.Equal(6, game.Blocks.TakenCount);
        game.Advance(30);
        // While x2 runs the fill drains over its 60 s, so 30 s leave half.
        Assert.Equal(0.5f, PowerUps.powerUpX2Fill.FillAmount, 2);
        Assert.Equal(PowerUpsManager.readyColor, PowerUps.powerUpX2Fill.Color);

        // 60.1 s in total, just past the end of x2: the cool-down starts at once and the fill
        // changes colour.
        game.Advance(30.1);
        Assert.False(PowerUps.IsX2Active());
        Assert.True(PowerUps.x2PowerUpRemaining);
        Assert.Equal(PowerUpsManager.coolDownColor, PowerUps.powerUpX2Fill.Color);
        game.Tap();
        // The six cubes from before plus a plain tap's three: doubling has stopped.
        Assert.Equal(9, game.Blocks.TakenCount);
        PowerUps.UseX2(false);
        Assert.False(PowerUps.IsX2Active());

        game.Advance(90);
        // Within one run the fill grows back over the 180 s of cool-down alone, so 90 s make half.
        // After a restart it is measured over 240 s instead, as the restore test shows.
        Assert.Equal(0.5f, PowerUps.powerUpX2Fill.FillAmount, 2);
        game.Advance(90);
        Assert.False(PowerUps.x2PowerUpRemaining);
        Assert.Equal(PowerUpsManager.readyColor, PowerUps.powerUpX2Fill.Color);
        PowerUps.UseX2(false);
        Assert.True(PowerUps.IsX2Active());
        // The press refused during the cool-down is not counted.
        Assert.Equal(2, Count("x2"));
    }

    /// <summary>
    /// The time left is 240 s minus the time away: 100 s ago leaves 140. With 30 s ago x2 would
    /// still have been running, but a new run brings back only the cool-down, not the effect.
    /// </summary>
    [Theory]
    [InlineData("x2", 100, 140)]
    [InlineData("x2", 30, 210)]
    [InlineData("x2", 239, 1)]
    [InlineData("500Taps", 100, 140)]
    public void ANewRunRestoresTheCoolDownFromTheStoredTime(string powerUp, int secondsAgo, int left)
    {
        var x2 = powerUp == "x2";
        // The 500 taps need a level with more than 500 cubes, or the finish would take the panel
        // away before they end.
        var level = x2 ? "result12" : "result600";
        Start(level, x2 ? 20 : 50);
        Use();
        // The 500 taps' cool-down counts from their end.
        if (!x2) Assert.True(game!.AdvanceUntil(() => !PowerUps.Is500TapsActive(), 20));
        // The clock is taken before quitting and given to the second game, so both runs share one
        // timeline and the stored activation time keeps its meaning.
        var clock = game!.Host.ManualClock();
        var store = game.Quit();
        // The game was closed; it comes back some time after the activation.
        clock.Advance(secondsAgo);
        // Open is called directly, as the store returned by Quit already holds the finished-level
        // count.
        game = Open(level, store, clock: clock);

        Assert.Contains(powerUp + " will be ready after " + left, game.Host.LogMessages());
        Assert.False(Active());
        Assert.True(Remaining());
        // For 140 s left this is 1 - 140/240, about 0.417.
        Assert.Equal(1 - left / 240f, Fill().FillAmount, 3);
        Assert.Equal(PowerUpsManager.coolDownColor, Fill().Color);
        Use();
        Assert.False(Active());

        // The end is bracketed: 0.1 s before it the cool-down still holds, and 0.1 s after it is
        // over.
        game.Advance(left - 0.1);
        Assert.True(Remaining());
        game.Advance(0.2);
        Assert.False(Remaining());
        Assert.Equal(1f, Fill().FillAmount, 3);
        Assert.Equal(PowerUpsManager.readyColor, Fill().Color);

        // The local functions ask PowerUps at each call, so they serve the first game and the
        // reopened one alike.
        void Use()
        {
            if (x2) PowerUps.UseX2(false);
            else PowerUps.Use500Taps(false);
        }
        bool Active() => x2 ? PowerUps.IsX2Active() : PowerUps.Is500TapsActive();
        bool Remaining() => x2 ? PowerUps.x2PowerUpRemaining : PowerUps._500TapsPowerUpRemaining;
        Image Fill() => x2 ? PowerUps.powerUpX2Fill : PowerUps.powerUp500Fill;
    }

    [Fact]
    public void FiveHundredTapsComeOnePerFrameThenTheButtonIsRefusedForFourMinutesAndThenAcceptedByTheSamePanel()
    {
        var store = new MemoryStore();
        store.SetInt(Game.Shop.ShopHintManager.prefShopHintShown, 1);
        Start("result600", 50, store);
        var taps = 0;
        var game = this.game!;
        PowerUps.Use500Taps(false);
        Assert.True(PowerUps.Is500TapsActive());
        // The tap area does not see the automatic taps: no tap time is stamped and no tap line is written.
        var lastTap = TapDetector.get().GetLastTapTime();
        for (var frame = 0; frame < 100; frame++)
        {
            game.Host.Step();
            taps = game.Blocks.TakenCount;
        }
        // One cube per automatic tap, so the cubes taken count the taps.
        Assert.Equal(100, taps);
        // The fill runs one tap behind the cubes: after the hundredth tap it still shows 99 used,
        // about 0.802.
        Assert.Equal(1 - 99f / 500, PowerUps.powerUp500Fill.FillAmount, 3);
        Assert.Equal(lastTap, TapDetector.get().GetLastTapTime());
        Assert.DoesNotContain("tap detected", game.Host.LogMessages());
        // The tap hint stays away while they run, though the player does not tap.
        game.Advance(6.5);
        // The wait has to be short enough to leave some taps to come, which the next check
        // confirms.
        Assert.False(TapHintManager.get().visible);
        Assert.True(PowerUps.Is500TapsActive());

        Assert.True(game.AdvanceUntil(() => !PowerUps.Is500TapsActive(), 10));
        Assert.Equal(500, game.Blocks.TakenCount);
        Assert.True(PowerUps._500TapsPowerUpRemaining);
        Assert.Equal(PowerUpsManager.coolDownColor, PowerUps.powerUp500Fill.Color);
        // The whole series of taps is reported once, as one use.
        Assert.Equal([("Использован PowerUp", "_500taps")], Events());
    }

    /// <summary>
    /// A day in milliseconds. The long literal matters: 60 days are 5,184,000,000 ms, more than an
    /// int can hold.
    /// </summary>
    private const long Day = 24L * 3600 * 1000;

    /// <summary>
    /// Cool-downs after the player was away, with the times stored whole (as the game stores them now) or in
    /// 32 bits (as an older store holds them): a span that went backwards (a clock set back, a 32-bit span
    /// wrapped after 24.8 days) counts as long ago, so every power-up is ready; a short span still cools down.
    /// </summary>
    [Theory]
    [InlineData(100_000L, false, 140)]
    [InlineData(100_000L, true, 140)]
    [InlineData(-3_600_000L, false, 0)]
    [InlineData(-Day, true, 0)]
    [InlineData(25 * Day, true, 0)]
    [InlineData(30 * Day, false, 0)]
    [InlineData(40 * Day, true, 0)]
    [InlineData(60 * Day, false, 0)]
    public void After_time_away_or_a_clock_set_back_no_cool_down_lasts_longer_than_its_own_length(long agoMs, bool storedAs32Bits, int x2Left)
    {
        var store = new MemoryStore();
        // Fifty levels open both gates, so only a cool-down can refuse a power-up here.
        store.SetInt(LevelManager.prefFinishedLevelsCount, 50);
        // Date is read while this short-lived host exists; it is disposed before the game creates
        // its own.
        using (var probe = HeadlessHost.Create(store: store))
        {
            foreach (var key in new[] { PowerUpsManager.prefLastActivatedTimeX2, PowerUpsManager.prefLastActivatedTime500Taps, PowerUpsManager.prefLastActivatedTimeVideo })
            {
                // A negative age puts the stored time in the future: -3,600,000 is one hour ahead
                // of the clock.
                var then = Date.UnixMilliseconds() - agoMs;
                // The cast keeps the low 32 bits. For 25 days the span of 2,160,000,000 ms passes
                // int.MaxValue and wraps to -2,134,967,296, which reads as a clock set back.
                if (storedAs32Bits) store.SetInt(key, unchecked((int)then));
                else store.SetString(key, then.ToString(System.Globalization.CultureInfo.InvariantCulture));
            }
        }
        game = Open("result12", store);

        Assert.Equal(x2Left > 0, PowerUps.x2PowerUpRemaining);
        if (x2Left > 0) Assert.Contains("x2 will be ready after " + x2Left, game.Host.LogMessages());
        Assert.Equal(x2Left > 0, PowerUps._500TapsPowerUpRemaining);
        // The video was stored with the same age, and 100 s is also inside its own five minutes.
        Assert.Equal(x2Left == 0, PowerUps.canUseVideo);
        Assert.Equal(x2Left == 0, VideoButton.ActiveSelf);
        PowerUps.UseX2(false);
        Assert.Equal(x2Left == 0, PowerUps.IsX2Active());
        // A use stores the time whole.
        if (x2Left == 0) Assert.True(long.TryParse(game.Store.GetString(PowerUpsManager.prefLastActivatedTimeX2, ""), out _));
    }

    [Fact]
    public void TheFiveHundredTapsCoolDownCountsFromTheEndOfTheTaps()
    {
        Start("result600", 50);
        PowerUps.Use500Taps(false);
        Assert.True(game!.AdvanceUntil(() => !PowerUps.Is500TapsActive(), 20));
        // Stored in the frame of the last tap (the one before this).
        Assert.InRange(Date.SinceStored(PowerUpsManager.prefLastActivatedTime500Taps)!.Value, 0, 20);
        // Counted from the first tap, the 240 s would already be over here, since the taps
        // themselves take several seconds; the refusal below proves the later start.
        game.Advance(239);
        PowerUps.Use500Taps(false);
        Assert.False(PowerUps.Is500TapsActive());
        game.Advance(1.1);
        Assert.False(PowerUps._500TapsPowerUpRemaining);
        PowerUps.Use500Taps(false);
        Assert.True(PowerUps.Is500TapsActive());
        Assert.Equal(2, Count("_500taps"));
    }

    [Fact]
    public void AVideoPowerUpStartsX2PastTheGateAndThenHidesTheVideoButtonForFiveMinutes()
    {
        // No finished levels: both gates are shut, yet the video is on offer.
        Start("result12", 0);
        Assert.True(PowerUps.canUseVideo);
        Assert.True(VideoButton.ActiveSelf);
        // Seeded so that the draw picks x2.
        var seed = Enumerable.Range(0, 100).First(n => new Random(n).NextDouble() > 0.5);
        // Seeding comes directly before UseVideo, with no frame between, so that nothing else can
        // use up the first draw.
        game!.Host.Seed(seed);
        PowerUps.UseVideo();
        game.Host.Step();

        Assert.True(PowerUps.IsX2Active());
        // The lock hides while the power-up it covers runs.
        Assert.False(PowerUps.powerUpX2Locked.ActiveSelf);
        Assert.Equal([("Использован PowerUp", "video")], Events());
        Assert.False(PowerUps.canUseVideo);
        Assert.False(VideoButton.ActiveSelf);
        PowerUps.UseVideo();
        Assert.Single(Events());

        // x2 has ended after its 60 s, and its lock returns because the gate was never really
        // opened.
        game.Advance(61);
        Assert.True(PowerUps.powerUpX2Locked.ActiveSelf);
        // 299.5 s since the video, so the button is still hidden; one more second passes the 300.
        game.Advance(238.5);
        Assert.False(VideoButton.ActiveSelf);
        game.Advance(1);
        Assert.True(VideoButton.ActiveSelf);
    }

    /// <summary>
    /// No seed is needed: with one power-up running the video starts the other, whatever the draw.
    /// </summary>
    [Theory]
    [InlineData(true, false, "500")]
    [InlineData(false, true, "x2")]
    [InlineData(true, true, "none")]
    public void AVideoPowerUpStartsTheOtherOneOfTwoAndNothingWhileBothRun(bool x2Running, bool tapsRunning, string started)
    {
        Start("result150", 50);
        if (x2Running) PowerUps.UseX2(false);
        if (tapsRunning) PowerUps.Use500Taps(false);
        game!.Host.Step();
        // Drops the reports of the power-ups started as preparation, leaving only what the video
        // causes.
        events.Clear();
        Assert.Equal(started != "none", PowerUps.canUseVideo);
        Assert.Equal(started != "none", VideoButton.ActiveSelf);

        PowerUps.UseVideo();
        Assert.Equal((true, true), (PowerUps.IsX2Active(), PowerUps.Is500TapsActive()));
        // Only the video is reported, never the power-up it starts.
        Assert.Equal(started == "none" ? [] : [("Использован PowerUp", "video")], Events());
        // The flags are logged negated, so the first False means forced: the video's own way past
        // the gate. The rest say gate open, not active, not cooling down.
        if (started == "x2") Assert.Contains("UseX2 params FalseFalseTrueTrue", game.Host.LogMessages());
    }

    [Fact]
    public void TheVideoIconShowsX2AndFiveHundredTapsInTurnEvery21Point2Seconds()
    {
        Start("result12", 0);
        var icon = PowerUps.powerUpVideo;
        var group = PowerUps.videoImageCanvas;
        game!.Advance(5);
        Assert.Same(PowerUps.x2Sprite, icon.Sprite);
        Assert.Equal(1f, group.Alpha);
        game.Advance(5.45); // 10.45 s: fading out
        Assert.InRange(group.Alpha, 0.01f, 0.99f);
        // At 11.45 s the fade is over: the sprite has changed and the group is opaque again.
        game.Advance(1);
        Assert.Same(PowerUps._500TapsSprite, icon.Sprite);
        Assert.Equal(1f, group.Alpha);
        game.Advance(10.2); // 21.65 s: the second cycle shows x2 again
        Assert.Same(PowerUps.x2Sprite, icon.Sprite);
    }

    [Fact]
    public void TheFinishHidesAndRemovesThePanelWithItsTaps()
    {
        Start("result7", 50);
        // Kept from before the finish, so that IsAlive can still be asked once the panel is
        // removed.
        var panel = PowerUps.GameObject;
        PowerUps.Use500Taps(false);
        game!.AdvanceUntil(() => game.Host.LogMessages().Contains("finish"), 5);
        // Half a second after the finish starts, the panel fades and sinks away in 0.3 s.
        game.Advance(0.65);
        // 0.65 s is half way through the fade, which runs from 0.5 to 0.8 s; the next step ends at
        // 0.95 s, after it.
        Assert.InRange(panel.GetComponent<CanvasGroup>()!.Alpha, 0.01f, 0.99f);
        game.Advance(0.3);
        Assert.False(panel.IsAlive);
    }

    private Engine.Scene.GameObject VideoButton => PowerUps.powerUpVideo.Transform.Parent!.GameObject;

    private void Start(string level, int finished, MemoryStore? store = null)
    {
        store ??= new MemoryStore();
        // The count must be stored before Open, so that the panel finds it when the level starts.
        store.SetInt(LevelManager.prefFinishedLevelsCount, finished);
        game = Open(level, store);
        // The reporter can only be set once the host exists, so reports made during opening are
        // not recorded.
        game.Host.Services.Set<IAnalyticsReporter>(new Reporter(events));
        game.Host.Step();
    }

    private List<(string, string)> Events() => events.Select(e => (e.Split('|')[0], e.Split('|')[1])).ToList();

    /// <summary>
    /// Matches the whole entry, so a report with further values would not count.
    /// </summary>
    private int Count(string powerUp) => events.Count(e => e == "Использован PowerUp|" + powerUp);

    private sealed class Reporter(List<string> events) : IAnalyticsReporter
    {
        /// <summary>
        /// Keeps the parameters' values and drops their keys. Without parameters the entry still
        /// ends in "|", so Events finds an empty second part and does not fail.
        /// </summary>
        public void Report(string name, IReadOnlyList<KeyValuePair<string, object>>? parameters) =>
            events.Add(name + "|" + string.Join(",", parameters?.Select(p => p.Value) ?? []));
    }
}
