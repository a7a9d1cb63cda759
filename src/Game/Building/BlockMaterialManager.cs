using CubeCity.Engine.Hosting;
using CubeCity.Engine.Rendering;
using CubeCity.Game.Core;

namespace CubeCity.Game.Building;

/// <summary>
/// Finds the material of a block by its kind's name. <see cref="materials"/> is set by the scene
/// (usually <see cref="MaterialLibrary.GetMaterials"/>); their names are cached at creation so
/// that a lookup compares cached strings. Thin kinds (fences, bars) use the same materials.
/// After creation nothing here changes, so the block filter may look materials up from a worker task.
/// </summary>
public class BlockMaterialManager : ComponentWithGet<BlockMaterialManager>
{
    /// <summary>Every block material; each is named after its kind in the catalogue.</summary>
    public List<Material> materials = [];

    public Dictionary<Material, string> materialsWithNames = [];

    protected override BlockMaterialManager getObject() => this;

    protected override void Awake()
    {
        base.Awake();
        foreach (var material in materials) materialsWithNames[material] = material.Name;
    }

    /// <summary>
    /// The first material, in list order, named after the block's name or, when it has none,
    /// after its catalogue entry's name; none (and a log line) when there is no such material.
    /// </summary>
    public Material? GetMaterialForBlock(Block block)
    {
        var key = !string.IsNullOrEmpty(block.name) ? block.name : block.blockInfo?.name ?? "";
        foreach (var material in materials)
        {
            if (materialsWithNames.TryGetValue(material, out var cached) && cached == key) return material;
        }
        GameHost.Current.Log.Warning("cant find " + key + " with id " + block.block_id);
        return null;
    }
}
