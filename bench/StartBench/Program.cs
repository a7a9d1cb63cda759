using System.Diagnostics;
using System.Globalization;

// Start to first frame of the built game: the Release executable started again and again on the display
// this bench runs under, each time until its first frame is on screen (--frames 1), in turns with a fresh
// data folder (nothing painted or stored yet: the first start after installing) and with one folder kept
// from start to start (every later start). Each run is timed from just before the process is started to
// the moment its first-frame line ("first frame after N ms: runtime N, content N, …", logged with
// --verbose) is read from its output, and to its exit; the line's own figures (measured in the game from
// the process's start) give the phases. Medians of each kind side by side.
// Usage: StartBench [--runs N] [--exe PATH] [--baseline PATH] [--windowed WxH] [--models DIR] [--frames N]
//   --baseline PATH   another build of the game (an older one) started in the same turns: its time to the
//                     end of a one-frame run beside ours (an older build may write no first-frame line).
//   --models DIR      the player's models: DIR's files are copied into every data folder's models/ (a fresh
//                     folder gets them at each start, the kept one once, so it also keeps what the game
//                     keeps of them); the game's line "read N model files in T ms" gives the time they took.
//   --frames N        frames each start runs (1): with models, enough for them to be read.
var culture = CultureInfo.InvariantCulture;
int runs = 7;
string size = "540x960";
string? exe = null, baseline = null, models = null;
int frames = 1;
for (int i = 0; i < args.Length; i++)
{
    string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException(args[i] + " needs a value");
    switch (args[i])
    {
        case "--runs": runs = int.Parse(Next(), culture); break;
        case "--exe": exe = Path.GetFullPath(Next()); break;
        case "--baseline": baseline = Path.GetFullPath(Next()); break;
        case "--windowed": size = Next(); break;
        case "--models": models = Path.GetFullPath(Next()); break;
        case "--frames": frames = int.Parse(Next(), culture); break;
        default: Console.Error.WriteLine("unknown option " + args[i]); return 2;
    }
}
if (Environment.GetEnvironmentVariable("DISPLAY") is not { Length: > 0 })
{
    Console.Error.WriteLine("no display: run under xvfb-run");
    return 2;
}
exe ??= DefaultExecutable();
if (exe == null || !File.Exists(exe))
{
    Console.Error.WriteLine("the game is not built: dotnet build -c Release src/CubeCity (or give --exe PATH)");
    return 2;
}

var root = Directory.CreateTempSubdirectory("cubecity-startbench-").FullName;
try
{
    var players = new List<Player> { new("ours", exe, Path.Combine(root, "ours"), size, models, frames) };
    if (baseline != null) players.Add(new Player("baseline", baseline, Path.Combine(root, "baseline"), size, models, frames));
    // A start not counted: it fills the kept folders and brings the executables' files into the system's cache.
    foreach (var p in players) p.Start(p.KeptFolder);
    for (var r = 0; r < runs; r++)
    foreach (var cold in new[] { true, false })
    foreach (var p in players)
    {
        var folder = cold ? Path.Combine(root, "fresh-" + p.Name + "-" + r) : p.KeptFolder;
        var run = p.Start(folder);
        if (run.Exit != 0) Console.Error.WriteLine($"{p.Name} exited with {run.Exit}:\n{run.Output}");
        (cold ? p.Cold : p.Warm).Add(run);
        if (cold) Directory.Delete(folder, recursive: true);
    }

    Console.WriteLine($"start to first frame, {Path.GetRelativePath(Environment.CurrentDirectory, exe)}, window {size}, medians of {runs} runs each (ms)");
    Console.WriteLine($"{Environment.ProcessorCount} cores, load average {LoadAverage()}");
    Console.WriteLine();
    var ours = players[0];
    var phases = ours.Warm.Concat(ours.Cold).SelectMany(r => r.Phases.Keys).Distinct().ToList();
    Console.WriteLine($"| {"",-36} | {"fresh data folder",17} | {"kept data folder",16} |");
    Console.WriteLine($"|{new string('-', 38)}|{new string('-', 18)}:|{new string('-', 17)}:|");
    void Row(string label, Func<Run, double> figure) =>
        Console.WriteLine($"| {label,-36} | {Median(ours.Cold, figure),17:0.0} | {Median(ours.Warm, figure),16:0.0} |");
    Row("process start to first frame, seen", r => r.FirstFrame);
    Row("in the game: first frame after", r => r.Phases.GetValueOrDefault("total", double.NaN));
    foreach (var phase in phases.Where(p => p != "total")) Row("  " + phase, r => r.Phases.GetValueOrDefault(phase, double.NaN));
    Row($"process start to exit ({frames} frames)", r => r.ToExit);
    if (models != null) Row("in the game: the models read after", r => r.ModelsRead);
    foreach (var p in players.Skip(1))
    {
        Console.WriteLine();
        Console.WriteLine($"{p.Name}: {Path.GetRelativePath(Environment.CurrentDirectory, p.Exe)}, in the same turns");
        Console.WriteLine($"| {"",-36} | {"fresh data folder",17} | {"kept data folder",16} |");
        Console.WriteLine($"|{new string('-', 38)}|{new string('-', 18)}:|{new string('-', 17)}:|");
        foreach (var who in new[] { ours, p })
            Console.WriteLine($"| {who.Name + ": process start to exit",-36} | {Median(who.Cold, r => r.ToExit),17:0.0} | {Median(who.Warm, r => r.ToExit),16:0.0} |");
        Console.WriteLine($"| {"ours / " + p.Name,-36} | {Median(ours.Cold, r => r.ToExit) / Median(p.Cold, r => r.ToExit),17:0.00} | {Median(ours.Warm, r => r.ToExit) / Median(p.Warm, r => r.ToExit),16:0.00} |");
        if (p.Warm.Any(r => !double.IsNaN(r.FirstFrame)))
            Console.WriteLine($"| {p.Name + ": process start to first frame",-36} | {Median(p.Cold, r => r.FirstFrame),17:0.0} | {Median(p.Warm, r => r.FirstFrame),16:0.0} |");
    }
    return 0;
}
finally
{
    Directory.Delete(root, recursive: true);
}

