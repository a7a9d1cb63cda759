using System.Numerics;
using CubeCity.Engine.Hosting;
using CubeCity.Game.Core;

namespace CubeCity.Game.Building;

/// <summary>Decides which blocks one tap places: the next block in build order plus extra blocks of its kind.</summary>
public sealed class NextBlocksManager2 : ComponentWithGet<NextBlocksManager2>
{
    protected override NextBlocksManager2 getObject() => this;

    /// <summary>Places the blocks of one tap at screen position <paramref name="position"/>; false when no block was left to take.</summary>
    public bool OnTapDetected(Vector2 position)
    {
        var manager = BlockManager.get();
        var first = manager.GetFistNotCompletedBlock();
        if (first == null) return false;
        var level = manager.level;
        if (level == null) return false;
        var screen = new Vector3(position.X, position.Y, 0);
        try
        {
            BlocksPlacer.get().CreateBlock(level.name, true, first, screen, false, false);
        }
        catch (Exception e)
        {
            GameHost.Current.Log.Warning(e.Message);
            return true;
        }
        var material = BlockMaterialManager.get().GetMaterialForBlock(first);
        if (material == null) return true;
        var upgrade = Shop.BlocksUpgradesManager.GetBlockLevel(material.Name);
        var extra = upgrade - 1;
        for (var n = 0; n < extra; n++)
        {
            var next = FindExtra(manager, first);
            if (next == null)
            {
                GameHost.Current.Log.Info("no additional blocks " + "no untaken block of kind " + first.block_id + " is left");
                break;
            }
            BlocksPlacer.get().CreateBlock(level.name, false, next, screen, false, false);
        }
        return true;
    }

    private static Block? FindExtra(BlockManager manager, Block first)
    {
        var entries = manager.completedLevelBlocks;
        for (var i = manager.lastSavedBlockIndex; i < entries.Count; i++)
        {
            var (block, taken) = entries.GetAt(i);
            if (!taken && BlockManager.IsSameKind(first, block)) return block;
        }
        return null;
    }
}
