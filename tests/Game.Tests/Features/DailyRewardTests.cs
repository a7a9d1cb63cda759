/*
 * Runs the building game over an in-memory store and a hand-set clock to check when the daily
 * objectives count, reset, pay and show. A test fills the store first, then opens the game,
 * because the day check, the reset of the counters and the payout happen as a run opens. Opening
 * again over the same store plays the next run, so what passes from one run to the other is only
 * what the store holds. Results are read from the stored values, the panel's bars and captions,
 * and the top bar, which may lag behind the store while coins fly.
 */
using CubeCity.Engine.Hosting;
using CubeCity.Engine.Scene;
using CubeCity.Engine.Storage;
using CubeCity.Engine.Timing;
using CubeCity.Game.Core;
using CubeCity.Game.Features;
using CubeCity.Game.Tests.Building;
using D = CubeCity.Game.Features.DailyRewardManager;

namespace CubeCity.Game.Tests.Features;

/// <summary>The daily objectives panel: its reward, its day logic on the local date and when it pays.</summary>
[Collection("GameHost")]
public sealed class DailyRewardTests : IDisposable
{
    // 23:00 local on the 5th of May in a zone three hours east of UTC (20:00 UTC).
    private static readonly TimeSpan Offset = TimeSpan.FromHours(3);
    /// <summary>
    /// An hour before local midnight, so small additions choose the day: 30 minutes later is still
    /// the 5th, two hours later is 01:00 on the 6th.
    /// </summary>
    private static readonly DateTimeOffset FifthOfMay = new(2026, 5, 5, 23, 0, 0, Offset);

    private BuildingFixture? game;

    public void Dispose() => game?.Dispose();

    /// <summary>
    /// Ends the run before, if there is one, and starts another. The store belongs to the caller
    /// and outlives the run, which is how progress carries over. The clock takes the UTC instant
    /// and the zone's offset separately, hence the conversion.
    /// </summary>
    private BuildingFixture Open(MemoryStore store, DateTimeOffset local, string level = "result7")
    {
        game?.Dispose();
        game = BuildingFixture.Open(level, store, clock: new ManualClock(local.ToUniversalTime(), Offset));
        return game;
    }

    /// <summary>
    /// Looked up at each call, since a panel kept from before an Open belongs to the run that has
    /// ended.
    /// </summary>
    private static D Panel() => D.get();

    /// <summary>
    /// Days are bare day-of-month numbers, without month or year.
    /// </summary>
    private static MemoryStore Store(int finished, int taps, int gems, int startedDay, int completeDay = -1)
    {
        var store = new MemoryStore();
        store.SetInt(D.prefDailyRewardFinishedLevelsCount, finished);
        store.SetInt(D.prefDailyRewardTapsCount, taps);
        store.SetInt(D.prefDailyRewardFoundedGemsCount, gems);
        store.SetInt(D.prefLastDayRewardStarted, startedDay);
        // Without a positive day the key stays absent, so a test can tell "never paid" by HasKey.
        if (completeDay > 0) store.SetInt(D.prefLastDayRewardComplete, completeDay);
        return store;
    }

    /// <summary>
    /// The edges of the range: 25 × 200 is exactly the floor of 5000 and 26 gives the first larger
    /// reward, 5200. 5000 × 200 is exactly the cap, and 6000 would give 1200000 but is held to
    /// 1000000.
    /// </summary>
    [Theory]
    [InlineData(0, 5000)]
    [InlineData(10, 5000)]
    [InlineData(25, 5000)]
    [InlineData(26, 5200)]
    [InlineData(100, 20000)]
    [InlineData(5000, 1000000)]
    [InlineData(6000, 1000000)]
    public void TheRewardIsTheCityBonusTimes200Between5000And1000000(int cityBonus, int reward)
    {
        var store = new MemoryStore();
        store.SetInt(CityPrefs.prefCityBonus, cityBonus);
        Open(store, FifthOfMay);
        Assert.Equal(reward, D.GetCityBonus());
        Assert.Equal(reward.ToString(System.Globalization.CultureInfo.InvariantCulture), Panel().rewardCoins.Text);
    }

