/*
 * Builds a small content folder in the temp directory, runs the content check on it and compares
 * exit code and output with what the planted state must give. The constructor fills the fields
 * with sound content; a test edits those fields or passes an edit of the counts text, and RunCheck
 * then writes everything to disk and calls the check. Edits to the fields must come before
 * RunCheck, which reads them once. xUnit makes a new instance for each test case, so one case's
 * edits never reach another. The last test skips the folder and compares two hand-made readings
 * directly.
 */
using System.Globalization;
using System.IO.Compression;
using System.Text;

namespace CubeCity.ContentGen.Tests;

/// <summary>
/// The content check on a small content folder of twelve levels (eleven grouped, one waiting),
/// first as made, then with one fault each: the check must name the fault and fail.
/// </summary>
[Collection("GameHost")]
public sealed class CheckTests : IDisposable
{
    /// <summary>
    /// Only the path is made here; the folder appears when RunCheck or a fault case creates it. The
    /// GUID keeps cases from meeting in one folder.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "cubecity-check-" + Guid.NewGuid().ToString("N"));
    private readonly Dictionary<string, string> levels = [];
    private readonly List<string> groupLists;
    private string materials = ContentWriter.MaterialsJson();

    public CheckTests()
    {
        for (int n = 1; n <= 12; n++)
        {
            // Three layers of nine blocks, one material a layer: 27 cubes, above the 20 the check
            // needs.
            levels["result" + n] = Level(Cube(3, "stone", "bricks", "oak_planks"));
        }

        // One level for each of the eleven groups and an empty twelfth list, so result12 is in the
        // pack but in no list.
        groupLists = [.. Enumerable.Range(1, 11).Select(n => "result" + n), ""];
    }

