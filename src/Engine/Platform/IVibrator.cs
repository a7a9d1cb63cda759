namespace CubeCity.Engine.Platform;

/// <summary>The device's vibration motor.</summary>
public interface IVibrator
{
    /// <summary>
    /// Plays <paramref name="pattern"/>: alternating off and on durations in milliseconds, starting with off.
    /// <paramref name="repeat"/> is the index to repeat from, or −1 to play once.
    /// </summary>
    void Vibrate(long[] pattern, int repeat);
}

/// <summary>
/// The desktop has no motor: a vibration does nothing but is counted, so the automation and the tests can
/// see which vibrations the game asked for.
/// </summary>
public sealed class DesktopVibrator : IVibrator
{
    private readonly List<long[]> patterns = [];

    /// <summary>Vibrations asked for so far.</summary>
    public int Count => patterns.Count;

    /// <summary>The patterns asked for, in order.</summary>
    public IReadOnlyList<long[]> Patterns => patterns;

    public void Vibrate(long[] pattern, int repeat) => patterns.Add([.. pattern]);
}
