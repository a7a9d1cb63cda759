/*
 * Runs the content check on the repository's own content folder, inspects the raw form of the
 * group and count lists, and regenerates the resources to compare them with the committed ones.
 * ContentDir finds the folder for these tests and for the audio tests. Sharing the GameHost
 * collection with CheckTests keeps the two classes from running in parallel.
 */
namespace CubeCity.ContentGen.Tests;

/// <summary>The content directory in the repository, read and checked as the game will read it.</summary>
[Collection("GameHost")]
public class CommittedContentTests
{
    internal static string ContentDir()
    {
        // Climbs from the test binaries' folder until one holds the solution file; past the
        // drive's root Parent is null, the loop ends and the method throws.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "CubeCity.sln")))
            {
                return Path.Combine(dir.FullName, "content");
            }
        }

        throw new DirectoryNotFoundException("repository root not found");
    }

    [Fact]
    public void Every_level_cleans_to_enough_cubes_and_every_grouped_level_has_a_count()
    {
        var output = new StringWriter();
        int code = Check.Run(ContentDir(), output);
        string text = output.ToString();
        Assert.True(code == 0, text);
        // The totals are fixed, so adding or regrouping levels means changing them here; the other
        // 184 levels are in no group.
        Assert.Contains("levels 1300, grouped 1116", text);
        Assert.Contains(", 0 errors", text);
    }

    [Fact]
    public void The_group_lists_have_twelve_entries_without_blanks()
    {
        string json = File.ReadAllText(Path.Combine(ContentDir(), "groupsInfo.json"));
        using var doc = System.Text.Json.JsonDocument.Parse(json);
        var items = doc.RootElement.GetProperty("Items").EnumerateArray().Select(e => e.GetString() ?? "").ToList();
        Assert.Equal(12, items.Count);
        // An empty list is allowed and skipped. In the others a doubled, leading or trailing comma
        // would stand for an empty level name.
        foreach (var item in items.Where(i => i.Length > 0))
        {
            Assert.DoesNotContain(" ", item);
            Assert.DoesNotContain(",,", item);
            Assert.False(item.EndsWith(',') || item.StartsWith(','));
        }

        Assert.Equal("", items[11]);
        string counts = File.ReadAllText(Path.Combine(ContentDir(), "blocksCount.txt"));
        Assert.DoesNotContain(" ", counts);
        Assert.False(counts.EndsWith(','));
    }

    [Fact]
    public void Regenerated_resources_match_the_committed_bytes()
    {
        // Re-running the generator must give exactly what is committed.
        string dir = ContentDir();
        // Generated once and passed to the three writers that depend on the levels.
        var levels = Generator.GenerateAll();
        Assert.Equal(File.ReadAllText(Path.Combine(dir, "blocks_id.json")), ContentWriter.CatalogueJson());
        Assert.Equal(File.ReadAllText(Path.Combine(dir, "materials.json")), ContentWriter.MaterialsJson());
        Assert.Equal(File.ReadAllText(Path.Combine(dir, "groups.json")), ContentWriter.GroupsJson());
        Assert.Equal(File.ReadAllText(Path.Combine(dir, "groupsInfo.json")), ContentWriter.GroupsInfo(levels));
        Assert.Equal(File.ReadAllText(Path.Combine(dir, "blocksCount.txt")), ContentWriter.BlocksCount(levels));
        // Compares the archive itself, so entry order, timestamps and compression must also come
        // out the same on each run.
        Assert.Equal(File.ReadAllBytes(Path.Combine(dir, "levels.zip")), ContentWriter.LevelPack(levels));
    }
}
