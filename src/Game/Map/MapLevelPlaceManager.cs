using System.Collections;
using System.Numerics;
using CubeCity.Engine.Hosting;
using CubeCity.Engine.Rendering;
using CubeCity.Engine.Routines;
using CubeCity.Engine.Scene;
using CubeCity.Game.Building;
using CubeCity.Game.Core;

namespace CubeCity.Game.Map;

/// <summary>The record of one level's build on the map: its routine, the holder of its cubes and its label.</summary>
public sealed class BuildingJob
{
    public Routine? Routine;
    public Transform? blocksHolder;
    public MapLevelInfoLayout? infoLayout;

    /// <summary>True when the level is shown without a model (its resource is missing or a step failed): its placeholder stays.</summary>
    public bool withoutModel;
}

/// <summary>
/// A routine wait that lasts while six builds hold a slot. <see cref="buildingNowLevels"/> has one entry per
/// build past the queue and not yet finished; each map visit takes back the slots of its own builds when it
/// closes, so a build cut short by leaving the map never blocks the next visit.
/// </summary>
public sealed class MapQueueIEnumerator : CustomYieldInstruction
{
    public static readonly List<string> buildingNowLevels = [];

    public override bool KeepWaiting => buildingNowLevels.Count > 5;
}

/// <summary>
/// Builds the levels near the view, a few at a time. Five times a second it sorts the records by distance
/// from the map point in the middle of the view, hides the labels of built levels that moved away, and for
/// every level nearer than 60 starts a build (once per visit) or shows its label again. A build waits for
/// one of six slots, loads and cleans the level on worker tasks, creates its cubes 100 at a time with a
/// short random pause between batches, fills its label and hands the level to the photo step.
/// </summary>
public sealed class MapLevelPlaceManager : ComponentWithGet<MapLevelPlaceManager>
{
    public const float nearDistance = 60f;
    public const int blocksPerBatch = 100;

    public readonly Dictionary<SavedMapInfo, BuildingJob> nearestLevelsJobs = [];

    // Slots of buildingNowLevels taken by this visit's builds and not yet given back.
    private int slotsHeld;

    protected override MapLevelPlaceManager getObject() => this;

    protected override void Awake()
    {
        base.Awake();
        if (!IsAlive) return;
        // The catalogue and the level names are read here, on the frame thread, before any worker needs them.
        BlocksParser.GetBlocksInfos();
        BlockManager.GetBlocksInfos();
        BlocksParser.GetBlocksInfosNameDict();
        LevelManager.GetLevelsNames();
    }

    protected override void OnDestroy()
    {
        for (; slotsHeld > 0; slotsHeld--)
            if (MapQueueIEnumerator.buildingNowLevels.Count > 0) MapQueueIEnumerator.buildingNowLevels.RemoveAt(0);
        // The singleton stays registered after the scene closes: let go of the visit's holders, so their
        // pictures (and the pixels behind them) go with the scene instead of living until the next visit.
        nearestLevelsJobs.Clear();
    }

    public void StartPlacing()
    {
        // What the map's opening made (records, lots, placeholders, labels, the grid) lives for the whole
        // visit. It is moved to the oldest generation now, while the placing screen covers the map and the
        // camera cannot move, instead of by a collection in the middle of the first levels streaming in
        // (one of 10-16 ms in every wave).
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        StartCoroutine(FindNearestLevels());
    }

    /// <summary>The map point in the middle of the view: the rig's position less its offset.</summary>
    public static Vector3 LookPoint(Vector3 rigPosition) => rigPosition - TouchManager.camOffset;

    /// <summary>The records nearer than 60 to <paramref name="lookPoint"/>, nearest first; sorts the list in place.</summary>
    public static List<SavedMapInfo> SortAndFindNear(List<SavedMapInfo> records, Vector3 lookPoint)
    {
        records.Sort((a, b) => Vector3.Distance(lookPoint, a.centerPos).CompareTo(Vector3.Distance(lookPoint, b.centerPos)));
        var near = new List<SavedMapInfo>();
        foreach (var r in records)
        {
            if (Vector3.Distance(lookPoint, r.centerPos) >= nearDistance) break;
            near.Add(r);
        }
        return near;
    }

