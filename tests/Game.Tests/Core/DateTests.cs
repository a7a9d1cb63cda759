using CubeCity.Engine.Hosting;
using CubeCity.Engine.Resources;
using CubeCity.Engine.Storage;
using CubeCity.Engine.Timing;
using CubeCity.Game.Core;

namespace CubeCity.Game.Tests.Core;

[Collection("GameHost")]
public sealed class DateTests : IDisposable
{
    private const long Wrap = 1L << 32;

    private readonly ManualClock clock = new(utcOffset: TimeSpan.FromHours(10));
    private readonly GameHost host;

    public DateTests() =>
        host = new GameHost(new GameHostOptions { Clock = clock, Store = new MemoryStore(), Resources = new MemoryResourceStore() });

    public void Dispose() => host.Dispose();

    [Theory]
    // The low 32 bits pass 0xFFFFFFFF → 0 (-1 → 0 as a signed int).
    [InlineData(415 * Wrap - 300, -300, 700)]
    // The signed value passes int.MaxValue → int.MinValue.
    [InlineData(414 * Wrap + int.MaxValue - 299, int.MaxValue - 299, int.MinValue + 700)]
    // Far from any wrap.
    [InlineData(414 * Wrap + 1000, 1000, 2000)]
    public void SpansStayCorrectAcrossTheWrap(long unixMs, int before, int after)
    {
        clock.SetWallClock(DateTimeOffset.FromUnixTimeMilliseconds(unixMs));
        var start = Date.Milliseconds();
        Assert.Equal(before, start);

        clock.Advance(1.0);
        Assert.Equal(after, Date.Milliseconds());
        Assert.Equal(1000, Date.Span(Date.Milliseconds(), start));

        // 24 days is still below the longest exact span (2^31 ms, about 24.8 days).
        clock.JumpWallClock(TimeSpan.FromDays(24));
        Assert.Equal(1000 + 24L * 86_400_000, Date.Span(Date.Milliseconds(), start));
    }

    [Fact]
    public void TheDayIsTheLocalDayOfMonth()
    {
        // 20:00 UTC on the 30th is already the 1st of the next month ten hours east.
        clock.SetWallClock(new DateTimeOffset(2026, 6, 30, 20, 0, 0, TimeSpan.Zero));
        Assert.Equal(1, Date.Day());
        clock.JumpWallClock(TimeSpan.FromDays(-1));
        Assert.Equal(30, Date.Day());
    }
}
