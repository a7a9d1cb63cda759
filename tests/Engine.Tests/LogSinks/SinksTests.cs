/*
 * Exercises the log through its console, memory and file sinks. A Log passes each line to the
 * sinks added to it, while some tests write to a FileLogSink directly to control its size limit or
 * its failure. The file tests work in a temporary folder and read the files back, so what they
 * check is the text on disk. Where file lines are compared without their time, the first 30
 * characters are dropped: 29 of time stamp and offset, and a space.
 */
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
    public void AVeryLongValueIsCutInTheMiddleOfItsLineAndShortLinesAreLeftWhole()
    {
        var lines = new MemoryLogSink();
        var log = new Log();
        log.AddSink(lines);
        var id = new string('x', 100_000);
        log.Info("map id " + id + ": no record", context: new string('c', 5000));
        // Exactly MaxLength characters is the longest message that stays whole.
        log.Info(new string('s', Log.MaxLength));

        var cut = lines.Lines[0];
        // The extra 100 leaves room for the note that replaces the middle. Message and context are
        // each cut on their own, so both need the check.
        Assert.InRange(cut.Message.Length, 1, Log.MaxLength + 100);
        Assert.StartsWith("map id xxx", cut.Message, StringComparison.Ordinal);
        Assert.EndsWith("xxx: no record", cut.Message, StringComparison.Ordinal);
        Assert.Contains(" characters left out) … ", cut.Message, StringComparison.Ordinal);
        Assert.InRange(cut.Context!.Length, 1, Log.MaxLength + 100);
        Assert.Equal(new string('s', Log.MaxLength), lines.Lines[1].Message);
    }

    [Theory]
    [InlineData(LogLevel.Info, "[INFO] loaded")]
    [InlineData(LogLevel.Debug, "[DEBUG] tap detected|[INFO] loaded")]
    public void DebugLinesAreShownOnlyWhenAskedFor(LogLevel minimum, string expected)
    {
        using var temp = new TempDirectory();
        var output = new StringWriter();
        var path = Path.Combine(temp.Path, "cubecity.log");
        var log = new Log();
        log.AddSink(new ConsoleLogSink(output, new StringWriter(), minimum));
        // The sink is closed at the end of this block, before the file is read back.
        using (var file = new FileLogSink(path, minimum: minimum))
        {
            log.AddSink(file);
            log.Debug("tap detected");
            log.Info("loaded");
        }

        // The bar in the expected text separates lines, so the Debug case expects two lines and
        // the Info case one.
        Assert.Equal(expected.Split('|'), output.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal(expected.Split('|'), File.ReadAllLines(path).Select(l => l[30..]));
    }

    [Fact]
    public void AFullLogFileIsRotatedAndOnlyTheNewestFilesAreKept()
    {
        using var temp = new TempDirectory();
        var path = Path.Combine(temp.Path, "cubecity.log");
        // Each line is 24 bytes of time stamp, "[INFO] line NNN" and a line end: 40 bytes.
        using (var sink = new FileLogSink(path, maxBytes: 1000, keep: 2))
        {
            for (int i = 0; i < 200; i++) sink.Write(new LogLine(LogLevel.Info, "line " + i.ToString("D3", System.Globalization.CultureInfo.InvariantCulture), null));
        }
        using (var reopened = new FileLogSink(path, maxBytes: 1000, keep: 2))
        {
            reopened.Write(new LogLine(LogLevel.Info, "after a restart", null));
        }

        var files = Directory.GetFiles(temp.Path).Select(f => Path.GetFileName(f)).Order().ToArray();
        // With keep at 2, two rotated files stay beside the current one, and older ones are gone.
        // A higher number means an older file, which is why the lines are joined from .2 to .1 to
        // the current file.
        Assert.Equal(["cubecity.log", "cubecity.log.1", "cubecity.log.2"], files);
        Assert.All(files, f => Assert.True(new FileInfo(Path.Combine(temp.Path, f)).Length <= 1000, f + " outgrew its limit"));
        // The newest lines are in the current file and the one before it, in order, none lost at a cut.
        var kept = File.ReadAllLines(path + ".2").Concat(File.ReadAllLines(path + ".1")).Concat(File.ReadAllLines(path)).Select(l => l[30..]).ToList();
        Assert.Equal("[INFO] after a restart", kept[^1]);
        // The restart line carries no number, so it is left out before parsing.
        var numbers = kept.SkipLast(1).Select(l => int.Parse(l["[INFO] line ".Length..], System.Globalization.CultureInfo.InvariantCulture)).ToList();
        // The first number kept depends on how many lines fit in a file, so the run is counted
        // from whatever it is. A line lost or swapped at a rotation would break the sequence.
        Assert.Equal(Enumerable.Range(numbers[0], numbers.Count), numbers);
        Assert.Equal(199, numbers[^1]);
    }

    [Fact]
    public void TheFileSinkAppendsCompleteLinesFromManyThreads()
    {
        using var temp = new TempDirectory();
        // The state folder does not exist yet, so the sink has to create it.
        var path = Path.Combine(temp.Path, "state", "cubecity.log");
        using (var first = new FileLogSink(path))
        {
            first.Write(new LogLine(LogLevel.Info, "first run", null));
        }

        // Opened a second time on the same path, the sink must append: 1 line from the first run
        // and 400 from the threads make 401.
        var sink = new FileLogSink(path);
        var log = new Log();
        log.AddSink(sink);
        Parallel.For(0, 400, i => log.Warning("line " + i + " ünï"));
        // Flushed line by line: readable while the sink is still open.
        var lines = File.ReadAllLines(path);
        sink.Dispose();

        Assert.Equal(401, lines.Length);
        Assert.EndsWith("[INFO] first run", lines[0]);
        // The pattern is anchored at both ends, so two threads' text mixed within one line would
        // not match. The accented letters check that the encoding survives the round trip.
        Assert.Equal(400, lines.Skip(1).Count(l => System.Text.RegularExpressions.Regex.IsMatch(l, @"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3}[+-]\d\d:\d\d \[WARN\] line \d+ ünï$")));
    }

    /// <summary>
    /// The minutes take the sign of the hours, because TimeSpan adds its parts: -3 hours and 30
    /// minutes would otherwise give -02:30 instead of -03:30.
    /// </summary>
    [Theory]
    [InlineData(0, 0, "2027-01-04 14:05:09.250+00:00")]
    [InlineData(5, 30, "2027-01-04 14:05:09.250+05:30")]
    [InlineData(-3, 0, "2027-01-04 14:05:09.250-03:00")]
    public void AFileLinesTimeIsLocalWithItsOffsetFromUtc(int hours, int minutes, string expected) =>
        Assert.Equal(expected, LogFormat.Time(new DateTimeOffset(2027, 1, 4, 14, 5, 9, 250, new TimeSpan(hours, hours < 0 ? -minutes : minutes, 0))));

    [Fact]
    public void AFileThatCannotBeOpenedTurnsTheSinkOffWithOneWarning()
    {
        using var temp = new TempDirectory();
        // A plain file stands where the log's folder should be, so opening the log must fail.
        var blocker = Path.Combine(temp.Path, "not-a-folder");
        File.WriteAllText(blocker, "");
        var console = new StringWriter();

        var sink = new FileLogSink(Path.Combine(blocker, "cubecity.log"), console);
        sink.Write(new LogLine(LogLevel.Error, "lost", null));
        // The second write checks that a sink that is off drops lines silently: neither write
        // throws, and the console still holds a single warning.
        sink.Write(new LogLine(LogLevel.Error, "lost too", null));

        Assert.False(sink.Enabled);
        var warning = Assert.Single(console.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("[WARN] cannot open the log file", warning);
    }
}
