using CubeCity.Engine.Hosting;
using CubeCity.Engine.Logging;
using CubeCity.Engine.Resources;
using CubeCity.Engine.Scene;
using CubeCity.Game.App;
using CubeCity.Game.Building;
using CubeCity.Game.Core;
using CubeCity.Game.Menu;

namespace CubeCity.ContentGen;

/// <summary>What the game's readers made of a content directory.</summary>
/// <param name="Levels">Every level resource name, in the store's order.</param>
/// <param name="Stored">The blocks of each level as read, before the filter.</param>
/// <param name="Sizes">The position size registered for each level.</param>
/// <param name="Cleaned">The cubes each level keeps after the building filter.</param>
/// <param name="Counts">The "blocksCount" entries as the game parsed them.</param>
/// <param name="Groups">Each group's id and the number of levels the game gives it, in display order.</param>
/// <param name="Grouped">The number of different levels in all groups.</param>
public sealed record GameReadersResult(
    List<string> Levels,
    Dictionary<string, int> Stored,
    Dictionary<string, int> Sizes,
    Dictionary<string, int> Cleaned,
    Dictionary<string, int> Counts,
    List<(string Id, int Levels)> Groups,
    int Grouped)
{
    public static GameReadersResult Empty() => new([], [], [], [], [], [], 0);
}

/// <summary>
/// Reads a content directory through the game's own readers on a headless game host, as the game
/// reads it at run time: the level names from the resource store, the catalogue, every level
/// through the level parser and the building filter (with the game's materials installed, so the
/// filter looks each kept cube's material up as building play does), the block counts, the group
/// assets and their level lists. Reports what the game would show wrong, and every error line and
/// missed lookup that the game logs while doing so.
/// </summary>
public static class GameReadersCheck
{
    /// <summary>Fewest cubes a level may keep after the filter.</summary>
    public const int MinCubes = 20;

    /// <summary>Fewest and most materials a level's kept cubes may use.</summary>
    public const int MinMaterials = 3;

    public const int MaxMaterials = 12;

    public static GameReadersResult Run(string contentDir, Action<string> error)
    {
        // The readers keep what they read for the whole process. Forget it before and after, so
        // that this run reads this directory and leaves nothing behind that points at its store.
        GameStatics.ResetForTests();
        var storeLog = new Log();
        var storeLines = new MemoryLogSink();
        storeLog.AddSink(storeLines);
        using var resources = new ContentResourceStore(contentDir, storeLog);
        GameHost? host = null;

        // What the game logs is usually the cause of what goes wrong after it (an unreadable
        // resource), so it is reported first and the findings on the content after it.
        var findings = new List<string>();
        try
        {
            host = HeadlessHost.Create(resources: resources);
            return Read(host, findings.Add);
        }
        catch (Exception e)
        {
            // A reader that throws would stop the game at start; nothing after it can be trusted.
            findings.Add($"the game's readers failed: {e.GetType().Name}: {e.Message}");
            return GameReadersResult.Empty();
        }
        finally
        {
            ReportLogLines([.. storeLines.Lines, .. host?.LogLines() ?? []], error);
            findings.ForEach(error);
            host?.Dispose();
            GameStatics.ResetForTests();
        }
    }

    private static GameReadersResult Read(GameHost host, Action<string> error)
    {
        host.Scenes.LoadEmpty();

        var materials = MaterialLibrary.GetMaterials();
        new GameObject("materials").AddComponent<BlockMaterialManager>(m => m.materials = [.. materials]);
        var materialNames = materials.Select(m => m.Name).ToHashSet(StringComparer.Ordinal);

        // The catalogue is loaded on the main thread before the filter needs it, as in the game.
        if (BlocksParser.GetBlocksInfos().Count == 0)
        {
            error("the catalogue blocks_id has no entries");
        }

        var names = LevelManager.GetLevelsNames();
        var stored = new Dictionary<string, int>(StringComparer.Ordinal);
        var sizes = new Dictionary<string, int>(StringComparer.Ordinal);
        var cleaned = new Dictionary<string, int>(StringComparer.Ordinal);
        var withoutMaterial = new Dictionary<string, List<string>>(StringComparer.Ordinal);
        foreach (var name in names)
        {
            var model = BlocksParser.ReadLevel(name);
            var blocks = model.blocks;
            if (model.IsReplacement)
            {
                // The parser fell back to another level; its blocks say nothing about this one.
                continue;
            }

            stored[name] = blocks.Count;
            int size = LevelsBlocksPositionsSizes.GetSizeForLevel(name);
            sizes[name] = size;
            if (size is < 2 or > 6)
            {
                error($"{name}: position size {size} outside 2..6");
            }

            BlockManager.ClearLevelBlocks(blocks, name);
            cleaned[name] = blocks.Count;
            if (blocks.Count < MinCubes)
            {
                error($"{name}: only {blocks.Count} cubes after cleaning ({MinCubes} needed)");
            }

            var used = new HashSet<string>(StringComparer.Ordinal);
            foreach (var block in blocks)
            {
                // The material manager's key: the block's own name, else its catalogue entry's.
                string key = !string.IsNullOrEmpty(block.name) ? block.name : block.blockInfo?.name ?? "";
                if (used.Add(key) && !materialNames.Contains(key))
                {
                    if (!withoutMaterial.TryGetValue(key, out var levels))
                    {
                        withoutMaterial[key] = levels = [];
                    }

                    levels.Add(name);
                }
            }

            if (used.Count is < MinMaterials or > MaxMaterials)
            {
                error($"{name}: {used.Count} materials ({MinMaterials} to {MaxMaterials} expected)");
            }
        }

        // One line per missing material, not one per level: a single missing entry touches hundreds of levels.
        foreach (var (key, levels) in withoutMaterial)
        {
            error($"no material for {key}, kept in {levels.Count} levels: {Shorten(levels)}");
        }

        BlocksCountManager.ParseLevelsCount();
        var counts = new Dictionary<string, int>(BlocksCountManager.levelsCount, StringComparer.Ordinal);
        foreach (var name in names)
        {
            if (!counts.ContainsKey(name))
            {
                error($"blocksCount has no entry for {name}");
                continue;
            }

            // The count the menus sort and budget this level by.
            int listed = BlocksCountManager.GetLevelBlocksCount(new Level(name));
            if (stored.TryGetValue(name, out int count) && listed != count)
            {
                error($"blocksCount says {listed} for {name}, the level stores {count}");
            }
        }

        var (groups, grouped) = ReadGroups(host, names, error);
        return new GameReadersResult(names, stored, sizes, cleaned, counts, groups, grouped);
    }

