using CubeCity.Engine.Hosting;

namespace CubeCity.Game.Core;

/// <summary>
/// Points in time as the saved state keeps them: Unix milliseconds cut to their low 32 bits and
/// read as a signed int. The value wraps about every 49.7 days; a span is the wrap-around
/// difference of two values, exact for spans shorter than about 24.8 days. All from the host's
/// clock, so tests can move it.
/// </summary>
public static class Date
{
    public static int Milliseconds() => unchecked((int)GameHost.Current.Clock.UtcNow.ToUnixTimeMilliseconds());

    /// <summary>Milliseconds from <paramref name="earlier"/> to <paramref name="later"/>, across the wrap.</summary>
    public static int Span(int later, int earlier) => unchecked(later - earlier);

    /// <summary>The day of the month (1 to 31) of the player's local date.</summary>
    public static int Day() => GameHost.Current.Clock.LocalNow.Day;
}
