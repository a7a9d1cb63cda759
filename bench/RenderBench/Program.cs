using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using CubeCity.Bench;
using CubeCity.Engine.Raylib.Rendering;
using Raylib_cs;
using static Raylib_cs.Raylib;

// Frame time of our renderer against a bare raylib loop drawing the same cubes.
// Usage: RenderBench [--cubes 3000,30000] [--frames 120] [--rounds 5] [--shots DIR] [--turn]
//        --level FILE[,FILE…]: level resources (JSON, as written by the content tool's --level-file) instead of --cubes
//        --csv FILE: appends "render,cubes,bare ms,ours ms,logic+prepare ms" lines (for bench/SweepPlot)
//        --turn: the model turns about its centre every frame (its holder in ours, the matrix in bare), as in building play
//        --runs N: the whole bench in N fresh processes, then each size's run medians and their spread
//        --records: ours keeps the cubes as records on the holder (StaticCubes, as restored cubes are) instead of a scene object each
//        RenderBench --showcase PATH [--frames N]   (the backend's demonstration scene, screenshot to PATH)
//          [--scroll UNITS] its list moves up UNITS a frame; [--scrolled-frames N] the list stands where N frames of that put it
//        RenderBench --kept-image DIR   (the screen's kept picture against fresh drawing, case by case: see KeptImageCheck)
//        RenderBench --kept-interface DIR [--whole]   (an interface over the whole screen drawn again only where it changed, or whole: see KeptInterfaceCheck)
if (args.Length == 2 && args[0] == "--kept-image") return KeptImageCheck.Run(args[1]);
if (args.Length is 2 or 3 && args[0] == "--kept-interface") return KeptInterfaceCheck.Run(args[1], args.Length == 3 && args[2] == "--whole");
if (args.Length >= 2 && args[0] == "--showcase")
{
    int n = 30;
    float step = 0f;
    int? at = null;
    for (int i = 2; i + 1 < args.Length; i += 2)
    {
        switch (args[i])
        {
            case "--frames": n = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
            case "--scroll": step = float.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
            case "--scrolled-frames": at = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
            default: Console.Error.WriteLine("unknown option " + args[i]); return 2;
        }
    }
    using var host = CubeCity.Engine.Hosting.HeadlessHost.Create();
    host.Scenes.LoadEmpty();
    Showcase.Build(step, at);
    return new CubeCity.Engine.Raylib.Platform.RaylibWindow(host, new CubeCity.Engine.Raylib.Platform.WindowOptions { Frames = n, ScreenshotPath = args[1] }).Run();
}
// --runs N: the same bench in N fresh processes one after the other, and the spread of their medians (a
// process's luck, such as where its buffers land, holds for all its rounds; rounds alone cannot show it).
int runsAt = Array.IndexOf(args, "--runs");
if (runsAt >= 0 && runsAt + 1 < args.Length) return Runs(int.Parse(args[runsAt + 1], CultureInfo.InvariantCulture), [.. args[..runsAt], .. args[(runsAt + 2)..]]);
var counts = new List<int> { 3000, 30000 };
int frames = 120, rounds = 5;
string? shots = null;
bool turn = false, records = false;
List<string> levels = [];
string? csv = null;
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--cubes": counts = args[++i].Split(',').Select(int.Parse).ToList(); break;
        case "--frames": frames = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--rounds": rounds = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--shots": shots = args[++i]; break;
        case "--turn": turn = true; break;
        case "--records": records = true; break;
        case "--level": levels = args[++i].Split(',').ToList(); break;
        case "--csv": csv = args[++i]; break;
        default: Console.Error.WriteLine("unknown option " + args[i]); return 2;
    }
}

