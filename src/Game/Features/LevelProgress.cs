/*
 * Copies the building run's progress into both bars when UpdateProgress is called; nothing here
 * polls, so a caller has to report each change.
 */
using CubeCity.Engine.Scene;
using CubeCity.Engine.UI;
using CubeCity.Game.Building;
using CubeCity.Game.Core;

namespace CubeCity.Game.Features;

/// <summary>Keeps the side progress bar and the top bar's bar at the level's progress.</summary>
public sealed class LevelProgress : ComponentWithGet<LevelProgress>
{
    public Image? sideProgress;

    protected override LevelProgress getObject() => this;

    public void UpdateProgress()
    {
        var manager = BlockManager.getOrNull();
        // Without a live manager, both bars keep their last fill.
        if (!Objects.IsAlive(manager)) return;
        var p = manager!.levelProgress;
        if (sideProgress != null) sideProgress.FillAmount = p;
        var top = TopBarManager.getOrNull();
        if (Objects.IsAlive(top) && top!.levelProgress != null) top.levelProgress.FillAmount = p;
    }
}
