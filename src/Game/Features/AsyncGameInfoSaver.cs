using System.Collections;
using System.Globalization;
using CubeCity.Engine.Hosting;
using CubeCity.Engine.Routines;
using CubeCity.Engine.Scene;
using CubeCity.Game.Building;
using CubeCity.Game.Core;

namespace CubeCity.Game.Features;

/// <summary>
/// Batches the coins of placed cubes: about once a second they are stored, and half a second later the
/// level's progress. The batching stops when the finish starts, but no coin is ever dropped: the batch is
/// stored as the finish starts, a coin of a cube that lands after it is stored at once, and whatever is
/// still held is stored when the building view closes or the game quits (<see cref="StoreAll"/>). The
/// progress is stored only once a cube has landed in this run, so opening a level and leaving it
/// without a tap leaves its saved progress exactly as it was.
/// </summary>
public sealed class AsyncGameInfoSaver : ComponentWithGet<AsyncGameInfoSaver>
{
    public int coinsHolder;

    // The controllers of this building run, taken at start: when the view closes, the registrations may
    // already name the next run's, and ours may be on their way out in the same frame.
    private BlockManager? manager;
    private FinishManager? finish;

    protected override AsyncGameInfoSaver getObject() => this;

    protected override void Start()
    {
        manager = Objects.IsAlive(BlockManager.getOrNull()) ? BlockManager.get() : null;
        finish = Objects.IsAlive(FinishManager.getOrNull()) ? FinishManager.get() : null;
        StartCoroutine(CoinsAddRoutine());
    }

    private bool Finished => (finish ?? FinishManager.getOrNull()) is { finishingLaunched: true };

    public void AddCoins(int coins)
    {
        coinsHolder += coins;
        PrefsManager.batchedCoins = coinsHolder;
        if (Finished) StoreCoins();
        else LogBalance();
    }

    /// <summary>Stores the coins held in the batch.</summary>
    public void StoreCoins()
    {
        if (coinsHolder == 0) return;
        // Emptied first, so that the store's debug line does not count these coins twice.
        var coins = coinsHolder;
        coinsHolder = 0;
        PrefsManager.batchedCoins = 0;
        PrefsManager.IncreaseCoins(coins);
    }

    /// <summary>
    /// At debug level (--verbose), the balance the game holds (stored plus batched) and the game time; with the
    /// store's own line (<see cref="PrefsManager.SetCoins"/>, which also names the batch) a tool can tell the
    /// game's balance and how far the store lags it at any moment (the kill-point suite does).
    /// </summary>
    private void LogBalance() =>
        GameHost.Current.Log.Debug("coins held " + (PrefsManager.GetCoins() + coinsHolder).ToString(CultureInfo.InvariantCulture) +
            ", batched " + coinsHolder.ToString(CultureInfo.InvariantCulture) +
            " at " + GameHost.Current.Time.Now.ToString("F3", CultureInfo.InvariantCulture) + " s");

    /// <summary>The building view closes or the game quits: the batch, and before the finish the progress, are stored.</summary>
    public void StoreAll()
    {
        StoreCoins();
        if (!Finished) StoreProgress();
    }

    protected override void OnDestroy() => StoreAll();

    private void StoreProgress()
    {
        var run = manager ?? BlockManager.getOrNull();
        if (run?.level == null || run.LandedCount == 0) return;
        LevelManager.SetLevelProgress(run.level, run.levelProgress);
    }

    private IEnumerator CoinsAddRoutine()
    {
        while (true)
        {
            yield return new WaitForSeconds(0.5f);
            if (Objects.IsAlive(manager ?? BlockManager.getOrNull()) && !Finished)
            {
                StoreCoins();
                yield return new WaitForSeconds(0.5f);
                if (Objects.IsAlive(manager ?? BlockManager.getOrNull())) StoreProgress();
            }
        }
    }
}
