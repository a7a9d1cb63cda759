using System.Globalization;
using System.Text;

namespace CubeCity.Engine.Logging;

/// <summary>How a log line reads in the console and in the log file.</summary>
public static class LogFormat
{
    public static string Tag(LogLevel level) => level switch
    {
        LogLevel.Warning => "[WARN]",
        LogLevel.Error => "[ERROR]",
        LogLevel.Debug => "[DEBUG]",
        _ => "[INFO]",
    };

    /// <summary>A line's local time with its offset from UTC ("2027-01-04 14:05:09.250+01:00"), so a log read elsewhere still tells the moment.</summary>
    public static string Time(DateTimeOffset now) => now.ToString("yyyy-MM-dd HH:mm:ss.fffzzz", CultureInfo.InvariantCulture);

    public static string Format(in LogLine line) =>
        line.Context == null ? Tag(line.Level) + " " + line.Message : Tag(line.Level) + " " + line.Message + " (" + line.Context + ")";
}

/// <summary>
/// One line per entry: debug and info to standard output, warnings and errors to standard error. Lines
/// below <paramref name="minimum"/> (by default the debug lines) are left out.
/// </summary>
public sealed class ConsoleLogSink(TextWriter? output = null, TextWriter? errors = null, LogLevel minimum = LogLevel.Info) : ILogSink
{
    private readonly TextWriter output = output ?? Console.Out;
    private readonly TextWriter errors = errors ?? Console.Error;
    private readonly object gate = new();

    public void Write(in LogLine line)
    {
        if (line.Level < minimum) return;
        var text = LogFormat.Format(line);
        lock (gate)
        {
            try
            {
                (line.Level <= LogLevel.Info ? output : errors).WriteLine(text);
            }
            catch (IOException)
            {
                // A closed console (a detached terminal) must not stop the game.
            }
        }
    }
}

/// <summary>
/// Appends every line from <c>minimum</c> up, with its local time and UTC offset, to the log file (UTF-8), flushed line by
/// line so a killed process leaves a complete log. A file that reaches <c>maxBytes</c> is rotated:
/// it becomes "NAME.1", the older ones move up to "NAME.<c>keep</c>" and the oldest is dropped, so the
/// log never takes more than (keep + 1) × maxBytes. Thread-safe. A file that cannot be opened or
/// written turns the sink off with one warning on the console; the game goes on.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    public const long DefaultMaxBytes = 2 * 1024 * 1024;
    public const int DefaultKeep = 2;

    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    private readonly object gate = new();
    private readonly TextWriter warnings;
    private readonly LogLevel minimum;
    private readonly long maxBytes;
    private readonly int keep;
    private StreamWriter? writer;
    private long length;

    public FileLogSink(string path, TextWriter? warnings = null, LogLevel minimum = LogLevel.Info, long maxBytes = DefaultMaxBytes, int keep = DefaultKeep)
    {
        Path = path;
        this.warnings = warnings ?? Console.Error;
        this.minimum = minimum;
        this.maxBytes = maxBytes;
        this.keep = Math.Max(0, keep);
        try
        {
            var dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path));
            if (dir != null) Directory.CreateDirectory(dir);
            Open();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            Disable("cannot open the log file " + path + ": " + e.Message);
        }
    }

    public string Path { get; }

    /// <summary>False once the file could not be opened or written.</summary>
    public bool Enabled
    {
        get { lock (gate) return writer != null; }
    }

    public void Write(in LogLine line)
    {
        if (line.Level < minimum) return;
        var text = LogFormat.Time(DateTimeOffset.Now) + " " + LogFormat.Format(line);
        var bytes = Utf8.GetByteCount(text) + Environment.NewLine.Length;
        lock (gate)
        {
            if (writer == null) return;
            try
            {
                if (length > 0 && length + bytes > maxBytes) Rotate();
                writer!.WriteLine(text);
                length += bytes;
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException or UnauthorizedAccessException)
            {
                Disable("cannot write the log file " + Path + ": " + e.Message);
            }
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            try
            {
                writer?.Dispose();
            }
            catch (IOException)
            {
                // The last lines are lost with the disk; nothing else to do at exit.
            }
            writer = null;
        }
    }

    private void Open()
    {
        var stream = new FileStream(Path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
        length = stream.Length;
        writer = new StreamWriter(stream, Utf8) { AutoFlush = true };
    }

    /// <summary>Moves the full file to NAME.1 (and the older ones up by one) and starts an empty one.</summary>
    private void Rotate()
    {
        writer!.Dispose();
        writer = null;
        try
        {
            if (keep == 0)
            {
                File.Delete(Path);
            }
            else
            {
                File.Delete(Path + "." + keep);
                for (int i = keep - 1; i >= 1; i--)
                    if (File.Exists(Path + "." + i)) File.Move(Path + "." + i, Path + "." + (i + 1));
                File.Move(Path, Path + ".1");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Another copy of the game holds the file, or the folder is read-only: go on appending.
        }
        Open();
    }

    private void Disable(string reason)
    {
        try
        {
            writer?.Dispose();
        }
        catch (IOException)
        {
            // The writer is being dropped because the file failed: its last flush may fail too.
        }
        writer = null;
        try
        {
            warnings.WriteLine(LogFormat.Tag(LogLevel.Warning) + " " + reason + "; the log file is off");
        }
        catch (IOException)
        {
            // No console either: stay silent.
        }
    }
}