    [Fact]
    public void ThePanelFadesInTwoSecondsAfterTheViewOpensAndTakesNoTaps()
    {
        var fixture = Open(new MemoryStore(), FifthOfMay);
        var panel = Panel();
        Assert.Equal(0, panel.mainLayout.Alpha);
        Assert.False(panel.mainLayout.BlocksRaycasts);
        // Just short of the two seconds. The next step reaches 2.6 s, so the fade itself has at
        // most 0.6 s.
        fixture.Advance(1.9);
        Assert.Equal(0, panel.mainLayout.Alpha, 2);
        fixture.Advance(0.7);
        Assert.Equal(1, panel.mainLayout.Alpha, 2);
        Assert.True(panel.canGainReward);
        Assert.Equal(5, fixture.Store.GetInt(D.prefLastDayRewardStarted, -1));

        // A tap through the panel's place still reaches the tap area and counts.
        fixture.Tap(new System.Numerics.Vector2(540, 1800));
        Assert.Equal(1, D.TapsCount());
        Assert.Equal(1, fixture.Blocks.TakenCount);
    }

    [Fact]
    public void TheFifthFinishIsPaidWhenTheNextBuildingRunStartsNotDuringTheFinish()
    {
        // One step short of the goals of 5 finishes, 2000 taps and 2 gems: the level's seven taps
        // bring 1993 to 2000, and its finish is the fifth.
        var store = Store(finished: 4, taps: 1993, gems: 2, startedDay: 5);
        store.SetInt(PrefsManager.prefGems, 3);
        var fixture = Open(store, FifthOfMay);
        fixture.PlayToTheEnd();
        Assert.Equal(2000, D.TapsCount());
        Assert.Equal(5, D.FinishedLevelsCount());
        Assert.Equal(3, PrefsManager.GetGems());
        Assert.False(store.HasKey(D.prefLastDayRewardComplete));
        // The bars stopped with the finish, and the panel goes.
        Assert.Equal(0.8f, Panel().progressCompleteLevels.FillAmount, 3);
        var panelObject = Panel().GameObject;
        fixture.Advance(2);
        Assert.False(panelObject.IsAlive);

        // Leaves the level's own payout time to reach the store, so that the difference after the
        // next opening is the daily reward alone.
        fixture.Advance(3);
        var coins = store.GetInt(PrefsManager.prefCoins, 450);
        // 23:30 on the same day, so the counters are kept and the met goals pay: 5000 coins, the
        // floor without a city bonus, and 10 gems.
        fixture = Open(store, FifthOfMay.AddMinutes(30));
        Assert.Equal(coins + 5000, store.GetInt(PrefsManager.prefCoins, 450));
        Assert.Equal(13, PrefsManager.GetGems());
        Assert.Equal(5, store.GetInt(D.prefLastDayRewardComplete, -1));
        var panel = Panel();
        Assert.False(panel.canGainReward);
        Assert.Equal(1f, panel.progressTaps.FillAmount);

        // Stored at once, but the top bar counts the reward in as its coins fly up from the panel once it shows.
        var top = TopBarManager.get();
        Assert.Equal((coins.ToString(), "3"), (top.coinsText.Text, top.gemsText.Text));
        var arrived = new List<int>();
        var seconds = 0.0;
        // Ends when no coin is in flight. The limit of 10 s only stops a hang; running into it
        // fails the range check below.
        for (; seconds < 10 && top.coinsInFlight > 0; seconds += 0.05)
        {
            fixture.Advance(0.05);
            // Notes an amount only when it changes. Thousands separators must be allowed, because
            // the balance passes 1000 on the way and the label groups its digits.
            if (arrived.Count == 0 || arrived[^1] != int.Parse(top.coinsText.Text, System.Globalization.NumberStyles.AllowThousands, System.Globalization.CultureInfo.InvariantCulture)) arrived.Add(int.Parse(top.coinsText.Text, System.Globalization.NumberStyles.AllowThousands, System.Globalization.CultureInfo.InvariantCulture));
            if (top.coinsInFlight > 0) Assert.Equal(0, panel.completeText.Alpha, 2);
        }
        Assert.InRange(seconds, 3, 5);
        Assert.True(arrived.Count > 5, "the coins arrive one after another: " + string.Join(",", arrived));
        // Equal to its own sorted copy, so the shown balance never fell.
        Assert.Equal(arrived.Order(), arrived);
        Assert.Equal(((coins + 5000).ToString("N0", System.Globalization.CultureInfo.InvariantCulture), "13"), (top.coinsText.Text, top.gemsText.Text));
        Assert.DoesNotContain(Objects.FindObjectsOfType<Engine.UI.Image>(), i => i.GameObject.Name == "FlyingCoin");

        // Then the objectives give way to the complete caption, and the whole panel goes.
        fixture.Advance(1.6);
        Assert.Equal(0, panel.objectivesText.Alpha, 2);
        Assert.Equal(1, panel.completeText.Alpha, 2);
        Assert.Equal(1, panel.mainLayout.Alpha, 2);
        fixture.Advance(3.6);
        Assert.Equal(0, panel.mainLayout.Alpha, 2);
        Assert.NotEqual(1f, panel.completeText.Transform.LocalScale.X);
    }

