using System.Globalization;
using CubeCity.Engine.Rendering;
using CubeCity.Engine.Routines;
using CubeCity.Engine.Scene;
using CubeCity.Engine.Tweens;
using CubeCity.Engine.UI;
using CubeCity.Game.Building;
using CubeCity.Game.Core;
using CubeCity.Game.Preview;
using CubeCity.Game.Shop;

namespace CubeCity.Game.Features;

/// <summary>One slot of the remaining-blocks panel: the picture of a cube and the number of cubes one tap of it places.</summary>
public sealed class SideBlock : Component
{
    public Image previewImage = null!;
    public Label remainingCountText = null!;
}

/// <summary>One group of upcoming cubes of one material, as many as one tap of that material places.</summary>
public sealed class BlocksGroup(Material material, int count)
{
    public Material material = material;
    public int count = count;
}

/// <summary>
/// The column of up to seven slots beside the model that previews the next taps: each slot shows a cube in
/// the material of one upcoming group and how many cubes one tap of it places. Filled when the building run
/// starts (slot by slot, 0.02 s apart) and refilled at once after every tap; slots not needed near the end of
/// a level are hidden for good. Cube pictures come from <see cref="BlocksPreviewManager"/>, drawn when a
/// material is first seen.
/// </summary>
public sealed class SideBlocksManager : ComponentWithGet<SideBlocksManager>
{
    public const int maxBlocksCount = 7;

    /// <summary>The count's colour while double coins is on (gold); white otherwise.</summary>
    public static readonly Color x2Color = new(1f, 0.84f, 0.26f);

    public List<SideBlock> SideBlocks = [];
    public RectTransform backCircle = null!;
    public bool setupPassed;

    private Routine? updating;
    private readonly Dictionary<SideBlock, Routine> previews = [];

    protected override SideBlocksManager getObject() => this;

    public void SetupBlocks() => UpdateBlocks();

    public void UpdateBlocks()
    {
        // A tap during the staggered first fill ends it: the newer fill, all at once, shows the newer groups.
        if (updating is { IsDone: false })
        {
            StopCoroutine(updating);
            setupPassed = true;
        }
        updating = StartCoroutine(UpdateBlockRoutine());
        AnimateBackCircle();
    }

    /// <summary>Cubes one tap places when its first cube is of <paramref name="material"/>: its upgrade level, doubled while x2 is on.</summary>
    public static long CubesPerTap(Material material) => (long)BlocksUpgradesManager.GetBlockLevel(material.Name) * (IsX2Active() ? 2 : 1);

    /// <summary>The upcoming groups: the untaken cubes after the last tap, in build order, each joining the first group of its material that still has room.</summary>
    public static List<BlocksGroup> UpcomingGroups()
    {
        var blocks = new List<BlocksGroup>();
        var manager = BlockManager.get();
        var materials = BlockMaterialManager.get();
        var entries = manager.completedLevelBlocks;
        // From the tap's main cube on: it is taken once the tap has run, and the level's first cube is not.
        for (var i = manager.lastSavedBlockIndex; i < entries.Count && blocks.Count < maxBlocksCount; i++)
        {
            var (block, placed) = entries.GetAt(i);
            if (placed) continue;
            var material = materials.GetMaterialForBlock(block);
            if (material == null) continue;
            var perTap = CubesPerTap(material);
            var group = blocks.Find(g => g.material == material && g.count < perTap);
            if (group != null) group.count++;
            else blocks.Add(new BlocksGroup(material, 1));
        }
        return blocks;
    }

    private IEnumerator<object?> UpdateBlockRoutine()
    {
        var blocks = UpcomingGroups();
        for (var i = 0; i < blocks.Count; i++)
        {
            if (!setupPassed) yield return new WaitForSeconds(0.02f);
            SetupSideBlock(SideBlocks[i], blocks[i].material, BlocksUpgradesManager.GetBlockLevel(blocks[i].material.Name));
        }
        for (var i = maxBlocksCount - 1; i >= blocks.Count; i--) SideBlocks[i].GameObject.SetActive(false);
        setupPassed = true;
    }

