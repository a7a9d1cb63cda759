/*
 * Times the import of a generated voxel model, then compares building it in a window with building
 * a shipped level of similar size. Options are parsed first, and Blob makes the model, which is
 * written to a temporary directory. The timed import runs inside a headless Host and yields the
 * cube count that later selects the shipped level. Frames opens one window per call and returns
 * its frame times, which are pooled per level over the rounds and printed as medians and 95th
 * percentiles. Everything on disk lives under the temporary directory, deleted on the way out.
 */
using System.Diagnostics;
using System.Globalization;
using CubeCity.Engine.Hosting;
using CubeCity.Engine.Logging;
using CubeCity.Engine.Raylib.Platform;
using CubeCity.Engine.Resources;
using CubeCity.Engine.Storage;
using CubeCity.Engine.Timing;
using CubeCity.Game.App;
using CubeCity.Game.Import;
using CubeCity.Game.Scenes;

// A player's own model of 100,000 voxels (a solid, bumpy, many-coloured blob made here, like a scanned
// object): the time to import it (read, drop the hidden cubes, scale down to the largest level, map the
// colours, write the level), then, in a window, the building view's frame times while the autoplayer builds
// it beside a shipped level of about the same cube count, in alternating rounds.
// Usage: ImportBench [--voxels N] [--reps N] [--frames N] [--rounds N] [--no-window]
int voxels = 100_000, reps = 5, frames = 400, rounds = 2;
var window = true;
for (var i = 0; i < args.Length; i++)
{
    // Advances i past the value, so the loop doesn't read it as an option. With no value left, i
    // stays put and the error names the option itself.
    string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException(args[i] + " needs a value");
    switch (args[i])
    {
        case "--voxels": voxels = int.Parse(Next(), CultureInfo.InvariantCulture); break;
        case "--reps": reps = int.Parse(Next(), CultureInfo.InvariantCulture); break;
        case "--frames": frames = int.Parse(Next(), CultureInfo.InvariantCulture); break;
        case "--rounds": rounds = int.Parse(Next(), CultureInfo.InvariantCulture); break;
        case "--no-window": window = false; break;
        default: Console.Error.WriteLine("unknown option " + args[i]); return 2;
    }
}

var contentDir = AppPaths.FindContentDir();
if (contentDir == null)
{
    Console.Error.WriteLine("cannot find the content directory");
    return 1;
}

var work = Directory.CreateTempSubdirectory("cubecity-importbench-").FullName;
try
{
    var file = Path.Combine(work, "scan.vox");
    var bytes = Blob(voxels);
    File.WriteAllBytes(file, bytes);
    Console.WriteLine($"model: {VoxFile.Read(bytes).Models[0].Count:N0} voxels, {bytes.Length / 1024:N0} KB");

    int importedCubes;
    using (Host(contentDir, new MemoryStore()))
    {
        var kinds = ModelImporter.CubeKinds();
        var largest = ModelImporter.LargestLevel();
        var times = new List<double>();
        VoxelModel.Result? result = null;
        for (var r = 0; r < reps; r++)
        {
            // The clock covers reading the file from disk as well as parsing it. The level text is
            // built only for its cost and then discarded.
            var clock = Stopwatch.StartNew();
            var read = VoxFile.Read(File.ReadAllBytes(file));
            result = VoxelModel.Build(read.WorldVoxels(), kinds, largest);
            _ = VoxelModel.LevelText(result.Cubes);
            times.Add(clock.Elapsed.TotalMilliseconds);
        }
        // Sorting puts the best run at index 0 and the median in the middle: with 5 runs, index 2.
        // At least one run is needed.
        times.Sort();
        Console.WriteLine($"import: median {times[times.Count / 2]:0} ms, best {times[0]:0} ms over {reps} runs; " +
            $"{result!.Cubes.Count:N0} cubes after hidden cubes dropped and scaling by 1/{result.Scale} (largest shipped level {largest:N0})");
        importedCubes = result.Cubes.Count;
    }

    // Returning from inside the try still runs the finally, so the temporary directory goes here
    // too.
    if (!window) return 0;
    var counts = File.ReadAllText(Path.Combine(contentDir, "blocksCount.txt")).Split(',')
        .Select(e => e.Split(':')).Where(p => p.Length == 2).ToDictionary(p => p[0], p => int.Parse(p[1], CultureInfo.InvariantCulture));
    // Compares with the count after hidden cubes and scaling, not the raw voxels: for 5,000 cubes,
    // a level of 4,800 beats one of 5,300.
    var shipped = counts.MinBy(c => Math.Abs(c.Value - importedCubes)).Key;
    var ours = new List<double>();
    var theirs = new List<double>();
    for (var round = 0; round < rounds; round++)
    {
        ours.AddRange(Frames(contentDir, work, file, "result" + ModelImporter.firstNumber, frames));
        theirs.AddRange(Frames(contentDir, work, null, shipped, frames));
    }
    double Median(List<double> v) => v.Order().ElementAt(v.Count / 2);
    // For 800 frames this is index 760 of the sorted times.
    double P95(List<double> v) => v.Order().ElementAt((int)(v.Count * 0.95));
    Console.WriteLine($"building view while building, ms a frame (median / 95th percentile over {ours.Count} frames each):");
    Console.WriteLine($"  imported model ({importedCubes:N0} cubes)   {Median(ours):0.00} / {P95(ours):0.00}");
    Console.WriteLine($"  shipped {shipped} ({counts[shipped]:N0} cubes)   {Median(theirs):0.00} / {P95(theirs):0.00}");
    Console.WriteLine($"  ratio imported / shipped: {Median(ours) / Median(theirs):0.00}");
    return 0;
}
finally
{
    Directory.Delete(work, recursive: true);
}

