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
}

public sealed class RealClock : IClock
{
    private readonly Stopwatch stopwatch = Stopwatch.StartNew();

    public double Seconds => stopwatch.Elapsed.TotalSeconds;

    public DateTimeOffset UtcNow => DateTimeOffset.UtcNow;

    public DateTimeOffset LocalNow => DateTimeOffset.Now;
}

/// <summary>A clock that moves only when told to. The wall clock advances with it.</summary>
public sealed class ManualClock(DateTimeOffset? start = null, TimeSpan? utcOffset = null) : IClock
{
    private readonly DateTimeOffset wallStart = start ?? new DateTimeOffset(2026, 6, 15, 12, 0, 0, TimeSpan.Zero);
    private readonly TimeSpan offset = utcOffset ?? TimeSpan.Zero;
    private TimeSpan wallJump = TimeSpan.Zero;

    public double Seconds { get; private set; }

    public DateTimeOffset UtcNow => wallStart + TimeSpan.FromSeconds(Seconds) + wallJump;

    public DateTimeOffset LocalNow => UtcNow.ToOffset(offset);

    public void Advance(double seconds)
    {
        if (seconds < 0) throw new ArgumentOutOfRangeException(nameof(seconds));
        Seconds += seconds;
    }

    /// <summary>Moves the wall clock only (a day later, across the 32-bit millisecond wrap…); frame time is untouched.</summary>
    public void JumpWallClock(TimeSpan by) => wallJump += by;

    public void SetWallClock(DateTimeOffset utc) => wallJump = utc - (wallStart + TimeSpan.FromSeconds(Seconds));
}