SetTraceLogLevel(TraceLogLevel.Warning);
InitWindow(540, 960, "Cube City bench");
SetTargetFPS(0);
Console.WriteLine($"renderer: {Rlgl.GetVersion()}, window {GetScreenWidth()}x{GetScreenHeight()}, {frames} frames x {rounds} rounds, median of rounds{(turn ? ", model turning" : "")}");
Console.WriteLine("cubes   | bare ms/frame | ours ms/frame | ratio | bare meshes | our meshes | ours: logic+prepare ms");

double empty = Median(Enumerable.Range(0, rounds).Select(_ => Measure(frames, () => { })).ToList());
Console.WriteLine($"empty frame (clear + swap): {empty:F2} ms");

var models = levels.Count > 0
    ? levels.Select(f => (Name: Path.GetFileNameWithoutExtension(f), Cubes: BenchModel.FromLevel(File.ReadAllBytes(f))))
    : counts.Select(c => (Name: c.ToString(CultureInfo.InvariantCulture), Cubes: BenchModel.Make(c)));
foreach (var (name, cubes) in models)
{
    int count = cubes.Count;
    var camera = CameraFor(cubes);
    using var bare = new BareScene(cubes);
    long heapBefore = GC.GetTotalMemory(true);
    using var ours = new EngineScene(cubes, camera, turn, records);
    double bytesPerCube = (GC.GetTotalMemory(true) - heapBefore) / (double)count;
    var center = camera.Target;
    float angle = 0;
    void BareFrame()
    {
        if (!turn)
        {
            Draw3D(camera, bare.Draw);
            return;
        }
        angle += Turn.DegreesPerFrame;
        // Ours sees the same numbers through the engine's left-handed camera, so it shows the model's mirror
        // image. Turning the bare model the other way keeps each bare frame the exact mirror of ours at the
        // same frame: the same faces and the same covered pixels, so both rasterise the same amount.
        Draw3D(camera, () => bare.DrawTurned(center, -angle));
    }
    var bareTimes = new List<double>();
    var ourTimes = new List<double>();
    var bareSections = new Sections();
    var ourSections = new Sections();
    // Warm up both, then alternate rounds so drift of the machine hits both alike.
    Measure(20, BareFrame);
    Measure(20, ours.Frame, clear: false);
    ours.PrepareTime.Reset();
    ours.LogicTime.Reset();
    for (int r = 0; r < rounds; r++)
    {
        bareTimes.Add(Measure(frames, BareFrame, sections: bareSections));
        // The engine's camera clears the screen itself.
        ourTimes.Add(Measure(frames, ours.Frame, clear: false, sections: ourSections));
    }
    double b = Median(bareTimes), o = Median(ourTimes);
    double prep = ours.PrepareTime.Elapsed.TotalMilliseconds / (rounds * frames);
    double logic = ours.LogicTime.Elapsed.TotalMilliseconds / (rounds * frames);
    Console.WriteLine($"{cubes.Count,7} | {b,13:F2} | {o,13:F2} | {o / b,5:F2} | {bare.MeshCount,11} | {ours.MeshCount,10} | {prep,5:F2} (frame logic {logic:F2}; landed {ours.Landed}, loose {ours.Loose}; {bytesPerCube:F0} B a cube on the heap)");
    int timed = rounds * frames;
    Console.WriteLine($"        sections, ms a frame (means): bare {bareSections.Describe(timed)}; ours {ourSections.Describe(timed)} (of which logic + prepare {prep:F2})");
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"ratio {count} {o / b:F4}"));
    if (csv != null) File.AppendAllText(csv, string.Create(CultureInfo.InvariantCulture, $"render,{count},{b:F3},{o:F3},{prep:F3}\n"));
    if (shots != null)
    {
        Directory.CreateDirectory(shots);
        Shot(Path.Combine(shots, $"bare-{name}.png"), BareFrame);
        Shot(Path.Combine(shots, $"ours-{name}.png"), ours.Frame);
    }
}
CloseWindow();
return 0;

