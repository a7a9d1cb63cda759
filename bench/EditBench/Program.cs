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
using CubeCity.Game.Editor;
using CubeCity.Game.Import;
using CubeCity.Game.Scenes;

// Edits of a large model in the cube editor, in its window on the real clock with the frame rate unlocked: a
// model of --cubes cubes (a solid block on the largest plate, its top uneven) is opened, and after a warm-up one
// edit is made every few frames, in turns a cube placed on the top (the pointer's pick included) and one removed.
// Each edit's frame and the one after it are timed in the window's sections, beside frames without an edit.
// Usage: EditBench [--cubes N] [--edits N] [--windowed WxH]
int cubes = 30_000, edits = 40, width = 540, height = 960;
for (int i = 0; i < args.Length; i++)
{
    string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException(args[i] + " needs a value");
    switch (args[i])
    {
        case "--cubes": cubes = int.Parse(Next(), CultureInfo.InvariantCulture); break;
        case "--edits": edits = int.Parse(Next(), CultureInfo.InvariantCulture); break;
        case "--windowed":
            var wh = Next().Split('x');
            (width, height) = (int.Parse(wh[0], CultureInfo.InvariantCulture), int.Parse(wh[1], CultureInfo.InvariantCulture));
            break;
        default: Console.Error.WriteLine("unknown option " + args[i]); return 2;
    }
}
var contentDir = AppPaths.FindContentDir();
if (contentDir == null)
{
    Console.Error.WriteLine("cannot find the content directory");
    return 1;
}
return new EditRun(contentDir, cubes, edits, width, height).Run();

sealed class EditRun(string contentDir, int cubes, int edits, int width, int height)
{
    private const int WarmupFrames = 180;
    private const int FramesBetween = 6;

    private readonly List<FrameTimes> idle = [], editFrames = [], nextFrames = [];
    private readonly List<double> editLogic = [];
    private readonly Random random = new(7);
    private int frames, made, sinceEdit = -1;
    private double lastEditMs;
    private GameHost host = null!;

    public int Run()
    {
        var log = new Log();
        var dir = Directory.CreateTempSubdirectory("cubecity-editbench-").FullName;
        try
        {
            using var resources = new ContentResourceStore(contentDir, log);
            using (host = new GameHost(new GameHostOptions { Clock = new RealClock(), Store = new MemoryStore(), Resources = new OverlayResourceStore(resources), Log = log, Seed = 1 }))
            {
                var file = Path.Combine(dir, "models", "big.vox");
                host.Scenes.LoadEmpty();
                WriteModel(file);
                GameScenes.Start(host, new GameOptions { StartScene = EditorScene.Index, EditFile = file, ModelsDirectory = Path.Combine(dir, "models") });
                var view = new RaylibWindow(host, new WindowOptions
                {
                    Width = width,
                    Height = height,
                    ContentDir = contentDir,
                    BeforeFrame = BeforeFrame,
                    AfterFrame = AfterFrame,
                    CloseWhen = _ => made >= edits && sinceEdit > 2,
                });
                var exit = view.Run();
                Report();
                return exit;
            }
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>A solid block on a 64 × 64 plate, as many layers as the count needs, the last one partly filled.</summary>
    private void WriteModel(string file)
    {
        var kinds = CatalogueKinds.Load();
        var model = new EditorModel(EditorModel.MaxPlate);
        var n = 0;
        for (var y = 0; n < cubes && y < EditorModel.MaxHeight; y++)
            for (var z = 0; n < cubes && z < 64; z++)
                for (var x = 0; n < cubes && x < 64; x++, n++)
                    model.Place(new Cell(x, y, z), kinds[(x / 8 + z / 8 + y) % kinds.Count]);
        EditorFile.Save(model, file);
    }

    private void BeforeFrame(GameHost h)
    {
        h.Time.TargetFrameRate = -1;
        if (frames < WarmupFrames || made >= edits || sinceEdit is >= 0 and < FramesBetween) return;
        var editor = EditorManager.get();
        var start = Stopwatch.GetTimestamp();
        // A point of the view where the model's top shows, as a player's click would land.
        var screen = h.ScreenSize * new Vector2(0.3f + 0.4f * (float)random.NextDouble(), 0.35f + 0.2f * (float)random.NextDouble());
        if (editor.PickAt(screen) is { } pick)
        {
            if (made % 2 == 0) editor.Model.Place(pick.Target, editor.Kinds[made % editor.Kinds.Count]);
            else if (pick.OnCube) editor.Model.Remove(pick.Cell);
        }
        lastEditMs = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        made++;
        sinceEdit = 0;
    }

    private void AfterFrame(FrameTimes times)
    {
        frames++;
        if (frames < WarmupFrames) return;
        if (sinceEdit == 0)
        {
            editFrames.Add(times);
            editLogic.Add(lastEditMs);
        }
        else if (sinceEdit == 1) nextFrames.Add(times);
        else if (sinceEdit > 2 || sinceEdit < 0) idle.Add(times);
        if (sinceEdit >= 0) sinceEdit++;
    }

    private void Report()
    {
        var editor = EditorManager.getOrNull();
        Console.WriteLine($"editor, {editor?.Model.Count ?? 0} cubes, window {width}x{height}, {editFrames.Count} edits, frame rate unlocked (ms)");
        Console.WriteLine("frames        | count | mean total | max total | mean prepare | max prepare | mean logic");
        void Row(string name, List<FrameTimes> list)
        {
            if (list.Count == 0) return;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{name,-13} | {list.Count,5} | {list.Average(f => f.Total),10:F2} | {list.Max(f => f.Total),9:F2} | {list.Average(f => f.Prepare),12:F2} | {list.Max(f => f.Prepare),11:F2} | {list.Average(f => f.Logic),10:F2}"));
        }
        Row("without edit", idle);
        Row("edit's frame", editFrames);
        Row("frame after", nextFrames);
        if (editLogic.Count > 0)
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"the edit itself (pick and model change): mean {editLogic.Average():F3} ms, max {editLogic.Max():F3} ms"));
    }
}
