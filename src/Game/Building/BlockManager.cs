using System.Collections;
using System.Diagnostics;
using System.Numerics;
using CubeCity.Engine.Hosting;
using CubeCity.Engine.Rendering;
using CubeCity.Engine.Scene;
using CubeCity.Engine.Timing;
using CubeCity.Game.Core;
using CubeCity.Game.Features;
using CubeCity.Game.Shop;
using CubeCity.Game.Core.Texts;

namespace CubeCity.Game.Building;

/// <summary>
/// The controller of building play: the current level's blocks in build order, which of them are taken
/// for placing, and the fraction placed. Set up by <see cref="GameManager"/> at the building view's start;
/// taps arrive through <see cref="PutNextBlock"/>, landings through <see cref="OnBlockPlaced"/>.
/// <para>
/// The level is read once, at set-up, into <see cref="level"/> and <see cref="levelSize"/>; the rest of
/// the building run (placer, camera, next-block choice, coin batching) takes the level from here. When the
/// level picked cannot be read, another one is played in its place, under its own name: its progress,
/// its pass and its title are its own, and nothing is stored for the level that failed. When no level at
/// all can be read the view stays empty and stores nothing (the saved level is cleared).
/// </para>
/// </summary>
public partial class BlockManager : ComponentWithGet<BlockManager>
{
    protected override BlockManager getObject() => this;

    public List<Block> levelBlocks = [];

    /// <summary>True once a block has been taken for placing; in build order, keyed by identity.</summary>
    public OrderedDictionary<Block, bool> completedLevelBlocks = new(ReferenceEqualityComparer.Instance);

    public float levelProgress;

    public int lastSavedBlockIndex;

    /// <summary>The level this run builds (the replacement when the level picked could not be read); null before set-up or when none could be read.</summary>
    public Level? level;

    /// <summary>The position size of <see cref="level"/>, from its record.</summary>
    public int levelSize;

    // Taken blocks counted as they are taken, so landings need not count the whole map.
    private int takenCount;

    /// <summary>
    /// True from the building view's start until the level is read, filtered and its saved progress restored
    /// (<see cref="GameManager"/>). Meanwhile a tap does nothing at all: no cube, no vibration, no count for
    /// the daily objective.
    /// </summary>
    public bool loading = true;

    // The reading of the level (parse and filter on a worker) and the restore, for the progress bar.
    private LevelReading? reading;
    private int restoreTotal, restoreDone;

    /// <summary>How far the opening is, 0 to 1: reading and filtering the level (on a worker task), then restoring its saved cubes.</summary>
    public float LoadProgress
    {
        get
        {
            if (!loading) return 1f;
            var read = reading?.Progress ?? 0f;
            if (reading is not { done: true }) return readShare * read;
            return readShare + (1 - readShare) * (restoreTotal == 0 ? 0f : (float)restoreDone / restoreTotal);
        }
    }

    // The share of the progress bar the reading stands for; the restore fills the rest.
    private const float readShare = 0.8f;

    /// <summary>
    /// How long the restore may take in one frame (real time) before it goes on in the next: records are
    /// cheap, but a model of 150,000 cubes still takes tens of milliseconds.
    /// </summary>
    public double restoreMillisecondsPerFrame = 6;

    /// <summary>
    /// On a manual clock (headless runs, seeded windows), where a run must repeat frame for frame, the restore
    /// goes by this many blocks a frame instead of by time.
    /// </summary>
    public int restoreBlocksPerFrameOnManualClock = 20000;

    private const int minRestoreSlice = 100;

    /// <summary>
    /// A routine: reads the current level without blocking the frame (the text loaded asynchronously, mapped
    /// and filtered into the build order on a worker task, <see cref="ReadLevel"/>) and sets the blocks up;
    /// see <see cref="CreateLevel"/>.
    /// </summary>
    public IEnumerator SetupLevelBlocks()
    {
        var asked = LevelManager.GetCurrentLevel() ?? throw new InvalidOperationException("the building view opened without a current level");
        reading = ReadLevel(asked.name);
        while (!reading.done) yield return null;
        var spent = Stopwatch.StartNew();
        CreateLevel(asked, reading.model, reading.error);
        // Marking 150,000 blocks untaken takes tens of milliseconds: the camera fit and the restore then start in the next frame.
        if (spent.Elapsed.TotalMilliseconds > restoreMillisecondsPerFrame && GameHost.Current.Clock is not ManualClock) yield return null;
    }

    // The last level read into its build order, for whoever asks for it next.
    private static LevelReading? lastRead;

