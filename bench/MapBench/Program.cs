using CubeCity.Bench;
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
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
using CubeCity.Game.Map;
using CubeCity.Game.Scenes;

// The city map as a player sees it, in one run: first, headless, the time to place the 1,000th level on a
// map of 999; then in a real window the map's frame time when empty and with many placed and photographed
// levels (also beside the same view with the city hidden, in alternating rounds), both still and with the
// view panning slowly (a pixel a frame), the worst frame while six
// levels stream in beside the median, and memory after ten map visits beside after one.
// Usage: MapBench [--levels N] [--max-cubes N] [--frames N] [--visits N] [--windowed WxH] [--no-window] [--streaming-frames] [--city-parts] [--no-kept-picture] [--gc-events]
int levels = 500, maxCubes = 600, frames = 300, visits = 10, width = 540, height = 960;
bool window = true, listStreaming = false, cityParts = false, gcEventsOn = false, noKept = false;
for (int i = 0; i < args.Length; i++)
{
    string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException(args[i] + " needs a value");
    int Int() => int.Parse(Next(), CultureInfo.InvariantCulture);
    switch (args[i])
    {
        case "--levels": levels = Int(); break;
        case "--max-cubes": maxCubes = Int(); break;
        case "--frames": frames = Int(); break;
        case "--visits": visits = Int(); break;
        case "--windowed":
            var wh = Next().Split('x');
            (width, height) = (int.Parse(wh[0], CultureInfo.InvariantCulture), int.Parse(wh[1], CultureInfo.InvariantCulture));
            break;
        case "--no-window": window = false; break;
        case "--streaming-frames": listStreaming = true; break;
        case "--city-parts": cityParts = true; break;
        case "--no-kept-picture": noKept = true; break;
        case "--gc-events": gcEventsOn = true; break;
        default: Console.Error.WriteLine("unknown option " + args[i]); return 2;
    }
}

var contentDir = AppPaths.FindContentDir();
if (contentDir == null)
{
    Console.Error.WriteLine("cannot find the content directory");
    return 1;
}
var counts = File.ReadAllText(Path.Combine(contentDir, "blocksCount.txt"))
    .Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
    .Select(e => e.Split(':'))
    .Where(p => p.Length == 2)
    .Select(p => (Name: p[0], Cubes: int.Parse(p[1], CultureInfo.InvariantCulture)))
    .ToList();

PlacementBench.Run(contentDir, counts.Select(c => c.Name).ToList());
if (!window) return 0;
var mapLevels = counts.Where(c => c.Cubes <= maxCubes).Take(levels).ToList();
Console.WriteLine($"window {width}x{height}: {mapLevels.Count} levels of at most {maxCubes} cubes ({mapLevels.Sum(l => l.Cubes)} cubes in all)");
return new MapRun(contentDir, mapLevels.Select(l => l.Name).ToList(), frames, visits, width, height, listStreaming, cityParts, gcEventsOn, noKept).Run();

/// <summary>
/// The grid search headless: 999 levels of the shipped content placed one after another as the map creator
/// places them, then the time of the 1,000th, in the same visit (the search starts from the visit's saved
/// radius) and on a fresh visit over the same 999 regions (the search starts at radius 10 again).
/// </summary>
static class PlacementBench
{
    public static void Run(string contentDir, List<string> names)
    {
        var log = new Log();
        using var resources = new ContentResourceStore(contentDir, log);
        using var host = new GameHost(new GameHostOptions { Clock = new ManualClock(), Store = new MemoryStore(), Resources = resources, Log = log, Headless = true, Seed = 1 });
        host.Scenes.LoadEmpty();
        new GameObject("materials").AddComponent(new BlockMaterialManager { materials = [.. MaterialLibrary.GetMaterials()] });
        BlocksParser.GetBlocksInfos();
        var extents = new List<MinMaxPositions>(1000);
        for (int i = 0; i < 1000; i++)
        {
            var name = names[i % names.Count];
            var blocks = BlocksParser.GetLevelByName(name);
            BlockManager.ClearLevelBlocks(blocks, name);
            extents.Add(MapCreator.GetMinMaxPositions(name, blocks));
        }

        var grid = new GameObject("grid").AddComponent<MapGridManager>();
        var regions = new List<MinMaxPositions>();
        var each = new List<double>();
        for (int i = 0; i < 999; i++)
        {
            var t = Stopwatch.GetTimestamp();
            regions.Add(MapCreator.TakeRegion(grid, extents[i]).Region);
            each.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
        }
        var sameVisit = Time(() => MapCreator.TakeRegion(grid, extents[999]));
        var radius = grid.savedRadius;

        var fresh = new GameObject("grid2").AddComponent<MapGridManager>();
        foreach (var r in regions) fresh.SetRegionBusy(r);
        var freshVisit = Time(() => MapCreator.TakeRegion(fresh, extents[999]));
        Console.WriteLine($"placement: 999 levels take {grid.cells.Count} cells; the search reached radius {radius}");
        Console.WriteLine($"  placing level 1000, same visit        {sameVisit,8:F3} ms");
        Console.WriteLine($"  placing level 1000, fresh visit       {freshVisit,8:F3} ms (search from radius 10, radius {fresh.savedRadius})");
        Console.WriteLine($"  levels 900-999 of the visit, mean     {each.Skip(899).Average(),8:F3} ms, worst {each.Skip(899).Max():F3} ms");
    }

