using System.Collections.Concurrent;
using CubeCity.Game.Building;
using CubeCity.Game.Core;
using CubeCity.Game.Preview;

namespace CubeCity.ContentGen.Render;

/// <summary>
/// The generator's catalogue as the model renderer's palette: each kind's pattern drawn in its own
/// colours at the asked size (made once, shared by the parallel renders), thin where the kind is thin.
/// </summary>
public sealed class CataloguePalette : IPreviewPalette
{
    public static readonly CataloguePalette Instance = new();

    private readonly ConcurrentDictionary<(string, int), byte[]> textures = new();

    private CataloguePalette()
    {
    }

    public bool IsThin(string material) =>
        Catalogue.ByName.TryGetValue(material, out var kind) && kind.Role == KindRole.Thin;

    public byte[] Texture(string material, int size) =>
        textures.GetOrAdd((material, size), key =>
        {
            var kind = Catalogue.Get(key.Item1);
            return MaterialPatterns.Generate(kind.Pattern, kind.Color, kind.Accent, key.Item2);
        });
}
