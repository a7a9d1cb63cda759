using CubeCity.Engine.Rendering;
using CubeCity.Game.Building;
using CubeCity.Game.Core.Texts;

namespace CubeCity.Game.Menu;

/// <summary>
/// A themed group of levels. The authored fields come from the group assets; the levels come from
/// "groupsInfo" on first request. One object per group and process, so its level list and its
/// count of complete levels survive scene loads.
/// </summary>
public class Group
{
    /// <summary>Display name: the card, the levels screen's title, next-level cards, analytics.</summary>
    public string name = "";

    /// <summary>The name the player reads: the game's own groups are translated (key "group." + id), others keep <see cref="name"/>.</summary>
    public string Title => Tr.Find("group." + id) ?? name;

    /// <summary>The group's entry in "groupsInfo", from 0.</summary>
    public int index;

    /// <summary>Fixed key, e.g. "group_village".</summary>
    public string id = "";

    public Color color = Color.White;

    /// <summary>The icon's resource name.</summary>
    public string icon = "";

    /// <summary>Finished levels from which on the group is unlocked.</summary>
    public int levelsToUnlock;

    /// <summary>Built on the first <see cref="GetLevels"/>.</summary>
    public List<Level> levels = [];

    /// <summary>−1 until first counted.</summary>
    public int completeLevelsCount = -1;

    /// <summary>The group's levels, fewest cubes first; built once and then the same list every time. Callers never change it.</summary>
    public List<Level> GetLevels()
    {
        if (levels.Count != 0) return levels;
        levels = GroupsParser.GetLevelsForGroup(index);
        foreach (var level in levels) level.SetGroup(this);
        return levels;
    }

    /// <summary>The group's distinct complete levels: counted once, then kept up to date by <see cref="IncreaseCompleteLevelsCount"/>.</summary>
    public int GetCompleteLevelsCount()
    {
        if (completeLevelsCount != -1) return completeLevelsCount;
        completeLevelsCount = GetLevels().Count(level => level.IsComplete());
        return completeLevelsCount;
    }

    /// <summary>
    /// One more of the group's levels has become complete (the finish calls it only for a level that was
    /// not complete before). A group not counted yet is left alone: its first count reads the new level
    /// from the store.
    /// </summary>
    public void IncreaseCompleteLevelsCount()
    {
        if (completeLevelsCount != -1) completeLevelsCount++;
    }

    public override string ToString() => name;
}
