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

    // The first material of each cached name, in list order: a lookup is one hash, not a scan of the list.
    private readonly Dictionary<string, Material> firstByName = new(StringComparer.Ordinal);

    protected override BlockMaterialManager getObject() => this;

    protected override void Awake()
    {
        base.Awake();
        foreach (var material in materials) materialsWithNames[material] = material.Name;
        foreach (var material in materials) firstByName.TryAdd(materialsWithNames[material], material);
    }

    /// <summary>
    /// The first material, in list order, named after the block's name or, when it has none,
    /// after its catalogue entry's name; none (and a log line) when there is no such material.
    /// </summary>
    public Material? GetMaterialForBlock(Block block)
    {
        var key = !string.IsNullOrEmpty(block.name) ? block.name : block.blockInfo?.name ?? "";
        if (firstByName.TryGetValue(key, out var found)) return found;
        GameHost.Current.Log.Warning("cant find " + key + " with id " + block.block_id);
        return null;
    }
}
