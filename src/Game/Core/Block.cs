using System.Globalization;
using System.Text.Json.Serialization;

namespace CubeCity.Game.Core;

/// <summary>
/// One cube of a level model, as stored in the level resource. x and z are in the level's stored
/// units (see <see cref="LevelsBlocksPositionsSizes"/>), y is the layer. Blocks are compared by
/// identity everywhere; <see cref="CompareTo"/> orders them by height only.
/// </summary>
public class Block : IComparable
{
    public float x;
    public float y;
    public float z;
    public int block_id;
    public int data;
    public string name = "";

    /// <summary>The catalogue entry resolved by the block filter; never read from or written to a resource.</summary>
    [JsonIgnore]
    public BlockInfo? blockInfo;

    /// <summary>Part of the stored format only.</summary>
    public bool placed;

    /// <summary>
    /// Another block: its y against ours (−1, 0, 1; NaN below every number). Anything else is
    /// compared with y as a float: null is smaller than any block (1), another kind throws.
    /// </summary>
    public int CompareTo(object? other) => other is Block block ? y.CompareTo(block.y) : y.CompareTo(other);

    /// <summary>"(5.0, 2.0, 11.0), block_id: 3".</summary>
    public override string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"({x:F1}, {y:F1}, {z:F1}), block_id: {block_id}");
}