    /// <summary>
    /// The level read into its build order (parsed and filtered on a worker task) for the building view and the
    /// random-level card: asking again for the level last asked for gets the same reading, on or done, so the
    /// view that the card opens builds from the card's read instead of reading the level a second time. The
    /// build order is not changed by the building run, so the two may share it. A reading that failed is not
    /// given out again.
    /// </summary>
    public static LevelReading ReadLevel(string levelName)
    {
        if (lastRead is { } kept && kept.askedName == levelName && !(kept.done && kept.model == null)) return kept;
        return lastRead = LevelReading.Start(levelName, model => ClearLevelBlocks(model));
    }

    /// <summary>Forgets the level last read (its resource changed, or the process starts over in a test).</summary>
    public static void ForgetReadLevel() => lastRead = null;

    /// <summary>
    /// The blocks of the level read: the build order and an untaken mark for each. When the level picked could
    /// not be read and another was read instead, that one becomes the current and saved level; when none could
    /// be read the view stays empty.
    /// </summary>
    private void CreateLevel(Level asked, LevelModel? model, Exception? error)
    {
        if (model == null)
        {
            GameHost.Current.Log.Error("no level can be read in place of " + asked.name + ": " + error?.Message);
            Notices.Post(new Notice(Tr.Format("notice.level_unread", ("number", asked.GetNumber()))));
            // The menu saved it as the level picked last; a level that cannot be read is not offered to continue.
            LevelManager.SetSavedLevel("");
            SetBlocks(null, 0, []);
            return;
        }
        var played = asked;
        if (model.IsReplacement)
        {
            played = Menu.GroupAssets.FindLevel(model.name);
            LevelManager.PlayInstead(played);
            Notices.Post(new Notice(Tr.Format("notice.level_replaced", ("number", asked.GetNumber()), ("other", played.GetNumber()))));
        }
        GameHost.Current.Log.Debug("saved level:" + played.name);
        SetBlocks(played, model.size, model.blocks);
        GameHost.Current.Log.Info("opened level #" + played.GetNumber() + (played.HasGroup ? " of " + played.GetGroup()!.name : "") + ": "
            + model.blocks.Count + " cubes, " + MathF.Round(LevelManager.GetLevelProgress(played) * 100) + "% built before");
    }

    private void SetBlocks(Level? played, int size, List<Block> buildOrder)
    {
        level = played;
        levelSize = size;
        levelBlocks = buildOrder;
        completedLevelBlocks = new OrderedDictionary<Block, bool>(levelBlocks.Count, ReferenceEqualityComparer.Instance);
        foreach (var block in levelBlocks) completedLevelBlocks.TryAdd(block, false);
        takenCount = 0;
    }

    /// <summary>The grid position of a block of this run's level.</summary>
    public Vector3 GridPosition(Block block) => BlocksPlacer.GetNormalBlockPos(levelSize, block);

    /// <summary>
    /// A routine that restores the blocks placed in an earlier run from the saved progress fraction: as many
    /// blocks, in build order, as the fraction counted (rounded to whole blocks), so a level opened and left
    /// without a tap comes back with the same number of blocks every time. At most all but the last nine are
    /// restored, and a level of ten blocks or fewer restores none. The cubes go in over as many frames as
    /// <see cref="restoreMillisecondsPerFrame"/> asks; progress is set once they are all in.
    /// </summary>
    public IEnumerator ContinueGame()
    {
        if (level == null) yield break;
        var n = levelBlocks.Count;
        var placed = MathF.Round(LevelManager.GetLevelProgress(level) * n);
        if (n <= 10 || !(placed > 0)) yield break;
        restoreTotal = (int)MathF.Min(placed, n - 9);
        var placer = BlocksPlacer.get();
        placer.RestoredCubes.Reserve(placer.RestoredCubes.Count + restoreTotal);
        restoreDone = 0;
        if (GameHost.Current.Clock is ManualClock)
        {
            while (restoreDone < restoreTotal)
            {
                var end = Math.Min(restoreTotal, restoreDone + Math.Max(1, restoreBlocksPerFrameOnManualClock));
                placer.RestoreBlocks(this, restoreDone, end);
                restoreDone = end;
                if (restoreDone < restoreTotal) yield return null;
            }
            FinishRestore();
            yield break;
        }
        // Slices of blocks, as many a frame as the time allows (at least one slice a frame); the first slice is the
        // smallest, to learn the pace.
        var slice = Stopwatch.StartNew();
        var step = minRestoreSlice;
        var thisFrame = 0;
        while (restoreDone < restoreTotal)
        {
            var end = Math.Min(restoreTotal, restoreDone + step);
            placer.RestoreBlocks(this, restoreDone, end);
            thisFrame += end - restoreDone;
            restoreDone = end;
            var spent = slice.Elapsed.TotalMilliseconds;
            // Grow or shrink the slice to what this frame's time holds, at the pace seen in it.
            step = Math.Max(minRestoreSlice, (int)(restoreMillisecondsPerFrame / Math.Max(spent / thisFrame, 1e-5)) - (spent < restoreMillisecondsPerFrame ? thisFrame : 0));
            if (spent >= restoreMillisecondsPerFrame && restoreDone < restoreTotal)
            {
                yield return null;
                slice.Restart();
                thisFrame = 0;
            }
        }
        FinishRestore();
    }

