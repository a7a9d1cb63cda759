using System.Globalization;
using System.IO.Compression;
using System.Text.Json;

namespace CubeCity.ContentGen;

/// <summary>
/// Validates the content directory as the game will read it: the catalogue, the materials, every
/// level in the pack walked through the building filter, the block counts and the group lists.
/// Prints any problem on its own line and one summary line at the end; returns 0 when all is well.
/// The filter here follows the game's rule exactly: a block whose normalised position was seen
/// before is dropped, a name replaces the id (an unknown name drops the block), excluded ids are
/// dropped, and the catalogue entry is matched by id (and by data for coloured kinds with non-zero
/// data) in the id-keyed table, which keeps the last entry of each id.
/// </summary>
public static class Check
{
    public static readonly HashSet<int> ExcludedIds = [.. Catalogue.ExcludedIds];

    private static readonly int[] ColouredIds = [Catalogue.WoolId, Catalogue.ClayId];

    public sealed record Entry(string name, int id, int data);

    public sealed record StoredBlockRecord(float x, float y, float z, int block_id, int data, string name);

    public static int Run(string contentDir, TextWriter output)
    {
        var errors = new List<string>();
        void Error(string message)
        {
            if (errors.Count < 50)
            {
                output.WriteLine("error: " + message);
            }

            errors.Add(message);
        }

        var catalogue = ReadCatalogue(File.ReadAllText(Path.Combine(contentDir, "blocks_id.json")));
        var idTable = new Dictionary<int, Entry>();
        var nameTable = new Dictionary<string, Entry>();
        foreach (var e in catalogue)
        {
            idTable[e.id] = e;
            nameTable[e.name] = e;
        }

        using var materialsDoc = JsonDocument.Parse(File.ReadAllText(Path.Combine(contentDir, "materials.json")));
        var materials = materialsDoc.RootElement.GetProperty("materials").EnumerateArray()
            .Select(m => m.GetProperty("name").GetString() ?? "").ToHashSet();

        var stored = new Dictionary<string, int>();
        var cleaned = new Dictionary<string, int>();
        var names = new List<string>();
        using (var zip = ZipFile.OpenRead(Path.Combine(contentDir, "levels.zip")))
        {
            foreach (var entry in zip.Entries)
            {
                string name = Path.GetFileNameWithoutExtension(entry.FullName);
                names.Add(name);
                using var reader = new StreamReader(entry.Open());
                string text = reader.ReadToEnd();
                var (blocks, size) = ParseLevel(text);
                stored[name] = blocks.Count;
                if (size is < 2 or > 6)
                {
                    Error($"{name}: position size {size} outside 2..6");
                }

                var kept = Clean(blocks, size, idTable, nameTable);
                cleaned[name] = kept.Count;
                if (kept.Count < 20)
                {
                    Error($"{name}: only {kept.Count} cubes after cleaning");
                }

                var used = new HashSet<string>();
                foreach (var (block, info) in kept)
                {
                    string key = block.name.Length > 0 ? block.name : info.name;
                    if (!materials.Contains(key))
                    {
                        Error($"{name}: no material for {key}");
                    }

                    used.Add(key);
                }

                if (used.Count is < 3 or > 12)
                {
                    Error($"{name}: {used.Count} materials (3 to 12 expected)");
                }
            }
        }

        for (int i = 0; i < names.Count; i++)
        {
            if (names[i] != "result" + (i + 1))
            {
                Error($"pack entry {i} is {names[i]}, expected result{i + 1}");
                break;
            }
        }

        var counts = ParseBlocksCount(File.ReadAllText(Path.Combine(contentDir, "blocksCount.txt")), Error);
        foreach (var (name, count) in stored)
        {
            if (!counts.TryGetValue(name, out int listed))
            {
                Error($"blocksCount has no entry for {name}");
            }
            else if (listed != count)
            {
                Error($"blocksCount says {listed} for {name}, the level stores {count}");
            }
        }

        using var groupsInfoDoc = JsonDocument.Parse(File.ReadAllText(Path.Combine(contentDir, "groupsInfo.json")));
        var items = groupsInfoDoc.RootElement.GetProperty("Items").EnumerateArray().Select(e => e.GetString() ?? "").ToList();
        if (items.Count != 12)
        {
            Error($"groupsInfo has {items.Count} entries, 12 expected");
        }

        var perGroup = new List<int>();
        var seen = new HashSet<string>();
        for (int g = 0; g < Math.Min(11, items.Count); g++)
        {
            var members = items[g].Length == 0 ? [] : items[g].Split(',');
            perGroup.Add(members.Length);
            foreach (var m in members)
            {
                if (!counts.ContainsKey(m))
                {
                    Error($"group {g} lists {m}, which has no block count");
                }

                if (!stored.ContainsKey(m))
                {
                    Error($"group {g} lists {m}, which is not a level");
                }

                if (!seen.Add(m))
                {
                    Error($"{m} is listed in more than one group");
                }
            }
        }

        using var groupsDoc = JsonDocument.Parse(File.ReadAllText(Path.Combine(contentDir, "groups.json")));
        var groups = groupsDoc.RootElement.GetProperty("groups").EnumerateArray().ToList();
        for (int i = 0; i < groups.Count; i++)
        {
            var g = groups[i];
            if (g.GetProperty("index").GetInt32() != i)
            {
                Error($"group {i} has index {g.GetProperty("index").GetInt32()}");
            }

            string icon = g.GetProperty("icon").GetString() ?? "";
            if (!File.Exists(Path.Combine(contentDir, icon + ".png")))
            {
                Error($"group {i} icon {icon} is missing");
            }
        }

        if (groups.Count == 0 || groups[0].GetProperty("id").GetString() != "group_village" || groups[0].GetProperty("levelsToUnlock").GetInt32() != 0)
        {
            Error("the first group must be group_village, unlocked at 0");
        }

        var sorted = cleaned.Values.Order().ToList();
        string groupNames = string.Join(" ", groups.Zip(perGroup, (g, n) => (g.GetProperty("id").GetString() ?? "")["group_".Length..] + "=" + n));
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"levels {names.Count}, grouped {seen.Count} ({groupNames}), cubes after cleaning min {sorted.FirstOrDefault()} median {(sorted.Count == 0 ? 0 : sorted[sorted.Count / 2])} max {sorted.LastOrDefault()}, {errors.Count} errors"));
        return errors.Count == 0 ? 0 : 1;
    }

    public static List<Entry> ReadCatalogue(string json)
    {
        using var doc = JsonDocument.Parse(json);
        return doc.RootElement.GetProperty("blocksInfos").EnumerateArray()
            .Select(e => new Entry(e.GetProperty("name").GetString() ?? "", e.GetProperty("id").GetInt32(), e.GetProperty("data").GetInt32()))
            .ToList();
    }

    public static (List<StoredBlockRecord> Blocks, int Size) ParseLevel(string json)
    {
        using var doc = JsonDocument.Parse(json);
        var root = doc.RootElement;
        int size = root.TryGetProperty("size", out var s) ? s.GetInt32() : 0;
        var blocks = new List<StoredBlockRecord>();
        if (root.TryGetProperty("blocks", out var array))
        {
            foreach (var b in array.EnumerateArray())
            {
                blocks.Add(new StoredBlockRecord(
                    Float(b, "x"), Float(b, "y"), Float(b, "z"),
                    b.TryGetProperty("block_id", out var id) ? id.GetInt32() : 0,
                    b.TryGetProperty("data", out var data) ? data.GetInt32() : 0,
                    b.TryGetProperty("name", out var n) ? n.GetString() ?? "" : ""));
            }
        }

        return (blocks, size);
    }

    /// <summary>The building filter: the kept blocks (with their resolved ids) and catalogue entries, in stored order.</summary>
    public static List<(StoredBlockRecord Block, Entry Info)> Clean(
        List<StoredBlockRecord> blocks, int size, Dictionary<int, Entry> idTable, Dictionary<string, Entry> nameTable)
    {
        var keys = new HashSet<string>();
        var kept = new List<(StoredBlockRecord, Entry)>();
        foreach (var original in blocks)
        {
            var block = original;
            if (!keys.Add(PositionKey(block, size)))
            {
                continue;
            }

            if (block.name.Length > 0)
            {
                if (!nameTable.TryGetValue(block.name, out var named))
                {
                    continue;
                }

                block = block with { block_id = named.id };
            }

            if (ExcludedIds.Contains(block.block_id))
            {
                continue;
            }

            Entry? info = null;
            foreach (var e in idTable.Values)
            {
                bool match = ColouredIds.Contains(block.block_id) && block.data != 0
                    ? e.id == block.block_id && e.data == block.data
                    : e.id == block.block_id;
                if (match)
                {
                    info = e;
                    break;
                }
            }

            if (info != null)
            {
                kept.Add((block, info));
            }
        }

        return kept;
    }

    /// <summary>The normalised position as text: grid x and z (truncated toward zero), y as stored.</summary>
    public static string PositionKey(StoredBlockRecord b, int size)
    {
        int nx = (int)((b.x - 5f) / (size - 1));
        int nz = (int)((b.z - 11f) / (size - 1));
        return string.Create(CultureInfo.InvariantCulture, $"({(float)nx:F1}, {b.y:F1}, {(float)nz:F1})");
    }

    public static Dictionary<string, int> ParseBlocksCount(string text, Action<string> error)
    {
        var result = new Dictionary<string, int>();
        foreach (var item in text.Split(','))
        {
            int colon = item.IndexOf(':', StringComparison.Ordinal);
            if (colon < 0 || !int.TryParse(item[(colon + 1)..].Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out int n))
            {
                error($"blocksCount entry '{item}' is not name:count");
                break;
            }

            result[item[..colon]] = n;
        }

        return result;
    }

    private static float Float(JsonElement e, string key) => e.TryGetProperty(key, out var v) ? v.GetSingle() : 0f;
}
