using CubeCity.Bench;
using System.Diagnostics;
using System.Globalization;
using CubeCity.Engine.Hosting;
using CubeCity.Engine.Logging;
using CubeCity.Engine.Raylib.Platform;
using CubeCity.Engine.Resources;
using CubeCity.Engine.Scene;
using CubeCity.Engine.Storage;
using CubeCity.Engine.Timing;
using CubeCity.Game.App;
using CubeCity.Game.Building;
using CubeCity.Game.Core;
using CubeCity.Game.Scenes;
using CubeCity.Game.Tools;

// Building play as a player sees it: the game's main scene in a real window, a level of the shipped
// content built by the autoplayer, frame times while building beside idle frames of the same view;
// then, headless, the time of reading and filtering that level.
// Usage: BuildBench [--level NAME | --cubes N] [--rate TAPS] [--idle-at F] [--stop-at F] [--reps N]
//                   [--windowed WxH] [--no-window]
//        BuildBench --open FILE[,FILE…] [--csv FILE] [--shots DIR]   (opening the building view of each level file with its progress restored: time, frames, memory)
//        BuildBench --view CUBES[,CUBES…] [--rounds N] [--frames N] [--csv FILE]   (the building view as drawn, turning, against the bare loop drawing the same mesh, rounds alternating; ours with cameras drawn in place and, as before, into their picture)
//        BuildBench --menu [--rounds N] [--frames N] [--shots DIR]   (the groups and levels screens idle and scrolled, in sections, beside an empty frame; screenshots of each part's middle frame in the first round)
//        BuildBench --parse FILE[,FILE…] [--reps N]   (headless: read + filter of level files against a bare System.Text.Json parse)
string? level = null;
int cubes = 3000, reps = 300, width = 540, height = 960;
float rate = 20f, idleAt = 0.5f, stopAt = 1f;
bool window = true;
List<string> parseFiles = [];
List<string> openFiles = [];
List<int> viewCubes = [];
bool menu = false;
int rounds = 3, frames = 150;
string? csv = null;
string? shots = null;
for (int i = 0; i < args.Length; i++)
{
    string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException(args[i] + " needs a value");
    switch (args[i])
    {
        case "--level": level = Next(); break;
        case "--cubes": cubes = int.Parse(Next(), CultureInfo.InvariantCulture); break;
        case "--rate": rate = float.Parse(Next(), CultureInfo.InvariantCulture); break;
        case "--idle-at": idleAt = float.Parse(Next(), CultureInfo.InvariantCulture); break;
        case "--stop-at": stopAt = float.Parse(Next(), CultureInfo.InvariantCulture); break;
        case "--reps": reps = int.Parse(Next(), CultureInfo.InvariantCulture); break;
        case "--windowed":
            var wh = Next().Split('x');
            (width, height) = (int.Parse(wh[0], CultureInfo.InvariantCulture), int.Parse(wh[1], CultureInfo.InvariantCulture));
            break;
        case "--no-window": window = false; break;
        case "--parse": parseFiles = Next().Split(',').ToList(); break;
        case "--open": openFiles = Next().Split(',').ToList(); break;
        case "--view": viewCubes = Next().Split(',').Select(v => int.Parse(v, CultureInfo.InvariantCulture)).ToList(); break;
        case "--menu": menu = true; break;
        case "--rounds": rounds = int.Parse(Next(), CultureInfo.InvariantCulture); break;
        case "--frames": frames = int.Parse(Next(), CultureInfo.InvariantCulture); break;
        case "--csv": csv = Next(); break;
        case "--shots": shots = Next(); break;
        default: Console.Error.WriteLine("unknown option " + args[i]); return 2;
    }
}

