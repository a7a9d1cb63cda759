namespace CubeCity.Engine.Logging;

public enum LogLevel
{
    /// <summary>Numbers for whoever works on the game (tap counts, camera and canvas sizes); shown with --verbose only.</summary>
    Debug,
    Info,
    Warning,
    Error,
}

public readonly record struct LogLine(LogLevel Level, string Message, string? Context);

public interface ILogSink
{
    void Write(in LogLine line);
}

/// <summary>
/// The game's log. Lines go to every attached sink (console, file, test capture).
/// Thread-safe: worker tasks log level loads too. A line longer than <see cref="MaxLength"/> characters
/// (a value read from outside, such as a map id or a level name in a player's store, can be of any length)
/// is cut in its middle: its start and its end are kept, with the number of characters left out between them.
/// </summary>
public sealed class Log
{
    public const int MaxLength = 4000;

    private const int KeptHead = 3000;
    private const int KeptTail = 800;

    private readonly object gate = new();
    private ILogSink[] sinks = [];

    public void AddSink(ILogSink sink)
    {
        lock (gate) sinks = [.. sinks, sink];
    }

    public void RemoveSink(ILogSink sink)
    {
        lock (gate) sinks = sinks.Where(s => s != sink).ToArray();
    }

    public void Debug(string message, object? context = null) => Write(LogLevel.Debug, message, context);

    public void Info(string message, object? context = null) => Write(LogLevel.Info, message, context);

    public void Warning(string message, object? context = null) => Write(LogLevel.Warning, message, context);

    public void Error(string message, object? context = null) => Write(LogLevel.Error, message, context);

    public void Write(LogLevel level, string message, object? context = null)
    {
        var line = new LogLine(level, Cut(message), context?.ToString() is { } c ? Cut(c) : null);
        ILogSink[] current;
        lock (gate) current = sinks;
        foreach (var sink in current)
            sink.Write(line);
    }

    /// <summary><paramref name="text"/>, or when it is longer than <see cref="MaxLength"/> its start and end with what lies between them counted.</summary>
    public static string Cut(string text)
    {
        if (text.Length <= MaxLength) return text;
        // Whole characters only: never split a surrogate pair at either cut.
        var head = char.IsHighSurrogate(text[KeptHead - 1]) ? KeptHead - 1 : KeptHead;
        var tail = text.Length - KeptTail;
        if (char.IsLowSurrogate(text[tail])) tail++;
        return text[..head] + " … (" + (tail - head).ToString(System.Globalization.CultureInfo.InvariantCulture) +
            " characters left out) … " + text[tail..];
    }
}

/// <summary>Keeps every line in memory; tests read exact log lines from it.</summary>
public sealed class MemoryLogSink : ILogSink
{
    private readonly List<LogLine> lines = [];

    public IReadOnlyList<LogLine> Lines
    {
        get { lock (lines) return lines.ToArray(); }
    }

    public IEnumerable<string> Messages => Lines.Select(l => l.Message);

    public void Write(in LogLine line)
    {
        lock (lines) lines.Add(line);
    }

    public void Clear()
    {
        lock (lines) lines.Clear();
    }
}