static GameHost Host(string contentDir, IKeyValueStore store)
{
    var log = new Log();
    var host = new GameHost(new GameHostOptions
    {
        Clock = new RealClock(),
        Store = store,
        Resources = new OverlayResourceStore(new ContentResourceStore(contentDir, log)),
        Log = log,
        Headless = true,
        Seed = 1,
    });
    host.Scenes.LoadEmpty();
    return host;
}

// Frame times of the building view while the autoplayer builds a level (the imported one when a file is given).
static List<double> Frames(string contentDir, string work, string? vox, string level, int count)
{
    // A new directory per call gives each run an empty store and no earlier imports, so the
    // imported level can be asked for by the first number each round.
    var data = Directory.CreateDirectory(Path.Combine(work, "run-" + Guid.NewGuid().ToString("N"))).FullName;
    var log = new Log();
    // Declared before the host, so it is disposed after it.
    using var store = new SqliteStore(Path.Combine(data, "store.db"), log);
    using var host = new GameHost(new GameHostOptions
    {
        Clock = new RealClock(),
        Store = store,
        Resources = new OverlayResourceStore(new ContentResourceStore(contentDir, log)),
        Log = log,
        Seed = 1,
    });
    // The store is new, so acceptance must be recorded before the scenes start.
    host.Store.SetInt(PrivacyPolicyManager.prefPolicyAccepted, 1);
    GameScenes.Start(host, new GameOptions
    {
        Level = level,
        AutoplayRate = 30,
        ModelsDirectory = Path.Combine(data, "models"),
        ImportFiles = vox == null ? [] : [vox],
    });
    var times = new List<double>();
    var warmup = 60;
    // The frame rate is unlocked again before each frame. The first 60 frames are dropped, and the
    // window closes once count times are recorded.
    var view = new RaylibWindow(host, new WindowOptions
    {
        ContentDir = contentDir,
        BeforeFrame = h => h.Time.TargetFrameRate = -1,
        AfterFrame = t =>
        {
            if (warmup-- <= 0) times.Add(t.Total);
        },
        CloseWhen = _ => times.Count >= count,
    });
    view.Run();
    return times;
}

// A solid blob of about n voxels: an ellipsoid with a bumpy top, coloured in bands and speckles of 24 colours.
static byte[] Blob(int n)
{
    // The bumps take about 4 % off a plain ellipsoid.
    var scale = Math.Cbrt(n * 1.046 / (Math.PI / 6 * 70 * 50 * 55));
    int sx = (int)(70 * scale), sy = (int)(50 * scale), sz = (int)(55 * scale);
    var list = new List<(int, int, int, int)>(n);
    // The fixed seed gives the same speckles on every run, keeping runs comparable.
    var random = new Random(7);
    for (var x = 0; x < sx; x++)
        for (var y = 0; y < sy; y++)
            for (var z = 0; z < sz; z++)
            {
                // Voxel centres relative to the box's centre, each within -0.5 to 0.5, so a
                // squared distance of 0.25 is the ellipsoid touching the box faces. The bump moves
                // that limit between 0.22 and 0.28.
                double dx = (x + 0.5) / sx - 0.5, dy = (y + 0.5) / sy - 0.5, dz = (z + 0.5) / sz - 0.5;
                var bump = 0.03 * Math.Sin(x * 0.4) * Math.Cos(y * 0.3);
                if (dx * dx + dy * dy + dz * dz > 0.25 + bump) continue;
                // Bands run 0 to 23 along z, and about one voxel in ten takes the next band's
                // colour. The remainder wraps the last band's speckles: z = 54 of 55 gives 23,
                // plus 1 is 24, wrapped to 0, so colour 1. Results stay within 1 to 24.
                var colour = 1 + (z * 24 / sz + (random.Next(10) == 0 ? 1 : 0)) % 24;
                list.Add((x, y, z, colour));
            }
    return new VoxWriter()
        .Model(sx, sy, sz, [.. list])
        .Palette(i => 0xFF000000u | (uint)((40 + i * 9 % 200) << 16 | (60 + i * 37 % 180) << 8 | (90 + i * 71 % 160)))
        .Bytes();
}