    private static double Time(Action a)
    {
        var t = Stopwatch.GetTimestamp();
        a();
        return Stopwatch.GetElapsedTime(t).TotalMilliseconds;
    }
}

/// <summary>
/// One window run on the real clock with the frame rate unlocked: the empty map; then the levels placed as
/// records and the map visited again, where the first wave of streaming is timed, every level is visited by
/// the camera until it is photographed, and the whole city is timed at the starting zoom; then ten visits,
/// with memory after each.
/// </summary>
sealed class MapRun(string contentDir, List<string> names, int frames, int visits, int width, int height, bool listStreaming, bool breakDown, bool listGcEvents, bool noKept)
{
    private enum Phase { OpenEmpty, Empty, EmptyPan, OpenCity, Streaming, Touring, Settle, City, CityPan, Parts, Visits, Done }

    // With --city-parts: the city in rounds with everything shown, then without its pictures, its labels, its
    // lots, and with its lots or its pictures shrunk to a point (the same draws without their pixels).
    private static readonly string[] PartNames = ["everything", "no pictures", "no labels", "no lots", "tiny lots", "tiny pictures"];
    private readonly List<FrameTimes>[] parts = [[], [], [], [], [], []];
    private readonly Dictionary<CubeCity.Engine.Scene.Transform, Vector3> scales = [];
    private readonly Dictionary<CubeCity.Engine.Rendering.SpriteRenderer, Vector2> sizes = [];

    private readonly List<FrameTimes> empty = [];
    private readonly List<FrameTimes> emptyPan = [];
    private readonly List<FrameTimes> city = [];
    private readonly List<FrameTimes> cityPan = [];
    private readonly List<FrameTimes> hidden = [];
    private readonly List<FrameTimes> streaming = [];
    // The frame thread's own CPU time and involuntary context switches over each streaming frame: a frame
    // whose wall time is far above its CPU time, with switches, waited for a core (another process).
    private readonly List<(double Wall, double Cpu, long Switches)> streamingThread = [];
    private readonly List<(double Pause, int Gen0, int Gen1)> gcs = [];
    // The renderer's side of each streaming frame: cubes taken in and chunks rebuilt, the slowest chunk and
    // its parts, and the block kinds added and the atlas uploaded.
    private readonly List<RendererFrame> rendererFrames = [];
    private (long Add, long Atlas) lastPalette;
    private (TimeSpan Time, long Methods) lastJit;
    private long lastAllocated;
    private (int Count, long Ticks, long Pixels) lastPainted;
    private int lastGen2;
    // The frames between the map's load and the first wave (the scene's opening, behind its placing screen).
    private readonly List<(FrameTimes Times, double Pause, int Gen1, int Gen2)> opening = [];
    private GCMemoryInfo? waveEphemeral;
    private GcEvents? gcEvents;
    private (DateTime Start, DateTime End) waveClock;
    private RaylibWindow view = null!;
    private TimeSpan gcPause;
    private (int Gen0, int Gen1) gcCounts;
    private ThreadUsage lastUsage = ThreadUsage.Now();
    private readonly List<FrameTimes> touringFrames = [];
    private readonly List<(int Visit, long Managed, long Rss, long Large)> memory = [];
    private Phase phase = Phase.OpenEmpty;
    private int phaseFrames;
    private bool lastReused, lastKept, lastComposed;
    private long picturesKept;
    private int tourIndex;
    private int tourWait;
    private int visit;
    private readonly Stopwatch tourClock = new();
    private readonly Stopwatch sinceStart = Stopwatch.StartNew();
    private GameHost host = null!;
    // Frames shown from the screen's kept picture, per list of frames.
    private readonly Dictionary<List<FrameTimes>, int> reused = new(ReferenceEqualityComparer.Instance);
    // Frames that drew and kept the picture.
    private readonly Dictionary<List<FrameTimes>, int> keptIn = new(ReferenceEqualityComparer.Instance);
    // Frames shown whole (3D and interface) from the kept frame.
    private readonly Dictionary<List<FrameTimes>, int> composedIn = new(ReferenceEqualityComparer.Instance);

