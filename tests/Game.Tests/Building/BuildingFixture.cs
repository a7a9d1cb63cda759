using System.Globalization;
using System.Numerics;
using System.Text;
using CubeCity.Engine.Hosting;
using CubeCity.Engine.Input;
using CubeCity.Engine.Platform;
using CubeCity.Engine.Rendering;
using CubeCity.Engine.Resources;
using CubeCity.Engine.Scene;
using CubeCity.Engine.Storage;
using CubeCity.Engine.Timing;
using CubeCity.Engine.UI;
using CubeCity.Game.App;
using CubeCity.Game.Building;
using CubeCity.Game.Core;
using CubeCity.Game.Menu;
using CubeCity.Game.Scenes;

namespace CubeCity.Game.Tests.Building;

/// <summary>
/// The building view of one level on a headless host: a tiny catalogue, materials, one group and a few
/// generated levels of known shapes; the main scene's world pieces (blocks holder, building camera with
/// its tap camera, a canvas) and the building layout cloned under the canvas, stepped until the view's
/// start-up has run. Quitting disposes the host and keeps the persistent store, so a new fixture on the
/// same store is the next run of the game.
/// </summary>
internal sealed class BuildingFixture : IDisposable
{
    public const string Stone = "stone";
    public const string Planks = "planks";

    /// <summary>Every level's position size: a block at grid (i, j) is stored at x = 5 + 2i, z = 11 + 2j.</summary>
    public const int Size = 3;

    /// <summary>The screen point the fixture taps by default: the middle of the building view.</summary>
    public static readonly Vector2 ViewCentre = new(540, 900);

    private const string Catalogue =
        """
        {"blocksInfos":[
          {"name":"stone","id":1,"data":0},
          {"name":"planks","id":5,"data":0},
          {"name":"oak_fence","id":85,"data":0},
          {"name":"iron_bars","id":101,"data":0}
        ]}
        """;

    private const string Materials =
        """
        {"materials":[
          {"name":"stone","color":[0.5,0.5,0.5],"pattern":"plain"},
          {"name":"planks","color":[0.7,0.5,0.3],"pattern":"plain"},
          {"name":"oak_fence","color":[0.6,0.4,0.2],"pattern":"plain"},
          {"name":"iron_bars","color":[0.8,0.8,0.8],"pattern":"plain"}
        ]}
        """;

    /// <summary>The levels by name, each as (x, y, z) grid positions with a kind.</summary>
    public static readonly IReadOnlyDictionary<string, (int x, int y, int z, string kind)[]> Levels =
        new Dictionary<string, (int, int, int, string)[]>
        {
            // 100 cubes in one 10 × 10 layer.
            ["result12"] = Layers(100),
            // Kinds A B A A, one per layer so that the build order is fixed.
            ["result20"] = [(0, 0, 0, Stone), (0, 1, 0, Planks), (0, 2, 0, Stone), (0, 3, 0, Stone)],
            ["result7"] = Layers(7),
            ["result10"] = Layers(10),
            ["result11"] = Layers(11),
            ["result150"] = Layers(150),
            ["result199"] = Layers(199),
            ["result200"] = Layers(200),
            ["result600"] = Layers(600),
            // A footprint from (0, 0) to (6, 8) with one cube high above its middle.
            ["result40"] = [(0, 0, 0, Stone), (6, 0, 8, Stone), (3, 20, 4, Stone)],
            // The same with one more cube on top, so the high cube is not the last.
            ["result41"] = [(0, 0, 0, Stone), (6, 0, 8, Stone), (3, 20, 4, Stone), (3, 21, 4, Stone)],
            // Two fences of the two fence kinds between stones.
            ["result30"] = [(0, 0, 0, Stone), (1, 0, 0, "oak_fence"), (2, 0, 0, "iron_bars"), (3, 0, 0, Stone)],
        };

    private BuildingFixture(GameHost host, MemoryStore store, IResourceStore content, RenderTexture picture)
    {
        Host = host;
        Store = store;
        Content = content;
        Picture = picture;
    }

    public GameHost Host { get; }

    public MemoryStore Store { get; }

    public IResourceStore Content { get; }

    public RenderTexture Picture { get; }

    /// <summary>How often the collect panel handed over to the next screen.</summary>
    public int AfterCollectCalls { get; private set; }

    public BlockManager Blocks => BlockManager.get();

    public Transform Holder => Objects.Find("blocksHolder")!.Transform;

    public CameraManager CameraManager => CameraManager.get();

    public InputSystem Input => Host.Input;

    /// <summary>The cube objects of the model, in the order they were created: those in flight (a landed cube is a record, <see cref="Landed"/>).</summary>
    public List<GameObject> Cubes() =>
        Holder.Children.Where(c => c.GameObject.IsAlive && c.GameObject.GetComponent<BlockInfoHolder>() != null)
            .Select(c => c.GameObject).ToList();

