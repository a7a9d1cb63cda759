using System.Globalization;
using System.IO.Compression;
using System.Text.Json;

namespace CubeCity.ContentGen;

/// <summary>
/// Validates the content directory. The verdict comes from the game's own readers
/// (<see cref="GameReadersCheck"/>): what they read, filter and log is what the player gets. Beside
/// them runs the generator's own, independent reading of the pack with its own copy of the
/// building filter, and the two must agree on every level: a disagreement means that one of the
/// two filters, or one of the two readers, is wrong, which a single reader could never show.
/// Prints any problem on its own line and one summary line at the end; returns 0 when all is well.
/// <para>
/// The filter here follows the game's rule exactly: a block whose normalised position was seen
/// before is dropped, a name replaces the id (an unknown name drops the block), excluded ids are
/// dropped, and the catalogue entry is matched by id (and by data for coloured kinds with non-zero
/// data) in the id-keyed table, which keeps the last entry of each id.
/// </para>
/// </summary>
public static class Check
{
    public static readonly HashSet<int> ExcludedIds = [.. Catalogue.ExcludedIds];

    private static readonly int[] ColouredIds = [Catalogue.WoolId, Catalogue.ClayId];

    /// <summary>Problems beyond this many are counted but not printed.</summary>
    private const int PrintedErrors = 50;

    public sealed record Entry(string name, int id, int data);

    public sealed record StoredBlockRecord(float x, float y, float z, int block_id, int data, string name);

    /// <summary>The generator's own reading of the level pack and the block counts.</summary>
    public sealed record OwnReading(
        List<string> Levels,
        Dictionary<string, int> Stored,
        Dictionary<string, int> Sizes,
        Dictionary<string, int> Cleaned,
        Dictionary<string, int> Counts);

    public static int Run(string contentDir, TextWriter output)
    {
        var errors = new List<string>();
        void Error(string message)
        {
            if (errors.Count < PrintedErrors)
            {
                output.WriteLine("error: " + message);
            }

            errors.Add(message);
        }

        var game = GameReadersCheck.Run(contentDir, Error);
        var own = ReadOwn(contentDir, Error);
        CompareReadings(game, own, Error);

        var sorted = game.Cleaned.Values.Order().ToList();
        string groups = string.Join(" ", game.Groups.Select(g => ShortId(g.Id) + "=" + g.Levels));
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"levels {game.Levels.Count}, grouped {game.Grouped} ({groups}), cubes after cleaning min {sorted.FirstOrDefault()} median {(sorted.Count == 0 ? 0 : sorted[sorted.Count / 2])} max {sorted.LastOrDefault()}, {errors.Count} errors"));
        return errors.Count == 0 ? 0 : 1;
    }

    /// <summary>
    /// Reads the pack and "blocksCount" without any of the game's code: the catalogue and the
    /// levels with this file's JSON reading, each level through <see cref="Clean"/>. Also checks
    /// what only the generator promises: the pack lists result1, result2, … in order.
    /// </summary>
    public static OwnReading ReadOwn(string contentDir, Action<string> error)
    {
        var reading = new OwnReading([], [], [], [], []);
        var idTable = new Dictionary<int, Entry>();
        var nameTable = new Dictionary<string, Entry>();
        try
        {
            foreach (var e in ReadCatalogue(File.ReadAllText(Path.Combine(contentDir, "blocks_id.json"))))
            {
                idTable[e.id] = e;
                nameTable[e.name] = e;
            }

            using var zip = ZipFile.OpenRead(Path.Combine(contentDir, "levels.zip"));
            foreach (var entry in zip.Entries)
            {
                string name = Path.GetFileNameWithoutExtension(entry.FullName);
                reading.Levels.Add(name);
                try
                {
                    using var reader = new StreamReader(entry.Open());
                    var (blocks, size) = ParseLevel(reader.ReadToEnd());
                    reading.Stored[name] = blocks.Count;
                    reading.Sizes[name] = size;
                    reading.Cleaned[name] = Clean(blocks, size, idTable, nameTable).Count;
                }
                catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or InvalidDataException)
                {
                    error($"{name}: the generator's reader cannot read it: {e.Message}");
                }
            }

            var counts = ParseBlocksCount(File.ReadAllText(Path.Combine(contentDir, "blocksCount.txt")), m => error("the generator's reader: " + m));
            foreach (var (name, count) in counts)
            {
                reading.Counts[name] = count;
            }
        }
        catch (Exception e) when (e is IOException or JsonException or InvalidOperationException or KeyNotFoundException or InvalidDataException)
        {
            error($"the generator's reader failed: {e.Message}");
        }

        for (int i = 0; i < reading.Levels.Count; i++)
        {
            if (reading.Levels[i] != "result" + (i + 1))
            {
                error($"pack entry {i} is {reading.Levels[i]}, expected result{i + 1}");
                break;
            }
        }

        return reading;
    }

    /// <summary>
    /// The two readings must agree: the same levels, and for each level the same stored blocks,
    /// position size and cubes after the filter, and the same block counts.
    /// </summary>
    public static void CompareReadings(GameReadersResult game, OwnReading own, Action<string> error)
    {
        var gameLevels = game.Levels.ToHashSet(StringComparer.Ordinal);
        var ownLevels = own.Levels.ToHashSet(StringComparer.Ordinal);
        ReportMissing(own.Levels.Where(n => !gameLevels.Contains(n)).ToList(), "pack entries that are no level for the game", error);
        ReportMissing(game.Levels.Where(n => !ownLevels.Contains(n)).ToList(), "levels for the game that are not in the pack", error);

        foreach (var name in game.Levels.Where(ownLevels.Contains))
        {
            Agree(name, "stored blocks", game.Stored, own.Stored, error);
            Agree(name, "position size", game.Sizes, own.Sizes, error);
            Agree(name, "cubes after cleaning", game.Cleaned, own.Cleaned, error);
        }

        var names = game.Counts.Keys.Union(own.Counts.Keys, StringComparer.Ordinal).Order(StringComparer.Ordinal);
        foreach (var name in names)
        {
            bool inGame = game.Counts.TryGetValue(name, out int a);
            bool inOwn = own.Counts.TryGetValue(name, out int b);
            if (inGame != inOwn || a != b)
            {
                error($"blocksCount of {name}: the game reads {(inGame ? a : "nothing")}, the generator {(inOwn ? b : "nothing")}");
            }
        }
    }

    private static void Agree(string level, string what, Dictionary<string, int> game, Dictionary<string, int> own, Action<string> error)
    {
        bool inGame = game.TryGetValue(level, out int a);
        bool inOwn = own.TryGetValue(level, out int b);
        if (inGame && inOwn && a != b)
        {
            error($"{level}: {what} {a} by the game's readers, {b} by the generator's");
        }
    }

    private static void ReportMissing(List<string> names, string what, Action<string> error)
    {
        if (names.Count > 0)
        {
            error($"{what} ({names.Count}): {GameReadersCheck.Shorten(names)}");
        }
    }

    private static string ShortId(string id) => id.StartsWith("group_", StringComparison.Ordinal) ? id["group_".Length..] : id;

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
