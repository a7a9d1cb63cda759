using System.Buffers;
using System.Collections.Frozen;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using CubeCity.Engine.Rendering;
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
        var byId = IdTable.For(GetBlocksInfos());
        var byName = BlocksParser.GetBlocksInfosNameDict();
        // Only a live material manager is asked; the lookup only reads its tables, which are
        // fixed once it is created, so it is safe from a worker task too.
        var materials = BlockMaterialManager.getOrNull();
        if (!Objects.IsAlive(materials)) materials = null;

        var count = levelBlocks.Count;
        var blocks = CollectionsMarshal.AsSpan(levelBlocks);
        var places = new Places(count);
        // Block names are mostly shared strings (the reader makes one per kind): what a name gave is kept by
        // the string's identity, so that most blocks need no hashing of their name.
        var named = new RecentByReference<BlockInfo>();
        var withMaterial = new RecentByReference<Material>();
        var heights = ArrayPool<float>.Shared.Rent(count);
        var kept = 0;
        var anyNaN = false;
        // One pass: each block is judged at its index, in list order, and the blocks kept are moved up in
        // that order, as removing the others afterwards would leave them.
        for (var i = 0; i < count; i++)
        {
            var block = blocks[i];
            if (block is null) continue;

            if (!places.Add(BlocksPlacer.GetNormalBlockPos(size, block)))
            {
                block.blockInfo = null;
                continue;
            }

            if (!string.IsNullOrEmpty(block.name))
            {
                if (!named.TryGet(block.name, out var entry))
                {
                    entry = byName.TryGetValue(block.name, out var found) ? found : null;
                    named.Set(block.name, entry);
                }
                if (entry == null)
                {
                    block.blockInfo = null;
                    continue;
                }
                block.block_id = entry.id;
            }

            // An excluded kind is dropped as it is, whatever entry it had.
            if (IsExcluded(block.block_id)) continue;

            var info = block.blockInfo = byId.Find(block);
            if (info == null) continue;
            if (materials != null)
            {
                // A missing material is logged for every block that lacks it; one found needs no second look.
                var key = !string.IsNullOrEmpty(block.name) ? block.name : info.name ?? "";
                if (!withMaterial.TryGet(key, out _) && materials.GetMaterialForBlock(block) is { } material) withMaterial.Set(key, material);
            }

            blocks[kept] = block;
            heights[kept] = block.y;
            anyNaN |= float.IsNaN(block.y);
            kept++;
        }

        if (kept < count) levelBlocks.RemoveRange(kept, count - kept);
        // The order Sort() gives through Block.CompareTo (the same sort, the same comparisons): sorting the
        // heights with the blocks alongside runs the same steps on copies of the keys, without reading each
        // block at every comparison. That sort first puts NaN heights apart, which would change the order of
        // the rest, so a level with one is sorted by its blocks.
        if (!anyNaN) heights.AsSpan(0, kept).Sort(CollectionsMarshal.AsSpan(levelBlocks));
        else levelBlocks.Sort(static (a, b) => a.y.CompareTo(b.y));
        ArrayPool<float>.Shared.Return(heights);
    }

    // The excluded ids as a table (they are all small).
    private static readonly bool[] excludedTable = MakeTable(excludedIds);

    private static bool[] MakeTable(IEnumerable<int> ids)
    {
        var table = new bool[ids.Max() + 1];
        foreach (var id in ids) table[id] = true;
        return table;
    }

    private static bool IsExcluded(int id) => (uint)id < (uint)excludedTable.Length && excludedTable[id];

    /// <summary>
    /// The id table for the filter: the catalogue's entries by id in an array (ids are small), made once for
    /// each catalogue read; ids past the array are looked up in the catalogue itself.
    /// </summary>
    private sealed class IdTable
    {
        private const int MaxDense = 4096;
        [ProcessCache]
        private static volatile IdTable? last;

        private readonly IReadOnlyDictionary<int, BlockInfo> source;
        private readonly BlockInfo?[] dense;

        private IdTable(IReadOnlyDictionary<int, BlockInfo> source)
        {
            this.source = source;
            var max = -1;
            foreach (var id in source.Keys)
            {
                if (id is >= 0 and < MaxDense) max = Math.Max(max, id);
            }
            dense = new BlockInfo?[max + 1];
            foreach (var (id, entry) in source)
            {
                if (id is >= 0 and < MaxDense) dense[id] = entry;
            }
        }

        /// <summary>The table of this catalogue (the one made last, when it was made of the same catalogue).</summary>
        public static IdTable For(IReadOnlyDictionary<int, BlockInfo> byId)
        {
            var table = last;
            if (table == null || !ReferenceEquals(table.source, byId)) last = table = new IdTable(byId);
            return table;
        }

        /// <summary>
        /// The entry that matches the block's kind (and, for a coloured kind with non-zero data, its colour). The
        /// catalogue holds one entry per id, keyed by that id, so the first match in its order is the entry under
        /// the block's id or none.
        /// </summary>
        public BlockInfo? Find(Block block)
        {
            var id = block.block_id;
            BlockInfo? entry;
            if ((uint)id < (uint)dense.Length) entry = dense[id];
            else if (id is >= 0 and < MaxDense || !source.TryGetValue(id, out entry)) return null;
            if (entry == null) return null;
            var byColor = block.data != 0 && coloredIds.Contains(id);
            return !byColor || entry.data == block.data ? entry : null;
        }
    }

    /// <summary>
    /// The places seen so far: most packed into one number (tenths of a unit per axis, 21 bits each), the rest
    /// (far out, NaN, a small negative value) as their three numbers.
    /// </summary>
    private readonly struct Places(int capacity)
    {
        private const long Half = 1 << 20;
        private readonly HashSet<long> packed = new(capacity);
        private readonly HashSet<CellKey> others = [];

        /// <summary>False when a block was at this place before.</summary>
        public bool Add(Vector3 p)
        {
            var key = CellKey.Of(p);
            if ((ulong)(key.X + Half) < 2 * Half && (ulong)(key.Y + Half) < 2 * Half && (ulong)(key.Z + Half) < 2 * Half)
                return packed.Add((key.X + Half) | (key.Y + Half) << 21 | (key.Z + Half) << 42);
            return others.Add(key);
        }
    }

    /// <summary>
    /// What a few strings gave, by the strings' identity: 32 slots chosen by the identity hash, a newer string
    /// taking the slot of an older one. One per call, so no thread shares it.
    /// </summary>
    private readonly struct RecentByReference<T>() where T : class
    {
        private const int Slots = 32;
        private readonly string?[] keys = new string?[Slots];
        private readonly T?[] values = new T?[Slots];

        public bool TryGet(string key, out T? value)
        {
            var slot = RuntimeHelpers.GetHashCode(key) & (Slots - 1);
            var hit = ReferenceEquals(keys[slot], key);
            value = hit ? values[slot] : null;
            return hit;
        }

        public void Set(string key, T? value)
        {
            var slot = RuntimeHelpers.GetHashCode(key) & (Slots - 1);
            keys[slot] = key;
            values[slot] = value;
        }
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