    [Fact]
    public void ALevelFinishedBeforeTheRewardsCoinsSetOffShowsTheWholeRewardOnTheTopBarAtOnce()
    {
        // All goals are met and no paid day is stored, so opening the game pays at once and the
        // whole 5000 is waiting to fly.
        var store = Store(finished: 5, taps: 2000, gems: 2, startedDay: 5);
        var fixture = Open(store, FifthOfMay);
        var top = TopBarManager.get();
        Assert.Equal(5000, top.coinsInFlight);
        // Built to the end within the panel's first two seconds: the finish removes the panel before its coins fly.
        fixture.PlayToTheEnd();
        fixture.Advance(1);
        Assert.False(Objects.IsAlive(D.getOrNull()));
        // Nothing may stay in flight once the panel is gone, or the top bar would go on showing
        // less than the store holds.
        Assert.Equal((0, 0), (top.coinsInFlight, top.gemsInFlight));
        Assert.Equal(store.GetInt(PrefsManager.prefCoins, 0).ToString("N0", System.Globalization.CultureInfo.InvariantCulture), top.coinsText.Text);
        Assert.Equal("10", top.gemsText.Text);
    }

    [Fact]
    public void TheSameDayNumberAMonthLaterHidesThePanelAsIfItWereTheSameDay()
    {
        // Only the day number is compared, so 5 matches 5 a month later: the counters are not
        // reset and the reward counts as paid.
        var store = Store(finished: 7, taps: 2500, gems: 2, startedDay: 5, completeDay: 5);
        var fixture = Open(store, FifthOfMay.AddMonths(1));
        var panel = Panel();
        fixture.Advance(3);
        Assert.Equal(0, panel.mainLayout.Alpha);
        Assert.False(panel.canGainReward);
        // The counters still count, but no second reward comes.
        var coins = fixture.Coins;
        // The one coin gained below is the tapped cube's; five seconds let it land and be stored.
        fixture.Tap();
        fixture.Advance(5);
        Assert.Equal(2501, D.TapsCount());
        Assert.Equal(7, D.FinishedLevelsCount());
        Assert.Equal(coins + 1, store.GetInt(PrefsManager.prefCoins, 450));
    }

