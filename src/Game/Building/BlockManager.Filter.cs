using System.Collections.Frozen;
using System.Numerics;
using CubeCity.Engine.Scene;
using CubeCity.Game.Core;

namespace CubeCity.Game.Building;

/// <summary>
/// The block filter: the static part of the building controller that turns a level's stored
/// blocks into its build order. It is used by building play, the shop, the menus' level cards,
/// the sorting tool and, on worker tasks, by the city map.
/// </summary>
public partial class BlockManager
{
    /// <summary>Decoration kinds that some models carry but that are never built.</summary>
    public static readonly FrozenSet<int> excludedIds = new[]
    {
        6, 26, 32, 38, 50, 59, 63, 64, 65, 66, 68, 69, 72, 90, 97, 105, 115, 117, 119, 127, 131, 142, 143, 144, 145,
        148, 171, 177, 353,
    }.ToFrozenSet();

    /// <summary>The kinds whose data selects a colour.</summary>
    public static readonly FrozenSet<int> coloredIds = new[] { 35, 159 }.ToFrozenSet();

    /// <summary>The catalogue by id, as the reader keeps it (empty until it is first read); no second copy is kept here.</summary>
    public static IReadOnlyDictionary<int, BlockInfo> blocksInfos => BlocksParser.blocksInfosIdDict;

    /// <summary>The catalogue by id, read first if it has not been.</summary>
    public static IReadOnlyDictionary<int, BlockInfo> GetBlocksInfos() => BlocksParser.GetBlocksInfosIdDict();

    /// <summary>
    /// Filters, resolves and sorts a level's blocks in place, giving the build order:
    /// <list type="number">
    /// <item>a block at the grid position of an earlier block is dropped;</item>
    /// <item>a block with a name takes its id from the catalogue entry of that name, and is dropped when the name is unknown;</item>
    /// <item>a block of an excluded kind is dropped;</item>
    /// <item>every other block gets its catalogue entry: the first entry of the id table with its id, and for a
    /// coloured kind with non-zero data also its data; a block without entry is dropped;</item>
    /// <item>the rest is sorted by height (blocks of one layer in the sort's own, repeatable order).</item>
    /// </list>
    /// The level must have been parsed in this process (its position size is needed; it is looked up
    /// once). Safe on worker tasks: it writes only the given list and its blocks, and reads tables that
    /// do not change once loaded; the catalogue must already be loaded, on the main thread.
    /// </summary>
    public static void ClearLevelBlocks(List<Block> levelBlocks, string levelName)
    {
        if (levelBlocks.Count == 0) return;
        ClearLevelBlocks(levelBlocks, LevelsBlocksPositionsSizes.GetSizeForLevel(levelName));
    }

    /// <summary>Turns a level record's blocks into its build order, in place, at the record's own position size; returns the record.</summary>
    public static LevelModel ClearLevelBlocks(LevelModel level)
    {
        ClearLevelBlocks(level.blocks, level.size);
        return level;
    }

    private static void ClearLevelBlocks(List<Block> levelBlocks, int size)
    {
        var byId = GetBlocksInfos();
        var byName = BlocksParser.GetBlocksInfosNameDict();
        // Only a live material manager is asked; the lookup only reads its tables, which are
        // fixed once it is created, so it is safe from a worker task too.
        var materials = BlockMaterialManager.getOrNull();
        if (!Objects.IsAlive(materials)) materials = null;
        var positions = new HashSet<CellKey>(levelBlocks.Count);

        var count = levelBlocks.Count;
        for (var i = 0; i < count; i++)
        {
            var block = levelBlocks[i];
            if (block is null) continue;

            if (!positions.Add(CellKey.Of(BlocksPlacer.GetNormalBlockPos(size, block))))
            {
                block.blockInfo = null;
                continue;
            }

            if (!string.IsNullOrEmpty(block.name))
            {
                if (!byName.TryGetValue(block.name, out var named))
                {
                    block.blockInfo = null;
                    continue;
                }
                block.block_id = named.id;
            }

            if (excludedIds.Contains(block.block_id))
            {
                levelBlocks[i] = null!;
                continue;
            }

            block.blockInfo = FindEntry(byId, block);
            if (block.blockInfo != null) materials?.GetMaterialForBlock(block);
        }

        levelBlocks.RemoveAll(b => b is null || b.blockInfo is null);
        // The order Sort() gives through Block.CompareTo (the same sort, the same comparisons), without the
        // interface call and type test per comparison.
        levelBlocks.Sort(static (a, b) => a.y.CompareTo(b.y));
    }

    /// <summary>
    /// The entry of the id table that matches the block's kind (and, for a coloured kind with non-zero
    /// data, its colour). The table holds one entry per id, keyed by that id, so the first match in its
    /// order is the entry under the block's id or none.
    /// </summary>
    private static BlockInfo? FindEntry(IReadOnlyDictionary<int, BlockInfo> byId, Block block)
    {
        if (!byId.TryGetValue(block.block_id, out var entry)) return null;
        var byColor = block.data != 0 && coloredIds.Contains(block.block_id);
        return !byColor || entry.data == block.data ? entry : null;
    }

    /// <summary>
    /// True when <paramref name="other"/> is of the kind of <paramref name="first"/> for the extra blocks of
    /// a tap: the same id and, for the coloured kinds, the same name (two empty names are equal).
    /// </summary>
    public static bool IsSameKind(Block first, Block other) =>
        other.block_id == first.block_id && (!coloredIds.Contains(first.block_id) || other.name == first.name);

    /// <summary>
    /// The place of a block, told apart as its printed form "(2.0, 1.0, 3.0)" would tell it (one decimal each,
    /// a tie rounded to even; −0 and 0 one place, a small negative value printed "-0.0" another), without
    /// making a string per block.
    /// </summary>
    internal readonly record struct CellKey(long X, long Y, long Z)
    {
        public static CellKey Of(Vector3 p) => new(Tenths(p.X), Tenths(p.Y), Tenths(p.Z));

        private static long Tenths(float v)
        {
            if (float.IsNaN(v)) return long.MinValue;
            // Far out every float is a whole number and prints as itself: its bits tell it apart.
            if (!(MathF.Abs(v) < 1e15f)) return v > 0 ? long.MaxValue - BitConverter.SingleToInt32Bits(v) : long.MinValue + 2 + (BitConverter.SingleToInt32Bits(v) & 0x7fffffff);
            long t = (long)Math.Round(v * 10.0, MidpointRounding.ToEven);
            return t == 0 && v < 0 ? long.MinValue + 1 : t;
        }
    }
}
