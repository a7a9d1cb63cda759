using System.Reflection;
using CubeCity.Game.Building;
using CubeCity.Game.Core;
using CubeCity.Game.Menu;

namespace CubeCity.Game.App;

/// <summary>
/// One reset of the game's process-wide state: the readers' caches, the level state, the groups,
/// the materials and every scene singleton's registration. The game itself never calls it; tests
/// call it first so that no state leaks from one test into the next.
/// </summary>
public static class GameStatics
{
    public static void ResetForTests()
    {
        BlocksParser.ResetForTests();
        Core.Texts.Tr.ResetForTests();
        Building.BlockManager.ForgetReadLevel();
        BlocksCountManager.ResetForTests();
        LevelsBlocksPositionsSizes.ResetForTests();
        LevelManager.ResetForTests();
        Notices.ResetForTests();
        MaterialLibrary.ResetForTests();
        GroupsParser.ResetForTests();
        GroupsHolder.ResetStaticsForTests();
        GroupAssets.ResetForTests();
        GroupIcons.ResetForTests();
        GroupsLayoutManager.startAnimShown = false;
        GroupsLayoutManager.offeredLevelName = "";
        LevelsLayoutManager.currentGroup = null;
        LevelsLayoutManager.ownModelsGroupId = "";
        LevelsLayoutManager.NewModelRequested = null;
        LevelsLayoutManager.EditRequested = null;
        MenuLayoutManager.startLayout = 0;
        Editor.EditorSession.ResetForTests();
        Map.GeneralMapInfo.ResetForTests();
        Map.MapQueueIEnumerator.buildingNowLevels.Clear();
        Tools.LevelsGroupsSortingData.Reset();
        Tools.LevelsGroupsSortingData.projectDirectory = "";
        Tools.LevelsSortToGroup.lastLoadedLevelIndex = Tools.LevelsSortToGroup.startIndex;
        ModelImporter.ResetForTests();
        LevelNotes.ResetForTests();
        PictureSaver.directory = "";
        PictureSaver.lastSaved = null;
        PrefsManager.batchedCoins = 0;
        ResetSingletonRegistrations();
    }

    /// <summary>Forgets the registered instance of every scene singleton class of the game.</summary>
    private static void ResetSingletonRegistrations()
    {
        foreach (var type in typeof(GameStatics).Assembly.GetTypes())
        {
            if (type.IsAbstract || type.ContainsGenericParameters) continue;
            for (var t = type.BaseType; t != null; t = t.BaseType)
            {
                if (!t.IsGenericType || t.GetGenericTypeDefinition() != typeof(ComponentWithGet<>)) continue;
                t.GetMethod("ResetRegistration", BindingFlags.NonPublic | BindingFlags.Static)!.Invoke(null, null);
                break;
            }
        }
    }
}
