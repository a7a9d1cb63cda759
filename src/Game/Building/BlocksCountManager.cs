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
    /// Reads "blocksCount" into <see cref="levelsCount"/>. A missing resource, an entry without a
    /// colon or a count that is not a decimal integer throws <see cref="FormatException"/> (or the
    /// store's not-found error); the entries read before it stay.
    /// </summary>
    public static void ParseLevelsCount()
    {
        var text = GameHost.Current.Resources.LoadText(resourceName);
        foreach (var entry in text.Split(','))
        {
            var colon = entry.IndexOf(':');
            if (colon < 0) throw new FormatException("blocksCount entry without a colon: \"" + entry + "\"");
            var number = entry.AsSpan(colon + 1);
            if (!int.TryParse(number, NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite | NumberStyles.AllowLeadingSign,
                    CultureInfo.InvariantCulture, out var count))
            {
                throw new FormatException("blocksCount entry with a bad count: \"" + entry + "\"");
            }
            levelsCount[entry[..colon]] = count;
        }
    }

    /// <summary>The block count of a level; a level without an entry throws <see cref="KeyNotFoundException"/>.</summary>
    public static int GetLevelBlocksCount(Level level) => levelsCount[level.name];

    internal static void ResetForTests() => levelsCount.Clear();
}