    private void FinishRestore()
    {
        levelProgress = (float)takenCount / levelBlocks.Count;
        if (Objects.IsAlive(LevelProgress.getOrNull())) LevelProgress.get().UpdateProgress();
    }

    /// <summary>A tap at screen position <paramref name="position"/> (pixels).</summary>
    public void PutNextBlock(Vector2 position)
    {
        if (loading || levelProgress == 1.0f) return;
        if (NextBlocksManager2.get().OnTapDetected(position)) VibrationManager.SmallVibrate();
    }

    /// <summary>The first block after the saved index that is not taken yet; null while the last ones fly.</summary>
    public Block? GetFistNotCompletedBlock()
    {
        for (var i = lastSavedBlockIndex; i < completedLevelBlocks.Count; i++)
        {
            var entry = completedLevelBlocks.GetAt(i);
            if (!entry.Value) return entry.Key;
        }
        return null;
    }

    public void SetBlockComplete(bool saveIndex, Block block)
    {
        if (completedLevelBlocks.TryGetValue(block, out var taken) && !taken) takenCount++;
        completedLevelBlocks[block] = true;
        if (saveIndex)
        {
            lastSavedBlockIndex = completedLevelBlocks.IndexOf(block);
            SaveLastIndex(lastSavedBlockIndex);
        }
    }

    private static void SaveLastIndex(int blockIndex) => LevelManager.SetLastPlacedBlockIndex(blockIndex);

    /// <summary>Number of blocks taken for placing (landed or in flight).</summary>
    public int TakenCount => takenCount;

    /// <summary>Number of blocks whose flight has ended in this run (restored blocks do not fly).</summary>
    public int LandedCount { get; private set; }

    /// <summary>A block's flight has ended: progress, finish check, one coin, and the shop hint once the balance allows.</summary>
    public void OnBlockPlaced()
    {
        LandedCount++;
        levelProgress = levelBlocks.Count == 0 ? 1f : (float)takenCount / levelBlocks.Count;
        if (Objects.IsAlive(LevelProgress.getOrNull())) LevelProgress.get().UpdateProgress();
        CheckFinish();
        if (Objects.IsAlive(AsyncGameInfoSaver.getOrNull())) AsyncGameInfoSaver.get().AddCoins(1);
        if (Objects.IsAlive(TopBarManager.getOrNull())) TopBarManager.get().UpdateCoinsInfo();
        // The stored balance, without the coins still batched.
        if (!ShopHintManager.IsHintShown() && PrefsManager.GetCoins() >= ShopHintManager.coinsToShow && Objects.IsAlive(ShopHintManager.getOrNull()))
            ShopHintManager.get().ShowHint();
    }

    private void CheckFinish()
    {
        var finish = FinishManager.getOrNull();
        if (levelProgress < 1 || !Objects.IsAlive(finish) || finish!.finishingLaunched) return;
        if (level == null) return;
        GameHost.Current.Log.Debug("finish");
        GameHost.Current.Log.Info("finished level #" + level.GetNumber() + " (" + levelBlocks.Count + " cubes)");
        // A group counts each of its levels once: a level built again after it was complete adds nothing.
        if (!level.IsComplete()) level.GetGroup()?.IncreaseCompleteLevelsCount();
        LevelManager.SetLevelPassed(level.name);
        finish.ShowFinishing();
        LevelManager.IncreaseFinishedLevels();
        Analytics.LogLevelPassed(level.GetNumber());
        if (Objects.IsAlive(MapCounterManager.getOrNull())) MapCounterManager.get().ShowCounter();
        if (Objects.IsAlive(DailyRewardManager.getOrNull())) DailyRewardManager.get().IncreaseFinishedLevelsCount();
    }

    /// <summary>Empties the blocks holder (the building layout is closing); an opening still under way stops where it is.</summary>
    public void Clear()
    {
        GetComponent<GameManager>()?.StopAllCoroutines();
        var placer = BlocksPlacer.getOrNull();
        if (placer?.blocksHolder == null) return;
        Utils.DestroyAllChilds(placer.blocksHolder);
        placer.blocksHolder.GameObject.GetComponent<StaticCubes>()?.Clear();
    }
}
