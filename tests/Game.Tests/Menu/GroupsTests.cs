/*
 * Checks how groups and their levels come out of three text resources, how the results are cached,
 * and which groups the number of finishes unlocks. xUnit creates the class anew for each test, so
 * a test starts with its own host over the same resources. Several tests overwrite a resource:
 * before the first read this changes the input, after it this shows that the cached result stays.
 * The last tests put a GroupsHolder in a scene, whose static list outlives that scene.
 */
using CubeCity.Engine.Hosting;
using CubeCity.Engine.Logging;
using CubeCity.Engine.Rendering;
using CubeCity.Engine.Scene;
using CubeCity.Game.Building;
using CubeCity.Game.Menu;
using CubeCity.Game.Tests.Core;

namespace CubeCity.Game.Tests.Menu;

[Collection("GameHost")]
public sealed class GroupsTests : IDisposable
{
    /// <summary>
    /// The position of an entry is its group's index: entry 2 is empty, and entry 3 names
    /// result404, which has no count in Counts.
    /// </summary>
    private const string GroupsInfo = """{"Items":["result3,result1,result2","result4","","result5,result404,result6"]}""";
    /// <summary>
    /// The counts run against the order of the names, so sorting shows: group 0 becomes result2
    /// (10), result3 (20), result1 (30).
    /// </summary>
    private const string Counts = "result1:30,result2:10,result3:20,result4:5,result5:8,result6:3";

    private const string GroupsJson =
        """
        {"groups":[
          {"name":"Village","index":0,"id":"group_village","color":[0.4,0.8,0.3,1],"icon":"icons/group_village","levelsToUnlock":0},
          {"name":"Town","index":1,"id":"group_town","color":[0.9,0.6,0.2,0.5],"icon":"icons/group_town","levelsToUnlock":3},
          {"name":"Empty","index":2,"id":"group_empty","color":[1,1,1,1],"icon":"","levelsToUnlock":5},
          {"name":"Mixed","index":3,"id":"group_mixed","color":[1,1,1,1],"icon":"","levelsToUnlock":8}
        ]}
        """;

    private readonly GameHost host = TestResources.Host(("groupsInfo", GroupsInfo), ("blocksCount", Counts), ("groups", GroupsJson));

    public void Dispose() => host.Dispose();

    private static Group GroupAt(int index) => new() { index = index };

    [Fact]
    public void TheGroupAssetsAreReadOnceInDisplayOrder()
    {
        var groups = GroupAssets.GetGroups();

        Assert.Equal(["Village", "Town", "Empty", "Mixed"], groups.Select(g => g.name));
        var town = groups[1];
        Assert.Equal((1, "group_town", "icons/group_town", 3), (town.index, town.id, town.icon, town.levelsToUnlock));
        Assert.Equal(new Color(0.9f, 0.6f, 0.2f, 0.5f), town.color);
        Assert.Empty(town.levels);
        // Reading the assets neither builds the levels nor counts the finished ones; −1 stands
        // until the count is first asked for.
        Assert.Equal(-1, town.completeLevelsCount);
        Assert.Same(groups, GroupAssets.GetGroups());
    }

    [Fact]
    public void AGroupsLevelsAreSortedByCubeCountAndBuiltOnce()
    {
        var group = GroupAt(0);
        var levels = group.GetLevels();

        Assert.Equal(["result2", "result3", "result1"], levels.Select(l => l.name));
        Assert.All(levels, l => Assert.Same(group, l.GetGroup()));

        // Both sources change after the first read, the resource and the parsed array, so the same
        // list can only come from the group itself.
        host.Store().Set("groupsInfo", """{"Items":["result9"]}""");
        GroupsParser.groupsInfo[0] = "result4";
        Assert.Same(levels, group.GetLevels());
        Assert.Equal(3, group.GetLevels().Count);
    }

    [Fact]
    public void TheGroupsListIsReadOnceAndAnEntryWithOneNameGivesOneLevel()
    {
        Assert.Equal(["result4"], GroupsParser.GetLevelsForGroup(1).Select(l => l.name));
        host.Store().Set("groupsInfo", """{"Items":["result9"]}""");
        Assert.Equal(4, GroupsParser.groupsInfo.Length);
        Assert.Equal(["result4"], GroupAt(1).GetLevels().Select(l => l.name));
        // The parser hands out levels without an owner; Group.GetLevels is what ties them to their
        // group.
        Assert.Null(GroupsParser.GetLevelsForGroup(1)[0].GetGroup());
    }

