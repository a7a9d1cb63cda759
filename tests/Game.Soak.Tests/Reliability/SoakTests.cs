using CubeCity.Engine.Hosting;
using CubeCity.Engine.Logging;
using CubeCity.Engine.Scene;
using CubeCity.Engine.Storage;
using CubeCity.Engine.Tweens;
using CubeCity.Game.App;
using CubeCity.Game.Building;
using CubeCity.Game.Core;
using CubeCity.Game.Features;
using CubeCity.Game.Menu;
using CubeCity.Game.Scenes;
using CubeCity.Game.Tests.Scenes;

namespace CubeCity.Game.Tests.Reliability;

/// <summary>
/// Two hours of play on the manual clock, headless: a simulated player picks levels, the autoplayer builds
/// them, the player collects, takes the next level, visits the city map and the shop and uses the power-ups.
/// Nothing may fail or log an error; live tweens, routines and scene objects stay bounded, managed memory
/// stays flat after the warm-up and the store grows only with what was saved.
/// </summary>
[Collection("GameHost")]
public sealed class SoakTests
{
    private const double PlayedSeconds = 2 * 60 * 60, WarmUpSeconds = 15 * 60;
    private const float FrameSeconds = 0.1f;

    private sealed record Figures(double At, long Memory, int Tweens, int Routines, int Objects, long StoreBytes, int Finished);

