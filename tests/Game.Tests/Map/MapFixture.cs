using System.Numerics;
using CubeCity.Engine.Hosting;
using CubeCity.Engine.Input;
using CubeCity.Engine.Rendering;
using CubeCity.Engine.Resources;
using CubeCity.Engine.Scene;
using CubeCity.Engine.Storage;
using CubeCity.Game.Building;
using CubeCity.Game.App;
using CubeCity.Game.Core;
using CubeCity.Game.Map;
using CubeCity.Game.Scenes;
using CubeCity.Game.Tests.Building;

namespace CubeCity.Game.Tests.Map;

/// <summary>
/// The real city map scene on a headless host over the building fixture's small catalogue, plus map levels of
/// known extents. The persistent store can be given, so a second fixture on the same store is the next visit.
/// </summary>
internal sealed class MapFixture : IDisposable
{
    private MapFixture(GameHost host, MemoryStore store, MemoryResourceStore content) => (Host, Store, Content) = (host, store, content);

    public GameHost Host { get; }

    public MemoryStore Store { get; }

    public MemoryResourceStore Content { get; }

    public InputSystem Input => Host.Input;

    public TouchManager Touch => TouchManager.get();

    public MapLevelPlaceManager Streaming => MapLevelPlaceManager.get();

    public MapPhotoManager Photos => MapPhotoManager.get();

    public LevelsPlacesManager Places => LevelsPlacesManager.get();

    /// <summary>A model of width 9, depth 4 and height 6 (its eight corners).</summary>
    public static (int x, int y, int z, string kind)[] Box(int w, int d, int h) =>
        [.. from x in new[] { 0, w } from y in new[] { 0, h } from z in new[] { 0, d } select (x, y, z, BuildingFixture.Stone)];

    /// <summary>Resources of the building fixture with map levels added: map9x4 (W 9, D 4, H 6) and blocks250 (250 cubes).</summary>
    public static MemoryResourceStore Resources()
    {
        var resources = BuildingFixture.Resources();
        resources.Set("result94", BuildingFixture.LevelText(BuildingFixture.Size, Box(9, 4, 6)));
        resources.Set("result250", BuildingFixture.LevelText(BuildingFixture.Size, BuildingFixture.Layers(250)));
        return resources;
    }

    /// <summary>Opens the map scene with <paramref name="waiting"/> levels waiting to be placed (added to the store).</summary>
    public static MapFixture Open(MemoryStore? store = null, Action<MemoryResourceStore>? content = null, params string[] waiting)
    {
        GameStatics.ResetForTests();
        var resources = Resources();
        content?.Invoke(resources);
        store ??= new MemoryStore();
        if (waiting.Length > 0)
        {
            var list = store.GetString(LevelManager.prefLevelsToPlace, "").Split(',', StringSplitOptions.RemoveEmptyEntries).ToList();
            list.AddRange(waiting);
            store.SetString(LevelManager.prefLevelsToPlace, string.Join(",", list));
        }
        var host = HeadlessHost.Create(resources: resources, store: store);
        GameScenes.Register(host, new GameOptions());
        host.Scenes.LoadSceneNow(MapScene.Index);
        host.Step();
        return new MapFixture(host, store, resources);
    }

    /// <summary>Another visit on the same store in the same run: the process-wide lists stay.</summary>
    public void Revisit()
    {
        Host.Scenes.LoadSceneNow(MainScene.Index);
        Host.Step();
        Host.Scenes.LoadSceneNow(MapScene.Index);
        Host.Step();
    }

    /// <summary>
    /// Lets the builds that hold a slot finish first: their parse and cleaning run on worker tasks, which
    /// would otherwise go on reading the process-wide catalogue while the next test resets it.
    /// </summary>
    public void Dispose()
    {
        if (!GameHost.HasCurrent || GameHost.Current != Host) return;
        if (Host.Scenes.Current?.Index == MapScene.Index) StepUntil(() => MapQueueIEnumerator.buildingNowLevels.Count == 0);
        Host.Dispose();
    }

    public void Advance(double seconds) => Host.Advance(seconds);

    /// <summary>Steps frames, giving worker tasks a moment between them, until <paramref name="done"/>; false after the real-time bound.</summary>
    public bool StepUntil(Func<bool> done) => WorkerWait.StepUntil(Host, done);

    public void PressKey(Key key)
    {
        Input.Keyboard.PostKeyDown(key);
        Host.Step();
        Input.Keyboard.PostKeyUp(key);
        Host.Step();
    }

    public List<MapLevelInfoLayout> Labels() => Objects.FindObjectsOfType<MapLevelInfoLayout>(includeInactive: true);

    /// <summary>The holder of a level's build (null before its build has made it).</summary>
    public Transform? Holder(SavedMapInfo record) =>
        Streaming.nearestLevelsJobs.TryGetValue(record, out var job) ? job.blocksHolder : null;

    public SavedMapInfo Record(string level) => GeneralMapInfo.allSavedMapInfos.First(r => r.levelName == level);
}