var contentDir = AppPaths.FindContentDir();
if (contentDir == null)
{
    Console.Error.WriteLine("cannot find the content directory");
    return 1;
}
if (menu)
{
    return new MenuRun(contentDir, width, height, rounds, frames, shots).Run();
}
if (viewCubes.Count > 0)
{
    Console.WriteLine($"building view as drawn against the bare loop, {width}x{height}, {rounds} rounds of {frames} frames, model turning; load average {File.ReadAllText("/proc/loadavg")[..14]}");
    Console.WriteLine("cubes   | bare ms | ours ms  | ratio (per round) | before ms | before / bare");
    foreach (var n in viewCubes) new ViewRun(contentDir, n, width, height, rounds, frames, csv).Run();
    Console.WriteLine($"load average after: {File.ReadAllText("/proc/loadavg")[..14]}");
    return 0;
}
if (openFiles.Count > 0)
{
    Console.WriteLine("blocks  | restored | start ms | frames to ready | ready ms | first frame ms | longest later frame ms | live heap B/cube | with garbage B/cube");
    foreach (var file in openFiles) new OpenRun(contentDir, file, width, height, csv, shots).Run();
    return 0;
}
if (parseFiles.Count > 0)
{
    ParseBench.RunFiles(contentDir, parseFiles, Math.Min(reps, 60));
    return 0;
}
var counts = ReadCounts(Path.Combine(contentDir, "blocksCount.txt"));
level ??= counts.MinBy(c => Math.Abs(c.Value - cubes)).Key;
Console.WriteLine($"level {level}: {counts.GetValueOrDefault(level)} cubes listed in blocksCount.txt");

int exit = 0;
if (window) exit = new BuildingRun(contentDir, level, rate, idleAt, stopAt, width, height).Run();
ParseBench.Run(contentDir, level, reps);
return exit;