    public int Run() => BenchSession.Run(contentDir, "mapbench", h =>
    {
        host = h;
        GameScenes.Start(host, new GameOptions { StartScene = MapScene.Index });
        gcEvents = listGcEvents ? new GcEvents() : null;
        view = new RaylibWindow(host, new WindowOptions
        {
            Width = width,
            Height = height,
            ContentDir = contentDir,
            BeforeFrame = g =>
            {
                g.Time.TargetFrameRate = -1;
                // With --no-kept-picture every frame is drawn afresh, as before the screen's picture was kept.
                if (noKept)
                    foreach (var c in Objects.FindObjectsOfType<CubeCity.Engine.Rendering.Camera>()) c.ReuseStillImage = false;
            },
            AfterFrame = OnFrame,
            CloseWhen = _ => phase == Phase.Done,
        });
        var exit = view.Run();
        gcEvents?.Dispose();
        Report();
        return exit;
    });

    private static bool Ready() => Objects.IsAlive(TouchManager.getOrNull()) && TouchManager.get().canTouch;

    private static bool Quiet() =>
        MapQueueIEnumerator.buildingNowLevels.Count == 0 && MapPhotoManager.get().objToPhoto.Count == 0 && !MapPhotoManager.get().cam.Enabled;

    private void OnFrame(FrameTimes times)
    {
        lastReused = view.Scene?.LastFrameReused == true;
        lastComposed = view.Scene?.LastFrameComposed == true;
        long keptNow = view.Scene?.PicturesKept ?? 0;
        lastKept = keptNow != picturesKept;
        picturesKept = keptNow;
        phaseFrames++;
        var usage = ThreadUsage.Now();
        var (wall, cpu, switches) = usage - lastUsage;
        lastUsage = usage;
        var (lastPause, lastCounts) = (gcPause, gcCounts);
        int gen2Before = lastGen2;
        lastGen2 = GC.CollectionCount(2);
        (gcPause, gcCounts) = (GC.GetTotalPauseDuration(), (GC.CollectionCount(0), GC.CollectionCount(1)));
        var palette = view.Scene is { } sr ? (sr.Palette.AddTicks, sr.Palette.AtlasUploadTicks) : default;
        var paletteDelta = (palette.Item1 - lastPalette.Add, palette.Item2 - lastPalette.Atlas);
        lastPalette = palette;
        var jit = (System.Runtime.JitInfo.GetCompilationTime(currentThread: true), System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true));
        var jitDelta = ((jit.Item1 - lastJit.Time).TotalMilliseconds, jit.Item2 - lastJit.Methods);
        lastJit = jit;
        var painted = CubeCity.Engine.Raylib.Drawing.Painter.PicturesPainted;
        var paintedDelta = (painted.Count - lastPainted.Count, Ms(painted.Ticks - lastPainted.Ticks), painted.Pixels - lastPainted.Pixels);
        lastPainted = painted;
        long allocated = GC.GetTotalAllocatedBytes();
        double allocatedMb = (allocated - lastAllocated) / 1048576.0;
        lastAllocated = allocated;
        switch (phase)
        {
            // A few seconds in, so that the code the frames run is compiled in full before the first figure.
            case Phase.OpenEmpty when Ready() && phaseFrames > 60 && sinceStart.Elapsed.TotalSeconds > 4:
                Enter(Phase.Empty);
                break;
            case Phase.Empty:
                Take(empty, times);
                if (phaseFrames >= frames) Enter(Phase.EmptyPan);
                break;
            case Phase.EmptyPan:
                if (phaseFrames > PanFrames / 4) Take(emptyPan, times);
                Pan();
                if (phaseFrames < 2 * frames) break;
                PlaceRecords();
                host.Scenes.LoadScene(MainScene.Index);
                Enter(Phase.OpenCity);
                break;
            case Phase.OpenCity when host.Scenes.Current?.Index == MainScene.Index && phaseFrames > 30:
                host.Scenes.LoadScene(MapScene.Index);
                Enter(Phase.Streaming);
                break;
            case Phase.Streaming:
                // The first wave: the levels round the origin come near together and six build at a time.
                if (MapQueueIEnumerator.buildingNowLevels.Count > 0)
                {
                    if (streaming.Count == 0) waveClock = (DateTime.Now, default);
                    Take(streaming, times);
                    var pause = GC.GetTotalPauseDuration();
                    gcs.Add(((pause - lastPause).TotalMilliseconds, GC.CollectionCount(0) - lastCounts.Gen0, GC.CollectionCount(1) - lastCounts.Gen1));
                    streamingThread.Add((wall, cpu, switches));
                    var scene = view.Scene!;
                    var st = scene.RebuildStats;
                    rendererFrames.Add(new RendererFrame(Ms(scene.PrepareSplit.TakeIn), Ms(scene.PrepareSplit.Rebuild), st.Chunks, Ms(st.TotalTicks),
                        Ms(st.Slowest.Unload), Ms(st.Slowest.Mesh), Ms(st.Slowest.Upload), st.Slowest.Cells, Ms(paletteDelta.Item1), Ms(paletteDelta.Item2), jitDelta.Item1, (int)jitDelta.Item2, allocatedMb, paintedDelta.Item1, paintedDelta.Item2, paintedDelta.Item3));
                }
                else if (streaming.Count == 0)
                    opening.Add((times, (GC.GetTotalPauseDuration() - lastPause).TotalMilliseconds, GC.CollectionCount(1) - lastCounts.Gen1, GC.CollectionCount(2) - gen2Before));
                else if (streaming.Count > 0 && Quiet())
                {
                    waveEphemeral = GC.GetGCMemoryInfo(GCKind.Ephemeral);
                    waveClock.End = DateTime.Now;
                    tourClock.Start();
                    Enter(Phase.Touring);
                }
                break;
            case Phase.Touring:
                Take(touringFrames, times);
                Tour();
                break;
            case Phase.Settle when phaseFrames > 120:
                ShowCity(true);
                Enter(Phase.City);
                break;
            case Phase.City:
                // Rounds of the city shown and hidden in turn, so that the load of the machine hits both alike.
                var round = (phaseFrames - 1) / RoundFrames;
                if (Settled()) Take(round % 2 == 0 ? city : hidden, times);
                if (phaseFrames % RoundFrames == 0) Switched(() => ShowCity(round % 2 == 1));
                if (phaseFrames >= Math.Max(2 * frames, 4 * RoundFrames))
                {
                    ShowCity(true);
                    Enter(Phase.CityPan);
                }
                break;
            case Phase.CityPan:
                if (phaseFrames > PanFrames / 4) Take(cityPan, times);
                Pan();
                if (phaseFrames >= 2 * frames)
                {
                    var rig = TouchManager.get().cam;
                    rig.Transform.Position = TouchManager.camOffset;
                    Enter(breakDown ? Phase.Parts : Phase.Visits);
                }
                break;
            case Phase.Parts:
                var part = (phaseFrames - 1) / RoundFrames % parts.Length;
                if (Settled()) Take(parts[part], times);
                if (phaseFrames % RoundFrames == 0) Switched(() => ShowOnly((part + 1) % parts.Length));
                if (phaseFrames >= Math.Max(2 * frames, parts.Length * RoundFrames))
                {
                    ShowOnly(0);
                    Enter(Phase.Visits);
                }
                break;
            case Phase.Visits:
                Visits();
                break;
        }
    }

    private static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

    private readonly record struct RendererFrame(double TakeIn, double Rebuild, int Chunks, double ChunksMs, double SlowUnload, double SlowMesh, double SlowUpload, int SlowCells, double PaletteAdd, double AtlasUpload, double JitMs, int JitMethods, double AllocatedMb, int Pictures, double PicturesMs, long PicturePixels);

    private const int RoundFrames = 400;

    // When the last round began. Shown again, the level labels fade in over MapLevelInfoLayout.fadeSeconds
    // of real time (more than a hundred frames here): a round is timed only once they have, as a player sees
    // the still map.
    private readonly Stopwatch roundClock = Stopwatch.StartNew();

    private void Switched(Action show)
    {
        show();
        roundClock.Restart();
    }

    private bool Settled() =>
        (phaseFrames - 1) % RoundFrames >= RoundFrames / 4 && roundClock.Elapsed.TotalSeconds >= 2 * MapLevelInfoLayout.fadeSeconds;

    private void Take(List<FrameTimes> list, FrameTimes times)
    {
        list.Add(times);
        if (lastReused) reused[list] = reused.GetValueOrDefault(list) + 1;
        if (lastKept) keptIn[list] = keptIn.GetValueOrDefault(list) + 1;
        if (lastComposed) composedIn[list] = composedIn.GetValueOrDefault(list) + 1;
    }

    // A slow pan: the view moves a whole screen pixel sideways every frame, one way for PanFrames frames and
    // back the other way, so it stays over the city it started on.
    private const int PanFrames = 120;

    /// <summary>Moves the map's rig one screen pixel along the view's right (the next frame shows it).</summary>
    private void Pan()
    {
        var rig = TouchManager.get().cam;
        var mapCam = MapPhotoManager.get().mapCam;
        rig.Velocity = Vector3.Zero;
        float pixel = 2f * mapCam.OrthographicSize / mapCam.PixelSize.Y;
        float way = (phaseFrames - 1) / PanFrames % 2 == 0 ? 1 : -1;
        rig.Transform.Position += mapCam.Transform.Right * (pixel * way);
    }
    private GameObject[]? cityParts;

    /// <summary>Shows or hides every lot, placeholder, picture and label of the city.</summary>
    private void ShowCity(bool show)
    {
        cityParts ??= [Objects.Find("levelsPlacesHolder")!, Objects.Find("LevelsInfos")!];
        foreach (var part in cityParts) part.SetActive(show);
        foreach (var job in MapLevelPlaceManager.get().nearestLevelsJobs.Values)
            job.blocksHolder?.GameObject.SetActive(show);
    }

    /// <summary>
    /// Shows the whole city but for one part: 1 hides the pictures, 2 the labels, 3 the lots and placeholders;
    /// 4 shrinks the lots and 5 the pictures to a point (0 changes nothing).
    /// </summary>
    private void ShowOnly(int hidden)
    {
        ShowCity(true);
        if (hidden == 1)
            foreach (var job in MapLevelPlaceManager.get().nearestLevelsJobs.Values)
                job.blocksHolder?.GameObject.SetActive(false);
        if (hidden == 2) Objects.Find("LevelsInfos")!.SetActive(false);
        if (hidden == 3) Objects.Find("levelsPlacesHolder")!.SetActive(false);
        foreach (var (t, sc) in scales) t.LocalScale = sc;
        scales.Clear();
        foreach (var (r, sz) in sizes) r.Size = sz;
        sizes.Clear();
        if (hidden == 4)
            foreach (var place in LevelsPlacesManager.get().levelsPlaces.Values)
            {
                scales[place.Transform] = place.Transform.LocalScale;
                place.Transform.LocalScale = new Vector3(0.01f, 0.1f, 0.01f);
            }
        if (hidden == 5)
            foreach (var job in MapLevelPlaceManager.get().nearestLevelsJobs.Values)
                if (job.blocksHolder != null)
                    foreach (var r in job.blocksHolder.GameObject.GetComponentsInChildren<CubeCity.Engine.Rendering.SpriteRenderer>())
                    {
                        sizes[r] = r.Size;
                        r.Size = new Vector2(0.01f);
                    }
    }

    private void Enter(Phase next)
    {
        phase = next;
        phaseFrames = 0;
    }

    /// <summary>The records of every level, placed as the map creator places them, stored before the next visit.</summary>
    private void PlaceRecords()
    {
        var grid = MapGridManager.get();
        foreach (var name in names)
        {
            var blocks = BlocksParser.GetLevelByName(name);
            BlockManager.ClearLevelBlocks(blocks, name);
            var (centre, region) = MapCreator.TakeRegion(grid, MapCreator.GetMinMaxPositions(name, blocks));
            GeneralMapInfo.AppendAndSaveMapInfo(SavedMapInfo.CreateAndSaveMapInfo(name, region, centre));
        }
    }

    /// <summary>Puts the camera over each level not yet photographed in turn and waits for its picture.</summary>
    private void Tour()
    {
        var jobs = MapLevelPlaceManager.get().nearestLevelsJobs;
        bool Done(SavedMapInfo r) => jobs.TryGetValue(r, out var j) && j.blocksHolder is { } h && h.ChildCount == 1 && h.GetChild(0).GetComponent<CubeCity.Engine.Rendering.SpriteRenderer>() != null;
        var records = GeneralMapInfo.allSavedMapInfos;
        if (tourWait > 0 && tourWait++ < 900 && !(Done(records.First(r => r.GetId() == tourTarget)) && Quiet())) return;
        tourWait = 0;
        var next = records.Where(r => !Done(r)).OrderBy(r => Math.Abs(r.centerPos.X) + Math.Abs(r.centerPos.Z)).FirstOrDefault();
        if (next == null)
        {
            tourClock.Stop();
            photographed = MapPhotoManager.get().Photos.Count;
            var rig = TouchManager.get().cam;
            rig.Velocity = Vector3.Zero;
            rig.Transform.Position = TouchManager.camOffset;
            Enter(Phase.Settle);
            return;
        }
        tourIndex++;
        tourTarget = next.GetId();
        var cam = TouchManager.get().cam;
        cam.Velocity = Vector3.Zero;
        cam.Transform.Position = next.centerPos + TouchManager.camOffset - new Vector3(0, 0.5f, 0);
        tourWait = 1;
    }

    private string tourTarget = "";
    private int photographed;

    /// <summary>
    /// Leaves the touring visit, then visits the map <c>visits</c> more times, each time until its near levels
    /// are photographed; memory is taken in the main scene after each of these.
    /// </summary>
    private void Visits()
    {
        var index = host.Scenes.Current?.Index;
        if (index == MapScene.Index && Ready() && Quiet() && phaseFrames > 180)
        {
            visit++;
            host.Scenes.LoadScene(MainScene.Index);
            phaseFrames = 0;
        }
        else if (index == MainScene.Index && phaseFrames == 60)
        {
            // The first visit left is the touring one; the ten that follow are ordinary visits.
            if (visit >= 2)
            {
                var managed = GcMemory();
                memory.Add((visit - 1, managed, Process.GetCurrentProcess().WorkingSet64, GC.GetGCMemoryInfo().GenerationInfo[3].SizeAfterBytes));
            }
            if (visit >= visits + 1) phase = Phase.Done;
            else
            {
                host.Scenes.LoadScene(MapScene.Index);
                phaseFrames = 0;
            }
        }
    }

    private static long GcMemory()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return GC.GetTotalMemory(true);
    }

    private void Report()
    {
        static double Median(List<double> v) => v.Count == 0 ? double.NaN : v.Order().ElementAt(v.Count / 2);
        static List<double> T(List<FrameTimes> f) => f.Select(t => t.Total).ToList();
        Console.WriteLine("frames                         |  count |  median ms |   mean ms |    max ms | logic | prepare | cameras | interface | ui list | kept picture (whole frame)");
        void Line(string name, List<FrameTimes> f)
        {
            var v = T(f);
            if (v.Count == 0)
            {
                Console.WriteLine($"{name,-30} |      0 |");
                return;
            }
            Console.WriteLine($"{name,-30} | {v.Count,6} | {Median(v),10:F2} | {v.Average(),9:F2} | {v.Max(),9:F2} | {f.Average(t => t.Logic),5:F2} | {f.Average(t => t.Prepare),7:F2} | {f.Average(t => t.Cameras),7:F2} | {f.Average(t => t.Interface),9:F2} | {f.Average(t => t.InterfaceParts.List),7:F2} | {reused.GetValueOrDefault(f) / (double)f.Count,12:P0} ({composedIn.GetValueOrDefault(f) / (double)f.Count:P0}; {keptIn.GetValueOrDefault(f)} taken)");
        }
        Line("empty map", empty);
        Line("empty map, panning", emptyPan);
        Line($"{names.Count} levels photographed", city);
        Line("same view, city hidden", hidden);
        Line($"{names.Count} photographed, panning", cityPan);
        Line("first wave, six streaming", streaming);
        Line("touring the city", touringFrames);
        // Every frame of the first wave, to see which step makes a spike.
        if (listStreaming)
            for (int i = 0; i < streaming.Count; i++)
            {
                var f = streaming[i];
                var u = streamingThread[i];
                var r = rendererFrames[i];
                Console.WriteLine($"  streaming frame {i,3}: total {f.Total,6:F2}, logic {f.Logic,6:F2}, prepare {f.Prepare,6:F2}, cameras {f.Cameras,6:F2}, interface {f.Interface,5:F2} (list {f.InterfaceParts.List:F2}, pictures {f.InterfaceParts.Pictures:F2}), present {f.Present,5:F2} | thread: wall {u.Wall,6:F2}, cpu {u.Cpu,6:F2}, switches {u.Switches} | gc pause {gcs[i].Pause:F2} ({gcs[i].Gen0}/{gcs[i].Gen1})"
                    + $" | take in {r.TakeIn:F2}, {r.Chunks} chunks {r.ChunksMs:F2}, slowest {r.SlowUnload + r.SlowMesh + r.SlowUpload:F2} (free {r.SlowUnload:F2}, mesh {r.SlowMesh:F2}, upload {r.SlowUpload:F2}, {r.SlowCells} cubes), kinds added {r.PaletteAdd:F2}, atlas {r.AtlasUpload:F2} | compiled on this thread {r.JitMethods} ({r.JitMs:F2} ms) | allocated {r.AllocatedMb:F2} MB | interface pictures {r.Pictures} ({r.PicturesMs:F2} ms, {r.PicturePixels} pixels)");
            }
        if (opening.Count > 0)
        {
            var o = opening.MaxBy(f => f.Times.Total);
            Console.WriteLine($"map opening (load to first wave): {opening.Count} frames, worst {o.Times.Total:F2} ms (logic {o.Times.Logic:F2}, gc pause {o.Pause:F2}), collections gen1+ {opening.Sum(f => f.Gen1)}, gen2 {opening.Sum(f => f.Gen2)}, pause {opening.Sum(f => f.Pause):F2} ms");
            if (listStreaming)
                foreach (var f in opening.Where(f => f.Times.Total > 8 || f.Pause > 0.001 || f.Gen1 > 0 || f.Gen2 > 0))
                    Console.WriteLine($"  opening frame {opening.IndexOf(f),3}: total {f.Times.Total:F2}, logic {f.Times.Logic:F2}, prepare {f.Times.Prepare:F2} | gc pause {f.Pause:F2} (gen1+ {f.Gen1}, gen2 {f.Gen2})");
        }
        if (listStreaming && waveEphemeral is { } g)
        {
            static string Mb(long b) => (b / 1048576.0).ToString("F1", CultureInfo.InvariantCulture);
            Console.WriteLine($"last ephemeral collection of the wave: #{g.Index}, generation {g.Generation}, compacted {g.Compacted}, concurrent {g.Concurrent}, promoted {Mb(g.PromotedBytes)} MB, pause {g.PauseDurations[0].TotalMilliseconds:F2} ms, heap {Mb(g.HeapSizeBytes)} MB, fragmented {Mb(g.FragmentedBytes)} MB");
            string[] gens = ["gen 0", "gen 1", "gen 2", "large", "pinned"];
            for (int k = 0; k < g.GenerationInfo.Length && k < gens.Length; k++)
                Console.WriteLine($"  {gens[k],-6}: before {Mb(g.GenerationInfo[k].SizeBeforeBytes),7} MB, after {Mb(g.GenerationInfo[k].SizeAfterBytes),7} MB");
        }
        if (listStreaming) Console.WriteLine($"first wave from {waveClock.Start:HH:mm:ss.fff} to {waveClock.End:HH:mm:ss.fff}");
        gcEvents?.Print();
        gcEvents?.PrintAllocations(waveClock.Start, waveClock.End);
        var worst = streaming.Count == 0 ? double.NaN : T(streaming).Max();
        if (streaming.Count > 0)
        {
            var w = streaming.MaxBy(t => t.Total);
            Console.WriteLine($"worst streaming frame: logic {w.Logic:F2}, prepare {w.Prepare:F2}, cameras {w.Cameras:F2}, interface {w.Interface:F2}, present {w.Present:F2} ms");
            var byWall = streamingThread[streaming.IndexOf(w)];
            var byCpu = streamingThread.MaxBy(u => u.Cpu);
            var cpus = streamingThread.Select(u => u.Cpu).ToList();
            Console.WriteLine($"worst streaming frame by wall: wall {byWall.Wall:F2}, thread cpu {byWall.Cpu:F2} ms, {byWall.Switches} involuntary switches");
            Console.WriteLine($"worst streaming frame by thread cpu: wall {byCpu.Wall:F2}, thread cpu {byCpu.Cpu:F2} ms, {byCpu.Switches} involuntary switches; median thread cpu {Median(cpus):F2} ms");
            Console.WriteLine($"worst / median thread cpu             {byCpu.Cpu / Median(cpus):F2}");
            Console.WriteLine($"streaming frames with involuntary switches: {streamingThread.Count(u => u.Switches > 0)} of {streamingThread.Count}");
        }
        if (breakDown)
            for (int i = 0; i < parts.Length; i++)
                Line("city parts: " + PartNames[i], parts[i]);
        Console.WriteLine($"city / empty (median)                 {Median(T(city)) / Median(T(empty)):F2}");
        Console.WriteLine($"city / city hidden (median)           {Median(T(city)) / Median(T(hidden)):F2}");
        Console.WriteLine($"city panning / empty panning (median) {Median(T(cityPan)) / Median(T(emptyPan)):F2}");
        Console.WriteLine($"worst streaming / median streaming    {worst / Median(T(streaming)):F2}");
        Console.WriteLine($"worst streaming / median city         {worst / Median(T(city)):F2}");
        Console.WriteLine($"{photographed} pictures taken in the touring visit, {tourIndex} camera moves, {tourClock.Elapsed.TotalSeconds:F1} s");
        foreach (var (v, managed, rss, large) in memory)
            Console.WriteLine($"after visit {v,2}: managed {managed / 1048576.0,8:F1} MB   large-object heap {large / 1048576.0,6:F1} MB   resident {rss / 1048576.0,8:F1} MB");
        if (memory.Count >= 2)
            Console.WriteLine($"visit {memory[^1].Visit} / visit 1: managed {(double)memory[^1].Managed / memory[0].Managed:F2}, resident {(double)memory[^1].Rss / memory[0].Rss:F2}");
    }
}

