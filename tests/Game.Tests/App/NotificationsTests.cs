/*
 * Launches the main scene on a hand-set clock with a temporary notifications file, then checks
 * what was scheduled and what was shown. Each call to Start stands for one launch; the MemoryStore
 * and the file at FilePath carry state from one launch to the next. Scheduler() opens that file
 * afresh, so the assertions read what was written and not the running game's memory. Dispose ends
 * the last game before it deletes the folder that holds the file.
 */
using CubeCity.Engine.Hosting;
using CubeCity.Engine.Logging;
using CubeCity.Engine.Platform;
using CubeCity.Engine.Scene;
using CubeCity.Engine.Storage;
using CubeCity.Engine.Timing;
using CubeCity.Game.App;
using CubeCity.Game.Core;
using CubeCity.Game.Scenes;
using CubeCity.Game.Tests.Scenes;

namespace CubeCity.Game.Tests.App;

/// <summary>The four call-back notifications: scheduled once per installation with their due times, and a due one shown once.</summary>
[Collection("GameHost")]
public sealed class NotificationsTests : IDisposable
{
    // Monday 15 June 2026, 10:00 in a time zone two hours east of UTC.
    private static readonly TimeSpan Offset = TimeSpan.FromHours(2);
    /// <summary>
    /// The due times follow from this start: 1, 2, 4 and 7 days later, so 16, 17, 19 and 22 June at
    /// the same local hour.
    /// </summary>
    private static readonly DateTimeOffset MondayTen = new(2026, 6, 15, 10, 0, 0, Offset);

    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so no case sees the
    /// notifications file of another.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("cubecity-notifications-").FullName;
    private MainSceneFixture? game;

    private string FilePath => Path.Combine(dir, "notifications.json");

    public void Dispose()
    {
        game?.Dispose();
        Directory.Delete(dir, recursive: true);
    }

    /// <summary>
    /// Simulates one launch at the given local time. Pass the same store again for a later launch
    /// of the same installation, or a new one for a fresh installation.
    /// </summary>
    private MainSceneFixture Start(MemoryStore store, DateTimeOffset localNow, IDesktopNotifier? desktop = null, TimeZoneInfo? zone = null)
    {
        // The previous launch has to end first: both games would otherwise use the same
        // notifications file.
        game?.Dispose();
        var clock = new ManualClock(localNow.ToUniversalTime(), Offset, zone);
        game = MainSceneFixture.Start(store: store, clock: clock, services: host =>
        {
            // One scheduler object is registered under both interfaces, so the code that schedules
            // and the code that asks for due notifications work on the same entries.
            var scheduler = new DesktopNotificationScheduler(FilePath, clock, host.Log, desktop);
            host.Services.Set<INotificationScheduler>(scheduler);
            host.Services.Set<IDueNotifications>(scheduler);
        });
        return game;
    }

    /// <summary>
    /// Reads the file back with a clock of its own and no desktop notifier, apart from the
    /// scheduler the game is using.
    /// </summary>
    private DesktopNotificationScheduler Scheduler() => new(FilePath, new ManualClock(), new Log(), null);

    [Fact]
    public void AFirstStartOnAMondayAtTenSchedulesTuesdayWednesdayFridayAndTheNextMondayAtTen()
    {
        var store = new MemoryStore();
        Start(store, MondayTen);

        // The key in the store is what keeps later launches from scheduling again.
        Assert.Equal(1, store.GetInt(NotificationsManager.prefNotificationsWasSet, 0));
        var channel = Assert.Single(Scheduler().Channels);
        Assert.Equal(new NotificationChannel("channel_id", "Default Channel", "Vantomor notifications", NotificationImportance.Default), channel);
        var entries = Scheduler().Entries;
        Assert.Equal(
        [
            ("Let's go create!", "Unbelievable level #542", new DateTimeOffset(2026, 6, 16, 10, 0, 0, Offset), DayOfWeek.Tuesday),
            ("Time to build!", "Level #312 ->", new DateTimeOffset(2026, 6, 17, 10, 0, 0, Offset), DayOfWeek.Wednesday),
            ("Hello!", "Choose level to build", new DateTimeOffset(2026, 6, 19, 10, 0, 0, Offset), DayOfWeek.Friday),
            ("GO! GO! GO!", "New unbelievable levels", new DateTimeOffset(2026, 6, 22, 10, 0, 0, Offset), DayOfWeek.Monday),
        ], entries.Select(e => (e.Notification.Title, e.Notification.Text, ToSecond(e.Notification.FireTime), e.Notification.FireTime.DayOfWeek)));
        // Equality of DateTimeOffset compares the instant only, so 10:00 at +2 h equals 08:00 at
        // +0 h. The offset therefore needs its own check here.
        Assert.All(entries, e => Assert.Equal(("channel_id", false, Offset), (e.ChannelId, e.Shown, e.Notification.FireTime.Offset)));
        Assert.Equal(DayOfWeek.Monday, MondayTen.DayOfWeek);
    }

