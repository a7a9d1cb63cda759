using CubeCity.Engine.Hosting;
using CubeCity.Engine.Json;
using CubeCity.Engine.Rendering;
using CubeCity.Game.Building;

namespace CubeCity.Game.Menu;

/// <summary>
/// The group assets: the authored fields of every group, read once per process from the resource
/// "groups" ({"groups":[{"name","index","id","color":[r,g,b,a],"icon","levelsToUnlock"}]}, in
/// display order) into <see cref="Group"/> objects. Every scene that shows groups uses these same
/// objects, so their level lists and counts live as long as the process.
/// </summary>
public static class GroupAssets
{
    public const string resourceName = "groups";

    private static List<Group>? groups;

    /// <summary>
    /// The groups in display order, the same list object every time. A missing or unreadable
    /// resource is logged and gives an empty list, and is tried again at the next call.
    /// </summary>
    public static List<Group> GetGroups()
    {
        if (groups != null) return groups;
        try
        {
            groups = Load(GameHost.Current.Resources.LoadText(resourceName));
            return groups;
        }
        catch (Exception e)
        {
            GameHost.Current.Log.Error("cannot read the groups: " + e.Message);
            return [];
        }
    }

    /// <summary>The record of a level in its group (so it knows its group), or a new record without one.</summary>
    public static Level FindLevel(string name)
    {
        foreach (var group in GetGroups())
            foreach (var level in group.GetLevels())
                if (level.name == name) return level;
        return new Level(name);
    }

    private static List<Group> Load(string json)
    {
        var file = JsonMapper.FromJson<GroupsFile>(json);
        var list = new List<Group>();
        foreach (var entry in file.groups ?? [])
        {
            if (entry == null) continue;
            list.Add(new Group
            {
                name = entry.name ?? "",
                index = entry.index,
                id = entry.id ?? "",
                color = ToColor(entry.color),
                icon = entry.icon ?? "",
                levelsToUnlock = entry.levelsToUnlock,
            });
        }
        return list;
    }

    private static Color ToColor(float[]? c) => c switch
    {
        { Length: >= 4 } => new Color(c[0], c[1], c[2], c[3]),
        { Length: 3 } => new Color(c[0], c[1], c[2]),
        _ => Color.White,
    };

    /// <summary>Forgets the groups so that the next call reads the resource of the current host.</summary>
    internal static void ResetForTests() => groups = null;

    // Filled by the JSON mapping.
#pragma warning disable CS0649
    private sealed class GroupsFile
    {
        public List<GroupEntry>? groups;
    }

    private sealed class GroupEntry
    {
        public string? name;
        public int index;
        public string? id;
        public float[]? color;
        public string? icon;
        public int levelsToUnlock;
    }
#pragma warning restore CS0649
}