    public void SetupSideBlock(SideBlock sideBlock, Material material, int remainingCount)
    {
        // A picture still waiting for its turn would land on the slot after this one.
        if (previews.TryGetValue(sideBlock, out var waiting)) StopCoroutine(waiting);
        previews[sideBlock] = StartCoroutine(PreviewRoutine(sideBlock.previewImage, material));
        var x2 = IsX2Active();
        sideBlock.remainingCountText.Text = (x2 ? remainingCount * 2L : remainingCount).ToString(CultureInfo.InvariantCulture);
        sideBlock.remainingCountText.Color = x2 ? x2Color : Color.White;
    }

    /// <summary>The slot's picture: the cached one, or, one material per frame, a new one drawn and cached.</summary>
    private static IEnumerator<object?> PreviewRoutine(Image previewImage, Material material)
    {
        var previews = BlocksPreviewManager.get();
        while (true)
        {
            if (previews.GetSpriteForMaterial(material) is { } cached)
            {
                Show(previewImage, cached);
                yield break;
            }
            if (previews.TryStartRender()) break;
            yield return null;
        }
        var sprite = previews.Render(material);
        previews.AppendMaterialSprite(material, sprite);
        Show(previewImage, sprite);
    }

    private static void Show(Image previewImage, Texture2D sprite)
    {
        previewImage.Sprite = sprite;
        previewImage.Color = Color.White;
    }

    public void AnimateBackCircle()
    {
        var sequence = Tweening.Sequence(backCircle);
        sequence.Append(backCircle.DOScale(1.2f, 0.1f));
        sequence.Append(backCircle.DOScale(1f, 0.1f));
    }

    private static bool IsX2Active()
    {
        var powerUps = PowerUpsManager.getOrNull();
        return Objects.IsAlive(powerUps) && powerUps!.x2PowerUpActivated;
    }
}

/// <summary>
/// The cube pictures of the remaining-blocks panel, one per material, drawn by the model renderer when a
/// material is first asked for and kept for as long as the building run. At most one picture is drawn per
/// frame, so requests of the same frame wait their turn.
/// </summary>
public sealed class BlocksPreviewManager : ComponentWithGet<BlocksPreviewManager>
{
    public const int pictureSize = 128;

    public readonly Dictionary<Material, Texture2D> materialsSprites = [];

    private long lastRenderFrame = -1;

    /// <summary>Pictures drawn so far (each material once).</summary>
    public int RenderCount { get; private set; }

    protected override BlocksPreviewManager getObject() => this;

    public Texture2D? GetSpriteForMaterial(Material material) => materialsSprites.GetValueOrDefault(material);

    public void AppendMaterialSprite(Material material, Texture2D sprite)
    {
        if (materialsSprites.TryGetValue(material, out var old) && old != sprite) old.Release();
        materialsSprites[material] = sprite;
    }

    /// <summary>True when no picture was drawn yet in this frame: the caller may draw one now.</summary>
    public bool TryStartRender()
    {
        if (lastRenderFrame == Time.FrameCount) return false;
        lastRenderFrame = Time.FrameCount;
        return true;
    }

    /// <summary>One cube of the material seen from above, as the building camera shows it, drawn twice as large and averaged down.</summary>
    public Texture2D Render(Material material)
    {
        RenderCount++;
        const int big = pictureSize * ModelPreview.LevelSupersample;
        PreviewCell[] cells = [new(0, 0, 0, material.Name)];
        var pixels = ModelPreview.Render(cells, big, big, big / 10, double.MaxValue, new MaterialPalette([material]));
        var small = ModelPreview.Downsample(pixels, big, big, ModelPreview.LevelSupersample);
        var texture = new Texture2D(pictureSize, pictureSize, small) { Name = "cube " + material.Name, Filter = TextureFilter.Bilinear };
        texture.Apply();
        return texture;
    }

    protected override void OnDestroy()
    {
        foreach (var sprite in materialsSprites.Values) sprite.Release();
        materialsSprites.Clear();
    }
}
