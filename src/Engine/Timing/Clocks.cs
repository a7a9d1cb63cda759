using System.Diagnostics;

namespace CubeCity.Engine.Timing;

/// <summary>
/// The one source of time. Frame time and the wall clock (Unix time, local date) both come from it,
/// so a test that jumps the clock moves both together.
/// </summary>
public interface IClock
{
    /// <summary>Seconds since the clock started; never goes backwards.</summary>
    double Seconds { get; }

    /// <summary>The current wall-clock time in UTC.</summary>
    DateTimeOffset UtcNow { get; }

    /// <summary>The wall-clock time in the player's time zone.</summary>
    DateTimeOffset LocalNow { get; }

    /// <summary>The player's time zone, with its daylight-saving rules.</summary>
    TimeZoneInfo TimeZone { get; }
}

/// <summary>Local wall-clock arithmetic that keeps the time of day across a daylight-saving change.</summary>
public static class WallClock
{
    /// <summary>
    /// The local time <paramref name="hours"/> hours of the wall clock after <paramref name="local"/>: 10:00 a day
    /// later is 10:00 again even where the clocks went forward or back in between (so the span is 23 or 25 real
    /// hours). A time the change skips (spring forward) moves on by the change, as the clocks did; a time that
    /// comes twice (fall back) is taken the first time.
    /// </summary>
    public static DateTimeOffset AddHours(DateTimeOffset local, int hours, TimeZoneInfo zone)
    {
        var wall = DateTime.SpecifyKind(TimeZoneInfo.ConvertTime(local, zone).DateTime.AddHours(hours), DateTimeKind.Unspecified);
        if (zone.IsInvalidTime(wall)) wall += zone.GetUtcOffset(wall.AddHours(6)) - zone.GetUtcOffset(wall.AddHours(-6));
        var offset = zone.IsAmbiguousTime(wall) ? zone.GetAmbiguousTimeOffsets(wall).Max() : zone.GetUtcOffset(wall);
        return new DateTimeOffset(wall, offset);
    }
}

public sealed class RealClock : IClock
{
    private readonly Stopwatch stopwatch = Stopwatch.StartNew();

    public double Seconds => stopwatch.Elapsed.TotalSeconds;

    public DateTimeOffset UtcNow => DateTimeOffset.UtcNow;

    public DateTimeOffset LocalNow => DateTimeOffset.Now;

    public TimeZoneInfo TimeZone => TimeZoneInfo.Local;
}

/// <summary>
/// A clock that moves only when told to. The wall clock advances with it. Its time zone is
/// <paramref name="timeZone"/> (daylight saving included), else a zone that is always
/// <paramref name="utcOffset"/> from UTC, else UTC.
/// </summary>
public sealed class ManualClock(DateTimeOffset? start = null, TimeSpan? utcOffset = null, TimeZoneInfo? timeZone = null) : IClock
{
    private readonly DateTimeOffset wallStart = start ?? new DateTimeOffset(2026, 6, 15, 12, 0, 0, TimeSpan.Zero);
    private TimeSpan wallJump = TimeSpan.Zero;

    public TimeZoneInfo TimeZone { get; } = timeZone
        ?? (utcOffset is { } fixedOffset && fixedOffset != TimeSpan.Zero
            ? TimeZoneInfo.CreateCustomTimeZone(
                "UTC" + (fixedOffset < TimeSpan.Zero ? "-" : "+") + fixedOffset.ToString(@"hh\:mm", System.Globalization.CultureInfo.InvariantCulture),
                fixedOffset, "fixed offset", "fixed offset")
            : TimeZoneInfo.Utc);

    public double Seconds { get; private set; }

    public DateTimeOffset UtcNow => wallStart + TimeSpan.FromSeconds(Seconds) + wallJump;

    public DateTimeOffset LocalNow => TimeZoneInfo.ConvertTime(UtcNow, TimeZone);

    public void Advance(double seconds)
    {
        if (seconds < 0) throw new ArgumentOutOfRangeException(nameof(seconds));
        Seconds += seconds;
    }

    /// <summary>Moves the wall clock only (a day later, across the 32-bit millisecond wrap…); frame time is untouched.</summary>
    public void JumpWallClock(TimeSpan by) => wallJump += by;

    public void SetWallClock(DateTimeOffset utc) => wallJump = utc - (wallStart + TimeSpan.FromSeconds(Seconds));
}
