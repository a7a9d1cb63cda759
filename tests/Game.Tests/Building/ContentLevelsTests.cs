/*
 * Checks the game's levels, block counts and groups against each other by running the game's own
 * readers over the content folder. One headless host serves the whole pass: it reads and trims the
 * levels, then compares the count table and the group lists with the names found. The log is
 * judged last, since the readers report a replaced level there instead of failing.
 */
using CubeCity.Engine.Hosting;
using CubeCity.Engine.Logging;
using CubeCity.Engine.Resources;
using CubeCity.Engine.Scene;
using CubeCity.Game.App;
using CubeCity.Game.Building;
using CubeCity.Game.Core;
using CubeCity.Game.Menu;

namespace CubeCity.Game.Tests.Building;

/// <summary>The game's own content, read through the game's readers as the game reads it.</summary>
[Collection("GameHost")]
public sealed class ContentLevelsTests
{
    /// <summary>The repository's content folder, found by walking up from the test assembly.</summary>
    internal static string ContentDirectory()
    {
        // Parent is null above the root folder, which ends the walk; the solution file marks the
        // repository, however deep the test assembly lies in it.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "CubeCity.sln"))) return Path.Combine(dir.FullName, "content");
        }
        throw new DirectoryNotFoundException("no repository above " + AppContext.BaseDirectory);
    }

    [Fact]
    public void EveryLevelKeepsTwentyCubesWithMaterialsAndEveryGroupedLevelHasACount()
    {
        var dir = ContentDirectory();
        Assert.True(File.Exists(Path.Combine(dir, "levels.zip")), "the level pack is missing from " + dir);
        // Level names and the block catalogue are kept once read, so static state from another
        // test must go before this store is used.
        GameStatics.ResetForTests();
        using var resources = new ContentResourceStore(dir, new Log());
        using var host = HeadlessHost.Create(resources: resources);
        host.Scenes.LoadEmpty();
        new GameObject("materials").AddComponent<BlockMaterialManager>(m => m.materials = [.. MaterialLibrary.GetMaterials()]);

        var names = LevelManager.GetLevelsNames();
        // A floor instead of an exact count lets content grow and keeps the loop below from
        // passing on an empty list.
        Assert.True(names.Count >= 1300, names.Count + " levels");
        var tooSmall = new List<string>();
        foreach (var name in names)
        {
            var blocks = BlocksParser.GetLevelByName(name);
            // Trimming changes the list in place, so the count after it is what is left to build.
            BlockManager.ClearLevelBlocks(blocks, name);
            if (blocks.Count < 20) tooSmall.Add(name + ": " + blocks.Count);
        }
        Assert.Empty(tooSmall);

        BlocksCountManager.ParseLevelsCount();
        Assert.All(names, name => Assert.True(BlocksCountManager.levelsCount.ContainsKey(name), name + " has no block count"));
        var groups = GroupAssets.GetGroups();
        Assert.Equal("group_village", groups[0].id);
        GroupsParser.ParseGroups();
        var grouped = 0;
        foreach (var group in groups)
        {
            var listed = GroupsParser.groupsInfo[group.index].Split(',', StringSplitOptions.RemoveEmptyEntries);
            Assert.NotEmpty(listed);
            // Sorting both sides ignores order but not repeats: a list of a,b,b does not match
            // levels a,b.
            Assert.Equal(listed.Order(), group.GetLevels().Select(l => l.name).Order());
            grouped += listed.Length;
        }
        Assert.True(grouped >= 1000, grouped + " grouped levels");

        // No level fell back to a replacement, no kept block lacks a material, no group lost a level.
        var problems = host.LogLines()
            .Where(l => l.Level > LogLevel.Info || l.Message.StartsWith("cant find ", StringComparison.Ordinal))
            .Select(l => l.Message).ToList();
        Assert.True(problems.Count == 0, string.Join("\n", problems.Take(20)));
    }
}
