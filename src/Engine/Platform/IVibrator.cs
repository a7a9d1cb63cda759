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
/// see which vibrations the game asked for. Only the last <see cref="KeptPatterns"/> patterns are kept:
/// every tap asks for one, and a long session must not pile them up.
/// </summary>
public sealed class DesktopVibrator : IVibrator
{
    public const int KeptPatterns = 64;

    private readonly Queue<long[]> patterns = new();

    /// <summary>Vibrations asked for so far.</summary>
    public int Count { get; private set; }

    /// <summary>The last patterns asked for (at most <see cref="KeptPatterns"/>), oldest first.</summary>
    public IReadOnlyList<long[]> Patterns => [.. patterns];

    public void Vibrate(long[] pattern, int repeat)
    {
        Count++;
        if (patterns.Count == KeptPatterns) patterns.Dequeue();
        patterns.Enqueue([.. pattern]);
    }
}
