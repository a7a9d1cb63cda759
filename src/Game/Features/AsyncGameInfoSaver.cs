using System.Collections;
using CubeCity.Engine.Routines;
using CubeCity.Engine.Scene;
using CubeCity.Game.Building;
using CubeCity.Game.Core;

namespace CubeCity.Game.Features;

/// <summary>
/// Batches the coins of placed cubes: about once a second they are stored, and half a second later the
/// level's progress. After the finish has started neither is stored any more.
/// </summary>
public sealed class AsyncGameInfoSaver : ComponentWithGet<AsyncGameInfoSaver>
{
    public int coinsHolder;

    protected override AsyncGameInfoSaver getObject() => this;

    protected override void Start() => StartCoroutine(CoinsAddRoutine());

    public void AddCoins(int coins) => coinsHolder += coins;

    private IEnumerator CoinsAddRoutine()
    {
        while (true)
        {
            yield return new WaitForSeconds(0.5f);
            var manager = BlockManager.getOrNull();
            var finish = FinishManager.getOrNull();
            if (Objects.IsAlive(manager) && !(Objects.IsAlive(finish) && finish!.finishingLaunched))
            {
                PrefsManager.IncreaseCoins(coinsHolder);
                coinsHolder = 0;
                yield return new WaitForSeconds(0.5f);
                if (Objects.IsAlive(manager) && LevelManager.GetCurrentLevel() is { } level)
                    LevelManager.SetLevelProgress(level, manager!.levelProgress);
            }
        }
    }
}