    public void Dispose()
    {
        // The test that compares readings never creates the folder, and deleting a missing one
        // would throw.
        if (Directory.Exists(dir))
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>An edge × edge × edge cube of blocks at grid (i, layer, j), one material per layer, cycling.</summary>
    private static List<(int I, int Y, int J, int Id, string Name)> Cube(int edge, params string[] names)
    {
        var blocks = new List<(int, int, int, int, string)>();
        for (int y = 0; y < edge; y++)
        {
            for (int i = 0; i < edge; i++)
            {
                for (int j = 0; j < edge; j++)
                {
                    // Layers are the outer loop, so the list is ordered bottom layer first; taking
                    // the first 17 blocks of a 3-edge cube gives nine of the first material and
                    // eight of the second.
                    blocks.Add((i, y, j, 0, names[y % names.Length]));
                }
            }
        }

        return blocks;
    }

    /// <summary>
    /// Writes the level JSON by hand. Grid steps in x and z are size - 1 apart while y is the bare
    /// layer number: with size 3, i = 0, 1, 2 gives x = 5, 7, 9; with size 5 the step is 4.
    /// </summary>
    private static string Level(List<(int I, int Y, int J, int Id, string Name)> blocks, int size = 3)
    {
        var sb = new StringBuilder("{\"blocks\":[");
        sb.AppendJoin(',', blocks.Select(b => string.Create(CultureInfo.InvariantCulture,
            $"{{\"x\":{5 + b.I * (size - 1)},\"y\":{b.Y},\"z\":{11 + b.J * (size - 1)},\"block_id\":{b.Id},\"data\":0,\"name\":\"{b.Name}\",\"placed\":false}}")));
        return sb.Append(CultureInfo.InvariantCulture, $"],\"size\":{size}}}").ToString();
    }

    /// <summary>The blocks a level text stores, counted from the text itself so that a broken level counts too.</summary>
    private static int StoredBlocks(string json) => json.Split("{\"x\":").Length - 1;

    /// <summary>
    /// Writes the whole content folder from the fields, runs the check and returns its exit code
    /// and text. The counts are taken from the level texts, so they agree with an edited level by
    /// themselves; countsEdit changes that text, of the form result1:27,result2:27, just before it
    /// is written.
    /// </summary>
    private (int Code, string Output) RunCheck(Func<string, string>? countsEdit = null)
    {
        Directory.CreateDirectory(Path.Combine(dir, "icons"));
        File.WriteAllText(Path.Combine(dir, "blocks_id.json"), ContentWriter.CatalogueJson());
        File.WriteAllText(Path.Combine(dir, "materials.json"), materials);
        File.WriteAllText(Path.Combine(dir, "groups.json"), ContentWriter.GroupsJson());
        foreach (var g in Groups.All)
        {
            // Four bytes are enough for the icons here: the sound content passes with them.
            File.WriteAllBytes(Path.Combine(dir, "icons", "group_" + g.Theme + ".png"), [0x89, (byte)'P', (byte)'N', (byte)'G']);
        }

        File.WriteAllText(Path.Combine(dir, "groupsInfo.json"),
            "{\"Items\":[" + string.Join(",", groupLists.Select(l => "\"" + l + "\"")) + "]}");
        string counts = string.Join(",", levels.Select(l => l.Key + ":" + StoredBlocks(l.Value).ToString(CultureInfo.InvariantCulture)));
        File.WriteAllText(Path.Combine(dir, "blocksCount.txt"), countsEdit?.Invoke(counts) ?? counts);
        // The block closes the archive before the check runs, because the zip's directory is
        // written only on disposal.
        using (var zip = ZipFile.Open(Path.Combine(dir, "levels.zip"), ZipArchiveMode.Create))
        {
            foreach (var (name, json) in levels)
            {
                // Disposed at the end of each turn, since an archive in create mode allows one
                // open entry at a time.
                using var stream = zip.CreateEntry(name + ".json").Open();
                stream.Write(Encoding.UTF8.GetBytes(json));
            }
        }

        var output = new StringWriter();
        int code = Check.Run(dir, output);
        return (code, output.ToString());
    }

    [Fact]
    public void Sound_content_passes_with_the_summary_of_the_game_readers()
    {
        // One level loses cubes to the filter: a repeat of every cube, and a torch beside the model.
        var faulty = Cube(3, "stone", "bricks", "oak_planks");
        faulty.AddRange(Cube(3, "stone"));
        faulty.Add((4, 0, 4, 50, ""));
        // Stores 27 + 27 + 1 = 55 blocks, of which 27 survive the cleaning, so the minimum and
        // median below stay 27.
        levels["result12"] = Level(faulty);
        // 4 × 4 × 4 = 64 cubes, the maximum in the summary.
        levels["result1"] = Level(Cube(4, "stone", "bricks", "oak_planks"), size: 5);

        var (code, output) = RunCheck();

        Assert.True(code == 0, output);
        Assert.Equal(
            "levels 12, grouped 11 (village=1 town=1 city=1 transport=1 airport=1 pier=1 action=1 kingdom=1 space=1 statues=1 objects=1), "
            + "cubes after cleaning min 27 median 27 max 64, 0 errors",
            output.TrimEnd());
    }

    /// <summary>
    /// Each key must match a case label of the switch in the test below; a key without one plants
    /// no fault, and the check would then return 0 and fail the test. The strings are fragments, so
    /// other messages may stand beside them.
    /// </summary>
    public static TheoryData<string, string[]> Faults() => new()
    {
        { "few cubes after cleaning", ["error: result3: only 17 cubes after cleaning (20 needed)"] },
        { "grouped level without count", ["error: group group_city lists result3, which has no block count", "error: blocksCount has no entry for result3", "[ERROR] group 2 lists result3"] },
        { "kept block without material", ["error: no material for bricks, kept in 12 levels: result1, result2, result3, result4, result5, …", "[WARN] cant find bricks with id 16"] },
        { "level in two groups", ["error: result2 is in group_town and in group_objects"] },
        { "level that does not parse", ["error: the game logged [ERROR] CANNOT READ LEVEL: result4", "error: result4: the generator's reader cannot read it"] },
        { "materials unreadable", ["[ERROR] cannot read the block materials", "no material for stone"] },
        { "level outside the pack", ["error: levels for the game that are not in the pack (1): extra_result"] },
        { "count that differs from the level", ["error: blocksCount says 30 for result7, the level stores 27"] },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void Each_fault_is_named_and_fails_the_check(string fault, string[] expected)
    {
        Func<string, string>? countsEdit = null;
        switch (fault)
        {
            case "few cubes after cleaning":
                // 27 stored blocks, but ten of them repeat a place: 17 cubes are built.
                var blocks = Cube(3, "stone", "bricks", "oak_planks").Take(17).ToList();
                blocks.AddRange(blocks.Take(10));
                levels["result3"] = Level(blocks);
                break;
            case "grouped level without count":
                // The comma goes too, so the remaining list has no empty entry. The match relies
                // on result3 storing 27 blocks.
                countsEdit = counts => counts.Replace("result3:27,", "", StringComparison.Ordinal);
                break;
            case "kept block without material":
                // Works on whole lines, so it relies on each material standing on a line of its
                // own.
                materials = string.Join("\n", materials.Split('\n').Where(line => !line.Contains("\"name\":\"bricks\"", StringComparison.Ordinal)));
                break;
            case "level in two groups":
                // Index 10 is the objects list, which becomes result11,result2, while result2
                // stays in the town list at index 1.
                groupLists[10] += ",result2";
                break;
            case "level that does not parse":
                // The cut text still contains one block opening, so blocksCount lists result4 with
                // 1.
                levels["result4"] = "{\"blocks\":[{\"x\":5,";
                break;
            case "materials unreadable":
                materials = "{\"materials\":[";
                break;
            case "level outside the pack":
                // RunCheck has not created the folder yet, so it is created here; its own call
                // later accepts an existing one. The level lies loose beside levels.zip.
                File.WriteAllText(Path.Combine(Directory.CreateDirectory(dir).FullName, "extra_result.json"), levels["result1"]);
                break;
            case "count that differs from the level":
                countsEdit = counts => counts.Replace("result7:27", "result7:30", StringComparison.Ordinal);
                break;
        }

        var (code, output) = RunCheck(countsEdit);

        Assert.True(code == 1, output);
        foreach (var text in expected)
        {
            Assert.Contains(text, output);
        }

        Assert.DoesNotContain(", 0 errors", output);
    }

    [Fact]
    public void The_two_filters_must_agree_on_every_level()
    {
        // The game's filter keeps one cube more in result2 than the generator's, and the two
        // readers disagree on a block count: both are errors, whichever side is wrong.
        var game = new GameReadersResult(
            ["result1", "result2"],
            new() { ["result1"] = 30, ["result2"] = 40 },
            new() { ["result1"] = 3, ["result2"] = 3 },
            new() { ["result1"] = 30, ["result2"] = 39 },
            new() { ["result1"] = 30, ["result2"] = 40 },
            [], 0);
        // Agrees with the game's reading on result1. For result2 it has 38 cleaned cubes against
        // 39 and no blocksCount entry against 40, which gives the two messages below in that
        // order.
        var own = new Check.OwnReading(
            ["result1", "result2"],
            new() { ["result1"] = 30, ["result2"] = 40 },
            new() { ["result1"] = 3, ["result2"] = 3 },
            new() { ["result1"] = 30, ["result2"] = 38 },
            new() { ["result1"] = 30 });
        var errors = new List<string>();

        Check.CompareReadings(game, own, errors.Add);

        Assert.Equal(
        [
            "result2: cubes after cleaning 39 by the game's readers, 38 by the generator's",
            "blocksCount of result2: the game reads 40, the generator nothing",
        ], errors);
    }
}
