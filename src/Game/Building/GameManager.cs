using CubeCity.Engine.Scene;
using CubeCity.Game.Features;

namespace CubeCity.Game.Building;

/// <summary>
/// The start-up of the building view, at its first frame: blocks, camera fit, resume of saved progress,
/// top bar, the model's turn and the map badge. The camera is fitted before the resume because restored
/// cubes are placed relative to the holder position that the fit sets.
/// </summary>
public sealed class GameManager : Component
{
    protected override void Start()
    {
        BlockManager.get().SetupLevelBlocks();
        CameraManager.get().SetupCam();
        BlockManager.get().ContinueGame();
        if (Objects.IsAlive(TopBarManager.getOrNull())) TopBarManager.get().UpdateCoinsInfo();
        BlocksPlacer.get().StartHolderRotation();
        if (Objects.IsAlive(MapCounterManager.getOrNull())) MapCounterManager.get().ShowCounter();
        if (Objects.IsAlive(SideBlocksManager.getOrNull())) SideBlocksManager.get().SetupBlocks();
    }
}
