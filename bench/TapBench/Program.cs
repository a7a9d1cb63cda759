using System.Diagnostics;
using System.Globalization;
using CubeCity.Engine.Hosting;
using CubeCity.Engine.Input;
using CubeCity.Engine.Logging;
using CubeCity.Engine.Raylib.Platform;
using CubeCity.Engine.Resources;
using CubeCity.Engine.Scene;
using CubeCity.Engine.Storage;
using CubeCity.Engine.Timing;
using CubeCity.Engine.UI;
using CubeCity.Game.App;
using CubeCity.Game.Building;
using CubeCity.Game.Core;
using CubeCity.Game.Scenes;
using CubeCity.Game.Shop;

// One tap that places hundreds of cubes beside a tap that places one, in the same window run: the game's
// main scene on the real clock with the frame rate unlocked, a shipped level, every material at upgrade
// level 1 for the single taps and at --level-up (500) for the big ones, taken in turns. For each tap the
// frames of the next 0.6 s are timed in the window's sections: the tap's own frame (cubes cloned and sent
// off), the flight (cubes drawn one by one), the landing (coins, progress, chunks remeshed). At the end, once
// the last coins are gone, the live heap grown since the first tap over the cubes landed by the taps.
// Usage: TapBench [--level NAME] [--level-up N] [--rounds N] [--windowed WxH]
string level = "result400";
int levelUp = 500, rounds = 4, width = 540, height = 960;
for (int i = 0; i < args.Length; i++)
{
    string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException(args[i] + " needs a value");
    switch (args[i])
    {
        case "--level": level = Next(); break;
        case "--level-up": levelUp = int.Parse(Next(), CultureInfo.InvariantCulture); break;
        case "--rounds": rounds = int.Parse(Next(), CultureInfo.InvariantCulture); break;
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
return new TapRun(contentDir, level, levelUp, rounds, width, height).Run();

/// <summary>Warm-up, then rounds of a single tap and a big tap, each followed by 0.6 s of timed frames and a pause.</summary>
sealed class TapRun(string contentDir, string level, int levelUp, int rounds, int width, int height)
{
    private const int WarmupFrames = 120;
    private const double WindowSeconds = 0.6;
    private const double PauseSeconds = 0.5;

    private readonly Dictionary<int, List<TapRecord>> records = new() { [1] = [], [levelUp] = [] };
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private GameHost host = null!;
    private int frames;
    private int taps;
    private TapRecord? current;
    private double nextTapAt = -1;
    private long heapBefore;
    private int takenBefore;
    private (long Bytes, int Cubes)? grown;

    private sealed class TapRecord(int upgrade, int takenBefore)
    {
        public readonly int upgrade = upgrade;
        public readonly int takenBefore = takenBefore;
        public readonly List<FrameTimes> frames = [];
        public double startedAt;
        public int placed;
    }

    public int Run()
    {
        var log = new Log();
        using var resources = new ContentResourceStore(contentDir, log);
        using (host = new GameHost(new GameHostOptions { Clock = new RealClock(), Store = new MemoryStore(), Resources = resources, Log = log, Seed = 1 }))
        {
            // A returning player who has accepted the policy and seen the shop hint.
            host.Store.SetInt(PrivacyPolicyManager.prefPolicyAccepted, 1);
            host.Store.SetInt(ShopHintManager.prefShopHintShown, 1);
            GameScenes.Start(host, new GameOptions { Level = level });
            var view = new RaylibWindow(host, new WindowOptions
            {
                Width = width,
                Height = height,
                ContentDir = contentDir,
                BeforeFrame = BeforeFrame,
                AfterFrame = AfterFrame,
                CloseWhen = _ => grown != null,
            });
            var exit = view.Run();
            Report();
            return exit;
        }
    }

    private void BeforeFrame(GameHost h)
    {
        h.Time.TargetFrameRate = -1;
        if (frames < WarmupFrames || current != null || clock.Elapsed.TotalSeconds < nextTapAt) return;
        var blocks = BlockManager.getOrNull();
        var tap = TapDetector.getOrNull();
        if (!Objects.IsAlive(blocks) || !Objects.IsAlive(tap) || tap!.Transform is not RectTransform area) return;
        // Single and big taps in turns, so that drift of the machine hits both alike.
        if (taps == 0)
        {
            heapBefore = GC.GetTotalMemory(forceFullCollection: true);
            takenBefore = blocks!.TakenCount;
        }
        var upgrade = taps % 2 == 0 ? 1 : levelUp;
        foreach (var material in MaterialLibrary.GetMaterials()) h.Store.SetInt(BlocksUpgradesManager.prefBlockLevel + material.Name, upgrade);
        var rect = Canvas.ToScreen(area.WorldRect);
        var p = new System.Numerics.Vector2(rect.X + rect.Width * 0.5f, rect.Y + rect.Height * 0.6f);
        h.Input.Post(new PointerEvent(9, PointerEventKind.Down, p));
        h.Input.Post(new PointerEvent(9, PointerEventKind.Up, p));
        current = new TapRecord(upgrade, blocks!.TakenCount) { startedAt = clock.Elapsed.TotalSeconds };
        taps++;
    }

    private void AfterFrame(FrameTimes times)
    {
        frames++;
        if (current == null)
        {
            // After the last tap's pause its coins are gone: what is left is what the landed cubes keep.
            if (taps >= 2 * rounds && grown == null && clock.Elapsed.TotalSeconds >= nextTapAt)
                grown = (GC.GetTotalMemory(forceFullCollection: true) - heapBefore, BlockManager.get().TakenCount - takenBefore);
            return;
        }
        current.frames.Add(times);
        if (clock.Elapsed.TotalSeconds - current.startedAt < WindowSeconds) return;
        current.placed = BlockManager.get().TakenCount - current.takenBefore;
        records[current.upgrade].Add(current);
        current = null;
        nextTapAt = clock.Elapsed.TotalSeconds + PauseSeconds;
    }

    private void Report()
    {
        Console.WriteLine($"{level}, window {width}x{height}, {rounds} taps of each kind, frame rate unlocked; frames of the {WindowSeconds:F1} s after each tap (ms)");
        Console.WriteLine("upgrade | cubes/tap | frames | tap frame | tap logic | max frame | max logic | max prepare | mean frame | p95 frame");
        foreach (var (upgrade, list) in records)
        {
            if (list.Count == 0) continue;
            var all = list.SelectMany(r => r.frames).Select(f => f.Total).Order().ToList();
            double P95() => all[Math.Min(all.Count - 1, (int)Math.Ceiling(0.95 * all.Count) - 1)];
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{upgrade,7} | {list.Average(r => r.placed),9:F0} | {list.Average(r => r.frames.Count),6:F0} | {list.Average(r => r.frames[0].Total),9:F2} | {list.Average(r => r.frames[0].Logic),9:F2} | {list.Average(r => r.frames.Max(f => f.Total)),9:F2} | {list.Average(r => r.frames.Max(f => f.Logic)),9:F2} | {list.Average(r => r.frames.Max(f => f.Prepare)),11:F2} | {all.Average(),10:F2} | {P95(),9:F2}"));
        }
        if (grown is { Cubes: > 0 } g)
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"live heap grown from the first tap to the end: {g.Bytes / 1024.0:F0} KB over {g.Cubes} cubes landed by taps, {g.Bytes / (double)g.Cubes:F0} B a cube"));
    }
}
