using CubeCity.Engine.Hosting;
using CubeCity.Engine.Storage;
using CubeCity.Game.Core;
using CubeCity.Game.Menu;

namespace CubeCity.Game.Building;

/// <summary>
/// The levels' process-wide state (the level being built, the names of all level resources) and
/// their saved state in the persistent store: passed flags, progress, the levels waiting for the
/// city map and the count of finishes. Survives scene loads. Main thread only.
/// </summary>
public static class LevelManager
{
    public const string prefSavedLevel = "pref_saved_level";
    public const string prefLevelPassed = "pref_level_passed_";
    public const string prefLastPlacedBlockIndex = "pref_last_placed_block_index";
    public const string prefLevelsToPlace = "pref_levels_to_place";
    public const string prefFinishedLevelsCount = LevelsState.prefFinishedLevelsCount;
    public const string prefLevelProgress = "pref_level_progress_";

    private const char listSeparator = ',';

    /// <summary>Every level resource name; read from the store's list on first use.</summary>
    public static List<string> levelsNames
    {
        get => LevelsState.levelsNames;
        set => LevelsState.levelsNames = value;
    }

    /// <summary>The level being built or about to be; null until a menu picks one.</summary>
    public static Level? currentLevel;

    private static IKeyValueStore Store => GameHost.Current.Store;

    /// <summary>Makes <paramref name="level"/> the one to build and remembers it as the level picked last.</summary>
    public static void SetCurrentLevel(Level level)
    {
        SetSavedLevel(level.name);
        // The levels screen opens on the group of the level picked last.
        LevelsLayoutManager.currentGroup = level.GetGroup();
        currentLevel = level;
    }

    public static Level? GetCurrentLevel() => currentLevel;

    /// <summary>
    /// The building view plays <paramref name="replacement"/> because the level picked could not be read:
    /// it becomes the current and the saved level, so nothing is kept under the name of the level that
    /// failed. The levels screen keeps its group unless the replacement has one of its own.
    /// </summary>
    public static void PlayInstead(Level replacement)
    {
        SetSavedLevel(replacement.name);
        if (replacement.HasGroup) LevelsLayoutManager.currentGroup = replacement.GetGroup();
        currentLevel = replacement;
    }

    public static List<string> GetLevelsNames() => LevelsState.GetLevelsNames();

    public static bool IsLevelPassed(string levelName) => Store.GetInt(prefLevelPassed + levelName, 0) == 1;

    /// <summary>Marks a level passed, resets the saved block index and saved level, and queues the level for the city map.</summary>
    public static void SetLevelPassed(string levelName)
    {
        Store.SetInt(prefLevelPassed + levelName, 1);
        SetLastPlacedBlockIndex(0);
        SetSavedLevel("");
        AppendLevelToPlace(levelName);
    }

    /// <summary>
    /// Starts a level again from its first cube (its model changed): no progress, not passed, and no longer the
    /// level in progress. What it earned and its places on the map stay.
    /// </summary>
    public static void RestartLevel(string levelName)
    {
        Store.SetFloat(prefLevelProgress + levelName, 0f);
        Store.SetInt(prefLevelPassed + levelName, 0);
        if (GetSavedLevel() == levelName)
        {
            SetLastPlacedBlockIndex(0);
            SetSavedLevel("");
        }
    }

    public static void SetLastPlacedBlockIndex(int index) => Store.SetInt(prefLastPlacedBlockIndex, index);

    public static int GetLastPlacedBlockIndex() => Store.GetInt(prefLastPlacedBlockIndex, 0);

    public static void SetLevelProgress(Level level, float progress) => Store.SetFloat(prefLevelProgress + level.name, progress);

    public static float GetLevelProgress(Level level) => Store.GetFloat(prefLevelProgress + level.name, 0f);

    public static void SetSavedLevel(string level) => Store.SetString(prefSavedLevel, level);

    public static string GetSavedLevel() => Store.GetString(prefSavedLevel, "");

    /// <summary>Adds a finished level at the end of the levels waiting for the map; a level finished twice waits twice.</summary>
    private static void AppendLevelToPlace(string level)
    {
        var list = GetLevelsToPlace();
        list.Add(level);
        Store.SetString(prefLevelsToPlace, string.Join(listSeparator, list));
    }

    /// <summary>Removes the first waiting entry of <paramref name="level"/>, if any.</summary>
    public static void DeleteLevelToPlace(string level)
    {
        var list = GetLevelsToPlace();
        list.Remove(level);
        Store.SetString(prefLevelsToPlace, string.Join(listSeparator, list));
    }

    /// <summary>The finished levels waiting for the city map, oldest first.</summary>
    public static List<string> GetLevelsToPlace() =>
        Store.GetString(prefLevelsToPlace, "").Split(listSeparator, StringSplitOptions.RemoveEmptyEntries).ToList();

    public static void IncreaseFinishedLevels() => LevelsState.IncreaseFinishedLevels();

    /// <summary>The number of finishes, a level finished twice counting twice.</summary>
    public static int GetFinishedLevelsCount() => LevelsState.GetFinishedLevelsCount();

    internal static void ResetForTests()
    {
        LevelsState.ResetForTests();
        Level.ResetForTests();
        currentLevel = null;
    }
}