/// <summary>
/// The calling thread's CPU time (user and system) and involuntary context switches, from the kernel's
/// per-thread resource usage, with the wall clock beside them.
/// </summary>
readonly record struct ThreadUsage(long WallTicks, long CpuMicroseconds, long InvoluntarySwitches)
{
    public static ThreadUsage Now()
    {
        long wall = Stopwatch.GetTimestamp();
        if (!OperatingSystem.IsLinux() || getrusage(RusageThread, out var u) != 0) return new(wall, 0, 0);
        return new(wall, u.UserSeconds * 1_000_000 + u.UserMicroseconds + u.SystemSeconds * 1_000_000 + u.SystemMicroseconds, u.InvoluntarySwitches);
    }

    /// <summary>Wall and CPU milliseconds and switches between two readings.</summary>
    public static (double Wall, double Cpu, long Switches) operator -(ThreadUsage a, ThreadUsage b) =>
        ((a.WallTicks - b.WallTicks) * 1000.0 / Stopwatch.Frequency, (a.CpuMicroseconds - b.CpuMicroseconds) / 1000.0, a.InvoluntarySwitches - b.InvoluntarySwitches);

    private const int RusageThread = 1;

    [System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential)]
    private struct Rusage
    {
        public long UserSeconds, UserMicroseconds, SystemSeconds, SystemMicroseconds;
        public long MaxRss, SharedMemory, UnsharedData, UnsharedStack, MinorFaults, MajorFaults, Swaps;
        public long BlocksIn, BlocksOut, MessagesSent, MessagesReceived, Signals, VoluntarySwitches, InvoluntarySwitches;
    }

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    private static extern int getrusage(int who, out Rusage usage);
}

