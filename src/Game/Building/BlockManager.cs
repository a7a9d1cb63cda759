using System.Numerics;
using CubeCity.Engine.Hosting;
using CubeCity.Engine.Scene;
using CubeCity.Game.Core;
using CubeCity.Game.Features;
using CubeCity.Game.Shop;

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

    public void SetupLevelBlocks() => CreateLevel();

    private void CreateLevel()
    {
        var asked = LevelManager.GetCurrentLevel() ?? throw new InvalidOperationException("the building view opened without a current level");
        LevelModel model;
        try
        {
            model = ClearLevelBlocks(BlocksParser.ReadLevel(asked.name));
        }
        catch (Exception e)
        {
            GameHost.Current.Log.Error("no level can be read in place of " + asked.name + ": " + e.Message);
            Notices.Post(new Notice("Level #" + asked.GetNumber() + " could not be read."));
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
            Notices.Post(new Notice("Level #" + asked.GetNumber() + " could not be read.\nHere is level #" + played.GetNumber() + " instead."));
        }
        GameHost.Current.Log.Info("saved level:" + played.name);
        SetBlocks(played, model.size, model.blocks);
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
    /// Restores the blocks placed in an earlier run from the saved progress fraction: as many blocks, in
    /// build order, as the fraction counted (rounded to whole blocks), so a level opened and left without
    /// a tap comes back with the same number of blocks every time. At most all but the last nine are
    /// restored, and a level of ten blocks or fewer restores none.
    /// </summary>
    public void ContinueGame()
    {
        if (level == null) return;
        var n = levelBlocks.Count;
        var placed = MathF.Round(LevelManager.GetLevelProgress(level) * n);
        if (n <= 10 || !(placed > 0)) return;
        var restored = (int)MathF.Min(placed, n - 9);
        for (var i = 0; i < restored; i++)
        {
            BlocksPlacer.get().CreateBlock(level.name, true, levelBlocks[i], Vector3.Zero, true, false);
            SetBlockComplete(false, levelBlocks[i]);
        }
        levelProgress = (float)takenCount / n;
        if (Objects.IsAlive(LevelProgress.getOrNull())) LevelProgress.get().UpdateProgress();
    }

    /// <summary>A tap at screen position <paramref name="position"/> (pixels).</summary>
    public void PutNextBlock(Vector2 position)
    {
        if (levelProgress == 1.0f) return;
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
        GameHost.Current.Log.Info("finish");
        // A group counts each of its levels once: a level built again after it was complete adds nothing.
        if (!level.IsComplete()) level.GetGroup()?.IncreaseCompleteLevelsCount();
        LevelManager.SetLevelPassed(level.name);
        finish.ShowFinishing();
        LevelManager.IncreaseFinishedLevels();
        Analytics.LogLevelPassed(level.GetNumber());
        if (Objects.IsAlive(MapCounterManager.getOrNull())) MapCounterManager.get().ShowCounter();
        if (Objects.IsAlive(DailyRewardManager.getOrNull())) DailyRewardManager.get().IncreaseFinishedLevelsCount();
    }

    /// <summary>Empties the blocks holder (the building layout is closing).</summary>
    public void Clear()
    {
        var placer = BlocksPlacer.getOrNull();
        if (placer?.blocksHolder != null) Utils.DestroyAllChilds(placer.blocksHolder);
    }
}
