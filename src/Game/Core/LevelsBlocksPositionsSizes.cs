using CubeCity.Engine.Hosting;

namespace CubeCity.Game.Core;

/// <summary>
/// The position size of every level parsed in this process. A block's grid position is
/// ((x − 5) / (s − 1), y, (z − 11) / (s − 1)) for the level's size s. Level parsing writes here on
/// worker tasks while the main thread reads, so every access takes the lock. Never cleared while
/// the game runs.
/// </summary>
public static class LevelsBlocksPositionsSizes
{
    private static readonly Lock gate = new();
    private static readonly Dictionary<string, int> sizes = new(StringComparer.Ordinal);

    /// <summary>Registers or replaces the size of a level.</summary>
    public static void AppendSize(string levelName, int size)
    {
        lock (gate) sizes[levelName] = size;
    }

    /// <summary>The size of a level parsed before; a level never parsed is logged and throws <see cref="KeyNotFoundException"/>.</summary>
    public static int GetSizeForLevel(string levelName)
    {
        lock (gate)
        {
            if (sizes.TryGetValue(levelName, out var size)) return size;
        }
        GameHost.Current.Log.Error("CANNOT FIND LEVEL: " + levelName);
        throw new KeyNotFoundException("no position size for level " + levelName);
    }

    public static bool HasSize(string levelName)
    {
        lock (gate) return sizes.ContainsKey(levelName);
    }

    internal static void ResetForTests()
    {
        lock (gate) sizes.Clear();
    }
}