    private IEnumerator FindNearestLevels()
    {
        while (true)
        {
            var near = SortAndFindNear(GeneralMapInfo.allSavedMapInfos, LookPoint(TouchManager.get().cam.Transform.Position));
            var nearSet = new HashSet<SavedMapInfo>(near);
            foreach (var (record, job) in nearestLevelsJobs)
            {
                if (nearSet.Contains(record)) continue;
                try
                {
                    if (job.infoLayout != null && Objects.IsAlive(job.infoLayout)) job.infoLayout.GameObject.SetActive(false);
                }
                catch (Exception e)
                {
                    Console.WriteLine("cannot hide the label of " + record.levelName + ": " + e.Message);
                }
            }
            yield return new WaitForSeconds(0.1f);
            foreach (var record in near)
            {
                if (!nearestLevelsJobs.TryGetValue(record, out var job))
                {
                    VibrationManager.SmallVibrate();
                    job = new BuildingJob();
                    nearestLevelsJobs[record] = job;
                    job.Routine = StartCoroutine(StartPlaceLevel(record, new AsyncToken()));
                    if (!job.withoutModel) LevelsPlacesManager.get().SetPlaceholderVisible(false, record);
                }
                else if (job.infoLayout != null && Objects.IsAlive(job.infoLayout) && !job.infoLayout.GameObject.ActiveSelf)
                {
                    job.infoLayout.GameObject.SetActive(true);
                    if (!job.withoutModel) LevelsPlacesManager.get().SetPlaceholderVisible(false, record);
                }
            }
            yield return new WaitForSeconds(0.1f);
        }
    }

    private IEnumerator StartPlaceLevel(SavedMapInfo savedMapInfo, AsyncToken mainAsyncToken)
    {
        var log = GameHost.Current.Log;
        var levelName = savedMapInfo.levelName;
        var job = nearestLevelsJobs[savedMapInfo];
        log.Debug("StartPlaceLevel " + levelName);
        job.infoLayout = MapLevelInfoManager.get().AppendLevelInfo(savedMapInfo);

        if (!GameHost.Current.Resources.Exists(levelName))
        {
            log.Warning("cannot find level " + levelName + "; its place on the map stays without a model");
            ShowWithoutModel(job, savedMapInfo);
            mainAsyncToken.Complete();
            yield break;
        }

        yield return new MapQueueIEnumerator();
        MapQueueIEnumerator.buildingNowLevels.Add("");
        slotsHeld++;

        var blocks = new List<Block>();
        var token = new AsyncToken();
        MapAsyncManager.GetLevelByNameAsync(this, blocks, token, levelName);
        yield return new MapAsyncIEnumerator(token);
        if (!token.failed)
        {
            token = new AsyncToken();
            MapAsyncManager.ClearLevelBlocksAsync(blocks, token, levelName);
            yield return new MapAsyncIEnumerator(token);
        }
        if (token.failed)
        {
            log.Warning("cannot build level " + levelName + " on the map; skipped");
            ShowWithoutModel(job, savedMapInfo);
            ReleaseSlot();
            mainAsyncToken.Complete(withError: true);
            yield break;
        }

        log.Debug("ssssss1");
        blocks = [.. blocks];
        var extent = MapCreator.GetMinMaxPositions(levelName, blocks);
        var c = savedMapInfo.centerPos;
        var centerDiff = new Vector3(c.X - (extent.minX + extent.maxX) * 0.5f, 0, c.Z - (extent.minZ + extent.maxZ) * 0.5f);
        var holder = new GameObject(levelName);
        holder.Transform.Position = c;
        job.blocksHolder = holder.Transform;

        // The cubes are records on the holder, not a scene object each: nothing moves or finds one of them
        // again, and the photo step moves, re-layers and measures the holder as a whole, then clears them.
        var cubes = holder.AddComponent<StaticCubes>();
        cubes.Reserve(blocks.Count);
        var placer = BlocksPlacer.get();
        var size = blocks.Count > 0 ? LevelsBlocksPositionsSizes.GetSizeForLevel(levelName) : 0;
        for (var i = 0; i < blocks.Count; i++)
        {
            var block = blocks[i];
            if (block == null) continue;
            if (i % blocksPerBatch == 0)
            {
                cubes.NoteAdded();
                yield return new WaitForSeconds(0.001f + (float)GameHost.Current.Random.NextDouble() * 0.049f);
            }
            placer.AddBlockFromMapCreator(size, block, cubes, centerDiff);
        }
        cubes.NoteAdded();

        job.infoLayout.SetupLevelInfo(savedMapInfo);
        MapPhotoManager.get().AddObj(holder, savedMapInfo);
        ReleaseSlot();
        mainAsyncToken.Complete();
    }

    private void ReleaseSlot()
    {
        if (slotsHeld == 0) return;
        slotsHeld--;
        if (MapQueueIEnumerator.buildingNowLevels.Count > 0) MapQueueIEnumerator.buildingNowLevels.RemoveAt(0);
    }

    private static void ShowWithoutModel(BuildingJob job, SavedMapInfo savedMapInfo)
    {
        job.withoutModel = true;
        job.infoLayout?.SetupLevelInfo(savedMapInfo);
        LevelsPlacesManager.get().SetPlaceholderVisible(true, savedMapInfo);
    }
}
