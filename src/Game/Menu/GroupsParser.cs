using CubeCity.Engine.Hosting;
using CubeCity.Game.Building;
using CubeCity.Game.Core;

namespace CubeCity.Game.Menu;

/// <summary>
/// Reads "groupsInfo" ({"Items": ["result3,result9", …]}, one comma-separated list of level names
/// per group index) and builds a group's levels, sorted by their cube counts. Main thread only.
/// </summary>
public static class GroupsParser
{
    public const string resourceName = "groupsInfo";

    /// <summary>One entry per group index; read once.</summary>
    public static string[] groupsInfo = [];

    /// <summary>
    /// A new list of the levels of group <paramref name="groupIndex"/>, fewest cubes first (levels
    /// with equal counts in the sort's own order). The resources are made to fit each other; where
    /// they do not, the game goes on: an index without entry is logged and gives no levels, and a
    /// name without block count is logged and left out, so the rest of the group stays playable.
    /// </summary>
    public static List<Level> GetLevelsForGroup(int groupIndex)
    {
        if (groupsInfo.Length == 0) ParseGroups();
        var log = GameHost.Current.Log;
        if (groupIndex < 0 || groupIndex >= groupsInfo.Length)
        {
            log.Error("groupsInfo has no entry for the group index " + groupIndex + " (" + groupsInfo.Length + " entries)");
            return [];
        }

        // The menus read the counts at the start of the main scene; read them now if nothing has yet.
        if (BlocksCountManager.levelsCount.Count == 0) BlocksCountManager.ParseLevelsCount();

        var levels = new List<Level>();
        foreach (var name in (groupsInfo[groupIndex] ?? "").Split(','))
        {
            // An empty entry is a group without levels; an empty name is no level.
            if (name.Length == 0) continue;
            if (!BlocksCountManager.levelsCount.ContainsKey(name))
            {
                log.Error("group " + groupIndex + " lists " + name + ", which has no block count; the level is left out");
                continue;
            }
            levels.Add(new Level(name));
        }
        levels.Sort((a, b) => BlocksCountManager.GetLevelBlocksCount(a).CompareTo(BlocksCountManager.GetLevelBlocksCount(b)));
        return levels;
    }

    /// <summary>Reads "groupsInfo"; a missing resource throws, malformed JSON or a text without "Items" leaves no entries (logged).</summary>
    public static void ParseGroups()
    {
        string[]? items;
        try
        {
            items = JsonHelper.FromJson<string>(GameHost.Current.Resources.LoadText(resourceName));
        }
        catch (System.Text.Json.JsonException e)
        {
            GameHost.Current.Log.Error("groupsInfo cannot be read; the groups have no levels: " + e.Message);
            items = [];
        }
        if (items == null) GameHost.Current.Log.Error("groupsInfo has no \"Items\"");
        groupsInfo = items ?? [];
    }

    internal static void ResetForTests() => groupsInfo = [];
}
