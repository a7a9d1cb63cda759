using CubeCity.Engine.Scene;
using CubeCity.Game.Building;
using CubeCity.Game.Core;

namespace CubeCity.Game.Map;

/// <summary>
/// Runs the two costly steps of loading a level that touch no scene object, parsing its JSON and
/// cleaning its block list, on worker tasks. Each call returns at once; the caller learns of the end
/// only through its <see cref="AsyncToken"/>, which is completed on the frame thread after the task
/// has ended (<see cref="WorkerJobs"/>). The list belongs to the worker until then: the caller must not
/// touch it while the token is incomplete. Call from the frame thread only, with the block catalogue
/// already loaded.
/// </summary>
public static class MapAsyncManager
{
    /// <summary>Loads a level into <paramref name="blocks"/> without blocking the frame, as a routine owned by <paramref name="ctx"/>.</summary>
    public static void GetLevelByNameAsync(Component ctx, List<Block> blocks, AsyncToken asyncToken, string levelName) =>
        ctx.StartCoroutine(BlocksParser.GetLevelByNameAsync(blocks, asyncToken, levelName));

    /// <summary>Parses a level's text on a worker task and appends its blocks to <paramref name="blocks"/>.</summary>
    public static void ParseJsonAsync(List<Block> blocks, AsyncToken asyncToken, string levelName, string jsonText) =>
        BlocksParser.ParseJsonAsync(blocks, asyncToken, levelName, jsonText);

    /// <summary>Cleans a level's block list in place on a worker task (the build order of the block filter).</summary>
    public static void ClearLevelBlocksAsync(List<Block> blocks, AsyncToken asyncToken, string levelName) =>
        WorkerJobs.Run(() => BlockManager.ClearLevelBlocks(blocks, levelName), asyncToken, "cleaning " + levelName);
}
