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
        _ => "[INFO]",
    };

    public static string Format(in LogLine line) =>
        line.Context == null ? Tag(line.Level) + " " + line.Message : Tag(line.Level) + " " + line.Message + " (" + line.Context + ")";
}

/// <summary>One line per entry: info to standard output, warnings and errors to standard error.</summary>
public sealed class ConsoleLogSink(TextWriter? output = null, TextWriter? errors = null) : ILogSink
{
    private readonly TextWriter output = output ?? Console.Out;
    private readonly TextWriter errors = errors ?? Console.Error;
    private readonly object gate = new();

    public void Write(in LogLine line)
    {
        var text = LogFormat.Format(line);
        lock (gate)
        {
            try
            {
                (line.Level == LogLevel.Info ? output : errors).WriteLine(text);
            }
            catch (IOException)
            {
                // A closed console (a detached terminal) must not stop the game.
            }
        }
    }
}

/// <summary>
/// Appends every line, with its UTC time, to the log file (UTF-8), flushed line by line so a
/// killed process leaves a complete log. Thread-safe. A file that cannot be opened or written
/// turns the sink off with one warning on the console; the game goes on.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly object gate = new();
    private readonly TextWriter warnings;
    private StreamWriter? writer;

    public FileLogSink(string path, TextWriter? warnings = null)
    {
        Path = path;
        this.warnings = warnings ?? Console.Error;
        try
        {
            var dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path));
            if (dir != null) Directory.CreateDirectory(dir);
            var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
            writer = new StreamWriter(stream, new UTF8Encoding(encoderShouldEmitUTF8Identifier: false)) { AutoFlush = true };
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
        var text = DateTime.UtcNow.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture) + " " + LogFormat.Format(line);
        lock (gate)
        {
            if (writer == null) return;
            try
            {
                writer.WriteLine(text);
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException)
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
