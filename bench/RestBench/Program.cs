using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

// The game at rest against a bare raylib loop presenting at the same rate: the CPU time of the whole process
// (every thread, the software rasteriser's included) over a fixed window, read from /proc/<pid>/stat, for the
// game's idle groups screen, idle building view and still city map, and for its window hidden; rounds
// alternate the game's part and the bare loop, so drift of the machine's load meets both.
// Usage: RestBench [--seconds S] [--settle S] [--rounds N] [--exe PATH] [--parts groups,building,map,hidden]
//        RestBench --bare   (the bare loop: a 540 x 960 window, a few shapes, 60 frames a second, until killed)
if (args.Length == 1 && args[0] == "--bare") return Bare();

double seconds = 6, settle = 10;
int rounds = 3;
string? exe = null;
var parts = new List<string> { "groups", "building", "map", "hidden" };
for (int i = 0; i < args.Length; i++)
{
    string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException(args[i] + " needs a value");
    switch (args[i])
    {
        case "--seconds": seconds = double.Parse(Next(), CultureInfo.InvariantCulture); break;
        case "--settle": settle = double.Parse(Next(), CultureInfo.InvariantCulture); break;
        case "--rounds": rounds = int.Parse(Next(), CultureInfo.InvariantCulture); break;
        case "--exe": exe = Path.GetFullPath(Next()); break;
        case "--parts": parts = Next().Split(',').ToList(); break;
        default: Console.Error.WriteLine("unknown option " + args[i]); return 2;
    }
}
exe ??= DefaultExecutable();
if (exe == null || !File.Exists(exe))
{
    Console.Error.WriteLine("the game is not built: dotnet build -c Release src/CubeCity (or give --exe PATH)");
    return 1;
}
var xdotool = FindOnPath("xdotool");
if (parts.Contains("hidden") && xdotool == null)
{
    Console.Error.WriteLine("hiding the window needs xdotool (apt-get install xdotool); leaving the hidden part out");
    parts.Remove("hidden");
}
var root = Directory.CreateTempSubdirectory("cubecity-restbench-").FullName;
try
{
    var script = Path.Combine(root, "stay.txt");
    File.WriteAllText(script, "click AcceptButton\nwait 600\n");
    var accepted = Path.Combine(root, "stay-accepted.txt");
    File.WriteAllText(accepted, "wait 600\n");
    var data = Path.Combine(root, "data");
    var self = Environment.ProcessPath!;
    var selfArgs = self.EndsWith("dotnet", StringComparison.Ordinal) ? new[] { typeof(Program).Assembly.Location, "--bare" } : ["--bare"];
    Console.WriteLine($"process CPU at rest, % of one core over {seconds:F0} s after {settle:F0} s settling, {rounds} rounds alternating with the bare loop (60 frames a second); load average {Load()}");
    var game = parts.ToDictionary(p => p, _ => new List<double>());
    var bare = parts.ToDictionary(p => p, _ => new List<double>());
    bool first = true;
    for (int r = 0; r < rounds; r++)
    {
        foreach (var part in parts)
        {
            // The first start accepts the privacy panel; the later ones reuse its store.
            var gameArgs = new List<string> { "--data-dir", data, "--windowed", "540x960", "--script", first ? script : accepted };
            if (part == "building") gameArgs.AddRange(["--level", "result665"]);
            if (part == "map") gameArgs.AddRange(["--scene", "2"]);
            first = false;
            game[part].Add(Sample(exe, gameArgs, part == "hidden" ? Hide : null));
            bare[part].Add(Sample(self, [.. selfArgs], null));
        }
    }
    Console.WriteLine("part     | game % | bare % | game / bare (per round)                  | target");
    foreach (var part in parts)
    {
        double g = Median(game[part]), b = Median(bare[part]);
        var perRound = string.Join(", ", game[part].Zip(bare[part], (x, y) => (x / y).ToString("F2", CultureInfo.InvariantCulture)));
        var target = part == "hidden" ? $"under 2 % of a core: {(g < 2 ? "met" : "missed")}" : $"≤ 1.3: {(g / b <= 1.3 ? "met" : "missed")}";
        Console.WriteLine($"{part,-8} | {g,6:F1} | {b,6:F1} | {g / b,5:F2} ({perRound}) | {target}");
    }
    Console.WriteLine($"load average after: {Load()}");
    return 0;
}
finally
{
    try
    {
        Directory.Delete(root, recursive: true);
    }
    catch (IOException)
    {
    }
}