    /// <summary>A cube of the model at rest: a record on the holder, with the block whose place it holds.</summary>
    public readonly record struct LandedCube(Block Block, Vector3 LocalPosition, Mesh Mesh, Material? Material);

    /// <summary>
    /// The landed cubes of the model (restored or landed by taps): the holder's records in the order they came
    /// to rest, each with the block of the running level whose grid place it holds.
    /// </summary>
    public List<LandedCube> Landed()
    {
        var centre = Holder.Position;
        var byPlace = new Dictionary<(int, int, int), Block>();
        foreach (var block in Blocks.levelBlocks) byPlace.TryAdd(Key(Blocks.GridPosition(block) - centre), block);
        return [.. Restored().Select(c => new LandedCube(byPlace[Key(c.LocalPosition)], c.LocalPosition, c.Mesh, c.Material))];

        // Places are whole or half units off (the holder sits at the model's middle).
        static (int, int, int) Key(Vector3 p) => ((int)MathF.Round(p.X * 2), (int)MathF.Round(p.Y * 2), (int)MathF.Round(p.Z * 2));
    }

    /// <summary>Pickups under the holder named <paramref name="name"/> ("Coin" or "Gem").</summary>
    public int Pickups(string name) => Holder.Children.Count(c => c.GameObject.IsAlive && c.GameObject.Name == name);

    public int Coins => Store.GetInt(PrefsManager.prefCoins, 450);

    /// <summary>
    /// Opens the building view of <paramref name="level"/>. <paramref name="store"/> is the persistent store of
    /// an earlier run (a fresh one when null); <paramref name="content"/> may change the resources first.
    /// </summary>
    /// <paramref name="shopHintSeen"/> marks the one-time shop hint as shown in an earlier run, so that it does not cover the view.
    /// <paramref name="clock"/> is the clock of an earlier run, to go on from its time; <paramref name="ads"/> the ad service.
    /// <paramref name="files"/> may turn the content into another store (files on disk) before the game starts.
    /// Unless <paramref name="waitOpen"/> is false, it returns once the level is open (read and restored).
    public static BuildingFixture Open(string level, MemoryStore? store = null, int seed = 1234, Action<MemoryResourceStore>? content = null,
        bool shopHintSeen = true, Vector2? screen = null, ManualClock? clock = null, IRewardedAds? ads = null,
        Func<MemoryResourceStore, IResourceStore>? files = null, bool waitOpen = true)
    {
        GameStatics.ResetForTests();
        LevelsLayoutManager.currentGroup = null;
        var resources = Resources();
        content?.Invoke(resources);
        store ??= new MemoryStore();
        if (shopHintSeen) store.SetInt(Game.Shop.ShopHintManager.prefShopHintShown, 1);
        var host = HeadlessHost.Create(resources: files?.Invoke(resources) ?? resources, store: store, seed: seed, clock: clock);
        if (screen is { } size) host.ScreenSize = size;
        if (ads != null) host.Services.Set(ads);
        var picture = new RenderTexture(256, 256) { Name = "BuildingPicture" };
        host.Scenes.Register(MainScene.Index, "main", _ => BuildWorld(picture));
        host.Scenes.LoadSceneNow(MainScene.Index);

        var fixture = new BuildingFixture(host, store, resources, picture);
        LevelManager.SetCurrentLevel(FindLevel(level));
        var canvas = Objects.Find("MainCanvas")!.Transform;
        Objects.Instantiate(BuildingLayout.Create(picture, () => fixture.AfterCollectCalls++), canvas);
        host.Step();
        if (!waitOpen) return fixture;
        fixture.WaitUntilOpen();
        if (!host.LogMessages().Any(m => m.StartsWith("saved level:", StringComparison.Ordinal) || m.StartsWith("no level can be read", StringComparison.Ordinal))) throw new InvalidOperationException("the building view did not start");
        return fixture;
    }

    /// <summary>
    /// Runs frames of no game time while the level opens (its worker tasks waited for between frames), so the
    /// view opens after the same game time whatever the machine's speed.
    /// </summary>
    public void WaitUntilOpen()
    {
        var guard = System.Diagnostics.Stopwatch.StartNew();
        while (Objects.IsAlive(BlockManager.getOrNull()) && BlockManager.get().loading && guard.Elapsed.TotalSeconds < 20)
        {
            Host.MainThread.WaitForWorkers(TimeSpan.FromSeconds(5));
            Host.RunFrame(0);
        }
        if (Objects.IsAlive(BlockManager.getOrNull()) && BlockManager.get().loading) throw new InvalidOperationException("the level did not open");
    }

    /// <summary>The restored cubes: records on the holder (no object each), in the order restored.</summary>
    public IReadOnlyList<StaticCubes.Cube> Restored() => Holder.GameObject.GetComponent<StaticCubes>()?.Cubes ?? [];

    /// <summary>Quits the game: the host goes, the persistent store stays.</summary>
    public MemoryStore Quit()
    {
        Host.Dispose();
        return Store;
    }

