using CubeCity.Engine.Hosting;

namespace CubeCity.Game.Core;

/// <summary>
/// The level state that the readers need without knowing the building: the names of every level
/// resource (read from the store's list on first use) and the saved count of finishes. The level
/// manager of the building publishes both under its own names. Main thread only.
/// </summary>
public static class LevelsState
{
    public const string prefFinishedLevelsCount = "pref_finished_levels_count";

    /// <summary>Every level resource name; read from the store's list on first use.</summary>
    public static List<string> levelsNames = [];

    public static List<string> GetLevelsNames()
    {
        if (levelsNames.Count == 0) levelsNames = BlocksParser.ParseLevels();
        return levelsNames;
    }

    public static void IncreaseFinishedLevels() => GameHost.Current.Store.SetInt(prefFinishedLevelsCount, GetFinishedLevelsCount() + 1);

    /// <summary>The number of finishes, a level finished twice counting twice.</summary>
    public static int GetFinishedLevelsCount() => GameHost.Current.Store.GetInt(prefFinishedLevelsCount, 0);

    internal static void ResetForTests() => levelsNames = [];
}
