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
        new(GetNormalX(levelName, block), block.y, GetNormalZ(levelName, block));

    public static int GetNormalX(string levelName, Block block) =>
        (int)((block.x - 5f) / (LevelsBlocksPositionsSizes.GetSizeForLevel(levelName) - 1));

    public static int GetNormalZ(string levelName, Block block) =>
        (int)((block.z - 11f) / (LevelsBlocksPositionsSizes.GetSizeForLevel(levelName) - 1));
}
