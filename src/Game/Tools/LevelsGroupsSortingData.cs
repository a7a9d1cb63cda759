using CubeCity.Game.Core;

namespace CubeCity.Game.Tools;

/// <summary>
/// The sorting tool's twelve lists of level names, indexed 0 to 11: the eleven groups of the game in their order,
/// then the levels set aside. They live for the process, so they carry over the tool scene's reloads; a new
/// process starts with empty lists.
/// </summary>
public static class LevelsGroupsSortingData
{
    public static List<string> villageLevels = [];
    public static List<string> townLevels = [];
    public static List<string> cityLevels = [];
    public static List<string> transportLevels = [];
    public static List<string> airportLevels = [];
    public static List<string> pierLevels = [];
    public static List<string> actionLevels = [];
    public static List<string> kingdomLevels = [];
    public static List<string> spaceLevels = [];
    public static List<string> statuesLevels = [];
    public static List<string> objectsLevels = [];
    public static List<string> removedLevels = [];

    /// <summary>The twelve joined lists of the last save.</summary>
    public static string[] groups = [];

    /// <summary>The index of the set-aside list.</summary>
    public const int removedIndex = 11;

    /// <summary>The captions of the lists, in list order, as the tool's buttons show them.</summary>
    public static readonly string[] listNames =
        ["Village", "Town", "City", "Transport", "Airport", "Pier", "Action", "Kingdom", "Space", "Statues", "Objects", "Set aside"];

    /// <summary>The folder that holds the project's "Assets" folder, where the groups file is saved (a setting).</summary>
    public static string projectDirectory = "";

    public static List<string>[] Lists =>
    [
        villageLevels, townLevels, cityLevels, transportLevels, airportLevels, pierLevels,
        actionLevels, kingdomLevels, spaceLevels, statuesLevels, objectsLevels, removedLevels,
    ];

    /// <summary>Appends the name to list <paramref name="group"/> (0 to 11); any other number does nothing.</summary>
    public static void AppendLevel(int group, string levelName)
    {
        var lists = Lists;
        if (group < 0 || group >= lists.Length) return;
        lists[group].Add(levelName);
    }

    /// <summary>The groups JSON: twelve items, each list joined by "," with no spaces, pretty-printed.</summary>
    public static string BuildJson()
    {
        groups = [.. Lists.Select(list => string.Join(",", list))];
        return JsonHelper.ToJson(groups, true);
    }

    /// <summary>
    /// Saves the lists as the groups file named after the level index on show, under the project folder,
    /// replacing an earlier file of that index whole. Returns the path written.
    /// </summary>
    public static string SaveInfo() =>
        GroupsFile.Save(projectDirectory, GroupsFile.FileName(LevelsSortToGroup.lastLoadedLevelIndex), BuildJson());

    /// <summary>Empties the lists and forgets the last save (a new sorting run).</summary>
    public static void Reset()
    {
        foreach (var list in Lists) list.Clear();
        groups = [];
    }
}