static Dictionary<string, int> ReadCounts(string path)
{
    var result = new Dictionary<string, int>();
    foreach (var entry in File.ReadAllText(path).Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
    {
        var parts = entry.Split(':');
        if (parts.Length == 2 && int.TryParse(parts[1], CultureInfo.InvariantCulture, out var n)) result[parts[0]] = n;
    }
    return result;
}

/// <summary>
/// One window run of the main scene on the real clock, with the frame rate unlocked so that a frame
/// takes what its work takes: warm-up, autoplay until <c>idleAt</c> of the blocks are taken, a pause to let
/// the flights land, idle frames, then autoplay again until <c>stopAt</c>.
/// </summary>
sealed class BuildingRun(string contentDir, string level, float rate, float idleAt, float stopAt, int width, int height)
{
    private const int WarmupFrames = 60;
    private const int IdleFrames = 300;
    private const double SettleSeconds = 1.5;

    private enum Phase { Warmup, Building, Settling, Idle, Done }

    private readonly List<(FrameTimes Times, float Progress, int Loose, int Landed)> building = [];
    private readonly List<FrameTimes> idle = [];
    private Phase phase = Phase.Warmup;
    private int phaseFrames;
    private readonly Stopwatch settle = new();
    private readonly Stopwatch buildClock = new();
    private bool idleDone;
    private GameHost host = null!;
    private Autoplay autoplay = null!;
    private RaylibWindow view = null!;

    public int Run() => BenchSession.Run(contentDir, "buildbench", h =>
    {
        host = h;
        GameScenes.Start(host, new GameOptions { Level = level, AutoplayRate = rate });
        autoplay = host.World.FindAll<Autoplay>().Single();
        autoplay.Enabled = false;
        view = new RaylibWindow(host, new WindowOptions
        {
            Width = width,
            Height = height,
            ContentDir = contentDir,
            // Unlocked, also after the scene's own setting: the frame time is the work of the frame, not the wait for the next one.
            BeforeFrame = g => g.Time.TargetFrameRate = -1,
            AfterFrame = OnFrame,
            CloseWhen = _ => phase == Phase.Done,
        });
        var exit = view.Run();
        Report();
        return exit;
    });

    private float Progress()
    {
        var manager = BlockManager.getOrNull();
        return Objects.IsAlive(manager) && manager!.levelBlocks.Count > 0 ? (float)manager.TakenCount / manager.levelBlocks.Count : 0f;
    }

    private void OnFrame(FrameTimes times)
    {
        phaseFrames++;
        float progress = Progress();
        switch (phase)
        {
            case Phase.Warmup when phaseFrames >= WarmupFrames:
                Enter(Phase.Building);
                autoplay.Enabled = true;
                buildClock.Start();
                break;
            case Phase.Building:
                building.Add((times, progress, view.Scene?.LooseCount ?? 0, view.Scene?.LandedCount ?? 0));
                if (!idleDone && progress >= idleAt)
                {
                    autoplay.Enabled = false;
                    buildClock.Stop();
                    settle.Restart();
                    Enter(Phase.Settling);
                }
                else if (progress >= stopAt) Enter(Phase.Done);
                break;
            case Phase.Settling when settle.Elapsed.TotalSeconds >= SettleSeconds:
                Enter(Phase.Idle);
                break;
            case Phase.Idle:
                idle.Add(times);
                if (phaseFrames >= IdleFrames)
                {
                    idleDone = true;
                    autoplay.Enabled = true;
                    buildClock.Start();
                    Enter(Phase.Building);
                }
                break;
        }
    }

    private void Enter(Phase next)
    {
        phase = next;
        phaseFrames = 0;
    }

    private void Report()
    {
        if (building.Count == 0)
        {
            Console.WriteLine("no building frames were measured");
            return;
        }
        var manager = BlockManager.getOrNull();
        int total = Objects.IsAlive(manager) ? manager!.levelBlocks.Count : 0;
        Console.WriteLine($"window {width}x{height}, autoplay {rate} taps/s, {total} blocks in build order; built to {Progress():P0} in {buildClock.Elapsed.TotalSeconds:F1} s ({autoplay.Taps} taps)");
        Console.WriteLine("frames             |  count |  mean ms |   p95 ms |   max ms | logic | prepare | cameras | interface | present");
        Line("building", building.Select(b => b.Times).ToList());
        for (int q = 0; q < 4; q++)
        {
            float lo = q / 4f, hi = (q + 1) / 4f;
            var part = building.Where(b => b.Progress >= lo && (b.Progress < hi || q == 3)).ToList();
            if (part.Count == 0) continue;
            Line($"  taken {lo:P0}-{hi:P0}", part.Select(b => b.Times).ToList(),
                $" (drawn one by one {part.Average(b => b.Loose):F0}, merged {part.Average(b => b.Landed):F0})");
        }
        if (idle.Count > 0)
        {
            Line($"idle at {idleAt:P0}", idle);
            Console.WriteLine($"building / idle (mean): {building.Average(b => b.Times.Total) / idle.Average(t => t.Total):F2}");
        }
    }

    private static void Line(string name, List<FrameTimes> frames, string note = "")
    {
        var totals = frames.Select(f => f.Total).Order().ToList();
        double P(double q) => totals[Math.Min(totals.Count - 1, (int)Math.Ceiling(q * totals.Count) - 1)];
        Console.WriteLine($"{name,-18} | {frames.Count,6} | {totals.Average(),8:F2} | {P(0.95),8:F2} | {totals[^1],8:F2} | {frames.Average(f => f.Logic),5:F2} | {frames.Average(f => f.Prepare),7:F2} | {frames.Average(f => f.Cameras),7:F2} | {frames.Average(f => f.Interface),9:F2} | {frames.Average(f => f.Present),7:F2}{note}");
    }
}

/// <summary>
/// Reading a level's model and turning it into its build order, headless: <c>BlocksParser.GetLevelByName</c>
/// (the resource read from the level pack and the JSON mapping) and <c>BlockManager.ClearLevelBlocks</c>
/// (the filter and sort), with the block material manager alive as in building play.
/// </summary>
/// <summary>
/// Opening the building view of a level file with its progress restored (all but the last nine blocks), as
/// the game does at its start with --level: the file is served under a shipped level's name, from an archive
/// as the shipped levels are (<see cref="ArchivedContent"/>). Counts the
/// time of the start (scene build) and of the frames until the level is open (read and filtered on a worker,
/// its cubes restored) and the renderer has merged every restored cube and meshed every chunk, the longest
/// of those frames, and the heap grown per landed cube.
/// </summary>
sealed class OpenRun(string contentDir, string file, int width, int height, string? csv, string? shots = null)
{
    private const string Stand = "result665";

    public void Run()
    {
        var dataDir = Directory.CreateTempSubdirectory("cubecity-openbench-").FullName;
        try
        {
            var log = new Log();
            var store = new MemoryStore();
            // The level's text is read from an archive, as the game reads a shipped level.
            using var archived = new ArchivedContent(contentDir, Stand, File.ReadAllText(file));
            using var content = new ContentResourceStore(archived.Directory, log);
            // With pictures asked for, the text comes 1.5 s late, so the opening is seen on a settled view (not timed then).
            IResourceStore resources = shots != null ? new OneLevel(content, Stand, File.ReadAllText(file)) { Delay = 1.5 } : content;
            // Each run serves another text under the same name: the read kept from the last run is not this level.
            BlockManager.ForgetReadLevel();
            using var host = new GameHost(new GameHostOptions { Clock = new RealClock(), Store = store, Resources = resources, Log = log, Seed = 1 });
            host.Store.SetInt(PrivacyPolicyManager.prefPolicyAccepted, 1);
            host.Store.SetFloat(LevelManager.prefLevelProgress + Stand, 1f);
            GC.Collect();
            long heap = GC.GetTotalMemory(true);
            var clock = Stopwatch.StartNew();
            GameScenes.Start(host, new GameOptions { Level = Stand });
            double startMs = clock.Elapsed.TotalMilliseconds;
            var frames = new List<double>();
            var sections = new List<FrameTimes>();
            int restored = BlockManager.getOrNull()?.TakenCount ?? 0;
            RaylibWindow view = null!;
            bool ready = false;
            long withGarbage = 0, live = 0;
            bool shotOpening = false;
            if (shots != null) Directory.CreateDirectory(shots);
            view = new RaylibWindow(host, new WindowOptions
            {
                Width = width,
                Height = height,
                ContentDir = contentDir,
                BeforeFrame = h => h.Time.TargetFrameRate = -1,
                AfterFrame = t =>
                {
                    frames.Add(t.Total);
                    sections.Add(t);
                    var manager = BlockManager.getOrNull();
                    if (manager != null) restored = manager.TakenCount;
                    // Open: the level read and restored, every restored cube in the chunks and every chunk meshed.
                    ready = frames.Count > 2 && manager is { loading: false } && view.Scene != null && view.Scene.LandedCount >= restored
                        && view.Scene.PendingChunkCount == 0;
                    // The heap then, with the garbage of the opening (the level's text, the parse) and after a full collection:
                    // what the open model keeps (scene, records, the renderer's chunks; meshes live outside the managed heap).
                    if (ready)
                    {
                        withGarbage = GC.GetTotalMemory(false);
                        live = GC.GetTotalMemory(true);
                    }
                },
                CloseWhen = _ => ready || frames.Count > 600,
                // Pictures of the view while the level opens (the card up) and once it is open.
                AfterDraw = _ =>
                {
                    if (shots == null) return;
                    var name = Path.GetFileNameWithoutExtension(file);
                    var card = Objects.FindObjectsOfType<LevelLoadingView>().FirstOrDefault();
                    if (!shotOpening && card is { group.Alpha: >= 1 } && card.fill.FillAmount > 0.3f)
                        shotOpening = CubeCity.Engine.Raylib.Drawing.Screenshot.Save(Path.Combine(shots, name + "-opening.png"));
                    if (BlockManager.getOrNull() is { loading: false } && view.Scene is { PendingChunkCount: 0 })
                        CubeCity.Engine.Raylib.Drawing.Screenshot.Save(Path.Combine(shots, name + "-open.png"));
                },
            });
            view.Run();
            if (live == 0)
            {
                withGarbage = GC.GetTotalMemory(false);
                live = GC.GetTotalMemory(true);
            }
            long grown = live - heap;
            int blocks = BlockManager.getOrNull()?.levelBlocks.Count ?? 0;
            if (Environment.GetEnvironmentVariable("OPENBENCH_FRAMES") != null) Console.WriteLine("frames (logic/prepare/cameras/interface/present): " + string.Join(", ", sections.Select(f => $"{f.Logic:F0}/{f.Prepare:F0}/{f.Cameras:F0}/{f.Interface:F0}/{f.Present:F0}")));
            // The first frame also builds the main scene (the same at every size); the longest frame of the opening is
            // given with and without it.
            double readyMs = startMs + frames.Sum(), first = startMs + frames[0], later = frames.Skip(1).DefaultIfEmpty(0).Max();
            double longest = Math.Max(first, later), perCube = restored > 0 ? grown / (double)restored : 0;
            if (csv != null) File.AppendAllText(csv, string.Create(CultureInfo.InvariantCulture, $"open,{blocks},{readyMs:F1},{longest:F1},{perCube:F0},{later:F1}\n"));
            Console.WriteLine($"{blocks,7} | {restored,8} | {startMs,8:F0} | {frames.Count,15} | {readyMs,8:F0} | {first,14:F0} | {later,22:F0} | {perCube,16:F0} | {(restored > 0 ? (withGarbage - heap) / (double)restored : 0),19:F0}");
        }
        finally
        {
            try
            {
                Directory.Delete(dataDir, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    /// <summary>The content, with one level's text replaced.</summary>
    private sealed class OneLevel(IResourceStore inner, string name, string text) : IResourceStore
    {
        public string LoadText(string n) => n == name ? text : inner.LoadText(n);

        public bool TryLoadText(string n, out string t)
        {
            if (n == name)
            {
                t = text;
                return true;
            }
            return inner.TryLoadText(n, out t);
        }

        public byte[] LoadBytes(string n) => n == name ? System.Text.Encoding.UTF8.GetBytes(text) : inner.LoadBytes(n);

        /// <summary>Seconds the level's text takes to arrive (pictures of the opening only: the view has settled by then).</summary>
        public double Delay { get; init; }

        public ResourceRequest LoadTextAsync(string n)
        {
            if (n != name) return inner.LoadTextAsync(n);
            var request = new ResourceRequest(n);
            if (Delay <= 0)
            {
                request.Complete(text, null);
                return request;
            }
            var host = GameHost.Current;
            var due = host.Time.Now + Delay;
            void Arrive()
            {
                if (host.Time.Now >= due) request.Complete(text, null);
                else host.MainThread.Post(Arrive);
            }
            host.MainThread.Post(Arrive);
            return request;
        }

        public IReadOnlyList<string> AllNames() => inner.AllNames();

        public bool Exists(string n) => n == name || inner.Exists(n);
    }
}

static class ParseBench
{
    public static void Run(string contentDir, string level, int reps)
    {
        using var host = Host(contentDir);

        int kept = 0, read = 0;
        for (int i = 0; i < 20; i++) Once(level, out read, out kept);
        var parse = new List<double>(reps);
        var filter = new List<double>(reps);
        for (int i = 0; i < reps; i++)
        {
            var (p, f) = Once(level, out read, out kept);
            parse.Add(p);
            filter.Add(f);
        }
        var both = parse.Zip(filter, (p, f) => p + f).Order().ToList();
        Console.WriteLine($"headless, {reps} repetitions of {level} ({read} blocks stored, {kept} in build order):");
        Console.WriteLine($"  GetLevelByName   mean {parse.Average(),8:F0} µs   median {Median(parse),8:F0} µs");
        Console.WriteLine($"  ClearLevelBlocks mean {filter.Average(),8:F0} µs   median {Median(filter),8:F0} µs");
        Console.WriteLine($"  together         mean {both.Average(),8:F0} µs   median {Median(both),8:F0} µs");
    }

    /// <summary>
    /// Level files (the content tool's --level-file) read and filtered as the game does against System.Text.Json
    /// mapping the same input onto plain records of the same fields, twice: from the file's UTF-8 bytes, and from
    /// its text (the string the resource store hands the game). Each repetition times the four after a full
    /// collection each, the bare side first in even repetitions and ours first in odd ones; medians.
    /// </summary>
    public static void RunFiles(string contentDir, List<string> files, int reps)
    {
        using var host = Host(contentDir);
        var bareOptions = new System.Text.Json.JsonSerializerOptions { IncludeFields = true };
        // The first reading in the process, on the largest file, as a level's first opening meets it: ours first
        // (what the two share of System.Text.Json, ours warms for the bare side, not the other way round).
        var largest = files.MaxBy(f => new FileInfo(f).Length)!;
        var coldBytes = File.ReadAllBytes(largest);
        var coldText = System.Text.Encoding.UTF8.GetString(coldBytes);
        var (coldRead, coldFilter) = Ours(() => BlocksParser.ParseLevelJson("benchcold", coldText), "benchcold", 0, out _);
        var coldBare = Bare(() => System.Text.Json.JsonSerializer.Deserialize<BareLevel>(coldText, bareOptions)!, out var coldCount);
        Console.WriteLine($"first in the process, {coldCount} blocks from text: bare {coldBare:F2} ms, our read {coldRead:F2} ms + filter {coldFilter:F2} ms ({(coldRead + coldFilter) / coldBare:F2})");
        // The JIT compiles a method fully only after it has been called a few dozen times (and waits for a quiet
        // moment): both sides are run on the smallest file until then, so that no size is timed half-compiled.
        var smallest = files.MinBy(f => new FileInfo(f).Length)!;
        var warmBytes = File.ReadAllBytes(smallest);
        var warmText = System.Text.Encoding.UTF8.GetString(warmBytes);
        for (int round = 0; round < 3; round++)
        {
            for (int i = 0; i < 50; i++)
            {
                System.Text.Json.JsonSerializer.Deserialize<BareLevel>(warmBytes, bareOptions);
                System.Text.Json.JsonSerializer.Deserialize<BareLevel>(warmText, bareOptions);
                BlockManager.ClearLevelBlocks(BlocksParser.ParseLevelJson("benchwarm", warmBytes), "benchwarm");
                BlockManager.ClearLevelBlocks(BlocksParser.ParseLevelJson("benchwarm", warmText), "benchwarm");
            }
            Thread.Sleep(300);
        }
        Console.WriteLine("blocks  | kept    | bare parse ms | our read ms | our filter ms | read + filter / bare | from text: bare ms | read ms | read + filter / bare");
        foreach (var file in files)
        {
            var bytes = File.ReadAllBytes(file);
            var text = System.Text.Encoding.UTF8.GetString(bytes);
            var name = "bench" + Path.GetFileNameWithoutExtension(file);
            List<double> bare = [], read = [], filter = [], bareText = [], readText = [], filterText = [];
            int count = 0, kept = 0;
            for (int i = -3; i < reps; i++)
            {
                double b, r, f, bt, rt, ft;
                if ((i & 1) == 0)
                {
                    b = Bare(() => System.Text.Json.JsonSerializer.Deserialize<BareLevel>(bytes, bareOptions)!, out count);
                    (r, f) = Ours(() => BlocksParser.ParseLevelJson(name, bytes), name, count, out kept);
                    bt = Bare(() => System.Text.Json.JsonSerializer.Deserialize<BareLevel>(text, bareOptions)!, out count);
                    (rt, ft) = Ours(() => BlocksParser.ParseLevelJson(name, text), name, count, out kept);
                }
                else
                {
                    (r, f) = Ours(() => BlocksParser.ParseLevelJson(name, bytes), name, count, out kept);
                    b = Bare(() => System.Text.Json.JsonSerializer.Deserialize<BareLevel>(bytes, bareOptions)!, out count);
                    (rt, ft) = Ours(() => BlocksParser.ParseLevelJson(name, text), name, count, out kept);
                    bt = Bare(() => System.Text.Json.JsonSerializer.Deserialize<BareLevel>(text, bareOptions)!, out count);
                }
                if (i < 0) continue;
                bare.Add(b); read.Add(r); filter.Add(f); bareText.Add(bt); readText.Add(rt); filterText.Add(ft);
            }
            double mb = Median(bare), mr = Median(read), mf = Median(filter);
            double mbt = Median(bareText), mrt = Median(readText), mft = Median(filterText);
            Console.WriteLine($"{count,7} | {kept,7} | {mb,13:F2} | {mr,11:F2} | {mf,13:F2} | {(mr + mf) / mb,20:F2} | {mbt,18:F2} | {mrt,7:F2} | {(mrt + mft) / mbt,5:F2}");
        }
    }

    private static void Settle()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
    }

    /// <summary>The bare mapping's time in ms, after a full collection.</summary>
    private static double Bare(Func<BareLevel> parse, out int count)
    {
        Settle();
        long t0 = Stopwatch.GetTimestamp();
        var level = parse();
        long t1 = Stopwatch.GetTimestamp();
        count = level.blocks.Count;
        return Us(t0, t1) / 1000;
    }

    /// <summary>The game's read and filter times in ms, after a full collection; the read must give as many blocks as the bare mapping.</summary>
    private static (double Read, double Filter) Ours(Func<List<Block>> parse, string name, int expected, out int kept)
    {
        Settle();
        long t0 = Stopwatch.GetTimestamp();
        var blocks = parse();
        long t1 = Stopwatch.GetTimestamp();
        var read = blocks.Count;
        BlockManager.ClearLevelBlocks(blocks, name);
        long t2 = Stopwatch.GetTimestamp();
        if (expected != 0 && read != expected) throw new InvalidOperationException($"the game read {read} blocks, the bare mapping {expected}");
        kept = blocks.Count;
        return (Us(t0, t1) / 1000, Us(t1, t2) / 1000);
    }

    // Filled by the serializer.
#pragma warning disable CS0649
    /// <summary>A headless host on the content, with the block material manager alive as in building play.</summary>
    private static GameHost Host(string contentDir)
    {
        // A log without sinks: the one "loaded level" line per read costs its formatting, not a file write.
        var log = new Log();
        var resources = new ContentResourceStore(contentDir, log);
        var host = new GameHost(new GameHostOptions { Clock = new ManualClock(), Store = new MemoryStore(), Resources = resources, Log = log, Headless = true, Seed = 1 });
        host.Scenes.LoadEmpty();
        new GameObject("materials").AddComponent<BlockMaterialManager>(m => m.materials = [.. MaterialLibrary.GetMaterials()]);
        BlocksParser.GetBlocksInfos();
        return host;
    }

    private sealed class BareLevel
    {
        public List<BareBlock> blocks = [];
        public int size;
    }

    private sealed class BareBlock
    {
        public float x, y, z;
        public int block_id, data;
        public string name = "";
        public bool placed;
    }
#pragma warning restore CS0649

    private static (double Parse, double Filter) Once(string level, out int read, out int kept)
    {
        long t0 = Stopwatch.GetTimestamp();
        var blocks = BlocksParser.GetLevelByName(level);
        long t1 = Stopwatch.GetTimestamp();
        read = blocks.Count;
        BlockManager.ClearLevelBlocks(blocks, level);
        long t2 = Stopwatch.GetTimestamp();
        kept = blocks.Count;
        return (Us(t0, t1), Us(t1, t2));
    }

    private static double Us(long from, long to) => (to - from) * 1e6 / Stopwatch.Frequency;

    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted[sorted.Count / 2];
    }
}
