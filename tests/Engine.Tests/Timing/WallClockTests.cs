using CubeCity.Engine.Timing;

namespace CubeCity.Engine.Tests.Timing;

public class WallClockTests
{
    /// <summary>
    /// A zone of our own, the machine's zones aside: one hour east of UTC, clocks forward at 02:00 on the last
    /// Sunday of March to 03:00 and back at 03:00 on the last Sunday of October to 02:00.
    /// </summary>
    public static readonly TimeZoneInfo Zone = TimeZoneInfo.CreateCustomTimeZone("Test/Central", TimeSpan.FromHours(1), "test", "test standard", "test summer",
    [
        TimeZoneInfo.AdjustmentRule.CreateAdjustmentRule(DateTime.MinValue.Date, DateTime.MaxValue.Date, TimeSpan.FromHours(1),
            TimeZoneInfo.TransitionTime.CreateFloatingDateRule(new DateTime(1, 1, 1, 2, 0, 0), 3, 5, DayOfWeek.Sunday),
            TimeZoneInfo.TransitionTime.CreateFloatingDateRule(new DateTime(1, 1, 1, 3, 0, 0), 10, 5, DayOfWeek.Sunday)),
    ]);

    // 2027: summer time from Sunday 28 March, winter time again from Sunday 31 October.
    [Theory]
    [InlineData("2027-03-27 10:00", 24, "2027-03-28 10:00", 2, 23)]
    [InlineData("2027-03-26 10:00", 168, "2027-04-02 10:00", 2, 167)]
    [InlineData("2027-10-30 10:00", 48, "2027-11-01 10:00", 1, 49)]
    [InlineData("2027-06-15 10:00", 24, "2027-06-16 10:00", 2, 24)]
    // 02:30 does not exist on 28 March: the clocks jumped from 02:00 to 03:00.
    [InlineData("2027-03-27 02:30", 24, "2027-03-28 03:30", 2, 24)]
    // 02:30 comes twice on 31 October: the first, still in summer time.
    [InlineData("2027-10-30 02:30", 24, "2027-10-31 02:30", 2, 24)]
    public void Hours_of_the_wall_clock_keep_the_time_of_day_across_a_daylight_saving_change(string from, int hours, string due, int offsetHours, double realHours)
    {
        var start = Local(from);
        var fire = WallClock.AddHours(start, hours, Zone);
        Assert.Equal(due, fire.ToString("yyyy-MM-dd HH:mm", System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(TimeSpan.FromHours(offsetHours), fire.Offset);
        Assert.Equal(realHours, (fire - start).TotalHours);
    }

    [Fact]
    public void A_manual_clock_in_a_zone_tells_the_local_time_of_that_zone_on_either_side_of_a_change()
    {
        var clock = new ManualClock(Local("2027-03-28 01:30").ToUniversalTime(), timeZone: Zone);
        Assert.Equal(TimeSpan.FromHours(1), clock.LocalNow.Offset);
        clock.Advance(3600);
        Assert.Equal((3, 30, TimeSpan.FromHours(2)), (clock.LocalNow.Hour, clock.LocalNow.Minute, clock.LocalNow.Offset));
        Assert.Equal(TimeSpan.FromHours(-5), new ManualClock(utcOffset: TimeSpan.FromHours(-5)).LocalNow.Offset);
    }

    private static DateTimeOffset Local(string text)
    {
        var wall = DateTime.ParseExact(text, "yyyy-MM-dd HH:mm", System.Globalization.CultureInfo.InvariantCulture);
        return new DateTimeOffset(wall, Zone.GetUtcOffset(wall));
    }
}