// Sections: the clear and the frame's work up to its last draw call (on llvmpipe that includes the vertex work and
// the binning of the triangles), then the present (EndDrawing: the rasterising threads finish and the picture is shown).
static double Measure(int frames, Action draw, bool clear = true, Sections? sections = null)
{
    var sw = Stopwatch.StartNew();
    for (int f = 0; f < frames; f++)
    {
        long t0 = Stopwatch.GetTimestamp();
        BeginDrawing();
        if (clear) ClearBackground(new Color(135, 206, 250, 255));
        draw();
        Rlgl.DrawRenderBatchActive();
        long t1 = Stopwatch.GetTimestamp();
        EndDrawing();
        sections?.Add(t1 - t0, Stopwatch.GetTimestamp() - t1);
    }
    return sw.Elapsed.TotalMilliseconds / frames;
}

static void Draw3D(Camera3D camera, Action draw)
{
    BeginMode3D(camera);
    draw();
    EndMode3D();
}

static void Shot(string path, Action draw)
{
    BeginDrawing();
    ClearBackground(new Color(135, 206, 250, 255));
    draw();
    Rlgl.DrawRenderBatchActive();
    var image = LoadImageFromScreen();
    EndDrawing();
    ExportImage(image, path);
    UnloadImage(image);
}

static int Runs(int runs, string[] rest)
{
    var ratios = new SortedDictionary<int, List<double>>();
    for (int r = 0; r < runs; r++)
    {
        var start = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true, UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath!) == "dotnet") start.ArgumentList.Add(typeof(Sections).Assembly.Location);
        foreach (var a in rest) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        string? line;
        while ((line = p.StandardOutput.ReadLine()) != null)
        {
            if (!line.StartsWith("ratio ", StringComparison.Ordinal))
            {
                Console.WriteLine($"run {r + 1}: {line}");
                continue;
            }
            var f = line.Split(' ');
            int cubes = int.Parse(f[1], CultureInfo.InvariantCulture);
            if (!ratios.TryGetValue(cubes, out var list)) ratios[cubes] = list = [];
            list.Add(double.Parse(f[2], CultureInfo.InvariantCulture));
        }
        p.WaitForExit();
        if (p.ExitCode != 0) return p.ExitCode;
    }
    Console.WriteLine($"ratio ours / bare, the median of each run's rounds, {runs} runs; load average {File.ReadAllText("/proc/loadavg")[..14]}");
    foreach (var (cubes, list) in ratios)
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{cubes,7} | {string.Join(", ", list.Select(v => v.ToString("F2", CultureInfo.InvariantCulture)))} | spread {list.Max() - list.Min():F2} (target under 0.1)"));
    return 0;
}

static double Median(List<double> values)
{
    values.Sort();
    return values[values.Count / 2];
}

static Camera3D CameraFor(List<VoxelCube> cubes)
{
    var min = cubes.Select(c => new Vector3(c.Position.X, c.Position.Y, c.Position.Z)).Aggregate(Vector3.Min);
    var max = cubes.Select(c => new Vector3(c.Position.X, c.Position.Y, c.Position.Z)).Aggregate(Vector3.Max);
    var center = (min + max) / 2f;
    float size = (max - min).Length();
    return new Camera3D
    {
        Position = center + Vector3.Normalize(new Vector3(1f, 0.9f, 1.2f)) * size * 2f,
        Target = center,
        Up = Vector3.UnitY,
        FovY = size * 1.1f,
        Projection = CameraProjection.Orthographic,
    };
}

sealed class Sections
{
    private long draw, present;

    public void Add(long drawTicks, long presentTicks)
    {
        draw += drawTicks;
        present += presentTicks;
    }

    public string Describe(int frames) =>
        $"clear + draw calls {Ms(draw, frames):F2}, present {Ms(present, frames):F2}";

    private static double Ms(long ticks, int frames) => ticks * 1000.0 / Stopwatch.Frequency / frames;
}

static class Turn
{
    public const float DegreesPerFrame = 0.75f;
}