    /// <summary>Up to five names, then an ellipsis.</summary>
    public static string Shorten(IReadOnlyCollection<string> names) =>
        string.Join(", ", names.Take(5)) + (names.Count > 5 ? ", …" : "");

    private static (List<(string Id, int Levels)> Groups, int Grouped) ReadGroups(GameHost host, List<string> names, Action<string> error)
    {
        var groups = GroupAssets.GetGroups();
        if (groups.Count == 0 || groups[0].id != "group_village" || groups[0].levelsToUnlock != 0)
        {
            error("the first group must be group_village, unlocked at 0");
        }

        GroupsParser.ParseGroups();
        if (GroupsParser.groupsInfo.Length != groups.Count + 1)
        {
            error($"groupsInfo has {GroupsParser.groupsInfo.Length} entries, {groups.Count + 1} expected (the groups, then the set-aside list)");
        }

        var levelSet = names.ToHashSet(StringComparer.Ordinal);
        var groupOf = new Dictionary<string, string>(StringComparer.Ordinal);
        var perGroup = new List<(string Id, int Levels)>();
        for (int i = 0; i < groups.Count; i++)
        {
            var group = groups[i];
            if (group.index != i)
            {
                error($"group {group.id} at place {i} has index {group.index}");
            }

            if (!host.Resources.Exists(group.icon))
            {
                error($"group {group.id}: icon {group.icon} is missing");
            }

            // The names as listed, since the game silently leaves out a name without block count.
            var listed = group.index >= 0 && group.index < GroupsParser.groupsInfo.Length
                ? (GroupsParser.groupsInfo[group.index] ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries)
                : [];
            foreach (var name in listed)
            {
                if (!BlocksCountManager.levelsCount.ContainsKey(name))
                {
                    error($"group {group.id} lists {name}, which has no block count");
                }

                if (!levelSet.Contains(name))
                {
                    error($"group {group.id} lists {name}, which is not a level");
                }
            }

            var levels = group.GetLevels();
            foreach (var level in levels)
            {
                if (!groupOf.TryAdd(level.name, group.id))
                {
                    error($"{level.name} is in {groupOf[level.name]} and in {group.id}");
                }
            }

            perGroup.Add((group.id, levels.Count));
        }

        return (perGroup, groupOf.Count);
    }

    /// <summary>Every error line, and every lookup the game logged as missed, is a fault of the content.</summary>
    private static void ReportLogLines(IReadOnlyList<LogLine> lines, Action<string> error)
    {
        var faults = lines
            .Where(l => l.Level == LogLevel.Error
                || l.Message.Contains("CANNOT FIND LEVEL", StringComparison.Ordinal)
                || l.Message.Contains("CANNOT READ LEVEL", StringComparison.Ordinal)
                || l.Message.StartsWith("cant find ", StringComparison.Ordinal))
            .GroupBy(l => (l.Level, l.Message));
        foreach (var line in faults)
        {
            // Identical lines (the same missing material in many levels) are reported once.
            string times = line.Count() > 1 ? $" ({line.Count()} times)" : "";
            error($"the game logged {LogFormat.Tag(line.Key.Level)} {line.Key.Message.Replace('\n', ' ')}{times}");
        }
    }
}