    /// <summary>Five hours west of UTC, summer time from the second Sunday of March to the first Sunday of November, at 02:00.</summary>
    private static readonly TimeZoneInfo Eastern = TimeZoneInfo.CreateCustomTimeZone("Test/Eastern", TimeSpan.FromHours(-5), "test", "test standard", "test summer",
    [
        TimeZoneInfo.AdjustmentRule.CreateAdjustmentRule(DateTime.MinValue.Date, DateTime.MaxValue.Date, TimeSpan.FromHours(1),
            TimeZoneInfo.TransitionTime.CreateFloatingDateRule(new DateTime(1, 1, 1, 2, 0, 0), 3, 2, DayOfWeek.Sunday),
            TimeZoneInfo.TransitionTime.CreateFloatingDateRule(new DateTime(1, 1, 1, 2, 0, 0), 11, 1, DayOfWeek.Sunday)),
    ]);

    /// <summary>
    /// The due times must be found by local date and not by adding hours: 48 hours after 12 March
    /// 10:00 at −5 h would be 11:00 on 14 March at −4 h, where 10:00 is expected.
    /// </summary>
    [Theory]
    // Summer time starts on Sunday 14 March 2027: the days after keep 10:00, now at −4 h.
    [InlineData(2027, 3, 12, new[] { 13, 14, 16, 19 }, new[] { -5, -4, -4, -4 })]
    // Winter time is back on Sunday 7 November 2027.
    [InlineData(2027, 11, 5, new[] { 6, 7, 9, 12 }, new[] { -4, -5, -5, -5 })]
    public void The_notifications_keep_ten_oclock_across_a_daylight_saving_change(int year, int month, int day, int[] dueDays, int[] offsets)
    {
        var store = new MemoryStore();
        // The start's offset is taken from the zone for that very date: −5 h on 12 March and −4 h
        // on 5 November.
        Start(store, new DateTimeOffset(year, month, day, 10, 0, 0, Eastern.GetUtcOffset(new DateTime(year, month, day, 10, 0, 0))), zone: Eastern);

        var due = Scheduler().Entries.Select(e => ToSecond(e.Notification.FireTime)).ToList();
        Assert.Equal(dueDays.Select((d, i) => new DateTimeOffset(year, month, d, 10, 0, 0, TimeSpan.FromHours(offsets[i]))), due);
        // The comparison above would accept the right instant written with another offset; this
        // one makes sure the local reading is 10:00 too.
        Assert.All(due, d => Assert.Equal((10, 0), (d.Hour, d.Minute)));
    }

    /// <summary>
    /// Covers two ways to reach the main scene again: coming back from the settings within one
    /// launch, and a second launch with the same store.
    /// </summary>
    [Fact]
    public void NeitherALaterStartOfTheMainSceneNorALaterLaunchSchedulesAgain()
    {
        var store = new MemoryStore();
        var fixture = Start(store, MondayTen);
        fixture.Click("SettingsButton");
        fixture.Advance(2);
        fixture.Click("BackButton");
        fixture.Advance(2);
        Assert.Equal(MainScene.Index, fixture.SceneIndex);
        Assert.Equal(4, Scheduler().Entries.Count);

        Start(store, MondayTen.AddHours(3));
        Assert.Equal(4, Scheduler().Entries.Count);
        // The second launch is at 13:00, so entries scheduled anew would carry hour 13 instead of
        // 10.
        Assert.All(Scheduler().Entries, e => Assert.Equal(10, e.Notification.FireTime.Hour));
    }

