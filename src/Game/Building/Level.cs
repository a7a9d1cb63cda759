using CubeCity.Engine.Hosting;
using CubeCity.Game.Core;
using CubeCity.Game.Menu;

namespace CubeCity.Game.Building;

/// <summary>A level: its resource name ("result" followed by its number) and the group it belongs to.</summary>
public class Level
{
    private const string namePrefix = "result";

    public string name;

    private Group? group;

    /// <summary>Names of the groupless levels already logged: a level is asked for its group many times a screen.</summary>
    private static readonly HashSet<string> loggedGroupless = [];

    public Level(string name) => this.name = name;

    /// <summary>
    /// The level's group. A level that has none (one started with --level, or a random pick outside the
    /// catalogue) is logged the first time it is asked, once per level name.
    /// </summary>
    public Group? GetGroup()
    {
        if (group == null)
        {
            bool first;
            lock (loggedGroupless) first = loggedGroupless.Add(name);
            if (first) GameHost.Current.Log.Warning("WARNING GROUP NULL, level: " + name);
        }
        return group;
    }

    internal static void ResetForTests()
    {
        lock (loggedGroupless) loggedGroupless.Clear();
    }

    public void SetGroup(Group group) => this.group = group;

    /// <summary>True when the catalogue has put the level in a group (asking does not log).</summary>
    public bool HasGroup => group != null;

    /// <summary>
    /// The level's number as text: the name without "result". A name without "result" is first
    /// renamed to "result" + name, so a level named 7 becomes result7 and gives 7.
    /// </summary>
    public string GetNumber()
    {
        if (!name.Contains(namePrefix, StringComparison.Ordinal)) name = namePrefix + name;
        return name[namePrefix.Length..];
    }

    /// <summary>
    /// The level's name for the player: a title of its own where it has one (a player's model goes by its
    /// file's name), else <paramref name="numberPrefix"/> and the number ("LEVEL #" 12).
    /// </summary>
    public string GetDisplayName(string numberPrefix) => LevelNotes.GetTitle(name) ?? numberPrefix + GetNumber();

    /// <summary>True for a level that goes by a title of its own rather than its number.</summary>
    public bool HasTitle => LevelNotes.GetTitle(name) != null;

    public bool IsComplete() => LevelManager.IsLevelPassed(name);

    public float GetProgress() => LevelManager.GetLevelProgress(this);

    public override string ToString() => name;
}