/// <summary>
/// Our renderer as the game uses it: every cube a scene object with a mesh renderer and a material
/// with a 16 × 16 texture, under one holder, seen by an engine camera (or, with records, every cube a
/// record of the holder's <see cref="CubeCity.Engine.Rendering.StaticCubes"/>, as the building view keeps
/// restored cubes). Each frame runs the host's frame, sorts the renderers (all landed after the first
/// frames) and draws the camera.
/// </summary>
sealed class EngineScene : IDisposable
{
    private readonly CubeCity.Engine.Hosting.GameHost host = CubeCity.Engine.Hosting.HeadlessHost.Create();
    private readonly GpuTextures textures = new();
    private readonly SceneRenderer renderer;

    private readonly CubeCity.Engine.Scene.Transform holder;
    private readonly bool turn;
    private float angle;

    public EngineScene(List<VoxelCube> cubes, Camera3D view, bool turn, bool records = false)
    {
        this.turn = turn;
        renderer = new SceneRenderer(textures);
        host.Scenes.LoadEmpty();
        var materials = Enumerable.Range(0, BenchModel.Materials)
            .Select(m => new CubeCity.Engine.Rendering.Material("kind" + m, CubeCity.Engine.Rendering.Color.White,
                new CubeCity.Engine.Rendering.Texture2D(16, 16, BenchModel.Texture(m)) { Filter = CubeCity.Engine.Rendering.TextureFilter.Point }))
            .ToArray();
        // The holder sits at the model's centre, as the building view puts it, so that it turns about it.
        holder = new CubeCity.Engine.Scene.GameObject("blocksHolder").Transform;
        holder.LocalPosition = view.Target;
        var set = records ? holder.GameObject.AddComponent<CubeCity.Engine.Rendering.StaticCubes>() : null;
        foreach (var c in cubes)
        {
            var local = new Vector3(c.Position.X, c.Position.Y, c.Position.Z) - view.Target;
            if (set != null)
            {
                set.AddQuietly(local, CubeCity.Engine.Rendering.Mesh.Cube, materials[c.Material]);
                continue;
            }
            var go = new CubeCity.Engine.Scene.GameObject("cube");
            go.Transform.SetParent(holder, false);
            go.Transform.LocalPosition = local;
            go.AddComponent<CubeCity.Engine.Rendering.MeshRenderer>().Material = materials[c.Material];
        }
        var cam = new CubeCity.Engine.Scene.GameObject("camera").AddComponent<CubeCity.Engine.Rendering.Camera>();
        cam.OrthographicSize = view.FovY / 2f;
        cam.BackgroundColor = CubeCity.Engine.Rendering.Color.From255(135, 206, 250);
        cam.Transform.Position = view.Position;
        cam.Transform.LookAt(view.Target);
        set?.NoteAdded();
        // Two frames: the first sees the cubes, the second finds them at rest and merges them; every chunk is meshed
        // before the timed frames.
        renderer.RebuildBudgetMilliseconds = double.PositiveInfinity;
        for (int i = 0; i < 2; i++)
        {
            host.RunFrame(1f / 60f);
            renderer.Prepare(host);
        }
    }

    public Stopwatch PrepareTime { get; } = new();

    public Stopwatch LogicTime { get; } = new();

    public int MeshCount => renderer.MergedMeshCount;

    public int Landed => renderer.LandedCount;

    public int Loose => renderer.LooseCount;

    public void Frame()
    {
        PrepareTime.Start();
        LogicTime.Start();
        if (turn)
        {
            // Engine cameras look along +z (left-handed); see the bare loop for the direction of its turn.
            angle += Turn.DegreesPerFrame;
            holder.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -angle * MathF.PI / 180f);
        }
        host.RunFrame(1f / 60f);
        LogicTime.Stop();
        renderer.Prepare(host);
        PrepareTime.Stop();
        renderer.DrawCameras(host);
    }

    public void Dispose()
    {
        renderer.Dispose();
        textures.Dispose();
        host.Dispose();
    }
}
