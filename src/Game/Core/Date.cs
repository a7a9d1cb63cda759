using System.Globalization;
using CubeCity.Engine.Hosting;

namespace CubeCity.Game.Core;

/// <summary>
/// Points in time. <see cref="Milliseconds"/> is Unix milliseconds cut to their low 32 bits and read as a
/// signed int, for the short spans kept in memory (the last tap): it wraps about every 49.7 days, and a span
/// is the wrap-around difference of two values, exact below about 24.8 days. A point in time that is stored
/// (the power-ups' and the shop video's cool-downs) is kept whole instead, as the decimal text of its Unix
/// milliseconds (<see cref="StoreNow"/>), so a player away for months comes back to spans that are right; a
/// store written before holds the 32-bit int, which still reads (<see cref="SinceStored"/>). All from the
/// host's clock, so tests can move it.
/// </summary>
public static class Date
{
    /// <summary>Unix milliseconds now, whole.</summary>
    public static long UnixMilliseconds() => GameHost.Current.Clock.UtcNow.ToUnixTimeMilliseconds();

    /// <summary>Stores the time now under <paramref name="key"/>, whole, so that no span from it wraps.</summary>
    public static void StoreNow(string key) =>
        GameHost.Current.Store.SetString(key, UnixMilliseconds().ToString(CultureInfo.InvariantCulture));

    /// <summary>
    /// Milliseconds from the time stored under <paramref name="key"/> to now; null when none is stored. The
    /// span is negative when the clock was set back past the stored time, and may be when the store holds a
    /// 32-bit time from before (its wrap-around span turns negative after 24.8 days away): callers take a
    /// negative span for long ago, so a cool-down is never stretched by a clock or a wrap. A value that is no
    /// time at all counts as long ago too.
    /// </summary>
    public static long? SinceStored(string key)
    {
        var store = GameHost.Current.Store;
        if (!store.HasKey(key)) return null;
        const string notText = "\0";
        var text = store.GetString(key, notText);
        if (text == notText) return Span(Milliseconds(), store.GetInt(key, 0));
        return long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var then) ? UnixMilliseconds() - then : long.MinValue;
    }

    public static int Milliseconds() => unchecked((int)GameHost.Current.Clock.UtcNow.ToUnixTimeMilliseconds());

    /// <summary>Milliseconds from <paramref name="earlier"/> to <paramref name="later"/>, across the wrap.</summary>
    public static int Span(int later, int earlier) => unchecked(later - earlier);

    /// <summary>The day of the month (1 to 31) of the player's local date.</summary>
    public static int Day() => GameHost.Current.Clock.LocalNow.Day;
}