    public void Dispose()
    {
        if (GameHost.HasCurrent && GameHost.Current == Host) Host.Dispose();
    }

    /// <summary>A finger goes down on the screen (and up again, as a tap does).</summary>
    public void Tap(Vector2? screen = null, int pointer = 0)
    {
        var at = screen ?? ViewCentre;
        Input.PointerDown(at, pointer);
        Input.PointerUp(at, pointer);
    }

    public void Advance(double seconds) => Host.Advance(seconds);

    /// <summary>Steps frames until <paramref name="done"/> holds; false after <paramref name="seconds"/>.</summary>
    public bool AdvanceUntil(Func<bool> done, double seconds)
    {
        var frames = (int)Math.Ceiling(seconds * 60);
        for (var i = 0; i < frames; i++)
        {
            if (done()) return true;
            Host.Step();
        }
        return done();
    }

    /// <summary>Sets the upgrade level of a block kind, as the shop stores it.</summary>
    public static void SetUpgrade(MemoryStore store, string kind, int level) =>
        store.SetInt(Game.Shop.BlocksUpgradesManager.prefBlockLevel + kind, level);

    /// <summary>Taps (at <paramref name="at"/>, on the screen) until every block is taken and waits for the last flights; the finish then has started.</summary>
    public void PlayToTheEnd(Vector2? at = null)
    {
        var guard = 0;
        while (Blocks.TakenCount < Blocks.levelBlocks.Count && guard++ < 10000) Tap(at);
        Advance(0.4);
    }

    /// <summary>The grid position of a block of the current level.</summary>
    public static Vector3 Grid(Block block) => BlocksPlacer.GetNormalBlockPos(LevelManager.GetCurrentLevel()!.name, block);

    public static T Named<T>(string name) where T : class =>
        Objects.Find(name)?.GetComponent<T>() ?? throw new InvalidOperationException("no " + typeof(T).Name + " on " + name);

    public static MemoryResourceStore Resources()
    {
        var store = new MemoryResourceStore();
        store.Set(BlocksParser.catalogueResourceName, Catalogue);
        store.Set(MaterialLibrary.resourceName, Materials);
        foreach (var (name, blocks) in Levels) store.Set(name, LevelText(Size, blocks));
        store.Set(GroupAssets.resourceName,
            """{"groups":[{"name":"Test","index":0,"id":"group_test","color":[0.2,0.6,0.9,1],"icon":"","levelsToUnlock":0}]}""");
        var grouped = new[] { "result12", "result20", "result7" };
        store.Set(GroupsParser.resourceName, "{\"Items\":[\"" + string.Join(",", grouped) + "\"]}");
        store.Set(BlocksCountManager.resourceName,
            string.Join(",", Levels.Select(l => l.Key + ":" + l.Value.Length.ToString(CultureInfo.InvariantCulture))));
        return store;
    }

    /// <summary>A level resource with its blocks stored for position size <paramref name="size"/>.</summary>
    public static string LevelText(int size, IEnumerable<(int x, int y, int z, string kind)> blocks)
    {
        var sb = new StringBuilder("{\"blocks\":[");
        var first = true;
        foreach (var (x, y, z, kind) in blocks)
        {
            if (!first) sb.Append(',');
            first = false;
            sb.Append(CultureInfo.InvariantCulture,
                $"{{\"x\":{5 + x * (size - 1)},\"y\":{y},\"z\":{11 + z * (size - 1)},\"block_id\":0,\"data\":0,\"name\":\"{kind}\"}}");
        }
        return sb.Append(CultureInfo.InvariantCulture, $"],\"size\":{size}}}").ToString();
    }

    /// <summary><paramref name="count"/> stone cubes in layers of 10 × 10, bottom layer first.</summary>
    public static (int x, int y, int z, string kind)[] Layers(int count) =>
        Enumerable.Range(0, count).Select(i => (i % 10, i / 100, i / 10 % 10, Stone)).ToArray();

    /// <summary>The world of the main scene (its light and building rig, from the scene's own builder) and a canvas with the sky.</summary>
    private static void BuildWorld(RenderTexture picture)
    {
        WorldObjects.Sun();
        MainScene.BuildingRig(picture);
        // The menus' holder of all groups, which the level-complete texts sum over.
        new GameObject("Groups").AddComponent(new GroupsHolder { groups = GroupAssets.GetGroups() });
        // The main scene's rewarded videos, which the double-coins button and the video power-up ask.
        new GameObject("Ads").AddComponent<Game.Shop.RewardedAdsScript>();
        Backdrop.Create(UiKit.Canvas("MainCanvas").RectTransform);
        NoticeView.Create();
    }

    /// <summary>The group's record of a level (so it knows its group), after the groups were counted as the groups screen does.</summary>
    private static Level FindLevel(string name)
    {
        foreach (var group in GroupAssets.GetGroups()) group.GetCompleteLevelsCount();
        return GroupAssets.FindLevel(name);
    }
}
