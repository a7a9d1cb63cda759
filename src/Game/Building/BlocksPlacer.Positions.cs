using System.Numerics;
using CubeCity.Game.Core;

namespace CubeCity.Game.Building;

/// <summary>
/// The conversion of a block's stored position to model space (one unit per cube): x and z are
/// reduced by the level's position size s as (x − 5) / (s − 1) and (z − 11) / (s − 1), in single
/// precision and truncated toward zero; y is kept. Safe on worker tasks (the size table is locked).
/// </summary>
public partial class BlocksPlacer
{
    public static Vector3 GetNormalBlockPos(string levelName, Block block) =>
        GetNormalBlockPos(LevelsBlocksPositionsSizes.GetSizeForLevel(levelName), block);

    public static int GetNormalX(string levelName, Block block) => GetNormalX(LevelsBlocksPositionsSizes.GetSizeForLevel(levelName), block);

    public static int GetNormalZ(string levelName, Block block) => GetNormalZ(LevelsBlocksPositionsSizes.GetSizeForLevel(levelName), block);

    /// <summary>The same at a known position size, for callers that hold the level's record and look nothing up.</summary>
    public static Vector3 GetNormalBlockPos(int size, Block block) => new(GetNormalX(size, block), block.y, GetNormalZ(size, block));

    public static int GetNormalX(int size, Block block) => (int)((block.x - 5f) / (size - 1));

    public static int GetNormalZ(int size, Block block) => (int)((block.z - 11f) / (size - 1));
}
