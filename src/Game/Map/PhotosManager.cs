using System.Collections;
using System.Numerics;
using CubeCity.Engine.Rendering;
using CubeCity.Engine.Routines;
using CubeCity.Engine.Scene;
using CubeCity.Game.Building;
using CubeCity.Game.Core;

namespace CubeCity.Game.Map;

/// <summary>
/// Developer scene: one level laid out in front of a camera, the middle of its footprint at x 0, z 0 and its
/// lowest layer at height 0.5, with the camera sized to hold it, so that its picture can be taken by hand.
/// </summary>
public sealed class PhotosManager : Component
{
    public const string photoLevel = "result485";

    public Transform holder = null!;
    public Camera cam = null!;
    public string levelName = photoLevel;

    protected override void Start() => StartCoroutine(TakePhotoRoutine());

    private IEnumerator TakePhotoRoutine()
    {
        yield return new WaitForSeconds(1f);
        var blocks = BlocksParser.GetLevelByName(levelName);
        BlockManager.ClearLevelBlocks(blocks, levelName);
        var extent = MapCreator.GetMinMaxPositions(levelName, blocks);
        var shift = new Vector3(-(extent.minX + extent.maxX) * 0.5f, 0.5f - extent.minY, -(extent.minZ + extent.maxZ) * 0.5f);
        var placer = BlocksPlacer.get();
        var size = blocks.Count > 0 ? LevelsBlocksPositionsSizes.GetSizeForLevel(levelName) : 0;
        foreach (var block in blocks)
            placer.CreateBlockFromMapCreator(size, block, holder, shift);
        cam.OrthographicSize = Math.Max(Math.Max(extent.GetWidthX(), extent.GetWidthZ()), extent.GetHeight()) + 3;
    }
}