    [Fact]
    public void ANewDayNumberResetsTheCountersAndPlayingPastMidnightKeepsThemUntilTheNextRun()
    {
        var store = Store(finished: 3, taps: 1500, gems: 1, startedDay: 5);
        // Opens at 23:50; the jump of 20 minutes makes it 00:10 on the 6th in the middle of the
        // run.
        var fixture = Open(store, FifthOfMay.AddMinutes(50));
        fixture.Host.ManualClock().JumpWallClock(TimeSpan.FromMinutes(20));
        Assert.Equal(6, Date.Day());
        fixture.Tap();
        Assert.Equal(1501, D.TapsCount());
        Assert.Equal(5, store.GetInt(D.prefLastDayRewardStarted, -1));

        // A fresh clock at 01:00 on the 6th. The stored 5 no longer matches, so the counters' keys
        // are removed and 6 is stored.
        Open(store, FifthOfMay.AddHours(2));
        Assert.Equal(0, D.TapsCount());
        Assert.Equal(0, D.FinishedLevelsCount());
        Assert.Equal(0, D.FoundedGemsCount());
        Assert.False(store.HasKey(D.prefDailyRewardTapsCount));
        // Under the key stores of earlier versions hold it.
        Assert.Equal(6, store.GetInt("pref_last_day_reward_started", -1));
        Assert.Equal(0, Panel().progressTaps.FillAmount);
    }

    [Fact]
    public void TheDayIsTheLocalDateAcrossTheMonthAndTheWrapOfTheMillisecondClock()
    {
        // 01:00 local on the 1st of June is still the 31st of May in UTC.
        var store = Store(finished: 1, taps: 1, gems: 0, startedDay: 31);
        // The stored 31 equals the UTC day, so a check on UTC would keep the tap; the reset to 0
        // shows that the local day counts.
        Open(store, new DateTimeOffset(2026, 6, 1, 1, 0, 0, Offset));
        Assert.Equal(1, store.GetInt(D.prefLastDayRewardStarted, -1));
        Assert.Equal(0, D.TapsCount());

        // Across the 32-bit wrap of the stored time stamps the day is still the calendar's.
        var wrap = DateTimeOffset.FromUnixTimeMilliseconds(((long)uint.MaxValue + 1) * 400 + int.MaxValue + 1);
        // The instant is a multiple of 2^32 ms plus 2^31, where a signed 32-bit stamp turns from
        // its largest to its smallest value. The run starts one second before it, and the jump of
        // two seconds crosses it.
        var fixture = Open(store, wrap.ToOffset(Offset).AddSeconds(-1));
        var before = Date.Milliseconds();
        fixture.Host.ManualClock().JumpWallClock(TimeSpan.FromSeconds(2));
        Assert.True(Date.Milliseconds() < before);
        Assert.Equal(wrap.ToOffset(Offset).Day, Date.Day());
        Assert.Equal(wrap.ToOffset(Offset).AddSeconds(-1).Day, store.GetInt(D.prefLastDayRewardStarted, -1));
    }

    [Fact]
    public void TapsThatPlaceNothingStillCountAndFoundGemsFillTheirBarByHalves()
    {
        var fixture = Open(new MemoryStore(), FifthOfMay, "result10");
        fixture.PlayToTheEnd();
        var taps = D.TapsCount();
        Assert.Equal(10, taps);
        // Found after the finish, the gem is counted and stored, but the stopped bar stays at 0
        // until the next run reads the counter.
        Panel().IncreaseFoundedGemsCount();
        Assert.Equal(1, D.FoundedGemsCount());
        Assert.Equal(0f, Panel().progressGems.FillAmount);

        // One minute later on the same day the bars start from the stored counts: 1 of 2 gems, 1
        // of 5 levels and 10 of 2000 taps.
        Open(fixture.Store, FifthOfMay.AddMinutes(1), "result12");
        Assert.Equal(0.5f, Panel().progressGems.FillAmount);
        Assert.Equal(0.2f, Panel().progressCompleteLevels.FillAmount);
        Assert.Equal(10 / 2000f, Panel().progressTaps.FillAmount);
    }
}
