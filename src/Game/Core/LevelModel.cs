namespace CubeCity.Game.Core;

/// <summary>
/// One level as read from its resource: the name of the level that was read, its position size and
/// its blocks (in stored order until the block filter turns them into the build order). When the
/// level that was asked for could not be read, the reader hands out a replacement: <see cref="name"/>
/// is then the replacement's own name and <see cref="askedName"/> the one that failed, so the caller
/// can play and store the level under the name it really is.
/// </summary>
public sealed class LevelModel(string name, int size, List<Block> blocks, string askedName)
{
    public readonly string name = name;

    /// <summary>The position size s: a stored x becomes the grid x (x − 5) / (s − 1), z likewise with 11.</summary>
    public readonly int size = size;

    public readonly List<Block> blocks = blocks;

    /// <summary>The name the caller asked for; differs from <see cref="name"/> when that level could not be read.</summary>
    public readonly string askedName = askedName;

    public bool IsReplacement => !string.Equals(name, askedName, StringComparison.Ordinal);
}
