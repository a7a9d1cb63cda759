namespace CubeCity.Window.Tests;

/// <summary>
/// The inputs the program itself reads before the game starts, each broken, given to the real executable
/// headless: a store file that is not SQLite, settings files, command-line values. Each must be reported
/// (a logged error or warning, or the usage text with exit code 2) and never end in an unhandled exception
/// or a hang; a damaged store is kept aside, never deleted. Prints the inputs tried and the outcomes by kind.
/// </summary>
public sealed class MalformedStartupTests() : WindowTest("startup")
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(20);

    public static TheoryData<string, string, byte[]?, string[], int> Cases() => new()
    {
        { "store", "not SQLite", "this is not a database at all"u8.ToArray(), [], 0 },
        { "store", "a SQLite header and garbage", [.. "SQLite format 3\0"u8, .. Enumerable.Repeat((byte)0xAB, 4000)], [], 0 },
        { "store", "an empty file", [], [], 0 },
        { "settings", "not JSON", "{{{ settings"u8.ToArray(), [], 0 },
        { "settings", "not an object", "[1,2]"u8.ToArray(), [], 0 },
        { "settings", "values of the wrong type", """{"privacyPolicyUrl":5,"adsMode":["x"],"sortingProjectDir":{}}"""u8.ToArray(), [], 0 },
        { "settings", "a policy address that is no web address", """{"privacyPolicyUrl":"file:///etc/passwd","adsMode":"sometimes"}"""u8.ToArray(), [], 0 },
        { "command line", "frames not a number", null, ["--frames", "many"], 2 },
        { "command line", "no frames", null, ["--frames", "0"], 2 },
        { "command line", "a rate past the range", null, ["--autoplay", "1e9"], 2 },
        { "command line", "a rate of NaN", null, ["--autoplay", "NaN"], 2 },
        { "command line", "an unknown scene", null, ["--scene", "99"], 2 },
        { "command line", "a window of no size", null, ["--windowed", "0x0"], 2 },
        { "command line", "an unknown option", null, ["--fly"], 2 },
        { "command line", "a value missing at the end", null, ["--seed"], 2 },
        { "command line", "an unknown level", null, ["--level", "result999999"], 0 },
        { "command line", "an empty level name", null, ["--level", ""], 0 },
        { "command line", "a missing script", null, ["--script", "no-such-script.txt"], 2 },
        { "command line", "a missing model to import", null, ["--import", "no-such-model.vox"], 0 },
    };

    private static readonly Dictionary<string, int> Outcomes = [];

    [Theory]
    [MemberData(nameof(Cases))]
    public void IsReportedAndNeverCrashes(string kind, string name, byte[]? file, string[] args, int code)
    {
        var data = Path.Combine(dir, "data-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        if (file != null) File.WriteAllBytes(Path.Combine(data, kind == "store" ? "store.db" : "settings.json"), file);
        using var game = GameProcess.Start("", dir, GameProcess.Game, ["--headless", "--frames", "20", "--data-dir", data, .. args]);
        var (exit, output) = game.Wait(Limit);
        var outcome = exit == -1 ? "hang" : output.Contains("Unhandled exception", StringComparison.Ordinal) ? "crash"
            : exit == 2 ? "refused with the usage" : output.Contains("[ERROR]", StringComparison.Ordinal) || output.Contains("[WARN]", StringComparison.Ordinal) ? "logged, game went on" : "quiet";
        lock (Outcomes)
        {
            Outcomes[kind + ": " + outcome] = Outcomes.GetValueOrDefault(kind + ": " + outcome) + 1;
            Console.WriteLine($"startup inputs tried {Outcomes.Values.Sum()}: " + string.Join(", ", Outcomes.OrderBy(o => o.Key).Select(o => o.Key + " " + o.Value)));
        }
        Assert.True(exit == code, $"{kind} / {name}: exit {exit}, expected {code}\n{output}");
        // An empty file is an empty SQLite database: nothing was lost, so there is nothing to report.
        var quietIsRight = file is { Length: 0 };
        Assert.True(outcome is "refused with the usage" or "logged, game went on" || (quietIsRight && outcome == "quiet"), $"{kind} / {name}: {outcome}\n{output}");
        if (kind == "store" && file!.Length > 0)
            Assert.Contains(Directory.GetFiles(data, "store.db.corrupt-*"), aside => File.ReadAllBytes(aside).SequenceEqual(file));
    }

    /// <summary>
    /// Special files where the game reads the player's files: a named pipe (which blocks whoever opens it to read
    /// until something writes to it) and a link to /dev/zero (which never ends). The game must start, say what
    /// it skipped, and still end cleanly on SIGTERM.
    /// </summary>
    [Theory]
    [InlineData("settings.json", "pipe", "settings.json is a named pipe, not a regular file")]
    [InlineData("settings.json", "/dev/zero", "settings.json is a device, not a regular file")]
    [InlineData("models/pipe.vox", "pipe", "cannot import pipe.vox: pipe.vox is a named pipe, not a regular file")]
    [InlineData("models/zero.vox", "/dev/zero", "cannot import zero.vox: zero.vox is a device, not a regular file")]
    [InlineData("--import", "pipe", "cannot import given.vox: given.vox is a named pipe, not a regular file")]
    public void A_special_file_is_skipped_with_a_warning_and_the_game_still_ends_on_SIGTERM(string where, string what, string warning)
    {
        if (OperatingSystem.IsWindows()) return;
        var data = Path.Combine(dir, "data-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(data, "models"));
        var path = where == "--import" ? Path.Combine(dir, "given.vox") : Path.Combine(data, where);
        if (File.Exists(path)) File.Delete(path);
        if (what == "pipe") GameProcess.Tool("", "mkfifo", path);
        else File.CreateSymbolicLink(path, what);
        string[] import = where == "--import" ? ["--import", path] : [];
        using var game = GameProcess.Start("", dir, GameProcess.Game, ["--headless", "--frames", "100000000", "--data-dir", data, .. import]);

        game.WaitForLog(Path.Combine(data, "cubecity.log"), warning, Limit);
        using (var kill = System.Diagnostics.Process.Start("kill", ["-s", "TERM", game.Process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]))
            kill.WaitForExit();
        var (exit, output) = game.Wait(Limit);

        Assert.True(exit == 0, $"{where} as {what}: exit {exit}\n{output}");
        Assert.Contains("[WARN]", output);
        Assert.Contains("quitting on SIGTERM", output);
        Assert.DoesNotContain("Unhandled exception", output);
    }
}
