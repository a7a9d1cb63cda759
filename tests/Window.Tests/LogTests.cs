using System.Text.RegularExpressions;

namespace CubeCity.Window.Tests;

/// <summary>The log a player reads: what happened, in words, at the default level; the developers' diagnostic lines only with --verbose.</summary>
public sealed partial class LogTests() : WindowTest("log")
{
    /// <summary>A level of 31 cubes built, collected and placed on the city map, then back to the menu.</summary>
    private const string Session = """
        click AcceptButton
        wait 12
        click CollectButton
        wait 3
        key escape
        wait 2
        click MapButton
        wait 10
        click BackButton
        wait 2
        exit
        """;

    private (string Log, string Printed) Play(string name, params string[] more)
    {
        var script = Path.Combine(dir, "session.txt");
        File.WriteAllText(script, Session);
        var data = Path.Combine(dir, name);
        var (code, printed) = GameProcess.Run("", dir, GameProcess.Game, ["--headless", "--frames", "4000", "--level", "result929", "--autoplay", "240", "--script", script, "--data-dir", data, .. more]);
        Assert.True(code == 0, "the session failed with " + code + ":\n" + printed);
        return (File.ReadAllText(Path.Combine(data, "cubecity.log")), printed);
    }

    [Fact]
    public void A_short_session_logs_in_words_with_local_times_and_a_closing_line_and_no_diagnostic_line()
    {
        var (log, _) = Play("default");
        var lines = log.Split('\n', StringSplitOptions.RemoveEmptyEntries);

        Assert.All(lines, l => Assert.Matches(Stamp(), l));
        Assert.DoesNotContain(lines, l => l.Contains("[DEBUG]", StringComparison.Ordinal));
        foreach (var words in new[] { "opened level #929 of Village: 31 cubes", "finished level #929 (31 cubes)", "collected 31 coins", "placed level #929 on the city map" })
            Assert.Contains(lines, l => l.Contains(words, StringComparison.Ordinal));
        Assert.Contains("[INFO] Cube City closed after ", lines[^1]);
        // The developers' lines, word for word as the game's diagnostics have them.
        var messages = lines.Select(l => Stamp().Replace(l, "")).ToList();
        Assert.DoesNotContain(messages, m => m is "ssssss1" or "finish" || m.StartsWith("StartPlaceLevel ", StringComparison.Ordinal)
            || m.StartsWith("save map info:", StringComparison.Ordinal) || m.StartsWith("analytics: ", StringComparison.Ordinal)
            || m.StartsWith("loaded level:", StringComparison.Ordinal) || m.StartsWith("saved level:", StringComparison.Ordinal));
    }

    [Fact]
    public void Verbose_shows_the_diagnostic_lines_with_their_exact_texts()
    {
        var (_, printed) = Play("verbose", "--verbose");
        var lines = printed.Split('\n').Select(l => l.TrimEnd('\r')).ToList();

        foreach (var line in new[] { "[DEBUG] ssssss1", "[DEBUG] finish", "[DEBUG] StartPlaceLevel result929", "[DEBUG] save map info:", "[DEBUG] analytics: Открыта карта" })
            Assert.Contains(line, lines);
    }

    /// <summary>"2027-01-04 14:05:09.250+01:00 [INFO] " and the like: the local time with its offset from UTC, then the level.</summary>
    [GeneratedRegex(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3}[+-]\d\d:\d\d \[(INFO|WARN|ERROR|DEBUG)\] ")]
    private static partial Regex Stamp();
}
