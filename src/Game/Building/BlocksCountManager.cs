using System.Globalization;
using CubeCity.Engine.Hosting;
using CubeCity.Game.Building;

namespace CubeCity.Game.Building;

/// <summary>
/// The number of blocks of every level, read from the text resource "blocksCount"
/// ("result1:348,result2: 40"), so that menus can sort and budget levels without parsing models.
/// Re-read at every start of the main scene; entries are replaced, never removed. Main thread only.
/// </summary>
public static class BlocksCountManager
{
    public const string resourceName = "blocksCount";

    public static readonly Dictionary<string, int> levelsCount = new(StringComparer.Ordinal);

    /// <summary>
    /// Reads "blocksCount" into <see cref="levelsCount"/>. An entry without a colon, without a name or
    /// with a count that is not a plain decimal number (no sign) is logged and skipped, and the
    /// entries after it are still read: one bad entry must not hide the rest of the catalogue. Blank
    /// pieces (a trailing comma) are skipped quietly. A missing resource throws the store's not-found
    /// error to the caller.
    /// </summary>
    public static void ParseLevelsCount()
    {
        var text = GameHost.Current.Resources.LoadText(resourceName);
        foreach (var entry in text.Split(','))
        {
            if (string.IsNullOrWhiteSpace(entry)) continue;
            var colon = entry.IndexOf(':');
            if (colon <= 0 || !int.TryParse(entry.AsSpan(colon + 1), NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite,
                    CultureInfo.InvariantCulture, out var count))
            {
                GameHost.Current.Log.Warning("blocksCount: skipped the bad entry \"" + entry + "\"");
                continue;
            }
            levelsCount[entry[..colon]] = count;
        }
    }

    /// <summary>The block count of a level; a level without an entry throws <see cref="KeyNotFoundException"/>.</summary>
    public static int GetLevelBlocksCount(Level level) => levelsCount[level.name];

    internal static void ResetForTests() => levelsCount.Clear();
}
