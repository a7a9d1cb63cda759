using System.Numerics;
using CubeCity.Engine.Hosting;
using CubeCity.Engine.Scene;
using CubeCity.Game.Core;
using CubeCity.Game.Features;
using CubeCity.Game.Shop;

namespace CubeCity.Game.Building;

/// <summary>
/// Decides which blocks one tap places: the next block in build order plus extra blocks of its kind, as
/// many as the kind's upgrade level allows (level − 1 extra, or level × 2 − 1 while x2 runs).
/// </summary>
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
        // In 64 bits: a level near the int's top doubled by x2 must not wrap round to "no extra blocks".
        long upgrade = BlocksUpgradesManager.GetBlockLevel(material.Name);
        var powerUps = PowerUpsManager.getOrNull();
        var x2 = Objects.IsAlive(powerUps) && powerUps!.IsX2Active();
        var extra = x2 ? upgrade * 2 - 1 : upgrade - 1;
        // Blocks before the one found last are all taken or of another kind, so each search goes on from there.
        var from = manager.lastSavedBlockIndex;
        for (long n = 0; n < extra; n++)
        {
            var next = FindExtra(manager, first, ref from);
            if (next == null)
            {
                GameHost.Current.Log.Debug("no additional blocks " + "no untaken block of kind " + first.block_id + " is left");
                break;
            }
            BlocksPlacer.get().CreateBlock(level.name, false, next, screen, false, false);
        }
        if (Objects.IsAlive(SideBlocksManager.getOrNull())) SideBlocksManager.get().UpdateBlocks();
        return true;
    }

    /// <summary>The first untaken block of <paramref name="first"/>'s kind from index <paramref name="from"/> on, which moves past it.</summary>
    private static Block? FindExtra(BlockManager manager, Block first, ref int from)
    {
        var entries = manager.completedLevelBlocks;
        for (; from < entries.Count; from++)
        {
            var (block, taken) = entries.GetAt(from);
            if (taken || !BlockManager.IsSameKind(first, block)) continue;
            from++;
            return block;
        }
        return null;
    }
}
