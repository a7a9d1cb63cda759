using System.Numerics;
using CubeCity.Engine.Hosting;
using CubeCity.Engine.Rendering;
using CubeCity.Engine.Scene;
using CubeCity.Engine.Tweens;
using CubeCity.Game.Core;
using CubeCity.Game.Features;

namespace CubeCity.Game.Building;

/// <summary>
/// Turns blocks into cubes: clones the cube (or fence) template under the blocks holder with its kind's
/// material, and either puts it in place at once (restored progress, the map) or flies it from the tap
/// point into place, reports the landing, pops a coin (and, rarely, a gem) and keeps the landed cube as a
/// record of the holder. Keeps the model turning.
/// </summary>
public partial class BlocksPlacer : ComponentWithGet<BlocksPlacer>
{
    protected override BlocksPlacer getObject() => this;

    public Camera? cam;
    public Template blockTemplate = null!;
    public Template fenceTemplate = null!;
    public Template coinTemplate = null!;
    public Template gemTemplate = null!;
    public Transform blocksHolder = null!;

    /// <summary>The meshes of restored cubes, which are records without a scene object: those of the cube and fence templates.</summary>
    public Mesh blockMesh = Mesh.Cube;
    public Mesh fenceMesh = Mesh.Cube;

    /// <summary>Called with every cube that lands (coins and gems pop from it), for effects; the object goes at the end of that frame (the cube stays as a record).</summary>
    public event Action<GameObject>? BlockLanded;

    protected override void Start()
    {
        var cameraManager = CameraManager.getOrNull();
        if (Objects.IsAlive(cameraManager)) cam = cameraManager!.cam;
        var holder = Objects.Find("blocksHolder");
        if (holder != null) blocksHolder = holder.Transform;
    }

    /// <summary>Rewinds the holder's tweens and starts its endless turn: one full turn every 40 s.</summary>
    public void StartHolderRotation()
    {
        Tweening.Rewind(blocksHolder);
        var angles = blocksHolder.LocalEulerAngles;
        blocksHolder.DOLocalRotate(angles + new Vector3(0, 360, 0), 40f, RotateMode.FastBeyond360)
            .SetEase(Ease.Linear)
            .SetLoops(-1, LoopType.Restart);
    }

    private static bool IsFence(Block block) => block.block_id is 101 or 85;

    /// <summary>
    /// The cubes at rest, restored from saved progress or landed by taps: records on the holder, drawn like the
    /// cubes under it, with no scene object each (nothing moves, taps or finds a resting cube again; the finish
    /// turns and frames the whole holder). Made on first use where the scene gave the holder none.
    /// </summary>
    public StaticCubes RestoredCubes => blocksHolder.GameObject.GetComponent<StaticCubes>() ?? blocksHolder.GameObject.AddComponent<StaticCubes>();

    /// <summary>
    /// Restores blocks <paramref name="from"/> to <paramref name="to"/> (exclusive) of the run's build order at
    /// once, as <see cref="CreateBlock"/> with fast set would one by one (each block taken, the last one the
    /// saved index, the camera following the last one's height), in one pass: a record each, no object.
    /// </summary>
    public void RestoreBlocks(BlockManager run, int from, int to)
    {
        if (to <= from) return;
        var blocks = run.levelBlocks;
        var materials = BlockMaterialManager.get();
        var cubes = RestoredCubes;
        var centre = blocksHolder.Position;
        Material? lastMaterial = null;
        string? lastKind = null;
        for (var i = from; i < to; i++)
        {
            var block = blocks[i];
            run.SetBlockComplete(false, block);
            // Neighbouring blocks are mostly of one kind: the material is looked up again only when the kind changes.
            var kind = block.name.Length > 0 ? block.name : block.blockInfo?.name;
            if (kind == null || kind != lastKind)
            {
                lastMaterial = materials.GetMaterialForBlock(block);
                lastKind = kind;
            }
            cubes.AddQuietly(run.GridPosition(block) - centre, IsFence(block) ? fenceMesh : blockMesh, lastMaterial);
        }
        cubes.NoteAdded();
        run.SetBlockComplete(true, blocks[to - 1]);
        CameraManager.get().lastBlockStandPos = run.GridPosition(blocks[to - 1]);
    }

    /// <summary>
    /// One cube of the model being built. Fast (restored progress, outside the sorting tool): the block is
    /// taken and shown at its place at once as a record of <see cref="RestoredCubes"/>, without flight, coin
    /// or landing. Otherwise a cube object flies from <paramref name="screenPos"/> into place.
    /// </summary>
    public void CreateBlock(string levelName, bool mainBlock, Block block, Vector3 screenPos, bool fast, bool experiments)
    {
        if (!experiments) BlockManager.get().SetBlockComplete(mainBlock, block);
        if (fast && !experiments)
        {
            var at = GetNormalBlockPos(SizeOf(levelName), block);
            CameraManager.get().lastBlockStandPos = at;
            RestoredCubes.Add(at - blocksHolder.Position, IsFence(block) ? fenceMesh : blockMesh, BlockMaterialManager.get().GetMaterialForBlock(block));
            return;
        }
        var cube = Objects.Instantiate(IsFence(block) ? fenceTemplate : blockTemplate, blocksHolder);
        var renderer = cube.GetComponent<MeshRenderer>();
        if (renderer != null) renderer.Material = BlockMaterialManager.get().GetMaterialForBlock(block);
        var holder = cube.GetComponent<BlockInfoHolder>();
        if (holder != null) holder.block = block;
        var normal = GetNormalBlockPos(SizeOf(levelName), block);
        var target = normal - blocksHolder.Position;
        if (!experiments) CameraManager.get().lastBlockStandPos = normal;
        if (fast)
        {
            cube.Transform.LocalPosition = target;
            return;
        }
        var cameraManager = CameraManager.get();
        var tapCamera = cameraManager.TapCamera;
        cube.Transform.Position = tapCamera.ScreenToWorldPoint(screenPos);
        var s0 = Math.Clamp(cameraManager.cam.OrthographicSize / 10f, 1f, 100f);
        cube.Transform.DOScale(1f, 0.2f).From(new Vector3(s0));
        cube.Transform.DOLocalMove(target, 0.3f).OnComplete(() =>
        {
            if (Objects.IsAlive(BlockManager.getOrNull())) BlockManager.get().OnBlockPlaced();
            SoundEffects.PlayLanded();
            SpawnCoin(cube);
            Settle(cube, target);
        });
    }