/// <summary>
/// The runtime's collection and compilation events, heard in the process (with --gc-events): each collection's
/// generation, reason and time, the generations' sizes and promoted bytes after it, and every method whose
/// compilation took more than 0.2 ms, with its thread and flags (the optimisation tier is bits 7-10: 3 quick,
/// 4 optimised, 5 on-stack replacement, 7 instrumented).
/// </summary>
sealed class GcEvents : System.Diagnostics.Tracing.EventListener
{
    private readonly List<string> lines = [];
    private long startTicks;
    private int depth = -1;
    private string reason = "";
    private readonly Dictionary<long, (long Ticks, string Name)> jitStart = [];
    // The runtime's allocation samples (one each time about 100 KB more were allocated): when, what type, how much.
    private readonly List<(DateTime At, string Type, long Bytes)> ticks = [];

    /// <summary>The types allocated between two times, by the samples' bytes, most first.</summary>
    public void PrintAllocations(DateTime from, DateTime to)
    {
        lock (lines)
        {
            var inWave = ticks.Where(t => t.At >= from.ToUniversalTime() && t.At <= to.ToUniversalTime()).ToList();
            Console.WriteLine($"allocation samples in the first wave: {inWave.Count}, {inWave.Sum(t => t.Bytes) / 1048576.0:F1} MB");
            foreach (var g in inWave.GroupBy(t => t.Type).OrderByDescending(g => g.Sum(t => t.Bytes)).Take(15))
                Console.WriteLine($"  {g.Sum(t => t.Bytes) / 1048576.0,6:F2} MB  {g.Key}");
        }
    }

