using System.Collections;
using CubeCity.Engine.Routines;
using CubeCity.Engine.Scene;
using CubeCity.Engine.Tweens;
using CubeCity.Engine.UI;
using CubeCity.Game.Building;
using CubeCity.Game.Core;
using CubeCity.Game.Shop;

namespace CubeCity.Game.Features;

/// <summary>
/// A pulsing hint that fades in once the player has not tapped for 6 seconds, unless the automatic taps
/// run, the level is finishing or the shop hint has been shown in this view. On a player's very first
/// level it shows from the start, until the first cube is sent: an empty sky says nothing to a new player.
/// </summary>
public sealed class TapHintManager : ComponentWithGet<TapHintManager>
{
    public CanvasGroup hintLayout = null!;
    public bool visible;

    protected override TapHintManager getObject() => this;

    protected override void Start()
    {
        hintLayout = GetComponent<CanvasGroup>()!;
        hintLayout.Alpha = 0;
        if (IsNeeded())
        {
            visible = true;
            UpdateVisible();
        }
        StartCoroutine(CheckHintNeeded());
        Transform.DOScale(1.1f, 0.4f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
    }

    private IEnumerator CheckHintNeeded()
    {
        while (true)
        {
            yield return new WaitForSeconds(0.5f);
            var needed = IsNeeded();
            if (needed == visible) continue;
            visible = needed;
            UpdateVisible();
        }
    }

    private static bool IsNeeded()
    {
        var tap = TapDetector.getOrNull();
        if (!Objects.IsAlive(tap)) return false;
        if (unchecked(Date.Milliseconds() - tap!.GetLastTapTime()) < 6000 && !FirstLevelUntouched()) return false;
        var powerUps = PowerUpsManager.getOrNull();
        if (Objects.IsAlive(powerUps) && powerUps!._500TapsPowerUpActivated) return false;
        var finish = FinishManager.getOrNull();
        if (Objects.IsAlive(finish) && finish!.finishingLaunched) return false;
        // The shop hint's flag is read even after its widgets are gone: it stays set for the rest of the view.
        var shopHint = ShopHintManager.getOrNull();
        return !(shopHint != null && shopHint.visible);
    }

    /// <summary>A player who has finished no level yet, on a level without a single cube built.</summary>
    private static bool FirstLevelUntouched()
    {
        if (LevelManager.GetFinishedLevelsCount() != 0) return false;
        var level = LevelManager.GetCurrentLevel();
        if (level == null || level.GetProgress() > 0) return false;
        var blocks = BlockManager.getOrNull();
        return !Objects.IsAlive(blocks) || blocks!.TakenCount == 0;
    }

    public void UpdateVisible()
    {
        if (visible) hintLayout.DOFade(1, 0.5f);
        else hintLayout.DOFade(0, 0.2f);
    }
}
