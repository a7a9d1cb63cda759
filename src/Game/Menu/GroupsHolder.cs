using CubeCity.Game.Building;
using CubeCity.Game.Core;

namespace CubeCity.Game.Menu;

/// <summary>
/// The main scene's list of all groups, in display order, and the unlocking rule: a group is
/// unlocked once the count of finishes reaches its threshold. The first holder of the process
/// hands its list to <see cref="staticGroups"/>, which code outside the main scene uses.
/// </summary>
public class GroupsHolder : ComponentWithGet<GroupsHolder>
{
    /// <summary>Set by the scene: all groups in display order.</summary>
    public List<Group> groups = [];

    /// <summary>The list of the first holder created in the process (that same list object).</summary>
    public static List<Group> staticGroups = [];

    protected override GroupsHolder getObject() => this;

    protected override void Awake()
    {
        base.Awake();
        if (staticGroups.Count == 0) staticGroups = groups;
    }

    /// <summary>A new list of the groups whose threshold is at most the count of finishes, in display order.</summary>
    public List<Group> GetUnlockedGroups()
    {
        var finished = LevelManager.GetFinishedLevelsCount();
        return groups.Where(group => group.levelsToUnlock <= finished).ToList();
    }

    public int GetUnlockedLevelsCount() => GetUnlockedGroups().Sum(group => group.GetLevels().Count);

    internal static void ResetStaticsForTests() => staticGroups = [];
}