    protected override void OnEventSourceCreated(System.Diagnostics.Tracing.EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
            EnableEvents(source, System.Diagnostics.Tracing.EventLevel.Verbose, (System.Diagnostics.Tracing.EventKeywords)(0x1 | 0x10));
    }

    protected override void OnEventWritten(System.Diagnostics.Tracing.EventWrittenEventArgs e)
    {
        object? P(string name)
        {
            int i = e.PayloadNames?.IndexOf(name) ?? -1;
            return i >= 0 ? e.Payload![i] : null;
        }
        static string Mb(object? b) => (Convert.ToDouble(b, CultureInfo.InvariantCulture) / 1048576.0).ToString("F1", CultureInfo.InvariantCulture);
        lock (lines)
            switch (e.EventName)
            {
                case "GCStart_V2":
                    startTicks = e.TimeStamp.Ticks;
                    depth = Convert.ToInt32(P("Depth"), CultureInfo.InvariantCulture);
                    reason = $"reason {P("Reason")}, type {P("Type")}";
                    break;
                case "GCEnd_V1":
                    lines.Add($"gc #{P("Count")} gen {depth} ({reason}): {(e.TimeStamp.Ticks - startTicks) / 10000.0:F2} ms start to end, at {e.TimeStamp:HH:mm:ss.fff}");
                    break;
                case "GCHeapStats_V2":
                    lines.Add($"    sizes after: gen0 {Mb(P("GenerationSize0"))}, gen1 {Mb(P("GenerationSize1"))}, gen2 {Mb(P("GenerationSize2"))}, large {Mb(P("GenerationSize3"))}, pinned {Mb(P("GenerationSize4"))} MB; promoted gen0 {Mb(P("TotalPromotedSize0"))}, gen1 {Mb(P("TotalPromotedSize1"))} MB, pinned objects {P("PinnedObjectCount")}");
                    break;
                case "MethodJittingStarted_V1":
                    jitStart[e.OSThreadId] = (e.TimeStamp.Ticks, $"{P("MethodNamespace")}.{P("MethodName")}");
                    break;
                case "MethodLoadVerbose_V1" or "MethodLoadVerbose_V2":
                    if (jitStart.Remove(e.OSThreadId, out var js))
                    {
                        double ms = (e.TimeStamp.Ticks - js.Ticks) / 10000.0;
                        if (ms > 0.2) lines.Add($"jit {ms:F2} ms on thread {e.OSThreadId} at {e.TimeStamp:HH:mm:ss.fff}: {js.Name} flags {P("MethodFlags")}");
                    }
                    break;
                case "GCAllocationTick_V4" or "GCAllocationTick_V3" or "GCAllocationTick_V2":
                    ticks.Add((e.TimeStamp, $"{P("TypeName")}{(Convert.ToInt32(P("AllocationKind"), CultureInfo.InvariantCulture) == 1 ? " (large)" : "")}", Convert.ToInt64(P("AllocationAmount64") ?? P("AllocationAmount"), CultureInfo.InvariantCulture)));
                    break;
                case "GCSuspendEEBegin_V1":
                    lines.Add($"    suspend at {e.TimeStamp:HH:mm:ss.fff}");
                    break;
            }
    }

    public void Print()
    {
        lock (lines)
        {
            Console.WriteLine($"collections heard ({lines.Count} lines):");
            foreach (var l in lines) Console.WriteLine("  " + l);
        }
    }
}
