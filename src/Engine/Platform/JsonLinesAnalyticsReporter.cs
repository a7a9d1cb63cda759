using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Unicode;
using CubeCity.Engine.Logging;
using CubeCity.Engine.Timing;

namespace CubeCity.Engine.Platform;

/// <summary>
/// The desktop's analytics reporter: nothing leaves the machine. Every event is appended at once, as one
/// UTF-8 line {"time": ISO-8601 UTC, "name": …, "params": {…}}, to a file in the player's data folder, and
/// written to the log as "analytics: " followed by the name and the parameters. Parameter values are
/// written as text, in the order given. A file that cannot be written is reported in the log once; the
/// events still reach the log.
/// </summary>
public sealed class JsonLinesAnalyticsReporter : IAnalyticsReporter
{
    private static readonly JsonWriterOptions WriterOptions = new()
    {
        // Event names and keys are Russian: keep them readable in the file rather than \u-escaped.
        Encoder = JavaScriptEncoder.Create(UnicodeRanges.All),
    };

    private static readonly UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);

    private readonly string path;
    private readonly IClock clock;
    private readonly Log log;
    private readonly object gate = new();
    private bool failureReported;

    public JsonLinesAnalyticsReporter(string path, IClock clock, Log log)
    {
        this.path = path;
        this.clock = clock;
        this.log = log;
    }

    public string Path => path;

    public void Report(string name, IReadOnlyList<KeyValuePair<string, object>>? parameters)
    {
        var line = FormatLine(clock.UtcNow, name, parameters);
        log.Debug("analytics: " + name + (parameters is { Count: > 0 } ? " " + FormatParams(parameters) : ""));
        lock (gate)
        {
            try
            {
                using var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read);
                var bytes = Utf8NoBom.GetBytes(line + "\n");
                stream.Write(bytes);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                if (!failureReported) log.Warning("cannot write the analytics file " + path + ": " + e.Message);
                failureReported = true;
            }
        }
    }

    /// <summary>One event as its JSON line (without the line break).</summary>
    public static string FormatLine(DateTimeOffset time, string name, IReadOnlyList<KeyValuePair<string, object>>? parameters)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, WriterOptions))
        {
            w.WriteStartObject();
            w.WriteString("time", time.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
            w.WriteString("name", name);
            w.WritePropertyName("params");
            WriteParams(w, parameters);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    private static string FormatParams(IReadOnlyList<KeyValuePair<string, object>> parameters)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, WriterOptions)) WriteParams(w, parameters);
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    private static void WriteParams(Utf8JsonWriter w, IReadOnlyList<KeyValuePair<string, object>>? parameters)
    {
        w.WriteStartObject();
        if (parameters != null)
            foreach (var (key, value) in parameters)
                w.WriteString(key, Convert.ToString(value, CultureInfo.InvariantCulture) ?? "");
        w.WriteEndObject();
    }
}