    /// <summary>
    /// A cube that has landed (its coin popped, its progress counted) becomes a record of
    /// <see cref="RestoredCubes"/> at its place and its object goes at the end of the frame: nothing moves,
    /// taps or finds a landed cube again (the finish turns and frames the whole holder and reads the records),
    /// so it costs what a restored cube costs. The renderer takes the object out and the record in within the
    /// same frame, so its chunk is meshed once. A cube whose object is not a plain box under the holder on the
    /// holder's layer (which a record could not draw the same) keeps its object.
    /// </summary>
    private void Settle(GameObject cube, Vector3 target)
    {
        if (!cube.IsAlive || cube.IsDestroying || cube.Transform.Parent != blocksHolder || cube.Layer != blocksHolder.GameObject.Layer) return;
        if (cube.GetComponent<MeshRenderer>() is not { Enabled: true, Mesh: { Boxes.Count: > 0 } mesh } renderer) return;
        if (renderer.Tint != Color.White) return;
        RestoredCubes.Add(target, mesh, renderer.Material);
        Objects.Destroy(cube);
    }

    /// <summary>The position size of a level: the building run's own when it is that level, so placing a cube looks nothing up.</summary>
    private static int SizeOf(string levelName)
    {
        var run = BlockManager.getOrNull();
        return run?.level?.name == levelName ? run.levelSize : LevelsBlocksPositionsSizes.GetSizeForLevel(levelName);
    }

    /// <summary>A cube of a level on the city map: placed at once, no progress, no pickup; none when the kind has no entry or material.</summary>
    public GameObject? CreateBlockFromMapCreator(string levelName, Block block, Transform holder, Vector3 centerDiff) =>
        CreateBlockFromMapCreator(LevelsBlocksPositionsSizes.GetSizeForLevel(levelName), block, holder, centerDiff);

    /// <summary>The same at the level's position size, for callers that place a whole level and look its size up once.</summary>
    public GameObject? CreateBlockFromMapCreator(int size, Block block, Transform holder, Vector3 centerDiff)
    {
        if (block.blockInfo == null) return null;
        var material = BlockMaterialManager.get().GetMaterialForBlock(block);
        if (material == null) return null;
        var cube = Objects.Instantiate(IsFence(block) ? fenceTemplate : blockTemplate, holder);
        var renderer = cube.GetComponent<MeshRenderer>();
        if (renderer != null) renderer.Material = material;
        var info = cube.GetComponent<BlockInfoHolder>();
        if (info != null) info.block = block;
        cube.Transform.Position = GetNormalBlockPos(size, block) - blocksHolder.Position + centerDiff;
        return cube;
    }

    /// <summary>
    /// A cube of a level on the city map as a record of <paramref name="cubes"/> (the level's holder), where
    /// <see cref="CreateBlockFromMapCreator(int, Block, Transform, Vector3)"/> would put its object; added
    /// quietly (the caller tells the world after its batch). False when the kind has no entry or material.
    /// </summary>
    public bool AddBlockFromMapCreator(int size, Block block, StaticCubes cubes, Vector3 centerDiff)
    {
        if (block.blockInfo == null) return false;
        var material = BlockMaterialManager.get().GetMaterialForBlock(block);
        if (material == null) return false;
        var world = GetNormalBlockPos(size, block) - blocksHolder.Position + centerDiff;
        cubes.AddQuietly(cubes.Transform.InverseTransformPoint(world), IsFence(block) ? fenceMesh : blockMesh, material);
        return true;
    }

    private void SpawnCoin(GameObject blockObj)
    {
        if (!blockObj.IsAlive) return;
        var pos = blockObj.Transform.Position;
        BlockLanded?.Invoke(blockObj);
        var coin = Objects.Instantiate(coinTemplate, pos, Quaternion.Identity, blocksHolder);
        coin.Transform.DORotate(new Vector3(0, 360, 0), 0.3f, RotateMode.FastBeyond360);
        coin.Transform.DOMove(pos + new Vector3(0, 2.5f, 0), 0.3f).OnComplete(() => Objects.Destroy(coin));
        if (GameHost.Current.Random.Next(0, 10000) == 1000)
        {
            var gem = Objects.Instantiate(gemTemplate, pos, Quaternion.Identity, blocksHolder);
            gem.Transform.DORotate(new Vector3(0, 360, 0), 1f, RotateMode.FastBeyond360).SetLoops(3, LoopType.Restart);
            gem.Transform.DOMove(pos + new Vector3(0, 20, 0), 3f).OnComplete(() => Objects.Destroy(gem));
            PrefsManager.SetGems(PrefsManager.GetGems() + 1);
            if (Objects.IsAlive(DailyRewardManager.getOrNull())) DailyRewardManager.get().IncreaseFoundedGemsCount();
        }
    }
}