    /// <summary>
    /// The presence of the key decides, not its value: even a stored 0 stops the scheduling.
    /// </summary>
    [Fact]
    public void AStoreThatHasTheKeyWithAnyValueSchedulesNothing()
    {
        var store = new MemoryStore();
        store.SetInt(NotificationsManager.prefNotificationsWasSet, 0);
        Start(store, MondayTen);
        Assert.Empty(Scheduler().Entries);
        Assert.Empty(Scheduler().Channels);
        // The default of 5 differs from the stored 0, so reading 0 proves that the key is still
        // there and unchanged.
        Assert.Equal(0, store.GetInt(NotificationsManager.prefNotificationsWasSet, 5));
    }

    [Fact]
    public void WithoutADesktopServiceADueNotificationShowsInTheGameOnceAtTheNextStart()
    {
        var store = new MemoryStore();
        Start(store, MondayTen);
        var banner = Objects.FindObjectOfType<NotificationBanner>()!;
        // At the first start the earliest entry is still a day away, so the banner exists but
        // stays hidden.
        Assert.Null(banner.Showing);
        Assert.False(banner.banner.GameObject.ActiveSelf);

        // Two days later the first two are due.
        var fixture = Start(store, MondayTen.AddDays(2).AddMinutes(1));
        banner = Objects.FindObjectOfType<NotificationBanner>()!;
        Assert.Equal("Let's go create!", banner.Showing?.Title);
        Assert.Equal("Unbelievable level #542", banner.bodyText.Text);
        Assert.Same(banner.bodyText.GameObject, Objects.Find("NotificationText"));
        // Leaves the banner time to reach its resting place before its position is compared, to
        // one decimal.
        fixture.Advance(1.2);
        Assert.Equal(-Style.PadL, banner.banner.AnchoredPosition.Y, 1);

        // Dismissing one notification brings up the next due one, in order of due time; after the
        // second none is left.
        fixture.Click("DismissButton");
        Assert.Equal("Time to build!", banner.titleText.Text);
        fixture.Click("DismissButton");
        Assert.Null(banner.Showing);
        // Showing is already null after the click, while the banner's object is only expected to
        // be inactive half a second later.
        fixture.Advance(0.5);
        Assert.False(banner.banner.GameObject.ActiveSelf);
        // The flags are read from the file, which is how the next launch knows what was already
        // shown.
        Assert.Equal([true, true, false, false], Scheduler().Entries.Select(e => e.Shown));

        // The next start shows nothing again.
        Start(store, MondayTen.AddDays(2).AddHours(1));
        Assert.Null(Objects.FindObjectOfType<NotificationBanner>()!.Showing);
    }

    [Fact]
    public void WithADesktopServiceADueNotificationGoesThereOnceAndNotIntoTheGame()
    {
        var store = new MemoryStore();
        var desktop = new RecordingNotifier();
        Start(store, MondayTen, desktop);
        Assert.Empty(desktop.Shown);

        // Due while the game runs: the once-a-minute check hands it to the desktop.
        var fixture = game!;
        // Moves the wall clock alone, from Monday to Tuesday 10:00; the game's own time has to
        // advance separately for the check to run.
        fixture.Host.ManualClock().JumpWallClock(TimeSpan.FromHours(24));
        // 61 seconds is just over the one-minute interval, so at least one check falls inside it.
        fixture.Advance(61);
        Assert.Equal(["Let's go create!"], desktop.Shown);

        // Tuesday 11:00 is past the first due time and before the second, so a repeat could only
        // be the notification already handed over.
        Start(store, MondayTen.AddDays(1).AddHours(1), desktop);
        Assert.Null(Objects.FindObjectOfType<NotificationBanner>()!.Showing);
        Assert.Equal(["Let's go create!"], desktop.Shown);
    }

    // The main scene starts on the first frame, a sixtieth of a second after the clock's start.
    private static DateTimeOffset ToSecond(DateTimeOffset t) => t.AddTicks(-(t.Ticks % TimeSpan.TicksPerSecond));

    private sealed class RecordingNotifier : IDesktopNotifier
    {
        public List<string> Shown { get; } = [];

        /// <summary>
        /// Returning true tells the scheduler that the desktop took the notification, so it need
        /// not appear in the game.
        /// </summary>
        public bool TryShow(string title, string text)
        {
            Shown.Add(title);
            return true;
        }
    }
}
