using CubeCity.Engine.Logging;
using CubeCity.Engine.Tests.Storage;

namespace CubeCity.Engine.Tests.LogSinks;

public sealed class SinksTests
{
    [Fact]
    public void TheConsoleSplitsInfoFromWarningsAndErrors()
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        var log = new Log();
        log.AddSink(new ConsoleLogSink(output, errors));
        log.Info("loaded");
        log.Warning("slow", context: "BlockManager");
        log.Error("broken");
        Assert.Equal("[INFO] loaded" + Environment.NewLine, output.ToString());
        Assert.Equal("[WARN] slow (BlockManager)" + Environment.NewLine + "[ERROR] broken" + Environment.NewLine, errors.ToString());
    }

    [Fact]
    public void TheFileSinkAppendsCompleteLinesFromManyThreads()
    {
        using var temp = new TempDirectory();
        var path = Path.Combine(temp.Path, "state", "cubecity.log");
        using (var first = new FileLogSink(path))
        {
            first.Write(new LogLine(LogLevel.Info, "first run", null));
        }

        var sink = new FileLogSink(path);
        var log = new Log();
        log.AddSink(sink);
        Parallel.For(0, 400, i => log.Warning("line " + i + " ünï"));
        // Flushed line by line: readable while the sink is still open.
        var lines = File.ReadAllLines(path);
        sink.Dispose();

        Assert.Equal(401, lines.Length);
        Assert.EndsWith("[INFO] first run", lines[0]);
        Assert.Equal(400, lines.Skip(1).Count(l => System.Text.RegularExpressions.Regex.IsMatch(l, @"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3} \[WARN\] line \d+ ünï$")));
    }

    [Fact]
    public void AFileThatCannotBeOpenedTurnsTheSinkOffWithOneWarning()
    {
        using var temp = new TempDirectory();
        var blocker = Path.Combine(temp.Path, "not-a-folder");
        File.WriteAllText(blocker, "");
        var console = new StringWriter();

        var sink = new FileLogSink(Path.Combine(blocker, "cubecity.log"), console);
        sink.Write(new LogLine(LogLevel.Error, "lost", null));
        sink.Write(new LogLine(LogLevel.Error, "lost too", null));

        Assert.False(sink.Enabled);
        var warning = Assert.Single(console.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("[WARN] cannot open the log file", warning);
    }
}
