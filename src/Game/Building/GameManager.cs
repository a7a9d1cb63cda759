using System.Collections;
using CubeCity.Engine.Scene;
using CubeCity.Game.Features;

namespace CubeCity.Game.Building;

/// <summary>
/// The start-up of the building view, from its first frame: blocks (read and filtered on a worker task),
/// camera fit, resume of saved progress (spread over frames), top bar, the model's turn, the map badge and
/// the side panel; then the level is open (<see cref="BlockManager.loading"/> false). The camera is fitted
/// before the resume because restored cubes are placed relative to the holder position that the fit sets.
/// </summary>
public sealed class GameManager : Component
{
    protected override void Start() => StartCoroutine(Open());

    private static IEnumerator Open()
    {
        var blocks = BlockManager.get();
        yield return blocks.SetupLevelBlocks();
        CameraManager.get().SetupCam();
        yield return blocks.ContinueGame();
        if (Objects.IsAlive(TopBarManager.getOrNull())) TopBarManager.get().UpdateCoinsInfo();
        BlocksPlacer.get().StartHolderRotation();
        if (Objects.IsAlive(MapCounterManager.getOrNull())) MapCounterManager.get().ShowCounter();
        if (Objects.IsAlive(SideBlocksManager.getOrNull())) SideBlocksManager.get().SetupBlocks();
        blocks.loading = false;
    }
}
