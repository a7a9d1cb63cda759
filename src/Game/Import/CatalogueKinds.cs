using CubeCity.Engine.Rendering;
using CubeCity.Game.Building;
using CubeCity.Game.Core;

namespace CubeCity.Game.Import;

/// <summary>
/// The kinds of cube a player's model can be made of: every catalogue kind that builds as a full cube and has a
/// material, each with the colour it shows (a textured kind's is its texture's average, what a player sees of it
/// from afar) and whether its look is a plain colour.
/// </summary>
public static class CatalogueKinds
{
    /// <summary>The key of a .vox material property naming the kind of cube a colour index stands for.</summary>
    public const string kindProperty = "cubecity:kind";

    /// <summary>Fences, panes, liquids and other kinds that are not drawn as a whole cube.</summary>
    [ProcessConstant]
    private static readonly HashSet<int> NotACube = [8, 9, 10, 11, 85, 101, 102, 113, 188, 189, 190, 191, 192];

    public static List<CubeKind> Load()
    {
        var materials = new Dictionary<string, Material>(StringComparer.Ordinal);
        foreach (var m in MaterialLibrary.GetMaterials()) materials.TryAdd(m.Name, m);
        var kinds = new List<CubeKind>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var info in BlocksParser.GetBlocksInfos())
        {
            if (BlockManager.excludedIds.Contains(info.id) || NotACube.Contains(info.id) || !seen.Add(info.name)) continue;
            if (!materials.TryGetValue(info.name, out var material)) continue;
            var plain = MaterialLibrary.IsPlainColour(info.name);
            var (r, g, b) = plain || material.Texture == null ? Bytes(material.Color) : Average(material.Texture);
            kinds.Add(new CubeKind(info.name, info.id, info.data, r, g, b, Textured: !plain));
        }
        return kinds;
    }

    /// <summary>
    /// The kinds a file names for its colours (written by the game's own editor): each colour of a palette entry
    /// whose material names a kind of <paramref name="kinds"/>.
    /// </summary>
    public static Dictionary<uint, CubeKind> Named(VoxFile file, IReadOnlyList<CubeKind> kinds)
    {
        var byName = new Dictionary<string, CubeKind>(StringComparer.Ordinal);
        foreach (var k in kinds) byName.TryAdd(k.Name, k);
        var named = new Dictionary<uint, CubeKind>();
        foreach (var (index, properties) in file.Materials)
            if (properties.TryGetValue(kindProperty, out var name) && byName.TryGetValue(name, out var kind))
                named.TryAdd(file.Palette[index], kind);
        return named;
    }

    private static (byte, byte, byte) Bytes(Color c) => (ToByte(c.R), ToByte(c.G), ToByte(c.B));

    private static (byte, byte, byte) Average(Texture2D texture)
    {
        long r = 0, g = 0, b = 0;
        var px = texture.Pixels;
        var n = px.Length / 4;
        if (n == 0) return (0, 0, 0);
        for (var i = 0; i < px.Length; i += 4)
        {
            r += px[i];
            g += px[i + 1];
            b += px[i + 2];
        }
        return ((byte)(r / n), (byte)(g / n), (byte)(b / n));
    }

    private static byte ToByte(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0, 255);
}
