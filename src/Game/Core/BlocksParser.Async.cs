using System.Collections;
using CubeCity.Engine.Hosting;

namespace CubeCity.Game.Core;

public static partial class BlocksParser
{
    /// <summary>How long the load of a level resource may take before the level counts as missing.</summary>
    public const float levelLoadTimeoutSeconds = 30f;

    /// <summary>
    /// A routine that fills <paramref name="blocks"/> with a level's blocks without blocking the frame,
    /// then completes <paramref name="asyncToken"/>: the text is loaded asynchronously and parsed on a
    /// worker task. When the level cannot be read (no such resource, not text, a load that does not
    /// answer in time, unreadable JSON) "cannot find level " (no such resource) or "cannot read level "
    /// (one that is there) and the name are logged and another level, picked at random, is loaded the
    /// same way instead; its position size is registered under the
    /// asked name too, as <see cref="GetLevelByName"/> does, so the caller can go on with the asked
    /// name. The token is always completed, once the list holds the whole level or, when even the
    /// replacement fails, empty and marked failed. The routine ends with its owner; the token then
    /// stays incomplete, unobserved.
    /// </summary>
    public static IEnumerator GetLevelByNameAsync(List<Block> blocks, AsyncToken asyncToken, string level) =>
        Guarded(LoadLevelAsync(blocks, asyncToken, level), blocks, asyncToken, level);

    private static IEnumerator LoadLevelAsync(List<Block> blocks, AsyncToken asyncToken, string level)
    {
        var resources = GameHost.Current.Resources;
        var request = resources.LoadTextAsync(level);
        yield return new MapBlocksParserIEnumerator(request, levelLoadTimeoutSeconds);
        if (request.IsDone && request.Text != null)
        {
            blocks.Clear();
            var parsed = new AsyncToken();
            ParseJsonAsync(blocks, parsed, level, request.Text);
            yield return new MapAsyncIEnumerator(parsed);
            if (!parsed.failed)
            {
                asyncToken.Complete();
                yield break;
            }
        }

        // A level that is there but does not parse or load in time could not be read; only a missing one is not found.
        GameHost.Current.Log.Error((resources.Exists(level) ? "cannot read level " : "cannot find level ") + level);
        var replacement = PickReplacement(level);
        var second = resources.LoadTextAsync(replacement);
        yield return new MapBlocksParserIEnumerator(second, levelLoadTimeoutSeconds);
        blocks.Clear();
        if (!second.IsDone || second.Text == null)
        {
            GameHost.Current.Log.Error("cannot load " + replacement + " in place of " + level);
            asyncToken.Complete(withError: true);
            yield break;
        }
        var token = new AsyncToken();
        ParseJsonAsync(blocks, token, replacement, second.Text);
        yield return new MapAsyncIEnumerator(token);
        if (!token.failed) LevelsBlocksPositionsSizes.AppendSize(level, LevelsBlocksPositionsSizes.GetSizeForLevel(replacement));
        asyncToken.Complete(withError: token.failed);
    }

    /// <summary>
    /// Parses a level's text on a worker task and appends its blocks to <paramref name="blocks"/>; the
    /// token completes on the frame thread once the task has ended (see <see cref="WorkerJobs"/>).
    /// </summary>
    public static void ParseJsonAsync(List<Block> blocks, AsyncToken asyncToken, string levelName, string jsonText)
    {
        GameHost.Current.Log.Debug("parsing a level on a worker task");
        WorkerJobs.Run(() => blocks.AddRange(ParseLevelJson(levelName, jsonText)), asyncToken, "parsing " + levelName);
    }

    /// <summary>
    /// Runs a loading routine; when a step throws, the list is emptied and the token completed, marked
    /// failed, so no waiter hangs. Steps run between the waits, when no worker holds the list.
    /// </summary>
    private static IEnumerator Guarded(IEnumerator inner, List<Block> blocks, AsyncToken asyncToken, string level)
    {
        while (true)
        {
            object? current;
            try
            {
                if (!inner.MoveNext()) break;
                current = inner.Current;
            }
            catch (Exception e)
            {
                GameHost.Current.Log.Error("loading level " + level + " failed: " + e.Message);
                blocks.Clear();
                asyncToken.Complete(withError: true);
                yield break;
            }
            yield return current;
        }
        if (!asyncToken.complete) asyncToken.Complete(withError: true);
    }
}