    [Fact]
    public void TwoHoursOfPlay()
    {
        // The real store, so that its size on disk can be read.
        var folder = Directory.CreateTempSubdirectory("cubecity-soak-").FullName;
        var storePath = Path.Combine(folder, "store.db");
        GameStatics.ResetForTests();
        var store = new SqliteStore(storePath, new Log());
        store.SetInt(PrivacyPolicyManager.prefPolicyAccepted, 1);
        using var host = HeadlessHost.Create(resources: MainSceneFixture.Catalogue(("Village", 0, 0, 25), ("Town", 1, 0, 25), ("Harbour", 2, 0, 25)), store: store);
        GroupsLayoutManager.startAnimShown = true;
        GameScenes.Register(host, new GameOptions { AutoplayRate = 40 });
        host.Scenes.LoadSceneNow(MainScene.Index);
        var game = new Player(host);
        var log = host.Services.Get<MemoryLogSink>();
        long StoreBytes() => new[] { "", "-wal" }.Select(x => new FileInfo(storePath + x)).Where(f => f.Exists).Sum(f => f.Length);
        var errors = new List<string>();
        var finishes = 0;
        var visits = new Dictionary<string, int>();
        double t = 0, nextDecision = 0, inScene = 0;
        var lastScene = game.SceneIndex;
        Figures? warm = null;
        var peak = new int[3];
        long warmMemory = long.MaxValue, endMemory = long.MaxValue;

        // A full collection costs most of the soak's time, so it is forced only where memory is compared: in the
        // ten minutes after the warm-up and the last ten (and at the start and end).
        bool InMemoryWindow() => t >= WarmUpSeconds && t < WarmUpSeconds + 600 || t >= PlayedSeconds - 600;
        Figures Measure(bool collect) => new(t, GC.GetTotalMemory(forceFullCollection: collect), Tweening.ActiveCount, game.Host.Routines.Count,
            game.Host.World.Count<Component>(), StoreBytes(), LevelsState.GetFinishedLevelsCount());

        void Visit(string what)
        {
            visits[what] = visits.GetValueOrDefault(what) + 1;
        }

        var start = Measure(collect: true);
        Console.WriteLine($"soak start: {Describe(start)}");
        var random = new Random(16);
        while (t < PlayedSeconds)
        {
            game.Host.Step(FrameSeconds);
            t += FrameSeconds;
            inScene += FrameSeconds;
            if (game.SceneIndex != lastScene) (lastScene, inScene) = (game.SceneIndex, 0);
            foreach (var line in log.Lines)
                if (line.Level >= LogLevel.Error) errors.Add(line.Message);
            if (log.Lines.Any(l => l.Message == "finish")) finishes++;
            log.Clear();
            if (t < nextDecision) continue;
            nextDecision = t + 0.5;

            var m = Measure(collect: InMemoryWindow());
            peak[0] = Math.Max(peak[0], m.Tweens);
            peak[1] = Math.Max(peak[1], m.Routines);
            peak[2] = Math.Max(peak[2], m.Objects);
            if (warm == null && t >= WarmUpSeconds) warm = m;
            // Managed memory is sampled in the main scene, with a full collection each time; worker tasks of the
            // last scene may still hold their buffers, so each window's figure is its smallest sample.
            if (game.SceneIndex == MainScene.Index && inScene > 3)
            {
                if (t >= WarmUpSeconds && t < WarmUpSeconds + 600) warmMemory = Math.Min(warmMemory, m.Memory);
                if (t >= PlayedSeconds - 600) endMemory = Math.Min(endMemory, m.Memory);
            }

            if (game.SceneIndex != MainScene.Index)
            {
                if (inScene > 6) LoadingManager.get().LoadScene(MainScene.Index);
                continue;
            }
            if (inScene < 2) continue;
            switch (game.Layout)
            {
                case GroupsLayoutManager:
                    var cards = game.GroupCards();
                    if (cards.Count > 0) { game.Input.Click(cards[random.Next(cards.Count)].btn.GameObject); Visit("groups"); }
                    break;
                case LevelsLayoutManager levelsScreen:
                    // The first level not yet complete, pressed as a tap would (further down the list it lies
                    // under the bottom bar until scrolled); a complete group sends the player back to the groups.
                    var open = levelsScreen.grid.Transform.Children.Select(b => b.GameObject.GetComponent<LevelObj>())
                        .FirstOrDefault(l => l != null && l.fillImage.FillAmount < 1);
                    if (open != null) { open.btn.Press(); Visit("level chosen"); }
                    else if (inScene > 3) game.Menu.ShowLayout(0);
                    break;
                case BuildingLayoutManager:
                    // Now and then a power-up (the buttons open at 20 and 50 finished levels), else collect once it shows.
                    if (random.Next(30) == 0 && Objects.Find(random.Next(2) == 0 ? "X2Button" : "500TapsButton") is { } power)
                    {
                        game.Input.Click(power);
                        Visit("power-up");
                    }
                    else if (Objects.Find("CollectButton") is { } collect) { game.Input.Click(collect); Visit("collect"); }
                    break;
                case NextLevelsLayoutManager next:
                    var roll = random.Next(6);
                    if (roll == 0) { LoadingManager.get().LoadScene(MapScene.Index); Visit("map"); }
                    else if (roll == 1) { LoadingManager.get().LoadScene(ShopScene.Index); Visit("shop"); }
                    else if (next.grid.Transform.Children.Select(c => c.GameObject.GetComponent<NextLevelObj>()).FirstOrDefault(c => c != null) is { } card)
                    {
                        game.Input.Click(card.btn.GameObject);
                        Visit("next level");
                    }
                    else if (inScene > 5) { game.Menu.ShowLayout(0); Visit("groups"); }
                    break;
            }
        }

        var end = Measure(collect: true);
        Console.WriteLine($"soak end: {Describe(end)}");
        Console.WriteLine($"soak: {finishes} finishes; {string.Join(", ", visits.OrderBy(v => v.Key).Select(v => v.Key + " " + v.Value))}; " +
            $"peaks: tweens {peak[0]}, routines {peak[1]}, components {peak[2]}; managed memory after warm-up {warmMemory / 1024} KB, at the end {endMemory / 1024} KB");

        Assert.True(errors.Count == 0, string.Join("\n", errors.Take(5)));
        Assert.True(finishes >= 60, "too few finishes to be a soak: " + finishes);
        foreach (var what in new[] { "map", "shop", "power-up", "collect", "next level" }) Assert.True(visits.GetValueOrDefault(what) >= 3, what + " visited " + visits.GetValueOrDefault(what) + " times");
        // Flat or falling: the last ten minutes may not hold more than 5 % over the ten after the warm-up (the
        // pools of buffers the map's worker tasks use shrink again while the game runs, so it may end lower).
        Assert.InRange(endMemory, 0, warmMemory * 1.05);
        Assert.True(peak[0] < 2000 && peak[1] < 500 && peak[2] < 20000, "tweens, routines or objects unbounded");
        Assert.InRange(end.Objects, 0, warm!.Objects * 2 + 200);
        // Closed, the store is one file again (its write-ahead log folded in). It holds per level at most its
        // passed flag, its progress and its map record (a few hundred bytes), and otherwise a fixed set of
        // values: its size follows the levels finished, not the time played.
        host.Dispose();
        var stored = StoreBytes();
        Console.WriteLine($"soak: store {stored / 1024} KB for {end.Finished} levels finished");
        Assert.InRange(stored, 0, 64 * 1024 + 2048L * end.Finished);
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>The game's host with the few helpers the simulated player needs.</summary>
    private sealed class Player(GameHost host)
    {
        public GameHost Host => host;
        public int SceneIndex => host.Scenes.Current!.Index;
        public MenuLayoutManager Menu => MenuLayoutManager.get();
        public MenuLayout? Layout => Menu.CurrentLayout;
        public Engine.Input.InputSystem Input => host.Input;
        public List<GroupObj> GroupCards() => Objects.FindObjectsOfType<GroupObj>();
    }

    private static string Describe(Figures f) =>
        $"t {f.At:0} s, managed memory {f.Memory / 1024} KB, tweens {f.Tweens}, routines {f.Routines}, components {f.Objects}, store {f.StoreBytes / 1024} KB, levels finished {f.Finished}";
}
