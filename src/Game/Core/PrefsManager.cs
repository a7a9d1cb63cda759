using System.Globalization;
using CubeCity.Engine.Hosting;

namespace CubeCity.Game.Core;

/// <summary>The player's coin and gem balances in the persistent store. A new player has 450 coins.</summary>
public static class PrefsManager
{
    public const string prefCoins = "pref_coins";
    public const string prefGems = "pref_gems";

    private const int StartCoins = 450;

    /// <summary>
    /// Coins earned but not stored yet: the building run's batch, kept here by its saver as it changes.
    /// Only the debug balance lines read it, so that each of them tells the game's whole balance.
    /// </summary>
    public static int batchedCoins;

    public static int GetCoins() => GameHost.Current.Store.GetInt(prefCoins, StartCoins);

    /// <summary>
    /// Stores the balance; at debug level (--verbose) it logs "coins stored N, batched B at T s" with the coins
    /// still batched and the game time, so that stored plus batched is the balance the game holds.
    /// </summary>
    public static void SetCoins(int coins)
    {
        var host = GameHost.Current;
        host.Store.SetInt(prefCoins, coins);
        host.Log.Debug("coins stored " + coins.ToString(CultureInfo.InvariantCulture) +
            ", batched " + batchedCoins.ToString(CultureInfo.InvariantCulture) +
            " at " + host.Time.Now.ToString("F3", CultureInfo.InvariantCulture) + " s");
    }

    /// <summary>
    /// Adds to the balance (on a fresh store, to the 450 a new player starts with), which stops at the ends of
    /// its range instead of wrapping round. Spending goes through <see cref="SetCoins"/>.
    /// </summary>
    public static void IncreaseCoins(int coins) => SetCoins((int)Math.Clamp((long)coins + GetCoins(), int.MinValue, int.MaxValue));

    public static int GetGems() => GameHost.Current.Store.GetInt(prefGems, 0);

    public static void SetGems(int gems) => GameHost.Current.Store.SetInt(prefGems, gems);

    public static void IncreaseGems(int gems) => SetGems(gems + GetGems());
}