    [Fact]
    public void ANameWithoutBlockCountIsLeftOutAndAnEmptyEntryIsAnEmptyGroup()
    {
        // result6 has 3 blocks and result5 has 8, so the order of the entry is reversed.
        Assert.Equal(["result6", "result5"], GroupAt(3).GetLevels().Select(l => l.name));
        Assert.Contains("group 3 lists result404, which has no block count; the level is left out", host.LogMessages());

        Assert.Empty(GroupAt(2).GetLevels());
        Assert.DoesNotContain(host.LogLines(), l => l.Level == LogLevel.Error && l.Message.Contains("group 2", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(4)]
    [InlineData(-1)]
    public void AnIndexOutsideTheListIsLoggedAndGivesNoLevels(int index)
    {
        Assert.Empty(GroupAt(index).GetLevels());
        Assert.Contains("groupsInfo has no entry for the group index " + index + " (4 entries)", host.LogMessages());
    }

    [Fact]
    public void LevelsWithEqualCountsBothAppear()
    {
        // This must come before the first GetLevels call, which caches its list. The names are
        // sorted for the comparison because the order among equal counts is not part of the rule.
        host.Store().Set("blocksCount", "result1:10,result2:10,result3:10");
        var names = GroupAt(0).GetLevels().Select(l => l.name).Order();
        Assert.Equal(["result1", "result2", "result3"], names);
    }

    [Fact]
    public void TheCompleteCountIsCountedOnceAndThenOnlyRaisedByFinishes()
    {
        LevelManager.SetLevelPassed("result1");
        var group = GroupAt(0);
        Assert.Equal(1, group.GetCompleteLevelsCount());

        // The count was taken as 1 above, so passing a second level does not show. Each increase
        // then adds one without looking at the store: 1 + 2 = 3, although two levels are passed.
        LevelManager.SetLevelPassed("result2");
        Assert.Equal(1, group.GetCompleteLevelsCount());
        group.IncreaseCompleteLevelsCount();
        group.IncreaseCompleteLevelsCount();
        Assert.Equal(3, group.GetCompleteLevelsCount());
    }

    /// <summary>
    /// The groups hold 3, 1, 0 and 2 levels. With 7 finishes the empty group opens and the total
    /// stays 3 + 1 + 0 = 4; with 8 it becomes 6.
    /// </summary>
    [Theory]
    [InlineData(0, new[] { "Village" }, 3)]
    [InlineData(2, new[] { "Village" }, 3)]
    [InlineData(3, new[] { "Village", "Town" }, 4)]
    [InlineData(7, new[] { "Village", "Town", "Empty" }, 4)]
    [InlineData(8, new[] { "Village", "Town", "Empty", "Mixed" }, 6)]
    public void AGroupIsUnlockedFromItsThresholdOn(int finished, string[] unlocked, int levels)
    {
        host.Store.SetInt(LevelManager.prefFinishedLevelsCount, finished);
        var holder = new GameObject("groups").AddComponent<GroupsHolder>(h => h.groups = GroupAssets.GetGroups());

        Assert.Equal(unlocked, holder.GetUnlockedGroups().Select(g => g.name));
        Assert.Equal(levels, holder.GetUnlockedLevelsCount());
        Assert.Equal(4, holder.groups.Count);
    }

    [Fact]
    public void ASecondMainSceneKeepsTheFirstListItsLevelsAndItsCounts()
    {
        var first = new GameObject("groups").AddComponent<GroupsHolder>(h => h.groups = GroupAssets.GetGroups());
        Assert.Same(first.groups, GroupsHolder.staticGroups);
        var village = GroupsHolder.staticGroups[0];
        var levels = village.GetLevels();
        Assert.Equal(0, village.GetCompleteLevelsCount());

        host.Scenes.LoadEmpty();
        LevelManager.SetLevelPassed("result3");
        // The spread makes a new list of the same Group objects, so the static list can be told
        // apart from it while levels and counts carry over.
        var second = new GameObject("groups").AddComponent<GroupsHolder>(h => h.groups = [.. GroupAssets.GetGroups()]);

        Assert.Same(second, GroupsHolder.get());
        Assert.Same(first.groups, GroupsHolder.staticGroups);
        Assert.Same(levels, second.groups[0].GetLevels());
        // The count was taken as 0 before result3 was passed, and the new scene does not count
        // again.
        Assert.Equal(0, second.groups[0].GetCompleteLevelsCount());
    }
}
