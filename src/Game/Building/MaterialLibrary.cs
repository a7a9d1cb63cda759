using CubeCity.Engine.Hosting;
using CubeCity.Engine.Json;
using CubeCity.Engine.Rendering;
using CubeCity.Game.Core;

namespace CubeCity.Game.Building;

/// <summary>
/// The block materials of the game, made once per process from the resource "materials"
/// ({"materials":[{"name","color":[r,g,b],"accent":[r,g,b],"pattern"}]}, channels 0..1): one
/// material per entry, named after its block kind, with the kind's base colour and a 16 × 16
/// point-filtered texture of its pattern. The texture already carries the pattern's colours, so
/// it is meant to be drawn untinted; the colour is for drawers without textures (flat shading,
/// panels). Main thread only.
/// </summary>
public static class MaterialLibrary
{
    public const string resourceName = "materials";

    /// <summary>Texture edge in pixels.</summary>
    public const int textureSize = 16;

    private static List<Material>? materials;
    private static readonly HashSet<string> plain = new(StringComparer.Ordinal);

    /// <summary>
    /// True for a kind whose look is its colour alone (the plain and fabric patterns): the kinds a colour is
    /// best matched to, where bark, leaves or bricks would read as a material instead of a colour.
    /// </summary>
    public static bool IsPlainColour(string name)
    {
        GetMaterials();
        return plain.Contains(name);
    }

    /// <summary>
    /// The materials in resource order, the same list every time. A missing or unreadable resource
    /// is logged and gives an empty list (blocks then show without materials); it is tried again
    /// at the next call.
    /// </summary>
    public static IReadOnlyList<Material> GetMaterials()
    {
        if (materials != null) return materials;
        try
        {
            materials = Load(GameHost.Current.Resources.LoadText(resourceName));
            return materials;
        }
        catch (Exception e)
        {
            GameHost.Current.Log.Error("cannot read the block materials: " + e.Message);
            return [];
        }
    }

    private static List<Material> Load(string json)
    {
        var file = JsonMapper.FromJson<MaterialsFile>(json);
        var list = new List<Material>();
        foreach (var entry in file.materials ?? [])
        {
            if (entry == null || string.IsNullOrEmpty(entry.name)) continue;
            var color = Rgb(entry.color);
            var accent = entry.accent is { Length: >= 3 } ? Rgb(entry.accent) : color;
            var pixels = MaterialPatterns.Generate(entry.pattern ?? "plain", color, accent, textureSize);
            var texture = new Texture2D(textureSize, textureSize, pixels) { Name = entry.name, Filter = TextureFilter.Point };
            texture.Apply();
            list.Add(new Material(entry.name, new Color(color[0], color[1], color[2]), texture));
            if (entry.pattern is null or "plain" or "fabric") plain.Add(entry.name);
        }
        return list;
    }

    private static float[] Rgb(float[]? channels) =>
        channels is { Length: >= 3 } ? [channels[0], channels[1], channels[2]] : [1f, 1f, 1f];

    internal static void ResetForTests()
    {
        materials = null;
        plain.Clear();
    }

    // Filled by the JSON mapping.
#pragma warning disable CS0649
    private sealed class MaterialsFile
    {
        public List<MaterialEntry>? materials;
    }

    private sealed class MaterialEntry
    {
        public string name = "";
        public float[]? color;
        public float[]? accent;
        public string? pattern;
    }
#pragma warning restore CS0649
}