static double Median(List<Run> runs, Func<Run, double> figure)
{
    var values = runs.Select(figure).Where(v => !double.IsNaN(v)).Order().ToList();
    if (values.Count == 0) return double.NaN;
    return values.Count % 2 == 1 ? values[values.Count / 2] : (values[values.Count / 2 - 1] + values[values.Count / 2]) / 2;
}

static string LoadAverage()
{
    try
    {
        return string.Join(" ", File.ReadAllText("/proc/loadavg").Split(' ').Take(3));
    }
    catch (IOException)
    {
        return "?";
    }
}

static string? DefaultExecutable()
{
    for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
    {
        if (!File.Exists(Path.Combine(dir.FullName, "CubeCity.sln"))) continue;
        var bin = Path.Combine(dir.FullName, "src", "CubeCity", "bin", "Release", "net10.0");
        var native = Path.Combine(bin, OperatingSystem.IsWindows() ? "CubeCity.exe" : "CubeCity");
        return File.Exists(native) ? native : Path.Combine(bin, "CubeCity.dll");
    }
    return null;
}

/// <summary>One start: milliseconds from just before the process started to its first-frame line and to its exit, and the line's phases.</summary>
internal sealed record Run(double FirstFrame, double ToExit, Dictionary<string, double> Phases, int Exit, string Output)
{
    /// <summary>The milliseconds of the game's "read N model files in T ms" line; NaN without one.</summary>
    public double ModelsRead
    {
        get
        {
            var at = Output.IndexOf(Player.ModelsLine, StringComparison.Ordinal);
            if (at < 0) return double.NaN;
            var text = Output[at..];
            var start = text.IndexOf(" in ", StringComparison.Ordinal) + 4;
            var end = text.IndexOf(" ms", start, StringComparison.Ordinal);
            return start < 4 || end < 0 ? double.NaN : double.Parse(text[start..end], CultureInfo.InvariantCulture);
        }
    }
}

internal sealed class Player(string name, string exe, string keptFolder, string size, string? models, int frames)
{
    public const string FirstFrameLine = "first frame after ";
    public const string ModelsLine = "model files in ";

    public string Name { get; } = name;
    public string Exe { get; } = exe;
    public string KeptFolder { get; } = keptFolder;
    public List<Run> Cold { get; } = [];
    public List<Run> Warm { get; } = [];

    public Run Start(string dataFolder)
    {
        var dll = Exe.EndsWith(".dll", StringComparison.Ordinal);
        var start = new ProcessStartInfo(dll ? "dotnet" : Exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (dll) start.ArgumentList.Add(Exe);
        foreach (var a in new[] { "--data-dir", dataFolder, "--frames", frames.ToString(CultureInfo.InvariantCulture), "--verbose", "--windowed", size })
            start.ArgumentList.Add(a);
        if (models != null && !Directory.Exists(Path.Combine(dataFolder, "models")))
        {
            Directory.CreateDirectory(Path.Combine(dataFolder, "models"));
            foreach (var file in Directory.GetFiles(models)) File.Copy(file, Path.Combine(dataFolder, "models", Path.GetFileName(file)));
        }
        var output = new System.Text.StringBuilder();
        double firstFrame = double.NaN;
        string? line = null;
        var clock = Stopwatch.StartNew();
        using var process = new Process { StartInfo = start };
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            lock (output)
            {
                if (line == null && e.Data.Contains(FirstFrameLine, StringComparison.Ordinal))
                {
                    firstFrame = clock.Elapsed.TotalMilliseconds;
                    line = e.Data;
                }
                output.AppendLine(e.Data);
            }
        };
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            lock (output) output.AppendLine(e.Data);
        };
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!process.WaitForExit(TimeSpan.FromMinutes(1)))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
        }
        var toExit = clock.Elapsed.TotalMilliseconds;
        process.WaitForExit();
        lock (output) return new Run(firstFrame, toExit, Parse(line), process.ExitCode, output.ToString());
    }

    /// <summary>"first frame after 389.2 ms: runtime 33.0, content 85.7, …" as total and each phase.</summary>
    private static Dictionary<string, double> Parse(string? line)
    {
        var phases = new Dictionary<string, double>();
        if (line == null) return phases;
        var text = line[(line.IndexOf(FirstFrameLine, StringComparison.Ordinal) + FirstFrameLine.Length)..];
        var colon = text.IndexOf(" ms: ", StringComparison.Ordinal);
        if (colon < 0) return phases;
        phases["total"] = Number(text[..colon]);
        foreach (var part in text[(colon + 5)..].Split(", "))
        {
            var space = part.LastIndexOf(' ');
            if (space > 0) phases[part[..space]] = Number(part[(space + 1)..]);
        }
        return phases;
    }

    private static double Number(string s) => double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : double.NaN;
}
