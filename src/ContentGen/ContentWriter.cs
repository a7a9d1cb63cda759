/*
 * Turns the block catalogue, the group table and the generated levels into the files of the
 * content directory. WriteAll calls one method per file, and each of these builds its whole text
 * or byte array in memory without touching the disk. The JSON is put together by hand and names go
 * in unescaped, so they must hold no quotes, backslashes or control characters. Check reads most
 * of these files back, so a change of format here has to be matched there.
 */
using System.Globalization;
using System.IO.Compression;
using System.Text;

namespace CubeCity.ContentGen;

/// <summary>Writes the generated catalogue, materials, levels, counts and groups into the content directory.</summary>
public static class ContentWriter
{
    /// <summary>Every zip entry gets this time stamp, so that the pack's bytes depend only on its contents.</summary>
    private static readonly DateTimeOffset EntryTime = new(2024, 1, 1, 0, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// Leaves out the byte order mark, so each file and zip entry starts directly with its text.
    /// </summary>
    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>
    /// Overwrites these six files and leaves anything else in the directory, such as icons, as it
    /// is.
    /// </summary>
    public static void WriteAll(string contentDir, IReadOnlyList<GeneratedLevel> levels)
    {
        Directory.CreateDirectory(contentDir);
        File.WriteAllText(Path.Combine(contentDir, "blocks_id.json"), CatalogueJson(), Utf8);
        File.WriteAllText(Path.Combine(contentDir, "materials.json"), MaterialsJson(), Utf8);
        File.WriteAllText(Path.Combine(contentDir, "blocksCount.txt"), BlocksCount(levels), Utf8);
        File.WriteAllText(Path.Combine(contentDir, "groupsInfo.json"), GroupsInfo(levels), Utf8);
        File.WriteAllText(Path.Combine(contentDir, "groups.json"), GroupsJson(), Utf8);
        File.WriteAllBytes(Path.Combine(contentDir, "levels.zip"), LevelPack(levels));
    }

    public static string CatalogueJson()
    {
        var sb = new StringBuilder("{\"blocksInfos\":[\n");
        var kinds = Catalogue.Kinds;
        for (int i = 0; i < kinds.Count; i++)
        {
            var k = kinds[i];
            sb.Append("{\"name\":\"").Append(k.Name).Append("\",\"id\":").Append(k.Id).Append(",\"data\":").Append(k.Data).Append('}');
            // JSON allows no comma after the last element, so that one gets only the line break.
            sb.Append(i + 1 < kinds.Count ? ",\n" : "\n");
        }

        return sb.Append("]}\n").ToString();
    }

    public static string MaterialsJson()
    {
        var sb = new StringBuilder("{\"materials\":[\n");
        // Filtered into a list first, so that the comma test below counts only the kinds written.
        var kinds = Catalogue.Kinds.Where(k => k.Buildable).ToList();
        for (int i = 0; i < kinds.Count; i++)
        {
            var k = kinds[i];
            sb.Append("{\"name\":\"").Append(k.Name).Append("\",\"color\":").Append(Floats(k.Color))
                .Append(",\"accent\":").Append(Floats(k.Accent)).Append(",\"pattern\":\"").Append(k.Pattern).Append("\"}");
            sb.Append(i + 1 < kinds.Count ? ",\n" : "\n");
        }

        return sb.Append("]}\n").ToString();
    }

    /// <summary>One level's resource text: its blocks in stored order and its position size.</summary>
    public static string LevelJson(GeneratedLevel level)
    {
        // Grid steps are size − 1 apart, and Check undoes this with (x − 5) / (size − 1). With
        // size 3 and I = 4, x is 5 + 4 × 2 = 13, and (13 − 5) / 2 gives 4 again. Size 1 would put
        // all columns on one spot; the content check accepts 2 to 6.
        int step = level.PositionSize - 1;
        var sb = new StringBuilder(level.Blocks.Count * 80 + 32);
        sb.Append("{\"blocks\":[");
        for (int i = 0; i < level.Blocks.Count; i++)
        {
            var b = level.Blocks[i];
            if (i > 0)
            {
                sb.Append(',');
            }

            sb.Append("{\"x\":").Append(5 + b.I * step)
                .Append(",\"y\":").Append(b.Y)
                .Append(",\"z\":").Append(11 + b.J * step)
                .Append(",\"block_id\":").Append(b.BlockId)
                .Append(",\"data\":").Append(b.Data)
                .Append(",\"name\":\"").Append(b.Name)
                .Append("\",\"placed\":false}");
        }

        return sb.Append("],\"size\":").Append(level.PositionSize).Append('}').ToString();
    }

    /// <summary>
    /// Gives "name:count" pairs without a trailing comma, since Check's parser reports an empty
    /// piece as an error. The count is of stored blocks, before the filter drops any.
    /// </summary>
    public static string BlocksCount(IReadOnlyList<GeneratedLevel> levels) =>
        string.Join(",", levels.Select(l => l.Name + ":" + l.Blocks.Count.ToString(CultureInfo.InvariantCulture)));

    /// <summary>The level lists of the groups in group order, then the (empty) list of levels set aside.</summary>
    public static string GroupsInfo(IReadOnlyList<GeneratedLevel> levels)
    {
        // The place of a list must equal the index GroupsJson writes for its group, because
        // readers pick the list by that index. Levels numbered above GroupedLevels end up in no
        // list.
        var lists = Groups.All.Select(g => levels
                .Where(l => l.Number <= Groups.GroupedLevels && l.Theme == g.Theme)
                .Select(l => l.Name))
            .Select(names => string.Join(",", names))
            .Append("")
            .Select(s => "\"" + s + "\"");
        return "{\"Items\":[" + string.Join(",", lists) + "]}\n";
    }

    public static string GroupsJson()
    {
        var sb = new StringBuilder("{\"groups\":[\n");
        for (int i = 0; i < Groups.All.Length; i++)
        {
            // Place i doubles as the written index. The content check wants group_village first,
            // unlocked at 0.
            var g = Groups.All[i];
            sb.Append("{\"name\":\"").Append(g.DisplayName)
                .Append("\",\"index\":").Append(i)
                .Append(",\"id\":\"group_").Append(g.Theme)
                .Append("\",\"color\":").Append(Floats(g.Color))
                .Append(",\"icon\":\"icons/group_").Append(g.Theme)
                .Append("\",\"levelsToUnlock\":").Append(g.LevelsToUnlock).Append('}');
            sb.Append(i + 1 < Groups.All.Length ? ",\n" : "\n");
        }

        return sb.Append("]}\n").ToString();
    }

    public static byte[] LevelPack(IReadOnlyList<GeneratedLevel> levels)
    {
        using var buffer = new MemoryStream();
        // The zip directory is written only when the archive is disposed, so the block must end
        // before ToArray; leaveOpen keeps the buffer usable after that.
        using (var zip = new ZipArchive(buffer, ZipArchiveMode.Create, leaveOpen: true))
        {
            // Check expects the entries in number order, whatever order the caller's list has.
            foreach (var level in levels.OrderBy(l => l.Number))
            {
                var entry = zip.CreateEntry(level.Name + ".json", CompressionLevel.SmallestSize);
                // Has to come before Open: an archive being created refuses changes to an entry
                // once it is opened for writing.
                entry.LastWriteTime = EntryTime;
                using var stream = entry.Open();
                stream.Write(Utf8.GetBytes(LevelJson(level)));
            }
        }

        return buffer.ToArray();
    }

    /// <summary>
    /// Keeps at most three decimals with a point in any culture: 150 / 255 becomes 0.588, and 1
    /// stays "1".
    /// </summary>
    private static string Floats(float[] values) =>
        "[" + string.Join(",", values.Select(v => Math.Round(v, 3).ToString("0.###", CultureInfo.InvariantCulture))) + "]";
}
