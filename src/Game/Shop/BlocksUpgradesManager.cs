using CubeCity.Engine.Hosting;

namespace CubeCity.Game.Shop;

/// <summary>Upgrade levels of block kinds: an upgraded kind places more cubes per tap.</summary>
public static partial class BlocksUpgradesManager
{
    public const string prefBlockLevel = "pref_block_level_";

    /// <summary>The upgrade level of a block kind by its material name; 1 for a kind never upgraded.</summary>
    public static int GetBlockLevel(string materialName) => GameHost.Current.Store.GetInt(prefBlockLevel + materialName, 1);
}
