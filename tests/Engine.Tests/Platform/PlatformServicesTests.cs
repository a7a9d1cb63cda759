/*
 * Exercises the desktop browser, the analytics reporter and the vibrator of the platform layer,
 * using real files in a temporary folder. xUnit builds a new instance of the class for each test
 * case, so `dir` is created before a case and deleted by Dispose after it. The browser and
 * reporter cases look at what was logged through a MemoryLogSink, which has to be added to the Log
 * before the calls whose lines it should catch.
 */
using System.Text;
using CubeCity.Engine.Logging;
using CubeCity.Engine.Platform;
using CubeCity.Engine.Timing;

namespace CubeCity.Engine.Tests.Platform;

public sealed class PlatformServicesTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("cubecity-platform-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Theory]
    [InlineData("https://example.org/privacy", true)]
    [InlineData("http://example.org", true)]
    [InlineData("HTTPS://EXAMPLE.ORG/a?b=c", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("example.org/privacy", false)]
    [InlineData("https://", false)]
    [InlineData("; rm -rf ~", false)]
    [InlineData("", false)]
    public void OnlyAbsoluteWebAddressesCountAsWebAddresses(string url, bool web) => Assert.Equal(web, DesktopBrowser.IsWebAddress(url));

    [Fact]
    public void TheBrowserRefusesOtherAddressesAndMissingFilesWithoutStartingAnything()
    {
        var log = new Log();
        var lines = new MemoryLogSink();
        log.AddSink(lines);
        // An opener that does not exist: anything that got past the checks would fail to start and log it.
        var browser = new DesktopBrowser(log, Path.Combine(dir, "no-such-opener"));

        Assert.False(browser.OpenUrl("file:///etc/passwd"));
        Assert.False(browser.OpenFile(Path.Combine(dir, "missing.html")));
        // A start attempt would log "cannot open", so finding just "not opening" lines shows that
        // neither call got as far as the opener.
        Assert.All(lines.Lines, l => Assert.StartsWith("not opening", l.Message));

        var page = Path.Combine(dir, "policy page.html");
        File.WriteAllText(page, "<p>policy</p>");
        // This page exists and passes the checks, so false now comes from the opener that fails to
        // start. The space in its name shows up as %20 in the logged address.
        Assert.False(browser.OpenFile(page));
        Assert.Contains(lines.Lines, l => l.Message.StartsWith("cannot open file://", StringComparison.Ordinal) && l.Message.Contains("policy%20page.html"));

        // A folder goes the same way: refused when missing, else handed over whole as one file: address.
        Assert.False(browser.OpenFolder(Path.Combine(dir, "no such folder")));
        Assert.Contains(lines.Lines, l => l.Message.StartsWith("not opening", StringComparison.Ordinal) && l.Message.EndsWith("there is no such folder", StringComparison.Ordinal));
        var folder = Directory.CreateDirectory(Path.Combine(dir, "pictures; rm -rf ~")).FullName;
        Assert.False(browser.OpenFolder(folder));
        // Spaces are escaped while the semicolon and tilde stay, so the folder name remains one
        // address and is not split into shell words.
        Assert.Contains(lines.Lines, l => l.Message.StartsWith("cannot open file://", StringComparison.Ordinal) && l.Message.Contains("pictures;%20rm%20-rf%20~ in the browser"));
    }

    [Fact]
    public void EveryEventIsAppendedAsOneUtf8JsonLineAndLogged()
    {
        var path = Path.Combine(dir, "analytics.jsonl");
        var log = new Log();
        var lines = new MemoryLogSink();
        log.AddSink(lines);
        // 05:06:07 at +03:00 is 02:06:07 UTC, the time expected on the first line. Advancing by
        // 1.5 seconds gives 02:06:08.500 on the second.
        var clock = new ManualClock(new DateTimeOffset(2026, 3, 4, 5, 6, 7, TimeSpan.FromHours(3)));
        var reporter = new JsonLinesAnalyticsReporter(path, clock, log);

        reporter.Report("Улучшение блока", [new("Блок", "stone"), new("Валюта", "Монеты")]);
        clock.Advance(1.5);
        reporter.Report("Открыта карта", null);

        var bytes = File.ReadAllBytes(path);
        // 0xEF begins the UTF-8 byte order mark, which would spoil the first line for a JSON
        // reader.
        Assert.NotEqual(0xEF, bytes[0]);
        Assert.Equal(
            "{\"time\":\"2026-03-04T02:06:07.000Z\",\"name\":\"Улучшение блока\",\"params\":{\"Блок\":\"stone\",\"Валюта\":\"Монеты\"}}\n" +
            "{\"time\":\"2026-03-04T02:06:08.500Z\",\"name\":\"Открыта карта\",\"params\":{}}\n",
            Encoding.UTF8.GetString(bytes));
        // Null parameters become an empty object in the file, but the log line then ends after the
        // name.
        Assert.Equal(["analytics: Улучшение блока {\"Блок\":\"stone\",\"Валюта\":\"Монеты\"}", "analytics: Открыта карта"],
            lines.Lines.Select(l => l.Message));
    }

    [Fact]
    public void AnUnwritableFileIsReportedOnceAndTheEventsStillReachTheLog()
    {
        var log = new Log();
        var lines = new MemoryLogSink();
        log.AddSink(lines);
        // The parent folders do not exist, so both appends fail: two failures must give one
        // warning and still two event lines.
        var reporter = new JsonLinesAnalyticsReporter(Path.Combine(dir, "no", "such", "folder", "a.jsonl"), new ManualClock(), log);
        reporter.Report("a", null);
        reporter.Report("b", null);
        Assert.Equal(1, lines.Lines.Count(l => l.Level == LogLevel.Warning));
        Assert.Equal(2, lines.Lines.Count(l => l.Message.StartsWith("analytics: ", StringComparison.Ordinal)));
    }

    [Fact]
    public void TheVibratorCountsEveryVibrationButKeepsOnlyTheLastPatterns()
    {
        var vibrator = new DesktopVibrator();
        for (var i = 0; i < 10_000; i++) vibrator.Vibrate([0, i], -1);

        Assert.Equal(10_000, vibrator.Count);
        Assert.Equal(DesktopVibrator.KeptPatterns, vibrator.Patterns.Count);
        // Patterns are numbered 0 to 9,999, so the oldest one kept is 10,000 minus the number
        // kept. Keeping 100, for example, would leave 9,900 first.
        Assert.Equal([0L, 10_000 - DesktopVibrator.KeptPatterns], vibrator.Patterns[0]);
        Assert.Equal([0L, 9_999], vibrator.Patterns[^1]);
    }
}