// Starts the program, lets it settle (then hides its window when asked), and returns the CPU it used over the window, % of a core.
double Sample(string program, IReadOnlyList<string> programArgs, Action<Process>? prepare)
{
    var start = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
    foreach (var a in programArgs) start.ArgumentList.Add(a);
    using var p = Process.Start(start)!;
    p.OutputDataReceived += (_, _) => { };
    p.ErrorDataReceived += (_, _) => { };
    p.BeginOutputReadLine();
    p.BeginErrorReadLine();
    try
    {
        Thread.Sleep(TimeSpan.FromSeconds(settle));
        prepare?.Invoke(p);
        long before = CpuTicks(p.Id);
        var clock = Stopwatch.StartNew();
        Thread.Sleep(TimeSpan.FromSeconds(seconds));
        long after = CpuTicks(p.Id);
        double elapsed = clock.Elapsed.TotalSeconds;
        if (p.HasExited) throw new InvalidOperationException(program + " exited early with " + p.ExitCode);
        return (after - before) / 100.0 / elapsed * 100.0;
    }
    finally
    {
        if (!p.HasExited) p.Kill();
        p.WaitForExit();
    }
}

void Hide(Process p)
{
    var id = Tool(xdotool!, "search", "--sync", "--pid", p.Id.ToString(CultureInfo.InvariantCulture), "--name", "Cube City").Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault();
    if (id == null) throw new InvalidOperationException("the game's window was not found");
    Tool(xdotool!, "windowunmap", id.Trim());
    // The first frames after hiding still finish what was under way.
    Thread.Sleep(500);
}

static string Tool(string program, params string[] toolArgs)
{
    var start = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = true };
    foreach (var a in toolArgs) start.ArgumentList.Add(a);
    using var p = Process.Start(start)!;
    var output = p.StandardOutput.ReadToEnd();
    p.WaitForExit();
    return output;
}

// utime + stime of every thread of the process, in clock ticks (100 a second on Linux).
static long CpuTicks(int pid)
{
    var stat = File.ReadAllText($"/proc/{pid}/stat");
    var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
    // Fields after the name start at the state (field 3): utime is field 14, stime field 15.
    return long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
}

static string Load() => File.Exists("/proc/loadavg") ? string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) : "?";

static double Median(List<double> values)
{
    var sorted = values.Order().ToList();
    return sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[sorted.Count / 2 - 1] + sorted[sorted.Count / 2]) / 2;
}

static string? FindOnPath(string name) =>
    (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator).Select(d => Path.Combine(d, name)).FirstOrDefault(File.Exists);

static string? DefaultExecutable()
{
    for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
    {
        if (!File.Exists(Path.Combine(dir.FullName, "CubeCity.sln"))) continue;
        var native = Path.Combine(dir.FullName, "src", "CubeCity", "bin", "Release", "net10.0", OperatingSystem.IsWindows() ? "CubeCity.exe" : "CubeCity");
        return File.Exists(native) ? native : null;
    }
    return null;
}

// The bare loop: what presenting at the game's rate costs by itself, with a few shapes on a sky like the menus'.
static int Bare()
{
    SetTraceLogLevel(TraceLogLevel.Warning);
    InitWindow(540, 960, "bare loop");
    SetTargetFPS(60);
    while (!WindowShouldClose())
    {
        BeginDrawing();
        ClearBackground(new Color(205, 236, 255, 255));
        DrawRectangleGradientV(0, 0, 540, 960, new Color(84, 170, 255, 255), new Color(205, 236, 255, 255));
        DrawRectangleRounded(new Rectangle(40, 200, 460, 300), 0.1f, 8, Color.White);
        DrawCircleV(new Vector2(270, 650), 60, Color.Gold);
        DrawText("bare", 60, 60, 40, Color.DarkBlue);
        EndDrawing();
    }
    CloseWindow();
    return 0;
}
