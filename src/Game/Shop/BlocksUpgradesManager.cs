using CubeCity.Engine.Hosting;

namespace CubeCity.Game.Shop;

/// <summary>
/// Upgrade levels of block materials: the level is the number of cubes one tap places when its first cube
/// has that material, so an upgraded kind builds faster and earns more. Levels start at 1 and only grow.
/// They have no cap of their own; the stored int stops at its largest value rather than wrapping round,
/// and prices are counted in 64 bits, so a very high level keeps an exact (unaffordable) coin price.
/// </summary>
public static class BlocksUpgradesManager
{
    public const string prefBlockLevel = "pref_block_level_";

    /// <summary>Coins one level step costs, times the current level.</summary>
    public const int pricePerLevel = 500;

    /// <summary>The upgrade level of a material by its name; 1 for a material never upgraded.</summary>
    public static int GetBlockLevel(string materialName) => GameHost.Current.Store.GetInt(prefBlockLevel + materialName, 1);

    /// <summary>Stores the next level of the material.</summary>
    public static void IncreaseBlockLevel(string materialName)
    {
        var level = GetBlockLevel(materialName);
        // The largest stored level stays; one more would wrap round to a negative level.
        if (level == int.MaxValue) return;
        GameHost.Current.Store.SetInt(prefBlockLevel + materialName, level + 1);
    }

    /// <summary>The coins the next level of the material costs: its level × 500.</summary>
    public static long GetBlockUpgradePrice(string materialName) => (long)GetBlockLevel(materialName) * pricePerLevel;
}
